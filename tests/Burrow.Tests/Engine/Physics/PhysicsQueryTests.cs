using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Physics;

public class PhysicsQueryTests
{
    /// <summary>Soil cell (layer 8, solid outline), a ball (layer 9) and a trigger (layer 12) side by side.</summary>
    static PhysicsScene Board(out PolygonCollider soil, out Rigidbody ball, out BoxCollider trigger)
    {
        var ps = new PhysicsScene();
        PhysicsLayers.SetName(8, "soil");
        PhysicsLayers.SetName(9, "ball");
        PhysicsLayers.SetName(12, "goal");
        soil = ps.StaticOutline("Cell", new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(2, 2.5f), new Vector2(0, 4) });
        soil.GameObject.Layer = 8;
        ball = ps.Ball("Ball", new Vector2(8, 2), 1f, layer: 9);
        ball.GravityScale = 0f;
        trigger = ps.StaticBox("Goal", new Vector2(12, 2), new Vector2(2, 2), layer: 12);
        trigger.IsTrigger = true;
        return ps;
    }

    [Theory]
    [InlineData(2f, 1f, 0.3f, "soil", "Cell")]       // fully inside the solid outline, touching no edge
    [InlineData(2f, 3.2f, 0.3f, "soil", "")]          // in the notch of the concave top
    [InlineData(4.8f, 2f, 1f, "soil", "Cell")]        // touching the outline's right edge from outside
    [InlineData(6.5f, 2f, 1.2f, "ball", "Ball")]
    [InlineData(8f, 2f, 0.5f, "soil", "")]            // on the ball, but the mask wants soil
    [InlineData(12f, 2f, 0.5f, "goal", "")]           // triggers are left out unless asked
    public void OverlapCircleRespectsTheMaskAndSolidOutlines(float x, float y, float r, string layer, string expected)
    {
        using var ps = Board(out _, out _, out _);
        var found = new List<Collider>();
        ps.World.OverlapCircle(new Vector2(x, y), r, PhysicsLayers.GetMask(layer), found);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected }, found.Select(c => c.GameObject.Name));
    }

    [Fact]
    public void TriggersAndBoxesAreFoundWhenAsked()
    {
        using var ps = Board(out _, out _, out var trigger);
        var found = new List<Collider>();
        Assert.Equal(1, ps.World.OverlapCircle(new Vector2(12, 2), 0.5f, PhysicsLayers.AllLayers, found, includeTriggers: true));
        Assert.Same(trigger, found[0]);

        // A thin box turned 90° spans the soil cell and the ball; unturned it reaches neither.
        ps.World.OverlapBox(new Vector2(6f, 2f), new Vector2(0.2f, 5f), 90f, PhysicsLayers.GetMask("soil", "ball"), found);
        Assert.Equal(new[] { "Ball", "Cell" }, found.Select(c => c.GameObject.Name).OrderBy(n => n));
        ps.World.OverlapBox(new Vector2(6f, 2f), new Vector2(0.2f, 5f), 0f, PhysicsLayers.GetMask("soil", "ball"), found);
        Assert.Empty(found);
    }

    [Fact]
    public void RaysAndSweptCirclesHitTheNearestColliderOnTheMask()
    {
        using var ps = Board(out var soil, out var ball, out _);
        int all = PhysicsLayers.AllLayers;

        var hit = ps.World.Raycast(new Vector2(20, 2), -Vector2.UnitX, 100f, all);
        Assert.Same(ball.GameObject, hit.Collider!.GameObject);   // trigger skipped, ball first
        Assert.InRange(hit.Point.X, 8.98f, 9.02f);
        Assert.True(Vector2.Dot(hit.Normal, Vector2.UnitX) > 0.99f);
        Assert.InRange(hit.Distance, 10.98f, 11.02f);

        hit = ps.World.Raycast(new Vector2(20, 2), -Vector2.UnitX, 100f, PhysicsLayers.GetMask("soil"));
        Assert.Same(soil, hit.Collider);
        Assert.InRange(hit.Point.X, 3.98f, 4.02f);
        Assert.False(ps.World.Raycast(new Vector2(20, 2), -Vector2.UnitX, 5f, all));

        var hits = new List<RaycastHit>();
        ps.World.RaycastAll(new Vector2(20, 2), -Vector2.UnitX, 100f, all, hits, includeTriggers: true);
        Assert.Equal(new[] { "Goal", "Ball", "Cell" }, hits.Select(h => h.Collider!.GameObject.Name));

        // A circle of radius 0.5 swept along y = 3.2 toward the ball (centre y = 2, radius 1) touches its top.
        var cast = ps.World.CircleCast(new Vector2(20, 3.2f), new Vector2(0, 3.2f), 0.5f, PhysicsLayers.GetMask("ball"));
        Assert.Same(ball.GameObject, cast.Collider!.GameObject);
        Assert.InRange(Vector2.Distance(new Vector2(20 - 20 * cast.Fraction, 3.2f), new Vector2(8, 2)), 1.49f, 1.52f);
        Assert.InRange(Vector2.Distance(cast.Point, new Vector2(8, 2)), 0.99f, 1.02f);
        Assert.True(cast.Normal.X > 0.5f && cast.Normal.Y > 0.5f, $"normal {cast.Normal} points back up toward the sweep");

        // Swept into the concave outline's notch from above it touches the slanted top.
        cast = ps.World.CircleCast(new Vector2(2, 8), new Vector2(2, -2), 0.5f, PhysicsLayers.GetMask("soil"));
        Assert.Same(soil, cast.Collider);
        Assert.InRange(cast.Point.Y, 2.5f, 3.1f);
        // Starting inside the solid outline is a hit at once.
        cast = ps.World.CircleCast(new Vector2(2, 1), new Vector2(2, -5), 0.2f, PhysicsLayers.GetMask("soil"));
        Assert.Equal(0f, cast.Fraction);
        Assert.False(ps.World.CircleCast(new Vector2(20, 8), new Vector2(0, 8), 0.5f, all));
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 0.001f, 1, 1, 0, 1 }, 4)]             // too-close point
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1, 0, 1, 0, 0 }, 4)]                   // repeated closing point
    [InlineData(new float[] { 0, 0, 0.5f, 0, 1, 0, 1, 1, 0, 1 }, 4)]                // straight-through point
    [InlineData(new float[] { 0, 0, 1, 0, 2, 0, 1, 0, 1, 1, 0, 1 }, 4)]             // spike folding back
    [InlineData(new float[] { 0, 0, 0.002f, 0, 0.002f, 0.002f }, 0)]                 // collapses to nothing
    public void OutlinesAreCleanedBeforeBuildingChains(float[] xy, int expectedPoints)
    {
        using var ps = new PhysicsScene();
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        var pc = ps.StaticOutline("Cell", pts);
        ps.World.Flush();
        if (expectedPoints == 0)
        {
            Assert.Equal(0, pc.ShapeCount);
            return;
        }
        var chain = Assert.IsType<nkast.Aether.Physics2D.Collision.Shapes.ChainShape>(Assert.Single(pc.fixtures).Shape);
        Assert.Equal(expectedPoints + 1, chain.Vertices.Count); // the loop repeats its first point
    }

    [Fact]
    public void SetPathsReplacesTheOutlineBeforeTheNextQuery()
    {
        using var ps = new PhysicsScene();
        var pc = ps.StaticOutline("Cell", new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(0, 4) });
        var found = new List<Collider>();
        Assert.Equal(1, ps.World.OverlapCircle(new Vector2(1, 1), 0.2f, PhysicsLayers.AllLayers, found));

        // Dig a hole: the cell becomes two outlines, the lower-left corner is gone.
        pc.SetPaths(new[]
        {
            new[] { new Vector2(2, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(2, 4) },
            new[] { new Vector2(0, 2), new Vector2(2, 2), new Vector2(2, 4), new Vector2(0, 4) },
        });
        for (int i = 0; i < 5; i++) pc.SetPaths(new[] { pc.GetPath(0), pc.GetPath(1) }); // repeated calls stay cheap: built once
        Assert.Equal(0, ps.World.OverlapCircle(new Vector2(1, 1), 0.2f, PhysicsLayers.AllLayers, found));
        Assert.Equal(2, pc.ShapeCount);
        Assert.Equal(1, ps.World.OverlapCircle(new Vector2(1, 3), 0.2f, PhysicsLayers.AllLayers, found));
    }

    [Fact]
    public void BoxQueriesMeasureWithTheEnginesOwnProxyValues()
    {
        // Every shape kind a fixture child can be, off the origin and turned.
        var av = (float x, float y) => new nkast.Aether.Physics2D.Common.Vector2(x, y);
        var outline = new nkast.Aether.Physics2D.Common.Vertices { av(0, 0), av(3, 0.5f), av(3.5f, 3), av(1, 4), av(-0.5f, 2) };
        var shapes = new nkast.Aether.Physics2D.Collision.Shapes.Shape[]
        {
            new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(0.7f, 1f) { Position = av(0.3f, -0.2f) },
            new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(outline, 1f),
            new nkast.Aether.Physics2D.Collision.Shapes.ChainShape(outline, createLoop: true),
            new nkast.Aether.Physics2D.Collision.Shapes.ChainShape(outline, createLoop: false),
            new nkast.Aether.Physics2D.Collision.Shapes.EdgeShape(av(-1, 0), av(2, 1.5f)),
        };
        var boxes = new (float hx, float hy, float angle, float x, float y)[]
        {
            (0.5f, 0.5f, 0f, 1f, 1f), (2f, 0.1f, 0.7f, -1.5f, 2f), (0.05f, 3f, -2.2f, 4f, 3f),
            (1e-22f, 1e-22f, 0f, 1f, 2f),   // too small for the corners' cross products: the polygon decides
            (1.5f, 0.25f, 3f, 0.5f, -0.5f),
        };
        var proxies = new DistanceProxies();
        var polygon = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(0f);
        var scratch = new nkast.Aether.Physics2D.Common.Vertices(4);
        var reference = new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(0f);
        var shapeXf = new nkast.Aether.Physics2D.Common.Transform(av(0.4f, 0.9f), 0.35f);
        int compared = 0;
        foreach (var (hx, hy, angle, x, y) in boxes)
        {
            proxies.SetBox(polygon, scratch, hx, hy);
            reference.Vertices = new nkast.Aether.Physics2D.Common.Vertices { av(-hx, -hy), av(hx, -hy), av(hx, hy), av(-hx, hy) };
            var engineBox = new nkast.Aether.Physics2D.Collision.DistanceProxy(reference, 0);
            var boxXf = new nkast.Aether.Physics2D.Common.Transform(av(x, y), angle);
            foreach (var shape in shapes)
                for (int child = 0; child < shape.ChildCount; child++)
                {
                    var ours = Measure(proxies.Box, proxies.Child(shape, child), boxXf, shapeXf);
                    var engine = Measure(engineBox, new nkast.Aether.Physics2D.Collision.DistanceProxy(shape, child), boxXf, shapeXf);
                    // Bit for bit: which cells a cut takes and which bodies it wakes rest on these.
                    Assert.Equal((engine.Distance, engine.PointA, engine.PointB, engine.Iterations), (ours.Distance, ours.PointA, ours.PointB, ours.Iterations));
                    compared++;
                }
        }
        Assert.Equal(boxes.Length * (1 + 1 + 5 + 4 + 1), compared);
    }

    static nkast.Aether.Physics2D.Collision.DistanceOutput Measure(nkast.Aether.Physics2D.Collision.DistanceProxy a, nkast.Aether.Physics2D.Collision.DistanceProxy b,
        nkast.Aether.Physics2D.Common.Transform xfA, nkast.Aether.Physics2D.Common.Transform xfB)
    {
        var input = new nkast.Aether.Physics2D.Collision.DistanceInput { ProxyA = a, ProxyB = b, TransformA = xfA, TransformB = xfB, UseRadii = true };
        nkast.Aether.Physics2D.Collision.Distance.ComputeDistance(out var output, out _, input);
        return output;
    }

    [Fact]
    public void BoxQueriesAllocateNothingOnceWarm()
    {
        using var ps = Board(out _, out _, out _);
        var found = new List<Collider>();
        int all = PhysicsLayers.AllLayers;
        var met = new HashSet<string>();
        long bytes = 0;
        // The second pass is timed: the first grows the engine's and the result list's buffers.
        for (int i = 0; i < 80; i++)
        {
            // A different size and turn every time, as the areas a cut wakes are.
            int k = i % 40;
            var size = new Vector2(0.5f + 0.37f * (k % 7), 0.3f + 0.51f * (k % 5));
            long before = GC.GetAllocatedBytesForCurrentThread();
            ps.World.OverlapBox(new Vector2(1f + 0.3f * k, 2f), size, 11f * k, all, found, includeTriggers: true);
            if (i >= 40) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var c in found) met.Add(c.GameObject.Name);
        }
        Assert.Equal(new[] { "Ball", "Cell", "Goal" }, met.OrderBy(n => n));
        Assert.Equal(0, bytes);
    }
}
