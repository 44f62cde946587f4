// Queries: overlaps, rays and swept circles against the built shapes of one world.
//
// Guarantees:
// - Every query first builds pending shapes, so it sees what the next step will simulate.
// - A collider is reported at most once per query; triggers only when asked; layers by the mask.
// - A point deep inside a solid outline (built as a hollow chain) counts as inside it, for overlaps
//   and for casts starting there (fraction 0).
// - Bad input (non-finite, zero size or length) finds nothing rather than throwing.
// - Results are in a fixed order: rays and casts nearest first, ties among cast candidates by
//   collider id, so the same scene answers the same way every run.
// - Queries allocate nothing: the callers' lists are filled, the callbacks are made once.

using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

/// <summary>The overlap, ray and cast queries of one world (the world's public query methods call these).</summary>
internal sealed class PhysicsQueries
{
    int queryStamp;
    int queryMask;
    bool queryTriggers;
    List<Collider>? queryResults;
    Shape? queryShape;
    ATransform queryXf;
    AABB queryBox;
    AVec queryInside;
    readonly CircleShape queryCircle = new(1f, 0f);
    readonly PolygonShape queryPolygon = new(0f);
    readonly Vertices queryVertices = new(4);
    readonly DistanceProxies proxies = new();
    readonly QueryReportFixtureDelegate overlapCallback;
    readonly RayCastReportFixtureDelegate rayClosestCallback, rayAllCallback;
    readonly QueryReportFixtureDelegate castCandidateCallback;
    readonly List<Collider> firstHit = new();
    readonly PhysicsWorld owner;
    readonly World world;
    readonly List<Collider> solids;

    /// <param name="solids">The world's colliders built as hollow chains, kept up to date by it.</param>
    public PhysicsQueries(PhysicsWorld owner, World world, List<Collider> solids)
    {
        this.owner = owner;
        this.world = world;
        this.solids = solids;
        overlapCallback = OverlapFixture;
        rayClosestCallback = RayClosest;
        rayAllCallback = RayAll;
        castCandidateCallback = CastCandidate;
    }

    bool Accept(Collider c) =>
        c.registered && (queryTriggers || !c.IsTrigger) && (queryMask & (1 << PhysicsLayers.Clamp(c.GameObject.Layer))) != 0;

