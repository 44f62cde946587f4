using System.Numerics;
using System.Runtime.InteropServices;

namespace Burrow.Game;

/// <summary>
/// Ear-clipping triangulation of a simple polygon. The walk always runs counter-clockwise over the
/// points, so a clockwise outline comes out wound the same way on screen as a counter-clockwise one.
/// A corner whose triangle touches another outline vertex is never cut, so a self-touching outline
/// can leave the walk unfinished: <see cref="Triangulate()"/> then returns what it found.
/// One instance can be reused for many outlines without allocating.
/// </summary>
public sealed class Triangulator
{
    public readonly List<Vector2> m_points = new();
    /// <summary>Signed area found by the last <see cref="Triangulate()"/>; counter-clockwise is positive.</summary>
    public float area;
    /// <summary>Whether the last walk cut every ear (false when it gave up early).</summary>
    public bool finished;

    readonly List<int> work = new();

    public Triangulator() { }

    public Triangulator(Vector2[] points) => m_points.AddRange(points);

    /// <summary>Replaces the points, keeping the buffers.</summary>
    public void SetPoints(IReadOnlyList<Vector2> points)
    {
        m_points.Clear();
        for (int i = 0; i < points.Count; i++) m_points.Add(points[i]);
    }

    public int[] Triangulate()
    {
        var list = new List<int>();
        Triangulate(list);
        return list.ToArray();
    }

    /// <summary>Appends the triangle indices (three per triangle) to <paramref name="indices"/>.</summary>
    public void Triangulate(List<int> indices)
    {
        int start = indices.Count;
        int n = m_points.Count;
        finished = false;
        if (n < 3) return;
        float a = Area();
        area = a;
        var V = work;
        V.Clear();
        if (a > 0) for (int k = 0; k < n; k++) V.Add(k);
        else for (int k = 0; k < n; k++) V.Add(n - 1 - k);

        int nv = n;
        int count = 2 * nv;
        int v = nv - 1;
        while (nv > 2)
        {
            if (count-- <= 0) return;
            int u = v;
            if (nv <= u) u = 0;
            v = u + 1;
            if (nv <= v) v = 0;
            int w = v + 1;
            if (nv <= w) w = 0;
            if (Snip(u, v, w, nv, CollectionsMarshal.AsSpan(V)))
            {
                indices.Add(V[u]);
                indices.Add(V[v]);
                indices.Add(V[w]);
                V.RemoveAt(v);
                nv--;
                count = 2 * nv;
            }
        }
        indices.Reverse(start, indices.Count - start);
        finished = true;
    }

    public float Area()
    {
        int n = m_points.Count;
        float sum = 0f;
        for (int p = n - 1, q = 0; q < n; p = q++)
        {
            Vector2 P = m_points[p], Q = m_points[q];
            sum += P.X * Q.Y - Q.X * P.Y;
        }
        return sum * 0.5f;
    }

    public bool Snip(int u, int v, int w, int n, int[] V) => Snip(u, v, w, n, (ReadOnlySpan<int>)V);

    bool Snip(int u, int v, int w, int n, ReadOnlySpan<int> V)
    {
        Vector2 A = m_points[V[u]], B = m_points[V[v]], C = m_points[V[w]];
        if (float.Epsilon > (B.X - A.X) * (C.Y - A.Y) - (B.Y - A.Y) * (C.X - A.X)) return false;
        for (int p = 0; p < n; p++)
        {
            if (p == u || p == v || p == w) continue;
            if (InsideTriangle(A, B, C, m_points[V[p]])) return false;
        }
        return true;
    }

    /// <summary>Whether P lies inside or on the triangle ABC (counter-clockwise).</summary>
    public static bool InsideTriangle(Vector2 A, Vector2 B, Vector2 C, Vector2 P)
    {
        float aCROSSbp = (C.X - B.X) * (P.Y - B.Y) - (C.Y - B.Y) * (P.X - B.X);
        float bCROSScp = (A.X - C.X) * (P.Y - C.Y) - (A.Y - C.Y) * (P.X - C.X);
        float cCROSSap = (B.X - A.X) * (P.Y - A.Y) - (B.Y - A.Y) * (P.X - A.X);
        return aCROSSbp >= 0f && bCROSScp >= 0f && cCROSSap >= 0f;
    }
}
