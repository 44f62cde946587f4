using System.Numerics;
using Burrow.Engine;

namespace Burrow.Demo;

/// <summary>Meshes for the demonstration scene, wound counter-clockwise as seen from their front.</summary>
public static class DemoMeshes
{
    /// <summary>Adds a triangle turned so that its front faces <paramref name="outward"/>.</summary>
    static void AddTriangle(List<int> tris, List<Vector3> v, int a, int b, int c, Vector3 outward)
    {
        // Front-facing when cross(c − a, b − a) points out (counter-clockwise as the viewer sees it).
        if (Vector3.Dot(Vector3.Cross(v[c] - v[a], v[b] - v[a]), outward) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>A sphere of radius 0.5 with u round the equator and v from the bottom pole to the top.</summary>
    public static Mesh Sphere(int segments = 32, int rings = 16)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                v.Add(dir * 0.5f);
                n.Add(dir);
                uv.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            var mid = Vector3.Normalize(v[a] + v[b] + v[c] + v[d] + new Vector3(1e-6f));
            if (r > 0) AddTriangle(tris, v, a, b, d, mid);
            if (r < rings - 1) AddTriangle(tris, v, a, d, c, mid);
        }
        return new Mesh { Name = "sphere", Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var f in axes)
        {
            var t1 = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(f, t1);
            int k = v.Count;
            v.Add((f - t1 - t2) * 0.5f); v.Add((f + t1 - t2) * 0.5f); v.Add((f + t1 + t2) * 0.5f); v.Add((f - t1 + t2) * 0.5f);
            for (int j = 0; j < 4; j++) n.Add(f);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
            AddTriangle(tris, v, k, k + 1, k + 2, f);
            AddTriangle(tris, v, k, k + 2, k + 3, f);
        }
        return new Mesh { Name = "cube", Vertices = v.ToArray(), Normals = n.ToArray(), UV = uv.ToArray(), Triangles = tris.ToArray() };
    }
}
