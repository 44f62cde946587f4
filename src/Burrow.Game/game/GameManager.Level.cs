using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Building a level from its data and tearing it down again, and the entry points that pick the level.
public partial class GameManager : Component
{
    /// <summary>The content the last build used.</summary>
    public LevelData? lastLevelData;
    /// <summary>Restarts of the current level; 1 on entering a new one.</summary>
    public int restarts;
    /// <summary>The player's level at the last build.</summary>
    public int lastLevel_id;
    public float levelStartTime, lastActiveTime, timeSpent;

    // Scene-set fields.
    /// <summary>Moved out of view at every teardown.</summary>
    public SceneObject? marker;
    /// <summary>The board frame's material; its colour follows the level's theme.</summary>
    public Material? frameMaterial;
    /// <summary>The hint arrow.</summary>
    public SolutionScript? solutionArrow;
    /// <summary>The in-game restart button's animation ("Alert", "Idle"), when the interface has one.</summary>
    public AnimationStates? restartButtonAnim;
    /// <summary>The tutorial hand ("Hidden", the pose states, the "Pressed" switch), when the scene has one.</summary>
    public AnimationStates? tutHand;

    const string BuildSequence = "BuildLevel";

    LevelBuilder? _builder;
    LevelBuilder builder => _builder ??= new LevelBuilder(this);

    /// <summary>Builds <see cref="levelData"/> with the theme of that index, or of the level's stage when negative.</summary>
    public void SetupLevel(int themeIndex)
    {
        if (playerData.level_id != lastLevel_id)
        {
            restarts = 1;
            lastLevel_id = playerData.level_id;
        }
        lastLevelData = levelData;
        if (themeIndex < 0)
        {
            if (level != null && level.stage_id <= 0) level.stage_id = 1;
            themeIndex = localDB.GetStageForID(level?.stage_id ?? 1)?.theme_index ?? 0;
        }
        SetTheme(themeIndex);
        StopSequence(BuildSequence);
        bool frameDelay = lastLevelData != null && lastLevelData.extraRows > 0;
        StartSequence(BuildSequence, BuildLevel(frameDelay));
    }

    /// <summary>The two-stage build: sand, balls and baskets at once; obstacles and colours after them (at the end of the frame when delayed).</summary>
    public IEnumerator BuildLevel(bool frameDelay)
    {
        BuildStage1();
        if (frameDelay) yield return WaitForEndOfFrame.Instance;
        BuildStage2();
        yield return WaitForEndOfFrame.Instance;
    }

    internal void BuildStage1() => builder.BuildStage1();
    internal void BuildStage2() => builder.BuildStage2();

    /// <summary>Places obstacle <paramref name="i"/>; none when its kind has no template.</summary>
    public SceneObject? SetupObstacle(int i, Obstacle obstacle, float dz, float padding, float main_dy) =>
        builder.SetupObstacle(i, obstacle, dz, padding, main_dy);

    /// <summary>Tears the current level down: every object made for it goes, in the same frame out of the containers.</summary>
    public void CleanupLevel()
    {
        ReplaceSession(session.Successor());
        if (marker != null) marker.Transform.Position = new Vector3(-1000, 0, 0);
        if (tutHand != null)
        {
            if (tutHand.HasState("Hidden")) tutHand.Play("Hidden");
            tutHand.SetBool("Pressed", false);
        }
        isPlayingSolution = isShowingSolution = false;
        solutionArrow?.CleanUp(true);
        PlayRestartButton("Idle");
    }

