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
    readonly Paths64 subject = new();
    readonly Paths64 clip = new();
    readonly Paths64 difference = new();
    readonly PolyTree64 tree = new();
    readonly List<PolyTree64> spareTrees = new();
    int treesInUse;

    /// <summary>The pieces found by the last <see cref="Cut"/>, in the order the library gave them.</summary>
    public readonly List<Path64> pieces = new();
    /// <summary>How many holes the last cut had to open by splitting.</summary>
    public int holesSplit;

    /// <summary>Difference of <paramref name="outline"/> and <paramref name="cutter"/>; fills <see cref="pieces"/>.</summary>
    public void Cut(List<IntPoint> outline, List<IntPoint> cutter)
    {
        pieces.Clear();
        holesSplit = 0;
        treesInUse = 0;
        subject.Clear();
        clip.Clear();
        subject.Add(AsPath(outline));
        clip.Add(AsPath(cutter));

        clipper.Clear();
        clipper.AddSubject(subject);
        clipper.AddClip(clip);
        difference.Clear();
        clipper.Execute(ClipType.Difference, FillRule.EvenOdd, difference);

        // Simplification with the positive rule also splits outlines that touch themselves.
        clipper.Clear();
        clipper.AddSubject(difference);
        tree.Clear();
        clipper.Execute(ClipType.Union, FillRule.Positive, tree);
        CollectOuters(tree);
    }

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
        pieces.Add(p);
    }

    /// <summary>Cuts an outer contour with holes along a line through its first hole, then treats each half again.</summary>
    void SplitAcrossHoles(PolyPath64 outer)
    {
        var hole = Child(outer, 0).Polygon!;
        var hb = Clipper.GetBounds(hole);
        var ob = Clipper.GetBounds(outer.Polygon!);
        bool vertical = hb.right - hb.left >= hb.bottom - hb.top;
        long span = vertical ? hb.right - hb.left : hb.bottom - hb.top;
        var parts = new Paths64(outer.Count + 1) { outer.Polygon! };
        for (int h = 0; h < outer.Count; h++) parts.Add(Child(outer, h).Polygon!);
        if (span < 2)
        {
            // A hole too small to split (a hundredth of a unit across) is filled in instead.
            parts.RemoveAt(1);
            Reassemble(parts);
            return;
        }
        holesSplit++;
        long mid = vertical ? hb.left + span / 2 : hb.top + span / 2;
        Rect64 first = vertical ? new Rect64(ob.left - 1, ob.top - 1, mid, ob.bottom + 1) : new Rect64(ob.left - 1, ob.top - 1, ob.right + 1, mid);
        Rect64 second = vertical ? new Rect64(mid, ob.top - 1, ob.right + 1, ob.bottom + 1) : new Rect64(ob.left - 1, mid, ob.right + 1, ob.bottom + 1);
        Half(parts, first);
        Half(parts, second);
    }

    void Half(Paths64 parts, Rect64 rect)
    {
        var c = new Clipper64();
        c.AddSubject(parts);
        c.AddClip(rect.AsPath());
        var t = NextTree();
        c.Execute(ClipType.Intersection, FillRule.Positive, t);
        CollectOuters(t);
    }

    void Reassemble(Paths64 parts)
    {
        var c = new Clipper64();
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
