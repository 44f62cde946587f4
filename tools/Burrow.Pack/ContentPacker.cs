/*
 * Turns the content folder into a SQLite level database and a theme pack in two calls: Load, then
 * Write if Load returned true. Load runs one loader per source; the loaders fill private row lists
 * and record what they find wrong in the shared errors list, so one run can show many problems.
 * CheckCatalogue then tests the rules that span several sources. Write does not look at errors
 * itself, so the caller has to respect Load's result. The lists are not cleared, so a second Load
 * on the same instance would add the rows again.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Burrow.Game;
using SQLite;

namespace Burrow.Pack;

/// <summary>A problem in a source file: the file (relative to the content folder's parent), an optional line, and what is wrong.</summary>
public sealed record ContentError(string File, int Line, string Message)
{
    /// <summary>The form MSBuild shows as a build error naming the file.</summary>
    public override string ToString() => Line > 0 ? $"{File}({Line}): error BURROW01: {Message}" : $"{File}: error BURROW01: {Message}";
}

/// <summary>
/// Packs the text sources of content/ (stages, one file per level, solutions, the localization
/// table, app_config, the theme pack) into the level database and checks every rule the game's
/// queries rely on. Nothing is written when any source has a problem.
/// </summary>
public sealed class ContentPacker
{
    /// <summary>The date stamped on every shipped row, so the same sources always give the same file.</summary>
    public const string ContentStamp = "2026-12-20 12:00:00";
    /// <summary>
    /// Compared with the number of stages, which equals the highest id because CheckCatalogue also
    /// demands ids 1, 2, 3 and so on without gaps.
    /// </summary>
    public const int MaxStages = 18;
    public const int MaxLevelsPerStage = 20;

    readonly string contentDir;
    readonly string displayRoot;
    public readonly List<ContentError> errors = new();

    readonly List<Stage> stages = new();
    readonly List<Level> levels = new();
    readonly List<LevelSolution> solutions = new();
    readonly List<LocalizationLanguage> texts = new();
    readonly List<app_config> config = new();
    readonly List<PuzzleDay> days = new();
    /// <summary>
    /// The source text as read; Write stores it unchanged instead of serialising the parsed pack.
    /// </summary>
    string themesText = "";
    /// <summary>
    /// Stays 0 when the theme pack is missing or unusable. The range checks then reject all
    /// theme_index values, so one broken pack brings a trail of follow-up errors.
    /// </summary>
    int themeCount;

    public ContentPacker(string contentDir)
    {
        this.contentDir = Path.GetFullPath(contentDir);
        // For /repo/content the root is /repo, so errors read content/stages.json. The trailing
        // separator has to go first, because GetDirectoryName of /repo/content/ would give
        // /repo/content. A drive root has no parent and serves as its own root.
        displayRoot = Path.GetDirectoryName(this.contentDir.TrimEnd(Path.DirectorySeparatorChar)) ?? this.contentDir;
    }

    string Display(string path) => Path.GetRelativePath(displayRoot, path).Replace('\\', '/');
    void Error(string path, string message, int line = 0) => errors.Add(new ContentError(Display(path), line, message));

    /// <summary>Reads and checks every source. True when there were no problems.</summary>
    public bool Load()
    {
        // Stops here because the loaders would otherwise add their own missing-file errors for the
        // same cause.
        if (!Directory.Exists(contentDir))
        {
            Error(contentDir, "content folder not found");
            return false;
        }
        LoadThemes();
        LoadStages();
        LoadLevels();
        LoadDays();
        LoadSolutions();
        LoadLocalization();
        LoadAppConfig();
        // Has to come last, as it compares the rows of different loaders and reads themeCount. It
        // runs even after a loader failed, so a missing stages.json also produces an error for
        // each loaded level that names a stage.
        CheckCatalogue();
        return errors.Count == 0;
    }

    /// <summary>Writes the database and the theme pack into <paramref name="outDir"/>, each through a temp file.</summary>
    public void Write(string outDir)
    {
        Directory.CreateDirectory(outDir);
        string db = Path.Combine(outDir, GameGlobals.local_db);
        string tmp = db + ".tmp";
        // The Create flag opens an existing file as it is, so a leftover from an interrupted run
        // would mix its contents with the new rows.
        if (File.Exists(tmp)) File.Delete(tmp);
        var c = new SQLiteConnection(new SQLiteConnectionString(tmp, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create, storeDateTimeAsTicks: false));
        try
        {
            // One transaction, so a failing insert leaves no half-filled tables. Rows go in sorted
            // by key or in source order, which keeps the insert order the same for the same
            // sources.
            c.RunInTransaction(() =>
            {
                foreach (var statement in LevelDatabaseSchema.FullSchema) c.Execute(statement);
                foreach (var s in stages.OrderBy(s => s.id)) c.Insert(s);
                foreach (var l in levels.OrderBy(l => l.id)) c.Insert(l);
                foreach (var s in solutions.OrderBy(s => s.level_id)) c.Insert(s);
                foreach (var t in texts) c.Insert(t);
                foreach (var a in config) c.Insert(a);
                // Comparing yyyy-MM-dd text ordinally gives calendar order.
                foreach (var d in days.OrderBy(d => d.live_date, StringComparer.Ordinal)) c.Insert(d);
                // The type is written with its namespace because plain Version would also match
                // System.Version.
                c.Insert(new Burrow.Game.Version { name = LevelDatabaseSchema.Migration01, last_change = ContentStamp });
            });
            // SQLite answers "ok" for a sound file. Otherwise the throw comes before the move, so
            // a database already in outDir stays as it was and the temp file is left for the next
            // run to delete.
            string check = c.ExecuteScalar<string>("PRAGMA integrity_check");
            if (check != "ok") throw new InvalidDataException("integrity check of the packed database: " + check);
        }
        finally { c.Close(); }
        // Comes after Close, since a file that is still open may refuse to be renamed.
        File.Move(tmp, db, overwrite: true);

        string pack = Path.Combine(outDir, ThemePack.FileName);
        File.WriteAllText(pack + ".tmp", themesText);
        File.Move(pack + ".tmp", pack, overwrite: true);
    }

    // ---- sources ----

    JsonDocument? ParseJson(string file)
    {
        // Comments are allowed, trailing commas are not. A null result means the error is already
        // recorded, so callers just return or skip; otherwise the caller owns the document and
        // disposes it.
        try { return JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            Error(file, "not valid JSON: " + e.Message, (int)(e.LineNumber ?? -1) + 1);
            return null;
        }
        catch (IOException e)
        {
            Error(file, "cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Problems are reported even when a pack comes back; with no pack the method leaves themeCount
    /// at 0.
    /// </summary>
    void LoadThemes()
    {
        string file = Path.Combine(contentDir, "themes.json");
        if (!File.Exists(file)) { Error(file, "missing: the theme pack source"); return; }
        themesText = File.ReadAllText(file);
        var problems = new List<string>();
        var pack = ThemePack.FromJson(themesText, problems);
        foreach (var p in problems) Error(file, p);
        if (pack == null) return;
        themeCount = pack.themeList.Count;
        if (themeCount == 0) Error(file, "the theme pack has no themes");
        for (int i = 0; i < pack.themeList.Count; i++)
        {
            var t = pack.themeList[i];
            if (string.IsNullOrWhiteSpace(t.title)) Error(file, $"themeList[{i}]: no title");
            if (string.IsNullOrWhiteSpace(t.path)) Error(file, $"themeList[{i}]: no sand texture name (\"path\")");
            if (string.IsNullOrWhiteSpace(t.illPath)) Error(file, $"themeList[{i}]: no stage illustration name (\"illPath\")");
        }
    }

    void LoadStages()
    {
        string file = Path.Combine(contentDir, "stages.json");
        if (!File.Exists(file)) { Error(file, "missing: the stage list"); return; }
        using var doc = ParseJson(file);
        if (doc == null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Array) { Error(file, "expected a list of stages"); return; }
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            // Counts skipped entries too, so the number is the entry's place in the list, starting
            // at 0.
            string at = $"stage [{i++}]";
            if (e.ValueKind != JsonValueKind.Object) { Error(file, at + ": expected an object"); continue; }
            // Values a stage keeps when the key is left out: an empty stagedata object and the
            // Live state.
            var s = new Stage { last_change = ContentStamp, stagedata = "{}", state = (int)LevelState.Live };
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "id": s.id = Int(file, at, p); break;
                    // A title that is not a string becomes null and is caught by the "no title"
                    // check below.
                    case "title": s.title = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                    case "state": s.state = Int(file, at, p); break;
                    case "theme_index": s.theme_index = Int(file, at, p); break;
                    case "required_score_to_unlock": s.required_score_to_unlock = Int(file, at, p); break;
                    // Stored as the raw JSON text, whatever kind of value it is; its content is
                    // not checked here.
                    case "stagedata": s.stagedata = p.Value.GetRawText(); break;
                    default: Error(file, $"{at}: unknown key \"{p.Name}\""); break;
                }
            }
            if (string.IsNullOrWhiteSpace(s.title)) Error(file, $"{at}: no title");
            else if (s.title.Length > 20) Error(file, $"stage {s.id}: title \"{s.title}\" is longer than 20 characters (the card shows it on one line)");
            // Added even with faulty fields, so levels that name this stage do not each report it
            // as unknown. The recorded error already makes Load return false.
            stages.Add(s);
        }
    }

    int Int(string file, string at, JsonProperty p)
    {
        // The kind test must come first because TryGetInt32 throws on a value that is not a
        // number. A quoted "3", 1.5 and 3000000000 all end in the error and the value 0.
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) return v;
        Error(file, $"{at}: \"{p.Name}\" must be an integer");
        return 0;
    }

    void LoadLevels()
    {
        string dir = Path.Combine(contentDir, "levels");
        if (!Directory.Exists(dir)) { Error(dir, "missing: the level folder"); return; }
        // The file system promises no order; sorting makes the error list and the level order
        // repeatable.
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            LoadLevel(file);
    }

    /// <summary>One level file, read and checked by the same rules the level editor saves with.</summary>
    void LoadLevel(string file)
    {
        var read = LevelFile.Read(file);
        foreach (var p in read.problems) Error(file, p.Message, p.Line);
        // A level that could not be read is dropped, so CheckCatalogue may also report what it
        // leaves behind, such as a stage with no live level.
        if (read.row == null || read.data == null) return;
        var level = read.row;
        level.last_change = ContentStamp;
        // Serialised again from the parsed data, so the spacing and layout of the source file do
        // not reach the database.
        level.leveldata = read.data.ToJson();
        levels.Add(level);
    }

    /// <summary>
    /// Must hold the same names as the switch in LoadDays: a key only in the switch is reported as
    /// unknown, a key only here is accepted and ignored.
    /// </summary>
    static readonly HashSet<string> DayKeys = new() { "live_date", "theme_index", "required_app_version", "json_data" };

    /// <summary>daily.json: the days of the daily puzzle, each with its theme; optional.</summary>
    void LoadDays()
    {
        string file = Path.Combine(contentDir, "daily.json");
        if (!File.Exists(file)) return;
        using var doc = ParseJson(file);
        if (doc == null) return;
        if (doc.RootElement.ValueKind != JsonValueKind.Array) { Error(file, "expected a list of days"); return; }
        int i = 0;
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            string at = $"day [{i++}]";
            if (e.ValueKind != JsonValueKind.Object) { Error(file, at + ": expected an object"); continue; }
            foreach (var p in e.EnumerateObject())
                if (!DayKeys.Contains(p.Name)) Error(file, $"{at}: unknown key \"{p.Name}\"");
            // -1 is outside any theme range, so a day without theme_index fails in CheckDays
            // instead of quietly taking theme 0.
            var d = new PuzzleDay { last_change = ContentStamp, theme_index = -1 };
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Anything but a string becomes empty text, which the date check below
                    // rejects.
                    case "live_date": d.live_date = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : ""; break;
                    case "theme_index": d.theme_index = Int(file, at, p); break;
                    case "required_app_version": d.required_app_version = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                    case "json_data": d.json_data = p.Value.GetRawText(); break;
                }
            }
            if (!DailyCalendar.TryParse(d.live_date, out _)) { Error(file, $"{at}: live_date \"{d.live_date}\" is not a day written yyyy-MM-dd"); continue; }
            days.Add(d);
        }
    }

    void LoadSolutions()
    {
        string dir = Path.Combine(contentDir, "solutions");
        // Solutions are optional, both the folder and the file for a given level.
        if (!Directory.Exists(dir)) return;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            // NumberStyles.None takes digits only, so names such as "-5" or "1000 " are refused.
            if (!int.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out int id))
            {
                Error(file, "a solution file is named after its level id, e.g. 1000.json");
                continue;
            }
            // Parsed once just for its syntax errors, which carry a line number, and disposed at
            // once. Solution.FromJson then reads the text again and reports its problems without a
            // line.
            using (var doc = ParseJson(file)) if (doc == null) continue;
            var problems = new List<string>();
            var s = Solution.FromJson(File.ReadAllText(file), problems);
            foreach (var p in problems) Error(file, p);
            if (s == null) { Error(file, "no solution in the file"); continue; }
            if (s.sectionList.Count == 0) Error(file, "a solution needs at least one section");
            for (int i = 0; i < s.sectionList.Count; i++)
            {
                // With three sections, 0 and 1 need drag points and 2 must have none. A single
                // section counts as the last, so it must be empty.
                bool last = i == s.sectionList.Count - 1;
                bool empty = s.sectionList[i].dragList.Count == 0;
                if (last && !empty) Error(file, "the last section must have an empty dragList (it holds the motion after the last stroke)");
                if (!last && empty) Error(file, $"section {i} has no drag points; only the last section may");
            }
            solutions.Add(new LevelSolution { level_id = id, solution = s.ToJson(), last_change = ContentStamp, uploaded = 0 });
        }
    }

    /// <summary>
    /// Matches {0} or {12}, but not {name} or {0:0.0}; such forms are not compared between
    /// languages.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{\d+\}", RegexOptions.CultureInvariant);

    void LoadLocalization()
    {
        string file = Path.Combine(contentDir, "localization.tsv");
        if (!File.Exists(file)) { Error(file, "missing: the localization table"); return; }
        // Maps key and language to the 1-based line that gave the text, used for the duplicate
        // message and later to place placeholder errors.
        var seen = new Dictionary<(string, string), int>();
        var lines = File.ReadAllLines(file);
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            // Only empty lines and lines starting with # are skipped; a line of spaces goes on and
            // fails the field count.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split('\t');
            if (f.Length != 3) { Error(file, $"expected key<TAB>language<TAB>text, found {f.Length} fields", n + 1); continue; }
            // A row is one line, so a line break in a text is written as backslash and n and
            // turned into a real one here.
            string key = f[0], lang = f[1], val = f[2].Replace("\\n", "\n");
            if (key.Length == 0) { Error(file, "empty key", n + 1); continue; }
            if (!LocalizationManager.Languages.Contains(lang)) { Error(file, $"unknown language \"{lang}\"", n + 1); continue; }
            if (val.Trim().Length == 0) { Error(file, $"empty text for \"{key}\" in {lang}", n + 1); continue; }
            if (seen.TryGetValue((key, lang), out int first)) { Error(file, $"\"{key}\" in {lang} is given twice (first on line {first})", n + 1); continue; }
            seen[(key, lang)] = n + 1;
            texts.Add(new LocalizationLanguage { key = key, language = lang, val = val });
        }
        // Works on accepted rows only, so a text rejected above is reported here again as missing
        // for its language. Without English text there is nothing to compare with, and the key's
        // other languages are skipped.
        foreach (var key in texts.Select(t => t.key!).Distinct())
        {
            var en = texts.FirstOrDefault(t => t.key == key && t.language == "en");
            if (en == null) { Error(file, $"\"{key}\" has no English text"); continue; }
            // Sorted, so a translation may reorder placeholders but not drop or repeat them: "{0}
            // of {1}" matches "{1}: {0}", while "{0} {0}" does not match "{0}".
            var wanted = Placeholder.Matches(en.val!).Select(m => m.Value).OrderBy(x => x).ToList();
            foreach (var lang in LocalizationManager.Languages)
            {
                var t = texts.FirstOrDefault(x => x.key == key && x.language == lang);
                if (t == null) { Error(file, $"\"{key}\" has no {lang} text"); continue; }
                var got = Placeholder.Matches(t.val!).Select(m => m.Value).OrderBy(x => x).ToList();
                if (!wanted.SequenceEqual(got))
                    Error(file, $"\"{key}\" in {lang} must keep the placeholders {string.Join(" ", wanted)}", seen[(key, lang)]);
            }
        }
    }

    /// <summary>
    /// Properties whose value must parse as an integer; other values are stored without a check.
    /// </summary>
    static readonly string[] IntegerConfig = { "easter_egg_reward", "Ads_d4" };

    void LoadAppConfig()
    {
        string file = Path.Combine(contentDir, "app_config.tsv");
        if (!File.Exists(file)) { Error(file, "missing: the app_config table"); return; }
        var lines = File.ReadAllLines(file);
        var seen = new HashSet<string>();
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var f = line.Split('\t');
            if (f.Length != 2) { Error(file, $"expected prop<TAB>value, found {f.Length} fields", n + 1); continue; }
            if (!seen.Add(f[0])) { Error(file, $"\"{f[0]}\" is given twice", n + 1); continue; }
            // A leading sign is fine, but spaces and group separators are not: "-5" passes,
            // "1,000" fails. The row is still added, and the error keeps Load from succeeding.
            if (IntegerConfig.Contains(f[0]) && !int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
                Error(file, $"\"{f[0]}\" must be a plain decimal integer, found \"{f[1]}\"", n + 1);
            config.Add(new app_config { prop = f[0], val = f[1] });
        }
    }

    // ---- rules the catalogue queries rely on ----

    void CheckDays()
    {
        string file = Path.Combine(contentDir, "daily.json");
        foreach (var dup in days.GroupBy(d => d.live_date).Where(g => g.Count() > 1)) Error(file, $"day {dup.Key} is listed more than once");
        foreach (var d in days)
        {
            if (d.theme_index < 0 || d.theme_index >= themeCount) Error(file, $"day {d.live_date}: theme_index {d.theme_index} is not a theme of the pack (0–{themeCount - 1})");
            // Dates are matched as text. This finds days without levels; the opposite case, a
            // daily level whose day is not listed, is checked in CheckCatalogue.
            var ofDay = levels.Where(l => l.stage_id == LocalDB.DailyStageId && l.live_date == d.live_date).ToList();
            if (ofDay.Count == 0) Error(file, $"day {d.live_date} has no daily-puzzle level");
            // The day is played in difficulty order; two levels of one difficulty would skip each other.
            foreach (var twin in ofDay.GroupBy(l => l.difficulty).Where(g => g.Count() > 1))
                foreach (var l in twin.OrderBy(l => l.id).Skip(1))
                    Error(Path.Combine(contentDir, "levels", l.id + ".json"), $"difficulty {l.difficulty} is also level {twin.Min(x => x.id)}'s on day {d.live_date}; a day's levels are played in difficulty order");
        }
        if (!days.Select(d => d.live_date).SequenceEqual(days.Select(d => d.live_date).OrderBy(x => x, StringComparer.Ordinal)))
            Error(file, "days must be listed oldest first");
    }

    void CheckCatalogue()
    {
        string stagesFile = Path.Combine(contentDir, "stages.json");
        string levelsDir = Path.Combine(contentDir, "levels");
        var byId = stages.OrderBy(s => s.id).ToList();
        for (int i = 0; i < byId.Count; i++)
        {
            var s = byId[i];
            // Sorted ids 1, 2, 4 report 4 where 3 belongs, and 1, 2, 2 report 2 where 3 belongs,
            // so duplicates need no check of their own. After a gap, the later stages are reported
            // as well.
            if (s.id != i + 1) Error(stagesFile, $"stage ids must run 1, 2, 3, … without gaps; found {s.id} where {i + 1} belongs");
            if (s.state != (int)LevelState.Live) Error(stagesFile, $"stage {s.id} is not Live (2); every shipped stage is");
            if (s.theme_index < 0 || s.theme_index >= themeCount) Error(stagesFile, $"stage {s.id}: theme_index {s.theme_index} is not a theme of the pack (0–{themeCount - 1})");
            // Equal scores are allowed; only a drop from one stage to the next is an error.
            if (i > 0 && s.required_score_to_unlock < byId[i - 1].required_score_to_unlock) Error(stagesFile, $"stage {s.id} asks for a lower score than stage {byId[i - 1].id}");
        }
        if (byId.Count > MaxStages) Error(stagesFile, $"{byId.Count} stages; the resume search only looks at stages up to {MaxStages}");
        if (byId.Count > 0 && byId[0].required_score_to_unlock != 0) Error(stagesFile, "stage 1 must need a score of 0");
        // The checks above use the sorted copy, so the order in the file needs its own comparison.
        if (!stages.Select(s => s.id).SequenceEqual(byId.Select(s => s.id))) Error(stagesFile, "stages must be listed in id order");

        foreach (var dup in levels.GroupBy(l => l.id).Where(g => g.Count() > 1)) Error(levelsDir, $"level id {dup.Key} is used by more than one file");
        var stageIds = stages.Select(s => s.id).ToHashSet();
        foreach (var l in levels)
        {
            string file = Path.Combine(levelsDir, l.id + ".json");
            // Levels with a stage_id below 1, such as the main menu, are in no listed stage and
            // are left out of the stage rules here and below.
            if (l.stage_id >= 1 && !stageIds.Contains(l.stage_id)) Error(file, $"stage {l.stage_id} is not in stages.json");
            if (l.stage_id == LocalDB.DailyStageId && DailyCalendar.TryParse(l.live_date, out _) && !days.Any(d => d.live_date == l.live_date))
                Error(file, $"live_date {l.live_date} is not a day of daily.json");
        }
        CheckDays();
        foreach (var g in levels.Where(l => l.stage_id >= 1).GroupBy(l => l.stage_id))
        {
            // Counts all levels of the stage, live or not.
            if (g.Count() > MaxLevelsPerStage) Error(levelsDir, $"stage {g.Key} has {g.Count()} levels; at most {MaxLevelsPerStage} keep the level numbers apart");
            foreach (var twin in g.GroupBy(l => l.sort_order).Where(t => t.Count() > 1))
                Error(levelsDir, $"levels {string.Join(", ", twin.Select(l => l.id))} of stage {g.Key} share sort_order {twin.Key}");
        }
        foreach (var s in stages)
        {
            if (!levels.Any(l => l.stage_id == s.id && l.state == (int)LevelState.Live)) Error(stagesFile, $"stage {s.id} has no live level");
            // A requirement the stages before cannot pay would only open the stage at their end.
            int before = levels.Count(l => l.stage_id >= 1 && l.stage_id < s.id && l.state == (int)LevelState.Live);
            if (s.required_score_to_unlock > before)
                Error(stagesFile, $"stage {s.id} asks for {s.required_score_to_unlock} solved levels, but the stages before it have only {before}");
        }

        var first = levels.FirstOrDefault(l => l.id == GameGlobals.first_level_id);
        if (first == null) Error(levelsDir, $"level {GameGlobals.first_level_id} (a new player's first level) is missing");
        else
        {
            // Levels with a negative sort_order are passed over. If none remain the result is
            // null, whose id never equals first.id, so the error is still raised.
            var firstOfStage1 = levels.Where(l => l.stage_id == 1 && l.sort_order >= 0).OrderBy(l => l.sort_order).FirstOrDefault();
            if (first.stage_id != 1 || firstOfStage1?.id != first.id) Error(levelsDir, $"level {GameGlobals.first_level_id} must be the first level of stage 1");
        }
        var menu = levels.FirstOrDefault(l => l.id == GameManager.MainMenuLevel);
        if (menu == null) Error(levelsDir, $"level {GameManager.MainMenuLevel} (the main menu) is missing");
        else if (menu.stage_id > 0) Error(levelsDir, $"level {GameManager.MainMenuLevel} (the main menu) must be in no stage (stage_id 0)");
        // Checked in one direction: a solution needs its level, but a level may have no solution.
        foreach (var s in solutions)
            if (!levels.Any(l => l.id == s.level_id)) Error(Path.Combine(contentDir, "solutions", s.level_id + ".json"), $"there is no level {s.level_id}");
    }
}
