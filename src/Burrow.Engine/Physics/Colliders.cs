using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using Fixture = nkast.Aether.Physics2D.Dynamics.Fixture;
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

/// <summary>
/// Base of the collider components. A collider hangs its shapes on the nearest <see cref="Rigidbody"/>
/// up the object tree (one body can carry colliders from several child objects), or, without one, on
/// the world's shared static body, following the object's transform. Shapes are rebuilt before the
/// next step (or query) when their parameters, the object's scale or pose (static), or their
/// placement under the body change. Layer changes of the object take effect before the next step;
/// <see cref="RefreshFilter"/> applies one at once.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    float friction = 0.4f, bounciness;
    PhysicsMaterial? material;

    internal PhysicsWorld? world;
    internal readonly List<Fixture> fixtures = new(2);
    internal ABody? body;
    internal Rigidbody? attached;
    internal int id;
    internal bool registered, dirty;
    internal int filterLayer = -1;
    internal Matrix4x4 builtKey;
    internal int queryStamp;
    internal bool isSolid;
    internal AABB solidBox;

    /// <summary>A trigger reports OnTriggerEnter/Exit and takes part in no collision response.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            ShapeChanged(); // mass and sensor flags are rebuilt together
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            foreach (var f in fixtures) f.Friction = value;
        }
    }

    /// <summary>Restitution, 0 (no bounce) to 1.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = value;
            foreach (var f in fixtures) f.Restitution = value;
        }
    }

    /// <summary>A shared material; assigning one copies its friction and bounciness.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            if (value != null)
            {
                Friction = value.Friction;
                Bounciness = value.Bounciness;
            }
        }
    }

    /// <summary>The rigidbody this collider's shapes hang on; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>Number of physics fixtures built for this collider right now (0 while disabled).</summary>
    public int ShapeCount
    {
        get { world?.Flush(); return fixtures.Count; }
    }

    /// <summary>Rebuilds the shapes before the next step or query.</summary>
    public void Rebuild() => ShapeChanged();

    /// <summary>Applies the object's current layer to the collision filter now (otherwise done before the next step).</summary>
    public void RefreshFilter() => world?.ApplyFilter(this);

    protected void ShapeChanged() => world?.MarkDirty(this);

    protected override void OnEnable() => Scene.Physics.AddCollider(this);
    protected override void OnDisable() => Scene.Physics.RemoveCollider(this);

    /// <summary>True when the world point lies in this collider (inside a solid outline counts).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        world?.Flush();
        var p = new AVec(point.X, point.Y);
        foreach (var f in fixtures)
            if (f.TestPoint(ref p)) return true;
        return body != null && ContainsBodyPoint(body.GetLocalPoint(p));
    }

    /// <summary>World-space bounding box of the built shapes; false when none are built.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        world?.Flush();
        min = max = default;
        bool any = false;
        if (body == null) return false;
        var xf = body.GetTransform();
        foreach (var f in fixtures)
            for (int c = 0; c < f.Shape.ChildCount; c++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xf, c);
                var lo = new Vector2(box.LowerBound.X, box.LowerBound.Y);
                var hi = new Vector2(box.UpperBound.X, box.UpperBound.Y);
                if (!any) { min = lo; max = hi; any = true; }
                else { min = Vector2.Min(min, lo); max = Vector2.Max(max, hi); }
            }
        return any;
    }

    /// <summary>Adds this collider's shapes, in the body's frame, to <paramref name="into"/>.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>Inside test for outlines built as hollow chains (points in the body's frame).</summary>
    internal virtual bool ContainsBodyPoint(AVec p) => false;

    internal virtual void ClearBuilt() { }

    /// <summary>Body-frame box of the solid outlines, for inside tests far from any edge.</summary>
    internal virtual bool TryGetSolidBox(out AABB box) { box = default; return false; }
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
            while (spare.Count <= i) spare.Add(new List<Vector2>());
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
        while (paths.Count <= index) paths.Add(new List<Vector2>());
        var p = paths[index];
        if (ReferenceEquals(p, outline)) return;
        var copy = outline.ToArray();
        p.Clear();
        p.AddRange(copy);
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
            var v = new Vertices(src.Count);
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
                into.Add(new ChainShape(v, createLoop: true));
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
