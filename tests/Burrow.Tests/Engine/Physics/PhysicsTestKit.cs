/*
 * Supplies the physics tests with a disposable scene and a component that logs collision and
 * trigger events. PhysicsScene resets the static layer table both on creation and on disposal, so
 * names set by one test do not reach the next. Its builders place an object first and then add the
 * components, returning the part a test goes on to use. Steps drives everything forward at a fixed
 * rate, and an EventRecorder on an object fills its lists meanwhile.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Tests.Engine.Physics;

/// <summary>A fresh scene with default layers, and builders for the shapes the tests drop things on.</summary>
public sealed class PhysicsScene : IDisposable
{
    public Scene Scene { get; }
    public PhysicsWorld World => Scene.Physics;

    public PhysicsScene()
    {
        PhysicsLayers.Reset();
        Scene = new Scene();
        Scene.Physics.Gravity = new Vector2(0, -9.81f);
    }

    public void Steps(int n)
    {
        // The fixed frame time makes n = 60 one simulated second, so tests can work out distances
        // and turns from the step count.
        for (int i = 0; i < n; i++) Scene.Frame(1f / 60f);
    }

    /// <summary>A U-shaped valley: floor at y = 3 between x = -6 and 6, walls up to y = 10, outer box from -10 to 10.</summary>
    public static readonly Vector2[] Valley =
    {
        new(-10, 0), new(10, 0), new(10, 10), new(6, 10), new(6, 3), new(-6, 3), new(-6, 10), new(-10, 10),
    };

    /// <summary>
    /// Each array is one outline. The object stays at the origin, so the points can be read as
    /// world coordinates, and without a Rigidbody the collider is static.
    /// </summary>
    public PolygonCollider StaticOutline(string name, params Vector2[][] paths)
    {
        var o = new SceneObject(Scene, name);
        var pc = o.AddComponent<PolygonCollider>();
        pc.SetPaths(paths);
        return pc;
    }

    public Rigidbody Ball(string name, Vector2 at, float radius = 1f, int layer = 0)
    {
        var o = new SceneObject(Scene, name) { Layer = layer };
        // Set before the body is added, so the body starts at this place and not at the origin.
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<CircleCollider>().Radius = radius;
        return rb;
    }

    /// <summary>A static box without a body (floor, wall).</summary>
    public BoxCollider StaticBox(string name, Vector2 center, Vector2 size, int layer = 0)
    {
        var o = new SceneObject(Scene, name) { Layer = layer };
        o.Transform.Position = new Vector3(center, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    public void Dispose()
    {
        PhysicsLayers.Reset();
        // This is static state too: left set, it would keep pointing at a finished test's scene.
        Scene.Current = null;
    }
}

/// <summary>Records the events its object receives, copying the data (the world reuses collision objects).</summary>
public sealed class EventRecorder : Component
{
    public sealed record Hit(string Other, Vector2 RelativeVelocity, ContactPoint[] Contacts);

    public readonly List<Hit> Enters = new();
    public readonly List<Hit> Stays = new();
    public readonly List<Hit> Exits = new();
    public readonly List<string> TriggerEnters = new();
    public readonly List<string> TriggerExits = new();
    /// <summary>
    /// Starts true and can only drop to false, so it also reads true when no event came at all;
    /// check the lists alongside it.
    /// </summary>
    public bool StartedBeforeFirstEvent = true;
    bool ranStart;

    protected override void Start() => ranStart = true;

    /// <summary>
    /// Runs ahead of the recording in each handler, so a single event arriving before Start clears
    /// the flag for good.
    /// </summary>
    void Check()
    {
        if (!ranStart) StartedBeforeFirstEvent = false;
    }

    /// <summary>
    /// Keeps the other object's name and an array of its own for the contacts, so a Hit still holds
    /// the values of its moment when later steps refill the collision.
    /// </summary>
    static Hit Copy(Collision c) => new(c.OtherCollider.GameObject.Name, c.RelativeVelocity, c.Contacts.ToArray());

    public override void OnCollisionEnter(Collision collision) { Check(); Enters.Add(Copy(collision)); }
    public override void OnCollisionStay(Collision collision) { Check(); Stays.Add(Copy(collision)); }
    public override void OnCollisionExit(Collision collision) { Check(); Exits.Add(Copy(collision)); }
    public override void OnTriggerEnter(Collider other) { Check(); TriggerEnters.Add(other.GameObject.Name); }
    public override void OnTriggerExit(Collider other) { Check(); TriggerExits.Add(other.GameObject.Name); }
}
