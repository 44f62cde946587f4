using System.Globalization;
using System.Numerics;

namespace Burrow.Game;

/// <summary>
/// The rules a level must keep to be played the way it is meant: where its balls and baskets may
/// stand, which obstacles it may hold and with which sizes, and what its database row may say. The
/// content packer and the level editor both check with these, so a level the editor accepts also
/// ships. Each rule breaks with one plain message naming the piece ("ballItems[0]: …").
/// </summary>
public static class LevelRules
{
    // Sizes the level build uses: a ball of radius 2 in a hole of radius 3, a basket in a hole of
    // radius 3.5 lifted 0.85 above its position.
    public const float BallRadius = 2f, BallHoleRadius = 3f, BasketHoleRadius = 3.5f, BasketHoleLift = 0.85f;
    /// <summary>The obstacle index whose heavy button the build always sends off the board.</summary>
    public const int HiddenButtonIndex = 4;

    /// <summary>True when <paramref name="p"/> lies inside the board in a mask square of sand.</summary>
    public static bool InSand(LevelData d, Vector2 p)
    {
        float top = GameGlobals.boardHeight + GameGlobals.squareSize * d.extraRows;
        if (p.X <= 0 || p.X >= GameGlobals.boardWidth || p.Y <= 0 || p.Y >= top) return false;
        int c = (int)(p.X / GameGlobals.squareSize), r = (int)(p.Y / GameGlobals.squareSize);
        var mask = d.EffectiveSoilItems();
        int i = LevelData.MaskIndex(c, r);
        return i < mask.Count && mask[i];
    }

    /// <summary>Every broken rule of a level's content, in the order balls, obstacles. Empty when it keeps them all.</summary>
    public static List<string> CheckContent(LevelData d, int levelId)
    {
        var errors = new List<string>();
        bool menu = levelId == GameManager.MainMenuLevel;
        if (d.level_id != 0 && d.level_id != levelId) errors.Add($"level_id {d.level_id} differs from the row id {levelId}");
        int n = LevelData.MaskLength(d.extraRows);
        if (d.extraRows < 0 || d.extraRows > LevelData.MaxExtraRows) errors.Add($"extraRows {d.extraRows} is outside 0–{LevelData.MaxExtraRows}");
        else if (d.soilItems.Count != n) errors.Add($"soilItems has {d.soilItems.Count} entries; a level with {d.extraRows} extra rows needs {n}");
        if (d.bannerAd) errors.Add("bannerAd must be false (the game shows no banner)");
        if (d.creator.Length > 0) errors.Add("creator must be empty");
        if (d.ballItems.Count == 0) errors.Add("no balls");
        for (int i = 0; i < d.ballItems.Count; i++)
        {
            var b = d.ballItems[i];
            if (!Enum.IsDefined(b.ballColor)) errors.Add($"ballItems[{i}]: unknown colour {(int)b.ballColor}");
            if (b.isFull) errors.Add($"ballItems[{i}]: isFull must be false in a stored level");
            if (!InSand(d, b.startPos)) errors.Add($"ballItems[{i}]: the ball starts at ({F(b.startPos.X)}, {F(b.startPos.Y)}), which is not in sand");
            if (menu && b.basketPos.Y < 0) continue;
            if (b.basketPos.Y < 0) errors.Add($"ballItems[{i}]: basketPos.y is below 0");
            else if (!InSand(d, b.basketPos)) errors.Add($"ballItems[{i}]: the basket at ({F(b.basketPos.X)}, {F(b.basketPos.Y)}) is not in sand");
        }
        // Pieces that start on top of each other never settle the way the level means.
        for (int i = 0; i < d.ballItems.Count; i++)
            for (int j = i + 1; j < d.ballItems.Count; j++)
            {
                if (Vector2.Distance(d.ballItems[i].startPos, d.ballItems[j].startPos) < 2 * BallRadius + 0.2f)
                    errors.Add($"ballItems[{i}] and ballItems[{j}] start on top of each other");
                if (!(menu && (d.ballItems[i].basketPos.Y < 0 || d.ballItems[j].basketPos.Y < 0))
                    && Vector2.Distance(d.ballItems[i].basketPos, d.ballItems[j].basketPos) < 2 * BasketHoleRadius - 1f)
                    errors.Add($"the baskets of ballItems[{i}] and ballItems[{j}] overlap");
            }
        foreach (var b in d.ballItems)
            foreach (var other in d.ballItems)
                if (!(menu && other.basketPos.Y < 0)
                    && Vector2.Distance(b.startPos, other.basketPos + new Vector2(0, BasketHoleLift)) < BallHoleRadius + BasketHoleRadius)
                    errors.Add($"a ball starting at ({F(b.startPos.X)}, {F(b.startPos.Y)}) sits in the room cut for a basket");
        for (int i = 0; i < d.obstacles.Count; i++) CheckObstacle(d.obstacles[i], i, menu, errors);
        return errors;
    }

