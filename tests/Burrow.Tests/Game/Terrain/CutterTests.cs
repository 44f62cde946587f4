/*
 * Checks the outlines the game manager builds for its cutters: point counts, starting points,
 * winding and rounding. Input is in board units and output in hundredths, so (10, 20) becomes
 * (1000, 2000). The fixture supplies the manager without a full board, and nothing is cut here.
 */
using IntPoint = Clipper2Lib.Point64;
using System.Numerics;
using Burrow.Game;
using Clipper2Lib;
using Xunit;

namespace Burrow.Tests.Game.Terrain;

public class CutterTests
{
    readonly GameManager gm = new TerrainFixture(fullBoard: false).gm;

    [Fact]
    public void TapIsARegular34GonStartingStraightUp()
    {
        var path = gm.GetCutterTouchPath(new Vector2(10, 20), new Vector2(10, 20), 3f);
        // Radius 3 gives 3·3 + 8 = 17 points per half, and two halves make 34.
        Assert.Equal(34, path.Count);
        Assert.Equal(new IntPoint(1000, 2300), path[0]);
        foreach (var p in path)
            Assert.InRange(Math.Sqrt(Math.Pow(p.X - 1000, 2) + Math.Pow(p.Y - 2000, 2)), 298.5, 301.5);
        // A positive area means the outline runs counter-clockwise.
        Assert.True(Clipper.Area(new Path64(path)) > 0);
    }

    [Fact]
    public void StrokeStartsEachHalfOnItsSide()
    {
        var path = gm.GetCutterTouchPath(new Vector2(12, 20), new Vector2(10, 20), 3f);
        Assert.Equal(34, path.Count);
        // The first half starts straight above the second argument; index 17 opens the other half,
        // straight below the first.
        Assert.Equal(new IntPoint(1000, 2300), path[0]);
        Assert.Equal(new IntPoint(1200, 1700), path[17]);
        Assert.True(Clipper.Area(new Path64(path)) > 0);
        // Radius 1.5 gives trunc(1.5)·3 + 8 = 11 points per half.
        Assert.Equal(22, gm.GetCutterTouchPath(new Vector2(12, 20), new Vector2(10, 20), 1.5f).Count);
    }

    [Fact]
    public void BoxCornersInOrderAndTruncatedTowardZero()
    {
        Assert.Equal(new IntPoint[] { new(100, 50), new(-100, 50), new(-100, -50), new(100, -50) },
            gm.GetCutterBoxPath(Vector2.Zero, new Vector2(2, 1), 0));
        // At 30° every component is truncated toward zero: (61.6, 93.3) → (61, 93), (−111.6, −6.7) → (−111, −6).
        Assert.Equal(new IntPoint[] { new(61, 93), new(-111, -6), new(-61, -93), new(111, 6) },
            gm.GetCutterBoxPath(Vector2.Zero, new Vector2(2, 1), 30));
    }

    [Fact]
    public void ExplosionStarAlternatesOuterAndInnerRadius()
    {
        var path = gm.GetCutterExplosionPath(new Vector2(20, 30), 8f, 5.5f);
        Assert.Equal(28, path.Count);
        // The star starts straight up at the outer radius: 3000 + 800. Even points keep to 800 and
        // odd ones to 550.
        Assert.Equal(new IntPoint(2000, 3800), path[0]);
        for (int i = 0; i < path.Count; i++)
        {
            double r = Math.Sqrt(Math.Pow(path[i].X - 2000, 2) + Math.Pow(path[i].Y - 3000, 2));
            Assert.InRange(r, (i % 2 == 0 ? 800 : 550) - 1.5, (i % 2 == 0 ? 800 : 550) + 1.5);
        }
    }

    [Theory]
    [InlineData(0, 125, 125)]
    [InlineData(90, -125, 125)]
    [InlineData(180, -125, -125)]
    [InlineData(270, 125, -125)]
    public void CornerCutterIsTenArcPointsAndTheCorner(int angle, long dx, long dy)
    {
        var path = gm.GetCutterCornerPath(new Vector2(10, 10), 1.25f, angle);
        Assert.Equal(11, path.Count);
        for (int k = 0; k < 10; k++)
        {
            // The ten points are 9° apart, so the arc runs from the angle to 81° past it. One unit
            // of slack covers the rounding.
            double a = (angle + 9 * k) * Math.PI / 180;
            Assert.InRange(path[k].X, (long)(1000 + 125 * Math.Cos(a)) - 1, (long)(1000 + 125 * Math.Cos(a)) + 1);
            Assert.InRange(path[k].Y, (long)(1000 + 125 * Math.Sin(a)) - 1, (long)(1000 + 125 * Math.Sin(a)) + 1);
        }
        // The last point is the square's outer corner, 125 along both axes; at 90° that is (875,
        // 1125).
        Assert.Equal(new IntPoint(1000 + dx, 1000 + dy), path[10]);
    }

    [Fact]
    public void CornerCutterAtAnOddAngleIsTheOpenArcOnly()
    {
        // At 45° no corner point is added, which leaves ten.
        Assert.Equal(10, gm.GetCutterCornerPath(new Vector2(10, 10), 1.25f, 45).Count);
        var first = gm.GetCutterCornerPath(new Vector2(10, 10), 1.25f, 0);
        Assert.Equal(new IntPoint(1125, 1000), first[0]);
    }

    [Fact]
    public void ColliderOutlineIsScaledAboutThePositionOnly()
    {
        var outline = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 2) };
        // For the first point, -1 · 1.5 · 100 = -150, added to (1000, 2000), gives (850, 1850).
        Assert.Equal(new IntPoint[] { new(850, 1850), new(1150, 1850), new(1000, 2300) },
            gm.GetPathForCollider(new Vector2(10, 20), outline, 1.5f));
    }
}
