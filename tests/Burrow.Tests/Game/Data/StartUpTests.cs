/*
 * Runs the game's start through GameBootstrap.Create and a few hand-driven frames, without a
 * window, and checks the states asked for, the database, the themes and the stored preferences.
 * The constructor swaps in empty shared Resources and a recording state machine before Create is
 * called, because Create already asks for the first state. Dispose closes the manager's database
 * and puts the old Resources back. The last two tests leave the bootstrap out and use GameManager
 * and TemplateManager directly.
 */
using Burrow.Engine;
using Burrow.Game;
using SQLite;
using Xunit;

namespace Burrow.Tests.Game.Data;

/// <summary>The game's start-up run headless through the bootstrap, on the database the build packed.</summary>
public sealed class StartUpTests : IDisposable
{
    readonly DataFixture f = new();
    readonly Resources oldResources = Resources.Shared;
    readonly List<GameState> asked = new();

    /// <summary>
    /// Adds to the list it is given, so the test's own asked field shows the states in the order
    /// they came.
    /// </summary>
    sealed class Recorder(List<GameState> into) : IUIStateMachine
    {
        public void StateDidChange(GameState newState) => into.Add(newState);
        public void BackButtonTapped() { }
    }

    public StartUpTests()
    {
        Resources.Shared = new Resources();
        UIStateMachine.machine = new Recorder(asked);
    }

    public void Dispose()
    {
        // Covers a test that failed before its own Close, and those that leave no manager or no
        // database behind.
        GameManager.instance?.localDB?.connection?.Close();
        Resources.Shared = oldResources;
        f.Dispose();
    }

