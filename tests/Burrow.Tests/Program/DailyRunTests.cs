using System.Globalization;
using Burrow.Game;
using SkiaSharp;
using SQLite;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>
/// The daily puzzle played through the real window as a player would: the DAILY button of the menu,
/// today's first level from the day's list, its solution dug by finger, NEXT to the day's second level.
/// </summary>
public class DailyRunTests
{
    const int W = 540, H = 1170;
    const float PixelsPerUnit = W / 40f;

    // Where the default window shows the buttons the finger taps (pixels from the top left).
    static readonly (float x, float y) DailyButton = (365, 800), FirstDayCell = (125, 560), NextButton = (270, 665);

    /// <summary>The frame the first level's strokes are counted from: the level is in play well before it.</summary>
    const int LevelStartFrame = 300;

    static string Touch(int frame, string phase, float x, float y) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} 0 {phase} {x:0.0} {y:0.0}");

    static IEnumerable<string> Tap(int frame, (float x, float y) at) =>
        new[] { Touch(frame, "began", at.x, at.y), Touch(frame + 2, "ended", at.x, at.y) };

    /// <summary>The shipped solution's strokes as finger reports: one recorded point a frame, from the step it was recorded at.</summary>
    static List<string> Strokes(Solution solution, int startFrame)
    {
        var lines = new List<string>();
        for (int k = 0; k < solution.sectionList.Count; k++)
        {
            var points = solution.sectionList[k].dragList;
            if (points.Count == 0) continue;
            int f = startFrame + SolutionRecording.StrokeStartStep(solution, k);
            for (int j = 0; j <= points.Count; j++)
            {
                var b = points[Math.Min(j, points.Count - 1)].ToVector2();
                lines.Add(Touch(f + j, j == 0 ? "began" : j == points.Count ? "ended" : "moved", b.X * PixelsPerUnit, H - b.Y * PixelsPerUnit));
            }
        }
        return lines;
    }

    [XvfbFact]
    public void Menu_daily_first_level_solved_then_next_plays_the_days_second_level()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The player is part way through stage 1; daily play must leave that place alone.
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{ \"level_id\": { \"i\": 1003 } }");

        var packed = new SQLiteConnection(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        Solution first;
        Level firstLevel, secondLevel;
        try
        {
            first = Solution.FromJson(packed.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = 3001").Single().solution)!;
            firstLevel = packed.Query<Level>("SELECT * FROM Level WHERE id = 3001").Single();
            secondLevel = packed.Query<Level>("SELECT * FROM Level WHERE id = 3002").Single();
        }
        finally { packed.Close(); }
        Assert.Equal(("2026-12-24", "2026-12-24"), (firstLevel.live_date, secondLevel.live_date));

        int solvedBy = LevelStartFrame + first.sectionList.Sum(s => s.playbackFrames.Count);
        int nextAt = solvedBy + 90, end = nextAt + 100;
        var script = new List<string>();
        script.AddRange(Tap(100, DailyButton));
        script.AddRange(Tap(180, FirstDayCell));
        script.AddRange(Strokes(first, LevelStartFrame));
        script.AddRange(Tap(nextAt, NextButton));
        var input = dir.File("daily.input");
        File.WriteAllLines(input, script);
        var shot = dir.File("next.png");

        var r = BurrowProcess.Run(data, new[] { "--today", "2026-12-24", "--input", input, "--frames", end.ToString(CultureInfo.InvariantCulture),
            "--quality", "0", "--stats", "--screenshot", shot }, underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        string[] log = r.StderrLines;
        int At(string line)
        {
            int i = Array.IndexOf(log, line);
            Assert.True(i >= 0, $"the log has no line \"{line}\":\n" + string.Join('\n', log.Where(l => !l.Contains("query:"))));
            return i;
        }
        // In order: the day's list opened on today's day, its first level was solved and saved with
        // the next level of the same day unlocked, and NEXT went on to that level.
        int opened = At("[info] daily puzzle: today 2026-12-24 plays 2026-12-24");
        int saved = At("[info] LocalDB: the end of level 3001 is saved (next level 3002)");
        int completed = At("[info] LevelCompleted:3001 firstTime:True");
        int next = At("[info] LevelUp.nextLevel:3002");
        Assert.True(opened < saved && saved < completed && completed < next);
        Assert.Equal("player level_id=3002 recent_daily_level_id=3002 stage_level_id=1003",
            Assert.Single(r.StdoutLines, l => l.StartsWith("player ", StringComparison.Ordinal)));

        // The player's database: the first daily level solved, the second open, nothing else of the day or the stages solved.
        var db = new SQLiteConnection(Path.Combine(data, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        try
        {
            var stats = db.Query<LevelStats>("SELECT * FROM LevelStats").ToDictionary(s => s.level_id);
            Assert.Equal((1, 1), (stats[3001].unlocked, stats[3001].solved));
            Assert.Equal((1, 0), (stats[3002].unlocked, stats[3002].solved));
            Assert.Equal(new[] { 3001 }, stats.Values.Where(s => s.solved == 1).Select(s => s.level_id));
        }
        finally { db.Close(); }

        // The window shows the second level: its yellow ball where the level puts it.
        using var bmp = SKBitmap.Decode(shot);
        var ball = LevelData.FromJson(secondLevel.leveldata)!.ballItems.Single();
        int cx = (int)(ball.startPos.X * PixelsPerUnit), cy = (int)(H - ball.startPos.Y * PixelsPerUnit), yellow = 0;
        for (int y = cy - 20; y <= cy + 20; y += 2)
        for (int x = cx - 20; x <= cx + 20; x += 2)
        {
            var c = bmp.GetPixel(x, y);
            if (c.Red > 180 && c.Green > 140 && c.Blue < 90) yellow++;
        }
        Assert.True(yellow > 100, $"only {yellow} yellow samples round the second level's ball start ({cx}, {cy})");
    }
}
