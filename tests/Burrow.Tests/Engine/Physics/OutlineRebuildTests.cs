using System.Numerics;
using Burrow.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Xunit;

namespace Burrow.Tests.Engine.Physics;

/// <summary>
/// A dug cell rebuilds its outline chain on every cut; the world refills the fixtures it took off
/// instead of making new ones. A refilled fixture must be the fixture a fresh build would make.
/// </summary>
public class OutlineRebuildTests
{
    /// <summary>A wavy closed outline of <paramref name="n"/> points around (cx, 0).</summary>
    static Vector2[] Blob(int n, float cx, float r = 4f)
    {
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            float rr = r + 0.6f * MathF.Sin(3 * a);
            pts[i] = new Vector2(cx + rr * MathF.Cos(a), rr * MathF.Sin(a));
        }
        return pts;
    }

    static Fixture OnlyFixture(Collider c)
    {
        Assert.Equal(1, c.ShapeCount);
        return c.fixtures[0];
    }

    /// <summary>
    /// What the engine itself makes of the outline: the cleaned points as a loop chain, cloned into a
    /// new fixture with the collider's settings, in the static frame at the origin.
    /// </summary>
    static void AssertIsFreshBuildOf(Vector2[] outline, Fixture actual, float friction, float bounciness)
    {
        var v = new Vertices();
        foreach (var p in outline) v.Add(new AVec(p.X, p.Y));
        Outline.Clean(v, closed: true);
        var expected = new Fixture(new ChainShape(v, createLoop: true));
        var e = (ChainShape)expected.Shape;
        var a = (ChainShape)actual.Shape;
        Assert.Equal(e.Vertices.ToArray(), a.Vertices.ToArray());
        Assert.Equal(e.PrevVertex, a.PrevVertex);
        Assert.Equal(e.NextVertex, a.NextVertex);
        // The seam flags are private to the engine: its own edge lookup shows them.
        var ee = e.GetChildEdge(0);
        var ae = a.GetChildEdge(0);
        Assert.Equal((ee.HasVertex0, ee.HasVertex3), (ae.HasVertex0, ae.HasVertex3));
        var el = e.GetChildEdge(e.ChildCount - 1);
        var al = a.GetChildEdge(a.ChildCount - 1);
        Assert.Equal((el.HasVertex0, el.HasVertex3, el.Vertex3), (al.HasVertex0, al.HasVertex3, al.Vertex3));
        Assert.Equal(e.ChildCount, a.ChildCount);
        Assert.Equal(e.Density, a.Density);
        Assert.Equal(e.Radius, a.Radius);
        Assert.Equal(friction, actual.Friction);
        Assert.Equal(bounciness, actual.Restitution);
        Assert.False(actual.IsSensor);
        Assert.Equal((Category)1, actual.CollisionCategories);
        Assert.Equal((Category)PhysicsLayers.GetLayerCollisionMask(0), actual.CollidesWith);
        Assert.Equal(e.ChildCount, actual.ProxyCount);
        var xf = actual.Body.GetTransform();
        for (int i = 0; i < actual.ProxyCount; i++)
        {
            e.ComputeAABB(out AABB eb, ref xf, i);
            actual.GetAABB(out AABB ab, i);
            Assert.Equal(eb.LowerBound, ab.LowerBound);
            Assert.Equal(eb.UpperBound, ab.UpperBound);
        }
    }

    [Fact]
    public void RefilledChainFixtureIsTheOneAFreshBuildMakes()
    {
        using var ps = new PhysicsScene();
        var cell = ps.StaticOutline("Cell", Blob(40, 0));
        cell.Friction = 0.7f;
        cell.Bounciness = 0.25f;
        var first = OnlyFixture(cell);
        // The kept fixture carries a density it picked up on a body before: a refill clears it.
        first.Shape.Density = 3f;

        // Smaller, a little larger, much larger, then a neighbour's outline taken away and this one
        // rebuilt into the room it left.
        var other = ps.StaticOutline("Other", Blob(90, 20));
        var steps = new (Vector2[] outline, bool sameFixture)[]
        {
            (Blob(24, 0), true),
            (Blob(44, 0), true),
            (Blob(120, 0), false),
        };
        foreach (var (outline, sameFixture) in steps)
        {
            var before = OnlyFixture(cell);
            cell.SetPaths(new[] { outline });
            var after = OnlyFixture(cell);
            Assert.Equal(sameFixture, ReferenceEquals(before, after));

            AssertIsFreshBuildOf(outline, after, 0.7f, 0.25f);
        }

        var left = OnlyFixture(other);
        other.Enabled = false;
        cell.SetPaths(new[] { Blob(80, 0) });
        Assert.Same(left, OnlyFixture(cell));
        AssertIsFreshBuildOf(Blob(80, 0), left, 0.7f, 0.25f);
        Assert.Same(cell, left.Tag);
    }

    [Fact]
    public void OutlineMadeAfterOneIsDestroyedHoldsOnlyItsOwnPoints()
    {
        using var ps = new PhysicsScene();
        // Two outlines, destroyed: the next colliders take over their grown lists and chains.
        var gone = ps.StaticOutline("Gone", Blob(120, 0), Blob(60, 30));
        var gone2 = ps.StaticOutline("Gone2", Blob(90, -30));
        ps.Steps(1);
        Scene.Destroy(gone.GameObject);
        Scene.Destroy(gone2.GameObject);
        ps.Steps(1);

        var fresh = new SceneObject(ps.Scene, "Fresh").AddComponent<PolygonCollider>();
        Assert.Equal(0, fresh.PathCount);
        var cell = ps.StaticOutline("Cell", Blob(12, 0));
        Assert.Equal(1, cell.PathCount);
        Assert.Equal(Blob(12, 0), cell.GetPath(0));
        ps.Steps(1);
        AssertIsFreshBuildOf(Blob(12, 0), OnlyFixture(cell), cell.Friction, cell.Bounciness);
        // Only the new outline is solid: a point inside the destroyed ones is not.
        Assert.True(cell.OverlapPoint(new Vector2(0, 0)));
        Assert.False(cell.OverlapPoint(new Vector2(30, 0)));
        Assert.False(cell.OverlapPoint(new Vector2(-30, 0)));
    }

    [Fact]
    public void ReshapingAnOutlineAllocatesNothingOnceWarm()
    {
        using var ps = new PhysicsScene();
        var small = new[] { Blob(30, 0) };
        var large = new[] { Blob(46, 0) };
        var cell = ps.StaticOutline("Cell", small[0]);
        ps.StaticOutline("Neighbour", Blob(30, 10));
        long bytes = 0;
        for (int i = 0; i < 44; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            cell.SetPaths(i % 2 == 0 ? large : small);
            ps.World.Flush();
            if (i >= 4) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // One rebuild a frame, as digging does: the step hands the new shapes to the broad phase.
            ps.Steps(1);
        }
        Assert.Equal(0, bytes);
    }
}
