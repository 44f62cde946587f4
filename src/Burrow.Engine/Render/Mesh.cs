using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// Triangles as plain data: vertices, normals, UVs, optional vertex colours and a triangle list
/// (three indices each, counter-clockwise as the viewer sees the front face). UVs have their origin at
/// the bottom left of the picture (v grows upward, while <see cref="Texture"/> rows run from the top:
/// the renderer flips). The renderer re-uploads when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] UV { get; set; } = Array.Empty<Vector2>();
    public Color[]? Colors { get; set; }
    public int[] Triangles { get; set; } = Array.Empty<int>();
    public int Version { get; private set; }
    /// <summary>Backend handle, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => Vertices.Length;

    public void MarkChanged() => Version++;

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Normals = Array.Empty<Vector3>();
        UV = Array.Empty<Vector2>();
        Colors = null;
        Triangles = Array.Empty<int>();
        MarkChanged();
    }

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Front faces wind counter-clockwise as seen from the viewer, who looks along +z.
            var fn = Vector3.Cross(Vertices[c] - Vertices[a], Vertices[b] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : -Vector3.UnitZ;
        Normals = n;
        MarkChanged();
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }
}