    /// <summary>Colliders overlapping a circle; fills <paramref name="results"/> (cleared first) and returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!(radius > 0) || !float.IsFinite(radius + center.X + center.Y)) return 0;
        queryCircle.Radius = radius;
        var c = new AVec(center.X, center.Y);
        return Overlap(queryCircle, new ATransform(c, 0f), new AABB(c - new AVec(radius), c + new AVec(radius)), c, layerMask, includeTriggers, results);
    }

    /// <summary>The first collider overlapping a circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        var list = firstHit;
        list.Clear();
        OverlapCircle(center, radius, layerMask, list, includeTriggers);
        var first = list.Count > 0 ? list[0] : null;
        list.Clear();
        return first;
    }

    /// <summary>Colliders overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!(size.X > 0 && size.Y > 0) || !float.IsFinite(size.X + size.Y + center.X + center.Y + angle)) return 0;
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        proxies.SetBox(queryPolygon, queryVertices, hx, hy);
        float a = angle * MathF.PI / 180f;
        var c = new AVec(center.X, center.Y);
        var xf = new ATransform(c, a);
        float ex = MathF.Abs(MathF.Cos(a)) * hx + MathF.Abs(MathF.Sin(a)) * hy;
        float ey = MathF.Abs(MathF.Sin(a)) * hx + MathF.Abs(MathF.Cos(a)) * hy;
        return Overlap(queryPolygon, xf, new AABB(c - new AVec(ex, ey), c + new AVec(ex, ey)), c, layerMask, includeTriggers, results);
    }

    /// <summary>Colliders containing a world point.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        return OverlapCircle(point, 0.0005f, layerMask, results, includeTriggers);
    }

    int Overlap(Shape shape, ATransform xf, AABB box, AVec inside, int mask, bool triggers, List<Collider> results)
    {
        owner.Flush();
        queryStamp++;
        queryMask = mask;
        queryTriggers = triggers;
        queryResults = results;
        queryShape = shape;
        queryXf = xf;
        queryBox = box;
        queryInside = inside;
        world.QueryAABB(overlapCallback, ref box);
        // Solid outlines are hollow chains: a query deep inside one meets no edge.
        foreach (var c in solids)
        {
            if (c.queryStamp == queryStamp || !Accept(c) || c.body == null || !c.body.Enabled) continue;
            var p = inside;
            var local = c.body.GetLocalPoint(ref p);
            if (!c.solidBox.Contains(ref local) || !c.ContainsBodyPoint(local)) continue;
            c.queryStamp = queryStamp;
            results.Add(c);
        }
        queryResults = null;
        queryShape = null;
        return results.Count;
    }

    bool OverlapFixture(Fixture f)
    {
        if (f.Tag is not Collider c || c.queryStamp == queryStamp) return true;
        c.queryStamp = queryStamp;
        if (!Accept(c)) return true;
        if (ColliderOverlaps(c)) queryResults!.Add(c);
        return true;
    }

    bool ColliderOverlaps(Collider c)
    {
        if (queryShape is CircleShape circle) return CircleOverlaps(c, circle);
        var proxyA = proxies.Box;
        foreach (var f in c.fixtures)
        {
            var xfB = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xfB, child);
                if (!AABB.TestOverlap(ref box, ref queryBox)) continue;
                var input = new DistanceInput
                {
                    ProxyA = proxyA,
                    ProxyB = proxies.Child(f.Shape, child),
                    TransformA = queryXf,
                    TransformB = xfB,
                    UseRadii = true,
                };
                Distance.ComputeDistance(out DistanceOutput output, out SimplexCache _, input);
                if (output.Distance < 1e-4f) return true;
            }
        }
        if (c.body != null)
        {
            var p = queryInside;
            if (c.ContainsBodyPoint(c.body.GetLocalPoint(ref p))) return true;
        }
        return false;
    }

    /// <summary>A circle query against a collider by point distances (no distance proxies, so nothing is allocated).</summary>
    bool CircleOverlaps(Collider c, CircleShape circle)
    {
        var center = ATransform.Multiply(circle.Position, ref queryXf);
        foreach (var f in c.fixtures)
        {
            var xfB = f.Body.GetTransform();
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                f.Shape.ComputeAABB(out AABB box, ref xfB, child);
                if (!AABB.TestOverlap(ref box, ref queryBox)) continue;
                if (PointDistance(f.Shape, child, ref xfB, center).Distance - circle.Radius - f.Shape.Radius < 1e-4f) return true;
            }
        }
        if (c.body != null)
        {
            var p = queryInside;
            if (c.ContainsBodyPoint(c.body.GetLocalPoint(ref p))) return true;
        }
        return false;
    }

    /// <summary>
    /// Distance from a point to one child of a shape (its core, radius not counted) and the nearest
    /// point on it. Circles, edges, chains and polygons are measured directly; any other shape goes
    /// through the general distance routine.
    /// </summary>
    static DistanceOutput PointDistance(Shape shape, int child, ref ATransform xf, AVec point)
    {
        var local = ATransform.Divide(ref point, ref xf);
        AVec nearest;
        switch (shape)
        {
            case CircleShape cs:
                nearest = cs.Position;
                break;
            case EdgeShape es:
                nearest = NearestOnSegment(local, es.Vertex1, es.Vertex2);
                break;
            case ChainShape ch:
            {
                var v = ch.Vertices;
                nearest = NearestOnSegment(local, v[child], v[child + 1 < v.Count ? child + 1 : 0]);
                break;
            }
            case PolygonShape ps:
                nearest = NearestOnPolygon(local, ps.Vertices, ps.Normals);
                break;
            default:
            {
                var input = new DistanceInput
                {
                    ProxyA = new DistanceProxy(pointShape, 0),
                    ProxyB = new DistanceProxy(shape, child),
                    TransformA = new ATransform(point, 0f),
                    TransformB = xf,
                    UseRadii = false,
                };
                Distance.ComputeDistance(out DistanceOutput general, out SimplexCache _, input);
                return general;
            }
        }
        var world = ATransform.Multiply(ref nearest, ref xf);
        return new DistanceOutput { PointA = point, PointB = world, Distance = (point - world).Length() };
    }

    static readonly CircleShape pointShape = new(0f, 0f);

    static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;

    static AVec NearestOnSegment(AVec p, AVec a, AVec b)
    {
        var ab = b - a;
        float len2 = Dot(ab, ab);
        if (len2 <= 0f) return a;
        float t = Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point itself when inside the convex polygon, else the nearest point of its edges.</summary>
    static AVec NearestOnPolygon(AVec p, Vertices v, Vertices normals)
    {
        int n = v.Count;
        bool inside = true;
        for (int i = 0; i < n; i++)
            if (Dot(normals[i], p - v[i]) > 0f) { inside = false; break; }
        if (inside) return p;
        AVec best = v[0];
        float bestD = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var q = NearestOnSegment(p, v[i], v[i + 1 < n ? i + 1 : 0]);
            var e = p - q;
            float d = Dot(e, e);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    // Ray casts ---------------------------------------------------------

    RaycastHit rayBest;
    float rayLength;
    List<RaycastHit>? rayResults;

    /// <summary>The nearest collider along a ray (direction need not be normalised); converts to false on a miss.</summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        if (!PrepareRay(origin, direction, distance, layerMask, includeTriggers, out var p1, out var p2)) return default;
        rayBest = default;
        world.RayCast(rayClosestCallback, p1, p2);
        return rayBest;
    }

    /// <summary>Every collider along a ray, nearest first (one hit per collider).</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!PrepareRay(origin, direction, distance, layerMask, includeTriggers, out var p1, out var p2)) return 0;
        rayResults = results;
        world.RayCast(rayAllCallback, p1, p2);
        rayResults = null;
        results.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        return results.Count;
    }

    bool PrepareRay(Vector2 origin, Vector2 direction, float distance, int mask, bool triggers, out AVec p1, out AVec p2)
    {
        p1 = p2 = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(origin.X + origin.Y + len) || !(distance > 0)) return false;
        owner.Flush();
        queryStamp++;
        queryMask = mask;
        queryTriggers = triggers;
        rayLength = MathF.Min(distance, 1e5f);
        var d = direction / len;
        p1 = new AVec(origin.X, origin.Y);
        p2 = new AVec(origin.X + d.X * rayLength, origin.Y + d.Y * rayLength);
        return true;
    }

    float RayClosest(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || !Accept(c)) return -1f;
        if (rayBest.Collider == null || fraction < rayBest.Fraction)
            rayBest = new RaycastHit(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction, fraction * rayLength);
        return fraction;
    }

    float RayAll(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || !Accept(c)) return -1f;
        var hit = new RaycastHit(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction, fraction * rayLength);
        var list = rayResults!;
        if (c.queryStamp == queryStamp)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Collider == c)
                {
                    if (fraction < list[i].Fraction) list[i] = hit;
                    break;
                }
            return 1f;
        }
        c.queryStamp = queryStamp;
        list.Add(hit);
        return 1f;
    }

    // Swept circles -----------------------------------------------------

    readonly List<Collider> castCandidates = new();

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/>
    /// and returns the first collider it touches (fraction 0 when it starts touching or inside one).
    /// The normal points away from the hit surface, toward the circle's centre.
    /// </summary>
    public RaycastHit CircleCast(Vector2 from, Vector2 to, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        var best = default(RaycastHit);
        if (!GatherCastCandidates(from, to, radius, layerMask, includeTriggers)) return best;
        foreach (var c in castCandidates)
            if (SweepCollider(c, from, to, radius, out var hit) && (best.Collider == null || hit.Fraction < best.Fraction))
                best = hit;
        castCandidates.Clear();
        return best;
    }

    /// <summary>The swept circle as a direction and a distance.</summary>
    public RaycastHit CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false)
    {
        float len = direction.Length();
        if (!(len > 1e-9f)) return default;
        return CircleCast(origin, origin + direction / len * distance, radius, layerMask, includeTriggers);
    }

    /// <summary>Every collider the swept circle touches, nearest first.</summary>
    public int CircleCastAll(Vector2 from, Vector2 to, float radius, int layerMask, List<RaycastHit> results, bool includeTriggers = false)
    {
        results.Clear();
        if (!GatherCastCandidates(from, to, radius, layerMask, includeTriggers)) return 0;
        foreach (var c in castCandidates)
            if (SweepCollider(c, from, to, radius, out var hit)) results.Add(hit);
        castCandidates.Clear();
        results.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        return results.Count;
    }

    bool GatherCastCandidates(Vector2 from, Vector2 to, float radius, int mask, bool triggers)
    {
        castCandidates.Clear();
        if (!(radius > 0) || !float.IsFinite(from.X + from.Y + to.X + to.Y + radius)) return false;
        owner.Flush();
        queryStamp++;
        queryMask = mask;
        queryTriggers = triggers;
        var lo = Vector2.Min(from, to) - new Vector2(radius);
        var hi = Vector2.Max(from, to) + new Vector2(radius);
        var box = new AABB(new AVec(lo.X, lo.Y), new AVec(hi.X, hi.Y));
        world.QueryAABB(castCandidateCallback, ref box);
        var start = new AVec(from.X, from.Y);
        foreach (var c in solids)
        {
            if (c.queryStamp == queryStamp || !Accept(c) || c.body == null || !c.body.Enabled) continue;
            var local = c.body.GetLocalPoint(ref start);
            if (!c.solidBox.Contains(ref local)) continue;
            c.queryStamp = queryStamp;
            castCandidates.Add(c);
        }
        // Candidates come in tree order; sort by id so ties resolve the same way every run.
        castCandidates.Sort(static (a, b) => a.id.CompareTo(b.id));
        return castCandidates.Count > 0;
    }

    bool CastCandidate(Fixture f)
    {
        if (f.Tag is not Collider c || c.queryStamp == queryStamp) return true;
        c.queryStamp = queryStamp;
        if (Accept(c)) castCandidates.Add(c);
        return true;
    }

    bool SweepCollider(Collider c, Vector2 from, Vector2 to, float radius, out RaycastHit hit)
    {
        hit = default;
        var a = new AVec(from.X, from.Y);
        var delta = new AVec(to.X - from.X, to.Y - from.Y);
        float length = delta.Length();
        bool found = false;
        float bestT = float.MaxValue;
        AVec bestPoint = default, bestNormal = default;
        queryCircle.Radius = radius;
        foreach (var f in c.fixtures)
        {
            var xfB = f.Body.GetTransform();
            float reach = radius + f.Shape.Radius;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                float t = 0f;
                for (int iter = 0; iter < 48; iter++)
                {
                    var center = a + delta * t;
                    var o = PointDistance(f.Shape, child, ref xfB, center);
                    float gap = o.Distance - reach;
                    if (gap <= Settings.LinearSlop)
                    {
                        if (t < bestT)
                        {
                            bestT = t;
                            var toCenter = center - o.PointB;
                            float d = toCenter.Length();
                            var normal = d > 1e-6f ? toCenter * (1f / d) : (length > 0 ? -delta * (1f / length) : new AVec(0, 1));
                            bestNormal = normal;
                            bestPoint = o.PointB + normal * f.Shape.Radius;
                            found = true;
                        }
                        break;
                    }
                    if (length <= 1e-9f) break;
                    t += gap / length;
                    if (t > 1f || t >= bestT) break;
                }
            }
        }
        if (c.body != null)
        {
            var start = c.body.GetLocalPoint(ref a);
            if (c.ContainsBodyPoint(start))
            {
                bestT = 0f;
                bestPoint = a;
                bestNormal = length > 0 ? -delta * (1f / length) : new AVec(0, 1);
                found = true;
            }
        }
        if (!found) return false;
        hit = new RaycastHit(c, new Vector2(bestPoint.X, bestPoint.Y), new Vector2(bestNormal.X, bestNormal.Y), bestT, bestT * length);
        return true;
    }
}

