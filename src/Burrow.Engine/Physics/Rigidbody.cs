// The rigidbody component: a body's settings and the forces and moves game code applies to it.
//
// Guarantees:
// - Settings given before the body exists are kept and applied when it is created; afterwards
//   they reach the engine body at once (mass and rotation freezing through the world, which may
//   put them after a running step).
// - Angles in degrees and angular speeds in degrees per second on this side, radians inside.
// - The engine body and the pose bookkeeping belong to this component: the world hands it a body
//   and calls its sync at the points of the step, it writes none of these fields itself.

using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Discrete: the engine's default sweep against static shapes only. Continuous: also against other moving bodies (bullet).</summary>
public enum CollisionDetectionMode { Discrete, Continuous }

public enum ForceMode { Force, Impulse }

/// <summary>
/// A physics body for its object. Colliders on the object and on child objects (down to the next
/// rigidbody) hang on it as one compound body. The body's pose follows the object's world position
/// (x, y) and its rotation about z: after each step a moving body's pose is written back into the
/// transform (z and the tilt about x/y are kept); a transform moved by game code is taken over before
/// the next step — teleporting a dynamic or static body, sweeping a kinematic one (so it pushes what
/// it meets; long jumps still teleport). Angles are in degrees, angular speeds in degrees per second.
/// Disabling the component takes the body out of the simulation like <see cref="Simulated"/> off.
/// </summary>
public sealed class Rigidbody : Component
{
    const float Deg = 180f / MathF.PI;

    ABody? body;
    PhysicsWorld? world;
    readonly BodySync sync = new();
    BodyType bodyType = BodyType.Dynamic;
    bool simulated = true, freezeRotation, sleepingAllowed = true;
    float mass = 1f, gravityScale = 1f, drag, angularDrag = 0.05f;
    CollisionDetectionMode detection = CollisionDetectionMode.Discrete;
    Vector2 velocity;
    float angularVelocity;

    /// <summary>The engine body while this rigidbody is in a world's simulation (kept while disabled).</summary>
    internal ABody? EngineBody => body;
    /// <summary>The pose bookkeeping between the transform and the engine body.</summary>
    internal BodySync Sync => sync;

    /// <summary>The world this rigidbody belongs to from now on.</summary>
    internal void JoinWorld(PhysicsWorld w) => world = w;

    /// <summary>Takes a freshly created engine body at the transform's pose, with this rigidbody's settings.</summary>
    internal void BindBody(ABody b, Vector2 pos, float angle)
    {
        ApplySettingsTo(b);
        body = b;
        sync.Started(b, pos, angle);
    }

