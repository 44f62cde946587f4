using System.Globalization;
using System.Text.RegularExpressions;
using Burrow.Engine;
using SQLite;

namespace Burrow.Game;

/// <summary>
/// The level database: the one connection to the file that holds the levels, stages, solutions,
/// texts, configuration and the player's per-level progress. Every statement binds its values as
/// parameters; failures are logged with the "MySQL error: " prefix and the caller carries on.
/// </summary>
public sealed partial class LocalDB
{
    /// <summary>What the game opened this run.</summary>
    public enum OpenMode
    {
        /// <summary>The writable copy in the data folder: progress is saved.</summary>
        Writable,
        /// <summary>The packed file beside the program, read-only: progress is not saved this run.</summary>
        PackedReadOnly,
        /// <summary>Neither could be used: an empty database in memory, nothing is saved.</summary>
        Memory,
    }

    /// <summary>Levels every usable database file holds: the first level of a new player and the main menu.</summary>
    public static readonly int[] RequiredLevels = { GameGlobals.first_level_id, 1177 };

    const string LastLoginOnCopy = "2019-08-09 10:30:00";
    const string DefaultVersionDate = "2019-01-01 00:00:00";

    public SQLiteConnection? connection;
    public readonly string databaseName;
    public readonly string user_id;
    public bool isAdmin;
    public bool isBetaTester;
    public readonly string streamingPath;
    public readonly string persistentPath;
    public OpenMode openMode { get; private set; }

    /// <summary>The player whose score first solves raise; the game manager's player data when not set.</summary>
    public PlayerData? playerData;

    /// <summary>Test seam: runs after the copy is written and checked, just before it is renamed into place.</summary>
    internal static Action<string>? BeforeCopyRename;

    PlayerData? Player => playerData ?? GameManager.instance?.playerData;

