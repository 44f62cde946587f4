// The physics of one scene and the sequence of its fixed step.
//
// Guarantees:
// - Each step runs in one fixed order on one thread: bodies take over transforms moved by game
//   code, layer and pose changes mark colliders for rebuilding, pending shapes and joints are built,
//   requested moves and gravity scales are applied, the engine steps once, moving bodies write their
//   poses back, contact events are collected and then — with the engine unlocked — delivered, and
//   last the changes asked for while the engine was locked are carried out in the order asked.
// - Nothing here reads the clock or a random source: the same scene and inputs step to the same
//   poses, bit for bit.
// - A step asked for from inside a step (an event callback) is refused with a warning.
// The jobs themselves live next door: collider building and joints (partial files of this class),
// body-transform sync (BodySync, owned by each rigidbody), contact events (ContactEvents) and
// queries (PhysicsQueries).

using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Settings = nkast.Aether.Physics2D.Settings;
using Vector2 = System.Numerics.Vector2;

namespace Burrow.Engine;

/// <summary>
/// The physics of a scene, over Aether.Physics2D. Each fixed step: shapes whose parameters changed
/// are rebuilt, bodies take over transforms moved by game code, the engine steps once, moving bodies
/// write their poses back, and then — with the engine unlocked — collision and trigger events are
/// delivered to every enabled component on each collider's object and on its rigidbody's object.
/// Enter/Stay/Exit are derived by comparing the touching pairs of this step with the last one (Stay
/// is not sent while both bodies sleep). Everything runs on one thread in a fixed order.
/// </summary>
public sealed partial class PhysicsWorld
{
    static PhysicsWorld()
    {
        // Process-wide engine settings, set once. Concave outlines are split or chained by us.
        Settings.UseConvexHullPolygons = true;
        Settings.AllowSleep = true;
        Settings.ContinuousPhysics = true;
    }

    readonly World world;
    readonly ContactEvents contacts;
    readonly PhysicsQueries queries;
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
    readonly List<nkast.Aether.Physics2D.Collision.Shapes.Shape> shapeBuffer = new();
    readonly List<Collider> colliderBuffer = new();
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
        contacts = new ContactEvents(world);
        queries = new PhysicsQueries(this, world, solids);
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

    /// <summary>Builds pending shapes and joints now (done before every step and query).</summary>
    public void Flush()
    {
        if (Locked) return;
        for (int i = 0; i < dirty.Count; i++) BuildCollider(dirty[i]);
        dirty.Clear();
        for (int i = 0; i < dirtyJoints.Count; i++) BuildJoint(dirtyJoints[i]);
        dirtyJoints.Clear();
    }

    /// <summary>Moves every body to its transform now (otherwise done before the next step).</summary>
    public void SyncTransforms()
    {
        if (Locked) return;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var b = rigidbodies[i].EngineBody;
            if (b != null && b.Enabled) rigidbodies[i].Sync.TeleportIfMoved(b, rigidbodies[i].Transform);
        }
        CheckColliders();
        Flush();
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
                var b = rigidbodies[i].EngineBody;
                if (b != null && b.Enabled) rigidbodies[i].Sync.TakeTransform(b, rigidbodies[i].Transform);
            }
            CheckColliders();
            Flush();
            BeforeStep(dt);
            world.Step(dt);
            AfterStep();
            stepIndex++;
            contacts.Collect(stepIndex);
        }
        finally { stepping = false; }
        contacts.Dispatch();
        RunDeferred();
    }

    void BeforeStep(float dt)
    {
        var g = world.Gravity;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.EngineBody;
            if (b == null || !b.Enabled) continue;
            rb.Sync.Drive(b, dt);
            if (b.BodyType == ABodyType.Dynamic && rb.GravityScale != 1f && rb.GravityScale != 0f && b.Awake)
                b.ApplyForce(g * (b.Mass * rb.GravityScale), b.WorldCenter);
        }
    }

    void AfterStep()
    {
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            var b = rb.EngineBody;
            if (b == null || !b.Enabled) continue;
            rb.Sync.Stepped(b, rb.Transform);
        }
    }

    void RunDeferred()
    {
        if (deferred.Count == 0) return;
        var list = deferred.ToArray();
        deferred.Clear();
        foreach (var a in list) a();
    }

    // Queries: see PhysicsQueries for what they promise.

    /// <summary>Colliders overlapping a circle; fills <paramref name="results"/> (cleared first) and returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        queries.OverlapCircle(center, radius, layerMask, results, includeTriggers);

    /// <summary>The first collider overlapping a circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        queries.OverlapCircle(center, radius, layerMask, includeTriggers);

    /// <summary>Colliders overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        queries.OverlapBox(center, size, angle, layerMask, results, includeTriggers);

    /// <summary>Colliders containing a world point.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        queries.OverlapPoint(point, layerMask, results, includeTriggers);

    /// <summary>The nearest collider along a ray (direction need not be normalised); converts to false on a miss.</summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        queries.Raycast(origin, direction, distance, layerMask, includeTriggers);

    /// <summary>Every collider along a ray, nearest first (one hit per collider).</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit> results, bool includeTriggers = false) =>
        queries.RaycastAll(origin, direction, distance, layerMask, results, includeTriggers);

    /// <summary>
    /// Sweeps a circle of <paramref name="radius"/> from <paramref name="from"/> to <paramref name="to"/>
    /// and returns the first collider it touches (fraction 0 when it starts touching or inside one).
    /// The normal points away from the hit surface, toward the circle's centre.
    /// </summary>
    public RaycastHit CircleCast(Vector2 from, Vector2 to, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        queries.CircleCast(from, to, radius, layerMask, includeTriggers);

    /// <summary>The swept circle as a direction and a distance.</summary>
    public RaycastHit CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        queries.CircleCast(origin, radius, direction, distance, layerMask, includeTriggers);

    /// <summary>Every collider the swept circle touches, nearest first.</summary>
    public int CircleCastAll(Vector2 from, Vector2 to, float radius, int layerMask, List<RaycastHit> results, bool includeTriggers = false) =>
        queries.CircleCastAll(from, to, radius, layerMask, results, includeTriggers);
}
