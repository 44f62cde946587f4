using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using SQLite;
using Xunit;
using Xunit.Abstractions;

namespace Burrow.Tests.App;

/// <summary>
/// The real program killed (SIGKILL) at random moments while it solves the first level and while it
/// makes its first copy of the database; each time the next start must find a sound file, every
/// saved end of a level still there, the score not short of it, and a game that starts.
/// </summary>
public class CrashSafetyTests(ITestOutputHelper output)
{
    const int SolveTrials = 24, CopyTrials = 16;
    const int Parallel = 4;

    /// <summary>
    /// An input script that solves level 1000 when the program starts straight into it: the game run
    /// in this process tells where the ball and its basket are on screen.
    /// </summary>
    internal static string[] SolveScript(out int endFrame)
    {
        var lines = new List<string>();
        using (var f = new PlayFixture(realInterface: true))
        {
            f.gm.SwitchToLevel(1000, false);
            f.Frames(30);
            var ball = f.gm.ballList[0];
            var from = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
            var to = f.gm.levelData!.ballItems[0].basketPos + new Vector2(0, 1f);
            var points = PlayFixture.Line(from, to);
            int frame = 31;
            for (int i = 0; i < points.Length; i++)
            {
                var s = f.ScreenFromTop(points[i]);
                string phase = i == 0 ? "began" : "moved";
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame++} 0 {phase} {s.X:0.##} {s.Y:0.##}"));
            }
            var e = f.ScreenFromTop(points[^1]);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{frame++} 0 ended {e.X:0.##} {e.Y:0.##}"));
            endFrame = frame;
        }
        return lines.ToArray();
    }

    static string WritablePath(string dir) => Path.Combine(dir, GameGlobals.local_db);

    static SQLiteConnection OpenReadOnly(string file) => new(new SQLiteConnectionString(file, SQLiteOpenFlags.ReadOnly, storeDateTimeAsTicks: false));

    static string Integrity(string file)
    {
        using var c = OpenReadOnly(file);
        return string.Join("; ", c.QueryScalars<string>("PRAGMA integrity_check"));
    }

    static LevelStats? Stats(SQLiteConnection c, int level) =>
        c.Query<LevelStats>("SELECT * FROM LevelStats WHERE level_id = ?", level).FirstOrDefault();

    /// <summary>
    /// Runs the program and kills it: <paramref name="delay"/> after it logs <paramref name="cue"/>, or
    /// after it starts when there is no cue (or lets it finish first). Whether it was killed, and its log.
    /// </summary>
    static (bool killed, string log) RunAndKill(string dir, string[] args, string? cue, TimeSpan delay)
    {
        using var cued = new ManualResetEventSlim(cue == null);
        using var p = BurrowProcess.Start(dir, args);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (cue != null && e.Data?.Contains(cue, StringComparison.Ordinal) == true) cued.Set(); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var timer = Stopwatch.StartNew();
        while (!cued.IsSet && !p.HasExited && timer.Elapsed < TimeSpan.FromSeconds(60)) cued.Wait(1);
        var after = Stopwatch.StartNew();
        while (after.Elapsed < delay && !p.HasExited) Thread.SpinWait(100);
        bool killed = !p.HasExited;
        if (killed)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        string logFile = Path.Combine(dir, "burrow.log");
        return (killed, File.Exists(logFile) ? File.ReadAllText(logFile) : "");
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    [Fact]
    public void KillsWhileSolvingALevelOrCopyingTheDatabaseLoseNothingSaved()
    {
        var clock = Stopwatch.StartNew();
        using var root = new TempDir();
        string script = root.File("solve.txt");
        File.WriteAllLines(script, SolveScript(out int endFrame));
        string[] solveArgs = { "--headless", "--level", "1000", "--input", script, "--frames", (endFrame + 600).ToString(CultureInfo.InvariantCulture) };

        // A folder that has made its copy already and has not played: each solving trial starts from it.
        string prepared = Path.Combine(root.Path, "prepared");
        Assert.Equal(0, BurrowProcess.Run(prepared, new[] { "--headless", "--frames", "2" }).ExitCode);
        File.Delete(Path.Combine(prepared, "burrow.log"));

        // The whole solving run, to know the window the kills fall in, and that the script solves the level.
        string whole = Path.Combine(root.Path, "whole");
        CopyFolder(prepared, whole);
        var timer = Stopwatch.StartNew();
        var full = BurrowProcess.Run(whole, solveArgs);
        double solveSeconds = timer.Elapsed.TotalSeconds;
        Assert.True(full.ExitCode == 0, full.Stderr);
        Assert.Contains("LocalDB: the end of level 1000 is saved", File.ReadAllText(Path.Combine(whole, "burrow.log")));

        // An older database with progress that the first copy must carry over.
        string olderFolder = Path.Combine(root.Path, "older");
        Directory.CreateDirectory(olderFolder);
        string older = Path.Combine(olderFolder, "LocalDB005.db");
        File.Copy(WritablePath(prepared), older);
        using (var c = new SQLiteConnection(older))
        {
            c.Execute("DELETE FROM LevelStats");
            c.Insert(new LevelStats { level_id = 1000, unlocked = 1, solved = 1, solved_times = 3, time_spent = 40 });
            c.Insert(new LevelStats { level_id = 1001, unlocked = 1 });
        }
        byte[] olderBytes = File.ReadAllBytes(older);

        var rng = new Random(5150);
        // Most kills come a few milliseconds after the program says it starts the write that matters
        // (the end of the level, the copy), where a kill can land before, inside or after it; the
        // rest at any moment of the run.
        var trials = new List<(bool solve, string? cue, double seconds)>();
        for (int i = 0; i < SolveTrials; i++)
            trials.Add(i % 4 == 0 ? (true, null, 0.2 + rng.NextDouble() * solveSeconds) : (true, "level completed", rng.NextDouble() * 0.03));
        for (int i = 0; i < CopyTrials; i++)
            trials.Add(i % 4 == 0 ? (false, null, 0.1 + rng.NextDouble() * 1.2) : (false, "copy now!", rng.NextDouble() * 0.02));

        int killed = 0, killedBeforeSave = 0, killedAfterSave = 0, killedBeforeCopy = 0, killedAfterCopy = 0;
        var failures = new List<string>();
        System.Threading.Tasks.Parallel.For(0, trials.Count, new ParallelOptions { MaxDegreeOfParallelism = Parallel }, i =>
        {
            var (solve, cue, delay) = trials[i];
            string dir = Path.Combine(root.Path, "trial" + i);
            if (solve) CopyFolder(prepared, dir);
            else CopyFolder(olderFolder, dir);
            try
            {
                var (wasKilled, log) = RunAndKill(dir, solve ? solveArgs : new[] { "--headless", "--frames", "60" }, cue, TimeSpan.FromSeconds(delay));
                bool saved = log.Contains("LocalDB: the end of level 1000 is saved");
                if (wasKilled) Interlocked.Increment(ref killed);
                if (wasKilled && solve) Interlocked.Increment(ref saved ? ref killedAfterSave : ref killedBeforeSave);
                string db = WritablePath(dir);
                // A whole copy at the database's name, or none: never a torn file.
                if (wasKilled && !solve) Interlocked.Increment(ref File.Exists(db) ? ref killedAfterCopy : ref killedBeforeCopy);

                // The next start is the recovery: it rolls back what the killed run left half-done.
                var restart = BurrowProcess.Run(dir, new[] { "--headless", "--frames", "30" });
                Assert.True(restart.ExitCode == 0, "restart failed: " + restart.Stderr);
                Assert.Equal("ok", Integrity(db));
                using (var c = OpenReadOnly(db))
                {
                    int solvedRows = c.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelStats WHERE solved = 1");
                    var prefs = new Preferences(Path.Combine(dir, "preferences.json"));
                    Assert.True(prefs.GetInt("score", 0) >= solvedRows, $"score {prefs.GetInt("score", 0)} is short of {solvedRows} solved levels");
                    if (solve)
                    {
                        int next = c.ExecuteScalar<int>("SELECT id FROM Level WHERE stage_id = 1 AND sort_order > (SELECT sort_order FROM Level WHERE id = 1000) ORDER BY sort_order LIMIT 1");
                        bool solved = Stats(c, 1000)?.solved == 1;
                        // The end of a level is one write: solved and the next level unlocked together, or neither.
                        Assert.True(solved == (Stats(c, next)?.unlocked == 1), $"level 1000 solved={solved} but level {next} unlocked={Stats(c, next)?.unlocked}");
                        if (saved) Assert.True(solved, "the log says the level end was saved, the file has no solve");
                    }
                    if (!solve)
                    {
                        Assert.Equal(3, Stats(c, 1000)?.solved_times);
                        Assert.Equal(1, Stats(c, 1001)?.unlocked);
                        Assert.Equal(olderBytes, File.ReadAllBytes(Path.Combine(dir, "LocalDB005.db")));
                    }
                }
            }
            catch (Exception e)
            {
                lock (failures) failures.Add($"trial {i} ({(solve ? "solving" : "copying")}, kill {delay:0.000} s after {cue ?? "the start"}): {e.Message}");
            }
        });

        output.WriteLine($"{trials.Count} trials ({SolveTrials} solving, {CopyTrials} copying), {killed} killed: solving {killedBeforeSave} before and " +
            $"{killedAfterSave} after the level end was saved, copying {killedBeforeCopy} before and {killedAfterCopy} after the copy was in place; " +
            $"a whole solving run {solveSeconds:0.00} s; {clock.Elapsed.TotalSeconds:0.0} s in all");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The kills must have fallen on both sides of the writes that matter.
        Assert.True(killedBeforeSave > 0 && killedAfterSave > 0, "no kill fell on one side of the level end");
        Assert.True(killedBeforeCopy > 0, "no kill fell before the copy was in place");
    }
}
