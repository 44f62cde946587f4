/*
 * Reads levels, stages and solutions out of the SQLite tables, decodes their stored JSON, works
 * out names, numbers and the next level to play, and writes authored changes back. The lookups by
 * id are the base: the decoders, navigation and update methods call them first and branch on
 * whether a row came back. A missing row is mostly answered with a neutral value (null, 0, an
 * empty level or the id passed in) instead of an exception. The queries differ in whether they
 * filter on state, so check that before reusing one for what players see.
 */
using Burrow.Engine;

namespace Burrow.Game;

// The level catalogue: lookups, lists, names and numbers, navigation and the authoring writes.
public sealed partial class LocalDB
{
    /// <summary>
    /// Rows hold their state as an integer, so the enum is cast once here for comparisons and query
    /// parameters. FindNextUnsolvedLevel does not use these constants: its SQL spells the state as
    /// 2.
    /// </summary>
    const int Live = (int)LevelState.Live;
    const int InReview = (int)LevelState.InReview;

    /// <summary>
    /// Does not look at the state, so a caller that wants only live levels must test it, as
    /// GetNameOfLevel does.
    /// </summary>
    public Level? GetLevelForID(int level_id) =>
        Row<Level>("SELECT * FROM Level WHERE id = ? LIMIT 1", level_id);

    public Stage? GetStageForID(int stage_id) =>
        Row<Stage>("SELECT * FROM Stage WHERE id = ? LIMIT 1", stage_id);

    /// <summary>
    /// Gives the stored text undecoded. UpdateSolution uses it to choose between insert and update,
    /// and GetSolutionForLevel decodes its result.
    /// </summary>
    public LevelSolution? GetLevelSolution(int level_id) =>
        Row<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ? LIMIT 1", level_id);

    /// <summary>
    /// The decoded recorded solution of a level, or none: no row, an empty text, or a text that does
    /// not decode (logged as a warning naming the level).
    /// </summary>
    public Solution? GetSolutionForLevel(int level_id)
    {
        var row = GetLevelSolution(level_id);
        if (row == null) return null;
        // The decoder adds its complaints to this list, so a solution that does decode can still
        // log warnings. A blank text returns null without the final "does not decode" warning,
        // because having no recorded solution is a normal state.
        var problems = new List<string>();
        var solution = Solution.FromJson(row.solution, problems);
        foreach (var p in problems) Log.Warning("level " + level_id + " solution: " + p);
        if (solution == null && !string.IsNullOrWhiteSpace(row.solution))
            Log.Warning("level " + level_id + " solution does not decode; the level has no solution");
        return solution;
    }

    /// <summary>
    /// Returns 0 for a missing level and also for one that is neither live nor in review, so 0 does
    /// not prove the level is absent. Stage ids below 1 are passed through unchanged.
    /// </summary>
    public int GetStageIDforLevel(int level_id)
    {
        var level = GetLevelForID(level_id);
        return level != null && (level.state == Live || level.state == InReview) ? level.stage_id : 0;
    }

    public int GetDiffcultyOfLevelID(int level_id) => GetLevelForID(level_id)?.difficulty ?? 0;

    /// <summary>The decoded content of a level; a text that does not decode gives an empty level and a warning.</summary>
    public LevelData GetLevelDataForLevel(Level? level)
    {
        if (level == null)
        {
            Log.Warning("GetLevelDataForLevel: no level; using an empty level");
            return new LevelData(0, 0);
        }
        var problems = new List<string>();
        var data = LevelData.FromJson(level.leveldata, problems);
        foreach (var p in problems) Log.Warning("level " + level.id + " data: " + p);
        // An undecodable text is replaced by an empty level carrying the row's own id and stage,
        // so callers get an object either way. The extra warning appears only if the decoder
        // reported a problem.
        if (data == null)
        {
            if (problems.Count > 0) Log.Warning("level " + level.id + " data does not decode; playing an empty level");
            data = new LevelData(level.id, level.stage_id);
        }
        // The id inside the text may disagree with the row's. For row 12, a text saying 7 logs a
        // mismatch and keeps 7, while a text saying 0 is filled in as 12 without a warning.
        if (data.level_id != level.id && data.level_id >= 1)
            Log.Warning("level_id mismatch:" + level.id + " " + data.level_id);
        if (data.level_id == 0) data.level_id = level.id;
        return data;
    }

