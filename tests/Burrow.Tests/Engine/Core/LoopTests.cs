/*
 * Pins down the frame loop and object model that game code relies on: fixed steps per frame,
 * callback order, activation, messages, deferred destruction, path lookup and parented transforms.
 * Tests build a Scene, attach components and call Frame by hand, so time is exactly what they pass
 * in. Recorder logs its callbacks and Killer destroys an object in mid-frame, which lets the tests
 * read the order of events afterwards.
 */
using System.Collections;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Core;

/// <summary>Counts the callbacks it gets and records their order.</summary>
sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    public int Fixed, Frames;
    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    /// <summary>
    /// Counts each step but logs the first alone, so Calls shows the order of the phases without
    /// growing with every frame.
    /// </summary>
    protected override void FixedUpdate() { Fixed++; if (Fixed == 1) Calls.Add("FixedUpdate"); }
    protected override void Update() { Frames++; if (Frames == 1) Calls.Add("Update"); }
    /// <summary>
    /// Relies on Update running earlier in the frame: Frames is 1 during the first LateUpdate.
    /// </summary>
    protected override void LateUpdate() { if (Frames == 1 && !Calls.Contains("LateUpdate")) Calls.Add("LateUpdate"); }
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
}

public class LoopTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 30f)]
    [InlineData(0.0123f)]
    public void OneSimulatedSecondIsSixtyFixedSteps(float frameTime)
    {
        var scene = new Scene();
        var r = new SceneObject(scene, "r").AddComponent<Recorder>();
        // For 0.0123 this gives 81 frames, or 0.996 s, which holds 59 whole steps; that is why 59
        // is accepted below.
        int frames = (int)Math.Round(1.0 / frameTime);
        for (int i = 0; i < frames; i++) scene.Frame(frameTime);
        // Whatever the frame length, a simulated second is 60 steps (give or take the one step
        // still in the accumulator when frames do not divide the second evenly).
        Assert.InRange(r.Fixed, 59, 60);
        Assert.Equal(frames, r.Frames);
        for (int i = 0; i < frames * 9; i++) scene.Frame(frameTime);
        // Ten times as many frames must not drift: for 0.0123, 810 frames make 597.78 steps, so
        // 597 or 596 may have run. The 1e-4 stops a product just under a whole number from being
        // floored one too low.
        int expected = (int)Math.Floor(frames * 10 * (double)frameTime * 60 + 1e-4);
        Assert.InRange(r.Fixed, expected - 1, expected);
    }

    [Fact]
    public void ExactSixtiethFramesRunExactlyOneStepEach()
    {
        var scene = new Scene();
        var r = new SceneObject(scene, "r").AddComponent<Recorder>();
        for (int i = 0; i < 10000; i++)
        {
            scene.Frame(1f / 60f);
            // Checked after each frame, because a frame with no step followed by one with two
            // would still give the right total.
            if (r.Fixed != i + 1) Assert.Fail($"frame {i} ran {r.Fixed - i} steps");
        }
    }

    [Fact]
    public void LongStallIsCappedNotReplayed()
    {
        var scene = new Scene();
        var r = new SceneObject(scene, "r").AddComponent<Recorder>();
        scene.Frame(5f); // a breakpoint or a stalled window
        // Uncapped, 5 s would be 300 steps in one frame.
        Assert.Equal(Scene.MaxFixedStepsPerFrame, r.Fixed);
        scene.Frame(1f / 60f);
        // The excess time is dropped, not saved up: the next frame runs its own step and at most
        // one more from the remainder.
        Assert.InRange(r.Fixed, Scene.MaxFixedStepsPerFrame + 1, Scene.MaxFixedStepsPerFrame + 2);
    }

    [Fact]
    public void LifecycleOrderAndStartBeforeFirstFixedStep()
    {
        var scene = new Scene();
        var r = new SceneObject(scene, "r").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        scene.Frame(1f / 60f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Calls);
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesOnActivation()
    {
        var scene = new Scene();
        var parent = new SceneObject(scene, "p");
        parent.SetActive(false);
        var r = new SceneObject(scene, "c", parent.Transform).AddComponent<Recorder>();
        scene.Frame(1f / 60f);
        // An inactive parent holds back even Awake, though the child itself was never switched
        // off.
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        // Activation calls both at once, without waiting for a frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        parent.SetActive(false);
        // OnDisable comes even though no frame has run since activation and Start was not called.
        Assert.Equal("OnDisable", r.Calls[^1]);
    }

    [Fact]
    public void MessageReachesNewComponentOnlyAfterItsStart()
    {
        var scene = new Scene();
        var root = new SceneObject(scene, "root");
        var r = new SceneObject(scene, "r", root.Transform).AddComponent<Recorder>();
        root.Broadcast<Recorder>(x => x.Calls.Add("Message"));
        // Broadcast runs the pending Start before it delivers the message, so a handler can depend
        // on what Start set up. The frame below must then not start the component again.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Message" }, r.Calls);
        scene.Frame(1f / 60f);
        Assert.Single(r.Calls, "Start");
    }

    [Fact]
    public void DestroyHappensAtEndOfFrame()
    {
        var scene = new Scene();
        var victim = new SceneObject(scene, "victim");
        var child = new SceneObject(scene, "child", victim.Transform).AddComponent<Recorder>();
        var killer = new SceneObject(scene, "killer").AddComponent<Killer>();
        killer.Target = victim;
        // Within this one frame Killer asks for the destruction in Update, still sees its target
        // in LateUpdate, and the target is gone when Frame returns. Children go with their parent,
        // as the OnDestroy on child shows.
        scene.Frame(1f / 60f);
        // The destroy was asked for in Update; LateUpdate of the same frame still saw it alive.
        Assert.True(killer.SawAliveInLateUpdate);
        Assert.True(victim.IsDestroyed);
        Assert.Contains("OnDestroy", child.Calls);
        Assert.Null(scene.Find("victim"));
        int frames = child.Frames;
        scene.Frame(1f / 60f);
        // A destroyed component gets no further updates, so its count stands still.
        Assert.Equal(frames, child.Frames);
    }

    sealed class Killer : Component
    {
        public SceneObject? Target;
        public bool SawAliveInLateUpdate;
        protected override void Update() { if (Target is { IsDestroyed: false }) Scene.Destroy(Target); }
        /// <summary>
        /// The |= keeps a sighting from an earlier frame, as the target is destroyed by the time
        /// later ones run.
        /// </summary>
        protected override void LateUpdate() => SawAliveInLateUpdate |= Target is { IsDestroyed: false };
    }

    [Fact]
    public void FindByPathIncludesInactiveAndRespectsOrder()
    {
        var scene = new Scene();
        var level = new SceneObject(scene, "GameLevel");
        var soil = new SceneObject(scene, "Soil", level.Transform);
        // Switched off on purpose: Find must still return it, as the first of two siblings with
        // the same name.
        new SceneObject(scene, "Poly", soil.Transform).SetActive(false);
        var second = new SceneObject(scene, "Poly", soil.Transform);
        Assert.Same(soil, scene.Find("GameLevel/Soil"));
        Assert.Same(soil.Transform.GetChild(0).SceneObject, scene.Find("GameLevel/Soil/Poly"));
        Assert.Null(scene.Find("GameLevel/Balls"));
        // A path starts at a root object, so the bare name of a nested one finds nothing.
        Assert.Null(scene.Find("Soil"));
        second.Transform.SetSiblingIndex(0);
        // Among equal names the sibling order decides, not the order of creation or the active
        // state.
        Assert.Same(second, scene.Find("GameLevel/Soil/Poly"));
    }

    [Fact]
    public void WorldTransformsFollowParents()
    {
        var scene = new Scene();
        var p = new SceneObject(scene, "p");
        p.Transform.LocalPosition = new(10, 0, 0);
        p.Transform.LocalAngleZ = 90;
        var c = new SceneObject(scene, "c", p.Transform);
        c.Transform.LocalPosition = new(1, 0, 0);
        // The parent's quarter turn about Z carries the child's local (1, 0, 0) to (0, 1, 0);
        // adding the parent's position gives (10, 1, 0).
        Assert.Equal(10f, c.Transform.Position.X, 4);
        Assert.Equal(1f, c.Transform.Position.Y, 4);
        Assert.Equal(90f, c.Transform.EulerAngles.Z, 3);
        // Reparenting with the world pose kept.
        c.Transform.SetParent(null);
        // Without a parent, local and world values are the same, so the child's local Y is now its
        // world Y of 1.
        Assert.Equal(1f, c.Transform.LocalPosition.Y, 4);
        Assert.Equal(90f, c.Transform.LocalAngleZ, 3);
    }
}
