using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Transform = Burrow.Engine.Transform;

namespace Burrow.Engine;

/// <summary>
/// The physics of a scene, over Aether.Physics2D. Each fixed step: shapes whose parameters changed
/// are rebuilt, bodies take over transforms moved by game code, the engine steps once, moving bodies
/// write their poses back, and then — with the engine unlocked — collision and trigger events are
/// delivered to every enabled component on each collider's object and on its rigidbody's object.
/// Enter/Stay/Exit are derived by comparing the touching pairs of this step with the last one (Stay
/// is not sent while both bodies sleep). Everything runs on one thread in a fixed order.
/// </summary>
public sealed class PhysicsWorld
{
    static PhysicsWorld()
    {
        // Process-wide engine settings, set once. Concave outlines are split or chained by us.
        Settings.UseConvexHullPolygons = true;
        Settings.AllowSleep = true;
        Settings.ContinuousPhysics = true;
    }

    const float Tau = MathF.PI * 2f;

    readonly World world;
    ABody? sharedStatic;
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> dirty = new();
    readonly List<Collider> solids = new();
    readonly List<PhysicsJoint> joints = new();
    readonly List<PhysicsJoint> dirtyJoints = new();
    readonly List<Action> deferred = new();

    // The closure is made only when a change really has to wait for the step to end: a lambda in
    // the calling method would be allocated on every call, deferred or not.
    void Defer<T>(Action<T> change, T arg) => deferred.Add(() => change(arg));
    readonly List<Shape> shapeBuffer = new();
    readonly List<Collider> colliderBuffer = new();
    readonly List<Component> componentBuffer = new();
    int nextColliderId = 1;
    int layerVersion = int.MinValue;
    bool stepping;
    long stepIndex;