    /// <summary>The older decoder: looks the level up itself and falls back to the first level.</summary>
    public LevelData GetLevelDataForID_deprecated(int level_id)
    {
        var level = GetLevelForID(level_id);
        if (level == null)
        {
            // level_id is reassigned along with the level, so the later messages, the mismatch
            // check and the empty level refer to the first level, not the one asked for. If that
            // is missing too, the decoder is handed null.
            Log.Info("problem, level not found:" + level_id);
            level_id = GameGlobals.first_level_id;
            level = GetLevelForID(level_id);
        }
        var problems = new List<string>();
        var data = LevelData.FromJson(level?.leveldata, problems);
        foreach (var p in problems) Log.Warning("level " + level_id + " data: " + p);
        // Unlike the current decoder it has no reset fallback of its own; an empty level keeps callers safe.
        data ??= new LevelData(level_id, 0);
        // A differing id is only logged here. An id of 0 stays 0, whereas GetLevelDataForLevel
        // would fill it in.
        if (data.level_id != level_id) Log.Info("level_id mismatch:" + level_id + " " + data.level_id);
        return data;
    }

    /// <summary>
    /// Has no ORDER BY, so callers must not rely on the order. Release is not tested either;
    /// GetNumberOfStageLevels calls IsReleased itself.
    /// </summary>
    public IEnumerable<Stage> GetStages() =>
        Rows<Stage>("SELECT * FROM Stage WHERE state = ?", Live);

    /// <summary>
    /// The id breaks ties between equal sort orders, which keeps the positions GetNameOfLevel
    /// counts from this list stable.
    /// </summary>
    public IEnumerable<Level> GetStageLevels(int stage_id) =>
        Rows<Level>("SELECT * FROM Level WHERE stage_id = ? AND state = ? ORDER BY sort_order ASC, id ASC", stage_id, Live);

    /// <summary>Live levels of the released live stages, counting stages up to at least 11.</summary>
    public int GetNumberOfStageLevels()
    {
        // 11 is a floor: if the highest released live stage is 9, stages up to 11 still count; if
        // it is 14, the limit becomes 14.
        int last = 11;
        foreach (var stage in GetStages())
            if (stage.IsReleased() && stage.id > last) last = stage.id;
        Log.Info("LastReleasedStage:" + last);
        var row = Row<LevelSum>(
            "SELECT COUNT(*) AS levelSum FROM Level INNER JOIN Stage ON Stage.id = Level.stage_id WHERE Level.state = ? AND Stage.state = ? AND Stage.id <= ?",
            Live, Live, last);
        return row?.levelSum ?? 0;
    }

    /// <summary>The analytics number: position in the stage (levels of any state) + 20 per earlier stage; 0 outside stages.</summary>
    public int GetLevelNumber(int level_id)
    {
        // Position is one plus the number of levels in the stage with a smaller sort order, so
        // levels with equal sort orders share a number. The third level of stage 4 gives 3 + 20 *
        // 4 - 20 = 63.
        var row = Row<LevelNumberData>(
            "SELECT 1 + (SELECT COUNT(*) FROM Level AS o WHERE o.stage_id = l.stage_id AND o.sort_order < l.sort_order) AS level_number, l.stage_id AS stage_id " +
            "FROM Level AS l WHERE l.id = ? AND l.stage_id > 0 LIMIT 1", level_id);
        return row == null ? 0 : row.level_number + 20 * row.stage_id - 20;
    }

    /// <summary>The display name "Level s - p", counting only live levels of the stage.</summary>
    public string GetNameOfLevel(int level_id)
    {
        var level = GetLevelForID(level_id);
        if (level == null || level.state != Live || level.stage_id < 1) return "Level ID: " + level_id;
        // Counts live levels only, so this position can be lower than the one in GetLevelNumber:
        // with a non-live level ahead of it, a stage's first live level is named 1 here but
        // numbered 2 there.
        int position = 0, count = 0;
        foreach (var l in GetStageLevels(level.stage_id))
        {
            count++;
            if (l.id == level_id) { position = count; break; }
        }
        return LocalizationManager.GetLocalizedValue("Level", "Level") + " " + level.stage_id + " - " + position;
    }

