/*
 * Run draws a shape, Cutter turns it into an outline, and the soil clipper cuts it from the cells
 * whose bounds it meets. The pieces are copied into cells, CheckCell tests each one, and the total
 * sand is then compared with the total before the cut. One seeded generator makes the draws, so
 * the same seed and code repeat the same cuts. Outlines are in hundredths of a board unit, so
 * their areas are multiplied by 1e-4 to give square units. Run leaves the number of cells cut in a
 * static field, which the test reads after it returns.
 */
using IntPoint = Clipper2Lib.Point64;
using System.Diagnostics;
using System.Globalization;
using Burrow.Engine;
using Burrow.Game;
using Clipper2Lib;
using Xunit;
using Xunit.Abstractions;

namespace Burrow.Tests.Game.Terrain;

/// <summary>
/// Random cuts of every shape straight through the soil cells and the clipper, over fresh boards:
/// no piece may have a negative or empty area, every collider must be its cell's outline, every face
/// must cover it, and the sand may never grow. A short seeded run is part of the suite; set
/// BURROW_FUZZ_CUTS (for example to 100000) for a long one, and BURROW_FUZZ_SEED for another seed.
/// </summary>
public class CutFuzzTests(ITestOutputHelper output)
{
    const int SuiteCuts = 10_000;
    /// <summary>
    /// A fresh board at this interval keeps sand under the cutters: the 10,000 cuts of the suite
    /// use 40 boards.
    /// </summary>
    const int CutsPerBoard = 250;

    /// <summary>
    /// Shapes are drawn by their index in this list, so adding or moving one changes what a given
    /// seed cuts.
    /// </summary>
    enum Shape { Tap, Stroke, Circle, Box, FlatBox, Explosion, Polygon, Corner, Sliver, Bowtie, Huge, Collinear }

    sealed class Board
    {
        readonly Scene scene = new();
        readonly SceneObject soil;
        public readonly List<Poly> cells = new();

        public Board()
        {
            soil = new SceneObject(scene, "Soil");
            for (int vy = 0; vy < GameGlobals.soilRows * GameGlobals.soilMultiple; vy++)
                for (int vx = 0; vx < GameGlobals.soilColumns * GameGlobals.soilMultiple; vx++)
                {
                    var cell = NewCell();
                    cell.CreateMeshAt(vx, vy);
                }
        }

        /// <summary>
        /// The cell joins the list before it has an outline; the caller must give it one with
        /// CreateMeshAt or UpdateMesh before the cells are summed or checked.
        /// </summary>
        public Poly NewCell()
        {
            var cell = PolyTemplate.Build(scene, soil.Transform).GetComponent<Poly>()!;
            cells.Add(cell);
            return cell;
        }

        public void Remove(Poly cell)
        {
            cells.Remove(cell);
            cell.CleanUp();
            Scene.DestroyImmediate(cell.GameObject);
        }

        public void Dispose()
        {
            // Iterates over a copy, because Remove takes cells out of the list.
            foreach (var c in cells.ToArray()) Remove(c);
        }
    }

    static double Area(Path64 p) => Clipper.Area(p);

    /// <summary>
    /// Places n points counter-clockwise from the angle phase, in radians. With inner above zero
    /// the odd points use that radius, which makes a star; n must then be even for the radii to
    /// alternate across the closing edge too.
    /// </summary>
    static Path64 Ring(double cx, double cy, double r, int n, double phase = 0, double inner = 0)
    {
        var p = new Path64(n);
        for (int k = 0; k < n; k++)
        {
            double a = phase + k * Math.PI * 2 / n;
            double rr = inner > 0 && k % 2 == 1 ? inner : r;
            p.Add(new IntPoint((long)Math.Round(cx + Math.Cos(a) * rr), (long)Math.Round(cy + Math.Sin(a) * rr)));
        }
        return p;
    }

