using System.Numerics;
using EMesh = Burrow.Engine.Mesh;

namespace Burrow.Platform;

/// <summary>
/// Finds the faces that pieces of one solid share: a flat four-cornered face (two triangles in a
/// row that share an edge) of one mesh whose four corners are exactly those of a face of another
/// mesh turned the other way. Where two sand cells meet, the side wall of each lies against the
/// other's and is covered by the neighbour's front face: neither can ever be seen, yet a software
/// rasteriser would shade both before the depth test threw them away. Corners must match exactly,
/// so a wall only partly covered (a neighbour dug along part of the seam) is kept whole.
/// Buffers are kept between calls: finding allocates nothing once they have grown to the board.
/// </summary>
public sealed class SharedFaces
{
    struct Quad : IEquatable<Quad>
    {
        public Vector3 A, B, C, D;

        public bool Equals(Quad o) => A == o.A && B == o.B && C == o.C && D == o.D;
        public override bool Equals(object? obj) => obj is Quad q && Equals(q);
        public override int GetHashCode() => HashCode.Combine(A, B, C, D);
    }

    struct Seen
    {
        public int Mesh, Triangle;
        public Vector3 Normal;
    }

    readonly Dictionary<Quad, Seen> open;
    bool[] hidden;

    public SharedFaces(int triangles = 16384)
    {
        hidden = new bool[triangles];
        open = new Dictionary<Quad, Seen>(triangles / 2);
    }

    /// <summary>Triangles left out by the last <see cref="Find"/>.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>
    /// Marks the shared faces of <paramref name="meshes"/>. The result is indexed by triangle, the
    /// meshes' triangles counted one after another in list order; it is valid until the next call.
    /// </summary>
    public bool[] Find(IReadOnlyList<EMesh> meshes)
    {
        int total = 0;
        for (int i = 0; i < meshes.Count; i++) total += meshes[i].Triangles.Length / 3;
        if (hidden.Length < total) hidden = new bool[Math.Max(total, hidden.Length * 2)];
        else Array.Clear(hidden, 0, total);
        open.Clear();
        HiddenCount = 0;

        int first = 0;
        for (int mi = 0; mi < meshes.Count; mi++)
        {
            var mesh = meshes[mi];
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            int count = t.Length / 3;
            for (int k = 0; k + 1 < count; k++)
            {
                if (!AsQuad(v, t, k, out var quad, out var normal)) continue;
                int g = first + k;
                if (open.TryGetValue(quad, out var other))
                {
                    // The same corners turned the same way, or twice in one mesh, is no seam: keep both.
                    if (other.Mesh != mi && Vector3.Dot(other.Normal, normal) < 0f)
                    {
                        hidden[other.Triangle] = hidden[other.Triangle + 1] = true;
                        hidden[g] = hidden[g + 1] = true;
                        HiddenCount += 4;
                        open.Remove(quad);
                    }
                }
                else open.Add(quad, new Seen { Mesh = mi, Triangle = g, Normal = normal });
                k++; // the quad's second triangle
            }
            first += count;
        }
        return hidden;
    }

    /// <summary>
    /// Whether triangles <paramref name="k"/> and k+1 make a flat face of four distinct corners;
    /// gives the corners in a fixed order and the face's unnormalised normal.
    /// </summary>
    static bool AsQuad(Vector3[] v, int[] t, int k, out Quad quad, out Vector3 normal)
    {
        quad = default;
        normal = default;
        int a = t[3 * k], b = t[3 * k + 1], c = t[3 * k + 2];
        int d = t[3 * k + 3], e = t[3 * k + 4], f = t[3 * k + 5];
        if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length
            || (uint)d >= (uint)v.Length || (uint)e >= (uint)v.Length || (uint)f >= (uint)v.Length) return false;
        // The second triangle shares two corners with the first and adds one.
        int shared = 0, extra = -1;
        if (d == a || d == b || d == c) shared++; else extra = d;
        if (e == a || e == b || e == c) shared++; else extra = e;
        if (f == a || f == b || f == c) shared++; else extra = f;
        if (shared != 2) return false;
        Vector3 pa = v[a], pb = v[b], pc = v[c], pd = v[extra];
        normal = Vector3.Cross(pb - pa, pc - pa);
        float area2 = normal.LengthSquared();
        if (!(area2 > 0f)) return false;
        // Flat: the fourth corner lies in the first triangle's plane.
        float off = Vector3.Dot(normal, pd - pa);
        float size = MathF.Max(MathF.Max((pb - pa).LengthSquared(), (pc - pa).LengthSquared()), (pd - pa).LengthSquared());
        if (off * off > 1e-8f * area2 * size) return false;
        if (pd == pa || pd == pb || pd == pc) return false;
        Sort(ref pa, ref pb);
        Sort(ref pc, ref pd);
        Sort(ref pa, ref pc);
        Sort(ref pb, ref pd);
        Sort(ref pb, ref pc);
        quad = new Quad { A = pa, B = pb, C = pc, D = pd };
        return true;
    }

    static void Sort(ref Vector3 p, ref Vector3 q)
    {
        if (Before(q, p)) (p, q) = (q, p);
    }

    static bool Before(Vector3 p, Vector3 q) =>
        p.X != q.X ? p.X < q.X : p.Y != q.Y ? p.Y < q.Y : p.Z < q.Z;
}
