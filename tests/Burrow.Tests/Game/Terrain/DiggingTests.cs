using IntPoint = Clipper2Lib.Point64;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Clipper2Lib;
using Xunit;

namespace Burrow.Tests.Game.Terrain;

public class DiggingTests
{
    /// <summary>One cell covering x 8–12, y 8–12, alone on the board.</summary>
    static (TerrainFixture f, Poly cell) OneCell()
    {
        var f = new TerrainFixture(fullBoard: false);
        var obj = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene, f.soil.Transform);
        var cell = obj.GetComponent<Poly>()!;
        cell.CreateMeshAt(2, 2);
        f.gm.levelObjects.Add(obj);
        return (f, cell);
    }

    static void AssertSound(TerrainFixture f)
    {
        foreach (var c in f.ActiveCells())
        {
            Assert.True(Clipper.Area(c.path) > 0, "a drawn piece must be counter-clockwise");
            Assert.True(c.area > 0);
            Assert.Equal(c.area, TerrainFixture.TriangleArea(c.mesh), Math.Max(1e-4, c.area * 1e-3));
            Assert.Equal(c.path.Select(p => new Vector2(p.X * 0.01f, p.Y * 0.01f)), c.colliderPoints);
        }
    }

    [Fact]
    public void CutThroughTheMiddleSplitsTheCellAndConservesArea()
    {
        var (f, cell) = OneCell();
        f.gm.CutBoxHoleAt(new Vector3(10, 10, 0), new Vector2(1, 6), 0, false);
        Assert.Equal(2, f.gm.levelObjects.Count);
        var made = f.gm.levelObjects[1];
        Assert.Equal("Poly", made.Name);
        Assert.Same(f.soil.Transform, made.Transform.Parent);
        Assert.Null(f.gm.polyGrid);
        float pieces = cell.area + made.GetComponent<Poly>()!.area;
        Assert.Equal(12f, pieces, 3);
        Assert.Equal(16f, pieces + 1f * 4f, 3);
        AssertSound(f);
    }

    [Fact]
    public void CutTakingAWholeCellHidesItWithoutGrainsOrSound()
    {
        var (f, cell) = OneCell();
        f.gm.CutBoxHoleAt(new Vector3(10, 10, 0), new Vector2(5, 5), 0, true);
        Assert.False(cell.GameObject.ActiveSelf);
        Assert.False(cell.IsDestroyed);
        Assert.Empty(f.grains);
        Assert.Equal(0, f.sandLoopRestarts);
        Assert.False(f.gm.CutRoundedLine(new Vector2(10, 10), new Vector2(10, 11), 3f, true));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SmallAnimatedCutThrowsOneGrainWhenGravelIsOn(bool gravel, int expectedThrows)
    {
        var (f, _) = OneCell();
        new SceneObject(f.scene, "Settings").AddComponent<AdminSettingsView>().gravelOn = gravel;
        // A 1 × 1 box on the cell's corner takes a quarter of a square unit.
        f.gm.CutBoxHoleAt(new Vector3(8, 8, 0), new Vector2(1, 1), 0, true);
        Assert.Equal(expectedThrows, f.grains.Count);
        Assert.Equal(expectedThrows, f.sandLoopRestarts);
        if (expectedThrows > 0) Assert.Equal((new Vector3(8, 8, 0), 1, 0f), f.grains[0]);
    }

    [Fact]
    public void GrainCountIsOnePerFiveSquareUnitsRoundedUp()
    {
        var (f, cell) = OneCell();
        // The tap's 34-gon of radius 3 centred on the cell's corner takes about a quarter of 28.2.
        float before = cell.area;
        Assert.True(f.gm.CutRoundedLine(new Vector2(8, 8), new Vector2(8, 8), 3f, true));
        float removed = before - cell.area;
        Assert.Single(f.grains);
        Assert.Equal((int)MathF.Ceiling(removed * 0.2f), f.grains[0].count);
        Assert.Equal(3f, f.grains[0].radius);
    }

    [Fact]
    public void CutThatRemovesNothingThrowsNothingAndReturnsFalse()
    {
        var (f, cell) = OneCell();
        var before = cell.path.ToList();
        // The box only touches the cell's left edge.
        f.gm.CutBoxHoleAt(new Vector3(7.5f, 10, 0), new Vector2(1, 1), 0, true);
        Assert.Empty(f.grains);
        Assert.Equal(before, cell.path);
        Assert.False(f.gm.CutRoundedLine(new Vector2(30, 30), new Vector2(31, 30), 3f, true));
    }

    [Fact]
    public void HoleInsideOneCellStaysOpen()
    {
        var (f, cell) = OneCell();
        var cutter = f.gm.GetCutterTouchPath(new Vector2(10, 10), new Vector2(10, 10), 0.85f);
        double hole = Clipper.Area(new Path64(cutter)) * 1e-4;
        f.gm.CutRoundHoleAt(new Vector3(10, 10, 0), 0.85f, false);
        var cells = f.ActiveCells().ToList();
        Assert.True(cells.Count >= 2);
        AssertSound(f);
        Assert.Equal(16 - hole, f.TotalArea(), 3);
        Assert.False(f.InSand(new Vector2(10, 10)));
        Assert.False(f.InSand(new Vector2(10.5f, 10.2f)));
        Assert.True(f.InSand(new Vector2(8.5f, 8.5f)));
        Assert.True(f.InSand(new Vector2(11.5f, 10.1f)));
        // Every piece triangulated by the ear walk: the split never leaves a zero-width slit.
        Assert.All(cells, c => Assert.False(c.usedFallback));
    }

    [Fact]
    public void IslandLeftInsideARingBecomesItsOwnCell()
    {
        var (f, cell) = OneCell();
        // A square ring cutter leaves a frame and an island in the middle.
        var ring = new Path64 { new(850, 850), new(1150, 850), new(1150, 1150), new(850, 1150) };
        var inner = new Path64 { new(950, 950), new(950, 1050), new(1050, 1050), new(1050, 950) };
        var cutter = Clipper.Difference(new Paths64 { ring }, new Paths64 { inner }, FillRule.NonZero);
        // Cut the ring as two C shapes, each one closed outline.
        var left = new[] { (8.5f, 8.5f), (10f, 8.5f), (10f, 9.5f), (9.5f, 9.5f), (9.5f, 10.5f), (10f, 10.5f), (10f, 11.5f), (8.5f, 11.5f) };
        var right = new[] { (10f, 8.5f), (11.5f, 8.5f), (11.5f, 11.5f), (10f, 11.5f), (10f, 10.5f), (10.5f, 10.5f), (10.5f, 9.5f), (10f, 9.5f) };
        f.gm.CutPolygon(Vector2.Zero, left.Select(p => new Vector2(p.Item1, p.Item2)).ToList(), new Vector2(9.25f, 10), new Vector2(1.5f, 3), 1f);
        f.gm.CutPolygon(Vector2.Zero, right.Select(p => new Vector2(p.Item1, p.Item2)).ToList(), new Vector2(10.75f, 10), new Vector2(1.5f, 3), 1f);
        AssertSound(f);
        Assert.Equal(16 - Clipper.Area(cutter) * 1e-4, f.TotalArea(), 3);
        Assert.True(f.InSand(new Vector2(9.8f, 9.8f)));
        Assert.True(f.InSand(new Vector2(10.2f, 10.3f)));
        Assert.False(f.InSand(new Vector2(9, 10)));
        Assert.False(f.InSand(new Vector2(11, 10.2f)));
    }

    static Path64 Square(long x0, long y0, long x1, long y1) => new() { new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1) };

    static Path64 Octagon(long cx, long cy, long r)
    {
        var p = new Path64();
        for (int i = 0; i < 8; i++)
            p.Add(new IntPoint(cx + (long)(r * Math.Cos(i * Math.PI / 4)), cy + (long)(r * Math.Sin(i * Math.PI / 4))));
        return p;
    }

    /// <summary>
    /// Cuts whose answer the clipper knows without the library (the outline wholly inside the cutter,
    /// or wholly apart from it) and cuts that only just meet the outline: each gives what the library
    /// itself gives for the difference.
    /// </summary>
    [Theory]
    [InlineData("inside", 0)]
    [InlineData("apart", 1)]
    [InlineData("apart, beside the box", 1)]
    [InlineData("touching a corner", 1)]
    [InlineData("along an edge", 1)]
    [InlineData("through the middle", 2)]
    [InlineData("over one side", 1)]
    public void KnownAnswersMatchTheLibrary(string name, int pieces)
    {
        // A U: two arms joined at the bottom, so a cutter can lie in its bounds yet miss it.
        var u = new Path64 { new(0, 0), new(900, 0), new(900, 900), new(600, 900), new(600, 300), new(300, 300), new(300, 900), new(0, 900) };
        Path64 cutter = name switch
        {
            "inside" => Octagon(450, 450, 2000),
            "apart" => Octagon(450, 700, 100),
            "apart, beside the box" => Square(1000, 0, 1200, 200),
            "touching a corner" => Square(900, 900, 1100, 1100),
            "along an edge" => Square(-200, 100, 0, 200),
            "through the middle" => Square(-100, 100, 1000, 200),
            _ => Octagon(0, 450, 200),
        };
        var expected = Clipper.Difference(new Paths64 { u }, new Paths64 { cutter }, FillRule.EvenOdd);
        foreach (bool settled in new[] { false, true })
        {
            var clipper = new SoilClipper();
            clipper.Cut(u, cutter, settled);
            Assert.Equal(pieces, clipper.pieces.Count);
            // A cutter apart from a settled outline hands back the outline itself.
            bool apart = name.StartsWith("apart");
            Assert.Equal(apart && settled, clipper.untouched);
            if (clipper.untouched) Assert.Same(u, clipper.pieces[0]);
            else Assert.Equal(expected, clipper.pieces);
        }
    }

    [Fact]
    public void CutterTouchingTheOutlineFromInsideStillOpensTheHole()
    {
        // The cutter meets the outline at one point from inside: the hole it leaves touches the
        // outline there, and no piece may be handed back with a hole in it.
        var square = Square(0, 0, 1000, 1000);
        var diamond = new Path64 { new(500, 0), new(800, 400), new(500, 800), new(200, 400) };
        var clipper = new SoilClipper();
        clipper.Cut(square, diamond);
        Assert.NotEmpty(clipper.pieces);
        Assert.All(clipper.pieces, p => Assert.True(Clipper.Area(p) > 0));
        Assert.Equal(Clipper.Area(square) - Clipper.Area(diamond), clipper.pieces.Sum(p => Clipper.Area(p)), 50.0);
    }

    [Fact]
    public void OutlineTouchingItselfAtAPointIsTakenApartThere()
    {
        var clipper = new SoilClipper();
        var square = new Path64 { new(0, 1600), new(400, 1600), new(400, 2000), new(0, 2000) };
        // A wedge whose tip meets the square's left edge: the outline would touch itself there.
        var wedge = new Path64 { new(0, 1705), new(85, 1643), new(300, 1700), new(85, 1766) };
        clipper.Cut(square, wedge);
        Assert.True(clipper.pieces.Count >= 2);
        Assert.All(clipper.pieces, p => Assert.True(Clipper.Area(p) > 0));
        // Cutting along the split line rounds its crossings to the hundredth grid.
        Assert.Equal(Clipper.Area(square) - Clipper.Area(wedge), clipper.pieces.Sum(p => Clipper.Area(p)), 50.0);
        foreach (var piece in clipper.pieces)
            Assert.Equal(piece.Count, piece.Distinct().Count());
    }
}