    /// <summary>
    /// Joins two half circles of nine points each, one about either end. When both ends are the
    /// same point, as for a tap, Atan2(0, 0) gives 0 and the halves meet at repeated points: 18
    /// points, of which two are doubles. The clipper has to cope with those.
    /// </summary>
    static Path64 Capsule(double ax, double ay, double bx, double by, double r)
    {
        double ang = Math.Atan2(by - ay, bx - ax);
        var p = new Path64();
        for (int k = 0; k <= 8; k++)
        {
            double a = ang + Math.PI / 2 + k * Math.PI / 8;
            p.Add(new IntPoint((long)Math.Round(ax + Math.Cos(a) * r), (long)Math.Round(ay + Math.Sin(a) * r)));
        }
        for (int k = 0; k <= 8; k++)
        {
            double a = ang - Math.PI / 2 + k * Math.PI / 8;
            p.Add(new IntPoint((long)Math.Round(bx + Math.Cos(a) * r), (long)Math.Round(by + Math.Sin(a) * r)));
        }
        return p;
    }

    /// <summary>
    /// Turns the four corners by an angle in radians about the centre. A height of 0 is allowed and
    /// folds the box into a line whose corners coincide in pairs.
    /// </summary>
    static Path64 Box(double cx, double cy, double w, double h, double angle)
    {
        double c = Math.Cos(angle), s = Math.Sin(angle);
        var p = new Path64(4);
        foreach (var (dx, dy) in new[] { (-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2) })
            p.Add(new IntPoint((long)Math.Round(cx + dx * c - dy * s), (long)Math.Round(cy + dx * s + dy * c)));
        return p;
    }

    /// <summary>A random cutter in outline units (hundredths), wound either way, sometimes degenerate.</summary>
    static Path64 Cutter(Random rng, Shape shape)
    {
        // Anywhere over the board and a little beyond its edges.
        double x = rng.NextDouble() * 4400 - 200, y = rng.NextDouble() * 8400 - 200;
        // The order of the random draws is part of what a seed means, so an extra draw changes the
        // cuts after it. Bowtie crosses itself in the middle, and its two halves wind opposite
        // ways, so its signed area comes to about 0 although it covers ground. Collinear takes the
        // default arm: its points lie on one line, up to rounding.
        Path64 p = shape switch
        {
            Shape.Tap => Capsule(x, y, x, y, 300),
            Shape.Stroke => Capsule(x, y, x + rng.NextDouble() * 800 - 400, y + rng.NextDouble() * 800 - 400, 50 + rng.NextDouble() * 300),
            Shape.Circle => Ring(x, y, 5 + rng.NextDouble() * 400, 8 + rng.Next(40), rng.NextDouble()),
            Shape.Box => Box(x, y, 10 + rng.NextDouble() * 600, 10 + rng.NextDouble() * 400, rng.NextDouble() * Math.PI),
            Shape.FlatBox => Box(x, y, 10 + rng.NextDouble() * 600, 0, rng.NextDouble() * Math.PI),
            Shape.Explosion => Ring(x, y, 100 + rng.NextDouble() * 700, 2 * (6 + rng.Next(10)), rng.NextDouble(), inner: 60 + rng.NextDouble() * 400),
            Shape.Polygon => Ring(x, y, 30 + rng.NextDouble() * 300, 3 + rng.Next(6), rng.NextDouble()),
            // A rounded corner at a grid corner: a quarter square minus a quarter circle.
            Shape.Corner => CornerCutter(Math.Round(x / 400) * 400, Math.Round(y / 400) * 400, 125, rng.Next(4)),
            Shape.Sliver => Box(x, y, 1 + rng.NextDouble() * 3000, 1 + rng.NextDouble() * 2, rng.NextDouble() * Math.PI),
            Shape.Bowtie => new Path64 { new(Math.Round(x), Math.Round(y)), new(Math.Round(x + 300), Math.Round(y + 300)), new(Math.Round(x + 300), Math.Round(y)), new(Math.Round(x), Math.Round(y + 300)) },
            Shape.Huge => Box(2000, 4000, 3000 + rng.NextDouble() * 3000, 5000 + rng.NextDouble() * 5000, rng.NextDouble()),
            _ => new Path64 { new(Math.Round(x), Math.Round(y)), new(Math.Round(x + 200), Math.Round(y + 100)), new(Math.Round(x + 400), Math.Round(y + 200)) },
        };
        // A reversed outline has a negative signed area, which is why Run takes the absolute value
        // of the cutter's area.
        if (rng.Next(2) == 0) p.Reverse();
        return p;
    }

