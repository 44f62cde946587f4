// Collider building: from a collider's parameters to engine fixtures on the right body.
//
// Guarantees:
// - A collider's shapes hang on the nearest rigidbody up its object tree, or on the world's one
//   shared static body when there is none; a body not yet alive gets them when it comes alive.
// - Shapes are rebuilt before the next step or query whenever their parameters, the object's pose
//   (static) or scale, or their placement under the body changed; a rebuild first wakes whatever
//   rested on the old shapes, so nothing stays asleep in mid air.
// - A shape that cannot be built is logged and left out; the collider stays registered.
// - Fixtures carry the collider's trigger flag, friction, bounciness and its object's layer filter;
//   the body's mass is spread again whenever its shapes change.

using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        if (c.id == 0) c.id = nextColliderId++;
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (Locked) { Defer(RemoveCollider, c); return; }
        var rb = c.attached;
        DestroyFixtures(c);
        c.registered = false;
        c.attached = null;
        colliders.Remove(c);
        if (c.dirty) { dirty.Remove(c); c.dirty = false; }
        if (rb != null) ApplyMass(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.registered || c.dirty) return;
        c.dirty = true;
        dirty.Add(c);
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    void BuildCollider(Collider c)
    {
        var oldRb = c.attached;
        DestroyFixtures(c);
        c.dirty = false;
        if (!c.registered || c.IsDestroyed) return;
        var rb = FindRigidbody(c);
        c.attached = rb;
        if (oldRb != null && oldRb != rb) ApplyMass(oldRb);
        ABody target;
        ShapeFrame frame;
        if (rb != null)
        {
            if (rb.EngineBody == null) return; // built when the rigidbody comes alive
            target = rb.EngineBody;
            var (pos, angle) = BodySync.PoseOf(rb.Transform);
            frame = new ShapeFrame(c.Transform, pos, angle, rb.BodyType == BodyType.Dynamic);
        }
        else
        {
            target = SharedStatic;
            frame = new ShapeFrame(c.Transform, Vector2.Zero, 0f, false);
        }
        shapeBuffer.Clear();
        try { c.CreateShapes(frame, shapeBuffer); }
        catch (Exception e)
        {
            Log.Warning($"{c}: shapes could not be built ({e.Message})");
            shapeBuffer.Clear();
        }
        foreach (var shape in shapeBuffer)
        {
            Fixture f;
            // Outlines on fixed bodies are closed chains; open polylines keep the engine's own path.
            if (shape is ChainShape chain && c is PolygonCollider)
            {
                f = TakeChainFixture(chain);
                target.Add(f);
            }
            else f = target.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.fixtures.Add(f);
        }
        shapeBuffer.Clear();
        c.body = target;
        if (c.TryGetSolidBox(out c.solidBox)) { c.isSolid = true; solids.Add(c); }
        c.filterLayer = -1;
        ApplyFilter(c);
        c.builtKey = KeyOf(c, rb);
        if (rb != null)
        {
            ApplyMass(rb);
            if (target.BodyType != ABodyType.Static) target.Awake = true;
        }
    }

    void DestroyFixtures(Collider c)
    {
        var b = c.body;
        if (b != null && c.fixtures.Count > 0 && b.World != null)
        {
            // Whatever rests on these shapes must not stay asleep in mid air.
            for (var e = b.ContactList; e != null; e = e.Next)
            {
                var ct = e.Contact;
                if (ct.FixtureA.Tag == c || ct.FixtureB.Tag == c) e.Other.Awake = true;
            }
            if (b.BodyType != ABodyType.Static) b.Awake = true;
            foreach (var f in c.fixtures)
            {
                if (f.Body != b) continue;
                b.Remove(f);
                GiveBackChainFixture(f);
            }
        }
        c.fixtures.Clear();
        ClearSolid(c);
        c.body = null;
    }

    // ---- chain fixtures, kept for reuse ----
    //
    // A dug cell rebuilds its outline chain many times a second. A fixture taken off its body is
    // kept here and filled again with the next chain, instead of the engine copying the chain twice
    // and making a new fixture with a new proxy array each time. Its proxy array is made with room
    // to spare, so a kept fixture fits outlines that grew a little. A refilled fixture is in the
    // state a new one would be in once built (points, seam neighbours, density, then the same
    // friction, bounciness, trigger flag and filter set after adding), and it goes on the end of the
    // body's list and into the broad phase exactly as a new one does.

    readonly List<Fixture> spareChains = new();
    // Sized scratch chain a new spare fixture is cloned from (its points are replaced at once).
    readonly ChainShape roomyChain = new() { Vertices = new Vertices() };
    const int MaxSpareChains = 256;

    Fixture TakeChainFixture(ChainShape chain)
    {
        int edges = chain.ChildCount;
        int best = -1;
        for (int i = 0; i < spareChains.Count; i++)
        {
            int room = spareChains[i].Proxies.Length;
            if (room >= edges && (best < 0 || room < spareChains[best].Proxies.Length)) best = i;
        }
        Fixture f;
        if (best >= 0)
        {
            f = spareChains[best];
            spareChains[best] = spareChains[^1];
            spareChains.RemoveAt(spareChains.Count - 1);
        }
        else
        {
            // Room for half as many edges again, in steps of 8.
            int room = (edges + edges / 2 + 7) & ~7;
            var pts = roomyChain.Vertices;
            pts.Clear();
            for (int i = 0; i <= room; i++) pts.Add(chain.Vertices[Math.Min(i, chain.Vertices.Count - 1)]);
            f = new Fixture(roomyChain);
            pts.Clear();
        }
        Outline.CopyChain(chain, (ChainShape)f.Shape);
        return f;
    }

    void GiveBackChainFixture(Fixture f)
    {
        f.Tag = null;
        if (f.Shape is ChainShape && spareChains.Count < MaxSpareChains) spareChains.Add(f);
    }

    void ClearSolid(Collider c)
    {
        c.ClearBuilt();
        if (c.isSolid)
        {
            c.isSolid = false;
            solids.Remove(c);
        }
    }

    /// <summary>Applies the object's layer and the layer table to the collider's fixtures.</summary>
    internal void ApplyFilter(Collider c)
    {
        if (Locked) { Defer(ApplyFilter, c); return; }
        int layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        var category = (Category)(1 << layer);
        var mask = (Category)PhysicsLayers.GetLayerCollisionMask(layer);
        foreach (var f in c.fixtures)
        {
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != mask) f.CollidesWith = mask;
        }
        c.filterLayer = layer;
    }

    /// <summary>What the built shapes depend on besides the collider's own parameters.</summary>
    static Matrix4x4 KeyOf(Collider c, Rigidbody? rb)
    {
        if (rb == null) return c.Transform.LocalToWorld;
        if (rb.GameObject == c.GameObject)
        {
            var s = c.Transform.LossyScale;
            return Matrix4x4.CreateScale(s.X, s.Y, 1f);
        }
        var (pos, angle) = BodySync.PoseOf(rb.Transform);
        return c.Transform.LocalToWorld * Matrix4x4.CreateTranslation(-pos.X, -pos.Y, 0f) * Matrix4x4.CreateRotationZ(-angle);
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float tol)
    {
        return MathF.Abs(a.M11 - b.M11) <= tol && MathF.Abs(a.M12 - b.M12) <= tol &&
               MathF.Abs(a.M21 - b.M21) <= tol && MathF.Abs(a.M22 - b.M22) <= tol &&
               MathF.Abs(a.M41 - b.M41) <= tol && MathF.Abs(a.M42 - b.M42) <= tol &&
               MathF.Abs(a.M31 - b.M31) <= tol && MathF.Abs(a.M32 - b.M32) <= tol;
    }

    bool NeedsRebuild(Collider c)
    {
        var rb = c.attached;
        if (rb == null) return c.Transform.LocalToWorld != c.builtKey;
        if (rb.IsDestroyed) return true;
        var key = KeyOf(c, rb);
        return rb.GameObject == c.GameObject ? key != c.builtKey : !NearlyEqual(key, c.builtKey, 1e-4f);
    }

    internal void GetAttachedColliders(Rigidbody rb, List<Collider> into)
    {
        Flush();
        foreach (var c in colliders)
            if (c.attached == rb) into.Add(c);
    }
}
