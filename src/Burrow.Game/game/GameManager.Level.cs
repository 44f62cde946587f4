using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The level on the board under the names the game uses: the level flow picks it, the builder builds it, the session holds it.
public partial class GameManager : Component
{
    /// <summary>The content the last build used.</summary>
    public LevelData? lastLevelData;
    /// <summary>Restarts of the current level; 1 on entering a new one.</summary>
    public int restarts;
    /// <summary>The player's level at the last build.</summary>
    public int lastLevel_id;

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

    LevelBuilder? _builder;
    LevelBuilder builder => _builder ??= new LevelBuilder(this);

    LevelFlow? _flow;
    LevelFlow flow => _flow ??= new LevelFlow(this);

    /// <summary>Builds <see cref="levelData"/> with the theme of that index, or of the level's stage when negative.</summary>
    public void SetupLevel(int themeIndex) => flow.SetupLevel(themeIndex);
    /// <summary>The two-stage build: sand, balls and baskets at once; obstacles and colours after them (at the end of the frame when delayed).</summary>
    public IEnumerator BuildLevel(bool frameDelay) => flow.BuildLevel(frameDelay);
    internal void BuildStage1() => builder.BuildStage1();
    internal void BuildStage2() => builder.BuildStage2();

    /// <summary>Places obstacle <paramref name="i"/>; none when its kind has no template.</summary>
    public SceneObject? SetupObstacle(int i, Obstacle obstacle, float dz, float padding, float main_dy) =>
        builder.SetupObstacle(i, obstacle, dz, padding, main_dy);

    /// <summary>Tears the current level down: every object made for it goes, in the same frame out of the containers.</summary>
    public void CleanupLevel() => flow.CleanupLevel();
    /// <summary>Loads and builds a level (entering the game view with the player's level).</summary>
    public void StartLevel(int level_id) => flow.StartLevel(level_id);
    /// <summary>Moves the player to another level and builds it.</summary>
    public void SwitchToLevel(int level_id, bool levelEditor) => flow.SwitchToLevel(level_id, levelEditor);
    /// <summary>Builds the main-menu level behind the menu (unless it is the last build and not forced) and lets it run.</summary>
    public void SetupMainMenu(bool forceReload) => flow.SetupMainMenu(forceReload);
    /// <summary>The menu's play button: on to the level the player continues with.</summary>
    public void PlayButtonTapped() => flow.PlayButtonTapped();
    /// <summary>Rebuilds the loaded level (the text is not read again).</summary>
    public void RestartLevel() => flow.RestartLevel();
    public void RestartLevelWithTheme(int themeIndex) => flow.RestartLevelWithTheme(themeIndex);
    /// <summary>Reads the player's level again and rebuilds it.</summary>
    public void RestartLevelNow() => flow.RestartLevelNow();

    /// <summary>The height the camera follows: the lowest ball not yet home.</summary>
    public float GetLowestBallPos() => session.LowestBallY(CameraScript.instance?.targetPos.Y ?? 0f);

    /// <summary>The piece of an obstacle record, found by its index in the level data (whatever kinds before it were skipped).</summary>
    public ObstacleScript? FindObstacleInstance(Obstacle o) => session.ObstacleAt(levelData?.obstacles.IndexOf(o) ?? -1);
    public BallScript? FindBallInstance(BallItem b) => session.BallAt(levelData?.ballItems.IndexOf(b) ?? -1);
    public BasketScript? FindBasketInstance(BallItem b) => session.BasketAt(levelData?.ballItems.IndexOf(b) ?? -1);

    /// <summary>Advert hook: no banner is requested.</summary>
    public void ShowBannerAd() { }
    /// <summary>Advert hook: no banner is requested.</summary>
    public void HideBannerAd() { }
}
