// The collider shapes: circles, boxes, closed outlines and open polylines, as engine shapes.
//
// Guarantees:
// - Shapes are made in the frame of the body they hang on, through the object's full world
//   transform, so scale and child offsets count.
// - A shape that would be degenerate (tiny radius or size, non-finite points, no area after
//   cleaning) is logged and left out instead of reaching the engine.
// - Closed outlines are chains on fixed bodies (concave allowed, the inside still counts for
//   queries) and convex pieces within the engine's vertex limit on dynamic ones.

using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Burrow.Engine;

/// <summary>
/// Maps a collider's local points into the frame of the body its fixtures hang on: through the
/// object's full world transform (so scale and child offsets count), then into the body's pose.
/// </summary>
internal readonly struct ShapeFrame
{
    readonly Matrix4x4 toWorld;
    readonly Vector2 bodyPos;
    readonly float cos, sin;
    /// <summary>Largest absolute lossy scale of x and y, for radii.</summary>
    public readonly float Scale;
    public readonly bool Dynamic;

    public ShapeFrame(Transform t, Vector2 bodyPos, float bodyAngle, bool dynamic)
    {
        toWorld = t.LocalToWorld;
        this.bodyPos = bodyPos;
        cos = MathF.Cos(bodyAngle);
        sin = MathF.Sin(bodyAngle);
        var s = t.LossyScale;
        Scale = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        Dynamic = dynamic;
    }

    public AVec Map(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), toWorld);
        float dx = w.X - bodyPos.X, dy = w.Y - bodyPos.Y;
        return new AVec(cos * dx + sin * dy, -sin * dx + cos * dy);
    }
}
/// <summary>A circle of <see cref="Radius"/> around <see cref="Offset"/> (object space; scaled by the larger of x/y scale).</summary>
public sealed class CircleCollider : Collider
{
    float radius = 0.5f;
    Vector2 offset;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; ShapeChanged(); } }
    }

    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; ShapeChanged(); } }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        float r = radius * frame.Scale;
        if (!(r > 0.0005f) || !float.IsFinite(r))
        {
            Log.Warning($"{this}: circle radius {radius} is not usable: no shape built");
            return;
        }
        into.Add(new CircleShape(r, 1f) { Position = frame.Map(offset) });
    }
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Offset"/>, turned by <see cref="Angle"/> degrees, in object space.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 size = Vector2.One, offset;
    float angle;

    public Vector2 Size
    {
        get => size;
        set { if (size != value) { size = value; ShapeChanged(); } }
    }

    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; ShapeChanged(); } }
    }

    public float Angle
    {
        get => angle;
        set { if (angle != value) { angle = value; ShapeChanged(); } }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        if (!(MathF.Abs(size.X) > 0.001f && MathF.Abs(size.Y) > 0.001f) || !float.IsFinite(size.X + size.Y))
        {
            Log.Warning($"{this}: box size {size} is not usable: no shape built");
            return;
        }
        float a = angle * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        var v = new Vertices(4);
        Span<Vector2> corners = stackalloc Vector2[] { new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy) };
        foreach (var k in corners)
            v.Add(frame.Map(offset + new Vector2(c * k.X - s * k.Y, s * k.X + c * k.Y)));
        v.ForceCounterClockWise();
        into.Add(new PolygonShape(v, 1f));
    }
}

/// <summary>
/// One or more closed outlines in object space. On a static or kinematic body (or without a body) each
/// outline becomes a closed chain (concave is fine; a point inside still counts for overlap queries);
/// on a dynamic body each outline is split into convex pieces. Outlines are cleaned first: points
/// closer than 0.005 to their neighbour and spikes that fold back on themselves are dropped.
/// <see cref="SetPaths"/> is cheap to call often: the shapes are rebuilt once before the next step.
/// </summary>
public sealed class PolygonCollider : Collider
{
    List<List<Vector2>> paths = new(), spare = new();
    int pathCount;
    readonly List<Vertices> solidLoops = new();
    // Point lists of the outlines, kept from one build to the next (a dug cell rebuilds often); the
    // old fixtures are gone before a build fills them again.
    readonly List<Vertices> loopLists = new();
    // The closed chains handed to the world, one per outline, refilled on every build: the world
    // copies them into its fixtures and keeps none of them.
    readonly List<ChainShape> loopShapes = new();

    // Point lists and chains of destroyed outline colliders, handed to the next ones: outlines that
    // are dug grow, and a list that has grown once need not grow again (main thread only).
    static readonly Stack<List<Vector2>> sparePointLists = new();
    static readonly Stack<Vertices> spareLoops = new();
    static readonly Stack<ChainShape> spareChains = new();
    const int SpareCap = 4096;

    static List<Vector2> NewPointList() => sparePointLists.Count > 0 ? sparePointLists.Pop() : new List<Vector2>();

