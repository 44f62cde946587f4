// The collider component base: the parameters every collider shares and what it reports.
//
// Guarantees:
// - A collider joins its scene's physics when enabled and leaves it (shapes and all) when
//   disabled; changing a parameter only marks it, the shapes are rebuilt once before the next step
//   or query.
// - Friction and bounciness reach the built fixtures at once; a trigger change rebuilds, since
//   the body's mass moves between solid shapes and triggers.
// - Point and bounds queries on a collider see its shapes as the next step will.

using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

/// <summary>
/// Base of the collider components. A collider hangs its shapes on the nearest <see cref="Rigidbody"/>
/// up the object tree (one body can carry colliders from several child objects), or, without one, on
/// the world's shared static body, following the object's transform. Shapes are rebuilt before the
/// next step (or query) when their parameters, the object's scale or pose (static), or their
/// placement under the body change. Layer changes of the object take effect before the next step;
/// <see cref="RefreshFilter"/> applies one at once.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    float friction = 0.4f, bounciness;
    PhysicsMaterial? material;

    internal PhysicsWorld? world;
    internal readonly List<Fixture> fixtures = new(2);
    internal ABody? body;
    internal Rigidbody? attached;
    internal int id;
    internal bool registered, dirty;
    internal int filterLayer = -1;
    internal Matrix4x4 builtKey;
    internal int queryStamp;
    internal bool isSolid;
    internal AABB solidBox;

    /// <summary>A trigger reports OnTriggerEnter/Exit and takes part in no collision response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged(); // mass and sensor flags are rebuilt together
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in fixtures) f.Friction = value;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in fixtures) f.Restitution = value;
        }
    }

    /// <summary>A shared material; assigning one copies its friction and bounciness.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (value != null)
            {
                Friction = value.Friction;
                Bounciness = value.Bounciness;
            }
        }
    }

    /// <summary>The rigidbody this collider's shapes hang on; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Number of physics fixtures built for this collider right now (0 while disabled).</summary>
    public int ShapeCount
    {
        get { world?.Flush(); return fixtures.Count; }
    }

    /// <summary>Rebuilds the shapes before the next step or query.</summary>
    public void Rebuild() => ShapeChanged();

    /// <summary>Applies the object's current layer to the collision filter now (otherwise done before the next step).</summary>
    public void RefreshFilter() => world?.ApplyFilter(this);

    protected void ShapeChanged() => world?.MarkDirty(this);

    protected override void OnEnable() => Scene.Physics.AddCollider(this);
    protected override void OnDisable() => Scene.Physics.RemoveCollider(this);

    /// <summary>True when the world point lies in this collider (inside a solid outline counts).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.Flush();
        var p = new AVec(point.X, point.Y);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return body != null && ContainsBodyPoint(body.GetLocalPoint(p));
    }

    /// <summary>World-space bounding box of the built shapes; false when none are built.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        world?.Flush();
        min = max = default;
        bool any = false;
        if (body == null) return false;
        var xf = body.GetTransform();
        foreach (var f in fixtures)
            for (int c = 0; c < f.Shape.ChildCount; c++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, c);
                var lo = new Vector2(box.LowerBound.X, box.LowerBound.Y);
                var hi = new Vector2(box.UpperBound.X, box.UpperBound.Y);
                if (!any) { min = lo; max = hi; any = true; }
                else { min = Vector2.Min(min, lo); max = Vector2.Max(max, hi); }
            }
        return any;
    }

    /// <summary>Adds this collider's shapes, in the body's frame, to <paramref name="into"/>.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>Inside test for outlines built as hollow chains (points in the body's frame).</summary>
    internal virtual bool ContainsBodyPoint(AVec p) => false;

    internal virtual void ClearBuilt() { }

    /// <summary>Body-frame box of the solid outlines, for inside tests far from any edge.</summary>
    internal virtual bool TryGetSolidBox(out AABB box) { box = default; return false; }
}
