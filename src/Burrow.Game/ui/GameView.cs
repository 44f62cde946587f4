using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The in-game controls: back, restart, the hint button with its solutions counter, the level plate
/// that briefly names the level, and the skip / free-solution button that slides in from the top.
/// </summary>
public sealed class GameView : ViewScript
{
    public static GameView? instance;

    public UIButton? solutionButton;
    public UIButton? restartButton;
    public SkipButton? skipButton;
    public LevelPlateScript? levelPlate;
    /// <summary>The restart button's animation: "Alert" after a ball is lost, "Idle" at every teardown.</summary>
    public AnimationStates? restartButtonAnim;
    /// <summary>True between a tap on the skip button and the end of its rewarded-video step.</summary>
    public bool isShowingRV;

    public const string ShowSkipButtonCall = "ShowSkipButton", BounceSkipButtonCall = "BounceSkipButton";

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The free-solution offer is on (read through a property so both modes stay compiled).</summary>
    internal static bool FreeSolutions => GameGlobals.freeSolutionsRV;

    static IGameBoard? Board => UIManager.instance?.board ?? GameManager.instance as IGameBoard;

    /// <summary>
    /// Shows the controls and starts the offer's timer. The offer itself comes a second later:
    /// refreshing it here as well would show it at once on every level (no restarts are needed
    /// before it is offered), so the refresh is left to the restarts.
    /// </summary>
    public override void Show()
    {
        base.Show();
        SetupSkipButtonAtLevelStart();
    }

    public override void Hide()
    {
        CancelInvoke(ShowSkipButtonCall);
        CancelInvoke(BounceSkipButtonCall);
        base.Hide();
        if (FreeSolutions) skipButton?.HideNow();
    }

    /// <summary>Whether the skip (or free-solution) offer applies to the player's level.</summary>
    public bool IsSkipButtonAvailable()
    {
        var gm = GameManager.instance;
        if (gm == null) return false;
        var level = gm.localDB.GetLevelForID(gm.playerData.level_id);
        if (level == null || level.stage_id < 1 || level.state != 2) return false;
        if (FreeSolutions) return true;
        int next = gm.localDB.FindNextLevelIDInStage(level.id, true);
        if (next == 0) return false;
        Log.Info("nextlevelID:" + next);
        var stats = gm.localDB.GetLevelStats(next);
        if (stats != null && stats.unlocked == 1)
        {
            Log.Info("!");
            return false;
        }
        return true;
    }

    public void SetupSkipButtonAtLevelStart()
    {
        CancelInvoke(ShowSkipButtonCall);
        CancelInvoke(BounceSkipButtonCall);
        if (skipButton != null && skipButton.isShowing && FreeSolutions)
            Invoke(BounceSkipButtonCall, GameGlobals.bounceSkipButtonAfterDelay, BounceSkipButton);
        else if (FreeSolutions)
            Invoke(ShowSkipButtonCall, GameGlobals.showSolutionOfferAfterDelay, ShowSkipButton);
    }

    public void RefreshSkipButton()
    {
        Log.Info("RefreshSkipButton");
        int restarts = Board?.Restarts ?? 0;
        if (!FreeSolutions)
        {
            Log.Info("test?");
            if (restarts < GameGlobals.restartsToSkip) { skipButton?.Hide(); return; }
            Log.Info("isavilable");
            if (IsSkipButtonAvailable())
            {
                Log.Info("buttonaviable");
                skipButton?.Show();
            }
            return;
        }
        if (restarts < GameGlobals.restartsToSkip) { SetupSkipButtonAtLevelStart(); return; }
        if (IsSkipButtonAvailable())
        {
            skipButton?.Show();
            CancelInvoke(BounceSkipButtonCall);
            Invoke(BounceSkipButtonCall, GameGlobals.bounceSkipButtonAfterDelay, BounceSkipButton);
        }
    }

    public void ShowSkipButton()
    {
        bool uiOn = AdminOverrides.Current.UIOn;
        if (!uiOn || UIManager.state != GameState.gameView || (Board?.IsPlayingSolution ?? false) || isShowingRV) return;
        skipButton?.Show();
        Invoke(BounceSkipButtonCall, GameGlobals.bounceSkipButtonAfterDelay, BounceSkipButton);
    }

    public void BounceSkipButton() => skipButton?.Bounce();

    public bool IsRewardedVideoAvailable() => true;

    public void SkipButtonTapped()
    {
        Log.Info("•••Skip button tapped");
        isShowingRV = true;
        skipButton?.Hide();
        CancelInvoke(ShowSkipButtonCall);
        CancelInvoke(BounceSkipButtonCall);
        RewardedVideoToSkipCompleted(true);
    }

    public void RewardedVideoToSkipCompleted(bool success)
    {
        isShowingRV = false;
        Log.Info("•••RewardedVideoToSkipCompleted success:" + success);
        if (success)
        {
            string type;
            if (FreeSolutions) { Board?.HintButtonTapped(true); type = "solution"; }
            else { Board?.SkipLevel(); type = "skip"; }
            AnalyticsManager.instance?.didShowRewardedVideo(type);
        }
        RefreshSkipButton();
    }

    public void RestartButtonTapped() => Board?.RestartButtonTapped();
    public void HintButtonTapped() => Board?.HintButtonTapped(false);
}
