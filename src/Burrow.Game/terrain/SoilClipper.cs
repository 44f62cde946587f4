using Clipper2Lib;

namespace Burrow.Game;

/// <summary>
/// Subtracts a cutter from a cell outline and hands back the remainder as simple counter-clockwise
/// pieces. A cutter that lies inside the outline leaves a hole; the piece around it is split along
/// a line through the hole until no piece has a hole left, so every piece draws and collides as
/// the sand it is, and the hole stays open. Buffers are kept between calls (main thread only).
/// </summary>
public sealed class SoilClipper
{
    readonly Clipper64 clipper = new();
    // Splitting a holed piece runs further clips while the first one's pieces are still being read.
    readonly Clipper64 splitClipper = new();
    readonly Paths64 subject = new();
    readonly Paths64 clip = new();
    readonly PolyTree64 tree = new();
    readonly Paths64 flat = new();
    // Cuts have no open paths; handing the library this list saves it making one per cut.
    readonly Paths64 openPaths = new();
    readonly List<PolyTree64> spareTrees = new();
    int treesInUse;

    /// <summary>The pieces found by the last <see cref="Cut"/>, in the order the library gave them.</summary>
    public readonly List<Path64> pieces = new();
    /// <summary>How many holes the last cut had to open by splitting.</summary>
    public int holesSplit;
    /// <summary>
    /// The last cutter lay wholly apart from an outline that a lone clip leaves as it is: nothing was
    /// clipped and <see cref="pieces"/> holds the outline itself.
    /// </summary>
    public bool untouched;

    /// <summary>
    /// Difference of <paramref name="outline"/> and <paramref name="cutter"/>; fills <see cref="pieces"/>.
    /// <paramref name="outlineSettled"/> says a clip that misses the outline is known to give it back
    /// unchanged (it did before), so a cutter that lies apart from it needs no clip at all.
    /// </summary>
    public void Cut(List<IntPoint> outline, List<IntPoint> cutter, bool outlineSettled = false)
    {
        pieces.Clear();
        holesSplit = 0;
        depth = 0;
        treesInUse = 0;
        untouched = false;
        var outlinePath = AsPath(outline);
        var cutterPath = AsPath(cutter);

        // Answers known without the library: an outline inside the cutter is gone; one apart from it stays.
        var overlap = Relate(outlinePath, cutterPath);
        if (overlap == Overlap.OutlineInside) return;
        if (overlap == Overlap.Apart && outlineSettled)
        {
            untouched = true;
            pieces.Add(outlinePath);
            return;
        }

        subject.Clear();
        clip.Clear();
        subject.Add(outlinePath);
        clip.Add(cutterPath);
        clipper.Clear();
        clipper.AddSubject(subject);
        clipper.AddClip(clip);

        // The difference comes back already simplified: the library resolves self-intersections
        // itself, so a second pass with the positive rule would hand back the same polygons.
        // Without holes, the flat list is the tree's outer contours in the same order and costs
        // less; a cutter inside the outline, or a flat answer that turns out to hold a hole, takes
        // the tree.
        if (overlap != Overlap.CutterInside)
        {
            flat.Clear();
            clipper.Execute(ClipType.Difference, FillRule.EvenOdd, flat, openPaths);
            if (!HasHole(flat))
            {
                for (int i = 0; i < flat.Count; i++) AddPiece(flat[i]);
                return;
            }
        }
        tree.Clear();
        clipper.Execute(ClipType.Difference, FillRule.EvenOdd, tree, openPaths);
        CollectOuters(tree);
    }

    static bool HasHole(Paths64 paths)
    {
        for (int i = 0; i < paths.Count; i++)
            if (Clipper.Area(paths[i]) < 0) return true;
        return false;
    }

    enum Overlap { Crossing, Apart, OutlineInside, CutterInside }

