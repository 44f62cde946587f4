using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Levels;
using Burrow.Tests.Game.Data;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>The recorder's strokes and the two-run check of a recording, in process on the shipped levels.</summary>
public class LevelToolsTests
{
    sealed class Install : IDisposable
    {
        readonly DataFixture data = new();
        readonly Resources old = Resources.Shared;
        readonly int w = Screen.Width, h = Screen.Height;

        public Install()
        {
            data.UseShippedDatabase();
            File.Copy(Path.Combine(AppContext.BaseDirectory, ThemePack.FileName), Path.Combine(data.AppDir, ThemePack.FileName), overwrite: true);
            Resources.Shared = new Resources();
        }

        public string PackedPath => data.PackedPath;

        public Solution Shipped(int levelId)
        {
            var c = new SQLite.SQLiteConnection(PackedPath, SQLite.SQLiteOpenFlags.ReadOnly);
            try { return Solution.FromJson(c.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ?", levelId).Single().solution)!; }
            finally { c.Close(); }
        }

        public void Dispose()
        {
            Resources.Shared = old;
            Screen.SetSize(w, h);
            data.Dispose();
        }
    }

    [Fact]
    public void A_shipped_recording_passes_and_one_that_no_longer_solves_its_level_fails()
    {
        using var install = new Install();
        var good = install.Shipped(1003);
        Assert.Equal((true, "level 1003: solved in 325 steps"), SolutionTools.Verify(1003, good));

        // The second ball's stroke left out: its motion is still in the recording, but digging the
        // remaining stroke live leaves that ball where it started.
        var cut = install.Shipped(1003);
        cut.sectionList[2].playbackFrames.InsertRange(0, cut.sectionList[1].playbackFrames);
        cut.sectionList.RemoveAt(1);
        var (passed, line) = SolutionTools.Verify(1003, cut);
        Assert.False(passed);
        Assert.True(line.StartsWith("level 1003: failed: digging the strokes live: ball 1 (Green) is not in its basket at (27.99, 61.", StringComparison.Ordinal), line);

        // A stroke shifted off the ball digs beside it.
        var shifted = install.Shipped(1000);
        foreach (var d in shifted.sectionList[0].dragList) d.x += 900;
        Assert.False(SolutionTools.Verify(1000, shifted).passed);

        // Recordings that break the section rule are refused before they are played.
        var open = install.Shipped(1000);
        open.sectionList[^1].dragList.Add(new DragPos(new Vector2(20, 30)));
        Assert.Equal((false, "level 1000: failed: the recording's last section has a stroke"), SolutionTools.Verify(1000, open));
        Assert.Equal((false, "level 1000: no recorded solution"), SolutionTools.Verify(1000, null));
    }

    [Fact]
    public void A_solution_that_makes_the_restart_button_alert_fails_except_on_the_lifting_level()
    {
        using var install = new Install();
        // The lifting level's ball rests below its basket before the spring throws it up: the game
        // keeps quiet there, but the same board as any other first-stage level calls for a restart.
        var lift = install.Shipped(1005);
        var c = new SQLite.SQLiteConnection(install.PackedPath);
        try
        {
            var board = c.Query<Level>("SELECT * FROM Level WHERE id = 1005").Single();
            TestDatabase.AddLevel(c, 1100, 1, 99, leveldata: board.leveldata);
            c.Insert(new LevelSolution { level_id = 1100, solution = lift.ToJson() });
        }
        finally { c.Close(); }
        Assert.True(SolutionTools.Verify(1005, lift).passed);
        var (passed, line) = SolutionTools.Verify(1100, lift);
        Assert.False(passed);
        Assert.Equal("level 1100: failed: the restart button alerted on the way", line);
    }

    [Fact]
    public void The_recorder_keeps_each_stroke_with_its_section_and_the_motion_after_it_in_the_next()
    {
        using var install = new Install();
        // An earlier game set the process-wide collision table, then something reset it (the engine's
        // own checks do): the game writes its own again, so the recording never depends on what ran first.
        GameLayers.Setup();
        PhysicsLayers.Reset();
        var strokes = StrokesFile.Parse(new[] { "wait=12 12,62 12,19", "wait=20 speed=1 28,62 28,19" });
        var (result, s) = SolutionTools.Record(1003, strokes);
        Assert.True(result.Solved, result.Detail);
        Assert.Equal(3, s.sectionList.Count);
        Assert.Equal(12, s.sectionList[0].playbackFrames.Count);
        // 43 units at half a unit per step: 87 points, the first one a dot.
        Assert.Equal(87, s.sectionList[0].dragList.Count);
        Assert.Equal(87 + 20, s.sectionList[1].playbackFrames.Count);
        Assert.Equal(44, s.sectionList[1].dragList.Count);
        Assert.Empty(s.sectionList[2].dragList);
        Assert.Equal(result.Steps, s.sectionList.Sum(sec => sec.playbackFrames.Count));
        // Each ball lands once, in the section after its own stroke.
        var landings = s.sectionList.Select(sec => sec.playbackFrames.SelectMany(fr => fr.pList).Where(e => e.action == PlaybackAction.EnterBasket).Select(e => e.i).ToArray()).ToArray();
        Assert.Equal(new[] { Array.Empty<int>(), new[] { 0 }, new[] { 1 } }, landings);

        // Dug again live at the steps recorded, the same strokes give the same end.
        Assert.Equal(new RunResult(true, result.Steps, "solved"), SolutionTools.DigRecordedStrokes(1003, s));
    }

    [Fact]
    public void A_level_plays_the_same_at_either_quality()
    {
        // Thrown grains are only a look: the high quality throws them and the low one does not, and
        // that must never change where the balls go, or a hint would stray from its level.
        using var install = new Install();
        var strokes = StrokesFile.Load(Path.Combine(LevelCommands.FindContentDir()!, "strokes", "1057.txt"));
        var (high, withGrains) = SolutionTools.Record(1057, strokes, OptimizeFPS.HighQuality);
        var (low, without) = SolutionTools.Record(1057, strokes, OptimizeFPS.LowQuality);
        Assert.True(high.Solved, high.Detail);
        Assert.Equal(high, low);
        Assert.Equal(without.ToJson(), withGrains.ToJson());
    }

    [Fact]
    public void A_stroke_left_over_after_the_level_is_solved_is_named_instead_of_dug_into_the_next_level()
    {
        using var install = new Install();
        var strokes = StrokesFile.Parse(new[] { "12,62 12,19", "wait=90 28,62 28,19", "wait=200 20,40 22,40" });
        var (result, _) = SolutionTools.Record(1003, strokes);
        Assert.False(result.Solved);
        Assert.Equal("every ball was home before stroke 3 of 3; drop the strokes from there on", result.Detail);
    }

    [Theory]
    [InlineData(new float[] { 0, 0, 2, 0 }, 0.5f, 5, 2f, 0f)]
    [InlineData(new float[] { 0, 0, 2.2f, 0 }, 0.5f, 6, 2.2f, 0f)]
    [InlineData(new float[] { 0, 0, 1, 0, 1, 1 }, 0.5f, 5, 1f, 1f)]
    [InlineData(new float[] { 5, 5 }, 0.5f, 1, 5f, 5f)]
    [InlineData(new float[] { 0, 0, 3, 0 }, 1f, 4, 3f, 0f)]
    public void A_stroke_puts_a_point_down_every_step_of_path_first_and_last_included(float[] xy, float spacing, int count, float lastX, float lastY)
    {
        var poly = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) poly.Add(new Vector2(xy[i], xy[i + 1]));
        var pts = SolutionRecording.StrokePoints(poly, spacing);
        Assert.Equal(count, pts.Count);
        Assert.Equal(poly[0], pts[0].ToVector2());
        Assert.Equal(new Vector2(lastX, lastY), pts[^1].ToVector2());
        for (int i = 1; i < pts.Count; i++)
            Assert.True(Vector2.Distance(pts[i - 1].ToVector2(), pts[i].ToVector2()) <= spacing + 0.02f);
    }

    [Theory]
    [InlineData("", "no strokes")]
    [InlineData("wait=30", "a stroke needs at least one point")]
    [InlineData("wait=-1 1,2", "bad wait 'wait=-1'")]
    [InlineData("speed=0 1,2", "bad speed 'speed=0'")]
    [InlineData("1,2 3;4", "bad point '3;4'")]
    [InlineData("1,2 NaN,4", "bad point 'NaN,4'")]
    public void A_strokes_file_with_a_mistake_names_its_line(string line, string message)
    {
        var e = Assert.Throws<StrokesFileException>(() => StrokesFile.Parse(new[] { "# comment", line }, "s.txt"));
        Assert.Contains(message, e.Message);
        if (line.Length > 0) Assert.StartsWith("s.txt:2: ", e.Message);
    }
}