    static void CheckObstacle(Obstacle o, int i, bool menu, List<string> errors)
    {
        string at = $"obstacles[{i}]";
        if (!Enum.IsDefined(o.type)) { errors.Add($"{at}: unknown type {(int)o.type}"); return; }
        if (!Enum.IsDefined(o.power)) errors.Add($"{at}: unknown power {(int)o.power}");
        if (!(o.time > 0)) errors.Add($"{at}: time must be above 0");
        if (o._ballRadius < 0) errors.Add($"{at}: _ballRadius must be 0 (the kind's default) or above");
        switch (o.type)
        {
            case ObstacleType.Wall or ObstacleType.Board or ObstacleType.Trapdoor or ObstacleType.Box or ObstacleType.StoneBox:
                if (!(o.length > 0)) errors.Add($"{at}: a {o.type} needs a length above 0");
                break;
            case ObstacleType.SeeSaw or ObstacleType.Cross:
                if (!(o.length > 0)) errors.Add($"{at}: a {o.type} needs a length above 0");
                if (!(o.mass > 0)) errors.Add($"{at}: a {o.type} needs a mass above 0");
                break;
            case ObstacleType.ArcWall:
                if (!(o.radius > 0.6f)) errors.Add($"{at}: an ArcWall needs a radius above 0.6");
                if (!(o.length > 0)) errors.Add($"{at}: an ArcWall needs an arc angle (length) above 0");
                break;
            case ObstacleType.HeavyButton when !menu:
                if (i == HiddenButtonIndex) errors.Add($"{at}: a HeavyButton at obstacle index {HiddenButtonIndex} is always sent off the board");
                if (!(o.length > 0)) errors.Add($"{at}: a HeavyButton in a level needs a length above 0");
                break;
            case ObstacleType.Logo_tov or ObstacleType.Logo_rel when !menu:
                errors.Add($"{at}: logo pieces belong to the main menu only");
                break;
        }
        if (menu && (o.type == ObstacleType.Bomb || (o.type == ObstacleType.PowerUp && o.power == PowerType.Bomb)))
            errors.Add($"{at}: the main menu has no bombs");
    }

    /// <summary>Rules of one level's row on its own (the ones that need the other rows stay with the packer).</summary>
    public static List<string> CheckRow(Level row)
    {
        var errors = new List<string>();
        if (row.stage_id >= 1)
        {
            if (row.state != (int)LevelState.Live) errors.Add("only Live (2) levels may sit in a stage; give other levels a stage_id of 0 or less");
            if (row.sort_order < 0) errors.Add("sort_order must be 0 or more inside a stage");
            if (row.difficulty < 1 || row.difficulty > 3) errors.Add($"difficulty {row.difficulty} must be 1, 2 or 3 (EASY, MEDIUM, HARD)");
        }
        if (row.stage_id == LocalDB.DailyStageId)
        {
            if (!DailyCalendar.TryParse(row.live_date, out _)) errors.Add("a daily-puzzle level needs a live_date \"yyyy-MM-dd\"");
            if (row.state != (int)LevelState.Live) errors.Add("a daily-puzzle level must be Live (2); give a draft a stage_id of 0");
            if (row.difficulty < 1 || row.difficulty > 3) errors.Add($"difficulty {row.difficulty} must be 1, 2 or 3 (it orders the day's levels)");
        }
        else if (!string.IsNullOrEmpty(row.live_date)) errors.Add("only daily-puzzle levels (stage_id -2) have a live_date");
        return errors;
    }

    /// <summary>Every broken rule of the row and the content together.</summary>
    public static List<string> Check(Level row, LevelData d)
    {
        var errors = CheckRow(row);
        errors.AddRange(CheckContent(d, row.id));
        return errors;
    }

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
