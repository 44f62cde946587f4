/*
 * Runs the built program through `BurrowProcess` and checks what a caller sees: exit codes, stdout
 * and stderr lines, written files and screenshot pixels. Scripted input makes runs comparable, so
 * the demo's log can be matched line by line between headless and windowed runs. For the
 * screenshot, `ProjectBoard` starts the same demo scene inside the test process to work out where
 * a board point should appear. `ShutdownTests` starts its process directly because it must signal
 * a run that is still going.
 */
using System.Numerics;
using Burrow.Demo;
using Burrow.Engine;
using Burrow.Game;
using SkiaSharp;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>The built program, run as a child process the way scripts and checks run it.</summary>
public class ProgramRunTests
{
    /// <summary>
    /// Holds 12 touch reports, the number the test expects as "demo touch" lines, so adding or
    /// removing one means changing that count too. The last finger is down from frame 59 to 62,
    /// around the ball line logged on frame 60.
    /// </summary>
    static readonly string[] DragScript =
    {
        "# one finger drags across the valley, a second one taps",
        "5 0 began 100 700",
        "6 0 moved 140 720",
        "7 0 moved 180 760",
        "8 0 stationary 180 760",
        "9 0 moved 260 800",
        "10 1 began 400 300",
        "11 1 ended 400 300",
        "12 0 ended 300 820",
        "40 0 began 270 585",
        "41 0 cancelled 270 585",
        "# a tap just before the ball's position is logged, so a sound is playing then",
        "59 2 began 200 300",
        "62 2 ended 200 300",
    };