    /// <summary>The engine body was removed from the world.</summary>
    internal void UnbindBody() => body = null;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            world?.OnBodyTypeChanged(this);
        }
    }

    /// <summary>Off: the body leaves the simulation (no contacts, no queries) but keeps its settings and colliders.</summary>
    public bool Simulated
    {
        get => simulated;
        set
        {
            if (simulated == value) return;
            simulated = value;
            world?.UpdateBodyEnabled(this);
        }
    }

    /// <summary>Mass in kilograms; the density of the colliders is derived from it.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Warning($"{this}: mass {value} is not usable: kept {mass}");
                return;
            }
            mass = value;
            world?.ApplyMass(this);
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: floats).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (body != null) body.IgnoreGravity = value != 1f;
        }
    }

    /// <summary>Linear damping.</summary>
    public float Drag
    {
        get => drag;
        set { drag = value; if (body != null) body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = value; if (body != null) body.AngularDamping = value; }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (body != null && !(body.World?.IsLocked ?? false)) body.FixedRotation = value;
            world?.ApplyMass(this);
        }
    }

    public bool SleepingAllowed
    {
        get => sleepingAllowed;
        set { sleepingAllowed = value; if (body != null) body.SleepingAllowed = value; }
    }

    public CollisionDetectionMode CollisionDetection
    {
        get => detection;
        set { detection = value; if (body != null) body.IsBullet = value == CollisionDetectionMode.Continuous; }
    }

    /// <summary>Velocity of the body's centre of mass in units per second.</summary>
    public Vector2 Velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : velocity;
        set
        {
            velocity = value;
            if (body != null) body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => body != null ? body.AngularVelocity * Deg : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body != null) body.AngularVelocity = value / Deg;
        }
    }

    /// <summary>World position of the body's origin (the object's x, y).</summary>
    public Vector2 Position
    {
        get => body != null ? new Vector2(body.Position.X, body.Position.Y) : new Vector2(Transform.Position.X, Transform.Position.Y);
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
            world?.TeleportFromTransform(this);
        }
    }

    /// <summary>Rotation about z in degrees (not wrapped).</summary>
    public float Rotation
    {
        get => body != null ? body.Rotation * Deg : BodySync.AngleZ(Transform.Rotation) * Deg;
        set
        {
            float current = BodySync.AngleZ(Transform.Rotation);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value / Deg - current) * Transform.Rotation;
            world?.TeleportFromTransform(this);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass => body != null ? new Vector2(body.WorldCenter.X, body.WorldCenter.Y) : Position;

    public bool IsAwake => body != null && body.Awake && body.Enabled;
    public bool IsSleeping => !IsAwake;

    public void WakeUp() { if (body != null) body.Awake = true; }
    public void Sleep() { if (body != null && body.BodyType != ABodyType.Static) body.Awake = false; }

    /// <summary>A force applied over the next step, at the centre of mass.</summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null) return;
        if (mode == ForceMode.Impulse) { AddImpulse(force); return; }
        body.ApplyForce(new AVec(force.X, force.Y), body.WorldCenter);
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (body == null) return;
        if (mode == ForceMode.Impulse) { AddImpulseAtPosition(force, worldPoint); return; }
        body.ApplyForce(new AVec(force.X, force.Y), new AVec(worldPoint.X, worldPoint.Y));
    }

    /// <summary>An instant change of momentum at the centre of mass.</summary>
    public void AddImpulse(Vector2 impulse)
    {
        body?.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y));
    }

    /// <summary>An instant change of momentum at a world point (spins the body when off centre).</summary>
    public void AddImpulseAtPosition(Vector2 impulse, Vector2 worldPoint)
    {
        body?.ApplyLinearImpulse(new AVec(impulse.X, impulse.Y), new AVec(worldPoint.X, worldPoint.Y));
    }

    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (body == null) return;
        if (mode == ForceMode.Impulse) body.ApplyAngularImpulse(torque);
        else body.ApplyTorque(torque);
    }

    /// <summary>Moves the body to a world position over the next step (a kinematic body pushes what is in the way).</summary>
    public void MovePosition(Vector2 position) => sync.RequestMove(position);

    /// <summary>Turns the body to an angle in degrees over the next step.</summary>
    public void MoveRotation(float degrees) => sync.RequestTurn(degrees / Deg);

    /// <summary>Velocity of the body at a world point (spin included).</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint)
    {
        if (body == null) return Vector2.Zero;
        var v = body.GetLinearVelocityFromWorldPoint(new AVec(worldPoint.X, worldPoint.Y));
        return new Vector2(v.X, v.Y);
    }

    /// <summary>Colliders hanging on this body right now.</summary>
    public void GetAttachedColliders(List<Collider> into) => world?.GetAttachedColliders(this, into);

    void ApplySettingsTo(ABody b)
    {
        b.BodyType = bodyType switch { BodyType.Kinematic => ABodyType.Kinematic, BodyType.Static => ABodyType.Static, _ => ABodyType.Dynamic };
        b.IgnoreGravity = gravityScale != 1f;
        b.LinearDamping = drag;
        b.AngularDamping = angularDrag;
        b.FixedRotation = freezeRotation;
        b.SleepingAllowed = sleepingAllowed;
        b.IsBullet = detection == CollisionDetectionMode.Continuous;
        b.LinearVelocity = new AVec(velocity.X, velocity.Y);
        b.AngularVelocity = angularVelocity / Deg;
        b.Tag = this;
    }

    protected override void OnEnable() => Scene.Physics.AddRigidbody(this);
    protected override void OnDisable() => Scene.Physics.DisableRigidbody(this);
    protected override void OnDestroy() => Scene.Physics.RemoveRigidbody(this);
}
