using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Base of the obstacle components: keeps the record and its index, answers pause and resume (a body
/// gets back the type it had), blasts and replays, and plays impact and rolling sounds by surface.
/// </summary>
public class ObstacleScript : Component, IPausable, IBombReceiver, IRecordedPiece
{
    public AudioSource? audioSource;
    public AudioClip[] sandClips = Array.Empty<AudioClip>(), woodClips = Array.Empty<AudioClip>(), wallClips = Array.Empty<AudioClip>();
    public AudioClip[]? audioClips;
    public AudioSource? rollSource;
    public AudioClip? sandLoop, wallLoop, woodLoop;
    public Rigidbody? rigidBody;
    public Obstacle obstacle = new();
    public int index;
    public bool paused;
    public Vector2 savedVelocity;
    public float savedAngularVelocity;
    public BodyType savedBodyType = BodyType.Dynamic;
    public Vector3 startPos;

    const string RollFadeSequence = "RollFade";

    public virtual void Setup(Obstacle obstacle, int index)
    {
        this.obstacle = obstacle;
        this.index = index;
        if (rollSource != null) rollSource.Volume = 0f;
        rigidBody = GetComponent<Rigidbody>();
    }

    public virtual void BombDidExplode(BombBlast blast)
    {
        if (rigidBody == null) return;
        // Another bomb is pushed over twice the distance.
        float factor = obstacle.type == ObstacleType.Bomb ? 2f : 1f;
        if (blast.TryImpulseAt(Transform.Position, factor, out var impulse)) rigidBody.AddImpulse(impulse);
    }

    public virtual void Pause() => PauseBody(rigidBody);

    public virtual void Resume() => ResumeBody(rigidBody);

    /// <summary>Freezes a body and remembers its motion and type; a second pause keeps the first record.</summary>
    protected void PauseBody(Rigidbody? body)
    {
        if (body == null) return;
        if (paused)
        {
            Log.Debug("already paused");
            return;
        }
        BodyPause.Freeze(body, out savedVelocity, out savedAngularVelocity, out savedBodyType);
        paused = true;
    }

    /// <summary>Gives the body back its type and motion.</summary>
    protected void ResumeBody(Rigidbody? body)
    {
        if (body == null || !paused) return;
        BodyPause.Release(body, savedVelocity, savedAngularVelocity, savedBodyType);
        paused = false;
    }

    PoseRecorder recorded;

    /// <summary>An ordinary obstacle records its pose; kinds with a turning door record the door themselves.</summary>
    public virtual void Record(SolutionPlaybackFrame frame)
    {
        if (obstacle.type == ObstacleType.Trapdoor) return;
        recorded.Record(frame, PlaybackItem.obstacle, index, Transform);
    }

    public virtual void Playback(SolutionPlayback playback)
    {
        // Events (a bomb going off, a bumper firing, a power-up taken) belong to the kinds that have them.
        if (playback.action != PlaybackAction.Default) return;
        if (obstacle.type == ObstacleType.Trapdoor || playback.item != PlaybackItem.obstacle || playback.i != index) return;
        var z = Transform.Position.Z;
        var p = playback.ToVector3(z);
        Transform.Position = p;
        if (startPos == Vector3.Zero) startPos = p;
        Transform.Rotation = playback.ToEulerAngle();
        if (obstacle.type == ObstacleType.Bomb && Vector3.Distance(p, startPos) > 1f)
            GetComponent<IFuse>()?.StartBlink();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (audioSource == null || !PieceSounds.SoundOn) return;
        float r = collision.RelativeVelocity.Length();
        if (r < 1f) return;
        var set = PieceSounds.ImpactSet(collision.GameObject.Tag, sandClips, woodClips, wallClips);
        if (set == null || set.Length == 0) return;
        audioClips = PieceSounds.PlayImpact(audioSource, audioClips, set, r * 0.02f);
    }

    public override void OnCollisionStay(Collision collision)
    {
        if (rollSource == null || !PieceSounds.SoundOn) return;
        StopSequence(RollFadeSequence);
        PieceSounds.KeepRolling(rollSource, LoopFor(collision.GameObject.Tag), rigidBody?.Velocity.Length() ?? 0f);
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (rollSource == null) return;
        if (PieceSounds.LeavesRollingSurface(rollSource, LoopFor(collision.GameObject.Tag)))
            StartSequence(RollFadeSequence, PieceSounds.RollFade(rollSource));
    }

    AudioClip? LoopFor(string tag) => PieceSounds.LoopFor(tag, sandLoop, wallLoop, woodLoop);
}

/// <summary>The heavy iron ball: it only has to come to rest in any cup.</summary>
public sealed class IronBallScript : Component
{
    public bool inBasket;
    public Rigidbody? rigidBody;
    public bool moving;

    protected override void Start() => rigidBody = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        rigidBody ??= GetComponent<Rigidbody>();
        if (rigidBody == null) return;
        float v = rigidBody.Velocity.Length();
        if (v > 0.02f && !moving)
        {
            moving = true;
            return;
        }
        if (v < 0.02f && moving)
        {
            moving = false;
            if (inBasket) return;
            var items = GameManager.instance?.levelData?.ballItems;
            if (items == null) return;
            var p = Transform.Position;
            foreach (var item in items)
            {
                if (Vector2.Distance(new Vector2(p.X, p.Y), item.basketPos + new Vector2(0, 0.67f)) < 0.15f)
                {
                    inBasket = true;
                    Log.Info("iron ball lands in cup");
                    item.isFull = true;
                    GameManager.instance?.IronBallEnteredCup();
                    break;
                }
            }
        }
    }
}

/// <summary>Spins its object about <see cref="axis"/>.</summary>
public sealed class RotateScript : Component
{
    public float speed = 120f;
    public Vector3 axis = Vector3.UnitZ;

    protected override void Update()
    {
        if (axis == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), speed * Time.DeltaTime * MathF.PI / 180f);
        Transform.LocalRotation = Transform.LocalRotation * q;
    }
}
