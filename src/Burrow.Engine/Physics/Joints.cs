// The joint components: a hinge (pin, with limits and a motor) and a weld between two bodies.
//
// Guarantees:
// - A parameter change reaches a built joint at once when the engine joint can take it, else
//   the joint is rebuilt before the next step; limits are applied lower-first whatever the order
//   they were given in.

using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using RevoluteJoint = nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint;
using WeldJoint = nkast.Aether.Physics2D.Dynamics.Joints.WeldJoint;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

/// <summary>
/// Base of the joints. A joint sits on an object with a <see cref="Rigidbody"/> and ties it to
/// <see cref="ConnectedBody"/>, or to a fixed point in the world when that is null.
/// <see cref="Anchor"/> is in this object's local space; <see cref="ConnectedAnchor"/> is in the
/// connected object's local space, or a world point without a connected body. With
/// <see cref="AutoConfigureConnectedAnchor"/> (the default) the connected anchor is placed where this
/// anchor is when the joint is built. Changes rebuild the joint before the next step.
/// </summary>
public abstract class PhysicsJoint : Component
{
    Rigidbody? connectedBody;
    Vector2 anchor, connectedAnchor;
    bool autoConfigure = true, enableCollision;

    internal AJoint? joint;
    internal PhysicsWorld? world;
    internal bool dirty, registered;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Changed(); }
    }

    public Vector2 Anchor
    {
        get => anchor;
        set { anchor = value; Changed(); }
    }

    public Vector2 ConnectedAnchor
    {
        get => connectedAnchor;
        set { connectedAnchor = value; autoConfigure = false; Changed(); }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => autoConfigure;
        set { autoConfigure = value; Changed(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; if (joint != null) joint.CollideConnected = value; }
    }

    /// <summary>True while the joint exists in the simulation.</summary>
    public bool IsBuilt => joint != null;

    /// <summary>World position of this body's anchor.</summary>
    public Vector2 WorldAnchor
    {
        get
        {
            if (joint != null) return new Vector2(joint.WorldAnchorB.X, joint.WorldAnchorB.Y);
            var p = Transform.TransformPoint(new System.Numerics.Vector3(anchor, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World position of the connected side's anchor.</summary>
    public Vector2 ConnectedWorldAnchor => joint != null ? new Vector2(joint.WorldAnchorA.X, joint.WorldAnchorA.Y) : WorldAnchor;

    protected void Changed() => world?.MarkJointDirty(this);

    internal void StoreConnectedAnchor(Vector2 value) => connectedAnchor = value;

    /// <summary>Creates the engine joint between the connected side (A) and this body (B), anchors in their local frames.</summary>
    internal abstract AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b,
        nkast.Aether.Physics2D.Common.Vector2 localA, nkast.Aether.Physics2D.Common.Vector2 localB);

    protected override void OnEnable() => Scene.Physics.AddJoint(this);
    protected override void OnDisable() => Scene.Physics.RemoveJoint(this);
}

/// <summary>
/// A pin: the bodies turn freely about the shared anchor. Angles in degrees; the joint angle is this
/// body's rotation relative to the connected side, zero when built. A positive motor speed turns
/// this body counter-clockwise.
/// </summary>
public sealed class HingeJoint : PhysicsJoint
{
    const float Deg = 180f / MathF.PI;
    bool useLimits, useMotor;
    float lower, upper, motorSpeed, maxMotorTorque = 10000f;

    public bool UseLimits { get => useLimits; set { useLimits = value; Apply(); } }
    public float LowerAngle { get => lower; set { lower = value; Apply(); } }
    public float UpperAngle { get => upper; set { upper = value; Apply(); } }
    public bool UseMotor { get => useMotor; set { useMotor = value; Apply(); } }
    /// <summary>Degrees per second.</summary>
    public float MotorSpeed { get => motorSpeed; set { motorSpeed = value; Apply(); } }
    public float MaxMotorTorque { get => maxMotorTorque; set { maxMotorTorque = value; Apply(); } }

    public float JointAngle => joint is RevoluteJoint r ? r.JointAngle * Deg : 0f;
    public float JointSpeed => joint is RevoluteJoint r ? r.JointSpeed * Deg : 0f;

    void Apply()
    {
        if (joint is not RevoluteJoint r) return;
        r.LimitEnabled = useLimits;
        r.SetLimits(MathF.Min(lower, upper) / Deg, MathF.Max(lower, upper) / Deg);
        r.MotorEnabled = useMotor;
        r.MotorSpeed = motorSpeed / Deg;
        r.MaxMotorTorque = maxMotorTorque;
        r.BodyA.Awake = true;
        r.BodyB.Awake = true;
    }

    internal override AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b,
        nkast.Aether.Physics2D.Common.Vector2 localA, nkast.Aether.Physics2D.Common.Vector2 localB)
    {
        var r = new RevoluteJoint(a, b, localA, localB, false);
        joint = r;
        Apply();
        return r;
    }
}

/// <summary>A weld: the bodies keep their relative pose (springy when <see cref="FrequencyHz"/> is above 0).</summary>
public sealed class FixedJoint : PhysicsJoint
{
    float frequency, damping;

    public float FrequencyHz { get => frequency; set { frequency = value; if (joint is WeldJoint w) w.FrequencyHz = value; } }
    public float DampingRatio { get => damping; set { damping = value; if (joint is WeldJoint w) w.DampingRatio = value; } }

    internal override AJoint Create(nkast.Aether.Physics2D.Dynamics.Body a, nkast.Aether.Physics2D.Dynamics.Body b,
        nkast.Aether.Physics2D.Common.Vector2 localA, nkast.Aether.Physics2D.Common.Vector2 localB)
    {
        var w = new WeldJoint(a, b, localA, localB, false) { FrequencyHz = frequency, DampingRatio = damping };
        return w;
    }
}