/// <summary>
/// Distance proxies for box queries over arrays kept for reuse. The engine's own proxy copies its
/// shape's points into a new array each time one is made, and a box query makes one per fixture
/// child it meets; these fill the proxy's two fields instead, with exactly the values its
/// constructor puts there, so the distance routine measures the same thing.
/// </summary>
internal sealed class DistanceProxies
{
    DistanceProxy box, child;
    readonly AVec[] corners = new AVec[4];
    readonly AVec[][] byCount = new AVec[Settings.MaxPolygonVertices + 1][];

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    static extern ref AVec[] VerticesOf(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    static extern ref float RadiusOf(ref DistanceProxy proxy);

    /// <summary>The box set last.</summary>
    public DistanceProxy Box => box;

    /// <summary>
    /// The query box of half extents <paramref name="hx"/> × <paramref name="hy"/>, as the proxy of
    /// <paramref name="polygon"/> would be once given those corners: its convex hull starts at the
    /// corner of largest x and least y and goes counter-clockwise, with the polygon's skin radius.
    /// </summary>
    public void SetBox(PolygonShape polygon, Vertices scratch, float hx, float hy)
    {
        // The hull's order follows from the signs of corner cross products; where those could
        // underflow or overflow, the polygon works it out itself.
        if (!float.IsNormal(2f * hx * (2f * hy)))
        {
            scratch.Clear();
            scratch.Add(new AVec(-hx, -hy));
            scratch.Add(new AVec(hx, -hy));
            scratch.Add(new AVec(hx, hy));
            scratch.Add(new AVec(-hx, hy));
            polygon.Vertices = scratch;
            box = new DistanceProxy(polygon, 0);
            return;
        }
        corners[0] = new AVec(hx, -hy);
        corners[1] = new AVec(hx, hy);
        corners[2] = new AVec(-hx, hy);
        corners[3] = new AVec(-hx, -hy);
        VerticesOf(ref box) = corners;
        RadiusOf(ref box) = polygon.Radius;
    }

    /// <summary>The proxy of one child of a shape (valid until the next call).</summary>
    public DistanceProxy Child(Shape shape, int index)
    {
        switch (shape)
        {
            case CircleShape cs:
                Points(1)[0] = cs.Position;
                break;
            case PolygonShape ps when ps.Vertices.Count < byCount.Length:
            {
                var src = ps.Vertices;
                var v = Points(src.Count);
                for (int i = 0; i < v.Length; i++) v[i] = src[i];
                break;
            }
            case ChainShape ch:
            {
                var src = ch.Vertices;
                var v = Points(2);
                v[0] = src[index];
                v[1] = index + 1 < src.Count ? src[index + 1] : src[0];
                break;
            }
            case EdgeShape es:
            {
                var v = Points(2);
                v[0] = es.Vertex1;
                v[1] = es.Vertex2;
                break;
            }
            default:
                return child = new DistanceProxy(shape, index);
        }
        RadiusOf(ref child) = shape.Radius;
        return child;
    }

    AVec[] Points(int n) => VerticesOf(ref child) = byCount[n] ??= new AVec[n];
}
