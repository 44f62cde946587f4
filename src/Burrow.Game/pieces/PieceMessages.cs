using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Pieces that freeze on "Pause" and go on from where they were on "Resume".</summary>
public interface IPausable
{
    void Pause();
    void Resume();
}

/// <summary>Pieces pushed by a bomb's blast.</summary>
public interface IBombReceiver
{
    void BombDidExplode(BombBlast blast);
}

/// <summary>A bomb's blast as the pieces feel it: where it went off and how big the bomb was.</summary>
public readonly record struct BombBlast(Vector3 position, float scale)
{
    /// <summary>
    /// The push on a piece at <paramref name="target"/>: the bomb force times the bomb's scale, away
    /// from the blast, over the distance (never less than 6 × scale) times <paramref name="distanceFactor"/>.
    /// False when there is nothing to push (a zero scale).
    /// </summary>
    public bool TryImpulseAt(Vector3 target, float distanceFactor, out Vector2 impulse)
    {
        impulse = Vector2.Zero;
        var d = target - position;
        float a = MathF.Max(d.Length(), 6f * scale) * distanceFactor;
        if (a == 0f) return false;
        var u = d.Length() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        var i = GameGlobals.bombForce * scale * u / a;
        impulse = new Vector2(i.X, i.Y);
        return true;
    }
}

/// <summary>
/// The one way a piece's body is frozen and let go. Freezing saves the motion and the body type,
/// stops the body and makes a dynamic body kinematic (others keep their type); letting go gives
/// the type back, restores the motion unless the body is static, and wakes it.
/// </summary>
public static class BodyPause
{
    public static void Freeze(Rigidbody body, out Vector2 velocity, out float angularVelocity, out BodyType bodyType)
    {
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
        bodyType = body.BodyType;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
        if (bodyType == BodyType.Dynamic) body.BodyType = BodyType.Kinematic;
    }

    public static void Release(Rigidbody body, Vector2 velocity, float angularVelocity, BodyType bodyType)
    {
        body.BodyType = bodyType;
        if (bodyType != BodyType.Static)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angularVelocity;
        }
        body.WakeUp();
    }
}

/// <summary>A piece with a fuse that a replay can light.</summary>
public interface IFuse
{
    void StartBlink();
}

/// <summary>
/// A piece that takes part in solutions. <see cref="Record"/> is called once per physics step of a
/// recording with the frame being filled: the piece adds its own entries (a pose when it moved
/// enough since its last entry, its events) and nothing else. <see cref="Playback"/> is handed every
/// entry of a played frame: the piece applies the entries addressed to it (its item kind and index)
/// and ignores the rest.
/// </summary>
public interface IRecordedPiece
{
    void Record(SolutionPlaybackFrame frame);
    void Playback(SolutionPlayback playback);
}

/// <summary>
/// The pose a piece last recorded: a new <c>Default</c> entry is added once the piece has moved at
/// least 0.01 units since then (the first call always records).
/// </summary>
public struct PoseRecorder
{
    /// <summary>Least travel, in units, that earns a new pose entry.</summary>
    public const float MinMove = 0.01f;

    Vector3 last;
    bool any;

    public void Record(SolutionPlaybackFrame frame, PlaybackItem item, int index, Transform t)
    {
        var p = t.Position;
        if (any && Vector3.Distance(p, last) < MinMove) return;
        any = true;
        last = p;
        frame.pList.Add(new SolutionPlayback
        {
            item = item, i = index,
            x = DragPos.ToHundredths(p.X), y = DragPos.ToHundredths(p.Y),
            angle = DragPos.ToHundredths(t.EulerAngles.Z),
            action = PlaybackAction.Default,
        });
    }
}

/// <summary>The skins a ball can wear; the name picks the ball template ("Balls/" + name).</summary>
public enum Skin
{
    Ball = 0, Cat = 1, Fox = 2, GrumpyCat = 3, MrGreen = 4, Panda = 5, Pig = 6, Pumpkin = 7,
    Sheep = 8, Skull = 9, BasketBall = 10, TennisBall = 11, GolfBall = 12, SoccerBall = 13, GoldBall = 14, PumpkinBall = 15,
}

/// <summary>An effect a power-up puts on a ball (fuse, grow, shrink, gravity).</summary>
public interface IBallPower
{
    void StartPower(BallScript ball, int totalSteps);
}
