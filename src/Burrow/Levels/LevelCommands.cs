using Burrow.Engine;
using Burrow.Game;
using SQLite;

namespace Burrow.Levels;

/// <summary>The program's level commands: the solution recorder and the check of every shipped level.</summary>
public static class LevelCommands
{
    /// <summary>
    /// record LEVEL_ID STROKES_FILE: plays the level with the strokes in a throwaway data folder and,
    /// when every ball ends home, writes the recording to content/solutions/LEVEL_ID.json.
    /// </summary>
    public static int Record(int levelId, string strokesFile, string? contentDir)
    {
        // A second way through is a check of the level, never its hint: recording one over the
        // shipped solution would ship it.
        if (contentDir == null && SecondSolutions.IsSecondFile(strokesFile))
        {
            Console.Error.WriteLine($"record: {strokesFile} is a second solution, which is never shipped; check it with verify-levels --second {levelId}, or record it into a folder of its own with --content DIR");
            return 2;
        }
        List<AuthoredStroke> strokes;
        try { strokes = StrokesFile.Load(strokesFile); }
        catch (StrokesFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        contentDir ??= FindContentDir();
        if (contentDir == null)
        {
            Console.Error.WriteLine("record: cannot find the content folder (run from the repository, or give --content DIR)");
            return 2;
        }
        string data = Path.Combine(Path.GetTempPath(), "burrow-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            Quiet(data);
            var (result, solution) = SolutionTools.Record(levelId, strokes);
            if (!result.Solved)
            {
                Console.Error.WriteLine($"record: level {levelId} is not solved after {result.Steps} steps: {result.Detail}; nothing written");
                return 1;
            }
            string dir = Path.Combine(contentDir, "solutions");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, levelId + ".json");
            AtomicFile.WriteAllText(path, solution.ToJson() + "\n");
            int frames = solution.sectionList.Sum(s => s.playbackFrames.Count);
            Console.WriteLine($"record: level {levelId} solved in {result.Steps} steps; {solution.sectionList.Count} sections, {frames} frames written to {path}");
            return 0;
        }
        finally
        {
            Log.CloseFile();
            TryDelete(data);
        }
    }

    /// <summary>
    /// verify-levels [LEVEL_ID…]: every live stage level and daily level (or the ones named) is played
    /// twice from its recorded solution, following the hint and digging the strokes live; one line per
    /// level, then "N passed, M failed". Exit code 1 when any failed.
    /// </summary>
    public static int Verify(IReadOnlyList<int> levelIds, string? dataDir) => RunChecks(dataDir, () => ShippedChecks(levelIds));

    static IEnumerable<(bool? ok, string line)> ShippedChecks(IReadOnlyList<int> levelIds)
    {
        var packed = Path.Combine(Application.ContentPath, GameGlobals.local_db);
        if (!File.Exists(packed))
        {
            yield return (false, "verify-levels: no level database beside the program (" + packed + ")");
            yield break;
        }
        List<(int id, Solution? solution, bool required)> levels;
        var c = new SQLiteConnection(packed, SQLiteOpenFlags.ReadOnly);
        try { levels = LevelsToCheck(c, levelIds); }
        finally { c.Close(); }
        foreach (var (id, solution, required) in levels)
        {
            if (!required && solution == null) yield return (null, $"level {id}: showcase level without a recorded solution yet (not counted)");
            else if (id == GameManager.MainMenuLevel) yield return (false, $"level {id}: the main menu level is not checked (it has no solution)");
            else if (solution == null && !Exists(packed, id)) yield return (false, $"level {id}: no such level");
            else yield return SolutionTools.Verify(id, solution);
        }
    }

    /// <summary>
    /// verify-levels --second [LEVEL_ID…]: every second strokes file of content/strokes/second (or
    /// those of the levels named) is recorded, checked as a shipped recording is, and held to being
    /// another way than the shipped solution; one line per file, then "N passed, M failed". Nothing
    /// is written to the content folder. Exit code 1 when any failed.
    /// </summary>
    public static int VerifySecond(IReadOnlyList<int> levelIds, string? dataDir, string? contentDir)
    {
        contentDir ??= FindContentDir();
        if (contentDir == null)
        {
            Console.Error.WriteLine("verify-levels: cannot find the content folder (run from the repository, or give --content DIR)");
            return 2;
        }
        return RunChecks(dataDir, () => SecondChecks(levelIds, contentDir));
    }

