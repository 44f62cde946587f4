/*
 * Checks that `MeshSplitter` cuts a mesh into parts small enough for 16-bit indices without
 * changing it. Mapping each part's local indices back through its `Vertices` must give the input
 * triangle list again, in the same order.
 */
using Burrow.Platform;
using Xunit;

namespace Burrow.Tests.App;

public class MeshSplitterTests
{
    [Theory]
    [InlineData(100_000, 65535)]
    [InlineData(30, 7)]
    public void Big_meshes_split_into_whole_triangles_within_the_index_limit(int gridSide, int max)
    {
        // A strip-like grid whose triangles reach back to shared vertices, as real meshes do.
        int cols = Math.Max(2, (int)Math.Sqrt(gridSide)), rows = gridSide / cols;
        // 30 gives 5 × 6 = 30 vertices against a limit of 7; 100,000 gives 316 × 316 = 99,856
        // against 65,535. Both must split.
        int vc = cols * rows;
        var tris = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
        for (int c = 0; c + 1 < cols; c++)
        {
            // Corners of one grid cell, cut along the diagonal a–e; d and e lie a whole row
            // further on.
            int a = r * cols + c, b = a + 1, d = a + cols, e = d + 1;
            tris.AddRange(new[] { a, b, e, a, e, d });
        }
        var parts = MeshSplitter.Split(tris.ToArray(), vc, max);
        Assert.True(parts.Count > 1);
        var rebuilt = new List<int>();
        foreach (var p in parts)
        {
            Assert.InRange(p.Vertices.Length, 3, max);
            Assert.Equal(0, p.Triangles.Length % 3);
            foreach (var i in p.Triangles)
            {
                Assert.True(i < p.Vertices.Length);
                rebuilt.Add(p.Vertices[i]);
            }
        }
        Assert.Equal(tris, rebuilt);
    }

    [Fact]
    public void A_small_mesh_is_one_part()
    {
        var parts = MeshSplitter.Split(new[] { 0, 1, 2, 2, 1, 3 }, 4);
        var p = Assert.Single(parts);
        // Shared vertices 1 and 2 are listed once.
        Assert.Equal(new[] { 0, 1, 2, 3 }, p.Vertices);
        Assert.Equal(new ushort[] { 0, 1, 2, 2, 1, 3 }, p.Triangles);
    }
}