    public LocalDB(string databaseName, string user_id)
    {
        this.databaseName = databaseName;
        this.user_id = user_id ?? "0";
        isAdmin = false;
        isBetaTester = false;
        // On the desktop the packed file is a plain file beside the program.
        streamingPath = Path.Combine(Application.ContentPath, databaseName);
        persistentPath = Path.Combine(AppPaths.Current.DataDir, databaseName);

        Log.Info(File.Exists(streamingPath) ? "LocalDB: db was in streamingPath" : "LocalDB: db was NOT in streamingPath");
        Log.Info("LocalDB: streamingPath:" + streamingPath);
        Log.Info("LocalDB: PersistentPath:" + persistentPath);

        try { Directory.CreateDirectory(AppPaths.Current.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("LocalDB: cannot create the data folder: " + e.Message); }
        // A start that died mid-copy leaves its temp file (and the journal of checking it) behind.
        AtomicFile.RemoveStaleTemp(persistentPath);
        string staleJournal = persistentPath + AtomicFile.TempSuffix + "-journal";
        try { if (File.Exists(staleJournal)) File.Delete(staleJournal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("LocalDB: could not remove " + staleJournal + ": " + e.Message); }

        if (File.Exists(persistentPath))
        {
            Log.Info("LocalDB: db was found in persistentPath");
            string? problem = CheckDatabaseFile(persistentPath);
            if (problem == null) connection = Open(persistentPath, readOnly: false);
            else
            {
                Log.Warning("LocalDB: the database in persistentPath is not usable (" + problem + "), copy again");
                SetAside(persistentPath);
            }
        }

        if (connection != null) openMode = OpenMode.Writable;
        else OpenAfterCopy();

        if (openMode == OpenMode.Writable) RunMigration();
    }

    void OpenAfterCopy()
    {
        Log.Info("LocalDB: db was not in persistentPath, copy now!");
        byte[]? bytes = null;
        try { bytes = File.ReadAllBytes(streamingPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { Log.Warning("LocalDB: reading the packed database failed: " + e.Message); }
        Log.Info("LocalDB: db loaded");

        bool copied = false;
        if (bytes != null && bytes.Length > 0)
        {
            Log.Info("LocalDB: bytes:" + bytes.Length);
            copied = TryWriteCopy(bytes);
        }
        else Log.Warning("LocalDB: Could not load DataBase from streaming assets");

        if (copied)
        {
            Log.Info("LocalDB: db written");
            connection = Open(persistentPath, readOnly: false);
            if (connection != null)
            {
                openMode = OpenMode.Writable;
                Preferences.Current.SetString("last_login", LastLoginOnCopy);
                return;
            }
        }

        // Never fall back to an empty file in the data folder: a later start would trust it. This run
        // reads the packed file as it is, and the next start copies again.
        if (CheckDatabaseFile(streamingPath) == null && (connection = Open(streamingPath, readOnly: true)) != null)
        {
            openMode = OpenMode.PackedReadOnly;
            Log.Error("LocalDB: no writable copy; the packed database is open read-only and progress is not saved this run");
            return;
        }
        connection = new SQLiteConnection(new SQLiteConnectionString(":memory:", SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: false));
        openMode = OpenMode.Memory;
        foreach (var statement in LevelDatabaseSchema.FullSchema) ExecuteNonQuery(statement);
        Log.Error("LocalDB: no usable level database; running with an empty one in memory, progress is not saved this run");
    }

    /// <summary>
    /// Writes the packed bytes to a temp file beside the target, checks it, carries the progress of
    /// an older database into it, and renames it into place. On any failure the temp file is removed
    /// and no file appears at <see cref="persistentPath"/>.
    /// </summary>
    bool TryWriteCopy(byte[] bytes)
    {
        string tmp = persistentPath + AtomicFile.TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            string? problem = CheckDatabaseFile(tmp);
            if (problem != null) throw new InvalidDataException("the packed database is not usable: " + problem);
            CarryProgressInto(tmp);
            BeforeCopyRename?.Invoke(persistentPath);
            File.Move(tmp, persistentPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("LocalDB: Copy Fail with Exception " + e.Message);
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { Log.Warning("LocalDB: could not remove " + tmp + ": " + d.Message); }
            return false;
        }
    }

    /// <summary>Null when the file is a level database with the levels every start needs; else what is wrong.</summary>
    internal static string? CheckDatabaseFile(string path)
    {
        if (!File.Exists(path)) return "missing";
        SQLiteConnection? c = null;
        try
        {
            c = new SQLiteConnection(new SQLiteConnectionString(path, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: false));
            int tables = c.ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = ?", "Level");
            if (tables == 0) return "no Level table";
            foreach (int id in RequiredLevels)
                if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", id) == 0) return "level " + id + " is missing";
            return null;
        }
        catch (Exception e) { return e.Message; }
        finally { c?.Close(); }
    }

    static SQLiteConnection? Open(string path, bool readOnly)
    {
        try
        {
            var flags = readOnly ? SQLiteOpenFlags.ReadOnly : SQLiteOpenFlags.ReadWrite;
            return new SQLiteConnection(new SQLiteConnectionString(path, flags | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: false));
        }
        catch (Exception e)
        {
            Log.Error("LocalDB: could not open " + path + ": " + e.Message);
            return null;
        }
    }

    static void SetAside(string path)
    {
        try { File.Move(path, path + ".broken", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalDB: could not move the unusable database aside: " + e.Message);
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    static readonly Regex OurFileName = new(@"^LocalDB(\d{3})\.db$", RegexOptions.CultureInvariant);

    /// <summary>
    /// A release that ships the database under a new name must not wipe the player's progress: the
    /// newest older file of ours in the data folder gives its progress rows for the levels the new
    /// file still has. The old file is only read.
    /// </summary>
    void CarryProgressInto(string newFile)
    {
        var own = OurFileName.Match(databaseName);
        if (!own.Success) return;
        int ownNumber = int.Parse(own.Groups[1].Value, CultureInfo.InvariantCulture);
        string? older = null;
        int olderNumber = -1;
        foreach (var f in Directory.EnumerateFiles(AppPaths.Current.DataDir, "LocalDB*.db"))
        {
            var m = OurFileName.Match(Path.GetFileName(f));
            if (!m.Success) continue;
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (n < ownNumber && n > olderNumber) { older = f; olderNumber = n; }
        }
        if (older == null) return;

        List<LevelStats> rows;
        SQLiteConnection? old = null;
        try
        {
            old = new SQLiteConnection(new SQLiteConnectionString(older, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: false));
            rows = old.Query<LevelStats>("SELECT * FROM LevelStats");
        }
        catch (Exception e)
        {
            Log.Warning("LocalDB: could not read the progress in " + Path.GetFileName(older) + ": " + e.Message);
            return;
        }
        finally { old?.Close(); }
        if (rows.Count == 0) return;

        var target = new SQLiteConnection(new SQLiteConnectionString(newFile, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: false));
        try
        {
            int carried = 0, dropped = 0;
            target.RunInTransaction(() =>
            {
                foreach (var r in rows)
                {
                    if (target.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", r.level_id) == 0) { dropped++; continue; }
                    target.Insert(r, "OR REPLACE");
                    carried++;
                }
            });
            Log.Info($"LocalDB: carried the progress of {carried} levels from {Path.GetFileName(older)} ({dropped} rows name levels this database no longer has)");
        }
        finally { target.Close(); }
    }

    // ---- the migration and version stamps ----

    void RunMigration()
    {
        if (CheckDBVersion(LevelDatabaseSchema.Migration01)) return;
        foreach (var statement in LevelDatabaseSchema.Migration01Statements) ExecuteNonQuery(statement);
        UpdateDBVersion(LevelDatabaseSchema.Migration01);
    }

    /// <summary>Runs one statement without results with its values bound in order. Never throws.</summary>
    public void ExecuteNonQuery(string query, params object?[] values)
    {
        if (connection == null) return;
        try { connection.Execute(query, values!); }
        catch (Exception e) { Log.Error("MySQL error: " + e.Message); }
    }

    public bool CheckDBVersion(string name) =>
        Scalar("SELECT COUNT(*) FROM Version WHERE name = ?", name) > 0;

    public void UpdateDBVersion(string name)
    {
        if (!CheckDBVersion(name)) InsertRow(new Version { name = name });
        ExecuteNonQuery("UPDATE Version SET last_change = datetime('now') WHERE name = ?", name);
    }

    public string GetVersion(string name) =>
        Row<Version>("SELECT * FROM Version WHERE name = ? LIMIT 1", name)?.last_change ?? DefaultVersionDate;

    /// <summary>The version stamp in another open database; an absent date comes back absent.</summary>
    public string? GetVersion(SQLiteConnection other, string name)
    {
        try
        {
            var rows = other.Query<Version>("SELECT * FROM Version WHERE name = ? LIMIT 1", name);
            return rows.Count == 0 ? DefaultVersionDate : rows[0].last_change;
        }
        catch (Exception e)
        {
            Log.Error("MySQL error: " + e.Message);
            return DefaultVersionDate;
        }
    }

    public void UpdateVersion(string name, string last_change)
    {
        if (CheckDBVersion(name))
        {
            const string q = "UPDATE Version SET last_change = ? WHERE name = ?";
            Log.Info("query:" + Describe(q, last_change, name));
            ExecuteNonQuery(q, last_change, name);
        }
        else InsertRow(new Version { name = name, last_change = last_change });
    }

    // ---- configuration ----

    public string GetAppConfigString(string prop) =>
        Row<app_config>("SELECT * FROM app_config WHERE prop = ? LIMIT 1", prop)?.val ?? "";

    /// <summary>The value as a decimal integer; the caller's default when there is no row or it is not an integer.</summary>
    public int GetAppConfigInt(string prop, int defaultValue)
    {
        var row = Row<app_config>("SELECT * FROM app_config WHERE prop = ? LIMIT 1", prop);
        if (row == null) return defaultValue;
        if (int.TryParse(row.val, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warning("app_config " + prop + " is not an integer: \"" + row.val + "\"; using " + defaultValue);
        return defaultValue;
    }

    public bool IsUpdateAvailable()
    {
        string store = GetAppConfigString("app_store_version");
        if (string.IsNullOrEmpty(store)) store = "1.0.1";
        if (VersionText.Compare(Application.Version, store) < 0)
        {
            Log.Info("A new version is available in App Store:" + store);
            return true;
        }
        return false;
    }

    // ---- localization ----

    public LocalizationLanguage? GetLocalizationForKey(string key, string language) =>
        Row<LocalizationLanguage>("SELECT * FROM LocalizationLanguage WHERE key = ? AND language = ? LIMIT 1", key, language);

    public void UpdateLocalization(string key, string language, string val)
    {
        if (GetLocalizationForKey(key, language) != null)
        {
            const string q = "UPDATE LocalizationLanguage SET val = ? WHERE key = ? AND language = ?";
            Log.Info("query:" + Describe(q, val, key, language));
            ExecuteNonQuery(q, val, key, language);
        }
        else InsertRow(new LocalizationLanguage { key = key, language = language, val = val });
    }

    // ---- reading helpers: a failing read is logged and finds nothing ----

    internal List<T> Rows<T>(string query, params object?[] values) where T : new()
    {
        if (connection == null) return new List<T>();
        try { return connection.Query<T>(query, values!); }
        catch (Exception e)
        {
            Log.Error("MySQL error: " + e.Message);
            return new List<T>();
        }
    }

    internal T? Row<T>(string query, params object?[] values) where T : class, new()
    {
        var rows = Rows<T>(query, values);
        return rows.Count > 0 ? rows[0] : null;
    }

    internal int Scalar(string query, params object?[] values)
    {
        if (connection == null) return 0;
        try { return connection.ExecuteScalar<int>(query, values!); }
        catch (Exception e)
        {
            Log.Error("MySQL error: " + e.Message);
            return 0;
        }
    }

    /// <summary>Inserts every column of a record; a failure (a duplicate key, a read-only file) is logged.</summary>
    internal bool InsertRow(object record)
    {
        if (connection == null) return false;
        try
        {
            connection.Insert(record);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("MySQL error: " + e.Message);
            return false;
        }
    }

    /// <summary>A statement and its bound values as one log text.</summary>
    internal static string Describe(string query, params object?[] values) =>
        values.Length == 0 ? query : query + " [" + string.Join(", ", values.Select(v => v switch
        {
            null => "NULL",
            string s => "'" + s + "'",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString(),
        })) + "]";

    int UserIdAsInt => int.TryParse(user_id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
