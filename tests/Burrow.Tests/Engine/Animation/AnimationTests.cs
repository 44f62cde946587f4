/*
 * Drives AnimationStates through a real Scene, with no window, to pin down how poses are sampled
 * and how states change. One test plays a finite tween at several frame lengths and demands its
 * exact end pose. The other walks a small state machine from its default state through a trigger
 * and then a bool, collecting the StateEntered names for comparison at the end.
 */
using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Animation;

public class AnimationTests
{
    /// <summary>
    /// Gives exactly 0 at 0 and exactly 1 at 1 (1 * 1 * (3 - 2)), so the easing itself adds no
    /// error to the exact comparisons below.
    /// </summary>
    static float EaseInOut(float t) => t * t * (3 - 2 * t);

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]   // frames that overshoot the end
    [InlineData(0.3f)]
    public void ANonLoopingTweenEndsExactlyOnItsTarget(float frame)
    {
        var scene = new Scene();
        var anim = new SceneObject(scene, "Restart").AddComponent<AnimationStates>();
        var group = anim.GameObject.AddComponent<UIGroup>();
        anim.AddState("Show", 0.25f, false, Tweens.All(
            Tweens.Scale(Vector3.One, new Vector3(1.15f, 1.15f, 1f), EaseInOut),
            Tweens.GroupAlpha(0f, 0.7f)));
        anim.Play("Show");
        Assert.Equal(0f, group.Alpha); // entered at its first pose
        // Forty frames outlast the 0.25 s state at each length: 0.67 s at 1/60, while 0.07 passes
        // the end on its fourth frame (0.28 s) and 0.3 on its first.
        for (int i = 0; i < 40; i++) scene.Frame(frame);
        Assert.True(anim.IsFinished);
        Assert.Equal(new Vector3(1.15f, 1.15f, 1f), anim.Transform.LocalScale);
        Assert.Equal(0.7f, group.Alpha);
    }

    [Fact]
    public void ParametersAndTriggersMoveBetweenStates()
    {
        var scene = new Scene();
        var hand = new SceneObject(scene, "Tutorial Hand").AddComponent<AnimationStates>();
        var entered = new List<string>();
        hand.StateEntered += entered.Add;
        float pressedScale = 0;
        hand.AddState("Hidden", 0f, false, (a, t) => a.Transform.LocalScale = Vector3.Zero);
        hand.AddState("hand", 0.2f, false, (a, t) =>
        {
            pressedScale = a.GetBool("Pressed") ? 0.9f : 1f;
            a.Transform.LocalScale = new Vector3(pressedScale);
        });
        hand.AddState("Alert", 0.6f, true, Tweens.Pulse(1f, 1.15f));
        // With null as the source state, the trigger works from Hidden without naming it.
        hand.AddTriggerTransition(null, "Alert", "Wake");
        hand.AddBoolTransition("Alert", "hand", "Pressed", true);
        hand.DefaultState = "Hidden";
        scene.Frame(1f / 60f);
        Assert.Equal("Hidden", hand.CurrentState);

        hand.SetTrigger("Wake");
        scene.Frame(1f / 60f);
        Assert.Equal("Alert", hand.CurrentState);
        Assert.False(hand.GetTrigger("Wake")); // used up
        for (int i = 0; i < 90; i++) scene.Frame(1f / 60f);
        Assert.Equal("Alert", hand.CurrentState); // a loop does not end
        // NormalizedTime counts whole loops instead of wrapping: 90 frames are 1.5 s, and 1.5 /
        // 0.6 = 2.5. The upper bound leaves room for the frame that entered the state.
        Assert.InRange(hand.NormalizedTime, 2.5f, 2.6f);

        hand.Play("Alert"); // asking again for the running state does not restart it
        Assert.InRange(hand.NormalizedTime, 2.5f, 2.6f);

        hand.SetBool("Pressed", true);
        scene.Frame(1f / 60f);
        Assert.Equal("hand", hand.CurrentState);
        Assert.Equal(0.9f, pressedScale);
        // An unknown name leaves the current state alone and raises no StateEntered.
        hand.Play("NoSuchPose");
        Assert.Equal("hand", hand.CurrentState);
        Assert.Equal(new[] { "Hidden", "Alert", "hand" }, entered);
    }
}
