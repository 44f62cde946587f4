using System.Numerics;
using Burrow.Engine;
using Burrow.Platform;
using Burrow.Tests.Game.Terrain;
using Xunit;

namespace Burrow.Tests.App;

public class SharedFacesTests
{
    /// <summary>The side-wall faces of the active cells and which of them the finder leaves out.</summary>
    static List<(Vector3 a, Vector3 b, Vector3 normal, bool hidden)> Walls(TerrainFixture f)
    {
        var meshes = f.ActiveCells().Select(c => c.bevelMesh).ToList();
        var hidden = new SharedFaces(64).Find(meshes);
        var walls = new List<(Vector3, Vector3, Vector3, bool)>();
        int g = 0;
        foreach (var m in meshes)
        {
            var v = m.Vertices;
            var t = m.Triangles;
            for (int k = 0; k + 1 < t.Length / 3; k += 2, g += 2)
            {
                // Each wall face is two triangles; its front edge is the pair of corners at z = 0.
                var corners = t.Skip(3 * k).Take(6).Distinct().Select(i => v[i]).Where(p => p.Z == 0f).ToArray();
                // Front faces wind counter-clockwise for a viewer looking along +z (left-handed).
                var n = Vector3.Cross(v[t[3 * k + 2]] - v[t[3 * k]], v[t[3 * k + 1]] - v[t[3 * k]]);
                Assert.Equal(hidden[g], hidden[g + 1]);
                walls.Add((corners[0], corners[1], n, hidden[g]));
            }
            g += t.Length / 3 % 2;
        }
        return walls;
    }

    /// <summary>Whether the sand goes on right beyond the middle of a wall face (on the side it faces).</summary>
    static bool SandBeyond(TerrainFixture f, (Vector3 a, Vector3 b, Vector3 normal, bool hidden) w)
    {
        var mid = (w.a + w.b) / 2f;
        var outward = Vector2.Normalize(new Vector2(w.normal.X, w.normal.Y));
        return f.InSand(new Vector2(mid.X, mid.Y) + outward * 0.05f);
    }

    [Fact]
    public void On_a_whole_board_only_the_walls_round_its_edge_are_left()
    {
        var f = new TerrainFixture();
        var walls = Walls(f);
        // 10 × 20 cells: 2 × (10 + 20) faces on the border, the other 740 pairs up at the seams.
        Assert.Equal(800, walls.Count);
        var shown = walls.Where(w => !w.hidden).ToList();
        Assert.Equal(60, shown.Count);
        Assert.All(shown, w => Assert.True(
            (w.a.X == w.b.X && w.a.X is 0f or 40f) || (w.a.Y == w.b.Y && w.a.Y is 0f or 80f), $"{w.a}–{w.b} is no border wall"));
    }

    [Fact]
    public void After_digging_no_wall_facing_an_opening_is_left_out()
    {
        var f = new TerrainFixture();
        // Strokes across seams, along a seam and through a cell corner, and a hole inside one cell.
        f.gm.digger.CutRoundedLine(new Vector2(3f, 30f), new Vector2(33f, 46f), 2.5f, false);
        f.gm.digger.CutRoundedLine(new Vector2(12f, 60f), new Vector2(12f, 70f), 1.3f, false);
        f.gm.digger.CutRoundedLine(new Vector2(20f, 12f), new Vector2(20.01f, 12f), 3f, false);
        f.gm.digger.CutRoundedLine(new Vector2(30f, 62f), new Vector2(30.01f, 62f), 1f, false);
        var walls = Walls(f);
        // Slivers of a few hundredths where a stroke's edge meets a seam are too thin to probe beside.
        Assert.All(walls.Where(w => w.hidden && Vector3.Distance(w.a, w.b) >= 0.2f), w => Assert.True(SandBeyond(f, w), $"the wall {w.a}–{w.b} faces an opening but is left out"));
        // The dug board still leaves out most seams, and shows the walls round the holes.
        Assert.True(walls.Count(w => w.hidden) > 600, $"{walls.Count(w => w.hidden)} walls left out");
        int open = walls.Count(w => !w.hidden && !SandBeyond(f, w));
        Assert.True(open > 60, $"{open} walls shown round the holes and the border");
    }

    [Fact]
    public void Faces_turned_the_same_way_or_within_one_mesh_are_kept()
    {
        // A card of two faces back to back in one mesh is seen from both sides; two cards lying on
        // each other the same way round are no seam either. Only the pair across meshes that face
        // each other is left out.
        Vector3[] square = { new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0) };
        var front = new[] { 0, 1, 2, 0, 2, 3 };
        var back = new[] { 0, 2, 1, 0, 3, 2 };
        Mesh Of(params int[][] faces) => new() { Vertices = square, Triangles = faces.SelectMany(x => x).ToArray() };

        var finder = new SharedFaces(4);
        Assert.Equal(new[] { true, true, true, true }, finder.Find(new[] { Of(front), Of(back) }).Take(4));
        Assert.Equal(4, finder.HiddenCount);
        Assert.DoesNotContain(true, finder.Find(new[] { Of(front, back) }).Take(4));
        Assert.DoesNotContain(true, finder.Find(new[] { Of(front), Of(front) }).Take(4));
        // A third face on a pair already matched finds no partner (and the buffers grow for it).
        Assert.Equal(new[] { true, true, true, true, false, false }, finder.Find(new[] { Of(front), Of(back), Of(front) }).Take(6));
    }
}