    static void Keep<T>(Stack<T> spares, List<T> items)
    {
        for (int i = 0; i < items.Count; i++)
            if (spares.Count < SpareCap) spares.Push(items[i]);
        items.Clear();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var p in paths) p.Clear();
        foreach (var p in spare) p.Clear();
        foreach (var v in loopLists) v.Clear();
        solidLoops.Clear();
        Keep(sparePointLists, paths);
        Keep(sparePointLists, spare);
        Keep(spareLoops, loopLists);
        Keep(spareChains, loopShapes);
        pathCount = 0;
    }

    public int PathCount => pathCount;

    public IReadOnlyList<Vector2> GetPath(int index)
    {
        if ((uint)index >= pathCount) throw new ArgumentOutOfRangeException(nameof(index));
        return paths[index];
    }

    /// <summary>The first outline (setting it replaces all outlines with this one).</summary>
    public Vector2[] Points
    {
        get => pathCount > 0 ? paths[0].ToArray() : Array.Empty<Vector2>();
        set => SetPaths(new[] { value });
    }

    /// <summary>Replaces all outlines.</summary>
    public void SetPaths(IReadOnlyList<IReadOnlyList<Vector2>> outlines)
    {
        // Filled into the spare set and swapped, so outlines read from GetPath stay intact while copied.
        for (int i = 0; i < outlines.Count; i++)
        {
            while (spare.Count <= i) spare.Add(NewPointList());
            var dst = spare[i];
            dst.Clear();
            var src = outlines[i];
            for (int k = 0; k < src.Count; k++) dst.Add(src[k]);
        }
        (paths, spare) = (spare, paths);
        pathCount = outlines.Count;
        ShapeChanged();
    }

    /// <summary>Sets one outline; <paramref name="index"/> may be <see cref="PathCount"/> to add one.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> outline)
    {
        if (index < 0 || index > pathCount) throw new ArgumentOutOfRangeException(nameof(index));
        Store(index, outline);
        if (index == pathCount) pathCount++;
        ShapeChanged();
    }

    /// <summary>Removes every outline.</summary>
    public void ClearPaths()
    {
        pathCount = 0;
        ShapeChanged();
    }

    void Store(int index, IReadOnlyList<Vector2> outline)
    {
        while (paths.Count <= index) paths.Add(NewPointList());
        var p = paths[index];
        if (ReferenceEquals(p, outline)) return;
        // Copied through the spare list, so an outline that reads from this collider stays intact
        // while it is copied; no garbage either way.
        while (spare.Count <= index) spare.Add(NewPointList());
        var copy = spare[index];
        copy.Clear();
        for (int k = 0; k < outline.Count; k++) copy.Add(outline[k]);
        p.Clear();
        p.AddRange(copy);
        copy.Clear();
    }

    internal override void ClearBuilt() => solidLoops.Clear();

    internal override bool TryGetSolidBox(out AABB box)
    {
        box = default;
        if (solidLoops.Count == 0) return false;
        box = solidLoops[0].GetAABB();
        for (int i = 1; i < solidLoops.Count; i++)
        {
            var b = solidLoops[i].GetAABB();
            box.Combine(ref b);
        }
        return true;
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        solidLoops.Clear();
        for (int pi = 0; pi < pathCount; pi++)
        {
            var src = paths[pi];
            Vertices v;
            if (frame.Dynamic) v = new Vertices(src.Count); // the convex split keeps it
            else
            {
                while (loopLists.Count <= pi) loopLists.Add(spareLoops.Count > 0 ? spareLoops.Pop() : new Vertices(src.Count));
                v = loopLists[pi];
                v.Clear();
            }
            bool bad = false;
            foreach (var p in src)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { bad = true; break; }
                v.Add(frame.Map(p));
            }
            if (bad)
            {
                Log.Warning($"{this}: outline {pi} has a non-finite point: outline skipped");
                continue;
            }
            Outline.Clean(v, closed: true);
            if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < 1e-5f)
            {
                Log.Debug($"{this}: outline {pi} has no area after cleaning: outline skipped");
                continue;
            }
            if (!frame.Dynamic)
            {
                while (loopShapes.Count <= pi) loopShapes.Add(spareChains.Count > 0 ? spareChains.Pop() : new ChainShape());
                into.Add(Outline.FillLoop(loopShapes[pi], v));
                solidLoops.Add(v);
            }
            else Outline.AddConvexPieces(v, into, this);
        }
    }

    internal override bool ContainsBodyPoint(AVec p)
    {
        bool inside = false;
        foreach (var loop in solidLoops)
            if (Outline.Contains(loop, p)) inside = !inside;
        return inside;
    }
}

/// <summary>An open polyline in object space (two-sided edges).</summary>
public sealed class EdgeCollider : Collider
{
    readonly List<Vector2> points = new();

    public IReadOnlyList<Vector2> Points => points;

    public void SetPoints(IReadOnlyList<Vector2> polyline)
    {
        points.Clear();
        for (int i = 0; i < polyline.Count; i++) points.Add(polyline[i]);
        ShapeChanged();
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        var v = new Vertices(points.Count);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                Log.Warning($"{this}: polyline has a non-finite point: no shape built");
                return;
            }
            v.Add(frame.Map(p));
        }
        Outline.Clean(v, closed: false);
        if (v.Count < 2) return;
        if (v.Count == 2) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, createLoop: false));
    }
}
