/*
 * Checks how command lines become options and how mistakes in them are reported. Most tests hand
 * an argument array straight to CommandLine.Parse and compare the resulting options, or the
 * message of the UsageException it throws. The rest call Burrow.Program.Main inside the test
 * process, with a console stream swapped for a StringWriter, to check the exit code and the
 * printed text. Those tests put the stream back in a finally block, because the console is shared
 * by the whole process.
 */
using Xunit;

namespace Burrow.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The options must also be allowed together: --launcher is accepted only because --dev is
        // present, and --screenshot rules out --headless.
        var o = CommandLine.Parse(new[]
        {
            "--data-dir", "/tmp/x", "--size", "1080x2340", "--frames", "120", "--screenshot", "/tmp/s.png",
            "--input", "touches.txt", "--level", "1003", "--stats", "--dev", "--no-msaa", "--today", "2026-12-31", "--launcher",
        });
        Assert.Equal(Command.Run, o.Command);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal((1080, 2340), (o.Width, o.Height));
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.Equal("touches.txt", o.InputFile);
        Assert.Equal(1003, o.LevelId);
        Assert.Equal("2026-12-31", o.Today);
        // No argument names FixedFrameTime; the parser derives it from the others. With no
        // arguments at all it stays false.
        Assert.True(o.Stats && o.Dev && o.NoMsaa && o.FixedFrameTime && o.Launcher);
        Assert.False(o.Headless);
    }

    [Fact]
    public void Defaults_and_subcommands()
    {
        var o = CommandLine.Parse(Array.Empty<string>());
        Assert.Equal((540, 1170), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.Today);
        Assert.False(o.FixedFrameTime);

        // A value may be joined to its option with an equals sign, so --frames=5 must read the
        // same as --frames 5.
        Assert.True(CommandLine.Parse(new[] { "--headless", "--frames=5" }) is { Headless: true, Frames: 5, FixedFrameTime: true });
        Assert.Equal(Command.VerifyLevels, CommandLine.Parse(new[] { "verify-levels" }).Command);
        var v = CommandLine.Parse(new[] { "verify-levels", "1003", "1020", "--data-dir", "d" });
        Assert.Equal((Command.VerifyLevels, "d"), (v.Command, v.DataDir));
        Assert.Equal(new[] { 1003, 1020 }, v.LevelIds);
        Assert.False(v.Second);
        // --second takes no value: the 1010 after it must land in LevelIds and not be swallowed by
        // the option.
        var second = CommandLine.Parse(new[] { "verify-levels", "--second", "1010", "--content", "c" });
        Assert.Equal((Command.VerifyLevels, true, "c"), (second.Command, second.Second, second.ContentDir));
        Assert.Equal(new[] { 1010 }, second.LevelIds);
        var r = CommandLine.Parse(new[] { "record", "1003", "strokes.txt", "--content", "c" });
        Assert.Equal((Command.Record, "strokes.txt", "c"), (r.Command, r.StrokesFile, r.ContentDir));
        Assert.Equal(new[] { 1003 }, r.LevelIds);
        var g = CommandLine.Parse(new[] { "gallery", "--screenshot", "out.png" });
        Assert.Equal((Command.Gallery, "out.png"), (g.Command, g.ScreenshotPath));
        var a = CommandLine.Parse(new[] { "gallery-audio", "sounds" });
        Assert.Equal((Command.GalleryAudio, "sounds"), (a.Command, a.AudioDir));
        // The editor opens wide unless told otherwise, on a level or on its menu.
        var e = CommandLine.Parse(new[] { "edit", "1003" });
        Assert.Equal((Command.Edit, 1003, Options.EditWidth, Options.EditHeight), (e.Command, e.LevelId, e.Width, e.Height));
        var m = CommandLine.Parse(new[] { "edit", "--size", "540x1170" });
        // Without a level id LevelId stays null, and the cast gives the expected tuple the same
        // nullable type. An explicit --size replaces the editor's own default width.
        Assert.Equal((Command.Edit, (int?)null, 540), (m.Command, m.LevelId, m.Width));
        // --version decides the command even when a valid option comes before it.
        Assert.Equal(Command.Version, CommandLine.Parse(new[] { "--size", "600x900", "--version" }).Command);
    }

    /// <summary>
    /// A null quality means that no argument chose one. --no-msaa alone yields quality 1, but an
    /// explicit --quality 0 after it wins and also turns NoMsaa off, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0, "--quality", "0")]
    [InlineData(1, "--quality=1")]
    [InlineData(1, "--no-msaa")]
    [InlineData(0, "--no-msaa", "--quality", "0")]
    public void Quality_is_left_to_the_governor_unless_given(int? quality, params string[] args)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal(quality, o.Quality);
        // A null quality compares as false here, so NoMsaa must be off when nothing was given.
        Assert.Equal(quality == 1, o.NoMsaa);
    }

    [Fact]
    public void Version_prints_the_stamped_version_and_build_number()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        // The finally restores the console even if Main throws; otherwise later output in this
        // process would go to the StringWriter.
        try { code = Burrow.Program.Main(new[] { "--version" }); }
        finally { Console.SetOut(old); }
        Assert.Equal(0, code);
        Assert.Matches(@"^Burrow \d+\.\d+\.\d+ \(\d+\)$", output.ToString().Trim());
        // The pattern above would accept 0.0.0 as well, so the unstamped value has to be ruled out
        // separately.
        Assert.NotEqual("0.0.0", Burrow.Game.BuildSettings.Stamped.Version);
    }

    /// <summary>
    /// Each row gives the start of the expected message, then the arguments. A following word with
    /// two dashes is not taken as a value, so --size --headless reports a missing one, whereas
    /// --frames -3 does take -3 and rejects it as a bad value.
    /// </summary>
    [Theory]
    [InlineData("unknown option: --frobnicate", "--frobnicate")]
    [InlineData("unknown option: -x", "-x")]
    [InlineData("bad value for --size: '540'", "--size", "540")]
    [InlineData("bad value for --size: '0x100'", "--size", "0x100")]
    [InlineData("bad value for --size: 'widexhigh'", "--size", "widexhigh")]
    [InlineData("bad value for --size: '540x-1170'", "--size", "540x-1170")]
    [InlineData("bad value for --size: '99999x100'", "--size", "99999x100")]
    [InlineData("option --size needs a value", "--size")]
    [InlineData("option --size needs a value", "--size", "--headless")]
    [InlineData("bad value for --frames: '0'", "--frames", "0")]
    [InlineData("bad value for --frames: '-3'", "--frames", "-3")]
    [InlineData("bad value for --frames: '1.5'", "--frames", "1.5")]
    [InlineData("bad value for --level: 'first'", "--level", "first")]
    [InlineData("bad value for --quality: '2'", "--quality", "2")]
    [InlineData("option --quality needs a value", "--quality")]
    [InlineData("option --headless takes no value", "--headless=yes")]
    [InlineData("bad value for --today: '2026-13-01'", "--today", "2026-13-01")]
    [InlineData("bad value for --today: '24.12.2026'", "--today", "24.12.2026")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("unknown command: play", "play")]
    [InlineData("record needs a level id and a strokes file", "record", "1003")]
    [InlineData("record needs a level id and a strokes file", "record")]
    [InlineData("unexpected argument: level", "record", "level", "strokes.txt")]
    [InlineData("unexpected argument: more", "record", "1003", "strokes.txt", "more")]
    [InlineData("unexpected argument: again", "verify-levels", "again")]
    [InlineData("--second belongs to verify-levels", "record", "1003", "s.txt", "--second")]
    [InlineData("gallery needs --screenshot PATH", "gallery")]
    [InlineData("--launcher is a development tool: it needs --dev", "--launcher")]
    [InlineData("gallery-audio needs a folder", "gallery-audio")]
    [InlineData("bad value for edit: 'first'", "edit", "first")]
    [InlineData("unexpected argument: 1004", "edit", "1003", "1004")]
    public void Mistakes_are_named(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        // Only the start is compared, so a message may go on to add a hint, provided it stays on
        // one line.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Through Main the same mistakes must end in exit code 2, not in an exception reaching the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--size", "big")]
    [InlineData("--frames", "0")]
    public void Main_exits_2_with_the_message_and_the_usage(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Burrow.Program.Main(args); }
        finally { Console.SetError(old); }
        Assert.Equal(2, code);
        var lines = err.ToString().Split('\n');
        // The first line must name the offending option: for --size big, args[0] is --size. The
        // usage text may come anywhere in the output.
        Assert.Contains(args[0], lines[0]);
        Assert.Contains("usage: Burrow [options]", err.ToString());
    }
}
