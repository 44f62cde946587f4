// The rigidbodies of a world: their engine bodies, enabling, body type and mass.
//
// Guarantees:
// - A rigidbody has at most one engine body, created when it is first enabled and removed only
//   when the component is destroyed; disabling keeps it (out of the simulation) so coming back
//   restores it where the transform is now, with the motion it had.
// - Colliders and joints below a body re-home whenever the body comes or goes; removing a body
//   wakes what touched it and leaves its colliders and joints waiting to be rebuilt.
// - The mass is spread over the solid shapes as one density (over the triggers only when there
//   is nothing solid), so a body weighs what it was given whatever its shapes.
// - Anything asked while the engine is locked (inside its step) runs right after the step.

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Burrow.Engine;

public sealed partial class PhysicsWorld
{
    internal void AddRigidbody(Rigidbody rb)
    {
        if (Locked) { Defer(AddRigidbody, rb); return; }
        if (rb.IsDestroyed) return;
        rb.JoinWorld(this);
        if (rb.EngineBody == null)
        {
            var (pos, angle) = BodySync.PoseOf(rb.Transform);
            var b = world.CreateBody(new AVec(pos.X, pos.Y), angle, ABodyType.Dynamic);
            rb.BindBody(b, pos, angle);
            rigidbodies.Add(rb);
        }
        else TeleportFromTransform(rb); // coming back: where the transform is now, with the motion it had
        UpdateBodyEnabled(rb);
        MarkBelow(rb);
    }

    /// <summary>Colliders and joints below a body re-home on it (or off it).</summary>
    void MarkBelow(Rigidbody rb)
    {
        colliderBuffer.Clear();
        rb.GameObject.GetComponentsInChildren(colliderBuffer);
        foreach (var c in colliderBuffer) MarkDirty(c);
        colliderBuffer.Clear();
        foreach (var j in joints)
            if (j.GameObject == rb.GameObject || j.ConnectedBody == rb) MarkJointDirty(j);
    }

    internal void DisableRigidbody(Rigidbody rb)
    {
        if (rb.EngineBody == null) return;
        if (Locked) { Defer(DisableRigidbody, rb); return; }
        rb.EngineBody.Enabled = false;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var b = rb.EngineBody;
        if (b == null) return;
        if (Locked) { Defer(RemoveRigidbody, rb); return; }
        for (var e = b.ContactList; e != null; e = e.Next) e.Other.Awake = true;
        foreach (var c in colliders)
        {
            if (c.attached != rb) continue;
            c.fixtures.Clear();
            ClearSolid(c);
            c.body = null;
            c.attached = null;
            MarkDirty(c);
        }
        foreach (var j in joints)
        {
            if (j.joint == null || (j.joint.BodyA != b && j.joint.BodyB != b)) continue;
            if (j.joint.World != null) world.Remove(j.joint);
            j.joint = null;
            MarkJointDirty(j);
        }
        world.Remove(b);
        rb.UnbindBody();
        rigidbodies.Remove(rb);
    }

    internal void UpdateBodyEnabled(Rigidbody rb)
    {
        var b = rb.EngineBody;
        if (b == null) return;
        if (Locked) { Defer(UpdateBodyEnabled, rb); return; }
        bool on = rb.Simulated && rb.IsActiveAndEnabled;
        if (b.Enabled == on) return;
        b.Enabled = on;
        if (on) b.Awake = true;
    }

    internal void OnBodyTypeChanged(Rigidbody rb)
    {
        var b = rb.EngineBody;
        if (b == null) return;
        if (Locked) { Defer(OnBodyTypeChanged, rb); return; }
        bool wasDynamic = b.BodyType == ABodyType.Dynamic;
        b.BodyType = rb.BodyType switch
        {
            BodyType.Kinematic => ABodyType.Kinematic,
            BodyType.Static => ABodyType.Static,
            _ => ABodyType.Dynamic,
        };
        b.Awake = true;
        if (wasDynamic != (rb.BodyType == BodyType.Dynamic))
        {
            // Outlines are chains on fixed bodies and convex pieces on dynamic ones.
            foreach (var c in colliders)
                if (c.attached == rb && c is PolygonCollider) MarkDirty(c);
        }
        ApplyMass(rb);
    }

    /// <summary>Spreads the body's mass over its solid shapes as a density (triggers carry none unless alone).</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb.EngineBody;
        if (b == null || b.BodyType != ABodyType.Dynamic) return;
        if (Locked) { Defer(ApplyMass, rb); return; }
        float solid = 0f, sensors = 0f;
        foreach (var f in b.FixtureList)
        {
            float a = AreaOf(f.Shape);
            if (f.IsSensor) sensors += a; else solid += a;
        }
        bool useSensors = solid <= 0f;
        float area = useSensors ? sensors : solid;
        foreach (var f in b.FixtureList)
        {
            float d = area > 0f && (f.IsSensor == useSensors) ? rb.Mass / area : 0f;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        if (b.FixedRotation != rb.FreezeRotation) b.FixedRotation = rb.FreezeRotation;
        b.ResetMassData();
        if (area <= 0f) b.Mass = rb.Mass;
    }

    static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };

    /// <summary>The body jumps to where its transform is now (after the step when asked inside it).</summary>
    internal void TeleportFromTransform(Rigidbody rb)
    {
        var b = rb.EngineBody;
        if (b == null) return;
        if (Locked) { Defer(TeleportFromTransform, rb); return; }
        rb.Sync.Teleport(b, rb.Transform);
    }
}
