using System.Globalization;
using Burrow.Engine;
using SQLite;

namespace Burrow.Game;

// One record type per table of the level database. Properties keep the stored column names and
// order; reading a row fills them by column name, so a column a row lacks stays at its zero value.

/// <summary>Publication state of a level or stage; only <see cref="Live"/> rows are listed or counted.</summary>
public enum LevelState { New = 0, InReview = 1, Live = 2, Removed = 3, Ready = 4 }

[Table("Level")]
public sealed class Level
{
    [PrimaryKey] public int id { get; set; }
    public int stage_id { get; set; }
    public float sort_order { get; set; }
    public int creator { get; set; }
    public string? last_change { get; set; }
    public int state { get; set; }
    public string? leveldata { get; set; }
    public int uploaded { get; set; }
    public int difficulty { get; set; }
    public string? live_date { get; set; }

    public override string ToString() => $"[level id: Id={id}, creator={creator}]";
}

[Table("Stage")]
public sealed class Stage
{
    [PrimaryKey] public int id { get; set; }
    public string? title { get; set; }
    public string? last_change { get; set; }
    public int state { get; set; }
    public int theme_index { get; set; }
    public string? stagedata { get; set; }
    public int required_score_to_unlock { get; set; }

    /// <summary>Every shipped stage counts as released.</summary>
    public bool IsReleased() => true;
    /// <summary>No stage asks for a newer app.</summary>
    public bool NeedToUpdateAppVersion() => false;

    public override string ToString() => $"[stage id: Id={id}";
}

[Table("LevelSolution")]
public sealed class LevelSolution
{
    [PrimaryKey] public int level_id { get; set; }
    public string? solution { get; set; }
    public string? last_change { get; set; }
    public int uploaded { get; set; }
}

[Table("LevelStats")]
public sealed class LevelStats
{
    [PrimaryKey] public int level_id { get; set; }
    public int unlocked { get; set; }
    public int solved { get; set; }
    public int solution_unlocked { get; set; }
    public int p1 { get; set; }
    public int p2 { get; set; }
    public int p3 { get; set; }
    public int time_spent { get; set; }
    public int restarts { get; set; }
    public int solved_times { get; set; }
    public int stars { get; set; }
    public int uploaded { get; set; }

    public override string ToString() => $"[Level: Id={level_id}, unlocked={unlocked} solved={solved}]";
}

[Table("Version")]
public sealed class Version
{
    [PrimaryKey] public string name { get; set; } = "";
    public string? last_change { get; set; }
}

[Table("LocalizationLanguage")]
public sealed class LocalizationLanguage
{
    // The key and the language together are the primary key (declared in the schema).
    public string? key { get; set; }
    public string? language { get; set; }
    public string? val { get; set; }
}

[Table("app_config")]
public sealed class app_config
{
    [PrimaryKey] public string prop { get; set; } = "";
    public string? val { get; set; }
}

[Table("PuzzleDay")]
public sealed class PuzzleDay
{
    [PrimaryKey] public string live_date { get; set; } = "";
    public int theme_index { get; set; }
    public string? last_change { get; set; }
    public string? required_app_version { get; set; }
    public string? json_data { get; set; }

    /// <summary>True from local midnight of <see cref="live_date"/> on; a date that does not read is not released.</summary>
    public bool IsReleased() => IsReleasedAt(DateTime.Now);

    internal bool IsReleasedAt(DateTime localNow) =>
        DateTime.TryParseExact(live_date, "yyyy'-'MM'-'dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)
        && localNow >= day;

    public bool NeedToUpdateAppVersion()
    {
        if (string.IsNullOrEmpty(required_app_version)) return false;
        if (VersionText.Compare(Application.Version, required_app_version) < 0)
        {
            Log.Info("PuzzleDay " + live_date + " requires app version:" + required_app_version);
            return true;
        }
        return false;
    }

    public override string ToString() => $"[PuzzleDay: Id={live_date}";
}

// Result rows of counting queries, filled by column name.
public sealed class LevelSum { public int levelSum { get; set; } }
public sealed class SpentTimeSum { public float spentTimeSum { get; set; } }
public sealed class LevelNumberData
{
    public int level_number { get; set; }
    public int stage_id { get; set; }
}

/// <summary>Dotted numeric versions ("1.0.10"), compared component by component.</summary>
public static class VersionText
{
    /// <summary>
    /// Negative when <paramref name="a"/> is lower, positive when higher, 0 when equal — and 0 when
    /// either text does not read as a version, so a broken text never asks for an update.
    /// </summary>
    public static int Compare(string? a, string? b)
    {
        if (!TryParse(a, out var pa) || !TryParse(b, out var pb)) return 0;
        for (int i = 0; i < 4; i++)
        {
            int c = pa[i].CompareTo(pb[i]);
            if (c != 0) return c;
        }
        return 0;
    }

    static bool TryParse(string? text, out int[] parts)
    {
        parts = new int[4];
        if (string.IsNullOrWhiteSpace(text)) return false;
        var pieces = text.Trim().Split('.');
        if (pieces.Length > 4) return false;
        for (int i = 0; i < pieces.Length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                return false;
        return true;
    }
}