    static IEnumerable<(bool? ok, string line)> SecondChecks(IReadOnlyList<int> levelIds, string contentDir)
    {
        var files = SecondSolutions.Files(contentDir);
        var checks = levelIds.Count == 0 ? files.Select(f => (id: SecondSolutions.LevelIdOf(f), file: (string?)f)).ToList()
            : levelIds.Select(id => (id, file: files.FirstOrDefault(f => SecondSolutions.LevelIdOf(f) == id))).ToList();
        foreach (var (id, file) in checks)
            yield return file == null ? (false, $"level {id}: no second solution ({Path.Combine(SecondSolutions.Folder, id + ".txt")} is missing)")
                : SecondSolutions.Check(file);
    }

    /// <summary>
    /// Runs checks in a data folder (a throwaway one unless given), printing each one's line, then
    /// "N passed, M failed"; a check without a verdict is printed and not counted. Exit code 1 when
    /// any failed or none passed.
    /// </summary>
    static int RunChecks(string? dataDir, Func<IEnumerable<(bool? ok, string line)>> checks)
    {
        bool throwaway = dataDir == null;
        string data = dataDir ?? Path.Combine(Path.GetTempPath(), "burrow-verify-" + Guid.NewGuid().ToString("N"));
        int passed = 0, failed = 0;
        try
        {
            Quiet(data);
            foreach (var (ok, line) in checks())
            {
                Console.WriteLine(line);
                if (ok == true) passed++;
                else if (ok == false) failed++;
            }
        }
        finally
        {
            Log.CloseFile();
            if (throwaway) TryDelete(data);
        }
        Console.WriteLine($"{passed} passed, {failed} failed");
        return failed > 0 || passed == 0 ? 1 : 0;
    }

    /// <summary>
    /// The levels to check with their recorded solutions: the named ones, or every live stage and
    /// daily level (each must have a solution) and the live showcase levels outside the stages (checked
    /// once they have one). The menu level is never among them.
    /// </summary>
    static List<(int, Solution?, bool)> LevelsToCheck(SQLiteConnection c, IReadOnlyList<int> named)
    {
        IEnumerable<(int id, bool required)> ids = named.Count > 0
            ? named.Select(id => (id, true))
            : c.Query<Level>("SELECT * FROM Level WHERE state = ? AND id <> ? AND (stage_id >= 1 OR stage_id = -2 OR stage_id = 0) ORDER BY stage_id = 0, stage_id, sort_order, id",
                (int)LevelState.Live, GameManager.MainMenuLevel).Select(l => (l.id, l.stage_id != 0));
        var list = new List<(int, Solution?, bool)>();
        foreach (var (id, required) in ids)
        {
            var row = OwnLevels.IsOwnId(id)
                ? WithPlayerDatabase(p => p.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ? LIMIT 1", id).FirstOrDefault())
                : c.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ? LIMIT 1", id).FirstOrDefault();
            list.Add((id, row == null ? null : Solution.FromJson(row.solution), required));
        }
        return list;
    }

    /// <summary>
    /// Reads the player's own database of the data folder (where own levels live), or gives the
    /// default when the folder has none yet.
    /// </summary>
    static T? WithPlayerDatabase<T>(Func<SQLiteConnection, T> read)
    {
        string path = Path.Combine(AppPaths.Current.DataDir, GameGlobals.local_db);
        if (!File.Exists(path)) return default;
        var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
        try { return read(c); }
        finally { c.Close(); }
    }

    static bool Exists(string packed, int id)
    {
        if (OwnLevels.IsOwnId(id)) return WithPlayerDatabase(p => p.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", id) > 0);
        var c = new SQLiteConnection(packed, SQLiteOpenFlags.ReadOnly);
        try { return c.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE id = ?", id) > 0; }
        finally { c.Close(); }
    }

    /// <summary>The game's own log goes to the data folder's log file only: the command prints its own lines.</summary>
    static void Quiet(string data)
    {
        LevelRun.UseDataDir(data);
        Log.ToStderr = false;
        Log.OpenFile(AppPaths.Current.LogFile);
    }

    /// <summary>The repository's content folder: the nearest "content" with a stages list, from here or from the program upward.</summary>
    public static string? FindContentDir()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "stages.json")) && Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
            }
        }
        return null;
    }

    static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
