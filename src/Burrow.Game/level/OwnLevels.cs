using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The player's own levels: rows of the player's database in no stage, with ids from
/// <see cref="FirstId"/> up so they never meet a shipped or daily level. Written through the
/// catalogue's authoring operations.
/// </summary>
public static class OwnLevels
{
    public const int FirstId = 100000;

    public static bool IsOwnId(int id) => id >= FirstId;

    /// <summary>The player's own levels in id order.</summary>
    public static List<Level> List(LocalDB db)
    {
        var list = new List<Level>();
        int id = FirstId - 1;
        while (true)
        {
            int next = db.FindNextLevelByMe(id);
            if (next <= id) break;
            id = next;
            var row = db.GetLevelForID(id);
            if (row != null && IsOwnId(row.id)) list.Add(row);
        }
        return list;
    }

    /// <summary>The first free own id.</summary>
    public static int NextId(LocalDB db)
    {
        int id = FirstId;
        foreach (var l in List(db)) id = Math.Max(id, l.id + 1);
        while (db.GetLevelForID(id) != null) id++;
        return id;
    }

    /// <summary>
    /// Stores the level as an own level (stage 0), with its recorded solution when there is one;
    /// refuses a shipped id. Returns null when stored, or the reason it was not.
    /// </summary>
    public static string? Save(LocalDB db, Level row, LevelData data, Solution? solution = null)
    {
        if (!IsOwnId(row.id)) return $"level {row.id} is not an own level (own levels have ids from {FirstId} up)";
        if (db.connection == null) return "the database is not open";
        var stored = LevelDocument.Clone(data);
        stored.level_id = row.id;
        if (db.GetLevelForID(row.id) == null) db.InsertNewLevel(row.id, 0, row.sort_order, (int)LevelState.Live);
        var existing = db.GetLevelForID(row.id);
        if (existing == null) return "the database did not take the new row";
        string now = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        db.UpdateLevel(row.id, 0, row.sort_order, existing.creator, now, (int)LevelState.Live, stored.ToJson(), row.difficulty, "", 0);
        var back = db.GetLevelForID(row.id);
        if (back?.leveldata != stored.ToJson()) return "the database did not keep the level";
        if (solution != null)
        {
            string json = solution.ToJson();
            db.UpdateSolution(row.id, json, now, 0);
            if (db.GetLevelSolution(row.id)?.solution != json) return "the database did not keep the level's solution";
        }
        Log.Info("own level " + row.id + " saved");
        return null;
    }
}
