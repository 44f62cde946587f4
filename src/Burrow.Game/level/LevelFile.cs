using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Burrow.Game;

/// <summary>A problem in a level file: what is wrong and, when known, the line (1-based; 0 = the whole file).</summary>
public readonly record struct LevelFileProblem(string Message, int Line = 0);

/// <summary>A level file as read: its row and content (either may be missing when the file is broken) and every problem found.</summary>
public sealed class LevelFileContent
{
    public Level? row;
    public LevelData? data;
    public readonly List<LevelFileProblem> problems = new();
    public bool Ok => problems.Count == 0 && row != null && data != null;
}

/// <summary>
/// One level as a source file of content/levels: the level object as the game stores it, plus a
/// "row" object with the database fields (id, stage_id, sort_order, state, difficulty and, for daily
/// puzzles, live_date). The content packer reads these files and the level editor writes them; both
/// check them with <see cref="LevelRules"/>.
/// </summary>
public static class LevelFile
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    static readonly HashSet<string> LevelKeys = new() { "ballItems", "obstacles", "soilItems", "extraRows", "level_id", "difficulty", "bannerAd", "discreteBalls", "creator", "row" };
    static readonly HashSet<string> BallKeys = new() { "ballColor", "startPos", "basketPos", "isFull" };
    static readonly HashSet<string> ObstacleKeys = new() { "type", "pos", "power", "length", "mass", "time", "rotation", "radius", "offset", "_ballRadius", "_height" };
    static readonly HashSet<string> VectorKeys = new() { "x", "y" };
    static readonly HashSet<string> RowKeys = new() { "id", "stage_id", "sort_order", "state", "difficulty", "live_date" };

    /// <summary>The file name a level's source must have.</summary>
    public static string FileName(int levelId) => levelId.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>Reads and checks a level file; never throws.</summary>
    public static LevelFileContent Read(string path)
    {
        var result = new LevelFileContent();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            result.problems.Add(new("cannot be read: " + e.Message));
            return result;
        }
        Parse(text, result);
        if (result.row != null && Path.GetFileName(path) != FileName(result.row.id))
            result.problems.Add(new($"the file of level {result.row.id} must be named {FileName(result.row.id)}"));
        return result;
    }

    /// <summary>Reads and checks the text of a level file.</summary>
    public static LevelFileContent Parse(string text, LevelFileContent? into = null)
    {
        var result = into ?? new LevelFileContent();
        var problems = result.problems;
        void Problem(string message) => problems.Add(new(message));
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            problems.Add(new("not valid JSON: " + e.Message, (int)(e.LineNumber ?? -1) + 1));
            return result;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Problem("expected a level object"); return result; }
            CheckKeys(problems, "", root, LevelKeys);
            if (root.TryGetProperty("ballItems", out var balls) && balls.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var b in balls.EnumerateArray())
                {
                    string at = $"ballItems[{i++}]";
                    CheckKeys(problems, at, b, BallKeys);
                    foreach (var v in new[] { "startPos", "basketPos" })
                        if (b.ValueKind == JsonValueKind.Object && b.TryGetProperty(v, out var vec)) CheckKeys(problems, at + "." + v, vec, VectorKeys);
                }
            }
            if (root.TryGetProperty("obstacles", out var obs) && obs.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var o in obs.EnumerateArray())
                {
                    string at = $"obstacles[{i++}]";
                    CheckKeys(problems, at, o, ObstacleKeys);
                    if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("pos", out var vec)) CheckKeys(problems, at + ".pos", vec, VectorKeys);
                }
            }

            if (!root.TryGetProperty("row", out var rowElement) || rowElement.ValueKind != JsonValueKind.Object)
            {
                Problem("no \"row\" object with the level's id, stage_id, sort_order, state and difficulty");
                return result;
            }
            CheckKeys(problems, "row", rowElement, RowKeys);
            var level = new Level { creator = 0, uploaded = 0, live_date = "", state = -1, id = int.MinValue };
            bool hasSort = false;
            foreach (var p in rowElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "id": level.id = Int(problems, p); break;
                    case "stage_id": level.stage_id = Int(problems, p); break;
                    case "state": level.state = Int(problems, p); break;
                    case "difficulty": level.difficulty = Int(problems, p); break;
                    case "live_date": level.live_date = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : ""; break;
                    case "sort_order":
                        if (p.Value.ValueKind == JsonValueKind.Number) { level.sort_order = (float)p.Value.GetDouble(); hasSort = true; }
                        else Problem("row: \"sort_order\" must be a number");
                        break;
                }
            }
            if (level.id == int.MinValue) { Problem("row: no \"id\""); return result; }
            if (!hasSort) Problem("row: no \"sort_order\"");
            if (level.state < 0) Problem("row: no \"state\"");
            result.row = level;
        }

        var readProblems = new List<string>();
        var data = LevelData.FromJson(text, readProblems);
        foreach (var p in readProblems) Problem(p);
        if (data == null) return result;
        foreach (var p in LevelRules.Check(result.row, data)) Problem(p);
        data.level_id = result.row.id;
        result.data = data;
        return result;
    }

    static int Int(List<LevelFileProblem> problems, JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) return v;
        problems.Add(new($"row: \"{p.Name}\" must be an integer"));
        return 0;
    }

    static void CheckKeys(List<LevelFileProblem> problems, string at, JsonElement e, HashSet<string> allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) problems.Add(new($"{(at.Length > 0 ? at + ": " : "")}unknown key \"{p.Name}\""));
    }

    /// <summary>
    /// The text of a level file: the row first, then the level's fields in their stored order, the
    /// soil mask one mask row per line with the bottom row first.
    /// </summary>
    public static string Format(Level row, LevelData data)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("row");
            w.WriteNumber("id", row.id);
            w.WriteNumber("stage_id", row.stage_id);
            w.WriteNumber("sort_order", row.sort_order);
            w.WriteNumber("state", row.state);
            w.WriteNumber("difficulty", row.difficulty);
            if (!string.IsNullOrEmpty(row.live_date)) w.WriteString("live_date", row.live_date);
            w.WriteEndObject();
            // The level's own fields as the game stores them, copied key by key.
            using var stored = JsonDocument.Parse(data.ToJson());
            foreach (var p in stored.RootElement.EnumerateObject())
            {
                if (p.Name == "level_id") { w.WriteNumber("level_id", row.id); continue; }
                if (p.Name == "soilItems") { w.WritePropertyName("soilItems"); w.WriteRawValue(MaskText(data.soilItems)); continue; }
                p.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    static string MaskText(List<bool> mask)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < mask.Count; i++)
        {
            if (i % GameGlobals.soilColumns == 0) sb.Append("\n      ");
            sb.Append(mask[i] ? "true" : "false");
            if (i < mask.Count - 1) sb.Append(i % GameGlobals.soilColumns == GameGlobals.soilColumns - 1 ? "," : ", ");
        }
        sb.Append(mask.Count > 0 ? "\n  ]" : "]");
        return sb.ToString();
    }

    /// <summary>Writes a level file into <paramref name="folder"/> through a temp file; returns the path written.</summary>
    public static string Write(string folder, Level row, LevelData data)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName(row.id));
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, Format(row, data));
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Writes a level's recorded solution as the packer reads it: solutions/ID.json in the folder
    /// beside <paramref name="levelsFolder"/> (content/solutions for content/levels), through a temp
    /// file; returns the path written.
    /// </summary>
    public static string WriteSolution(string levelsFolder, int levelId, Solution solution)
    {
        string full = Path.GetFullPath(levelsFolder);
        string parent = Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar)) ?? full;
        string folder = Path.Combine(parent, "solutions");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName(levelId));
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, solution.ToJson());
        File.Move(tmp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// The content/levels folder of the source tree the program runs from (looked for above the
    /// program's folder and the working folder), or null when there is none.
    /// </summary>
    public static string? SourceTreeLevelsFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "content", "Content.targets")))
                    return Path.Combine(d.FullName, "content", "levels");
        return null;
    }
}
