using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A bomb: its fuse lights when it is knocked or set moving, and it goes off once it is slow again,
/// or at once on a very hard knock (a bumper's kick never counts as one). The blast itself is the
/// game manager's; the bomb blinks, beeps, booms and leaves play.
/// </summary>
public sealed class BombScript : Component, IFuse, IRecordedPiece
{
    public AudioSource? audioSource;
    public AudioClip[] bombClips = Array.Empty<AudioClip>();
    public AudioClip? beepClip;
    /// <summary>The fuse light: bright red while lit, red × 0.1 between blinks.</summary>
    public MeshRenderer? lightRenderer;
    public Rigidbody? rigidBody;
    public Vector2 vel;
    public float speed;
    public bool aboutToExplode, exploding;
    public float scale = 1f;
    /// <summary>Whether the fuse light is on right now.</summary>
    public bool lit;
    ObstacleScript? piece;

    /// <summary>The obstacle index (the replay's item index), as placement gave it to the bomb's obstacle component.</summary>
    public int index => (piece ??= GetComponent<ObstacleScript>())?.index ?? -1;

    public static readonly Color LitColor = new(1, 0, 0, 1), DimColor = new(0.1f, 0, 0, 1);
    const string BlinkSequence = "Blink";
    public const float LightSpeed = 2.1f, KnockSpeed = 5f, BlastSpeed = 15f;
    /// <summary>How much lower than its record a bomb is placed: the gap to the floor of its hole.</summary>
    public const float SettleDrop = 0.55f;

    protected override void Awake() => TakeParts();

    protected override void Start() => TakeParts();

    // Taken at creation and again at the first frame, after placement has sized the bomb.
    void TakeParts()
    {
        rigidBody = GetComponent<Rigidbody>();
        scale = Transform.LocalScale.X / 5f;
        piece = GetComponent<ObstacleScript>();
        SetLight(false);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (exploding) return;
        float r = collision.RelativeVelocity.Length();
        if (r > KnockSpeed) StartBlink();
        if (r > BlastSpeed && collision.GameObject.Tag != "bumper") ExplodeNow();
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (exploding || rigidBody == null) return;
        if (rigidBody.Velocity.Length() > LightSpeed) StartBlink();
    }

    protected override void FixedUpdate()
    {
        if (exploding || rigidBody == null) return;
        var gm = GameManager.instance;
        if (gm != null && gm.physicsPaused) return;
        vel = rigidBody.Velocity;
        speed = vel.Length();
        if (speed < LightSpeed && aboutToExplode) ExplodeNow();
    }

    /// <summary>Lights the fuse (once).</summary>
    public void StartBlink()
    {
        if (aboutToExplode || exploding) return;
        aboutToExplode = true;
        StartSequence(BlinkSequence, Blink());
    }

    public void StopBlink()
    {
        StopSequence(BlinkSequence);
        SetLight(false);
    }

    /// <summary>Sets the bomb off: the game manager blasts the sand and the pieces, the bomb leaves play with a boom.</summary>
    public void ExplodeNow()
    {
        if (exploding) return;
        var gm = GameManager.instance;
        if (gm != null && !gm.TriggerBombExplosion(this)) return;
        explodedUnrecorded = true;
        StopBlink();
        exploding = true;
        SetLayer(GameObject, GameLayers.Hidden);
        if (rigidBody != null) rigidBody.Simulated = false;
        aboutToExplode = false;
        if (PieceSounds.SoundOn && audioSource != null && bombClips.Length > 0)
        {
            audioSource.Clip = bombClips[(int)KvRandom.Value(bombClips.Length) % bombClips.Length];
            audioSource.Pitch = 1f / MathF.Max(scale, 0.05f);
            audioSource.Volume = 1f;
            audioSource.Play();
        }
        // A phone would buzz here; the desktop has no haptics.
    }

    static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i).SceneObject, layer);
    }

    /// <summary>The blink: half-periods of w/2 with w easing from 0.5 s to 0.1 s over two seconds, then fastest for ever.</summary>
    IEnumerator Blink()
    {
        float elapsed = 0f, start = Time.GameTime;
        while (true)
        {
            float w = KvLerp.EaseOutCubic(0.5f, 0.1f, elapsed, 2f);
            yield return new WaitForSeconds(w / 2f);
            if (GameManager.instance?.isShowingSolution == true) continue;
            SetLight(true);
            if (PieceSounds.SoundOn && audioSource != null && beepClip != null)
            {
                audioSource.Clip = beepClip;
                audioSource.Pitch = 1f;
                audioSource.Volume = 0.6f;
                audioSource.Play();
            }
            yield return new WaitForSeconds(w / 2f);
            SetLight(false);
            elapsed = MathF.Min(2f, Time.GameTime - start);
        }
    }

    void SetLight(bool on)
    {
        lit = on;
        if (lightRenderer == null) return;
        lightRenderer.ColorOverride = on ? LitColor : DimColor;
        lightRenderer.EmissionOverride = on ? LitColor : DimColor;
    }

    bool explodedUnrecorded;

    /// <summary>The explosion, at the step it happened (the bomb's pose is its obstacle component's).</summary>
    public void Record(SolutionPlaybackFrame frame)
    {
        if (!explodedUnrecorded) return;
        explodedUnrecorded = false;
        frame.pList.Add(PieceEvents.Entry(PlaybackItem.obstacle, index, PlaybackAction.Explode, Transform.Position, 0));
    }

    /// <summary>A replayed explosion goes off where and when it was recorded.</summary>
    public void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index || playback.action != PlaybackAction.Explode) return;
        ExplodeNow();
        explodedUnrecorded = false;
    }

    /// <summary>Places a bomb: a round piece in front of the sand, sized by its radius, in a hole a little larger.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        float rho = MathF.Max(0.5f, o.ballRadius);
        // Our board's gravity is strong: a bomb dropped the 0.6 to the floor of its hole would land
        // at about 6 units a second and light itself. It starts resting on that floor instead.
        obj.Transform.Position = new Vector3(o.pos.X, o.pos.Y - SettleDrop, 2);
        obj.Transform.LocalScale = new Vector3(2 * rho);
        // The weight follows the stored radius as it is; only a radius of nothing or less is kept above zero.
        ObstaclePlacers.SetMass(obj, 1.2f * o.ballRadius);
        ObstaclePlacers.SetBallDetection(obj.GetComponent<Rigidbody>(), at.levelData);
        at.CutRound(o.pos, rho + 0.6f);
    }
}

/// <summary>
/// The flash of a blast: a bright disc in front of the board that grows from 0.6 to 1.4 of its size
/// and fades out in 0.35 s; the object goes after 3 s.
/// </summary>
public sealed class Explosion : Component
{
    public MeshRenderer? image;
    public float baseSize = 22f;
    float size = 1f, age;
    bool shown;

    public const float FlashTime = 0.35f, LifeTime = 3f;

    public void Show(float size)
    {
        this.size = size;
        shown = true;
        age = 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, -1.5f);
        Apply();
        Invoke("Remove", LifeTime, () => Scene.Destroy(GameObject));
    }

    protected override void Update()
    {
        if (!shown) return;
        age += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float t = MathF.Min(age, FlashTime);
        float s = KvLerp.EaseOutCubic(0.6f, 1.4f, t, FlashTime) * size * baseSize;
        Transform.LocalScale = new Vector3(s, s, 1);
        if (image != null)
        {
            image.ColorOverride = new Color(1f, 0.92f, 0.7f, KvLerp.LinearTween(1f, 0f, t, FlashTime));
            image.Visible = age < FlashTime;
        }
    }
}