    /// <summary>
    /// How two outlines lie: their boundaries meet (touching counts), or one lies wholly inside the
    /// other, or they lie apart. Exact in integers.
    /// </summary>
    static Overlap Relate(Path64 outline, Path64 cutter)
    {
        if (outline.Count < 3 || cutter.Count < 3) return Overlap.Crossing;
        var ob = Clipper.GetBounds(outline);
        var cb = Clipper.GetBounds(cutter);
        if (cb.left > ob.right || cb.right < ob.left || cb.top > ob.bottom || cb.bottom < ob.top) return Overlap.Apart;
        int n = outline.Count, m = cutter.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[i + 1 == n ? 0 : i + 1];
            long minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
            if (maxX < cb.left || minX > cb.right || maxY < cb.top || minY > cb.bottom) continue;
            for (int j = 0; j < m; j++)
            {
                var c = cutter[j];
                var d = cutter[j + 1 == m ? 0 : j + 1];
                if (Math.Max(c.X, d.X) < minX || Math.Min(c.X, d.X) > maxX || Math.Max(c.Y, d.Y) < minY || Math.Min(c.Y, d.Y) > maxY) continue;
                if (SegmentsMeet(a, b, c, d)) return Overlap.Crossing;
            }
        }
        // The boundaries never meet, so one vertex tells where the whole outline lies.
        if (Clipper.PointInPolygon(outline[0], cutter) == PointInPolygonResult.IsInside) return Overlap.OutlineInside;
        if (Clipper.PointInPolygon(cutter[0], outline) == PointInPolygonResult.IsInside) return Overlap.CutterInside;
        return Overlap.Apart;
    }

    static long Cross(IntPoint o, IntPoint a, IntPoint b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether segments ab and cd share a point (crossing, touching or overlapping).</summary>
    static bool SegmentsMeet(IntPoint a, IntPoint b, IntPoint c, IntPoint d)
    {
        long d1 = Cross(c, d, a), d2 = Cross(c, d, b), d3 = Cross(a, b, c), d4 = Cross(a, b, d);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && WithinBox(c, d, a)) || (d2 == 0 && WithinBox(c, d, b))
            || (d3 == 0 && WithinBox(a, b, c)) || (d4 == 0 && WithinBox(a, b, d));
    }

    static bool WithinBox(IntPoint p, IntPoint q, IntPoint v) =>
        v.X >= Math.Min(p.X, q.X) && v.X <= Math.Max(p.X, q.X) && v.Y >= Math.Min(p.Y, q.Y) && v.Y <= Math.Max(p.Y, q.Y);

    static Path64 AsPath(List<IntPoint> points) => points as Path64 ?? new Path64(points);

    /// <summary>Walks outer contours (and islands inside holes) of a tree into pieces.</summary>
    void CollectOuters(PolyPathBase node)
    {
        for (int i = 0; i < node.Count; i++)
        {
            var outer = Child(node, i);
            if (outer.Polygon == null) continue;
            if (outer.Count == 0) AddPiece(outer.Polygon);
            else SplitAcrossHoles(outer);
            // Islands inside this outer's holes are outers of their own.
            for (int h = 0; h < outer.Count; h++) CollectOuters(Child(outer, h));
        }
    }

    static PolyPath64 Child(PolyPathBase node, int i) => ((PolyPath64)node)[i];

    void AddPiece(Path64 p)
    {
        if (p.Count < 3 || Clipper.Area(p) <= 0) return;
        if (!TouchesItself(p))
        {
            pieces.Add(p);
            return;
        }
        // The outline meets itself at a point: take it apart there so every piece is simple.
        var loops = SplitAtTouches(p);
        Path64? hole = null;
        foreach (var l in loops)
            if (Clipper.Area(l) < 0) { hole = l; break; }
        if (hole == null || depth > 24)
        {
            foreach (var l in loops)
                if (l.Count >= 3 && Clipper.Area(l) > 0) pieces.Add(l);
            return;
        }
        // A hole that touches the outline at one point: open it like any other hole.
        var parts = new Paths64(loops.Count);
        foreach (var l in loops) if (l.Count >= 3) parts.Add(l);
        SplitParts(parts, hole);
    }

    int depth;

    /// <summary>Whether some vertex repeats or lies on an edge it does not belong to.</summary>
    bool TouchesItself(Path64 p)
    {
        int n = p.Count;
        var seen = seenPoints;
        seen.Clear();
        for (int i = 0; i < n; i++)
            if (!seen.Add(p[i])) return true;
        for (int k = 0; k < n; k++)
        {
            var a = p[k];
            var b = p[k + 1 == n ? 0 : k + 1];
            long minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X), minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
            for (int m = 0; m < n; m++)
            {
                var v = p[m];
                if (v.X < minX || v.X > maxX || v.Y < minY || v.Y > maxY) continue;
                if (m == k || m == (k + 1) % n) continue;
                if (OnSegment(v, a, b)) return true;
            }
        }
        return false;
    }

    readonly HashSet<IntPoint> seenPoints = new();

    static bool OnSegment(IntPoint v, IntPoint a, IntPoint b) =>
        (b.X - a.X) * (v.Y - a.Y) - (b.Y - a.Y) * (v.X - a.X) == 0 && v != a && v != b;

    /// <summary>Splits an outline into loops at every point where it meets itself.</summary>
    static List<Path64> SplitAtTouches(Path64 p)
    {
        var pts = new Path64(p);
        // A vertex lying on another edge becomes a vertex of that edge too.
        for (bool changed = true; changed;)
        {
            changed = false;
            for (int k = 0; k < pts.Count && !changed; k++)
            {
                var a = pts[k];
                var b = pts[(k + 1) % pts.Count];
                for (int m = 0; m < pts.Count; m++)
                {
                    var v = pts[m];
                    if (m == k || m == (k + 1) % pts.Count) continue;
                    if (v.X < Math.Min(a.X, b.X) || v.X > Math.Max(a.X, b.X) || v.Y < Math.Min(a.Y, b.Y) || v.Y > Math.Max(a.Y, b.Y)) continue;
                    if (!OnSegment(v, a, b)) continue;
                    pts.Insert(k + 1, v);
                    changed = true;
                    break;
                }
            }
        }
        var result = new List<Path64>();
        var todo = new Stack<Path64>();
        todo.Push(pts);
        var first = new Dictionary<IntPoint, int>();
        while (todo.Count > 0)
        {
            var loop = todo.Pop();
            first.Clear();
            int i = -1, j = -1;
            for (int k = 0; k < loop.Count; k++)
            {
                if (first.TryGetValue(loop[k], out int at)) { i = at; j = k; break; }
                first[loop[k]] = k;
            }
            if (i < 0)
            {
                if (loop.Count >= 3 && Clipper.Area(loop) != 0) result.Add(loop);
                continue;
            }
            todo.Push(new Path64(loop.GetRange(i, j - i)));
            var rest = new Path64(loop.GetRange(0, i));
            rest.AddRange(loop.GetRange(j, loop.Count - j));
            todo.Push(rest);
        }
        return result;
    }

    /// <summary>Cuts an outer contour with holes along a line through its first hole, then treats each half again.</summary>
    void SplitAcrossHoles(PolyPath64 outer)
    {
        var parts = new Paths64(outer.Count + 1) { outer.Polygon! };
        for (int h = 0; h < outer.Count; h++) parts.Add(Child(outer, h).Polygon!);
        SplitParts(parts, Child(outer, 0).Polygon!);
    }

    /// <summary>Cuts the region of <paramref name="parts"/> (positive fill) along a line through <paramref name="hole"/>.</summary>
    void SplitParts(Paths64 parts, Path64 hole)
    {
        var hb = Clipper.GetBounds(hole);
        var ob = Clipper.GetBounds(parts);
        bool vertical = hb.right - hb.left >= hb.bottom - hb.top;
        long span = vertical ? hb.right - hb.left : hb.bottom - hb.top;
        depth++;
        if (span < 2)
        {
            // A hole too small to split (a hundredth of a unit across) is filled in instead.
            parts.Remove(hole);
            Reassemble(parts);
            depth--;
            return;
        }
        holesSplit++;
        long mid = vertical ? hb.left + span / 2 : hb.top + span / 2;
        Rect64 first = vertical ? new Rect64(ob.left - 1, ob.top - 1, mid, ob.bottom + 1) : new Rect64(ob.left - 1, ob.top - 1, ob.right + 1, mid);
        Rect64 second = vertical ? new Rect64(mid, ob.top - 1, ob.right + 1, ob.bottom + 1) : new Rect64(ob.left - 1, mid, ob.right + 1, ob.bottom + 1);
        Half(parts, first);
        Half(parts, second);
        depth--;
    }

    void Half(Paths64 parts, Rect64 rect)
    {
        var c = splitClipper;
        c.Clear();
        c.AddSubject(parts);
        c.AddClip(rect.AsPath());
        var t = NextTree();
        c.Execute(ClipType.Intersection, FillRule.Positive, t);
        CollectOuters(t);
    }

    void Reassemble(Paths64 parts)
    {
        var c = splitClipper;
        c.Clear();
        c.AddSubject(parts);
        var t = NextTree();
        c.Execute(ClipType.Union, FillRule.Positive, t);
        CollectOuters(t);
    }

    PolyTree64 NextTree()
    {
        if (treesInUse == spareTrees.Count) spareTrees.Add(new PolyTree64());
        var t = spareTrees[treesInUse++];
        t.Clear();
        return t;
    }
}