    /// <summary>The first level of a stage: the smallest sort order of 0 or more, any state.</summary>
    Level? FirstLevelOfStage(int stage_id) =>
        Row<Level>("SELECT * FROM Level WHERE stage_id = ? AND sort_order >= 0 ORDER BY sort_order ASC, id ASC LIMIT 1", stage_id);

    /// <summary>
    /// Returns 0 when there is nothing to go on to. Within the stage, levels of any state qualify,
    /// and one sharing the current sort order is passed over because the comparison is strict.
    /// </summary>
    public int FindNextLevelIDInStage(int level_id, bool checkNextStage)
    {
        var level = GetLevelForID(level_id);
        if (level == null) return 0;
        var next = Row<Level>(
            "SELECT * FROM Level WHERE stage_id = ? AND sort_order > ? AND id <> ? ORDER BY sort_order ASC, id ASC LIMIT 1",
            level.stage_id, level.sort_order, level_id);
        if (next != null) return next.id;
        Log.Info("solved last level in stage");
        if (!checkNextStage) return 0;
        // Only the stage with the next id is tried. After stage 4, a stage 5 that is not live, not
        // released or needs a newer app ends the search with 0; stage 6 is not considered.
        var stage = GetStageForID(level.stage_id + 1);
        if (stage == null || stage.state != Live || stage.NeedToUpdateAppVersion() || !stage.IsReleased()) return 0;
        return FirstLevelOfStage(stage.id)?.id ?? 0;
    }

    /// <summary>
    /// Tries in turn the current level if it is unsolved, the earliest unlocked level barely
    /// played, then, if asked, a skipped one. When all of these fail it returns the id it was
    /// given, so a result equal to the input can also mean nothing is left.
    /// </summary>
    public int FindNextUnsolvedLevel(int current_level_id, bool includeSkipped)
    {
        var current = GetLevelForID(current_level_id);
        var stats = current != null ? GetLevelStats(current_level_id) : null;
        // Needs a stats row with solved at 0. Levels with a negative stage id, such as daily
        // puzzles at -2, fall through to the stage search even when unsolved.
        if (current != null && stats != null && stats.solved == 0 && current.stage_id >= 0) return current_level_id;

        // The inner joins leave out levels that have no stats row. Both joined tables have columns
        // such as uploaded, so only level_id, which is unique to LevelStats, is read from the
        // result.
        var untouched = Row<LevelStats>(
            "SELECT * FROM LevelStats INNER JOIN Level ON Level.id = LevelStats.level_id INNER JOIN Stage ON Stage.id = Level.stage_id " +
            "WHERE solved=0 AND unlocked=1 AND time_spent<5 AND Level.state=2 AND Stage.state=2 AND Stage.id>=0 AND Stage.id<=18 " +
            "ORDER BY Level.stage_id ASC, Level.sort_order ASC LIMIT 1 ");
        if (untouched != null)
        {
            Log.Info("FindFirstUnsolvedLevel: " + untouched.level_id);
            return untouched.level_id;
        }
        if (includeSkipped)
        {
            // Takes the levels the query above excluded for having time_spent of 5 or more, least
            // time first, not in stage order.
            var skipped = Row<LevelStats>(
                "SELECT * FROM LevelStats INNER JOIN Level ON Level.id = LevelStats.level_id INNER JOIN Stage ON Stage.id = Level.stage_id " +
                "WHERE solved=0 AND unlocked=1 AND time_spent>=5 AND Level.state=2 AND Stage.state=2 AND Stage.id>=0 AND Stage.id<=18  " +
                "ORDER BY time_spent ASC LIMIT 1 ");
            if (skipped != null) return skipped.level_id;
        }
        return current_level_id;
    }

    /// <summary>
    /// Walks the current user's own levels by id, not by sort order, up to and including the live
    /// state. At the end it returns the id passed in, so the caller stays where it is.
    /// </summary>
    public int FindNextLevelByMe(int level_id)
    {
        var row = Row<Level>("SELECT * FROM Level WHERE creator = ? AND id > ? AND state <= ? ORDER BY id ASC LIMIT 1", UserIdAsInt, level_id, Live);
        return row?.id ?? level_id;
    }

