/*
 * Feeds text scripts of touches and keys through `InputScript.Parse`, then plays them into a scene
 * by calling `QueueFrame` before `Scene.Frame` for the same frame number. The input state read
 * after each frame is compared with a full expected list, so late, missing or extra events fail.
 * The remaining tests cover malformed lines, both from the parser and as exit codes of `Main`.
 */
using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.App;

public class InputScriptTests
{
    [Fact]
    public void Reports_reach_the_input_before_their_frame_in_file_order()
    {
        // A touch line is frame, finger, phase, x, y. The odd spacing, the upper-case phase and
        // the double-l "cancelled" are deliberate variants that must parse.
        var script = InputScript.Parse(new[]
        {
            "# a drag with a second finger",
            "",
            "  2 0 began 100 200",
            "2 1 began 300 400   ",
            "3 0 MOVED 110.5 190.25",
            "3 1 stationary 300 400",
            "4 1 cancelled 300 400",
            "5 0 ended 120 180",
            "1 0 began 5 5",      // out of order: still runs on its own frame
            "1 0 ended 5 5",
        }, "drag.txt");
        // Ten lines less the comment and the blank leave 8 reports. The last frame is the highest
        // number, 5, not the 1 on the final line.
        Assert.Equal(8, script.Reports.Count);
        Assert.Equal(5, script.LastFrame);

        // Scripts count y from the top, touches from the bottom, so the height enters the expected
        // values: 1170 - 200 = 970.
        Screen.SetSize(540, 1170);
        var scene = new Scene();
        var seen = new List<(long frame, int finger, TouchPhase phase, Vector2 pos)>();
        // Frames 0 and 6 have no reports and must add nothing to the list.
        for (long frame = 0; frame < 7; frame++)
        {
            script.QueueFrame(frame, scene.Input);
            scene.Frame(1f / 60f);
            foreach (var t in scene.Input.Touches) seen.Add((frame, t.FingerId, t.Phase, t.Position));
        }
        Assert.Equal(new[]
        {
            (1L, 0, TouchPhase.Began, new Vector2(5, 1165)),
            (1L, 0, TouchPhase.Ended, new Vector2(5, 1165)),
            (2L, 0, TouchPhase.Began, new Vector2(100, 970)),
            (2L, 1, TouchPhase.Began, new Vector2(300, 770)),
            (3L, 0, TouchPhase.Moved, new Vector2(110.5f, 979.75f)),
            (3L, 1, TouchPhase.Stationary, new Vector2(300, 770)),
            (4L, 1, TouchPhase.Canceled, new Vector2(300, 770)),
            (5L, 0, TouchPhase.Ended, new Vector2(120, 990)),
        }, seen);
    }

    [Fact]
    public void Key_lines_hold_release_and_press_keys_from_their_frame_on()
    {
        var script = InputScript.Parse(new[] { "1 key LeftAlt down", "3 key leftalt up", "2 key Escape press", "2 0 began 5 5" }, "keys.txt");
        Assert.Equal(3, script.Keys.Count);
        // Taken from the "up" on frame 3, though it is not the last line.
        Assert.Equal(3, script.LastFrame);
        var scene = new Scene();
        var seen = new List<(bool alt, bool esc)>();
        for (long frame = 0; frame < 5; frame++)
        {
            script.QueueFrame(frame, scene.Input);
            scene.Frame(1f / 60f);
            seen.Add((scene.Input.AltHeld, scene.Input.GetKeyDown(Key.Escape)));
        }
        // Alt is held on frames 1 and 2 and is already up on frame 3; Escape counts as pressed on
        // frame 2 alone.
        Assert.Equal(new[] { (false, false), (true, false), (true, true), (false, false), (false, false) }, seen);
    }

    [Theory]
    [InlineData("0 key Nope down")]
    [InlineData("0 key LeftAlt hold")]
    [InlineData("0 key 5 down")]
    [InlineData("0 key None press")]
    [InlineData("x key LeftAlt down")]
    [InlineData("0 0 began 10")]
    [InlineData("0 0 began 10 20 30")]
    [InlineData("zero 0 began 10 20")]
    [InlineData("-1 0 began 10 20")]
    [InlineData("0 -2 began 10 20")]
    [InlineData("0 0 pressed 10 20")]
    [InlineData("0 0 began ten 20")]
    [InlineData("0 0 began 10 NaN")]
    [InlineData("0 0 began 10 1e999")]
    public void A_malformed_line_names_the_file_and_the_line(string bad)
    {
        // The bad line comes third, so the expected number 3 shows that counting starts at 1 and
        // includes comment lines.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(new[] { "# header", "0 0 began 1 2", bad }, "touches.txt"));
        Assert.StartsWith("touches.txt:3: malformed input line", e.Message);
    }

    [Fact]
    public void Main_exits_2_for_a_malformed_or_missing_script()
    {
        using var dir = new TempDir();
        var file = dir.File("bad.txt");
        File.WriteAllLines(file, new[] { "0 0 began 10 20", "1 0 wiggle 10 20" });
        var err = new StringWriter();
        // `Main` runs inside the test process, where `Console.Error` is shared, so the old writer
        // is put back even if a call throws.
        var old = Console.Error;
        Console.SetError(err);
        int bad, missing;
        try
        {
            bad = Burrow.Program.Main(new[] { "--headless", "--input", file });
            missing = Burrow.Program.Main(new[] { "--headless", "--input", dir.File("none.txt") });
        }
        finally { Console.SetError(old); }
        Assert.Equal(2, bad);
        Assert.Equal(2, missing);
        Assert.Contains($"{file}:2: malformed input line '1 0 wiggle 10 20'", err.ToString());
        Assert.Contains("cannot read input script", err.ToString());
    }
}
