using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Which level is on the board: entering a level, switching, the main menu behind the menu,
/// restarts (with or without reading the level again) and teardown. Builds run as the manager's
/// "BuildLevel" sequence, so a new build stops one still waiting for its second stage.
/// </summary>
public sealed class LevelFlow
{
    readonly GameManager gm;

    const string BuildSequence = "BuildLevel";

    public LevelFlow(GameManager gm) => this.gm = gm;

    /// <summary>Builds <see cref="levelData"/> with the theme of that index, or of the level's stage when negative.</summary>
    public void SetupLevel(int themeIndex)
    {
        if (gm.playerData.level_id != gm.lastLevel_id)
        {
            gm.restarts = 1;
            gm.lastLevel_id = gm.playerData.level_id;
        }
        gm.lastLevelData = gm.levelData;
        // A daily level wears its day's theme.
        if (themeIndex < 0 && gm.level?.stage_id == LocalDB.DailyStageId)
            themeIndex = gm.localDB.GetPuzzleDay(gm.level.live_date ?? "")?.theme_index ?? -1;
        if (themeIndex < 0)
        {
            if (gm.level != null && gm.level.stage_id <= 0) gm.level.stage_id = 1;
            themeIndex = gm.localDB.GetStageForID(gm.level?.stage_id ?? 1)?.theme_index ?? 0;
        }
        gm.SetTheme(themeIndex);
        gm.StopSequence(BuildSequence);
        bool frameDelay = gm.lastLevelData != null && gm.lastLevelData.extraRows > 0;
        gm.StartSequence(BuildSequence, BuildLevel(frameDelay));
    }

    /// <summary>The two-stage build: sand, balls and baskets at once; obstacles and colours after them (at the end of the frame when delayed).</summary>
    public IEnumerator BuildLevel(bool frameDelay)
    {
        gm.BuildStage1();
        if (frameDelay) yield return WaitForEndOfFrame.Instance;
        gm.BuildStage2();
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Tears the current level down: every object made for it goes, in the same frame out of the containers.</summary>
    public void CleanupLevel()
    {
        gm.ReplaceSession(gm.session.Successor());
        if (gm.marker != null) gm.marker.Transform.Position = new Vector3(-1000, 0, 0);
        if (gm.tutHand != null)
        {
            if (gm.tutHand.HasState("Hidden")) gm.tutHand.Play("Hidden");
            gm.tutHand.SetBool("Pressed", false);
        }
        gm.isPlayingSolution = gm.isShowingSolution = false;
        gm.solutionArrow?.CleanUp(true);
        gm.PlayRestartButton("Idle");
    }

    /// <summary>Loads and builds a level (entering the game view with the player's level).</summary>
    public void StartLevel(int level_id)
    {
        gm.level = gm.localDB.GetLevelForID(level_id);
        if (gm.level == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        gm.levelData = gm.localDB.GetLevelDataForLevel(gm.level);
        gm.solution = gm.localDB.GetSolutionForLevel(level_id);
        gm.playerData.EnterNewLevel(gm.level);
        SetupLevel(-1);
        gm.solutionArrow?.CleanUp(true);
        AnalyticsManager.instance?.LevelStart(gm.localDB.GetLevelNumber(level_id));
        if (gm.playerData.no_ads) return;
        bool suppressed = Application.Version == "1.0.10" && gm.level.stage_id == 1 && gm.localDB.GetAppConfigInt("Ads_d4", 1) == 0;
        if (!suppressed && gm.levelData.bannerAd) gm.ShowBannerAd();
    }

    /// <summary>Moves the player to another level and builds it.</summary>
    public void SwitchToLevel(int level_id, bool levelEditor)
    {
        var next = gm.localDB.GetLevelForID(level_id);
        if (next == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        gm.level = next;
        gm.levelData = gm.localDB.GetLevelDataForLevel(gm.level);
        gm.playerData.EnterNewLevel(gm.level);
        if (UIStateMachine.State == GameState.gameView) SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        gm.solutionArrow?.CleanUp(true);
    }

    /// <summary>Builds the main-menu level behind the menu (when it is not already the last build, or when forced) and lets it run.</summary>
    public void SetupMainMenu(bool forceReload)
    {
        if (gm.lastLevel_id != gm.mainMenuLevelID || forceReload)
        {
            var menu = gm.localDB.GetLevelForID(gm.mainMenuLevelID);
            if (menu != null)
            {
                gm.level = menu;
                gm.levelData = gm.localDB.GetLevelDataForLevel(menu);
                SetupLevel(-1);
            }
            else Log.Error("the main-menu level " + gm.mainMenuLevelID + " is not in the database");
        }
        gm.ResumePhysics();
    }

    /// <summary>The menu's play button: on to the level the player continues with.</summary>
    public void PlayButtonTapped()
    {
        if (gm.localDB.GetLevelForID(gm.playerData.next_level_id) != null) gm.playerData.level_id = gm.playerData.next_level_id;
        UIStateMachine.StateDidChange(GameState.gameView);
    }

    /// <summary>Rebuilds the loaded level (the text is not read again).</summary>
    public void RestartLevel()
    {
        SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        gm.views.RefreshSkipButton();
        if (gm.physicsPaused)
        {
            gm.physicsPaused = false;
            gm.PausePhysics();
        }
    }

    public void RestartLevelWithTheme(int themeIndex)
    {
        Log.Info("restart level with theme index:" + themeIndex);
        SetupLevel(themeIndex);
        gm.views.RefreshSkipButton();
    }

    /// <summary>Reads the player's level again and rebuilds it.</summary>
    public void RestartLevelNow()
    {
        SwitchToLevel(gm.playerData.level_id, false);
        gm.views.RefreshSkipButton();
    }
}
