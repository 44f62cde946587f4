using Burrow.Engine;

namespace Burrow.Game;

// The player's per-level progress, stage unlocking, end-of-level counts and the daily puzzle.
public sealed partial class LocalDB
{
    public LevelStats? GetLevelStats(int level_id) =>
        Row<LevelStats>("SELECT * FROM LevelStats WHERE level_id = ? LIMIT 1", level_id);

    /// <summary>The progress row of a level, inserted with every other column 0 when it is missing.</summary>
    public LevelStats GetOrCreateLevelStats(int level_id)
    {
        var row = GetLevelStats(level_id);
        if (row != null) return row;
        row = new LevelStats { level_id = level_id };
        InsertRow(row);
        return row;
    }

    /// <summary>Adds whole seconds of play (each amount truncated on its own); nothing once the level is solved.</summary>
    public void AddTimeSpent(int level_id, float timeSpent)
    {
        var row = GetOrCreateLevelStats(level_id);
        if (row.solved != 0) return;
        // A negative or broken amount is no play time.
        int seconds = timeSpent > 0 && float.IsFinite(timeSpent) ? (int)Math.Min(MathF.Truncate(timeSpent), int.MaxValue / 2) : 0;
        row.time_spent += seconds;
        ExecuteNonQuery("UPDATE LevelStats SET time_spent = ? WHERE level_id = ?", row.time_spent, level_id);
    }

    public void DidRestartLevel(int level_id)
    {
        var row = GetOrCreateLevelStats(level_id);
        if (row.solved != 0) return;
        row.restarts += 1;
        ExecuteNonQuery("UPDATE LevelStats SET restarts = ? WHERE level_id = ?", row.restarts, level_id);
    }

    /// <summary>Records a solve; true on the first one, which also raises the score and opens stages.</summary>
    public bool DidSolveLevel(int level_id)
    {
        bool firstTime = false;
        var player = Player;
        bool saved = Atomically("the solve of level " + level_id, () => firstTime = RecordSolve(level_id, player));
        // The score follows the stored rows: it is raised only once the solve is in the file.
        if (firstTime && saved) player?.LevelSolved();
        return firstTime;
    }

    /// <summary>What the end of a level recorded.</summary>
    public readonly record struct LevelOutcome(bool firstTime, int nextLevelId, bool saved);

    /// <summary>
    /// The end of a level as one write: the play time, the solve, the stages the new score opens and
    /// the next level unlocked (of its stage, or of its day for a daily level), all kept or none. The score (kept with the player data)
    /// is raised after the rows are in the file; a start after a crash in between finds it short of
    /// the solved rows and raises it (<see cref="PlayerData.CheckAgainstProgress"/>).
    /// </summary>
    public LevelOutcome CompleteLevel(int level_id, float playSeconds)
    {
        bool firstTime = false;
        int next = 0;
        var player = Player;
        bool saved = Atomically("the end of level " + level_id, () =>
        {
            if (playSeconds > 0) AddTimeSpent(level_id, playSeconds);
            firstTime = RecordSolve(level_id, player);
            next = FindNextLevelID(level_id);
            if (next != 0) UnlockLevel(next, true);
        });
        if (saved) Log.Info("LocalDB: the end of level " + level_id + " is saved (next level " + next + ")");
        if (firstTime && saved) player?.LevelSolved();
        return new LevelOutcome(firstTime, next, saved);
    }

    /// <summary>The rows of a solve; the stages are checked against the score this solve makes.</summary>
    bool RecordSolve(int level_id, PlayerData? player)
    {
        var row = GetOrCreateLevelStats(level_id);
        if (row.solved != 0)
        {
            row.solved_times += 1;
            ExecuteNonQuery("UPDATE LevelStats SET solved_times = ? WHERE level_id = ?", row.solved_times, level_id);
            UploadLevelStats(row);
            return false;
        }
        row.solved = 1;
        row.solved_times = 1;
        const string q = "UPDATE LevelStats SET solved = ?, solved_times = ? WHERE level_id = ?";
        Log.Info("query:" + Describe(q, row.solved, row.solved_times, level_id));
        ExecuteNonQuery(q, row.solved, row.solved_times, level_id);
        int score = player?.score ?? 0;
        CheckUnlockStages(score == int.MaxValue ? score : score + 1);
        UploadLevelStats(row);
        return true;
    }

    /// <summary>Levels whose row says solved: the least the player's score can be.</summary>
    public int CountSolvedRows() => Scalar("SELECT COUNT(*) FROM LevelStats WHERE solved = 1");

    public void SetLevelStars(int level_id, int stars)
    {
        var row = GetOrCreateLevelStats(level_id);
        row.stars = stars;
        ExecuteNonQuery("UPDATE LevelStats SET stars = ? WHERE level_id = ?", stars, level_id);
        UploadLevelStats(row);
    }

    public void UnlockLevel(int level_id, bool upload)
    {
        Log.Info("Unlock level:" + level_id);
        var row = GetOrCreateLevelStats(level_id);
        if (row.unlocked > 0) return;
        row.unlocked = 1;
        Log.Info("update lvl:" + row);
        const string q = "UPDATE LevelStats SET unlocked = ? WHERE level_id = ?";
        Log.Info("query:" + Describe(q, 1, level_id));
        ExecuteNonQuery(q, 1, level_id);
        UploadLevelStats(row);
    }

