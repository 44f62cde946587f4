/*
 * Runs 2000 seeded random cuts of seven kinds through the game manager on a full board and checks
 * the board after every one. Each pass picks a point and a kind, makes the cut, and where possible
 * asks the manager for the matching cutter outline. Then each active cell's outline, area, face
 * mesh and collider must agree with one another. The total area carries over from cut to cut as an
 * upper limit, and a probe point inside the cutter must be free of sand.
 */
using IntPoint = Clipper2Lib.Point64;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Clipper2Lib;
using Xunit;

namespace Burrow.Tests.Game.Terrain;

public class RandomDiggingTests
{
    /// <summary>
    /// Outlines are integers in hundredths of a unit, so areas come out in square hundredths: a 400
    /// by 400 cell gives 160000, times 1e-4 is 16.
    /// </summary>
    static double ExactArea(TerrainFixture f) => f.ActiveCells().Sum(c => Clipper.Area(c.path) * 1e-4);

    [Fact]
    public void TwoThousandMixedCutsKeepEveryCellSound()
    {
        var f = new TerrainFixture();
        var gm = f.gm;
        // The fixed seed makes the cut number in a failure message repeatable. An added, removed
        // or reordered draw changes every later cut.
        var rng = new Random(20240611);
        double lastArea = ExactArea(f);
        var kinds = new int[7];
        var fallbackSeen = new HashSet<Poly>();

        // X runs from -2 to 42 and Y from -2 to 82, so some cuts straddle or miss the edge of the
        // sand.
        Vector2 RandomPoint() => new((float)(rng.NextDouble() * 44 - 2), (float)(rng.NextDouble() * 84 - 2));

        for (int cut = 0; cut < 2000; cut++)
        {
            // A fresh board every 100 cuts keeps sand there to dig. The area limit must be reset
            // with it, or the refilled board would count as sand growing.
            if (cut > 0 && cut % 100 == 0)
            {
                f.Rebuild();
                lastArea = ExactArea(f);
                Assert.Equal(200 * 16.0, lastArea, 3);
            }
            var p = RandomPoint();
            bool animated = rng.Next(2) == 0;
            int kind = rng.Next(7);
            kinds[kind]++;
            // A point strictly inside the cutter that must be free of sand afterwards, when there is one.
            Path64? cutter = null;
            Vector2 probe = p;
            switch (kind)
            {
                case 0: // tap
                    gm.CutRoundedLine(p, p, 3f, animated);
                    cutter = new Path64(gm.GetCutterTouchPath(p, p, 3f));
                    break;
                case 1: // stroke
                {
                    var to = p + new Vector2((float)(rng.NextDouble() * 6 - 3), (float)(rng.NextDouble() * 6 - 3));
                    gm.CutRoundedLine(p, to, 3f, animated);
                    cutter = new Path64(gm.GetCutterTouchPath(to, p, 3f));
                    probe = (p + to) / 2;
                    break;
                }
                case 2: // small or large round hole
                {
                    float r = (float)(rng.NextDouble() * 2.8 + 0.2);
                    gm.CutRoundHoleAt(new Vector3(p, 0), r, animated);
                    cutter = new Path64(gm.GetCutterTouchPath(p, p, r));
                    break;
                }
                case 3: // box, sometimes of height 0
                {
                    // About one box in eight gets height 0.
                    var size = new Vector2((float)(rng.NextDouble() * 6 + 0.1), rng.Next(8) == 0 ? 0f : (float)(rng.NextDouble() * 4 + 0.1));
                    float angle = (float)(rng.NextDouble() * 360);
                    gm.CutBoxHoleAt(new Vector3(p, 0), size, angle, animated);
                    // A box without height has no interior to probe, so the cutter stays null; the
                    // cell checks still run.
                    if (size.Y > 0) cutter = new Path64(gm.GetCutterBoxPath(p, size, angle));
                    break;
                }
                case 4: // explosion
                {
                    float outer = (float)(rng.NextDouble() * 7 + 1);
                    gm.CutExplosionHoleAt(new Vector3(p, 0), outer, outer * 0.6875f);
                    cutter = new Path64(gm.GetCutterExplosionPath(p, outer, outer * 0.6875f));
                    break;
                }
                case 5: // polygon outline (a convex pentagon), scaled about its position
                {
                    var outline = new List<Vector2>();
                    float rr = (float)(rng.NextDouble() * 2 + 0.3);
                    for (int k = 0; k < 5; k++)
                    {
                        float a = k * MathF.PI * 2 / 5 + 0.3f;
                        outline.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr);
                    }
                    float scaleUp = (float)(rng.NextDouble() + 0.5);
                    gm.CutPolygon(p, outline, p, new Vector2(2 * rr * scaleUp, 2 * rr * scaleUp), scaleUp);
                    cutter = new Path64(gm.GetPathForCollider(p, outline, scaleUp));
                    break;
                }
                default: // rounded corner at a grid corner
                {
                    // 45 is not a quarter turn; it shares the last direction with 270 and gets no
                    // cutter outline.
                    int angle = new[] { 0, 90, 180, 270, 45 }[rng.Next(5)];
                    var c = new Vector2(MathF.Round(p.X / 4) * 4, MathF.Round(p.Y / 4) * 4);
                    var q = angle switch { 0 => new Vector2(-1, -1), 90 => new Vector2(1, -1), 180 => new Vector2(1, 1), _ => new Vector2(-1, 1) };
                    var pos = c + q * 1.225f;
                    gm.CutRoundedCorner(pos, 1.25f, angle);
                    if (angle % 90 == 0)
                    {
                        cutter = new Path64(gm.GetCutterCornerPath(pos, 1.25f, angle));
                        // The probe ends up 0.025 from the grid corner on both axes: for corner
                        // (8, 8) and direction (-1, -1), pos is (6.775, 6.775) and the probe
                        // (7.975, 7.975).
                        probe = pos - q * 1.2f;
                    }
                    break;
                }
            }

            double area = 0;
            foreach (var cell in f.ActiveCells())
            {
                Assert.True(Clipper.Area(cell.path) > 0, $"cut {cut}: a cell with a clockwise or empty outline");
                double exact = Clipper.Area(cell.path) * 1e-4;
                // The cell's own area is summed in single precision, so slivers far from the origin carry ~1e-4 of rounding.
                Assert.Equal(exact, cell.area, exact * 1e-3 + 1e-3);
                // Triangle areas are summed as absolute values, so a gap lowers the sum and an
                // overlap raises it; either one fails.
                Assert.True(Math.Abs(exact - TerrainFixture.TriangleArea(cell.mesh)) <= exact * 1e-3 + 1e-6,
                    $"cut {cut}: face covers {TerrainFixture.TriangleArea(cell.mesh)} of {exact} ({Clipper.Path64ToString(cell.path)}) fallback={cell.usedFallback}");
                Assert.Equal(cell.path.Count, cell.colliderPoints.Length);
                var physical = cell.GetComponent<PolygonCollider>()!;
                Assert.Equal(1, physical.PathCount);
                Assert.Equal(cell.colliderPoints, physical.GetPath(0));
                // The comparison is exact, so the expected value must be formed by multiplying
                // with 0.01f; dividing by 100 could differ in the last bit.
                for (int i = 0; i < cell.path.Count; i++)
                    Assert.Equal(new Vector2(cell.path[i].X * 0.01f, cell.path[i].Y * 0.01f), cell.colliderPoints[i]);
                if (cell.usedFallback) fallbackSeen.Add(cell);
                area += exact;
            }
            // Intersection points are rounded to the hundredth grid, which can nudge an edge outward by
            // a few square hundredths; anything beyond that would be sand appearing.
            Assert.True(area <= lastArea + 0.01, $"cut {cut} (kind {kind}): sand grew from {lastArea} to {area}");
            lastArea = area;

            if (cutter != null)
            {
                var ip = new IntPoint((long)Math.Round(probe.X * 100), (long)Math.Round(probe.Y * 100));
                // A probe on the cutter's edge or outside it proves nothing, so only strictly
                // inside ones are checked.
                if (Clipper.PointInPolygon(ip, cutter) == PointInPolygonResult.IsInside)
                    Assert.False(f.InSand(probe), $"cut {cut} (kind {kind}): sand left at {probe}");
            }
        }
        // An even spread is about 286 cuts per kind.
        Assert.All(kinds, k => Assert.True(k > 200));
        Console.WriteLine($"cells meshed by the robust triangulation: {fallbackSeen.Count}");
    }
}