    public int FindPrevLevelByMe(int level_id)
    {
        var row = Row<Level>("SELECT * FROM Level WHERE creator = ? AND id < ? AND state <= ? ORDER BY id DESC LIMIT 1", UserIdAsInt, level_id, Live);
        return row?.id ?? level_id;
    }

    // ---- authoring writes ----

    public void InsertNewLevel(int level_id, int stage_id, float sort_order, int state) =>
        InsertRow(new Level { id = level_id, stage_id = stage_id, sort_order = sort_order, creator = UserIdAsInt, state = state, uploaded = 0, difficulty = 0 });

    /// <summary>
    /// Inserts when the id is unknown and otherwise overwrites every column except the id, so a
    /// caller must pass current values for whatever should stay. Use UpdateLevelData or
    /// UpdateLevelState to change one part.
    /// </summary>
    public void UpdateLevel(int level_id, int stage_id, float sort_order, int creator, string last_change, int state, string leveldata, int difficulty, string live_date, int uploaded)
    {
        if (GetLevelForID(level_id) == null)
        {
            // The new row keeps the difficulty and day it was given.
            InsertRow(new Level
            {
                id = level_id, stage_id = stage_id, sort_order = sort_order, creator = creator, last_change = last_change,
                state = state, leveldata = leveldata, uploaded = 1, difficulty = difficulty, live_date = live_date,
            });
            return;
        }
        ExecuteNonQuery(
            "UPDATE Level SET stage_id = ?, sort_order = ?, creator = ?, last_change = ?, state = ?, leveldata = ?, difficulty = ?, live_date = ?, uploaded = ? WHERE id = ?",
            stage_id, sort_order, creator, last_change, state, leveldata, difficulty, live_date, uploaded, level_id);
    }

    /// <summary>
    /// Does not create a row, since it is given no stage, order or creator to fill one with; an
    /// unknown id is logged and the text is dropped.
    /// </summary>
    public void UpdateLevelData(int level_id, string leveldata, int uploaded)
    {
        if (GetLevelForID(level_id) == null)
        {
            Log.Info("UpdateLevel " + level_id + " was not in db");
            return;
        }
        ExecuteNonQuery("UPDATE Level SET leveldata = ?, uploaded = ? WHERE id = ?", leveldata, uploaded, level_id);
    }

    public void UpdateLevelState(int level_id, int state, int uploaded)
    {
        if (GetLevelForID(level_id) == null) return;
        ExecuteNonQuery("UPDATE Level SET state = ?, uploaded = ? WHERE id = ?", state, uploaded, level_id);
    }

    /// <summary>
    /// The text is stored without being decoded, so a malformed solution shows up only when
    /// GetSolutionForLevel reads it.
    /// </summary>
    public void UpdateSolution(int level_id, string solution, string last_change, int uploaded)
    {
        if (GetLevelSolution(level_id) == null)
        {
            InsertRow(new LevelSolution { level_id = level_id, solution = solution, last_change = last_change, uploaded = uploaded });
            return;
        }
        // Values bind to the question marks by position, and last_change comes before solution
        // here, unlike in the parameter list.
        ExecuteNonQuery("UPDATE LevelSolution SET last_change = ?, solution = ?, uploaded = ? WHERE level_id = ?", last_change, solution, uploaded, level_id);
    }

    public void UpdateStage(int stage_id, string title, string last_change, int state, int theme_index, string stagedata, int required_score_to_unlock)
    {
        if (GetStageForID(stage_id) == null)
        {
            InsertRow(new Stage
            {
                id = stage_id, title = title, last_change = last_change, state = state, theme_index = theme_index,
                stagedata = stagedata, required_score_to_unlock = required_score_to_unlock,
            });
            return;
        }
        // The required score is bound before stagedata, the reverse of the method's parameters;
        // keep columns and arguments in step when adding one.
        ExecuteNonQuery(
            "UPDATE Stage SET title = ?, last_change = ?, state = ?, theme_index = ?, required_score_to_unlock = ?, stagedata = ? WHERE id = ?",
            title, last_change, state, theme_index, required_score_to_unlock, stagedata, stage_id);
    }
}
