namespace Burrow.Platform;

/// <summary>
/// Cuts a triangle list into parts of at most <c>maxVertices</c> vertices each (raylib indices are
/// 16-bit), keeping every triangle whole and in order.
/// </summary>
public static class MeshSplitter
{
    /// <summary>One part: the original indices of its vertices, and its triangles in local indices.</summary>
    public sealed record Part(int[] Vertices, ushort[] Triangles);

    public static List<Part> Split(int[] triangles, int vertexCount, int maxVertices = 65535)
    {
        if (maxVertices < 3 || maxVertices > 65535) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var parts = new List<Part>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var verts = new List<int>();
        var tris = new List<ushort>();

        void Flush()
        {
            if (tris.Count == 0) return;
            parts.Add(new Part(verts.ToArray(), tris.ToArray()));
            foreach (int v in verts) remap[v] = -1;
            verts.Clear();
            tris.Clear();
        }

        ushort Map(int v)
        {
            if (remap[v] < 0)
            {
                remap[v] = verts.Count;
                verts.Add(v);
            }
            return (ushort)remap[v];
        }

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            int needed = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 && b != a ? 1 : 0) + (remap[c] < 0 && c != a && c != b ? 1 : 0);
            if (verts.Count + needed > maxVertices) Flush();
            tris.Add(Map(a));
            tris.Add(Map(b));
            tris.Add(Map(c));
        }
        Flush();
        return parts;
    }
}