    public Scene Scene { get; }

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        world = new World(new AVec(0f, -9.81f));
        // Keep every phase on one thread: parallel solving changes results run to run.
        world.ContactManager.VelocityConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.PositionConstraintsMultithreadThreshold = int.MaxValue;
        world.ContactManager.CollideMultithreadThreshold = int.MaxValue;
        world.ContactManager.BeginContact = OnBeginContact;
        overlapCallback = OverlapFixture;
        rayClosestCallback = RayClosest;
        rayAllCallback = RayAll;
        castCandidateCallback = CastCandidate;
    }

    public Vector2 Gravity
    {
        get => new(world.Gravity.X, world.Gravity.Y);
        set => world.Gravity = new AVec(value.X, value.Y);
    }

    /// <summary>Bodies in the engine world (the shared static body included once it exists).</summary>
    public int BodyCount => world.BodyList.Count;
    /// <summary>Joints in the engine world.</summary>
    public int JointCount => world.JointList.Count;
    public int ContactCount => world.ContactManager.ContactCount;
    /// <summary>Fixtures over all bodies.</summary>
    public int FixtureCount
    {
        get
        {
            int n = 0;
            foreach (var b in world.BodyList) n += b.FixtureList.Count;
            return n;
        }
    }

    bool Locked => world.IsLocked;

    ABody SharedStatic => sharedStatic ??= world.CreateBody(AVec.Zero, 0f, ABodyType.Static);

    // ------------------------------------------------------------------ colliders

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.world = this;
        c.registered = true;
        if (c.id == 0) c.id = nextColliderId++;
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        if (Locked) { Defer(RemoveCollider, c); return; }
        var rb = c.attached;
        DestroyFixtures(c);
        c.registered = false;
        c.attached = null;
        colliders.Remove(c);
        if (c.dirty) { dirty.Remove(c); c.dirty = false; }
        if (rb != null) ApplyMass(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.registered || c.dirty) return;
        c.dirty = true;
        dirty.Add(c);
    }

    /// <summary>Builds pending shapes and joints now (done before every step and query).</summary>
    public void Flush()
    {
        if (Locked) return;
        for (int i = 0; i < dirty.Count; i++) BuildCollider(dirty[i]);
        dirty.Clear();
        for (int i = 0; i < dirtyJoints.Count; i++) BuildJoint(dirtyJoints[i]);
        dirtyJoints.Clear();
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    void BuildCollider(Collider c)
    {
        var oldRb = c.attached;
        DestroyFixtures(c);
        c.dirty = false;
        if (!c.registered || c.IsDestroyed) return;
        var rb = FindRigidbody(c);
        c.attached = rb;
        if (oldRb != null && oldRb != rb) ApplyMass(oldRb);
        ABody target;
        ShapeFrame frame;
        if (rb != null)
        {
            if (rb.body == null) return; // built when the rigidbody comes alive
            target = rb.body;
            var (pos, angle) = PoseOf(rb.Transform);
            frame = new ShapeFrame(c.Transform, pos, angle, rb.BodyType == BodyType.Dynamic);
        }
        else
        {
            target = SharedStatic;
            frame = new ShapeFrame(c.Transform, Vector2.Zero, 0f, false);
        }
        shapeBuffer.Clear();
        try { c.CreateShapes(frame, shapeBuffer); }
        catch (Exception e)
        {
            Log.Warning($"{c}: shapes could not be built ({e.Message})");
            shapeBuffer.Clear();
        }
        foreach (var shape in shapeBuffer)
        {
            var f = target.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.fixtures.Add(f);
        }
        shapeBuffer.Clear();
        c.body = target;
        if (c.TryGetSolidBox(out c.solidBox)) { c.isSolid = true; solids.Add(c); }
        c.filterLayer = -1;
        ApplyFilter(c);
        c.builtKey = KeyOf(c, rb);
        if (rb != null)
        {
            ApplyMass(rb);
            if (target.BodyType != ABodyType.Static) target.Awake = true;
        }
    }

    void DestroyFixtures(Collider c)
    {
        var b = c.body;
        if (b != null && c.fixtures.Count > 0 && b.World != null)
        {
            // Whatever rests on these shapes must not stay asleep in mid air.
            for (var e = b.ContactList; e != null; e = e.Next)
            {
                var ct = e.Contact;
                if (ct.FixtureA.Tag == c || ct.FixtureB.Tag == c) e.Other.Awake = true;
            }
            if (b.BodyType != ABodyType.Static) b.Awake = true;
            foreach (var f in c.fixtures)
                if (f.Body == b) b.Remove(f);
        }
        c.fixtures.Clear();
        ClearSolid(c);
        c.body = null;
    }

    void ClearSolid(Collider c)
    {
        c.ClearBuilt();
        if (c.isSolid)
        {
            c.isSolid = false;
            solids.Remove(c);
        }
    }

    /// <summary>Applies the object's layer and the layer table to the collider's fixtures.</summary>
    internal void ApplyFilter(Collider c)
    {
        if (Locked) { Defer(ApplyFilter, c); return; }
        int layer = PhysicsLayers.Clamp(c.GameObject.Layer);
        var category = (Category)(1 << layer);
        var mask = (Category)PhysicsLayers.GetLayerCollisionMask(layer);
        foreach (var f in c.fixtures)
        {
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != mask) f.CollidesWith = mask;
        }
        c.filterLayer = layer;
    }

    /// <summary>What the built shapes depend on besides the collider's own parameters.</summary>
    static Matrix4x4 KeyOf(Collider c, Rigidbody? rb)
    {
        if (rb == null) return c.Transform.LocalToWorld;
        if (rb.GameObject == c.GameObject)
        {
            var s = c.Transform.LossyScale;
            return Matrix4x4.CreateScale(s.X, s.Y, 1f);
        }
        var (pos, angle) = PoseOf(rb.Transform);
        return c.Transform.LocalToWorld * Matrix4x4.CreateTranslation(-pos.X, -pos.Y, 0f) * Matrix4x4.CreateRotationZ(-angle);
    }

    static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float tol)
    {
        return MathF.Abs(a.M11 - b.M11) <= tol && MathF.Abs(a.M12 - b.M12) <= tol &&
               MathF.Abs(a.M21 - b.M21) <= tol && MathF.Abs(a.M22 - b.M22) <= tol &&
               MathF.Abs(a.M41 - b.M41) <= tol && MathF.Abs(a.M42 - b.M42) <= tol &&
               MathF.Abs(a.M31 - b.M31) <= tol && MathF.Abs(a.M32 - b.M32) <= tol;
    }

    bool NeedsRebuild(Collider c)
    {
        var rb = c.attached;
        if (rb == null) return c.Transform.LocalToWorld != c.builtKey;
        if (rb.IsDestroyed) return true;
        var key = KeyOf(c, rb);
        return rb.GameObject == c.GameObject ? key != c.builtKey : !NearlyEqual(key, c.builtKey, 1e-4f);
    }

    internal void GetAttachedColliders(Rigidbody rb, List<Collider> into)
    {
        Flush();
        foreach (var c in colliders)
            if (c.attached == rb) into.Add(c);
    }

    // ------------------------------------------------------------------ rigidbodies

    internal static float AngleZ(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    static (Vector2 pos, float angle) PoseOf(Transform t)
    {
        var p = t.Position;
        return (new Vector2(p.X, p.Y), AngleZ(t.Rotation));
    }

    static float WrapPi(float a)
    {
        a %= Tau;
        if (a > MathF.PI) a -= Tau;
        else if (a < -MathF.PI) a += Tau;
        return a;
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (Locked) { Defer(AddRigidbody, rb); return; }
        if (rb.IsDestroyed) return;
        rb.world = this;
        if (rb.body == null)
        {
            var (pos, angle) = PoseOf(rb.Transform);
            var b = world.CreateBody(new AVec(pos.X, pos.Y), angle, ABodyType.Dynamic);
            rb.ApplySettingsTo(b);
            rb.body = b;
            rb.syncedPos = pos;
            rb.syncedAngle = angle;
            rb.writtenPos = b.Position;
            rb.writtenAngle = b.Rotation;
            rb.everStepped = false;
            rigidbodies.Add(rb);
        }
        else TeleportFromTransform(rb); // coming back: where the transform is now, with the motion it had
        UpdateBodyEnabled(rb);
        MarkBelow(rb);
    }

    /// <summary>Colliders and joints below a body re-home on it (or off it).</summary>
    void MarkBelow(Rigidbody rb)
    {
        colliderBuffer.Clear();
        rb.GameObject.GetComponentsInChildren(colliderBuffer);
        foreach (var c in colliderBuffer) MarkDirty(c);
        colliderBuffer.Clear();
        foreach (var j in joints)
            if (j.GameObject == rb.GameObject || j.ConnectedBody == rb) MarkJointDirty(j);
    }

    internal void DisableRigidbody(Rigidbody rb)
    {
        if (rb.body == null) return;
        if (Locked) { Defer(DisableRigidbody, rb); return; }
        rb.body.Enabled = false;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (Locked) { Defer(RemoveRigidbody, rb); return; }
        for (var e = b.ContactList; e != null; e = e.Next) e.Other.Awake = true;
        foreach (var c in colliders)
        {
            if (c.attached != rb) continue;
            c.fixtures.Clear();
            ClearSolid(c);
            c.body = null;
            c.attached = null;
            MarkDirty(c);
        }
        foreach (var j in joints)
        {
            if (j.joint == null || (j.joint.BodyA != b && j.joint.BodyB != b)) continue;
            if (j.joint.World != null) world.Remove(j.joint);
            j.joint = null;
            MarkJointDirty(j);
        }
        world.Remove(b);
        rb.body = null;
        rigidbodies.Remove(rb);
    }

    internal void UpdateBodyEnabled(Rigidbody rb)
    {
        if (rb.body == null) return;
        if (Locked) { Defer(UpdateBodyEnabled, rb); return; }
        bool on = rb.Simulated && rb.IsActiveAndEnabled;
        if (rb.body.Enabled == on) return;
        rb.body.Enabled = on;
        if (on) rb.body.Awake = true;
    }

    internal void OnBodyTypeChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (Locked) { Defer(OnBodyTypeChanged, rb); return; }
        bool wasDynamic = b.BodyType == ABodyType.Dynamic;
        b.BodyType = rb.BodyType switch
        {
            BodyType.Kinematic => ABodyType.Kinematic,
            BodyType.Static => ABodyType.Static,
            _ => ABodyType.Dynamic,
        };
        b.Awake = true;
        if (wasDynamic != (rb.BodyType == BodyType.Dynamic))
        {
            // Outlines are chains on fixed bodies and convex pieces on dynamic ones.
            foreach (var c in colliders)
                if (c.attached == rb && c is PolygonCollider) MarkDirty(c);
        }
        ApplyMass(rb);
    }

    /// <summary>Spreads the body's mass over its solid shapes as a density (triggers carry none unless alone).</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || b.BodyType != ABodyType.Dynamic) return;
        if (Locked) { Defer(ApplyMass, rb); return; }
        float solid = 0f, sensors = 0f;
        foreach (var f in b.FixtureList)
        {
            float a = AreaOf(f.Shape);
            if (f.IsSensor) sensors += a; else solid += a;
        }
        bool useSensors = solid <= 0f;
        float area = useSensors ? sensors : solid;
        foreach (var f in b.FixtureList)
        {
            float d = area > 0f && (f.IsSensor == useSensors) ? rb.Mass / area : 0f;
            if (f.Shape.Density != d) f.Shape.Density = d;
        }
        if (b.FixedRotation != rb.FreezeRotation) b.FixedRotation = rb.FreezeRotation;
        b.ResetMassData();
        if (area <= 0f) b.Mass = rb.Mass;
    }

    static float AreaOf(Shape s) => s switch
    {
        CircleShape c => MathF.PI * c.Radius * c.Radius,
        PolygonShape p => p.Vertices.GetArea(),
        _ => 0f,
    };

    internal void TeleportFromTransform(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (Locked) { Defer(TeleportFromTransform, rb); return; }
        var (pos, angle) = PoseOf(rb.Transform);
        // Keep the body's unwrapped angle continuous.
        float a = b.Rotation + WrapPi(angle - b.Rotation);
        b.SetTransform(new AVec(pos.X, pos.Y), a);
        rb.syncedPos = pos;
        rb.syncedAngle = angle;
        rb.writtenPos = b.Position;
        rb.writtenAngle = b.Rotation;
        if (b.BodyType != ABodyType.Static) b.Awake = true;
        else WakeTouching(b);
    }

    static void WakeTouching(ABody b)
    {
        for (var e = b.ContactList; e != null; e = e.Next) e.Other.Awake = true;
    }

    /// <summary>Takes over a transform moved by game code: kinematic bodies sweep there, others jump.</summary>
    void TakeTransform(Rigidbody rb)
    {
        var b = rb.body!;
        var (pos, angle) = PoseOf(rb.Transform);
        if (pos == rb.syncedPos && angle == rb.syncedAngle) return;
        if (b.BodyType == ABodyType.Kinematic && rb.everStepped)
        {
            var d = pos - new Vector2(b.Position.X, b.Position.Y);
            float turn = WrapPi(angle - b.Rotation);
            if (d.Length() < Settings.MaxTranslation * 0.9f && MathF.Abs(turn) < Settings.MaxRotation * 0.9f)
            {
                rb.movePos = pos;
                rb.hasMovePos = true;
                rb.moveRot = b.Rotation + turn;
                rb.hasMoveRot = true;
                rb.syncedPos = pos;
                rb.syncedAngle = angle;
                return;
            }
        }
        TeleportFromTransform(rb);
    }

    /// <summary>Moves every body to its transform now (otherwise done before the next step).</summary>
    public void SyncTransforms()
    {
        if (Locked) return;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.body != null && rb.body.Enabled) TeleportIfMoved(rb);
        }
        CheckColliders();
        Flush();
    }

    void TeleportIfMoved(Rigidbody rb)
    {
        var (pos, angle) = PoseOf(rb.Transform);
        if (pos != rb.syncedPos || angle != rb.syncedAngle) TeleportFromTransform(rb);
    }

    void CheckColliders()
    {
        if (layerVersion != PhysicsLayers.Version)
        {
            layerVersion = PhysicsLayers.Version;
            foreach (var c in colliders) ApplyFilter(c);
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.dirty) continue;
            if (PhysicsLayers.Clamp(c.GameObject.Layer) != c.filterLayer) ApplyFilter(c);
            if (NeedsRebuild(c)) MarkDirty(c);
        }
    }

    // ------------------------------------------------------------------ stepping

    internal void Step(float dt)
    {
        if (stepping)
        {
            Log.Warning("physics step requested while stepping: ignored");
            return;
        }
        stepping = true;
        try
        {
            for (int i = 0; i < rigidbodies.Count; i++)
            {
                var rb = rigidbodies[i];
                if (rb.body != null && rb.body.Enabled) TakeTransform(rb);
            }
            CheckColliders();
            Flush();
            BeforeStep(dt);
            world.Step(dt);
            AfterStep();
            stepIndex++;
            CollectEvents();
        }
        finally { stepping = false; }
        Dispatch();
        RunDeferred();
    }

    void BeforeStep(float dt)
    {
        var g = world.Gravity;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b == null || !b.Enabled) continue;
            if ((rb.hasMovePos || rb.hasMoveRot) && b.BodyType != ABodyType.Static)
            {
                rb.savedVel = b.LinearVelocity;
                rb.savedAngVel = b.AngularVelocity;
                if (rb.hasMovePos)
                {
                    var d = new AVec(rb.movePos.X, rb.movePos.Y) - b.Position;
                    if (d.Length() >= Settings.MaxTranslation * 0.9f)
                    {
                        b.SetTransform(new AVec(rb.movePos.X, rb.movePos.Y), b.Rotation);
                        d = AVec.Zero;
                    }
                    b.LinearVelocity = d * (1f / dt);
                }
                if (rb.hasMoveRot) b.AngularVelocity = WrapPi(rb.moveRot - b.Rotation) / dt;
                rb.hasMovePos = rb.hasMoveRot = false;
                rb.driven = true;
                b.Awake = true;
            }
            if (b.BodyType == ABodyType.Dynamic && rb.GravityScale != 1f && rb.GravityScale != 0f && b.Awake)
                b.ApplyForce(g * (b.Mass * rb.GravityScale), b.WorldCenter);
        }
    }

    void AfterStep()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.body;
            if (b == null || !b.Enabled) continue;
            rb.everStepped = true;
            if (b.BodyType == ABodyType.Static) continue;
            var bp = b.Position;
            float ba = b.Rotation;
            if (bp != rb.writtenPos || ba != rb.writtenAngle) WritePose(rb, bp, ba);
            if (rb.driven)
            {
                rb.driven = false;
                b.LinearVelocity = rb.savedVel;
                b.AngularVelocity = rb.savedAngVel;
            }
        }
    }

    static void WritePose(Rigidbody rb, AVec bp, float ba)
    {
        var t = rb.Transform;
        var cur = t.Position;
        t.Position = new Vector3(bp.X, bp.Y, cur.Z);
        float turn = WrapPi(ba - AngleZ(t.Rotation));
        if (turn != 0f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn) * t.Rotation;
        rb.writtenPos = bp;
        rb.writtenAngle = ba;
        var (pos, angle) = PoseOf(t);
        rb.syncedPos = pos;
        rb.syncedAngle = angle;
    }

    void RunDeferred()
    {
        if (deferred.Count == 0) return;
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var a in list) a();
    }

    // ------------------------------------------------------------------ events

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

    void CollectEvents()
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

    void Dispatch()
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
        foreach (var c in obj.Components) componentBuffer.Add(c);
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

    // ------------------------------------------------------------------ joints

    internal void AddJoint(PhysicsJoint j)
    {
        if (j.registered) return;
        j.world = this;
        j.registered = true;
        joints.Add(j);
        MarkJointDirty(j);
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (!j.registered) return;
        if (Locked) { Defer(RemoveJoint, j); return; }
        DestroyJoint(j);
        j.registered = false;
        joints.Remove(j);
        if (j.dirty) { dirtyJoints.Remove(j); j.dirty = false; }
    }

    internal void MarkJointDirty(PhysicsJoint j)
    {
        if (!j.registered || j.dirty) return;
        j.dirty = true;
        dirtyJoints.Add(j);
    }

    void DestroyJoint(PhysicsJoint j)
    {
        if (j.joint == null) return;
        if (j.joint.World != null) world.Remove(j.joint);
        j.joint = null;
    }

    void BuildJoint(PhysicsJoint j)
    {
        DestroyJoint(j);
        j.dirty = false;
        if (!j.registered || j.IsDestroyed) return;
        var rb = j.GameObject.GetComponent<Rigidbody>();
        if (rb == null)
        {
            Log.Warning($"{j}: a joint needs a Rigidbody on its object: not built");
            return;
        }
        if (rb.body == null) return; // built when the body comes alive
        var other = j.ConnectedBody;
        ABody otherBody;
        if (other != null)
        {
            if (other.IsDestroyed)
            {
                Log.Warning($"{j}: connected body was destroyed: not built");
                return;
            }
            if (other.body == null) return;
            otherBody = other.body;
        }
        else otherBody = SharedStatic;
        // Anchors go into each body's frame through the transforms (the bodies follow them before the step).
        var w3 = j.Transform.TransformPoint(new Vector3(j.Anchor, 0f));
        var wa = new Vector2(w3.X, w3.Y);
        var localB = LocalIn(rb.Transform, wa);
        AVec localA;
        if (j.AutoConfigureConnectedAnchor)
        {
            localA = other != null ? LocalIn(other.Transform, wa) : new AVec(wa.X, wa.Y);
            if (other != null)
            {
                var l = other.Transform.InverseTransformPoint(w3);
                j.StoreConnectedAnchor(new Vector2(l.X, l.Y));
            }
            else j.StoreConnectedAnchor(wa);
        }
        else if (other != null)
        {
            var c3 = other.Transform.TransformPoint(new Vector3(j.ConnectedAnchor, 0f));
            localA = LocalIn(other.Transform, new Vector2(c3.X, c3.Y));
        }
        else localA = new AVec(j.ConnectedAnchor.X, j.ConnectedAnchor.Y);
        var aj = j.Create(otherBody, rb.body, localA, localB);
        aj.CollideConnected = j.EnableCollision;
        world.Add(aj);
        j.joint = aj;
        rb.body.Awake = true;
    }

    /// <summary>A world point in the frame of the body that follows <paramref name="t"/>.</summary>
    static AVec LocalIn(Transform t, Vector2 world)
    {
        var (pos, angle) = PoseOf(t);
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float dx = world.X - pos.X, dy = world.Y - pos.Y;
        return new AVec(c * dx + s * dy, -s * dx + c * dy);
    }

    // ------------------------------------------------------------------ queries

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
    readonly QueryReportFixtureDelegate overlapCallback;
    readonly RayCastReportFixtureDelegate rayClosestCallback, rayAllCallback;
    readonly QueryReportFixtureDelegate castCandidateCallback;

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
        var list = colliderBuffer;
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
        queryVertices.Clear();
        queryVertices.Add(new AVec(-hx, -hy));
        queryVertices.Add(new AVec(hx, -hy));
        queryVertices.Add(new AVec(hx, hy));
        queryVertices.Add(new AVec(-hx, hy));
        queryPolygon.Vertices = queryVertices;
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
        Flush();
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
        var proxyA = new DistanceProxy(queryShape!, 0);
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
                    ProxyB = new DistanceProxy(f.Shape, child),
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
        Flush();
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
        Flush();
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
        var proxyA = new DistanceProxy(queryCircle, 0);
        foreach (var f in c.fixtures)
        {
            var xfB = f.Body.GetTransform();
            float reach = radius + f.Shape.Radius;
            for (int child = 0; child < f.Shape.ChildCount; child++)
            {
                var proxyB = new DistanceProxy(f.Shape, child);
                float t = 0f;
                for (int iter = 0; iter < 48; iter++)
                {
                    var center = a + delta * t;
                    var input = new DistanceInput
                    {
                        ProxyA = proxyA,
                        ProxyB = proxyB,
                        TransformA = new ATransform(center, 0f),
                        TransformB = xfB,
                        UseRadii = false,
                    };
                    Distance.ComputeDistance(out DistanceOutput o, out SimplexCache _, input);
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