    public void LockLevel(int level_id)
    {
        Log.Info("lock level:" + level_id);
        var row = GetOrCreateLevelStats(level_id);
        row.unlocked = row.solved = row.time_spent = row.restarts = 0;
        ExecuteNonQuery("UPDATE LevelStats SET unlocked = ?, solved = ?, time_spent = ?, restarts = ? WHERE level_id = ?", 0, 0, 0, 0, level_id);
        UploadLevelStats(row);
    }

    /// <summary>Records that the level's solution was opened; the row is created when missing so a paid hint is never lost.</summary>
    public void UnlockSolution(int level_id)
    {
        var row = GetOrCreateLevelStats(level_id);
        row.solution_unlocked = 1;
        ExecuteNonQuery("UPDATE LevelStats SET solution_unlocked = ? WHERE level_id = ?", 1, level_id);
    }

    public void UploadLevelStats(LevelStats lvl)
    {
        lvl.uploaded = 0;
        ExecuteNonQuery("UPDATE LevelStats SET uploaded = ? WHERE level_id = ?", 0, lvl.level_id);
    }

    public void UnlockAllLevels()
    {
        foreach (var level in Rows<Level>("SELECT * FROM Level WHERE state = ? OR state = ?", Live, InReview))
        {
            var stats = GetLevelStats(level.id);
            if (stats != null && stats.unlocked != 0 && stats.solution_unlocked != 0) continue;
            UnlockLevel(level.id, false);
            UnlockSolution(level.id);
        }
    }

    // ---- stages ----

    public void CheckUnlockStages(int playerScore)
    {
        foreach (var stage in GetStages())
        {
            if (playerScore < stage.required_score_to_unlock) continue;
            var first = FirstLevelOfStage(stage.id);
            if (first == null) continue;
            var stats = GetLevelStats(first.id);
            if (stats != null && stats.unlocked != 0) continue;
            Log.Info("unlock first level in stage:" + stage.id);
            UnlockLevel(first.id, false);
        }
    }

    public bool IsStageLocked(int stage_id)
    {
        if (Application.IsDevelopmentBuild) return false;
        var first = FirstLevelOfStage(stage_id);
        if (first == null) return true;
        var stats = GetLevelStats(first.id);
        return stats == null || stats.unlocked == 0;
    }

    public void UnlockStage(int stage_id)
    {
        var first = FirstLevelOfStage(stage_id);
        if (first != null) UnlockLevel(first.id, false);
        else Log.Info("No levels found in stage:" + stage_id);
    }

    /// <summary>The next stage's id when the level just played ends its stage and the next stage's first level is still unsolved; else 0.</summary>
    public int NextStageWillBeUnlocked()
    {
        var player = Player;
        var level = player != null ? GetLevelForID(player.level_id) : null;
        if (level == null) return 0;
        if (Scalar("SELECT COUNT(*) FROM Level WHERE stage_id = ? AND sort_order >= ? AND id <> ?", level.stage_id, level.sort_order, level.id) > 0) return 0;
        Log.Info("level.stage_id=" + level.stage_id);
        if (level.stage_id == 0) return 0;
        int nextId = level.stage_id + 1;
        Log.Info("next_stage_id=" + nextId);
        var next = GetStageForID(nextId);
        if (next == null || next.state < InReview || next.state > Live) return 0;
        if (next.state == InReview && !isBetaTester) return 0;
        if (next.NeedToUpdateAppVersion() || !next.IsReleased()) return 0;
        var first = FirstLevelOfStage(nextId);
        if (first == null) return 0;
        var stats = GetLevelStats(first.id);
        return stats != null && stats.solved == 1 ? 0 : nextId;
    }

    // ---- counts ----

    public int GetNumberOfSolvedLevels() =>
        Row<LevelSum>("SELECT COUNT(*) as levelSum FROM LevelStats INNER JOIN Level ON Level.id = LevelStats.level_id INNER JOIN Stage ON Stage.id=Level.stage_id WHERE Level.state = 2 AND Stage.state=2 AND solved=1")?.levelSum ?? 0;

    public int GetTotalTimeSpent()
    {
        var row = Row<SpentTimeSum>("SELECT COALESCE(SUM(time_spent), 0) as spentTimeSum FROM LevelStats");
        return (int)(row?.spentTimeSum ?? 0f);
    }

    // ---- daily puzzle ----

    public IEnumerable<Level> GetDailyPuzzleLevels(string live_date) =>
        Rows<Level>("SELECT * FROM Level WHERE stage_id = ? AND live_date = ? ORDER BY difficulty ASC, id ASC", -2, live_date);

    public void CheckUnlockDailyPuzzle(string today)
    {
        var first = GetDailyPuzzleLevels(today).FirstOrDefault();
        if (first == null) return;
        var stats = GetLevelStats(first.id);
        if (stats != null && stats.unlocked != 0) return;
        Log.Info("unlock first level in daily puzzle:" + first.id);
        UnlockLevel(first.id, false);
    }

    /// <summary>The next harder level of the same day; 0 after the day's last (never another day's level).</summary>
    public int FindNextLevelIDInPuzzleDay(int level_id)
    {
        var level = GetLevelForID(level_id);
        if (level != null)
        {
            var next = Row<Level>("SELECT * FROM Level WHERE stage_id = ? AND live_date = ? AND difficulty > ? AND id <> ? ORDER BY difficulty ASC, id ASC LIMIT 1",
                level.stage_id, level.live_date ?? "", level.difficulty, level_id);
            if (next != null) return next.id;
        }
        Log.Info("solved last level in daily puzzle");
        return 0;
    }
}