    /// <summary>
    /// Keeps only the demo's own lines, in order, so that other log output cannot upset the
    /// comparison between runs.
    /// </summary>
    static string[] DemoLines(BurrowProcess.Result r) =>
        r.StderrLines.Where(l => l.StartsWith("[info] demo ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Headless_run_needs_no_display_and_exits_0()
    {
        using var dir = new TempDir();
        var r = BurrowProcess.Run(dir.Path, new[] { "--headless", "--frames", "600", "--stats" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var stats = Assert.Single(r.StdoutLines, l => l.StartsWith("frame.update ", StringComparison.Ordinal));
        Assert.Matches(@"^frame\.update p50_ms=\d+\.\d+ p99_ms=\d+\.\d+ n=600$", stats);
        // With no window nothing is drawn, so render timings must be absent rather than reported
        // as zero.
        Assert.DoesNotContain(r.StdoutLines, l => l.StartsWith("frame.render", StringComparison.Ordinal));
        Assert.Contains("[info] headless run ended after 600 frames", r.StderrLines);
        // The data folder is the one given: log file there, nothing elsewhere.
        Assert.True(File.Exists(Path.Combine(dir.Path, "burrow.log")));
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "xdg-config")));
    }

    [Fact]
    public void Without_a_display_the_window_run_exits_2_with_one_line()
    {
        using var dir = new TempDir();
        var r = BurrowProcess.Run(dir.Path, new[] { "--frames", "10" });
        Assert.Equal(2, r.ExitCode);
        // Compares the whole of stderr, so a stack trace or a second message would fail here.
        Assert.Equal("no display: run with --headless, or under xvfb-run", r.Stderr.Trim());
    }

    [Fact]
    public void Verify_levels_prints_a_line_per_level_and_the_count_and_fails_on_any_failure()
    {
        using var dir = new TempDir();
        var ok = BurrowProcess.Run(dir.Path, new[] { "verify-levels", "1003" });
        Assert.True(ok.ExitCode == 0, ok.Stdout + ok.Stderr);
        Assert.Matches(@"^level 1003: solved in \d+ steps$", ok.StdoutLines[0]);
        Assert.Equal("1 passed, 0 failed", ok.StdoutLines[^1]);

        // One good level, one unknown and the menu level. The last two both count as failures,
        // which gives "1 passed, 2 failed" and exit code 1; the slice skips the line for level
        // 1000.
        var bad = BurrowProcess.Run(dir.Path, new[] { "verify-levels", "1000", "4242", "1177" });
        Assert.Equal(1, bad.ExitCode);
        Assert.Equal(new[] { "level 4242: no such level", "level 1177: the main menu level is not checked (it has no solution)", "1 passed, 2 failed" }, bad.StdoutLines[1..]);
    }

    [Fact]
    public void The_recorder_writes_a_solution_only_when_the_strokes_solve_the_level()
    {
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        var strokes = dir.File("strokes.txt");
        File.WriteAllLines(strokes, new[] { "# a channel beside the ball: it stays where it is", "30,58 30,24" });
        // The three recorder runs get data folders of their own but share one content folder, so
        // the missing file checked below also proves that the later solution came from the
        // successful run.
        var miss = BurrowProcess.Run(Path.Combine(dir.Path, "a"), new[] { "record", "1000", strokes, "--content", content });
        Assert.Equal(1, miss.ExitCode);
        Assert.Contains("level 1000 is not solved", miss.Stderr);
        // The ball stays in its start hole at (20, 58).
        Assert.Matches(@"ball 0 \(Green\) is not in its basket at \((19|20)\.\d\d, 5[78]\.\d\d\); its basket is at \(20, 20\)", miss.Stderr);
        Assert.False(File.Exists(Path.Combine(content, "solutions", "1000.json")));

        File.WriteAllLines(strokes, new[] { "wait=30 20,58 20,24" });
        var hit = BurrowProcess.Run(Path.Combine(dir.Path, "b"), new[] { "record", "1000", strokes, "--content", content });
        Assert.True(hit.ExitCode == 0, hit.Stdout + hit.Stderr);
        var s = Solution.FromJson(File.ReadAllText(Path.Combine(content, "solutions", "1000.json")))!;
        // One stroke makes two sections: the first holds the 30 steps of `wait=30` and the stroke,
        // the second has no stroke and holds the motion after it, including the landing.
        Assert.Equal(2, s.sectionList.Count);
        Assert.Equal(30, s.sectionList[0].playbackFrames.Count);
        Assert.Empty(s.sectionList[1].dragList);
        Assert.Contains(s.sectionList[1].playbackFrames.SelectMany(fr => fr.pList), e => e.action == PlaybackAction.EnterBasket && e.i == 0);

        File.WriteAllLines(strokes, new[] { "20,58 twenty,24" });
        var typo = BurrowProcess.Run(Path.Combine(dir.Path, "c"), new[] { "record", "1000", strokes, "--content", content });
        // A strokes file that cannot be parsed exits with 2, while readable strokes that miss the
        // basket exit with 1.
        Assert.Equal((2, $"{strokes}:1: bad point 'twenty,24' (expected x,y in world units)"), (typo.ExitCode, typo.Stderr.Trim()));
    }

    [XvfbFact]
    public void A_scripted_run_gives_the_same_result_with_and_without_a_window()
    {
        using var dir = new TempDir();
        var script = dir.File("drag.txt");
        File.WriteAllLines(script, DragScript);
        // 90 frames run well past the last scripted report on frame 62. The variants differ only
        // in display, anti-aliasing and sound options.
        var args = new[] { "--demo", "--input", script, "--frames", "90" };
        var headless = BurrowProcess.Run(Path.Combine(dir.Path, "a"), args.Append("--headless"));
        var windowed = BurrowProcess.Run(Path.Combine(dir.Path, "b"), args.Append("--no-msaa"), underXvfb: true);
        // Once more with a sound device where the sound library can open one (a null ALSA sink):
        // playing sounds must not change what the game does.
        var home = Path.Combine(dir.Path, "home");
        Directory.CreateDirectory(home);
        // Makes ALSA's default device one that accepts sound and discards it, so no sound card is
        // needed.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var withSound = BurrowProcess.Run(Path.Combine(dir.Path, "c"), args.Append("--no-msaa"), underXvfb: true, home: home);
        foreach (var r in new[] { headless, windowed, withSound })
        {
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        }
        var a = DemoLines(headless);
        // Guards the comparisons below: two empty lists would be equal too.
        Assert.Equal(12, a.Count(l => l.Contains("demo touch")));
        Assert.Contains(a, l => l.Contains("demo ball") && l.Contains("sound=True"));
        Assert.Equal(a, DemoLines(windowed));
        Assert.Equal(a, DemoLines(withSound));
    }

    [XvfbFact]
    public void Both_qualities_draw_and_drawing_a_dig_allocates_nothing()
    {
        using var dir = new TempDir();
        // The sweep covers frames 60 to 159, from (60, 400) to (60 + 99 × 4, 400 + 19 × 10) =
        // (456, 590). The run's 170 frames leave ten after the finger lifts.
        var script = dir.File("dig.txt");
        // A finger sweeps the board from frame 60 on, so the cells are re-sent to the GPU every frame.
        File.WriteAllLines(script, Enumerable.Range(60, 100).Select(f =>
            $"{f} 0 {(f == 60 ? "began" : f == 159 ? "ended" : "moved")} {60 + (f - 60) * 4} {400 + (f % 20) * 10}"));
        var shots = new List<SKBitmap>();
        try
        {
            foreach (int q in new[] { 0, 1 })
            {
                var shot = dir.File($"q{q}.png");
                var r = BurrowProcess.Run(Path.Combine(dir.Path, "q" + q),
                    new[] { "--level", "1081", "--input", script, "--frames", "170", "--stats", "--quality", q.ToString(), "--screenshot", shot }, underXvfb: true);
                Assert.True(r.ExitCode == 0, r.Stderr);
                Assert.DoesNotContain(r.StderrLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
                // A forced quality must hold for the whole run; a switch midway would mix the two
                // settings in the figures and the picture.
                Assert.Contains(r.StdoutLines, l => l.StartsWith($"governor quality={q} forced=yes switches=0 ", StringComparison.Ordinal));
                // Re-sending dug cells every frame must make no garbage (it once made 1.6 KB a frame);
                // a list growing once for a new cell is all the 3D pass may allocate.
                var alloc = Assert.Single(r.StdoutLines, l => l.StartsWith("frame.render_alloc ", StringComparison.Ordinal));
                // If the field is missing the group is empty and the parse throws, so a changed
                // stats format fails the test instead of passing as zero.
                long board = long.Parse(System.Text.RegularExpressions.Regex.Match(alloc, @" board_bytes=(\d+) ").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(board < 1024, alloc);
                Assert.Matches(@"^startup\.first_frame_ms=\d+\.\d ", Assert.Single(r.StdoutLines, l => l.StartsWith("startup.", StringComparison.Ordinal)));
                // The board goes through the multisampled target only at the high quality.
                Assert.Equal(q == 0, r.StderrLines.Any(l => l.Contains("anti-aliasing target", StringComparison.Ordinal)));
                shots.Add(SKBitmap.Decode(shot));
            }
            // Looks at every third pixel in both directions. Without a visible difference, the
            // quality option might not be reaching the renderer at all.
            int differing = 0;
            for (int y = 0; y < shots[0].Height; y += 3)
            for (int x = 0; x < shots[0].Width; x += 3)
                if (shots[0].GetPixel(x, y) != shots[1].GetPixel(x, y)) differing++;
            Assert.True(differing > 500, $"only {differing} sampled pixels differ between the qualities");
        }
        finally { foreach (var b in shots) b.Dispose(); }
    }

    [XvfbFact]
    public void The_screenshot_shows_the_scene_the_right_way_round()
    {
        using var dir = new TempDir();
        var shot = dir.File("shots/shot.png");
        var r = BurrowProcess.Run(dir.Path, new[] { "--demo", "--frames", "60", "--screenshot", shot }, underXvfb: true);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(new FileInfo(shot).Length > 10_000);
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((540, 1170), (bmp.Width, bmp.Height));

        // Samples every seventh pixel both ways, 78 × 168 = 13,104 at this size. A blank or
        // single-colour picture would still pass the size check above.
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < bmp.Height; y += 7)
        for (int x = 0; x < bmp.Width; x += 7)
            colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: a flat picture");

        // Where our own camera maths puts the lopsided scene's pieces, the picture must show them.
        // The ball as the program itself logged it on the last frame.
        var line = Assert.Single(r.StderrLines, l => l.StartsWith("[info] demo ball frame=60 ", StringComparison.Ordinal));
        // Splits the line into its `name=value` words; words without exactly one equals sign, such
        // as "demo", are dropped.
        var fields = line.Split(' ').Select(f => f.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
        var ballWorld = new Vector3(float.Parse(fields["x"], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(fields["y"], System.Globalization.CultureInfo.InvariantCulture), DemoEntry.BallStart.Z - 2f);
        var marker = ProjectBoard(DemoEntry.MarkerPosition + new Vector3(0, 0, -1.2f), 540, 1170);
        var ball = ProjectBoard(ballWorld, 540, 1170);
        var m = bmp.GetPixel((int)marker.X, (int)marker.Y);
        Assert.True(m.Red > 150 && m.Green < 110 && m.Blue < 110, $"marker pixel at {marker} is {m}");
        // Columns run from 0 to 539, so 539 - x is the mirror column: 100 becomes 439. Red there
        // would mean the picture is symmetrical and the check above proves nothing about left and
        // right.
        var mirrored = bmp.GetPixel(539 - (int)marker.X, (int)marker.Y);
        Assert.False(mirrored.Red > 150 && mirrored.Green < 110, $"marker also drawn mirrored: {mirrored}");
        var b = bmp.GetPixel((int)ball.X, (int)ball.Y);
        Assert.True(b.Blue > b.Red + 60, $"ball pixel at {ball} is {b}");
        // The dug valley is high on the left: at a height where the left side is still sand, the right
        // side is open sky; above the board both sides are sky.
        float y34 = ProjectY(34f, 540, 1170), y84 = ProjectY(84f, 540, 1170);
        // Board x 4 and 36 lie equally far from the middle at 20, so a picture flipped left to
        // right would swap the sand and the sky.
        int left = (int)ProjectBoard(new Vector3(4f, 34f, 0f), 540, 1170).X, right = (int)ProjectBoard(new Vector3(36f, 34f, 0f), 540, 1170).X;
        var sandLeft = bmp.GetPixel(left, (int)y34);
        var skyRight = bmp.GetPixel(right, (int)y34);
        Assert.True(sandLeft.Red > sandLeft.Blue + 40, $"left side at y {y34} is {sandLeft}, expected sand");
        Assert.True(skyRight.Blue > skyRight.Red, $"right side at y {y34} is {skyRight}, expected sky");
        foreach (int x in new[] { left, right })
        {
            var sky = bmp.GetPixel(x, (int)y84);
            Assert.True(sky.Blue > sky.Red, $"x {x} at y {y84} is {sky}, expected sky");
        }
    }

    /// <summary>
    /// Takes the row at x 20, midway between the two sampled columns, so that one row serves both.
    /// </summary>
    static float ProjectY(float boardY, int w, int h) => ProjectBoard(new Vector3(20f, boardY, 0f), w, h).Y;

    /// <summary>Picture position (from the top left) of a board point, by the demo's camera.</summary>
    static Vector2 ProjectBoard(Vector3 board, int w, int h)
    {
        // Works on process-wide state: it sets the screen size, then starts a fresh demo scene and
        // reads its camera through `Camera.Main`. The size must be set first, since the screen
        // position depends on it.
        Screen.SetSize(w, h);
        var scene = new Scene();
        new DemoEntry().Start(scene, new GameStartOptions(null, true, false));
        scene.Frame(1f / 60f);
        // The demo was started only for its camera; this clears the audio state it may have left
        // for later tests.
        AudioSystem.Reset();
        var s = Camera.Main!.WorldToScreenPoint(board);
        // Screen points count y from the bottom and bitmap rows from the top: y 1000 at height
        // 1170 becomes row 170.
        return new Vector2(s.X, h - s.Y);
    }
}

/// <summary>
/// Covers a run stopped from outside, which must still go through its normal ending and save.
/// </summary>
public class ShutdownTests
{
    [Fact]
    public void Sigterm_ends_a_headless_run_cleanly_with_preferences_saved()
    {
        // Elsewhere the test returns early and counts as passed; it relies on the `kill` command.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // No `--frames` is given, so the signal is what has to end this run.
        foreach (var a in new[] { BurrowProcess.Dll, "--demo", "--headless", "--data-dir", dir.Path }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var lines = new List<string>();
        var running = new ManualResetEventSlim();
        // Called on another thread while the test waits, hence the lock around `lines`. A null
        // `Data` marks the end of the stream.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            // The demo's ball line shows that frames are running, so the signal lands in the main
            // loop and not during startup.
            if (e.Data.Contains("demo ball")) running.Set();
        };
        p.BeginErrorReadLine();
        // Drains stdout, because a child that fills a redirected pipe nobody reads would block.
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(running.Wait(60_000), "the run never got going");
        // `Process.Kill` would send SIGKILL, which a program cannot handle, so the external
        // command sends SIGTERM.
        System.Diagnostics.Process.Start("kill", new[] { "-TERM", p.Id.ToString() })!.WaitForExit();
        Assert.True(p.WaitForExit(30_000), "SIGTERM did not end the run");
        // The timed wait can return before the last stderr lines are delivered. This call without
        // a timeout also waits for the end of the stream, and the closing log line checked below
        // may be among them.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        lock (lines) Assert.Contains(lines, l => l.StartsWith("[info] headless run ended after ", StringComparison.Ordinal));
        Assert.Contains("demo.runs", File.ReadAllText(Path.Combine(dir.Path, "preferences.json")));
    }
}
