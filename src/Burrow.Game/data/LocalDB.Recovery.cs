using System.Globalization;
using System.Text.RegularExpressions;
using Burrow.Engine;
using SQLite;

namespace Burrow.Game;

// Telling a damaged database from one that is only busy or needs its journal rolled back, putting
// the table shapes right, and carrying progress over from an older or a set-aside file.
public sealed partial class LocalDB
{
    /// <summary>What the check of a database file found.</summary>
    internal enum FileVerdict
    {
        /// <summary>A sound level database.</summary>
        Usable,
        /// <summary>Another program held it for longer than we wait.</summary>
        Busy,
        /// <summary>It cannot be opened or rolled back now (permissions, a read-only folder, an I/O error); not known to be damaged.</summary>
        Unavailable,
        /// <summary>SQLite or its integrity check says it is damaged, or it is not a level database.</summary>
        Corrupt,
    }

    internal readonly record struct FileCheck(FileVerdict Verdict, string? Problem);

    /// <summary>How long opening waits on a database another program holds.</summary>
    internal static TimeSpan BusyWait = TimeSpan.FromSeconds(10);

    /// <summary>How long a statement during play waits on a busy database before it fails.</summary>
    static readonly TimeSpan StatementBusyWait = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Checks a database file. A writable check opens it read-write so SQLite rolls back the journal
    /// a crash left; it waits <see cref="BusyWait"/> on a lock. Only a file that SQLite calls damaged,
    /// that fails <c>PRAGMA integrity_check</c>, or that lacks the levels every start needs, is corrupt.
    /// </summary>
    internal static FileCheck CheckDatabaseFile(string path, bool writable)
    {
        if (!File.Exists(path)) return new FileCheck(FileVerdict.Unavailable, "missing");
        SQLiteConnection? c = null;
        try
        {
            var flags = writable ? SQLiteOpenFlags.ReadWrite : SQLiteOpenFlags.ReadOnly;
            c = new SQLiteConnection(new SQLiteConnectionString(path, flags, storeDateTimeAsTicks: false)) { BusyTimeout = BusyWait };
            var integrity = c.QueryScalars<string>("PRAGMA integrity_check");
            if (integrity.Count != 1 || integrity[0] != "ok")
                return new FileCheck(FileVerdict.Corrupt, "integrity check: " + string.Join("; ", integrity.Take(3)));
            int tables = c.ExecuteScalar<int>("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = ?", "Level");
            if (tables == 0) return new FileCheck(FileVerdict.Corrupt, "no Level table");
            foreach (int id in RequiredLevels)
                if (c.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", id) == 0) return new FileCheck(FileVerdict.Corrupt, "level " + id + " is missing");
            return new FileCheck(FileVerdict.Usable, null);
        }
        catch (SQLiteException e)
        {
            var verdict = e.Result switch
            {
                SQLite3.Result.Busy or SQLite3.Result.Locked => FileVerdict.Busy,
                SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile or SQLite3.Result.Format => FileVerdict.Corrupt,
                _ => FileVerdict.Unavailable,
            };
            return new FileCheck(verdict, e.Message);
        }
        catch (Exception e) { return new FileCheck(FileVerdict.Unavailable, e.Message); }
        finally { c?.Close(); }
    }

    /// <summary>Moves a damaged file aside; the new name, or null when it could only be deleted.</summary>
    static string? SetAside(string path)
    {
        string aside = path + ".broken";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("LocalDB: could not move the unusable database aside: " + e.Message);
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    // ---- table shapes ----

    /// <summary>Every table the game reads or writes, with its record type.</summary>
    static readonly (string Table, Type Record)[] GameTables =
    {
        ("Level", typeof(Level)), ("Stage", typeof(Stage)), ("LevelSolution", typeof(LevelSolution)), ("LevelStats", typeof(LevelStats)),
        ("Version", typeof(Version)), ("LocalizationLanguage", typeof(LocalizationLanguage)), ("app_config", typeof(app_config)), ("PuzzleDay", typeof(PuzzleDay)),
    };

    void RepairSchema()
    {
        if (connection != null) RepairSchema(connection);
    }

    /// <summary>
    /// Creates a missing table and adds the columns an older shape lacks, keeping every row, so that
    /// no progress write fails on this or any later start. A failure is logged. With <paramref name="only"/>,
    /// just those tables (a fresh copy before its migration has run takes only what carrying progress writes).
    /// </summary>
    static void RepairSchema(SQLiteConnection c, params string[] only)
    {
        foreach (var (table, record) in GameTables)
        {
            if (only.Length > 0 && !only.Contains(table)) continue;
            try
            {
                var have = c.GetTableInfo(table).Select(col => col.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
                if (have.Count == 0)
                {
                    string? create = LevelDatabaseSchema.CreateStatementFor(table);
                    if (create == null) continue;
                    c.Execute(create);
                    Log.Warning("LocalDB: the table " + table + " was missing; created it");
                    continue;
                }
                var missing = c.GetMapping(record).Columns.Where(col => !have.Contains(col.Name)).ToList();
                if (missing.Count == 0) continue;
                c.RunInTransaction(() =>
                {
                    foreach (var col in missing)
                    {
                        var t = Nullable.GetUnderlyingType(col.ColumnType) ?? col.ColumnType;
                        string decl = t == typeof(string) ? "TEXT" : t == typeof(float) || t == typeof(double) ? "REAL DEFAULT 0" : "INTEGER DEFAULT 0";
                        c.Execute("ALTER TABLE `" + table + "` ADD COLUMN `" + col.Name + "` " + decl);
                    }
                });
                Log.Warning("LocalDB: the table " + table + " had an older shape; added " + string.Join(", ", missing.Select(m => m.Name)));
            }
            catch (Exception e) { Log.Error("LocalDB: could not repair the table " + table + ": " + e.Message); }
        }
    }

    // ---- progress from other files ----

    static readonly Regex OurFileName = new(@"^LocalDB(\d{3})\.db$", RegexOptions.CultureInvariant);

    const string CarriedStampPrefix = "progress-from-";

    /// <summary>The newest database of ours under a lower number than this one, or none.</summary>
    string? NewestOlderFile()
    {
        var own = OurFileName.Match(databaseName);
        if (!own.Success) return null;
        int ownNumber = int.Parse(own.Groups[1].Value, CultureInfo.InvariantCulture);
        string? older = null;
        int olderNumber = -1;
        try
        {
            foreach (var f in Directory.EnumerateFiles(AppPaths.Current.DataDir, "LocalDB*.db"))
            {
                var m = OurFileName.Match(Path.GetFileName(f));
                if (!m.Success) continue;
                int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                if (n < ownNumber && n > olderNumber) { older = f; olderNumber = n; }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("LocalDB: could not list the data folder: " + e.Message); }
        return older;
    }

    /// <summary>
    /// An older file whose progress could not be read when this copy was made (a crash's journal,
    /// a lock) is read now; its stamp in <c>Version</c> says it has been carried.
    /// </summary>
    void CarryPendingProgress()
    {
        var older = NewestOlderFile();
        if (connection == null || older == null || CheckDBVersion(CarriedStampPrefix + Path.GetFileName(older))) return;
        CarryProgress(connection, older, stampWhenDone: true);
    }

    /// <summary>
    /// Copies the <c>LevelStats</c> rows of another file of ours into <paramref name="target"/>, for
    /// levels the target still has, keeping the furthest progress of both where a row is in each.
    /// An older file is opened read-write only so SQLite can roll back a crash's journal; nothing
    /// else in it changes. True when the rows were read and written.
    /// </summary>
    static bool CarryProgress(SQLiteConnection target, string source, bool stampWhenDone)
    {
        string name = Path.GetFileName(source);
        List<LevelStats> rows;
        List<Level> ownLevels;
        List<LevelSolution> ownSolutions;
        SQLiteConnection? old = null;
        try
        {
            var flags = stampWhenDone ? SQLiteOpenFlags.ReadWrite : SQLiteOpenFlags.ReadOnly;
            old = new SQLiteConnection(new SQLiteConnectionString(source, flags, storeDateTimeAsTicks: false)) { BusyTimeout = BusyWait };
            rows = old.Query<LevelStats>("SELECT * FROM LevelStats");
            // The player's own levels (made in the level editor) live only in this file: they come along too.
            ownLevels = old.Query<Level>("SELECT * FROM Level WHERE id >= ?", OwnLevels.FirstId);
            ownSolutions = old.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id >= ?", OwnLevels.FirstId);
        }
        catch (Exception e)
        {
            Log.Warning("LocalDB: could not read the progress in " + name + ": " + e.Message + (stampWhenDone ? "; trying again at the next start" : ""));
            return false;
        }
        finally { old?.Close(); }

        try
        {
            int carried = 0, dropped = 0, own = 0;
            target.RunInTransaction(() =>
            {
                foreach (var l in ownLevels) own += target.Insert(l, "OR IGNORE");
                foreach (var sol in ownSolutions) target.Insert(sol, "OR IGNORE");
                foreach (var r in rows)
                {
                    if (target.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", r.level_id) == 0) { dropped++; continue; }
                    var mine = target.Query<LevelStats>("SELECT * FROM LevelStats WHERE level_id = ? LIMIT 1", r.level_id).FirstOrDefault();
                    target.Insert(mine == null ? r : Furthest(mine, r), "OR REPLACE");
                    carried++;
                }
                if (stampWhenDone)
                    target.Insert(new Version { name = CarriedStampPrefix + name, last_change = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) }, "OR REPLACE");
            });
            if (own > 0) Log.Info($"LocalDB: carried {own} own levels from {name}");
            if (rows.Count > 0) Log.Info($"LocalDB: carried the progress of {carried} levels from {name} ({dropped} rows name levels this database no longer has)");
            return true;
        }
        catch (Exception e)
        {
            Log.Error("LocalDB: could not carry the progress of " + name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>One row holding the further progress of two rows of the same level.</summary>
    static LevelStats Furthest(LevelStats a, LevelStats b) => new()
    {
        level_id = a.level_id,
        unlocked = Math.Max(a.unlocked, b.unlocked),
        solved = Math.Max(a.solved, b.solved),
        solution_unlocked = Math.Max(a.solution_unlocked, b.solution_unlocked),
        p1 = a.p1, p2 = a.p2, p3 = a.p3,
        time_spent = Math.Max(a.time_spent, b.time_spent),
        restarts = Math.Max(a.restarts, b.restarts),
        solved_times = Math.Max(a.solved_times, b.solved_times),
        stars = Math.Max(a.stars, b.stars),
        uploaded = 0,
    };
}