    /// <summary>
    /// Builds ten points: the corner, one end of the arc, seven points along it and the other end.
    /// The arc's centre lies r away from the corner on both axes, so it bulges toward the corner.
    /// For r = 125 in quadrant 0, k = 4 gives 125 - 88.4, so the point is 37 from the corner on
    /// each axis. Quadrants 0 to 3 have the signs (+,+), (-,+), (-,-) and (+,-).
    /// </summary>
    static Path64 CornerCutter(double cx, double cy, double r, int quadrant)
    {
        double sx = quadrant is 0 or 3 ? 1 : -1, sy = quadrant < 2 ? 1 : -1;
        var p = new Path64 { new((long)cx, (long)cy), new((long)(cx + sx * r), (long)cy) };
        for (int k = 1; k < 8; k++)
        {
            double a = k * Math.PI / 16;
            p.Add(new IntPoint((long)Math.Round(cx + sx * (r - Math.Sin(a) * r)), (long)Math.Round(cy + sy * (r - Math.Cos(a) * r))));
        }
        p.Add(new IntPoint((long)cx, (long)(cy + sy * r)));
        return p;
    }

    static double Perimeter(Path64 p)
    {
        double sum = 0;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            // The modulo brings in the closing edge from the last point back to the first.
            var b = p[(i + 1) % p.Count];
            sum += Math.Sqrt((double)(b.X - a.X) * (b.X - a.X) + (double)(b.Y - a.Y) * (b.Y - a.Y));
        }
        return sum;
    }

    /// <summary>
    /// The comparisons are inclusive, so cells that merely touch the cutter's bounds are cut as
    /// well; grazing contact is worth testing.
    /// </summary>
    static bool Overlap(Rect64 a, Rect64 b) => a.left <= b.right && b.left <= a.right && a.top <= b.bottom && b.top <= a.bottom;

    static void CheckCell(Poly cell, string where)
    {
        double exact = Area(cell.path) * 1e-4;
        // Written as a negation so that NaN fails too. A clockwise outline has a negative area and
        // is caught here as well.
        if (!(exact > 0)) throw new Xunit.Sdk.XunitException($"{where}: a piece with area {exact} ({Clipper.Path64ToString(cell.path)})");
        if (Math.Abs(exact - cell.area) > exact * 1e-3 + 1e-3) throw new Xunit.Sdk.XunitException($"{where}: cell area {cell.area} for an outline of {exact}");
        double face = TerrainFixture.TriangleArea(cell.mesh);
        // The library rounds crossing points to whole units, so a vertex can end up a fraction of a unit
        // beyond an edge it should meet: the face may then overlap itself by that sliver, no more.
        double rounding = 0.75 * Perimeter(cell.path) * 1e-4;
        // For a whole cell of 400 by 400 the perimeter is 1600, so the rounding allowance is 0.12
        // square units, plus 0.016 for the relative part.
        if (Math.Abs(exact - face) > exact * 1e-3 + rounding) throw new Xunit.Sdk.XunitException($"{where}: face covers {face} of {exact} ({Clipper.Path64ToString(cell.path)})");
        var collider = cell.GetComponent<PolygonCollider>()!;
        if (collider.PathCount != 1 || cell.colliderPoints.Length != cell.path.Count)
            throw new Xunit.Sdk.XunitException($"{where}: collider of {collider.PathCount} paths and {cell.colliderPoints.Length} points for {cell.path.Count}");
        var physical = collider.GetPath(0);
        // Points are compared index by index, so the collider must keep the outline's order and
        // starting point, not just its shape.
        for (int i = 0; i < cell.path.Count; i++)
        {
            var want = new System.Numerics.Vector2(cell.path[i].X * 0.01f, cell.path[i].Y * 0.01f);
            if (physical[i] != cell.colliderPoints[i] || System.Numerics.Vector2.Distance(want, physical[i]) > 1e-4f)
                throw new Xunit.Sdk.XunitException($"{where}: collider point {i} at {physical[i]}, outline at {want}");
        }
    }

    static long cellCuts;

    /// <summary>Runs <paramref name="cuts"/> random cuts; the cuts per shape.</summary>
    static Dictionary<Shape, int> Run(int cuts, int seed)
    {
        var rng = new Random(seed);
        // One clipper serves the whole run, so anything left over from one cut would show up in
        // the next.
        var clipper = new SoilClipper();
        var shapes = Enum.GetValues<Shape>();
        // Each shape starts at zero, so one that is not drawn stays in the result and fails the
        // test's last check.
        var perShape = shapes.ToDictionary(s => s, _ => 0);
        var scratch = new Path64();
        Board? board = null;
        double sand = 0;
        cellCuts = 0;
        try
        {
            for (int cut = 0; cut < cuts; cut++)
            {
                // True for cut 0, so a board exists before the first cutter is used.
                if (cut % CutsPerBoard == 0)
                {
                    board?.Dispose();
                    board = new Board();
                    sand = board.cells.Sum(c => Area(c.path));
                    // A full board is 200 cells of 16 square units, or 32,000,000 in outline
                    // units.
                    Assert.Equal(200 * 16.0 * 1e4, sand, 3);
                }
                var shape = shapes[rng.Next(shapes.Length)];
                perShape[shape]++;
                var cutter = Cutter(rng, shape);
                var bounds = Clipper.GetBounds(cutter);
                string where = $"cut {cut} ({shape}, seed {seed})";
                double rounding = 0;
                // Iterates over a snapshot, since cells are removed and added on the way; pieces
                // made by this cut are not cut again by the same cutter.
                foreach (var cell in board!.cells.ToArray())
                {
                    if (!Overlap(bounds, Clipper.GetBounds(cell.path))) continue;
                    // The allowance grows only with cells that are really cut, and is measured on
                    // the outline before the cut replaces it.
                    rounding += 0.75 * Perimeter(cell.path);
                    // What to cut again to see a failure once more.
                    string replay = $"{where}: cell {Clipper.Path64ToString(cell.path).Trim()} cutter {Clipper.Path64ToString(cutter).Trim()}";
                    clipper.Cut(cell.path, cutter);
                    cellCuts++;
                    if (clipper.pieces.Count == 0)
                    {
                        board.Remove(cell);
                        continue;
                    }
                    // The pieces are the clipper's buffers: copy them out before the next cell's cut.
                    var pieces = clipper.pieces.Select(p => new Path64(p)).ToList();
                    for (int i = 0; i < pieces.Count; i++)
                    {
                        // The first piece takes over the cell that was cut and the others get new
                        // cells, so a split into three adds two.
                        var target = i == 0 ? cell : board.NewCell();
                        target.UpdateMesh(pieces[i]);
                        CheckCell(target, replay);
                    }
                }
                // The sum covers the whole board, so cells passed over count equally on both
                // sides. Bowtie and collinear cutters are left out of the loss check below because
                // their signed area says little about the ground they cover.
                double now = board.cells.Sum(c => Area(c.path));
                // Crossing points are rounded to whole outline units, so an outline may move out by up
                // to about half a unit along its length: that much, and no more, the sand may gain.
                if (now > sand + rounding) throw new Xunit.Sdk.XunitException($"{where}: the sand grew from {sand * 1e-4} to {now * 1e-4}");
                // What a simple cutter takes is at most its own area.
                if (shape is not (Shape.Bowtie or Shape.Collinear) && sand - now > Math.Abs(Area(cutter)) + rounding)
                    throw new Xunit.Sdk.XunitException($"{where}: {(sand - now) * 1e-4} of sand went under a cutter of {Math.Abs(Area(cutter)) * 1e-4}");
                // The next cut is judged against this total, so allowances do not add up over a
                // run.
                sand = now;
            }
        }
        finally { board?.Dispose(); }
        return perShape;
    }

    [Fact]
    public void RandomCutsOfEveryShapeKeepEveryPieceSound()
    {
        string? asked = Environment.GetEnvironmentVariable("BURROW_FUZZ_CUTS");
        // Only plain digits above zero are taken; an unset variable, a sign, a space or 0 falls
        // back to the suite's count.
        int cuts = int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : SuiteCuts;
        string? seedText = Environment.GetEnvironmentVariable("BURROW_FUZZ_SEED");
        int seed = int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s) ? s : 424242;
        var clock = Stopwatch.StartNew();
        var perShape = Run(cuts, seed);
        output.WriteLine($"{cuts} cuts (seed {seed}, {cellCuts} cells cut) in {clock.Elapsed.TotalSeconds:0.0} s: " + string.Join(", ", perShape.Select(kv => kv.Key + " " + kv.Value)));
        // With twelve shapes, a run of fewer than twelve cuts cannot meet this.
        Assert.All(perShape.Values, v => Assert.True(v > 0));
        // Requires more than one cell per cut on average, so a run whose cutters mostly fell
        // outside the sand does not pass as a success.
        Assert.True(cellCuts > cuts, "the cuts missed the sand");
    }
}
