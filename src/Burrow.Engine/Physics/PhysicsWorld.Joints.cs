// Joints of a world: from joint components to engine joints between two bodies.
//
// Guarantees:
// - A joint is built only between live bodies: its own object's rigidbody and the connected one,
//   or the world's shared static body when nothing is connected; until both exist it waits, and it
//   is rebuilt whenever either body comes back.
// - Anchors go into each body's frame through the transforms, so a joint built before the first
//   step holds the bodies where game code placed them.
// - An auto-configured connected anchor is stored back, so a rebuild ties the same two points.
// - Removing a joint while the engine steps happens right after the step.

using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Burrow.Engine;

public sealed partial class PhysicsWorld
{
    internal void AddJoint(PhysicsJoint j)
    {
        if (j.registered) return;
        j.world = this;
        j.registered = true;
        joints.Add(j);
        MarkJointDirty(j);
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (!j.registered) return;
        if (Locked) { Defer(RemoveJoint, j); return; }
        DestroyJoint(j);
        j.registered = false;
        joints.Remove(j);
        if (j.dirty) { dirtyJoints.Remove(j); j.dirty = false; }
    }

    internal void MarkJointDirty(PhysicsJoint j)
    {
        if (!j.registered || j.dirty) return;
        j.dirty = true;
        dirtyJoints.Add(j);
    }

    void DestroyJoint(PhysicsJoint j)
    {
        if (j.joint == null) return;
        if (j.joint.World != null) world.Remove(j.joint);
        j.joint = null;
    }

    void BuildJoint(PhysicsJoint j)
    {
        DestroyJoint(j);
        j.dirty = false;
        if (!j.registered || j.IsDestroyed) return;
        var rb = j.GameObject.GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Warning($"{j}: a joint needs a Rigidbody on its object: not built");
            return;
        }
        if (rb.EngineBody == null) return; // built when the body comes alive
        var other = j.ConnectedBody;
        ABody otherBody;
        if (other != null)
        {
            if (other.IsDestroyed)
            {
                Log.Warning($"{j}: connected body was destroyed: not built");
                return;
            }
            if (other.EngineBody == null) return;
            otherBody = other.EngineBody;
        }
        else otherBody = SharedStatic;
        // Anchors go into each body's frame through the transforms (the bodies follow them before the step).
        var w3 = j.Transform.TransformPoint(new Vector3(j.Anchor, 0f));
        var wa = new Vector2(w3.X, w3.Y);
        var localB = LocalIn(rb.Transform, wa);
        AVec localA;
        if (j.AutoConfigureConnectedAnchor)
        {
            localA = other != null ? LocalIn(other.Transform, wa) : new AVec(wa.X, wa.Y);
            if (other != null)
            {
                var l = other.Transform.InverseTransformPoint(w3);
                j.StoreConnectedAnchor(new Vector2(l.X, l.Y));
            }
            else j.StoreConnectedAnchor(wa);
        }
        else if (other != null)
        {
            var c3 = other.Transform.TransformPoint(new Vector3(j.ConnectedAnchor, 0f));
            localA = LocalIn(other.Transform, new Vector2(c3.X, c3.Y));
        }
        else localA = new AVec(j.ConnectedAnchor.X, j.ConnectedAnchor.Y);
        var aj = j.Create(otherBody, rb.EngineBody, localA, localB);
        aj.CollideConnected = j.EnableCollision;
        world.Add(aj);
        j.joint = aj;
        rb.EngineBody.Awake = true;
    }

    /// <summary>A world point in the frame of the body that follows <paramref name="t"/>.</summary>
    static AVec LocalIn(Transform t, Vector2 world)
    {
        var (pos, angle) = BodySync.PoseOf(t);
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float dx = world.X - pos.X, dy = world.Y - pos.Y;
        return new AVec(c * dx + s * dy, -s * dx + c * dy);
    }
}
