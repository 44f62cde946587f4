using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A handful of loose sand thrown by an animated cut: grains appear round the cut inside the dug
/// tunnel, fall and bounce, and shrink away over a shared lifetime of one to two seconds. Splitters
/// and grains come from a <see cref="SplitterPool"/> and go back to it, so digging stops making
/// objects once warmed up.
/// </summary>
public sealed class SplitterScript : Component
{
    public SplitterPart? partTemplate;
    public readonly List<SplitterPart> parts = new();
    public float lifeTime, age;
    public SplitterPool? pool;
    public bool running;

    /// <summary>Grains this splitter threw (its own one when it found room, and the copies).</summary>
    public int GrainCount => thrown;
    int thrown;

    /// <summary>Spreads <paramref name="amount"/> grains between 1 and <paramref name="radius"/> from the splitter.</summary>
    public void Init(int amount, float radius, Random rng)
    {
        lifeTime = 1f + (float)rng.NextDouble();
        age = 0f;
        running = true;
        partTemplate?.Park();
        thrown = 0;
        var origin = Transform.Position;
        for (int i = 0; i < amount; i++)
        {
            float angle = (float)rng.NextDouble() * 360f;
            float distance = KvLerp.EaseOutQuad(1f, radius, (float)rng.NextDouble(), 1f);
            float z = -4.5f + 9f * (float)rng.NextDouble();
            float a = angle * MathF.PI / 180f;
            var local = new Vector3(MathF.Cos(a) * distance, MathF.Sin(a) * distance, z + 5f);
            var at = origin + local;
            SplitterPart? part = i == 0 ? partTemplate : pool?.TakeGrain(Transform);
            if (part == null) break;
            part.Place(at, angle);
            part.Init(0.4f + 0.4f * (float)rng.NextDouble(), lifeTime);
            thrown++;
            if (i > 0) parts.Add(part);
        }
    }

    protected override void Update()
    {
        if (!running) return;
        age += Time.UnscaledDeltaTime;
        if (age < lifeTime) return;
        running = false;
        pool?.Return(this);
    }
}

/// <summary>
/// One grain: a speck of sand that flies on its own (<see cref="GrainFlight"/>), shrinks to nothing
/// over its lifetime and ticks when it lands hard.
/// </summary>
public sealed class SplitterPart : Component
{
    public float size, lifeTime, elapsed;
    public MeshRenderer? renderer;
    public Transform? model;
    public readonly GrainFlight flight = new();
    public AudioSource? audioSource;
    public AudioClip[] sandClips = Array.Empty<AudioClip>(), woodClips = Array.Empty<AudioClip>(), wallClips = Array.Empty<AudioClip>();
    public AudioClip[]? audioClips;
    public bool active;
    float depth;

    /// <summary>Landings slower than this (units per second) make no sound.</summary>
    public const float TickSpeed = 8f;

    /// <summary>Puts the grain at a world point, turned about the view axis (degrees), at rest.</summary>
    public void Place(Vector3 world, float angle)
    {
        float a = angle * MathF.PI / 180f;
        flight.Reset(new Vector2(world.X, world.Y), a);
        depth = world.Z;
        Transform.Position = world;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
    }

    public void Init(float size, float lifeTime)
    {
        var gm = GameManager.instance;
        if (renderer?.SharedMaterial != null && gm != null)
        {
            // The grains share one material: the sand's own picture and tint.
            var m = renderer.SharedMaterial;
            if (gm.sandTexture != null && m.MainTexture != gm.sandTexture) m.MainTexture = gm.sandTexture;
            m.Color = gm.sandColor;
        }
        this.size = size;
        this.lifeTime = lifeTime;
        elapsed = 0f;
        active = true;
        if (renderer != null) renderer.Visible = true;
        GameObject.Layer = GameLayers.Gravel;
        Apply();
    }

    /// <summary>Out of play (parked in the pool).</summary>
    public void Park()
    {
        active = false;
        if (renderer != null) renderer.Visible = false;
        GameObject.Layer = GameLayers.Hidden;
    }

