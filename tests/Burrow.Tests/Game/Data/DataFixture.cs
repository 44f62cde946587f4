/*
 * Gives a test its own install by pointing process-wide settings at a fresh temp folder and
 * putting most of them back on Dispose. A test fills PackedPath through UseShippedDatabase or
 * UseDatabase, gets a LocalDB from Open and can then search the captured log. TestDatabase does
 * the SQL work behind UseDatabase and can also be called alone. The redirected settings are
 * static, so two fixtures alive at the same time would overwrite each other's.
 */
using Burrow.Engine;
using Burrow.Game;
using SQLite;

namespace Burrow.Tests.Game.Data;

/// <summary>
/// A throw-away install: a program folder holding a packed database and a writable data folder,
/// both under a temp folder; the preferences in a file there; every log line captured.
/// </summary>
public sealed class DataFixture : IDisposable
{
    public readonly string Root;
    public readonly string AppDir;
    public readonly string DataDir;
    /// <summary>
    /// The list is also its own lock, since log lines may come from other threads. Code that reads
    /// it directly while logging goes on should take the same lock.
    /// </summary>
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    /// <summary>
    /// Kept in a field because Dispose has to unsubscribe the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> listener;
    readonly string oldContentPath;
    readonly AppPaths oldPaths;
    readonly bool oldStderr;

    public DataFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "burrow-data-" + Guid.NewGuid().ToString("N"));
        AppDir = Path.Combine(Root, "app");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppDir);
        // Each old value is read before its setting is replaced; in the other order Dispose would
        // restore the temp folder's.
        oldPaths = AppPaths.Current;
        AppPaths.Current = AppPaths.ForDirectory(DataDir);
        Preferences.Current = new Preferences(Path.Combine(DataDir, "preferences.json"));
        oldContentPath = Application.ContentPath;
        Application.ContentPath = AppDir;
        oldStderr = Log.ToStderr;
        Log.ToStderr = false;
        listener = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.Written += listener;
        ResetStatics();
    }

    /// <summary>
    /// Runs at both ends of the fixture, so a test neither starts with singletons left by an
    /// earlier one nor leaves its own behind. The copy hook and the development flag are cleared
    /// for the same reason.
    /// </summary>
    static void ResetStatics()
    {
        GameManager.instance = null;
        LocalizationManager.instance = null;
        TemplateManager.instance = null;
        SettingsView.instance = null;
        AdminSettingsView.instance = null;
        UIStateMachine.Reset();
        LocalDB.BeforeCopyRename = null;
        Application.IsDevelopmentBuild = false;
    }

    public string PackedPath => Path.Combine(AppDir, GameGlobals.local_db);
    public string WritablePath => Path.Combine(DataDir, GameGlobals.local_db);

    /// <summary>The database the build packed from content/, copied beside our "program".</summary>
    public void UseShippedDatabase() =>
        File.Copy(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), PackedPath, overwrite: true);

    /// <summary>A packed database made here: the full schema, the two required levels, and whatever <paramref name="fill"/> adds.</summary>
    public void UseDatabase(Action<SQLiteConnection>? fill = null, bool withRequiredLevels = true) =>
        TestDatabase.Create(PackedPath, fill, withRequiredLevels);

    /// <summary>
    /// The LocalDB comes first because the player data has to point at it. A player passed in by
    /// the caller is linked to the new database too, replacing any link it had.
    /// </summary>
    public LocalDB Open(PlayerData? player = null)
    {
        var db = new LocalDB(GameGlobals.local_db, "0");
        db.playerData = player ?? new PlayerData { localDB = db };
        db.playerData.localDB = db;
        return db;
    }

    public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal)); }
    public int CountLogged(string text) { lock (Lines) return Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal)); }
    public void ClearLog() { lock (Lines) Lines.Clear(); }

    public void Dispose()
    {
        // Unsubscribing comes first, so lines logged during the rest of the clean-up are not
        // captured.
        Log.Written -= listener;
        Log.ToStderr = oldStderr;
        ResetStatics();
        Application.ContentPath = oldContentPath;
        // Nothing after this fixture may write into its folder, or the folder comes back after we remove it.
        AppPaths.Current = oldPaths;
        // The earlier preferences are not brought back; a new set without a file path takes their
        // place.
        Preferences.Current = new Preferences(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Builds small level databases for tests.</summary>
public static class TestDatabase
{
    /// <summary>
    /// Replaces whatever is at the path. The schema and the Version stamp are chosen separately, so
    /// a caller can build a database with only the base tables, or one whose migration is not
    /// recorded.
    /// </summary>
    public static void Create(string path, Action<SQLiteConnection>? fill = null, bool withRequiredLevels = true, bool fullSchema = true, bool stamped = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Without this, a second call for the same path would run the schema against the tables of
        // the first.
        if (File.Exists(path)) File.Delete(path);
        var c = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: false));
        try
        {
            foreach (var s in fullSchema ? LevelDatabaseSchema.FullSchema : LevelDatabaseSchema.BaseTables) c.Execute(s);
            if (stamped) c.Execute("INSERT INTO Version (name, last_change) VALUES (?, ?)", LevelDatabaseSchema.Migration01, "2026-01-01 00:00:00");
            if (withRequiredLevels)
            {
                // The difficulty flag follows the schema, so that with only the base tables
                // AddLevel leaves out the difficulty and live_date columns.
                AddLevel(c, GameGlobals.first_level_id, 1, 1, difficultyColumn: fullSchema);
                AddLevel(c, GameManager.MainMenuLevel, 0, 0, difficultyColumn: fullSchema);
            }
            // Runs last, so the caller's code finds the schema and the required levels in place
            // and can change them.
            fill?.Invoke(c);
        }
        finally { c.Close(); }
    }

    /// <summary>
    /// A null leveldata is stored as empty text. With difficultyColumn false, the difficulty and
    /// live_date arguments are ignored, because that insert does not name those columns.
    /// </summary>
    public static void AddLevel(SQLiteConnection c, int id, int stage, float sort, int state = 2, int difficulty = 1, string? leveldata = null, bool difficultyColumn = true, string live_date = "")
    {
        if (difficultyColumn)
            c.Execute("INSERT INTO Level (id, stage_id, sort_order, creator, state, leveldata, uploaded, difficulty, live_date) VALUES (?, ?, ?, 0, ?, ?, 0, ?, ?)",
                id, stage, sort, state, leveldata ?? "", difficulty, live_date);
        else
            c.Execute("INSERT INTO Level (id, stage_id, sort_order, creator, state, leveldata, uploaded) VALUES (?, ?, ?, 0, ?, ?, 0)",
                id, stage, sort, state, leveldata ?? "");
    }

    public static void AddStage(SQLiteConnection c, int id, int required, int state = 2, int theme = 0) =>
        c.Execute("INSERT INTO Stage (id, title, state, theme_index, stagedata, required_score_to_unlock) VALUES (?, ?, ?, ?, '{}', ?)",
            id, "Stage " + id, state, theme, required);
}
