using System.Numerics;
using Burrow.Game;

namespace Burrow.Levels;

/// <summary>How one run of a level ended; <see cref="Alerted"/>: the restart button called for a restart on the way.</summary>
public sealed record RunResult(bool Solved, int Steps, string Detail)
{
    public bool Alerted { get; init; }
}

/// <summary>
/// Making and checking solutions headless. The recorder digs authored strokes and writes what the
/// pieces did; the checks replay a recording as a player following the hint would, and dig its
/// strokes again under live physics.
/// </summary>
public static class SolutionTools
{
    /// <summary>Steps a hint run may take at most (replay and tracing), before it counts as stuck.</summary>
    const int MaxHintSteps = 60 * 60 * 5;

    /// <summary>Digs one point of a stroke as a finger moving there would.</summary>
    static void Dig(GameManager gm, List<DragPos> points, int j)
    {
        var (from, to) = SolutionRecording.StrokeCut(points, j);
        gm.CutRoundedLine(from, to, GameGlobals.cutRadius, OptimizeFPS.isHighEnd);
    }

    /// <summary>
    /// Plays the level with the authored strokes and records every piece's motion and events until
    /// the pieces settle after the last stroke. The result says whether every ball ended home.
    /// </summary>
    public static (RunResult result, Solution solution) Record(int levelId, IReadOnlyList<AuthoredStroke> strokes, int quality = OptimizeFPS.HighQuality)
    {
        using var run = new LevelRun(levelId, quality: quality);
        if (!run.LevelExists) return (new RunResult(false, 0, "there is no level " + levelId + " to play"), new Solution());
        run.Begin();
        var gm = run.gm;
        var recorder = new SolutionRecorder(gm.obstaclesParent, gm.ballsParent);
        for (int i = 0; i < strokes.Count; i++)
        {
            var stroke = strokes[i];
            for (int w = 0; w < stroke.Wait; w++)
            {
                run.Step();
                recorder.RecordStep();
            }
            // Once every ball is home the game moves on to the next level, so a stroke after that would
            // be dug into another board: say so instead of recording it.
            if (i > 0 && run.Solved)
                return (new RunResult(false, run.step, $"every ball was home before stroke {i + 1} of {strokes.Count}; drop the strokes from there on"), recorder.solution);
            var points = SolutionRecording.StrokePoints(stroke.Points, stroke.Speed);
            recorder.BeginStroke(points);
            for (int j = 0; j < points.Count; j++)
            {
                Dig(gm, points, j);
                run.Step();
                recorder.RecordStep();
            }
        }
        bool settled = run.StepUntilSettled(recorder.RecordStep);
        string detail = run.Solved ? "every ball is home" : run.WhereBallsAre() + (settled ? "" : " (still moving)");
        return (new RunResult(run.Solved, run.step, detail), recorder.solution);
    }

    /// <summary>
    /// Digs the recorded strokes under live physics, nothing posed: each stroke from the step it was
    /// recorded at, one point per step, then waits until the pieces settle.
    /// </summary>
    public static RunResult DigRecordedStrokes(int levelId, Solution solution)
    {
        using var run = new LevelRun(levelId);
        if (!run.LevelExists) return new RunResult(false, 0, "there is no level " + levelId);
        run.Begin();
        var gm = run.gm;
        for (int k = 0; k < solution.sectionList.Count; k++)
        {
            var points = solution.sectionList[k].dragList;
            if (points.Count == 0) continue;
            int start = SolutionRecording.StrokeStartStep(solution, k);
            while (run.step < start) run.Step();
            for (int j = 0; j < points.Count; j++)
            {
                Dig(gm, points, j);
                run.Step();
            }
        }
        return Outcome(run);
    }

    /// <summary>Waits until the pieces settle and says how the run ended.</summary>
    static RunResult Outcome(LevelRun run)
    {
        bool settled = run.StepUntilSettled();
        bool alerted = run.restartAlerts > 0;
        if (run.Solved) return new RunResult(true, run.step, "solved") { Alerted = alerted };
        return new RunResult(false, run.step, run.WhereBallsAre() + (settled ? "" : " (still moving)")) { Alerted = alerted };
    }

