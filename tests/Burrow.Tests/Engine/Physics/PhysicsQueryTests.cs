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
}
