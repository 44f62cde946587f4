using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

public enum BumperState { idle = 0, wait = 1, growing = 2, bouncing = 3, shrinking = 4 }

/// <summary>
/// A spring bumper: whatever lands on its plate is kicked along its up direction, the plate shoots
/// out (1 → 5 in 0.1 s), bounces back to 4 (0.3 s) and settles to 1 (0.3 s), and the sand in front of
/// it goes. While it is busy it ignores further bumps. The bumper itself never moves from its place.
/// </summary>
public sealed class BumperScript : Component, IRecordedPiece
{
    public BumperState state = BumperState.idle;
    public Rigidbody? rb;
    public float elapsedTime, duration;
    public Transform? bumper, spring;
    /// <summary>
    /// The plate's solid collider: off while the bumper fires. The plate shoots out faster than
    /// anything it kicks, and a shape jumping into a body pushes it out through the far side.
    /// </summary>
    public Collider? plateCollider;
    public AudioSource? audioSource;
    public float height = 1f;
    public float minHeight = 1f, middleHeight = 4f, maxHeight = 5f;
    public Vector3 startPos;
    public Obstacle obstacle = new();
    public int index = -1;
    bool ready;

    public const float Kick = 30f, GrowTime = 0.1f, StepTime = 0.3f;

    protected override void Awake() => Init();

    protected override void Start() => Init();

    /// <summary>Takes its record and body and rests at its placed position; safe to call again after placement moved it.</summary>
    public void Init()
    {
        var script = GetComponent<ObstacleScript>();
        if (script != null)
        {
            obstacle = script.obstacle;
            index = script.index;
        }
        rb = GetComponent<Rigidbody>();
        if (rb != null && rb.BodyType == BodyType.Dynamic) rb.BodyType = BodyType.Kinematic;
        startPos = Transform.Position;
        if (!ready)
        {
            height = minHeight;
            ApplyHeight();
        }
        ready = true;
    }

    void ApplyHeight()
    {
        if (bumper != null) bumper.LocalPosition = new Vector3(0, height, bumper.LocalPosition.Z);
        if (spring != null) spring.LocalScale = new Vector3(1, height, 1);
    }

    /// <summary>Something touches the plate: kick it and fire, unless the bumper is busy.</summary>
    public void Bump(Rigidbody? other, Vector2 point)
    {
        if (state != BumperState.idle) return;
        var up = Transform.Up;
        other?.AddImpulseAtPosition(new Vector2(up.X, up.Y) * Kick, point);
        BumpNow();
    }

    /// <summary>Fires the bumper (also a replayed bump).</summary>
    public void BumpNow()
    {
        var gm = GameManager.instance;
        if (gm != null && !gm.TriggerBumper(this)) return;
        bumpedUnrecorded = true;
        if (PieceSounds.SoundOn && audioSource != null)
        {
            audioSource.Pitch = 0.95f + 0.1f * KvRandom.Value(1);
            audioSource.Play();
        }
        elapsedTime = 0f;
        duration = GrowTime;
        state = BumperState.growing;
        if (plateCollider != null) plateCollider.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        // It never drifts, whatever pushed it.
        Transform.Position = startPos;
        if (rb != null && rb.Position != new Vector2(startPos.X, startPos.Y)) rb.Position = new Vector2(startPos.X, startPos.Y);
        if (GameManager.instance?.isShowingSolution == true) return;
        BumperState next;
        switch (state)
        {
            case BumperState.idle:
                return;
            case BumperState.wait:
                state = BumperState.growing;
                return;
            case BumperState.growing:
                height = KvLerp.EaseOutCubic(minHeight, maxHeight, elapsedTime, duration);
                next = BumperState.bouncing;
                break;
            case BumperState.bouncing:
                height = KvLerp.EaseOutBounce(maxHeight, middleHeight, elapsedTime, duration);
                next = BumperState.shrinking;
                break;
            default:
                height = KvLerp.EaseInOutCubic(middleHeight, minHeight, elapsedTime, duration);
                next = BumperState.idle;
                break;
        }
        ApplyHeight();
        elapsedTime = MathF.Min(duration, elapsedTime + Time.FixedDeltaTime);
        // A hair of tolerance: six steps of 1/60 s make 0.1 s.
        if (elapsedTime >= duration - 1e-5f)
        {
            elapsedTime = 0f;
            duration = StepTime;
            state = next;
            if (next == BumperState.idle)
            {
                height = minHeight;
                ApplyHeight();
                if (plateCollider != null) plateCollider.Enabled = true;
            }
        }
    }

    bool bumpedUnrecorded;

    /// <summary>A bump, at the step it happened (a bumper never moves, so that is all it records).</summary>
    public void Record(SolutionPlaybackFrame frame)
    {
        if (!bumpedUnrecorded) return;
        bumpedUnrecorded = false;
        frame.pList.Add(PieceEvents.Entry(PlaybackItem.obstacle, index, PlaybackAction.Bump, startPos, 0));
    }

    /// <summary>A replayed bump fires the bumper at the recorded step.</summary>
    public void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index || playback.action != PlaybackAction.Bump) return;
        BumpNow();
        bumpedUnrecorded = false;
    }

    /// <summary>Places a bumper with the sand cut away round its base and plate.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        obj.Transform.Position = new Vector3(o.pos, 4);
        obj.Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, o.rotation));
        var up = obj.Transform.Up;
        at.CutBox(o.pos + 0.5f * new Vector2(up.X, up.Y), new Vector2(6, 2), o.rotation);
        obj.GetComponent<BumperScript>()?.Init();
    }
}

/// <summary>
/// The sensor just above the bumper's plate: a ball or a piece that touches it, and keeps touching
/// it, asks the bumper to bump on every step (the bumper ignores the asks while busy).
/// </summary>
public sealed class BumperTrigger : Component
{
    public BumperScript? bumper;
    readonly List<Collider> touching = new();

    static bool Bumps(Collider c)
    {
        int l = c.GameObject.Layer;
        return l == GameLayers.Ball || l == GameLayers.Obstacle || l == GameLayers.Hinge;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Bumps(other) || touching.Contains(other)) return;
        touching.Add(other);
        Hit(other);
    }

    public override void OnTriggerExit(Collider other) => touching.Remove(other);

    protected override void FixedUpdate()
    {
        for (int i = touching.Count - 1; i >= 0; i--)
        {
            var c = touching[i];
            if (c == null || c.IsDestroyed || !c.IsActiveAndEnabled || !Bumps(c))
            {
                touching.RemoveAt(i);
                continue;
            }
            Hit(c);
        }
    }

    void Hit(Collider other)
    {
        if (bumper == null) return;
        var body = other.AttachedRigidbody;
        var p = body != null ? body.Position : PieceMath.XY(other.Transform.Position);
        bumper.Bump(body, p);
    }
}