    protected override void FixedUpdate()
    {
        if (!active) return;
        // Grains meet what the layer table lets the gravel layer meet.
        var landed = flight.Step(Scene.Physics, Time.FixedDeltaTime, PhysicsLayers.GetLayerCollisionMask(GameLayers.Gravel), out float speed);
        if (flight.buried)
        {
            Park();
            return;
        }
        Transform.Position = new Vector3(flight.position.X, flight.position.Y, depth);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, flight.angle);
        if (landed != null) Landed(landed.GameObject.Tag, speed);
    }

    protected override void Update()
    {
        if (!active) return;
        elapsed = MathF.Min(elapsed + Time.UnscaledDeltaTime, lifeTime);
        Apply();
        if (elapsed >= lifeTime) Park();
    }

    void Apply()
    {
        if (model != null) model.LocalScale = new Vector3(KvLerp.EaseInCubic(size, 0.00001f, elapsed, lifeTime));
    }

    /// <summary>A landing on a surface of <paramref name="tag"/> at <paramref name="speed"/>: a tick by surface, louder when faster and bigger.</summary>
    public void Landed(string tag, float speed)
    {
        if (!active || audioSource == null || !PieceSounds.SoundOn) return;
        if (speed < TickSpeed) return;
        var set = PieceSounds.ImpactSet(tag, sandClips, woodClips, wallClips);
        if (set == null || set.Length == 0) return;
        audioClips = PieceSounds.PlayImpact(audioSource, audioClips, set, speed * 0.02f * size);
    }
}

/// <summary>
/// Keeps splitters and grains for reuse. At most <see cref="MaxGrains"/> grains fly at once and at
/// most <see cref="MaxPerFrame"/> are thrown in one frame; cuts beyond that throw fewer.
/// </summary>
public sealed class SplitterPool
{
    readonly Scene scene;
    readonly Stack<SplitterScript> freeSplitters = new();
    readonly Stack<SplitterPart> freeGrains = new();
    readonly Random rng = new(1);
    int liveGrains, thrownThisFrame;
    long frame = -1;
    public const int MaxGrains = 90, MaxPerFrame = 16;
    public const string TemplateName = "Splitter", GrainTemplateName = "SplitterGrain";

    public SplitterPool(Scene scene) => this.scene = scene;

    /// <summary>Grains in the air now.</summary>
    public int LiveGrains => liveGrains;

    /// <summary>Throws up to <paramref name="amount"/> grains round a cut point.</summary>
    public SplitterScript? Throw(Vector3 at, int amount, float radius)
    {
        // A blast cuts many cells in one frame: the grains of one frame are capped, so it stays quick.
        if (Time.FrameCount != frame)
        {
            frame = Time.FrameCount;
            thrownThisFrame = 0;
        }
        amount = Math.Min(amount, Math.Min(MaxGrains - liveGrains, MaxPerFrame - thrownThisFrame));
        if (amount <= 0) return null;
        var s = freeSplitters.Count > 0 ? freeSplitters.Pop() : Make();
        if (s == null) return null;
        s.Transform.Position = new Vector3(at.X, at.Y, 0);
        s.GameObject.SetActive(true);
        s.Init(amount, radius, rng);
        liveGrains += s.GrainCount;
        thrownThisFrame += s.GrainCount;
        return s;
    }

    SplitterScript? Make()
    {
        var t = TemplateManager.instance?.getTemplate(TemplateName);
        if (t == null) return null;
        var obj = t.Instantiate(scene);
        obj.Name = TemplateName;
        var s = obj.GetComponent<SplitterScript>();
        if (s != null) s.pool = this;
        return s;
    }

    internal SplitterPart? TakeGrain(Transform parent)
    {
        if (freeGrains.Count > 0)
        {
            var g = freeGrains.Pop();
            g.Transform.SetParent(parent, true);
            return g;
        }
        var t = TemplateManager.instance?.getTemplate(GrainTemplateName);
        if (t == null) return null;
        return t.Instantiate(scene, parent).GetComponent<SplitterPart>();
    }

    internal void Return(SplitterScript s)
    {
        liveGrains -= s.GrainCount;
        s.partTemplate?.Park();
        foreach (var g in s.parts)
        {
            g.Park();
            freeGrains.Push(g);
        }
        s.parts.Clear();
        freeSplitters.Push(s);
    }
}
