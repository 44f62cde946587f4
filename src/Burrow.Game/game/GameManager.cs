using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The spine of the game: one component for the whole run, reachable as <see cref="instance"/>. This
/// part holds the start-up (player data, level database, main-menu id, theme pack); the level build,
/// input, outcome and playback live in other parts of the class.
/// </summary>
public partial class GameManager : Component, IGameBoard
{
    public static GameManager? instance;

    /// <summary>World units to integer polygon units.</summary>
    public float scale = 100;
    /// <summary>Database row of the current level.</summary>
    public Level? level;
    /// <summary>Content of the current level.</summary>
    public LevelData? levelData;
    /// <summary>Recorded solution of the current level, or none.</summary>
    public Solution? solution;
    public PlayerData playerData = null!;
    /// <summary>Theme of the current level.</summary>
    public Theme? theme;
    public LocalDB localDB = null!;
    public ThemePack themePack = new();
    /// <summary>Level id of the main-menu level.</summary>
    public int mainMenuLevelID;

    /// <summary>Id of the main-menu level.</summary>
    public const int MainMenuLevel = 1177;

    /// <summary>Set by the admin panel's unlock-all: every level cell and stage card is drawn open for this run.</summary>
    public bool allLevelsUnlocked
    {
        get => AdminOverrides.Current.allLevelsUnlocked;
        set => AdminOverrides.Current.allLevelsUnlocked = value;
    }

    /// <summary>False for a second manager in the scene, which stays inert.</summary>
    bool isInstance;

    protected override void Awake()
    {
        // A manager left over from a scene that is gone does not count.
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Scene == Scene)
        {
            Log.Warning("a second GameManager stays inert");
            return;
        }
        isInstance = true;
        instance = this;
        UIStateMachine.StateDidChange(GameState.loading);
        Application.TargetFrameRate = 60;
        playerData = new PlayerData();
        levelData = null;
        Application.MultiTouchEnabled = true;
        InitLocalDB();
        mainMenuLevelID = MainMenuLevel;
    }

    protected override void Start()
    {
        if (!isInstance) return;
        LoadThemePack();
        // The menu level is themed like stage 1; having a theme from the first frame on lets the
        // admin panel and the stage picker read colours before the first build.
        SetTheme(localDB.GetStageForID(1)?.theme_index ?? 0);
        UIStateMachine.StateDidChange(GameState.mainView);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void InitLocalDB()
    {
        string user_id = Preferences.Current.GetString("user_id", "0");
        localDB = new LocalDB(GameGlobals.local_db, user_id) { playerData = playerData };
        playerData.localDB = localDB;
        Preferences.Current.SetString("db_version", GameGlobals.local_db);
        // The player data was loaded before the database opened: a stored level that names no level is repaired now.
        playerData.RepairLevel(localDB);
    }

    /// <summary>Loads the theme pack; without one (or with an empty one) the game plays with one built-in theme.</summary>
    public void LoadThemePack()
    {
        ThemePack? pack = Resources.Shared.Load<ThemePack>(ThemePack.ResourceName);
        if (pack == null)
        {
            Log.Error("could not load from resources: " + ThemePack.ResourceName);
            Log.Error("could not load:" + ThemePack.ProjectPath);
        }
        if (pack == null || pack.themeList.Count == 0)
        {
            Log.Warning("the theme pack has no themes; using the built-in theme");
            pack ??= new ThemePack { title = "Built-in" };
            pack.themeList.Add(ThemePack.BuiltInTheme());
        }
        themePack = pack;
    }

    /// <summary>The theme of that index, or theme 0 when the index is past the pack.</summary>
    public void SetTheme(int themeIndex)
    {
        var list = themePack.themeList;
        if (list.Count == 0) list.Add(ThemePack.BuiltInTheme());
        theme = themeIndex >= 0 && themeIndex < list.Count ? list[themeIndex] : list[0];
    }

    void IGameBoard.ClearSolutionArrow() => solutionArrow?.CleanUp(true);
    void IGameBoard.HintButtonTapped(bool free) => HintButtonTapped(free);
    int IGameBoard.Restarts => restarts;
    bool IGameBoard.IsPlayingSolution => isPlayingSolution;
}
