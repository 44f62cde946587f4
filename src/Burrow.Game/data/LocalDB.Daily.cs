using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Which day it is for the daily puzzle: the local clock's date, or the date a scripted run gives
/// (--today), as "yyyy-MM-dd".
/// </summary>
public static class DailyCalendar
{
    public const string DateFormat = "yyyy'-'MM'-'dd";

    /// <summary>A fixed "today" for scripted runs; none reads the local clock.</summary>
    public static string? todayOverride;

    public static string Today() => todayOverride ?? Format(DateTime.Now);

    public static string Format(DateTime day) => day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day written exactly "yyyy-MM-dd".</summary>
    public static bool TryParse(string? text, out DateTime day) =>
        DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
}

// The daily puzzle's days: which day plays today, and where daily play goes next.
public sealed partial class LocalDB
{
    public const int DailyStageId = -2;

    /// <summary>Every shipped day that has at least one daily level, oldest first.</summary>
    public List<PuzzleDay> GetPuzzleDays() =>
        Rows<PuzzleDay>("SELECT * FROM PuzzleDay WHERE live_date IN (SELECT live_date FROM Level WHERE stage_id = ?) ORDER BY live_date ASC", DailyStageId)
            .Where(d => !d.NeedToUpdateAppVersion()).ToList();

    public PuzzleDay? GetPuzzleDay(string live_date) =>
        Row<PuzzleDay>("SELECT * FROM PuzzleDay WHERE live_date = ? LIMIT 1", live_date);

    /// <summary>
    /// The day whose levels are played on <paramref name="today"/>: that day itself when it was
    /// shipped with levels; otherwise the shipped days in turn, one a day counted from the first, so
    /// a player past the last shipped day (or with a clock before the first) still has a puzzle.
    /// None when no day was shipped.
    /// </summary>
    public PuzzleDay? GetPuzzleDayFor(string today)
    {
        var days = GetPuzzleDays();
        if (days.Count == 0) return null;
        var own = days.FirstOrDefault(d => d.live_date == today);
        if (own != null) return own;
        if (!DailyCalendar.TryParse(today, out var day) || !DailyCalendar.TryParse(days[0].live_date, out var first))
        {
            Log.Warning("daily puzzle: \"" + today + "\" is not a day (yyyy-MM-dd); showing the first shipped day");
            return days[0];
        }
        int n = days.Count;
        int offset = (int)(((day - first).Days % n + n) % n);
        return days[offset];
    }

    /// <summary>
    /// The level that follows <paramref name="level_id"/> when it is solved or skipped: the next of
    /// its day for a daily level (the stage walk would run on into other days), else the next of its
    /// stage, on into the next stage. 0 when there is none.
    /// </summary>
    public int FindNextLevelID(int level_id)
    {
        var level = GetLevelForID(level_id);
        if (level == null) return 0;
        return level.stage_id == DailyStageId ? FindNextLevelIDInPuzzleDay(level_id) : FindNextLevelIDInStage(level_id, true);
    }

    public bool IsDailyLevel(int level_id) => GetLevelForID(level_id)?.stage_id == DailyStageId;

    /// <summary>
    /// The name a player sees on the level plate and the level-complete card: a daily level by its
    /// place in its day ("DAILY PUZZLE 2/3"), every other level by its display name.
    /// </summary>
    public string GetTitleOfLevel(int level_id)
    {
        var level = GetLevelForID(level_id);
        if (level == null || level.stage_id != DailyStageId) return GetNameOfLevel(level_id);
        var day = GetDailyPuzzleLevels(level.live_date ?? "").ToList();
        int position = day.FindIndex(l => l.id == level_id) + 1;
        return LocalizationManager.GetLocalizedValue("DAILY PUZZLE", "DAILY PUZZLE") + " " + position + "/" + day.Count;
    }
}
