using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Hears the strokes the fingers dig on the board.</summary>
public interface IStrokeWatcher
{
    /// <summary>A finger dug to <paramref name="at"/> (board units); <paramref name="down"/> when it has just gone down.</summary>
    void Dug(int fingerId, bool down, Vector2 at);
    void Lifted(int fingerId);
}

/// <summary>
/// Fingers on the board: every finger digs its own stroke along its path (unless it is over the
/// interface or a played solution takes it), the fingers down are counted, and the time on the
/// player's level is booked whenever a finger comes up.
/// </summary>
public sealed class TouchInput
{
    readonly GameManager gm;

    /// <summary>Screen position where the current touch went down (one for all fingers).</summary>
    public Vector2 fromTouchPos;
    public int touchingFingers;
    /// <summary>What a finger does while a solution plays (tracing the recorded stroke).</summary>
    public IPlaybackInput? playbackInput;
    /// <summary>Told of every dig a finger makes and of every finger lifted (the editor records its test-play strokes from here).</summary>
    public IStrokeWatcher? strokeWatcher;

    const float UIGuardPixels = 10f;

    public TouchInput(GameManager gm) => this.gm = gm;

    /// <summary>One touch report: digs along the finger's path, counts fingers and books time.</summary>
    public void Handle(Touch touch)
    {
        if (gm.physicsPaused && !gm.isPlayingSolution) return;

        if (touch.Phase == TouchPhase.Began || Vector2.Distance(touch.Position, fromTouchPos) < UIGuardPixels)
        {
            if (touch.Phase == TouchPhase.Began) fromTouchPos = touch.Position;
            if (UISystem.For(gm.Scene).IsPointOverUI(touch.Position))
            {
                gm.tutHand?.SetBool("Pressed", false);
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
            if (touchingFingers == 0 && gm.isPlayingSolution) gm.PausePhysics();
            touchingFingers++;
            gm.views.HideLevelPlate(0.2f);
            gm.views.ShrinkSkipButton();
        }
        else fromPos = ToBoard(cam, touch.Position - touch.DeltaPosition);

        if (touch.Phase == TouchPhase.Ended || touch.Phase == TouchPhase.Canceled)
        {
            touchingFingers = Math.Max(0, touchingFingers - 1);
            BookActiveTime();
            if (gm.tutHand != null)
            {
                if (gm.tutHand.HasState("Hidden")) gm.tutHand.Play("Hidden");
                gm.tutHand.SetBool("Pressed", false);
            }
            if (touchingFingers == 0 && gm.isPlayingSolution) (playbackInput ?? gm.SolutionPlayback).FingerLifted();
            strokeWatcher?.Lifted(touch.FingerId);
            return;
        }

        if (touch.Phase == TouchPhase.Stationary)
        {
            gm.tutHand?.SetBool("Pressed", false);
            return;
        }

        if (gm.isPlayingSolution)
        {
            if ((playbackInput ?? gm.SolutionPlayback).Drag(touch, toPos)) return;
        }
        var admin = AdminOverrides.Current;
        if (admin.tutHand != TutHand.off && gm.tutHand != null)
        {
            gm.tutHand.Transform.Position = new Vector3(toPos, gm.tutHand.Transform.Position.Z);
            var pose = admin.tutHand.ToString();
            if (gm.tutHand.HasState(pose) && !gm.tutHand.IsInState(pose)) gm.tutHand.Play(pose);
        }
        bool cut = gm.digger.CutRoundedLine(fromPos, toPos, GameGlobals.cutRadius, OptimizeFPS.isHighEnd);
        strokeWatcher?.Dug(touch.FingerId, touch.Phase == TouchPhase.Began, toPos);
        gm.tutHand?.SetBool("Pressed", cut);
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
        float elapsed = BookedSeconds(now - gm.lastActiveTime);
        if (UIStateMachine.State == GameState.gameView) gm.localDB.AddTimeSpent(gm.playerData.level_id, elapsed);
        gm.lastActiveTime = now;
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
}
