using System.Globalization;
using System.Text.RegularExpressions;
using Burrow.Game;

namespace Burrow.Levels;

/// <summary>
/// A level's second way through, kept as a check of the level and never shipped: authored strokes in
/// content/strokes/second/ID.txt, played through the recorder, checked as a shipped recording is, and
/// held to being really another way than the level's shipped solution.
/// </summary>
public static partial class SecondSolutions
{
    /// <summary>The folder under content/ holding the second strokes files.</summary>
    public static readonly string Folder = Path.Combine("strokes", "second");

    [GeneratedRegex(@"^#\s*level\s+(\d+)\s+second:\s*\S")]
    private static partial Regex HeaderLine();

    /// <summary>The second strokes files of a content folder, in name order (none when it has no such folder).</summary>
    public static List<string> Files(string contentDir)
    {
        string dir = Path.Combine(contentDir, Folder);
        if (!Directory.Exists(dir)) return new List<string>();
        var files = Directory.GetFiles(dir, "*.txt").ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Whether a strokes file lies in a second-solutions folder (strokes/second).</summary>
    public static bool IsSecondFile(string file)
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(Path.GetFullPath(file)) ?? "");
        return dir.Name == "second" && dir.Parent?.Name == "strokes";
    }

    /// <summary>The level a second strokes file is for, read from its name; 0 when the name is not a level id.</summary>
    public static int LevelIdOf(string file) =>
        int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0 ? id : 0;

    /// <summary>
    /// Checks one second strokes file against the level's shipped solution: the strokes solve the
    /// level when recorded, the recording passes both checks a shipped one does (the hint followed,
    /// the strokes dug live), and it is another way than the solution shipped in the level database
    /// beside the program. Needs the process pointed at a data folder (<see cref="LevelRun.UseDataDir"/>).
    /// The line names the level and the file.
    /// </summary>
    public static (bool passed, string line) Check(string file)
    {
        string name = Path.Combine(Folder, Path.GetFileName(file));
        int id = LevelIdOf(file);
        if (id == 0) return (false, $"{name}: the file name is not a level id");
        string Fail(string why) => $"level {id} second ({name}): failed: {why}";

        List<AuthoredStroke> strokes;
        try
        {
            string first = File.ReadLines(file).FirstOrDefault() ?? "";
            var header = HeaderLine().Match(first);
            if (!header.Success) return (false, Fail($"the first line must be \"# level {id} second: how it differs\""));
            if (header.Groups[1].Value != id.ToString(CultureInfo.InvariantCulture))
                return (false, Fail($"the first line names level {header.Groups[1].Value}"));
            strokes = StrokesFile.Load(file);
        }
        catch (StrokesFileException e) { return (false, Fail(e.Message)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (false, Fail("cannot read (" + e.Message + ")")); }

        var (level, shipped) = Shipped(id);
        if (level == null) return (false, Fail("there is no such level in the level database"));
        if (shipped == null || shipped.sectionList.Count == 0) return (false, Fail("the level has no shipped solution to compare with"));

        var (result, second) = SolutionTools.Record(id, strokes);
        if (!result.Solved) return (false, Fail($"not solved after {result.Steps} steps: {result.Detail}"));

        var (verified, line) = SolutionTools.Verify(id, second, playAsHint: true);
        if (!verified) return (false, Fail(line));

        var distance = SolutionDifference.Measure(level, shipped, second);
        if (!distance.Different) return (false, Fail("too close to the shipped solution (" + distance + ")"));
        return (true, $"level {id} second: solved in {result.Steps} steps, another way ({distance})");
    }

    /// <summary>The level's data and its shipped solution, from the level database beside the program.</summary>
    static (LevelData? level, Solution? solution) Shipped(int id)
    {
        string packed = Path.Combine(Engine.Application.ContentPath, GameGlobals.local_db);
        if (!File.Exists(packed)) return (null, null);
        var c = new SQLite.SQLiteConnection(packed, SQLite.SQLiteOpenFlags.ReadOnly);
        try
        {
            var row = c.Query<Level>("SELECT * FROM Level WHERE id = ? LIMIT 1", id).FirstOrDefault();
            var solution = c.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ? LIMIT 1", id).FirstOrDefault();
            return (row == null ? null : LevelData.FromJson(row.leveldata), Solution.FromJson(solution?.solution));
        }
        finally { c.Close(); }
    }
}