    /// <summary>
    /// Asks for the level's hint and follows it through the real touch path: the replay runs, each
    /// stroke the arrow shows is traced point by point and the finger lifted, then play goes on until
    /// the pieces settle. With <paramref name="hint"/> the hint plays that recording instead of the
    /// level's stored one (put in the data folder's database for the run and taken out again).
    /// </summary>
    public static RunResult FollowHint(int levelId, Solution? hint = null)
    {
        using var run = new LevelRun(levelId);
        if (!run.LevelExists) return new RunResult(false, 0, "there is no level " + levelId);
        using var swap = hint == null ? null : new StoredSolutionSwap(run.gm.localDB, levelId, hint);
        run.gm.SwitchToLevel(levelId, false);
        run.Step();
        var gm = run.gm;
        if (!gm.HintButtonTapped(true)) return new RunResult(false, 0, "the hint did not start");
        run.step = 0;
        run.restartAlerts = 0;
        // A level completed by the replay ends the game view, and with it the playback.
        while (gm.isPlayingSolution && UIStateMachine.State == GameState.gameView && run.step < MaxHintSteps)
        {
            if (!gm.isShowingSolution)
            {
                run.Step();
                continue;
            }
            int section = gm.solutionSectionIndex;
            var points = gm.dragList;
            if (points == null || points.Count == 0) return new RunResult(false, run.step, $"section {section} shows an arrow with no stroke");
            TraceStroke(run, points, gm.solutionDragIndex);
            if (gm.isPlayingSolution && gm.solutionSectionIndex == section)
                return new RunResult(false, run.step, $"the stroke of section {section} could not be traced (dug {gm.solutionDragIndex} of {points.Count} points)");
        }
        if (gm.isPlayingSolution && UIStateMachine.State == GameState.gameView) return new RunResult(false, run.step, "the playback did not end");
        // Play goes on from the replayed state.
        return Outcome(run);
    }

    /// <summary>A finger goes down on the stroke, moves along it one recorded point per frame and is lifted at its end.</summary>
    public static void TraceStroke(LevelRun run, List<DragPos> points, int from)
    {
        from = Math.Clamp(from, 0, points.Count - 1);
        run.Touch(Engine.TouchPhase.Began, points[from].ToVector2());
        run.Step();
        for (int j = from + 1; j < points.Count; j++)
        {
            run.Touch(Engine.TouchPhase.Moved, points[j].ToVector2());
            run.Step();
        }
        run.Touch(Engine.TouchPhase.Ended, points[^1].ToVector2());
        run.Step();
    }

    /// <summary>
    /// Both checks of a recorded level; the message is the line verify-levels prints. The hint
    /// followed is the level's stored one, or <paramref name="solution"/> itself with
    /// <paramref name="playAsHint"/> (a recording that is not the shipped one).
    /// </summary>
    public static (bool passed, string line) Verify(int levelId, Solution? solution, bool playAsHint = false)
    {
        if (solution == null || solution.sectionList.Count == 0) return (false, $"level {levelId}: no recorded solution");
        var problems = new List<string>();
        for (int i = 0; i < solution.sectionList.Count; i++)
        {
            bool last = i == solution.sectionList.Count - 1;
            bool empty = solution.sectionList[i].dragList.Count == 0;
            if (last && !empty) problems.Add("last section has a stroke");
            if (!last && empty) problems.Add($"section {i} has no stroke");
        }
        if (problems.Count > 0) return (false, $"level {levelId}: failed: the recording's " + string.Join(", ", problems));
        var hint = FollowHint(levelId, playAsHint ? solution : null);
        var live = DigRecordedStrokes(levelId, solution);
        // A solution that makes the restart button call for a restart would tell the player to give up
        // on the right way; the game only does it in the first stage, and never on its lifting level.
        if (hint.Solved && live.Solved && !hint.Alerted && !live.Alerted) return (true, $"level {levelId}: solved in {live.Steps} steps");
        var why = new List<string>();
        if (!hint.Solved) why.Add("following the hint: " + hint.Detail);
        if (!live.Solved) why.Add("digging the strokes live: " + live.Detail);
        if (hint.Alerted || live.Alerted) why.Add("the restart button alerted on the way");
        return (false, $"level {levelId}: failed: " + string.Join("; ", why));
    }
}

/// <summary>A level's stored solution replaced for a while, and put back as it was.</summary>
sealed class StoredSolutionSwap : IDisposable
{
    readonly LocalDB db;
    readonly int levelId;
    readonly LevelSolution? old;

    public StoredSolutionSwap(LocalDB db, int levelId, Solution replacement)
    {
        this.db = db;
        this.levelId = levelId;
        old = db.GetLevelSolution(levelId);
        db.UpdateSolution(levelId, replacement.ToJson(), old?.last_change ?? "", old?.uploaded ?? 0);
    }

    public void Dispose()
    {
        if (old == null) db.ExecuteNonQuery("DELETE FROM LevelSolution WHERE level_id = ?", levelId);
        else db.UpdateSolution(levelId, old.solution ?? "", old.last_change ?? "", old.uploaded);
    }
}
