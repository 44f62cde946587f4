/*
 * Pins down the ear-walking triangulator first and then the cell component built on outlines. The
 * triangulator tests fix the index order, the signed area and the early stop on outlines that
 * touch themselves. The cell tests instantiate the "Poly" template, mostly without a board, and
 * compare its path, face mesh, side wall and collider with worked values, often after passing a
 * new outline to UpdateMesh. Outlines given to the triangulator are in world units, those given to
 * a cell in hundredths.
 */
using IntPoint = Clipper2Lib.Point64;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Clipper2Lib;
using Xunit;

namespace Burrow.Tests.Game.Terrain;

public class TriangulatorTests
{
    /// <summary>
    /// Takes x and y alternately; a trailing unpaired number is dropped by the integer division.
    /// </summary>
    static Vector2[] Pts(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();

    [Fact]
    public void CounterClockwiseSquareGivesTheTwoTrianglesInWalkOrder()
    {
        var t = new Triangulator(Pts(0, 0, 4, 0, 4, 4, 0, 4));
        // Indices 3, 2, 1 are (0,4), (4,4), (4,0), which is clockwise although the outline runs
        // counter-clockwise. The area is signed and positive for this direction.
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, t.Triangulate());
        Assert.Equal(16f, t.area);
    }

    [Fact]
    public void ClockwiseSquareIsWalkedCounterClockwiseAndWoundTheSameOnScreen()
    {
        var t = new Triangulator(Pts(0, 0, 0, 4, 4, 4, 4, 0));
        var tris = t.Triangulate();
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, tris);
        Assert.Equal(-16f, t.area);
        // Both squares' first triangles turn the same way on screen (clockwise: negative cross).
        var p = t.m_points;
        // Here the corners are (0,0), (0,4), (4,4), giving 0 * 4 - 4 * 4 = -16; the other square's
        // 3, 2, 1 also gives -16.
        float cross = (p[tris[1]] - p[tris[0]]).X * (p[tris[2]] - p[tris[0]]).Y - (p[tris[1]] - p[tris[0]]).Y * (p[tris[2]] - p[tris[0]]).X;
        Assert.True(cross < 0);
    }

    [Fact]
    public void TriangleAndDegenerateOutlines()
    {
        Assert.Equal(new[] { 1, 0, 2 }, new Triangulator(Pts(0, 0, 4, 0, 0, 4)).Triangulate());
        var two = new Triangulator(Pts(0, 0, 4, 0));
        Assert.Empty(two.Triangulate());
        Assert.Equal(0f, two.area);
    }

    [Fact]
    public void CornerTouchingAnotherVertexIsNeverCut()
    {
        // (0,0),(4,0),(4,4): the point (2,0) lies on the corner's edge.
        var t = new Triangulator(Pts(0, 0, 4, 0, 4, 4, 2, 0));
        // A point on an edge counts as inside, which is what makes the corner below uncuttable.
        Assert.True(Triangulator.InsideTriangle(new(0, 0), new(4, 0), new(4, 4), new(2, 0)));
        Assert.False(Triangulator.InsideTriangle(new(0, 0), new(4, 0), new(4, 4), new(0, 4)));
        Assert.False(t.Snip(0, 1, 2, 4, new[] { 0, 1, 2, 3 }));
    }

    [Fact]
    public void SelfTouchingOutlineStopsTheWalkEarly()
    {
        // Two squares meeting at (4,4), as one outline through the shared point twice.
        var t = new Triangulator(Pts(0, 0, 4, 0, 4, 4, 8, 4, 8, 8, 4, 8, 4, 4, 0, 4));
        // Eight points would need six triangles, or 18 indices. The shared point appears twice,
        // and a vertex lying on an ear's corner blocks that ear, so the walk ends with a partial
        // list and finished left false.
        var tris = t.Triangulate();
        Assert.False(t.finished);
        Assert.True(tris.Length < 6 * 3);
    }
}

public class PolyTests
{
    /// <summary>
    /// Swaps the last two corners of each triangle to undo the swap made for the engine, so 0, 4, 1
    /// reads as 0, 1, 4. It works on a clone, leaving the mesh's array untouched.
    /// </summary>
    static int[] SpecWinding(int[] t)
    {
        var r = (int[])t.Clone();
        for (int i = 0; i + 2 < r.Length; i += 3) (r[i + 1], r[i + 2]) = (r[i + 2], r[i + 1]);
        return r;
    }

