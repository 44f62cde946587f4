using System.Globalization;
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

        string? setAside = null;
        if (File.Exists(persistentPath))
        {
            Log.Info("LocalDB: db was found in persistentPath");
            var check = CheckDatabaseFile(persistentPath, writable: true);
            switch (check.Verdict)
            {
                case FileVerdict.Usable:
                    connection = Open(persistentPath, readOnly: false);
                    break;
                case FileVerdict.Corrupt:
                    // Only a file that really is damaged goes: its progress is read back into the fresh copy.
                    Log.Warning("LocalDB: the database in persistentPath is not usable (" + check.Problem + "), copy again");
                    setAside = SetAside(persistentPath);
                    break;
                default:
                    // Busy, or a crash's journal that cannot be rolled back now: the file holds the
                    // player's progress and stays exactly as it is for the next start.
                    Log.Error("LocalDB: the database in persistentPath cannot be opened now (" + check.Problem + "); it is kept as it is");
                    OpenFallback();
                    return;
            }
        }

        if (connection != null) openMode = OpenMode.Writable;
        else OpenAfterCopy(setAside);

        if (openMode == OpenMode.Writable)
        {
            RunMigration();
            RepairSchema();
            CarryPendingProgress();
        }
    }

    void OpenAfterCopy(string? setAside)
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
            copied = TryWriteCopy(bytes, setAside);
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
        OpenFallback();
    }

    /// <summary>
    /// No writable copy this run. Never an empty file in the data folder, which a later start would
    /// trust: the packed file read-only, or an empty database in memory; the next start tries again.
    /// </summary>
    void OpenFallback()
    {
        if (CheckDatabaseFile(streamingPath, writable: false).Verdict == FileVerdict.Usable && (connection = Open(streamingPath, readOnly: true)) != null)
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
    /// an older or a set-aside database into it, and renames it into place. On any failure the temp
    /// file is removed and no file appears at <see cref="persistentPath"/>.
    /// </summary>
    bool TryWriteCopy(byte[] bytes, string? setAside)
    {
        string tmp = persistentPath + AtomicFile.TempSuffix;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            var check = CheckDatabaseFile(tmp, writable: true);
            if (check.Verdict != FileVerdict.Usable) throw new InvalidDataException("the packed database is not usable: " + check.Problem);
            var target = new SQLiteConnection(new SQLiteConnectionString(tmp, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: false)) { BusyTimeout = BusyWait };
            try
            {
                RepairSchema(target, "LevelStats", "Version");
                var older = NewestOlderFile();
                if (older != null) CarryProgress(target, older, stampWhenDone: true);
                if (setAside != null) CarryProgress(target, setAside, stampWhenDone: false);
            }
            finally { target.Close(); }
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

    static SQLiteConnection? Open(string path, bool readOnly)
    {
        try
        {
            var flags = readOnly ? SQLiteOpenFlags.ReadOnly : SQLiteOpenFlags.ReadWrite;
            // A statement that meets a busy file waits a little before it fails and is logged.
            return new SQLiteConnection(new SQLiteConnectionString(path, flags | SQLiteOpenFlags.FullMutex, storeDateTimeAsTicks: false)) { BusyTimeout = StatementBusyWait };
        }
        catch (Exception e)
        {
            Log.Error("LocalDB: could not open " + path + ": " + e.Message);
            return null;
        }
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
        catch (Exception e) { ReportError(e); }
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
            ReportError(e);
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
            ReportError(e);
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
            ReportError(e);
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
            ReportError(e);
            return false;
        }
    }

    string? lastError;
    int lastErrorRepeats;
    bool failedInTransaction;

    /// <summary>
    /// Logs a failed statement as "MySQL error: " and its text. The same error again and again (a
    /// read-only or full disk) is logged at its 1st, 10th, 100th… time, not at every statement.
    /// Inside a transaction it also makes the transaction roll back.
    /// </summary>
    void ReportError(Exception e)
    {
        if (connection?.IsInTransaction == true) failedInTransaction = true;
        if (e.Message == lastError)
        {
            lastErrorRepeats++;
            if (IsPowerOfTen(lastErrorRepeats)) Log.Error("MySQL error: " + e.Message + " (" + lastErrorRepeats + " times)");
            return;
        }
        lastError = e.Message;
        lastErrorRepeats = 1;
        Log.Error("MySQL error: " + e.Message);
    }

    static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>
    /// Runs <paramref name="work"/> as one transaction: every write in it is kept, or none. False
    /// (and logged) when it rolled back. Inside another transaction it simply joins it.
    /// </summary>
    internal bool Atomically(string what, Action work)
    {
        if (connection == null) return false;
        if (connection.IsInTransaction)
        {
            work();
            return !failedInTransaction;
        }
        try { connection.BeginTransaction(); }
        catch (Exception e)
        {
            ReportError(e);
            return false;
        }
        failedInTransaction = false;
        try { work(); }
        catch
        {
            Rollback();
            throw;
        }
        if (!failedInTransaction)
        {
            try
            {
                connection.Commit();
                return true;
            }
            catch (Exception e) { ReportError(e); }
        }
        Rollback();
        Log.Error("LocalDB: " + what + " was not saved; nothing of it was written");
        return false;
    }

    void Rollback()
    {
        failedInTransaction = false;
        try { if (connection?.IsInTransaction == true) connection.Rollback(); }
        catch (Exception e) { ReportError(e); }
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