    /// <summary>Loads and builds a level (entering the game view with the player's level).</summary>
    public void StartLevel(int level_id)
    {
        level = localDB.GetLevelForID(level_id);
        if (level == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        levelData = localDB.GetLevelDataForLevel(level);
        solution = localDB.GetSolutionForLevel(level_id);
        playerData.EnterNewLevel(level);
        SetupLevel(-1);
        solutionArrow?.CleanUp(true);
        AnalyticsManager.instance?.LevelStart(localDB.GetLevelNumber(level_id));
        if (playerData.no_ads) return;
        bool suppressed = Application.Version == "1.0.10" && level.stage_id == 1 && localDB.GetAppConfigInt("Ads_d4", 1) == 0;
        if (!suppressed && levelData.bannerAd) ShowBannerAd();
    }

    /// <summary>Moves the player to another level and builds it.</summary>
    public void SwitchToLevel(int level_id, bool levelEditor)
    {
        var next = localDB.GetLevelForID(level_id);
        if (next == null)
        {
            Log.Error("level " + level_id + " is not in the database");
            return;
        }
        level = next;
        levelData = localDB.GetLevelDataForLevel(level);
        playerData.EnterNewLevel(level);
        if (UIStateMachine.State == GameState.gameView) SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        solutionArrow?.CleanUp(true);
    }

    /// <summary>Builds the main-menu level behind the menu (when it is not already the last build, or when forced) and lets it run.</summary>
    public void SetupMainMenu(bool forceReload)
    {
        if (lastLevel_id != mainMenuLevelID || forceReload)
        {
            var menu = localDB.GetLevelForID(mainMenuLevelID);
            if (menu != null)
            {
                level = menu;
                levelData = localDB.GetLevelDataForLevel(menu);
                SetupLevel(-1);
            }
            else Log.Error("the main-menu level " + mainMenuLevelID + " is not in the database");
        }
        ResumePhysics();
    }

    /// <summary>The menu's play button: on to the level the player continues with.</summary>
    public void PlayButtonTapped()
    {
        if (localDB.GetLevelForID(playerData.next_level_id) != null) playerData.level_id = playerData.next_level_id;
        UIStateMachine.StateDidChange(GameState.gameView);
    }

    /// <summary>Rebuilds the loaded level (the text is not read again).</summary>
    public void RestartLevel()
    {
        SetupLevel(-1);
        UIStateMachine.StateDidChange(GameState.gameView);
        GameViews.Current.RefreshSkipButton();
        if (physicsPaused)
        {
            physicsPaused = false;
            PausePhysics();
        }
    }

    public void RestartLevelWithTheme(int themeIndex)
    {
        Log.Info("restart level with theme index:" + themeIndex);
        SetupLevel(themeIndex);
        GameViews.Current.RefreshSkipButton();
    }

    /// <summary>Reads the player's level again and rebuilds it.</summary>
    public void RestartLevelNow()
    {
        SwitchToLevel(playerData.level_id, false);
        GameViews.Current.RefreshSkipButton();
    }

    /// <summary>The height the camera follows: the lowest ball not yet home.</summary>
    public float GetLowestBallPos()
    {
        if (ballList.Count == 0) return 0f;
        float y = 1000f;
        bool any = false;
        foreach (var b in ballList)
        {
            if (b == null || b.IsDestroyed || b.inBasket) continue;
            y = MathF.Min(y, b.Transform.Position.Y);
            any = true;
        }
        if (!any) return CameraScript.instance?.targetPos.Y ?? 0f;
        return y;
    }

    /// <summary>The piece of an obstacle record, found by its index in the level data (whatever kinds before it were skipped).</summary>
    public ObstacleScript? FindObstacleInstance(Obstacle o) => session.ObstacleAt(levelData?.obstacles.IndexOf(o) ?? -1);
    public BallScript? FindBallInstance(BallItem b) => session.BallAt(levelData?.ballItems.IndexOf(b) ?? -1);
    public BasketScript? FindBasketInstance(BallItem b) => session.BasketAt(levelData?.ballItems.IndexOf(b) ?? -1);

    /// <summary>Advert hook: no banner is requested.</summary>
    public void ShowBannerAd() { }
    /// <summary>Advert hook: no banner is requested.</summary>
    public void HideBannerAd() { }
}
