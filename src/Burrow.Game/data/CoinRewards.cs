namespace Burrow.Game;

/// <summary>
/// What a player earns in coins. A level pays when it is completed: the coin pieces its balls
/// picked up on the way, and on its first solve a sum by its difficulty (a stage level) or a flat sum
/// (a daily puzzle). Replays pay only their coin pieces. Tuned so that solving every stage level
/// once buys most skins: with the shop's prices the first ten random unlocks cost 9,100 coins.
/// </summary>
public static class CoinRewards
{
    /// <summary>A coin piece a ball touches.</summary>
    public const int CoinPiece = 10;
    /// <summary>First solve of a stage level: the base plus a step per difficulty (1 easy … 3 hard).</summary>
    public const int FirstSolveBase = 50, FirstSolvePerDifficulty = 50;
    /// <summary>First solve of a daily puzzle.</summary>
    public const int DailyFirstSolve = 200;

    public static int FirstSolve(Level level)
    {
        if (level.stage_id == -2) return DailyFirstSolve;
        if (level.stage_id < 1) return 0;
        return FirstSolveBase + FirstSolvePerDifficulty * Math.Clamp(level.difficulty, 1, 3);
    }

    /// <summary>The coins a completion pays: the pieces collected (<paramref name="collectedCoins"/> coin values) plus the first-solve sum.</summary>
    public static int ForCompletion(Level level, bool firstTime, int collectedCoins) =>
        Math.Max(0, collectedCoins) + (firstTime ? FirstSolve(level) : 0);
}