public class DiggingPhysicsTests
{
    [Fact]
    public void BallRestingOnSandWakesWhenTheSandUnderItIsDug()
    {
        var f = new TerrainFixture();
        f.scene.Physics.Gravity = new Vector2(0, -40f);
        // Clear a pit so the ball lands on the sand at its bottom.
        f.gm.CutBoxHoleAt(new Vector3(20, 60, 0), new Vector2(8, 12), 0, false);
        GameLayers.Setup();
        var ball = new SceneObject(f.scene, "Ball") { Layer = GameLayers.Ball };
        ball.Transform.Position = new Vector3(20, 58, 2);
        var body = ball.AddComponent<Rigidbody>();
        ball.AddComponent<CircleCollider>().Radius = 1f;
        for (int i = 0; i < 600 && body.IsAwake; i++) f.scene.Frame(1f / 60f);
        Assert.True(body.IsSleeping, "the ball should come to rest and sleep");
        Assert.InRange(ball.Transform.Position.Y, 54.9f, 55.1f);

        // A cut elsewhere leaves it asleep; a cut under it wakes it and it falls.
        f.gm.CutRoundHoleAt(new Vector3(5, 10, 0), 2f, false);
        Assert.True(body.IsSleeping);
        f.gm.CutBoxHoleAt(new Vector3(20, 52, 0), new Vector2(6, 4), 0, false);
        Assert.True(body.IsAwake);
        for (int i = 0; i < 30; i++) f.scene.Frame(1f / 60f);
        Assert.True(ball.Transform.Position.Y < 54f);
    }

    [Fact]
    public void PolygonColliderOutlineCutsWhereItsPieceStands()
    {
        var f = new TerrainFixture();
        var piece = new SceneObject(f.scene, "Piece");
        piece.Transform.Position = new Vector3(10, 10, 4);
        var outline = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        piece.AddComponent<PolygonCollider>().Points = outline;
        double before = f.TotalArea();
        f.gm.CutPolygon(new Vector2(10, 10), piece.GetComponent<PolygonCollider>()!, 1.5f);
        Assert.Equal(before - 9.0, f.TotalArea(), 2);
        Assert.False(f.InSand(new Vector2(11.4f, 11.4f)));
        Assert.True(f.InSand(new Vector2(11.6f, 11.6f)));
    }
}
