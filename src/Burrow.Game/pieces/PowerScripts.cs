using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Base of the timed effects a power-up puts on a ball: counts physics steps (not while a solution
/// is on screen) and ends the effect when the count is up; a ball that reaches a basket drops it at once.
/// </summary>
public abstract class PowerScript : Component, IBallPower
{
    public BallScript? ball;
    public int totalSteps;
    public int step;
    public bool powerOn;

    public virtual void StartPower(BallScript ball, int totalSteps)
    {
        this.ball = ball;
        this.totalSteps = totalSteps;
        step = 0;
        powerOn = true;
    }

    protected override void FixedUpdate()
    {
        if (ball == null) return;
        if (ball.inBasket && powerOn) RemovePower();
        if (GameManager.instance?.isShowingSolution == true) return;
        step = Math.Min(step + 1, totalSteps);
        if (step >= totalSteps && powerOn)
        {
            powerOn = false;
            EndPower();
        }
    }

    /// <summary>The count ran out: the ball forgets the effect and the effect object goes.</summary>
    public virtual void EndPower()
    {
        ball?.RemovePower(this);
        Scene.Destroy(GameObject);
    }

    /// <summary>The ball reached a basket first.</summary>
    public virtual void RemovePower()
    {
        powerOn = false;
        ball?.RemovePower(this);
    }
}

/// <summary>Grows or shrinks the ball to <see cref="size"/> and back to its normal size (4) when the count is up.</summary>
public sealed class GrowScript : PowerScript
{
    public float size = 6f;
    public const float NormalScale = 4f, Duration = 0.5f;
    const string ScaleSequence = "Scale";

    public override void StartPower(BallScript ball, int totalSteps)
    {
        base.StartPower(ball, totalSteps);
        StartSequence(ScaleSequence, ScaleTo(size));
    }

    /// <summary>Back to the normal size; the effect object stays on the ball.</summary>
    public override void EndPower() => StartSequence(ScaleSequence, ScaleTo(NormalScale));

    IEnumerator ScaleTo(float target)
    {
        var t = ball?.Transform;
        if (t == null) yield break;
        float from = t.LocalScale.X, e = 0f;
        while (e < Duration)
        {
            float s = KvLerp.EaseOutBounce(from, target, e, Duration);
            t.LocalScale = new Vector3(s);
            yield return null;
            e += Time.DeltaTime;
        }
        t.LocalScale = new Vector3(target);
    }
}

/// <summary>Turns the ball's gravity upside down for the count, easing over half a second each way.</summary>
public sealed class GravityScript : PowerScript
{
    public Rigidbody? body;
    public const float Duration = 0.5f;
    const string ChangeSequence = "Gravity";

    public override void StartPower(BallScript ball, int totalSteps)
    {
        base.StartPower(ball, totalSteps);
        body = ball.rigidbody ?? ball.GetComponent<Rigidbody>();
        StartSequence(ChangeSequence, ChangeTo(-1f));
    }

    /// <summary>Gravity eases back to normal; the effect object stays on the ball.</summary>
    public override void EndPower() => StartSequence(ChangeSequence, ChangeTo(1f));

    /// <summary>In a basket the ball falls normally again at once.</summary>
    public override void RemovePower()
    {
        base.RemovePower();
        StopSequence(ChangeSequence);
        if (body != null) body.GravityScale = 1f;
    }

    IEnumerator ChangeTo(float target)
    {
        if (body == null) yield break;
        float from = body.GravityScale, e = 0f;
        while (e < Duration)
        {
            body.GravityScale = KvLerp.EaseInOutCubic(from, target, e, Duration);
            yield return null;
            e += Time.DeltaTime;
        }
        // Ends exactly on the target, not on the value of the frame before.
        body.GravityScale = target;
    }
}

/// <summary>
/// The fuse power: a burning cord on the ball. The cord's texture scrolls as it burns, a spark rides
/// on the burn front between the markers along it, and when the count is up the ball explodes.
/// </summary>
public sealed class FuseScript : PowerScript
{
    public MeshRenderer? rend;
    public Transform? spark;
    /// <summary>Markers along the cord, from the ball end (0) to the tip.</summary>
    public Transform[] points = Array.Empty<Transform>();

    protected override void LateUpdate() => PlaceSpark();

    /// <summary>Scrolls the cord to the unburnt fraction and puts the spark on the burn front.</summary>
    public void PlaceSpark()
    {
        if (totalSteps <= 0) return;
        float a = 1f - (float)step / totalSteps;
        if (rend != null) rend.Material.TextureOffset = new Vector2(1f - a, 0);
        int count = points.Length;
        if (count == 0 || spark == null) return;
        float c = a * count;
        int d = Math.Clamp((int)MathF.Floor(c), 0, count - 1), e = Math.Clamp((int)MathF.Ceiling(c), 0, count - 1);
        float t = d == e ? 1f : KvMath.ProgressInIntervall(c, d, e);
        // Every frame: only built when someone reads debug lines.
        if (Log.MinLevel <= LogLevel.Debug)
            Log.Debug(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"progress: {a}, {d}, {e}, {t}"));
        spark.LocalPosition = Vector3.Lerp(points[d].LocalPosition, points[e].LocalPosition, t);
    }

    /// <summary>The count ran out: the ball blows up, then forgets the fuse.</summary>
    public override void EndPower()
    {
        ball?.Explode();
        base.EndPower();
    }

    public override void RemovePower()
    {
        base.RemovePower();
        Scene.Destroy(GameObject);
    }
}
