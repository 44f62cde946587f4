using System.Numerics;
using Burrow.Game;
using Burrow.Levels;
using Burrow.Tests.Game.UI;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>
/// The levels' second ways through (content/strokes/second): each one recorded with the real game,
/// checked as a shipped recording is, and held to being another way than the shipped solution.
/// </summary>
public class SecondSolutionTests
{
    static readonly string Content = LevelCommands.FindContentDir() ?? throw new InvalidOperationException("no content folder above the tests");

    /// <summary>One case per second strokes file in the content folder, named by its file.</summary>
    public static TheoryData<string> SecondFiles()
    {
        var data = new TheoryData<string>();
        foreach (var f in SecondSolutions.Files(Content)) data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>
    /// Every second file checked by the program's own verify-levels --second, in a few child
    /// processes at once: the game keeps process-wide state, so one process plays one level at a
    /// time, and a hundred levels one after another would add minutes to the suite. Each case then
    /// reads its own file's line.
    /// </summary>
    static readonly Lazy<(Dictionary<int, string> lines, string failures)> Checked = new(CheckAll);

    static (Dictionary<int, string>, string) CheckAll()
    {
        var ids = SecondSolutions.Files(Content).Select(SecondSolutions.LevelIdOf).Where(id => id > 0).ToList();
        int workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        var groups = Enumerable.Range(0, workers).Select(w => ids.Where((_, i) => i % workers == w).ToList()).Where(g => g.Count > 0).ToList();
        var results = new BurrowProcess.Result[groups.Count];
        var dirs = groups.Select(_ => Path.Combine(Path.GetTempPath(), "burrow-second-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            Parallel.For(0, groups.Count, w => results[w] = BurrowProcess.Run(dirs[w],
                new[] { "verify-levels", "--second", "--content", Content }.Concat(groups[w].Select(id => id.ToString())), timeoutSeconds: 900));
        }
        finally
        {
            foreach (var d in dirs) try { Directory.Delete(d, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var lines = new Dictionary<int, string>();
        foreach (var r in results)
            foreach (var line in r.StdoutLines)
                foreach (int id in ids)
                    if (line.StartsWith($"level {id} second", StringComparison.Ordinal)) lines[id] = line;
        return (lines, string.Join("\n", results.Select(r => r.Stderr.Trim()).Where(e => e.Length > 0)));
    }

    [Theory]
    [MemberData(nameof(SecondFiles))]
    public void The_second_solution_solves_its_level_another_way(string file)
    {
        int id = SecondSolutions.LevelIdOf(file);
        if (id == 0)
        {
            // A file not named by a level id has nothing to play: the check fails it at once, naming it.
            using var install = new WholeGameInstall(540, 1170);
            var (ok, why) = SecondSolutions.Check(Path.Combine(Content, SecondSolutions.Folder, file));
            Assert.True(ok, why);
            return;
        }
        var (lines, failures) = Checked.Value;
        Assert.True(lines.TryGetValue(id, out var line), $"verify-levels --second printed nothing for {file}: {failures}");
        Assert.True(line.StartsWith($"level {id} second: solved in ", StringComparison.Ordinal), line);
    }

    /// <summary>A folder of one second strokes file, named as the checks expect.</summary>
    sealed class SecondFile : IDisposable
    {
        readonly string dir = Path.Combine(Path.GetTempPath(), "burrow-second-" + Guid.NewGuid().ToString("N"));
        public readonly string FilePath;

        public SecondFile(string name, params string[] lines)
        {
            Directory.CreateDirectory(dir);
            FilePath = Path.Combine(dir, name);
            File.WriteAllLines(FilePath, lines);
        }

        public void Dispose()
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    // The shipped strokes nudged half a unit and dug a little later: it solves, but it is the same way.
    [InlineData("1003.txt", "level 1003 second (strokes/second/1003.txt): failed: too close to the shipped solution (",
        "# level 1003 second: the same, nudged", "12.5,62 12.5,19.5", "wait=100 27.5,62 28.4,19")]
    [InlineData("1003.txt", "level 1003 second (strokes/second/1003.txt): failed: not solved after ",
        "# level 1003 second: only the left ball", "12,62 12,19")]
    [InlineData("1003.txt", "level 1003 second (strokes/second/1003.txt): failed: ", "# level 1003 second: a slip", "12,62 12;19")]
    [InlineData("1003.txt", "level 1003 second (strokes/second/1003.txt): failed: the first line names level 1030", "# level 1030 second: copied", "12,62 12,19")]
    [InlineData("1003.txt", "level 1003 second (strokes/second/1003.txt): failed: the first line must be", "# Two green balls", "12,62 12,19")]
    [InlineData("2.txt", "level 2 second (strokes/second/2.txt): failed: there is no such level", "# level 2 second: none", "12,62 12,19")]
    [InlineData("first.txt", "strokes/second/first.txt: the file name is not a level id", "# level 1003 second: x", "12,62 12,19")]
    public void A_file_that_is_not_another_working_way_fails_naming_the_file_and_level(string name, string start, params string[] lines)
    {
        using var install = new WholeGameInstall(540, 1170);
        using var file = new SecondFile(name, lines);
        var (passed, line) = SecondSolutions.Check(file.FilePath);
        Assert.False(passed, line);
        Assert.StartsWith(start, line);
        if (lines[^1].Contains(';')) Assert.Contains("1003.txt:2: bad point '12;19'", line);
    }

    [Fact]
    public void The_recorder_will_not_write_a_second_solution_over_the_shipped_one()
    {
        using var install = new WholeGameInstall(540, 1170);
        string shipped = Path.Combine(Content, "solutions", "1010.json");
        string before = File.ReadAllText(shipped);
        var err = Console.Error;
        var caught = new StringWriter();
        Console.SetError(caught);
        try { Assert.Equal(2, LevelCommands.Record(1010, Path.Combine(Content, SecondSolutions.Folder, "1010.txt"), null)); }
        finally { Console.SetError(err); }
        Assert.Contains("is a second solution, which is never shipped", caught.ToString());
        Assert.Equal(before, File.ReadAllText(shipped));
    }

    /// <summary>A solution of strokes (polylines dug at half a unit a step), a path for ball 0 and poses (x, y, degrees) for obstacle 0.</summary>
    static Solution Made(float[][] strokes, float[] route, float[]? piece = null)
    {
        var s = new Solution();
        foreach (var st in strokes)
        {
            var poly = new List<Vector2>();
            for (int i = 0; i < st.Length; i += 2) poly.Add(new Vector2(st[i], st[i + 1]));
            s.sectionList.Add(new SolutionSection { dragList = SolutionRecording.StrokePoints(poly, 0.5f) });
        }
        var last = new SolutionSection();
        for (int i = 0; i < route.Length; i += 2)
        {
            var frame = new SolutionPlaybackFrame();
            frame.pList.Add(new SolutionPlayback { item = PlaybackItem.ball, i = 0, x = (int)(route[i] * 100), y = (int)(route[i + 1] * 100) });
            last.playbackFrames.Add(frame);
        }
        for (int i = 0; piece != null && i < piece.Length; i += 3)
        {
            if (last.playbackFrames.Count <= i / 3) last.playbackFrames.Add(new SolutionPlaybackFrame());
            last.playbackFrames[i / 3].pList.Add(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = (int)(piece[i] * 100), y = (int)(piece[i + 1] * 100), angle = (int)(piece[i + 2] * 100) });
        }
        s.sectionList.Add(last);
        return s;
    }

    [Theory]
    // The same channel, or the same with more dug beside it: all the sand of the smaller is shared.
    [InlineData(new[] { 10f, 60, 10, 20 }, new[] { 10f, 60, 10, 20 }, 1f, 1f, false)]
    [InlineData(new[] { 10f, 60, 10, 20, 30, 20 }, new[] { 10f, 60, 10, 20 }, 1f, 1f, false)]
    // The channel shifted by less than its width is still the same way; one with sand between is not.
    [InlineData(new[] { 10f, 60, 10, 20 }, new[] { 14f, 60, 14, 20 }, 0.7f, 0.95f, false)]
    [InlineData(new[] { 10f, 60, 10, 20 }, new[] { 20f, 60, 20, 20 }, 0f, 0.1f, true)]
    // Channels on the two sides of the board share nothing.
    [InlineData(new[] { 10f, 60, 10, 20 }, new[] { 30f, 60, 30, 20 }, 0f, 0f, true)]
    public void Two_solutions_are_as_far_apart_as_the_sand_they_dig(float[] a, float[] b, float leastShared, float mostShared, bool different)
    {
        var level = new LevelData(1, 1);
        level.ballItems.Add(new BallItem { startPos = new Vector2(10, 62), basketPos = new Vector2(10, 12) });
        var route = new[] { 10f, 62, 10, 40, 10, 14 };
        var d = SolutionDifference.Measure(level, Made(new[] { a }, route), Made(new[] { b }, route));
        Assert.InRange(d.SandShared, leastShared, mostShared);
        Assert.Equal(0f, d.MostApartRoute);
        Assert.Equal(different, d.Different);
    }

    [Fact]
    public void A_ball_that_takes_another_way_for_a_good_part_of_its_trip_makes_the_solutions_different()
    {
        var level = new LevelData(1, 1);
        level.ballItems.Add(new BallItem { startPos = new Vector2(20, 62), basketPos = new Vector2(20, 12) });
        var strokes = new[] { new[] { 20f, 60, 20, 14 } };
        var straight = Made(strokes, new[] { 20f, 62, 20, 38, 20, 14 });
        // A path sampled at other points is the same path; a ball rolling a unit to the side of it too.
        Assert.Equal(0f, SolutionDifference.Measure(level, straight, Made(strokes, new[] { 20f, 62, 20, 50, 20, 30, 20, 14 })).MostApartRoute, 3);
        Assert.Equal(0f, SolutionDifference.Measure(level, straight, Made(strokes, new[] { 20f, 62, 21, 38, 20, 14 })).MostApartRoute, 3);
        // Half the way ten units off to the side: far apart, though the sand is the same.
        var detour = SolutionDifference.Measure(level, straight, Made(strokes, new[] { 20f, 62, 30, 52, 30, 24, 20, 14 }));
        Assert.Equal(1f, detour.SandShared, 2);
        Assert.InRange(detour.MostApartRoute, 0.5f, 0.9f);
        Assert.True(detour.Different, detour.ToString());
    }

    [Fact]
    public void A_piece_one_solution_uses_and_the_other_leaves_alone_makes_them_different()
    {
        var level = new LevelData(1, 1);
        level.ballItems.Add(new BallItem { startPos = new Vector2(20, 62), basketPos = new Vector2(20, 12) });
        level.obstacles.Add(new Obstacle { type = ObstacleType.Trapdoor, pos = new Vector2(20, 40) });
        var strokes = new[] { new[] { 20f, 60, 20, 14 } };
        var route = new[] { 20f, 62, 20, 38, 20, 14 };
        var shut = new[] { 20f, 40, 0, 20, 40, 0.5f };
        var open = new[] { 20f, 40, 0, 20, 40, 40, 20, 40, 90 };
        // A door that only trembles is not put to use; one that swings open is.
        Assert.False(SolutionDifference.Measure(level, Made(strokes, route, shut), Made(strokes, route, shut)).Different);
        Assert.False(SolutionDifference.Measure(level, Made(strokes, route, open), Made(strokes, route, open)).Different);
        var d = SolutionDifference.Measure(level, Made(strokes, route, shut), Made(strokes, route, open));
        Assert.Equal(new[] { 0 }, d.UsedByOne);
        Assert.True(d.Different, d.ToString());
    }
}
