// Keeps one body's engine pose and its object's transform in agreement across a step.
//
// Guarantees:
// - A transform moved by game code since the last sync is taken over before the next step: a
//   kinematic body that has stepped before sweeps there (so it pushes what it meets) when the move
//   is short enough for one step, every other body jumps.
// - A jump keeps the body's unwrapped angle continuous and wakes it, or, for a static body, wakes
//   whatever touches it.
// - MovePosition/MoveRotation become velocities for exactly one step; the body's own motion is put
//   back afterwards, so a driven body does not keep drifting.
// - After a step a moving body's pose is written into the transform (z and the tilt about x/y kept)
//   only when the engine moved it, and that written pose counts as synced: it is never mistaken for
//   a move by game code.
// The state here belongs to one rigidbody; the world only calls these at the points of its step.

using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Burrow.Engine;

/// <summary>The pose bookkeeping of one rigidbody between its transform and its engine body (angles in radians).</summary>
internal sealed class BodySync
{
    const float Tau = MathF.PI * 2f;

    // The transform pose last taken over or written; a difference means game code moved it.
    Vector2 syncedPos;
    float syncedAngle;
    // The engine pose last written into the transform.
    AVec writtenPos;
    float writtenAngle;
    bool everStepped;
    // A move asked for over the next step, and the motion to restore after a driven step.
    bool hasMovePos, hasMoveRot, driven;
    Vector2 movePos;
    float moveRot;
    AVec savedVel;
    float savedAngVel;

    internal static float AngleZ(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    /// <summary>The pose a body following <paramref name="t"/> takes: world x, y and the turn about z.</summary>
    internal static (Vector2 pos, float angle) PoseOf(Transform t)
    {
        var p = t.Position;
        return (new Vector2(p.X, p.Y), AngleZ(t.Rotation));
    }

    internal static float WrapPi(float a)
    {
        a %= Tau;
        if (a > MathF.PI) a -= Tau;
        else if (a < -MathF.PI) a += Tau;
        return a;
    }

    /// <summary>A body just created at the transform's pose.</summary>
    public void Started(ABody b, Vector2 pos, float angle)
    {
        syncedPos = pos;
        syncedAngle = angle;
        writtenPos = b.Position;
        writtenAngle = b.Rotation;
        everStepped = false;
    }

    public void RequestMove(Vector2 position)
    {
        movePos = position;
        hasMovePos = true;
    }

    public void RequestTurn(float radians)
    {
        moveRot = radians;
        hasMoveRot = true;
    }

    /// <summary>Puts the body where the transform is now, keeping its motion.</summary>
    public void Teleport(ABody b, Transform t)
    {
        var (pos, angle) = PoseOf(t);
        // Keep the body's unwrapped angle continuous.
        float a = b.Rotation + WrapPi(angle - b.Rotation);
        b.SetTransform(new AVec(pos.X, pos.Y), a);
        syncedPos = pos;
        syncedAngle = angle;
        writtenPos = b.Position;
        writtenAngle = b.Rotation;
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        else WakeTouching(b);
    }

    static void WakeTouching(ABody b)
    {
        for (var e = b.ContactList; e != null; e = e.Next) e.Other.Awake = true;
    }

    public void TeleportIfMoved(ABody b, Transform t)
    {
        var (pos, angle) = PoseOf(t);
        if (pos != syncedPos || angle != syncedAngle) Teleport(b, t);
    }

    /// <summary>Takes over a transform moved by game code: kinematic bodies sweep there, others jump.</summary>
    public void TakeTransform(ABody b, Transform t)
    {
        var (pos, angle) = PoseOf(t);
        if (pos == syncedPos && angle == syncedAngle) return;
        if (b.BodyType == ABodyType.Kinematic && everStepped)
        {
            var d = pos - new Vector2(b.Position.X, b.Position.Y);
            float turn = WrapPi(angle - b.Rotation);
            if (d.Length() < Settings.MaxTranslation * 0.9f && MathF.Abs(turn) < Settings.MaxRotation * 0.9f)
            {
                movePos = pos;
                hasMovePos = true;
                moveRot = b.Rotation + turn;
                hasMoveRot = true;
                syncedPos = pos;
                syncedAngle = angle;
                return;
            }
        }
        Teleport(b, t);
    }

    /// <summary>Before the step: a requested move becomes this step's velocity (the body's own is saved).</summary>
    public void Drive(ABody b, float dt)
    {
        if ((hasMovePos || hasMoveRot) && b.BodyType != ABodyType.Static)
        {
            savedVel = b.LinearVelocity;
            savedAngVel = b.AngularVelocity;
            if (hasMovePos)
            {
                var d = new AVec(movePos.X, movePos.Y) - b.Position;
                if (d.Length() >= Settings.MaxTranslation * 0.9f)
                {
                    b.SetTransform(new AVec(movePos.X, movePos.Y), b.Rotation);
                    d = AVec.Zero;
                }
                b.LinearVelocity = d * (1f / dt);
            }
            if (hasMoveRot) b.AngularVelocity = WrapPi(moveRot - b.Rotation) / dt;
            hasMovePos = hasMoveRot = false;
            driven = true;
            b.Awake = true;
        }
    }

    /// <summary>After the step: the engine's pose goes into the transform, a driven body gets its motion back.</summary>
    public void Stepped(ABody b, Transform t)
    {
        everStepped = true;
        if (b.BodyType == ABodyType.Static) return;
        var bp = b.Position;
        float ba = b.Rotation;
        if (bp != writtenPos || ba != writtenAngle) WritePose(t, bp, ba);
        if (driven)
        {
            driven = false;
            b.LinearVelocity = savedVel;
            b.AngularVelocity = savedAngVel;
        }
    }

    void WritePose(Transform t, AVec bp, float ba)
    {
        var cur = t.Position;
        t.Position = new Vector3(bp.X, bp.Y, cur.Z);
        float turn = WrapPi(ba - AngleZ(t.Rotation));
        if (turn != 0f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn) * t.Rotation;
        writtenPos = bp;
        writtenAngle = ba;
        var (pos, angle) = PoseOf(t);
        syncedPos = pos;
        syncedAngle = angle;
    }
}
