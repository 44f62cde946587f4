using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Drawing the stroke still to dig: a ring at the next point, dots along the stroke (those already dug
// stay hidden), an arrow head at its end and a smooth line through the remaining points.
public partial class SolutionScript : Component
{
    /// <summary>Depth of the markers and dots, in front of the sand.</summary>
    public const float zPos = -0.7f;
    /// <summary>Depth of the line, in front of the markers.</summary>
    public const float lineZ = -1f;
    /// <summary>Line samples between two line points.</summary>
    const int CurveSteps = 6;

    /// <summary>How many times the arrow was drawn (a redraw only happens when the index moves on).</summary>
    public int draws;

    /// <summary>The resampled stroke of the last drawing, and the dots thinned from it.</summary>
    public readonly List<Vector2> resampled = new(), dots = new();
    /// <summary>The first entry of <see cref="dots"/> that is still to dig.</summary>
    public int dotMark;

    // Objects made once and reused: clearing the arrow hides them instead of freeing them.
    readonly Stack<SceneObject> freeDots = new(), freeLinePoints = new();
    readonly List<SceneObject> dotObjects = new();
    readonly List<Vector3> curvePoints = new();

    protected override void Awake()
    {
        SolutionArrowTemplates.Register(Resources.Shared);
        var tm = TemplateManager.instance;
        startTemplate ??= tm?.getTemplate(SolutionArrowTemplates.StartName) ?? Resources.Shared.Load<Template>(SolutionArrowTemplates.StartName);
        dotTemplate ??= tm?.getTemplate(SolutionArrowTemplates.DotName) ?? Resources.Shared.Load<Template>(SolutionArrowTemplates.DotName);
        endTemplate ??= tm?.getTemplate(SolutionArrowTemplates.EndName) ?? Resources.Shared.Load<Template>(SolutionArrowTemplates.EndName);
        linePointTemplate ??= tm?.getTemplate(SolutionArrowTemplates.LinePointName) ?? Resources.Shared.Load<Template>(SolutionArrowTemplates.LinePointName);
    }

    /// <summary>Draws the stroke from drag point <paramref name="fromIndex"/> on; nothing when that index is already drawn.</summary>
    public void UpdateArrow1(List<DragPos> dragList, int fromIndex)
    {
        if (fromIndex == lastDragIndex) return;
        CleanUp(false);
        if (fromIndex >= dragList.Count || fromIndex < 0)
        {
            lastDragIndex = fromIndex;
            return;
        }
        draws++;
        if (line != null)
        {
            line.Visible = true;
            line.Material ??= SolutionArrowTemplates.Mark;
        }

        int mark = Resample(dragList, fromIndex, resampled, out _);
        dotMark = Thin(resampled, mark, dragList[^1].ToVector2(), dots);

        var from = dragList[fromIndex].ToVector2();
        startTRN ??= Make(startTemplate, "Start")?.Transform;
        if (startTRN != null)
        {
            startTRN.Position = new Vector3(from, zPos);
            startTRN.SceneObject.SetActive(true);
        }

        // Dots at least a unit apart; those of the part already dug stay hidden.
        dotObjects.Clear();
        var previous = Vector2.Zero;
        for (int i = 0; i < dots.Count; i++)
        {
            var d = dots[i];
            if (Vector2.Distance(d, previous) <= 1f) continue;
            var dot = Take(freeDots, dotTemplate, "Dot");
            if (dot == null) break;
            dot.Transform.Position = new Vector3(d, zPos);
            dot.SetActive(i >= dotMark);
            objects.Add(dot);
            dotObjects.Add(dot);
            previous = d;
        }

        // The head at the end, turned along the last unit or more of the stroke.
        if (dots.Count > 2 && dotObjects.Count > 0)
        {
            endTRN ??= Make(endTemplate, "End")?.Transform;
            if (endTRN != null)
            {
                var end = dots[^1];
                int k = dotObjects.Count - 1;
                while (k > 1 && Vector2.Distance(Flat(dotObjects[k].Transform.Position), end) < 1f) k--;
                var dir = end - Flat(dotObjects[Math.Min(k, dotObjects.Count - 1)].Transform.Position);
                endTRN.Position = new Vector3(end, zPos);
                endTRN.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, KvMath.GetAngle(dir.X, dir.Y, false) * MathF.PI / 180f);
                endTRN.SceneObject.SetActive(true);
            }
        }

        // The line: through the point to dig next, then every point from there on.
        AddLinePoint(from);
        for (int k = fromIndex; k < dragList.Count; k++) AddLinePoint(dragList[k].ToVector2());
        DrawCurve();
        lastDragIndex = fromIndex;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    void AddLinePoint(Vector2 p)
    {
        var o = Take(freeLinePoints, linePointTemplate, "LinePoint");
        if (o == null) return;
        o.Transform.Position = new Vector3(p, lineZ);
        objects.Add(o);
    }

    /// <summary>A smooth line through the line points (a Catmull-Rom curve), repeated points skipped.</summary>
    void DrawCurve()
    {
        if (line == null) return;
        curvePoints.Clear();
        foreach (var o in objects)
        {
            if (o.Name != "LinePoint") continue;
            var p = o.Transform.Position;
            if (curvePoints.Count == 0 || Vector3.DistanceSquared(curvePoints[^1], p) > 1e-6f) curvePoints.Add(p);
        }
        var positions = line.Positions;
        positions.Clear();
        int n = curvePoints.Count;
        if (n < 2)
        {
            if (n == 1) positions.Add(curvePoints[0]);
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            var p0 = curvePoints[Math.Max(i - 1, 0)];
            var p1 = curvePoints[i];
            var p2 = curvePoints[i + 1];
            var p3 = curvePoints[Math.Min(i + 2, n - 1)];
            for (int s = 0; s < CurveSteps; s++) positions.Add(CatmullRom(p0, p1, p2, p3, (float)s / CurveSteps));
        }
        positions.Add(curvePoints[n - 1]);
    }

    /// <summary>The point at <paramref name="t"/> between <paramref name="p1"/> and <paramref name="p2"/> of a uniform Catmull-Rom curve.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// The stroke resampled every 0.1 unit along each leg longer than a unit (short legs keep only
    /// their end point), into <paramref name="pts"/>. Returns the index in <paramref name="pts"/>
    /// where drag point <paramref name="fromIndex"/> begins; <paramref name="total"/> is the length.
    /// </summary>
    public static int Resample(List<DragPos> dragList, int fromIndex, List<Vector2> pts, out float total)
    {
        pts.Clear();
        total = 0f;
        int mark = 0;
        if (dragList.Count == 0) return 0;
        var last = dragList[0].ToVector2();
        pts.Add(last);
        for (int k = 0; k < dragList.Count; k++)
        {
            if (k == fromIndex) mark = pts.Count;
            var p = dragList[k].ToVector2();
            var v = p - last;
            float len = v.Length();
            if (len > 0.01f)
            {
                var step = v / len * 0.1f;
                int n = (int)MathF.Floor(len) * 10 - 1;
                for (int j = 1; j <= n; j++) pts.Add(last + j * step);
                pts.Add(p);
                last = p;
                total += len;
            }
        }
        return mark;
    }

    /// <summary>The spacing of the dots for a stroke of <paramref name="total"/> units: between 2 and 3.</summary>
    public static float DotGap(float total)
    {
        float e = MathF.Floor(total / 2f);
        return (total - 2f * e) / 2f + 2f;
    }

    /// <summary>
    /// Thins the resampled stroke to dots a gap apart, ending on <paramref name="lastPoint"/>; returns
    /// the first dot of the part from <paramref name="mark"/> (an index into <paramref name="pts"/>) on.
    /// </summary>
    public static int Thin(List<Vector2> pts, int mark, Vector2 lastPoint, List<Vector2> dots)
    {
        dots.Clear();
        if (pts.Count == 0) return 0;
        float total = 0f;
        for (int i = 1; i < pts.Count; i++) total += Vector2.Distance(pts[i - 1], pts[i]);
        float gap = DotGap(total);
        var last = pts[0];
        dots.Add(last);
        int dotMark = -1;
        for (int i = 0; i < pts.Count - 1; i++)
        {
            if (i == mark) dotMark = dots.Count;
            if (Vector2.Distance(pts[i], last) > gap)
            {
                dots.Add(pts[i]);
                last = pts[i];
            }
        }
        // A mark on the very last point leaves only the end dot to dig.
        if (dotMark < 0) dotMark = dots.Count;
        dots.Add(lastPoint);
        return dotMark;
    }

    SceneObject? Make(Template? t, string name)
    {
        if (t == null) return null;
        var o = t.Instantiate(Scene, Transform);
        o.Name = name;
        return o;
    }

    SceneObject? Take(Stack<SceneObject> pool, Template? t, string name)
    {
        while (pool.Count > 0)
        {
            var o = pool.Pop();
            if (o.IsDestroyed) continue;
            o.SetActive(true);
            return o;
        }
        return Make(t, name);
    }

    /// <summary>Puts the objects of the last drawing away (hidden, kept for the next drawing).</summary>
    void PutAway()
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            o.SetActive(false);
            (o.Name == "Dot" ? freeDots : freeLinePoints).Push(o);
        }
        objects.Clear();
        dotObjects.Clear();
    }

    protected override void OnDestroy()
    {
        freeDots.Clear();
        freeLinePoints.Clear();
    }
}