    /// <summary>
    /// Called only where the shipped themes are wanted; without it the game falls back to its
    /// built-in theme.
    /// </summary>
    void CopyShippedThemes() =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, ThemePack.FileName), Path.Combine(f.AppDir, ThemePack.FileName), overwrite: true);

    [Fact]
    public void AHeadlessStartLeavesACheckedDatabaseAndTheVersionInThePreferences()
    {
        f.UseShippedDatabase();
        CopyShippedThemes();
        var scene = new Scene();
        var gm = GameBootstrap.Create(scene);
        Assert.Same(gm, GameManager.instance);
        // Creating the game only asks for loading; the main view comes from the frames that follow
        // and must be asked for once, even over three frames.
        Assert.Equal(new[] { GameState.loading }, asked);
        for (int i = 0; i < 3; i++) scene.Frame(1f / 60f);

        Assert.Equal(new[] { GameState.loading, GameState.mainView }, asked);
        Assert.Equal(1177, gm.mainMenuLevelID);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.NotNull(TemplateManager.instance);
        Assert.NotNull(LocalizationManager.instance);
        Assert.NotNull(SettingsView.instance);
        Assert.NotNull(AdminSettingsView.instance);
        Assert.True(gm.themePack.themeList.Count >= 5);
        Assert.Same(gm.themePack.themeList[0], gm.theme);
        Assert.Equal(gm.theme!.frameColor, AdminSettingsView.instance!.frameColor);
        Assert.False(f.Logged("MySQL error: "));
        // Closed first, so that the file is then judged through a separate read-only connection,
        // as it stands on disk.
        gm.localDB.connection!.Close();

        var c = new SQLiteConnection(f.WritablePath, SQLiteOpenFlags.ReadOnly);
        try
        {
            Assert.Equal("ok", c.ExecuteScalar<string>("PRAGMA integrity_check"));
            Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM Version WHERE name = ?", "db-update-01"));
        }
        finally { c.Close(); }
        // The loop writes the preferences at the end of each frame: read them back from the file.
        var stored = new Preferences(Path.Combine(f.DataDir, "preferences.json"));
        Assert.Equal("LocalDB006.db", stored.GetString("db_version"));
        Assert.Equal(1, stored.GetInt("soundOn", -1));
    }

    [Fact]
    public void ASecondManagerStaysInert()
    {
        f.UseShippedDatabase();
        var scene = new Scene();
        var first = GameBootstrap.Create(scene);
        // The second component must not replace the instance, open a database of its own or ask
        // for the main view again.
        var second = new SceneObject(scene, "Another").AddComponent<GameManager>();
        scene.Frame(1f / 60f);
        Assert.Same(first, GameManager.instance);
        Assert.Null(second.localDB);
        Assert.Equal(1, asked.Count(s => s == GameState.mainView));
        first.localDB.connection!.Close();
    }

    [Theory]
    [InlineData(424242, 1000)]
    [InlineData(1001, 1001)]
    public void AStoredLevelThatNamesNoLevelIsRepaired(int stored, int expected)
    {
        f.UseShippedDatabase();
        // Stored before Create, which loads the player data. No frame is run, so the repair has to
        // happen inside Create.
        Preferences.Current.SetInt("level_id", stored);
        var gm = GameBootstrap.Create(new Scene());
        Assert.Equal((expected, expected), (gm.playerData.level_id, gm.playerData.next_level_id));
        Assert.Equal(expected, Preferences.Current.GetInt("level_id"));
        // The log line is expected only when something was moved: 424242 becomes 1000 and is
        // logged, 1001 stays and is not.
        Assert.Equal(stored != expected, f.Logged("is not in the database; moved to level 1000"));
        gm.localDB.connection!.Close();
    }

    [Fact]
    public void WithoutAThemePackTheGamePlaysWithOneBuiltInTheme()
    {
        f.UseShippedDatabase(); // no ThemePack.json beside the program
        var scene = new Scene();
        var gm = GameBootstrap.Create(scene);
        scene.Frame(1f / 60f);
        Assert.True(f.Logged("could not load from resources: ThemePack"));
        Assert.True(f.Logged("could not load:content/themes.json"));
        var only = Assert.Single(gm.themePack.themeList);
        Assert.Same(only, gm.theme);
        // Index 3 is outside a list of one, so the only theme must stay.
        gm.SetTheme(3);
        Assert.Same(only, gm.theme);
        gm.localDB.connection!.Close();
    }

    [Fact]
    public void SetThemeFallsBackToTheFirstTheme()
    {
        // Made without a scene or start-up, since SetTheme needs only the theme list. With three
        // themes the valid indexes are 0 to 2, so both 3 and -1 give "a".
        var gm = new GameManager();
        gm.themePack.themeList.AddRange(new[] { new Theme { title = "a" }, new Theme { title = "b" }, new Theme { title = "c" } });
        gm.SetTheme(2);
        Assert.Equal("c", gm.theme!.title);
        gm.SetTheme(3);
        Assert.Equal("a", gm.theme!.title);
        gm.SetTheme(-1);
        Assert.Equal("a", gm.theme!.title);
    }

    [Fact]
    public void TheTemplateCacheLoadsEachTemplateOnce()
    {
        int loads = 0;
        var res = new Resources();
        // The counter sits in the factory, so it counts real loads and not requests.
        res.Register("Poly", () => { loads++; return new Template("Poly", (s, p) => new SceneObject(s, "Poly", p)); });
        var tm = new SceneObject(new Scene(), "T").AddComponent<TemplateManager>();
        tm.resources = res;
        var a = tm.getTemplate("Poly");
        res.Unload("Poly"); // even when the resources forget it, the cache keeps it
        Assert.Same(a, tm.getTemplate("Poly"));
        Assert.Equal(1, loads);
        Assert.Null(tm.getTemplate("Nope"));
        // A failed lookup must not be cached as an entry.
        Assert.False(tm.templates.ContainsKey("Nope"));
        // Dropping the template from the cache forces a second load, which works because the
        // registration outlives Unload.
        tm.unloadTemplates(new[] { "Poly" });
        Assert.NotNull(tm.getTemplate("Poly"));
        Assert.Equal(2, loads);
    }
}
