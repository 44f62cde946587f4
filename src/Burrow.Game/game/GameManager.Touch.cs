using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Touch input, the frame loop and pausing: every finger digs its own stroke; the time on a level is booked on finger lifts.
public partial class GameManager : Component
{
    TouchInput? _touch;
    TouchInput touch_ => _touch ??= new TouchInput(this);
    SandLoopSound? _sandLoop;
    SandLoopSound sandLoop => _sandLoop ??= new SandLoopSound(this);

    /// <summary>Screen position where the current touch went down (one for all fingers).</summary>
    public Vector2 fromTouchPos { get => touch_.fromTouchPos; set => touch_.fromTouchPos = value; }
    public int touchingFingers { get => touch_.touchingFingers; set => touch_.touchingFingers = value; }
    /// <summary>What a finger does while a solution plays (tracing the recorded stroke).</summary>
    public IPlaybackInput? playbackInput { get => touch_.playbackInput; set => touch_.playbackInput = value; }
    public IStrokeWatcher? strokeWatcher { get => touch_.strokeWatcher; set => touch_.strokeWatcher = value; }
    public bool physicsPaused;
    /// <summary>The digging sound loop (scene-set).</summary>
    public AudioSource? sandLoopSource { get => sandLoop.source; set => sandLoop.source = value; }
    public AudioSource? musicSource;
    /// <summary>The views the board talks to.</summary>
    public IGameViews views => GameViews.Current;

    /// <summary>Connects what digging sets off (sound, grains, waking bodies) to this manager.</summary>
    public void WirePlay()
    {
        digEffects.RestartSandLoop = sandLoop.Restart;
        digEffects.WakeBodiesOn = (_, _) => digger.WakeLevelBodies();
        grains ??= new SplitterPool(Scene);
        digEffects.ThrowGrains = ThrowGrains;
    }

    /// <summary>The loose sand animated cuts throw, kept for reuse.</summary>
    public SplitterPool? grains;

    void ThrowGrains(Vector3 at, int count, float radius) => grains?.Throw(at, count, radius);

    protected override void Update()
    {
        if (!isInstance) return;
        var input = Scene.Input;
        for (int i = 0; i < input.TouchCount; i++) HandleTouch(input.GetTouch(i));
        CameraScript.instance?.SetTargetY(GetLowestBallPos());
    }

    /// <summary>One touch report: digs along the finger's path, counts fingers and books time.</summary>
    public void HandleTouch(Touch touch) => touch_.Handle(touch);
    /// <summary>Books the time since the last activity to the player's level; a long idle counts as 5 s.</summary>
    public void BookActiveTime() => touch_.BookActiveTime();
    /// <summary>The seconds an activity gap books: itself, or 5 when it is over 15.</summary>
    public static float BookedSeconds(float elapsed) => TouchInput.BookedSeconds(elapsed);

    /// <summary>Freezes every piece of the level.</summary>
    public void PausePhysics()
    {
        if (physicsPaused) return;
        Log.Info("Pause Physics");
        session.PausePieces(Scene);
        physicsPaused = true;
    }

    /// <summary>Lets every piece go on from where it was.</summary>
    public void ResumePhysics()
    {
        if (!physicsPaused) return;
        Log.Info("Resume Physics");
        if (musicSource != null && !musicSource.IsPlaying && GameSettings.Current.musicOn) musicSource.Play();
        isShowingSolution = false;
        session.ResumePieces(Scene);
        physicsPaused = false;
    }

    /// <summary>Fades the digging sound from full to silent over half a second.</summary>
    public IEnumerator SandLoop() => sandLoop.Fade();
}
