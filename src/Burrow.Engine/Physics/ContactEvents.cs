// Contact events: Enter, Stay and Exit of collisions and triggers, and their delivery.
//
// Guarantees:
// - One pair per two colliders (ordered by collider id), pooled: a steady scene allocates nothing.
// - Enter is derived by comparing this step's touching pairs with the last step's, once per pair;
//   Exit follows an Enter exactly once, also when a collider or body goes away; a pair that turns
//   from trigger to solid (or back) while touching ends one kind and begins the other.
// - Stay is sent for touching solid pairs while at least one of the bodies is awake.
// - An Enter's relative velocity is the motion before the solver resolved the impact, recorded as
//   the engine begins the contact; later events use the motion after the step.
// - Events are delivered after the step with the engine unlocked, in the order collected, to every
//   enabled component on each collider's object and on its rigidbody's object (once each). Callbacks
//   may add, remove or change bodies, shapes and components; a failing callback is logged and the
//   rest are still delivered.

using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

/// <summary>The touching pairs of one world from step to step, and the events they make.</summary>
internal sealed class ContactEvents
{
    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public long Seen = -1;
        public bool Entered, Trigger, HasBeginVelocity;
        public bool EnteredAsTrigger; // the kind its enter was reported as
        // Both bodies' motion when the contact began, before the solver ran (A and B as in this pair).
        public AVec VelA, VelB, CenterA, CenterB;
        public float SpinA, SpinB;
        public readonly Collision ForA = new(), ForB = new();
    }

    enum EventKind { Enter, Stay, Exit }

    readonly Dictionary<long, Pair> pairMap = new();
    readonly List<Pair> pairs = new();
    readonly List<Pair> pairPool = new();
    readonly List<(Pair pair, EventKind kind, bool trigger)> events = new();
    readonly List<Pair> gone = new();
    readonly List<Component> componentBuffer = new();
    readonly World world;

    public ContactEvents(World world)
    {
        this.world = world;
        world.ContactManager.BeginContact = OnBeginContact;
    }

    Pair GetPair(Collider x, Collider y)
    {
        var a = x.id < y.id ? x : y;
        var b = a == x ? y : x;
        long key = ((long)a.id << 32) | (uint)b.id;
        if (pairMap.TryGetValue(key, out var p)) return p;
        if (pairPool.Count > 0) { p = pairPool[^1]; pairPool.RemoveAt(pairPool.Count - 1); }
        else p = new Pair();
        p.A = a; p.B = b;
        p.Seen = -1;
        p.Entered = p.Trigger = p.HasBeginVelocity = p.EnteredAsTrigger = false;
        pairMap[key] = p;
        pairs.Add(p);
        return p;
    }

    static long KeyOf(Pair p) => ((long)p.A.id << 32) | (uint)p.B.id;

    /// <summary>Inside the engine step (world locked): only records the bodies' motion before the impact is solved.</summary>
    bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider ca || contact.FixtureB.Tag is not Collider cb) return true;
        var pair = GetPair(ca, cb);
        if (pair.Entered || pair.HasBeginVelocity) return true;
        var ba = contact.FixtureA.Body;
        var bb = contact.FixtureB.Body;
        if (pair.A != ca) (ba, bb) = (bb, ba);
        pair.VelA = ba.LinearVelocity; pair.SpinA = ba.AngularVelocity; pair.CenterA = ba.WorldCenter;
        pair.VelB = bb.LinearVelocity; pair.SpinB = bb.AngularVelocity; pair.CenterB = bb.WorldCenter;
        pair.HasBeginVelocity = true;
        return true;
    }

    static AVec PointVelocity(AVec v, float w, AVec center, AVec p) =>
        new(v.X - w * (p.Y - center.Y), v.Y + w * (p.X - center.X));

    /// <summary>Other minus this for side A at a world point: before the solver for a new pair, else now.</summary>
    static AVec RelativeVelocityAt(Pair p, AVec point, bool beginning)
    {
        if (beginning && p.HasBeginVelocity)
            return PointVelocity(p.VelB, p.SpinB, p.CenterB, point) - PointVelocity(p.VelA, p.SpinA, p.CenterA, point);
        var ba = p.A.body;
        var bb = p.B.body;
        var va = ba != null ? ba.GetLinearVelocityFromWorldPoint(ref point) : AVec.Zero;
        var vb = bb != null ? bb.GetLinearVelocityFromWorldPoint(ref point) : AVec.Zero;
        return vb - va;
    }

    /// <summary>After the engine step: this step's touching pairs against the last step's, as the events to deliver.</summary>
    public void Collect(long stepIndex)
    {
        var head = world.ContactList;
        for (Contact c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.Tag is not Collider ca || fb.Tag is not Collider cb) continue;
            var p = GetPair(ca, cb);
            bool sensor = fa.IsSensor || fb.IsSensor;
            if (p.Seen != stepIndex)
            {
                p.Seen = stepIndex;
                p.ForA.points.Clear();
                p.ForB.points.Clear();
                p.Trigger = sensor;
            }
            else p.Trigger |= sensor;
            if (sensor) continue;
            int count = c.Manifold.PointCount;
            if (count == 0) continue;
            c.GetWorldManifold(out AVec n, out FixedArray2<AVec> pts);
            // The engine's normal points from fixture A to fixture B; ours points away from the other side.
            var na = p.A == ca ? -n : n;
            for (int i = 0; i < count; i++)
            {
                var pt = new Vector2(pts[i].X, pts[i].Y);
                var rel = RelativeVelocityAt(p, pts[i], !p.Entered);
                p.ForA.points.Add(new ContactPoint(pt, new Vector2(na.X, na.Y)) { RelativeVelocity = new Vector2(rel.X, rel.Y) });
                p.ForB.points.Add(new ContactPoint(pt, new Vector2(-na.X, -na.Y)) { RelativeVelocity = new Vector2(-rel.X, -rel.Y) });
            }
        }

        events.Clear();
        gone.Clear();
        int keep = 0;
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.Seen == stepIndex)
            {
                pairs[keep++] = p;
                if (!p.Entered)
                {
                    SetVelocity(p, RelativeVelocityAt(p, FirstPoint(p), beginning: true));
                    p.Entered = true;
                    p.EnteredAsTrigger = p.Trigger;
                    events.Add((p, EventKind.Enter, p.Trigger));
                }
                else if (p.Trigger != p.EnteredAsTrigger)
                {
                    // A collider turned into a trigger or back while touching: end one kind, begin the other.
                    SetVelocity(p, RelativeVelocityAt(p, FirstPoint(p), beginning: false));
                    events.Add((p, EventKind.Exit, p.EnteredAsTrigger));
                    events.Add((p, EventKind.Enter, p.Trigger));
                    p.EnteredAsTrigger = p.Trigger;
                }
                else if (!p.Trigger && AnyAwake(p))
                {
                    SetVelocity(p, RelativeVelocityAt(p, FirstPoint(p), beginning: false));
                    events.Add((p, EventKind.Stay, false));
                }
            }
            else
            {
                pairMap.Remove(KeyOf(p));
                if (p.Entered)
                {
                    p.ForA.points.Clear();
                    p.ForB.points.Clear();
                    SetVelocity(p, RelativeVelocityAt(p, FirstPoint(p), beginning: false));
                    gone.Add(p);
                }
                else pairPool.Add(p);
            }
        }
        pairs.RemoveRange(keep, pairs.Count - keep);
        foreach (var p in gone) events.Add((p, EventKind.Exit, p.EnteredAsTrigger));
    }

    static void SetVelocity(Pair p, AVec relForA)
    {
        p.ForA.Collider = p.A; p.ForA.OtherCollider = p.B;
        p.ForB.Collider = p.B; p.ForB.OtherCollider = p.A;
        p.ForA.RelativeVelocity = new Vector2(relForA.X, relForA.Y);
        p.ForB.RelativeVelocity = new Vector2(-relForA.X, -relForA.Y);
    }

    static bool AnyAwake(Pair p)
    {
        var a = p.A.body;
        var b = p.B.body;
        return (a != null && a.Awake && a.BodyType != ABodyType.Static) || (b != null && b.Awake && b.BodyType != ABodyType.Static);
    }

    /// <summary>The first contact point, or the middle between the bodies when there is none (triggers, exits).</summary>
    static AVec FirstPoint(Pair p)
    {
        if (p.ForA.points.Count > 0) return new AVec(p.ForA.points[0].Point.X, p.ForA.points[0].Point.Y);
        var ba = p.A.body;
        var bb = p.B.body;
        if (ba != null && bb != null && ba.BodyType != ABodyType.Static && bb.BodyType != ABodyType.Static)
            return (ba.WorldCenter + bb.WorldCenter) * 0.5f;
        if (ba != null && ba.BodyType != ABodyType.Static) return ba.WorldCenter;
        if (bb != null) return bb.WorldCenter;
        return AVec.Zero;
    }

    /// <summary>Delivers the collected events (the engine must be unlocked).</summary>
    public void Dispatch()
    {
        if (events.Count == 0) return;
        // Callbacks may add, remove or change bodies and shapes: the engine is unlocked now, and the
        // event list is this step's snapshot (only the next step refills it).
        for (int i = 0; i < events.Count; i++)
        {
            var (p, kind, trigger) = events[i];
            DeliverSide(p.A, p.B, p.ForA, kind, trigger);
            DeliverSide(p.B, p.A, p.ForB, kind, trigger);
        }
        events.Clear();
        foreach (var p in gone) pairPool.Add(p);
        gone.Clear();
    }

    void DeliverSide(Collider self, Collider other, Collision collision, EventKind kind, bool trigger)
    {
        DeliverTo(self.GameObject, other, collision, kind, trigger);
        var rb = self.attached;
        if (rb != null && rb.GameObject != self.GameObject) DeliverTo(rb.GameObject, other, collision, kind, trigger);
    }

    void DeliverTo(SceneObject obj, Collider other, Collision collision, EventKind kind, bool trigger)
    {
        if (obj.IsDestroyed) return;
        // A snapshot: callbacks may add or remove components of this object.
        componentBuffer.Clear();
        // By index: a foreach over the read-only list would box its enumerator for every event.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) componentBuffer.Add(components[i]);
        for (int i = 0; i < componentBuffer.Count; i++)
        {
            var comp = componentBuffer[i];
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            comp.EnsureStarted();
            if (comp.IsDestroyed || !comp.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (kind == EventKind.Enter) comp.OnTriggerEnter(other);
                    else if (kind == EventKind.Exit) comp.OnTriggerExit(other);
                }
                else if (kind == EventKind.Enter) comp.OnCollisionEnter(collision);
                else if (kind == EventKind.Stay) comp.OnCollisionStay(collision);
                else comp.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                Log.Error($"{kind} callback of {comp} failed: {e}");
            }
        }
        componentBuffer.Clear();
    }
}
