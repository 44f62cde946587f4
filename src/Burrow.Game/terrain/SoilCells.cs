using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The live soil cells of each scene and the shape queries digging asks about them. A cell counts
/// as its filled outline: a small shape wholly inside a cell overlaps it.
/// </summary>
public static class SoilCells
{
    sealed class Registry
    {
        public readonly List<Poly> cells = new();
    }

    static readonly ConditionalWeakTable<Scene, Registry> registries = new();

    internal static void Add(Poly p) => registries.GetOrCreateValue(p.Scene).cells.Add(p);

    internal static void Remove(Poly p)
    {
        if (registries.TryGetValue(p.Scene, out var r)) r.cells.Remove(p);
    }

    /// <summary>Every cell of the scene, active or not, in creation order.</summary>
    public static IReadOnlyList<Poly> All(Scene scene) => registries.GetOrCreateValue(scene).cells;

    internal static void ColliderChanged(Poly p) { }

    static bool Live(Poly p) => !p.IsDestroyed && p.GameObject.Layer == SoilLayer.Index && p.GameObject.ActiveInHierarchy && p.colliderPoints.Length >= 3;

    /// <summary>Cells whose filled outline overlaps the circle.</summary>
    public static void OverlapCircle(Scene scene, Vector2 center, float radius, List<Poly> hits)
    {
        hits.Clear();
        var cells = All(scene);
        for (int i = 0; i < cells.Count; i++)
        {
            var p = cells[i];
            if (!Live(p)) continue;
            if (SegmentTouches(p.colliderPoints, center, center, radius)) hits.Add(p);
        }
    }

    /// <summary>Cells the circle touches while it moves from <paramref name="origin"/> over <paramref name="distance"/> along <paramref name="direction"/>.</summary>
    public static void CircleCast(Scene scene, Vector2 origin, float radius, Vector2 direction, float distance, List<Poly> hits)
    {
        hits.Clear();
        var end = origin + direction * distance;
        var cells = All(scene);
        for (int i = 0; i < cells.Count; i++)
        {
            var p = cells[i];
            if (!Live(p)) continue;
            if (SegmentTouches(p.colliderPoints, origin, end, radius)) hits.Add(p);
        }
    }

    /// <summary>Cells whose filled outline overlaps the box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static void OverlapBox(Scene scene, Vector2 center, Vector2 size, float angle, List<Poly> hits)
    {
        hits.Clear();
        float a = angle * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        float hx = MathF.Abs(size.X) / 2, hy = MathF.Abs(size.Y) / 2;
        Span<Vector2> box = stackalloc Vector2[4];
        box[0] = center + new Vector2(hx * c - hy * s, hx * s + hy * c);
        box[1] = center + new Vector2(-hx * c - hy * s, -hx * s + hy * c);
        box[2] = center + new Vector2(-hx * c + hy * s, -hx * s - hy * c);
        box[3] = center + new Vector2(hx * c + hy * s, hx * s - hy * c);
        var cells = All(scene);
        for (int i = 0; i < cells.Count; i++)
        {
            var p = cells[i];
            if (!Live(p)) continue;
            if (PolygonsOverlap(p.colliderPoints, box)) hits.Add(p);
        }
    }

    // ---- geometry ----

    /// <summary>Whether the filled polygon comes within <paramref name="r"/> of the segment ab.</summary>
    internal static bool SegmentTouches(ReadOnlySpan<Vector2> poly, Vector2 a, Vector2 b, float r)
    {
        float minX = MathF.Min(a.X, b.X) - r, maxX = MathF.Max(a.X, b.X) + r;
        float minY = MathF.Min(a.Y, b.Y) - r, maxY = MathF.Max(a.Y, b.Y) + r;
        bool anyNear = false;
        for (int i = 0; i < poly.Length; i++)
        {
            var v = poly[i];
            if (v.X >= minX && v.X <= maxX && v.Y >= minY && v.Y <= maxY) { anyNear = true; break; }
        }
        if (!anyNear && !BoundsOverlap(poly, minX, minY, maxX, maxY)) return false;
        if (Contains(poly, a)) return true;
        float r2 = r * r;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if (SegmentSegmentDistSq(a, b, poly[j], poly[i]) <= r2) return true;
        return false;
    }

    static bool BoundsOverlap(ReadOnlySpan<Vector2> poly, float minX, float minY, float maxX, float maxY)
    {
        float pminX = float.MaxValue, pminY = float.MaxValue, pmaxX = float.MinValue, pmaxY = float.MinValue;
        foreach (var v in poly)
        {
            pminX = MathF.Min(pminX, v.X); pmaxX = MathF.Max(pmaxX, v.X);
            pminY = MathF.Min(pminY, v.Y); pmaxY = MathF.Max(pmaxY, v.Y);
        }
        return pminX <= maxX && pmaxX >= minX && pminY <= maxY && pmaxY >= minY;
    }

    internal static bool PolygonsOverlap(ReadOnlySpan<Vector2> poly, ReadOnlySpan<Vector2> convex)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var v in convex)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        if (!BoundsOverlap(poly, minX, minY, maxX, maxY)) return false;
        if (Contains(poly, convex[0]) || Contains(convex, poly[0])) return true;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            for (int k = 0, l = convex.Length - 1; k < convex.Length; l = k++)
                if (SegmentSegmentDistSq(poly[j], poly[i], convex[l], convex[k]) <= 0f) return true;
        return false;
    }

    /// <summary>Even-odd point-in-polygon test.</summary>
    internal static bool Contains(ReadOnlySpan<Vector2> poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    static float PointSegmentDistSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    internal static float SegmentSegmentDistSq(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        float denom = Cross(r, s);
        if (denom != 0f)
        {
            float t = Cross(c - a, s) / denom;
            float u = Cross(c - a, r) / denom;
            if (t >= 0f && t <= 1f && u >= 0f && u <= 1f) return 0f;
        }
        return MathF.Min(MathF.Min(PointSegmentDistSq(a, c, d), PointSegmentDistSq(b, c, d)),
                         MathF.Min(PointSegmentDistSq(c, a, b), PointSegmentDistSq(d, a, b)));
    }
}

/// <summary>The physics layer of the soil cells.</summary>
public static class SoilLayer
{
    public const int Index = 8;
    public const int Mask = 1 << Index;
    public const string Name = "soil";
    public const string Tag = "soil";
}