    [Fact]
    public void GridCellZeroIsTheFirstSquareWithItsMeshes()
    {
        var f = new TerrainFixture(fullBoard: false);
        var obj = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene, f.soil.Transform);
        var p = obj.GetComponent<Poly>()!;
        Assert.Equal(SoilLayer.Index, obj.Layer);
        Assert.Equal("soil", obj.Tag);
        Assert.Equal(new IntPoint[] { new(0, 0), new(400, 0), new(400, 400), new(0, 400) }, p.path);
        Assert.Equal(16f, p.area);
        Assert.Equal(new[] { 3, 2, 1, 1, 0, 3 }, p.faceIndices);
        // The engine's front faces turn the other way on screen: each triangle reaches the mesh with its last two corners swapped.
        Assert.Equal(new[] { 3, 1, 2, 1, 3, 0 }, p.mesh.Triangles);
        Assert.Equal(40f, p.size);
        int corner = Array.IndexOf(p.mesh.Vertices, new Vector3(4, 4, 0));
        // UV is 0.5 plus position over size: 0.5 + 4 / 40 = 0.6.
        Assert.Equal(new Vector2(0.6f, 0.6f), p.mesh.UV[corner]);
        Assert.All(p.mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(4, 0), new Vector2(4, 4), new Vector2(0, 4) }, p.colliderPoints);

        // Side wall: front and back ring, two triangles per edge, normals toward the fixed light point.
        Assert.Equal(8, p.bevelMesh.Vertices.Length);
        // Four edges with two triangles of three indices each make 24.
        Assert.Equal(24, p.bevelMesh.Triangles.Length);
        Assert.Equal(new[] { 0, 1, 4, 1, 5, 4 }, SpecWinding(p.bevelMesh.Triangles).Take(6));
        // Wound for the engine (counter-clockwise seen from the front), each wall faces out of the sand:
        // the bottom edge's wall faces down.
        var bv = p.bevelMesh.Vertices;
        var bt = p.bevelMesh.Triangles;
        Assert.True(Vector3.Cross(bv[bt[2]] - bv[bt[0]], bv[bt[1]] - bv[bt[0]]).Y < 0);
        // The back ring follows the four front vertices, so index 5 is outline point 1 moved back
        // to z 7.
        Assert.Equal(new Vector3(4, 0, 7), p.bevelMesh.Vertices[5]);
        // The direction fits a light point at (20, 70, 24): minus (4, 0, 7) it leaves (16, 70,
        // 17).
        Assert.Equal(Vector3.Normalize(new Vector3(16, 70, 17)), p.bevelMesh.Normals[5]);
        Assert.Equal(new Vector2(0.6f, 0.5f), p.bevelMesh.UV[5]);
    }

    [Fact]
    public void LaterGridPositionsKeepTheTemplatesTextureScale()
    {
        var f = new TerrainFixture();
        var c = f.Cell(7, 13);
        Assert.Equal(new IntPoint[] { new(2800, 5200), new(3200, 5200), new(3200, 5600), new(2800, 5600) }, c.path);
        Assert.Equal(40f, c.size);
        Assert.Equal(7, c.px);
        Assert.Equal(13, c.py);
        // A point of sand keeps its UV through cuts.
        f.gm.CutRoundHoleAt(new Vector3(28.5f, 52.5f, 0), 1.5f, false);
        // The hole's radius of 1.5 does not reach the far corner (32, 56), so that vertex must
        // survive with UV (1.3, 1.9).
        var v = Array.IndexOf(c.mesh.Vertices, new Vector3(32, 56, 0));
        Assert.True(v >= 0);
        Assert.Equal(new Vector2(0.5f + 32f / 40f, 0.5f + 56f / 40f), c.mesh.UV[v]);
        Assert.Equal(40f, c.size);
    }

    [Fact]
    public void OutlineOfTwoPointsHasNoFaceButAWall()
    {
        var f = new TerrainFixture(fullBoard: false);
        var p = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene).GetComponent<Poly>()!;
        p.UpdateMesh(new Path64 { new(0, 0), new(400, 0) });
        Assert.Equal(0f, p.area);
        Assert.Empty(p.mesh.Triangles);
        Assert.Equal(4, p.bevelMesh.Vertices.Length);
        // The outline is closed, so two points make two edges, there and back, with six indices
        // each.
        Assert.Equal(12, p.bevelMesh.Triangles.Length);
    }

    [Fact]
    public void SelfTouchingOutlineFallsBackToTheRobustTriangulation()
    {
        var f = new TerrainFixture(fullBoard: false);
        var p = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene).GetComponent<Poly>()!;
        var lines = new List<string>();
        void Listen(LogLevel l, string s) { if (l == LogLevel.Debug) lines.Add(s); }
        var old = Log.MinLevel;
        // The message is logged at debug level, so the level is lowered here. Both it and the
        // listener are static state and must be restored even when the update throws.
        Log.MinLevel = LogLevel.Debug;
        Log.Written += Listen;
        try
        {
            p.UpdateMesh(new Path64 { new(0, 0), new(400, 0), new(400, 400), new(800, 400), new(800, 800), new(400, 800), new(400, 400), new(0, 400) });
        }
        finally { Log.Written -= Listen; Log.MinLevel = old; }
        Assert.True(p.usedFallback);
        // Two squares of 16 each.
        Assert.Equal(32f, p.area);
        Assert.Equal(32.0, TerrainFixture.TriangleArea(p.mesh), 3);
        Assert.Contains(lines, l => l.Contains("robust triangulation"));
        // Every face triangle is wound like the ear walk's (clockwise on screen), so the mesh gets them all front-facing.
        var v = p.mesh.Vertices;
        var t = p.mesh.Triangles;
        // The cross product is positive here because the mesh holds the walk's clockwise triangles
        // with two corners swapped.
        for (int i = 0; i < t.Length; i += 3)
            Assert.True((v[t[i + 1]].X - v[t[i]].X) * (v[t[i + 2]].Y - v[t[i]].Y) - (v[t[i + 1]].Y - v[t[i]].Y) * (v[t[i + 2]].X - v[t[i]].X) > 0);
    }

    [Fact]
    public void CleanUpReleasesMeshesAndTheWall()
    {
        var f = new TerrainFixture(fullBoard: false);
        var p = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene).GetComponent<Poly>()!;
        // Taken before the clean-up so the wall can still be examined afterwards.
        var wall = p.bevelObject!;
        p.CleanUp();
        // The checks come after one frame; nothing is claimed about the wall before that.
        f.scene.Frame(1f / 60f);
        Assert.True(wall.IsDestroyed);
        Assert.Null(p.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void RedugCellRebuildsMeshesAndColliderWithoutGarbage()
    {
        var f = new TerrainFixture(fullBoard: false);
        var p = Resources.Shared.Load<Template>("Poly")!.Instantiate(f.scene).GetComponent<Poly>()!;
        // Two outlines of different sizes, as successive cuts leave them: a notched square and a
        // finer one with a rounded bite.
        var notched = new Path64 { new(0, 0), new(800, 0), new(800, 800), new(500, 800), new(400, 500), new(300, 800), new(0, 800) };
        var bitten = new Path64 { new(0, 0), new(800, 0), new(800, 800) };
        // The 17 points run from (700, 800) down through (400, 500) to (100, 800), making 21 in
        // the whole outline against 7 in the notched one.
        for (int i = 0; i <= 16; i++)
        {
            double a = Math.PI * i / 16;
            bitten.Add(new IntPoint((long)(400 + 300 * Math.Cos(a)), (long)(800 - 300 * Math.Sin(a))));
        }
        bitten.Add(new IntPoint(0, 800));
        long bytes = 0;
        for (int i = 0; i < 24; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            p.UpdateMesh(i % 2 == 0 ? bitten : notched);
            // Flushing inside the measured span makes the physics work count too, while the frame
            // below stays outside it.
            f.scene.Physics.Flush();
            // The first four rounds show each outline twice and are not counted, which leaves room
            // for buffers to grow; the other twenty must allocate nothing on this thread.
            if (i >= 4) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            f.scene.Frame(1f / 60f);
        }
        Assert.Equal(0, bytes);
        // Round 23 is odd, so the notched outline was applied last: 7 points, 5 triangles, 15
        // indices.
        Assert.Equal(notched.Count, p.GetComponent<PolygonCollider>()!.GetPath(0).Count);
        Assert.Equal(3 * (notched.Count - 2), p.mesh.Triangles.Length);
    }
}
