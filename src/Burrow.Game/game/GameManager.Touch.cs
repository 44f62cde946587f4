using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Touch input, the frame loop and pausing: every finger digs its own stroke; the time on a level is booked on finger lifts.
public partial class GameManager : Component
{
    /// <summary>Screen position where the current touch went down (one for all fingers).</summary>
    public Vector2 fromTouchPos;
    public int touchingFingers;
    public bool physicsPaused;
    public AudioSource? sandLoopSource, musicSource;

    /// <summary>What a finger does while a solution plays (tracing the recorded stroke).</summary>
    public IPlaybackInput? playbackInput;

    const float UIGuardPixels = 10f;
    const string SandLoopSequence = "SandLoop";

    /// <summary>Connects what digging sets off (sound, waking bodies) to this manager.</summary>
    public void WirePlay()
    {
        digEffects.RestartSandLoop = RestartSandLoop;
        digEffects.WakeBodiesOn = (_, _) => WakeLevelBodies();
        digEffects.GravelOn = () => AdminOverrides.Current.gravelOn;
    }

    protected override void Update()
    {
        if (!isInstance) return;
        var input = Scene.Input;
        for (int i = 0; i < input.TouchCount; i++) HandleTouch(input.GetTouch(i));
        CameraScript.instance?.SetTargetY(GetLowestBallPos());
    }

    /// <summary>One touch report: digs along the finger's path, counts fingers and books time.</summary>
    public void HandleTouch(Touch touch)
    {
        if (physicsPaused && !isPlayingSolution) return;

        if (touch.Phase == TouchPhase.Began || Vector2.Distance(touch.Position, fromTouchPos) < UIGuardPixels)
        {
            if (touch.Phase == TouchPhase.Began) fromTouchPos = touch.Position;
            if (UISystem.For(Scene).IsPointOverUI(touch.Position))
            {
                tutHand?.SetBool("Pressed", false);
                return;
            }
        }

        var cam = Camera.Main;
        Vector2 toPos = ToBoard(cam, touch.Position);
        Vector2 fromPos;
        if (touch.Phase == TouchPhase.Began)
        {
            fromTouchPos = touch.Position;
            fromPos = toPos;
            if (touchingFingers == 0 && isPlayingSolution) PausePhysics();
            touchingFingers++;
            GameViews.Current.HideLevelPlate(0.2f);
            GameViews.Current.ShrinkSkipButton();
        }
        else fromPos = ToBoard(cam, touch.Position - touch.DeltaPosition);

        if (touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled)
        {
            touchingFingers = Math.Max(0, touchingFingers - 1);
            BookActiveTime();
            if (tutHand != null)
            {
                if (tutHand.HasState("Hidden")) tutHand.Play("Hidden");
                tutHand.SetBool("Pressed", false);
            }
            if (touchingFingers == 0 && isPlayingSolution) (playbackInput ?? SolutionPlayback).FingerLifted();
            return;
        }

        if (touch.Phase == TouchPhase.Stationary)
        {
            tutHand?.SetBool("Pressed", false);
            return;
        }

        if (isPlayingSolution)
        {
            if ((playbackInput ?? SolutionPlayback).Drag(touch, toPos)) return;
        }
        var admin = AdminOverrides.Current;
        if (admin.tutHand != TutHand.off && tutHand != null)
        {
            tutHand.Transform.Position = new Vector3(toPos, tutHand.Transform.Position.Z);
            var pose = admin.tutHand.ToString();
            if (tutHand.HasState(pose) && !tutHand.IsInState(pose)) tutHand.Play(pose);
        }
        bool cut = CutRoundedLine(fromPos, toPos, GameGlobals.cutRadius, OptimizeFPS.isHighEnd);
        tutHand?.SetBool("Pressed", cut);
    }

    /// <summary>A screen point on the board plane (z = 0).</summary>
    static Vector2 ToBoard(Camera? cam, Vector2 screen)
    {
        if (cam == null) return screen;
        var p = cam.ScreenToPlane(screen, 0f);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Books the time since the last activity to the player's level; a long idle counts as 5 s.
    /// Only play on the player's level counts (digging in the menu is not that level's time).
    /// </summary>
    public void BookActiveTime()
    {
        float now = Time.GameTime;
        float elapsed = BookedSeconds(now - lastActiveTime);
        if (UIStateMachine.State == GameState.gameView) localDB.AddTimeSpent(playerData.level_id, elapsed);
        lastActiveTime = now;
    }

    /// <summary>The seconds an activity gap books: itself, or 5 when it is over 15.</summary>
    public static float BookedSeconds(float elapsed)
    {
        if (elapsed > 15f)
        {
            Log.Info("too long idle, cap time");
            return 5f;
        }
        return elapsed;
    }

    /// <summary>Freezes every piece of the level.</summary>
    public void PausePhysics()
    {
        if (physicsPaused) return;
        Log.Info("Pause Physics");
        LevelContainers(out var obstacles, out var balls);
        obstacles?.Broadcast<IPausable>(static p => p.Pause());
        balls?.Broadcast<IPausable>(static p => p.Pause());
        physicsPaused = true;
    }

    /// <summary>Lets every piece go on from where it was.</summary>
    public void ResumePhysics()
    {
        if (!physicsPaused) return;
        Log.Info("Resume Physics");
        if (musicSource != null && !musicSource.IsPlaying && GameSettings.Current.musicOn) musicSource.Play();
        isShowingSolution = false;
        LevelContainers(out var obstacles, out var balls);
        obstacles?.Broadcast<IPausable>(static p => p.Resume());
        balls?.Broadcast<IPausable>(static p => p.Resume());
        physicsPaused = false;
    }

    void LevelContainers(out SceneObject? obstacles, out SceneObject? balls)
    {
        obstacles = obstaclesParent ??= Scene.Find("GameLevel/Obstacles");
        balls = ballsParent ??= Scene.Find("GameLevel/Balls");
    }

    readonly List<Rigidbody> wakeList = new();

    /// <summary>The sand changed: bodies resting on it must feel it.</summary>
    void WakeLevelBodies()
    {
        LevelContainers(out var obstacles, out var balls);
        WakeUnder(balls);
        WakeUnder(obstacles);
    }

    void WakeUnder(SceneObject? parent)
    {
        if (parent == null) return;
        wakeList.Clear();
        parent.GetComponentsInChildren(wakeList);
        foreach (var b in wakeList) if (b.BodyType == BodyType.Dynamic) b.WakeUp();
    }

    void RestartSandLoop(Vector3 at)
    {
        if (sandLoopSource == null) return;
        sandLoopSource.Transform.Position = at;
        sandLoopSource.PanStereo = Math.Clamp((at.X - 20f) / 20f, -1f, 1f) * 0.6f;
        StopSequence(SandLoopSequence);
        StartSequence(SandLoopSequence, SandLoop());
    }

    /// <summary>Fades the digging sound from full to silent over half a second.</summary>
    public IEnumerator SandLoop()
    {
        float elapsed = 0f;
        while (elapsed < 0.5f)
        {
            if (sandLoopSource != null) sandLoopSource.Volume = KvLerp.EaseOutQuad(1f, 0f, elapsed, 0.5f);
            yield return WaitForEndOfFrame.Instance;
            elapsed = MathF.Min(elapsed + Time.DeltaTime, 0.5f);
        }
        // The loop ends silent, not a murmur short of it.
        if (sandLoopSource != null) sandLoopSource.Volume = 0f;
    }
}
