using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The little celebration where a ball reached its basket: a burst of stars that fly up and out,
/// fall back, shrink and fade over about a second, then the object removes itself. It plays by
/// itself (nothing calls it) and lives in world space, so it shows in the main menu too.
/// </summary>
public sealed class GoalParty : Component
{
    public int amount = 20;
    public float lifetime = 1.2f;
    public float gravity = 45f;
    /// <summary>Plays at the first frame by itself; otherwise it waits for <see cref="Show"/>.</summary>
    public bool playOnStart = true;
    /// <summary>Size and speed factor of the burst (a blast's scale).</summary>
    public float size = 1f;
    public float speedMin = 14f, speedRange = 14f, lift = 12f;
    public Color[]? colors;
    bool playing;

    struct Spark
    {
        public Transform t;
        public MeshRenderer r;
        public Vector3 vel;
        public float size, spin, delay;
    }

    Spark[] sparks = Array.Empty<Spark>();
    float age;
    static readonly Color[] palette =
    {
        Color.FromBytes(255, 225, 90), Color.FromBytes(255, 255, 255), Color.FromBytes(255, 170, 60), Color.FromBytes(150, 235, 160),
    };

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Starts the burst at <paramref name="scale"/> times its size.</summary>
    public void Show(float scale)
    {
        size = scale;
        if (!playing) Play();
    }

    void Play()
    {
        playing = true;
        // In front of the board: the burst sits between the ball and the viewer.
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, -1f);
        // A seeded generator of its own keeps the game's random sequence untouched.
        var rng = new Random(unchecked((int)(p.X * 73856093) ^ (int)(p.Y * 19349663)));
        var mesh = PieceMaterials.Party.MainTexture != null ? PieceMeshes.Quad : PieceMeshes.Star;
        sparks = new Spark[amount];
        for (int i = 0; i < amount; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            float speed = (speedMin + (float)rng.NextDouble() * speedRange) * size;
            var o = new SceneObject(Scene, "Spark", Transform);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = PieceMaterials.Party;
            var pal = colors ?? palette;
            r.ColorOverride = pal[i % pal.Length];
            sparks[i] = new Spark
            {
                t = o.Transform,
                r = r,
                vel = new Vector3(MathF.Cos(a) * speed, MathF.Sin(a) * speed + lift * size, 0),
                size = (1.4f + (float)rng.NextDouble() * 1.6f) * size,
                spin = ((float)rng.NextDouble() - 0.5f) * 720f,
                delay = (float)rng.NextDouble() * 0.12f,
            };
            o.Transform.LocalScale = Vector3.Zero;
        }
    }

    protected override void Update()
    {
        if (!playing) return;
        float dt = Time.DeltaTime;
        age += dt;
        for (int i = 0; i < sparks.Length; i++)
        {
            ref var s = ref sparks[i];
            float t = age - s.delay;
            if (t <= 0f) continue;
            s.vel.Y -= gravity * dt;
            s.t.LocalPosition += s.vel * dt;
            s.t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, s.spin * t * MathF.PI / 180f);
            float life = Math.Clamp(t / (lifetime - s.delay), 0f, 1f);
            float k = KvLerp.EaseInOutCubic(1f, 0.001f, life, 1f);
            s.t.LocalScale = new Vector3(s.size * k, s.size * k, 1f);
            var c = s.r.ColorOverride ?? Color.White;
            s.r.ColorOverride = c.WithAlpha(1f - life * life);
        }
        if (age >= lifetime) Scene.Destroy(GameObject);
    }
}
