// Outline helpers for the collider shapes: cleaning, convex splitting, inside tests.
//
// Guarantees:
// - A cleaned outline has no points closer than the minimum distance, no zero-width spikes and no
//   points lying straight between their neighbours, which chains accept silently but collide
//   badly on.
// - Convex pieces stay within the engine's vertex limit and have area; an outline that cannot be
//   split is logged and skipped, never thrown out of a build.

using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Burrow.Engine;

/// <summary>Outline helpers: cleaning for chains, convex splitting for dynamic bodies, inside tests.</summary>
internal static class Outline
{
    public const float MinPointDistance = 0.005f;

    /// <summary>
    /// Drops points closer than <see cref="MinPointDistance"/> to their neighbour (wrapping round when
    /// closed), spikes that fold back on themselves and points that lie straight between their
    /// neighbours, until none are left. Chains built from such points are accepted silently but
    /// collide badly.
    /// </summary>
    public static void Clean(Vertices v, bool closed)
    {
        const float minSq = MinPointDistance * MinPointDistance;
        bool changed = true;
        int guard = 0;
        while (changed && guard++ < 64)
        {
            changed = false;
            int min = closed ? 3 : 2;
            for (int i = 0; i < v.Count && v.Count >= min;)
            {
                int j = i + 1;
                if (j == v.Count)
                {
                    if (!closed) break;
                    j = 0;
                }
                if ((v[i] - v[j]).LengthSquared() < minSq)
                {
                    v.RemoveAt(j);
                    changed = true;
                    if (j == 0) break;
                    continue;
                }
                i++;
            }
            if (v.Count < min) return;
            int first = closed ? 0 : 1, last = closed ? v.Count : v.Count - 1;
            for (int i = first; i < last && v.Count >= min;)
            {
                int n = v.Count;
                var p = v[(i - 1 + n) % n];
                var c = v[i];
                var q = v[(i + 1) % n];
                var a = c - p;
                var b = q - c;
                float cross = a.X * b.Y - a.Y * b.X;
                float la = a.Length(), lb = b.Length();
                if (MathF.Abs(cross) <= 1e-4f * la * lb)
                {
                    // Straight through or folding back: the point adds nothing or a zero-width spike.
                    v.RemoveAt(i);
                    changed = true;
                    last--;
                    continue;
                }
                i++;
            }
        }
    }

    /// <summary>Splits a simple outline into convex polygons of at most the engine's vertex limit.</summary>
    public static void AddConvexPieces(Vertices v, List<Shape> into, Collider owner)
    {
        v.ForceCounterClockWise();
        int max = nkast.Aether.Physics2D.Settings.MaxPolygonVertices;
        if (v.Count <= max && v.IsConvex())
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        List<Vertices>? pieces = null;
        try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, false); }
        catch (Exception) { pieces = null; }
        if (pieces == null || pieces.Count == 0)
        {
            try { pieces = Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, false); }
            catch (Exception e)
            {
                Log.Warning($"{owner}: outline could not be split into convex pieces ({e.Message}): outline skipped");
                return;
            }
        }
        foreach (var piece in pieces)
        {
            if (piece.Count < 3) continue;
            if (piece.Count <= max) AddPiece(piece, into);
            else
            {
                // A convex piece over the limit: a fan of smaller convex pieces.
                for (int s = 1; s < piece.Count - 1; s += max - 2)
                {
                    var fan = new Vertices(max) { piece[0] };
                    for (int k = s; k < Math.Min(piece.Count, s + max - 1); k++) fan.Add(piece[k]);
                    if (fan.Count >= 3) AddPiece(fan, into);
                }
            }
        }
    }

    static void AddPiece(Vertices piece, List<Shape> into)
    {
        if (MathF.Abs(piece.GetSignedArea()) < 1e-6f) return;
        piece.ForceCounterClockWise();
        into.Add(new PolygonShape(piece, 1f));
    }

    /// <summary>
    /// Makes <paramref name="chain"/> the closed chain of <paramref name="loop"/>, reusing its point
    /// list: the points, the first one again to close it, and the neighbours of the seam, exactly as
    /// the engine's own loop constructor sets them.
    /// </summary>
    public static ChainShape FillLoop(ChainShape chain, Vertices loop)
    {
        var pts = chain.Vertices ??= new Vertices(loop.Count + 1);
        CopyPoints(loop, pts);
        pts.Add(loop[0]);
        chain.PrevVertex = pts[pts.Count - 2];
        chain.NextVertex = pts[1];
        return chain;
    }

    /// <summary>Copies a chain's points and seam neighbours into another chain (no allocation once it has room).</summary>
    public static void CopyChain(ChainShape from, ChainShape to)
    {
        CopyPoints(from.Vertices, to.Vertices);
        to.PrevVertex = from.PrevVertex;
        to.NextVertex = from.NextVertex;
        if (to.Density != from.Density) to.Density = from.Density;
    }

    // Room for one point more than the source, for the closing point of a loop.
    static void CopyPoints(Vertices from, Vertices into)
    {
        into.Clear();
        if (into.Capacity < from.Count + 1) into.Capacity = Math.Max(from.Count + 1, into.Capacity * 2);
        for (int i = 0; i < from.Count; i++) into.Add(from[i]);
    }

    /// <summary>Even-odd inside test of a closed loop.</summary>
    public static bool Contains(Vertices loop, AVec p)
    {
        bool inside = false;
        int n = loop.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = loop[i];
            var b = loop[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
