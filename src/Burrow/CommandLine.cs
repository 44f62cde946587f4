/*
 * Turns the program's arguments into one immutable Options record, or throws UsageException with a
 * one-line message. Parse walks the arguments once from left to right, replacing its record with a
 * changed copy at each option, while ParseInt, ParseSize, NonEmpty and IsLevelId check single
 * values. The first bare word picks the command and later bare words become that command's own
 * arguments, so options may stand before, between or after them. Rules that join several options
 * are therefore tested only after the loop, when the whole line is known.
 */
using System.Globalization;

namespace Burrow;

/// <summary>What the program was asked to do.</summary>
public enum Command { Run, Gallery, GalleryAudio, VerifyLevels, Record, Edit, Help, Version }

/// <summary>The parsed command line.</summary>
public sealed record Options
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 1170;
    /// <summary>
    /// Both bounds are inclusive and apply to width and height separately in ParseSize, which also
    /// quotes them in its error message.
    /// </summary>
    public const int MinSize = 120;
    public const int MaxSize = 16384;
    /// <summary>Window size of the level editor unless --size says otherwise.</summary>
    public const int EditWidth = 1200, EditHeight = 1000;

    /// <summary>
    /// Run has no word of its own on the command line: it is what remains when no bare word is
    /// given.
    /// </summary>
    public Command Command { get; init; } = Command.Run;
    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    /// <summary>
    /// Tells an explicit --size 540x1170 from the untouched default of the same numbers, so that
    /// the editor's larger default replaces only the latter.
    /// </summary>
    public bool SizeGiven { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? InputFile { get; init; }
    /// <summary>
    /// Filled by --level, which accepts 0, or by the bare number after edit, which starts at 1;
    /// null when neither is given.
    /// </summary>
    public int? LevelId { get; init; }
    /// <summary>The day the daily puzzle takes as today ("yyyy-MM-dd"); null reads the local clock.</summary>
    public string? Today { get; init; }
    public bool Stats { get; init; }
    public bool Dev { get; init; }
    /// <summary>The developer launcher before the game (development builds only).</summary>
    public bool Launcher { get; init; }
    /// <summary>A quality level fixed for the run (0 high, 1 low); null lets the frame-rate governor choose.</summary>
    public int? Quality { get; init; }
    /// <summary>No anti-aliasing: the low quality forced (the older name of --quality 1).</summary>
    public bool NoMsaa => Quality == 1;
    /// <summary>The platform's demonstration scene instead of the game.</summary>
    public bool Demo { get; init; }
    /// <summary>The folder argument of gallery-audio.</summary>
    public string? AudioDir { get; init; }
    /// <summary>The level ids of verify-levels (none: every shipped level) or the one level of record.</summary>
    public IReadOnlyList<int> LevelIds { get; init; } = Array.Empty<int>();
    /// <summary>The strokes file of record.</summary>
    public string? StrokesFile { get; init; }
    /// <summary>Where record writes its solution, and where verify-levels --second reads the second strokes (the repository's content folder when not given).</summary>
    public string? ContentDir { get; init; }
    /// <summary>verify-levels checks the levels' second solutions (content/strokes/second) instead of the shipped ones.</summary>
    public bool Second { get; init; }

    /// <summary>Frames last exactly 1/60 s of game time (no window, or scripted touches).</summary>
    public bool FixedFrameTime => Headless || InputFile != null;
}

/// <summary>A command-line mistake: the message is one line, printed with the usage.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Parse does not read this text, so an option added to its switch has to be described here by
    /// hand.
    /// </summary>
    public const string Usage =
        """
        usage: Burrow [options]
               Burrow gallery --screenshot PATH
               Burrow gallery-audio DIR
               Burrow verify-levels [LEVEL_ID...] [--data-dir DIR]
               Burrow verify-levels --second [LEVEL_ID...] [--content DIR]
               Burrow record LEVEL_ID STROKES_FILE [--content DIR]
               Burrow edit [LEVEL_ID] [options]

        options:
          --data-dir DIR      keep the database, preferences, log and analytics in DIR
          --size WxH          window (or headless screen) size, default 540x1170
          --frames N          quit after N frames
          --screenshot PATH   save the last frame as PNG before quitting
          --headless          no window; every frame lasts exactly 1/60 s of game time
          --input FILE        scripted input, one per line: frame finger phase x y,
                              or frame key NAME down|up|press
          --level ID          start straight into a level
          --today yyyy-MM-dd  the day the daily puzzle takes as today (default: the local clock)
          --stats             print frame-time figures at exit
          --dev               development build (all stages open, admin tools)
          --launcher          with --dev: the developer launcher before the game
          --quality 0|1       fix the quality: 0 high (anti-aliasing, full lighting), 1 low;
                              without it the frame rate chooses
          --no-msaa           the same as --quality 1
          --demo              the platform's demonstration scene instead of the game
          --content DIR       (record) the content folder to write the solution into;
                              (verify-levels --second) the one to read strokes/second from
          --second            (verify-levels) record and check the second solutions
                              in content/strokes/second instead of the shipped ones
          --version           print the version and stop
          --help              this text
        """;

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> on any mistake.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // Options has init-only properties, so each step below assigns a changed copy back to o; a
        // with expression whose result is dropped would lose the option.
        var o = new Options();
        // Needed because Command.Run is also the default: o.Command alone cannot show whether a
        // command word has already been read.
        bool commandSeen = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Declared inside the loop so that it is null again for each argument; the two local
            // functions below capture it together with arg and i.
            string? inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                // Only the first equals sign splits, so --data-dir=a=b gives the option --data-dir
                // and the value a=b. From here on arg is the bare option name, which the switch
                // and the error messages rely on.
                if (eq > 0) { inlineValue = arg[(eq + 1)..]; arg = arg[..eq]; }
            }

            // Has a side effect: when the value is a separate argument it moves i onto it, and the
            // loop's own i++ then steps past. Call it once per option, since a second call would
            // swallow the following argument.
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                // A following option is not taken as the value, so --screenshot --headless reports
                // a missing value. A value that really starts with two dashes can still be given
                // as --screenshot=--name.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"option {arg} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                // Makes --headless=1 an error instead of silently ignoring the 1; each switch
                // without a value calls this before it takes effect.
                if (inlineValue != null) throw new UsageException($"option {arg} takes no value");
            }

            switch (arg)
            {
                case "--help" or "-h":
                    NoValue();
                    // Returns at once, so later arguments are not read and the checks after the
                    // loop are skipped: record --help works without a level id. A mistake standing
                    // before it has already thrown.
                    return o with { Command = Command.Help };
                case "--version":
                    NoValue();
                    return o with { Command = Command.Version };
                case "--data-dir":
                    o = o with { DataDir = NonEmpty(arg, Value()) };
                    break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--frames":
                    o = o with { Frames = ParseInt(arg, Value(), 1, int.MaxValue) };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = NonEmpty(arg, Value()) };
                    break;
                case "--headless":
                    NoValue();
                    o = o with { Headless = true };
                    break;
                case "--input":
                    o = o with { InputFile = NonEmpty(arg, Value()) };
                    break;
                case "--level":
                    o = o with { LevelId = ParseInt(arg, Value(), 0, int.MaxValue) };
                    break;
                case "--today":
                {
                    string day = Value();
                    // The day is parsed only to check it; the text itself is what Options carries
                    // on.
                    if (!Burrow.Game.DailyCalendar.TryParse(day, out _))
                        throw new UsageException($"bad value for --today: '{day}' (expected a day written yyyy-MM-dd, e.g. 2026-12-24)");
                    o = o with { Today = day };
                    break;
                }
                case "--stats":
                    NoValue();
                    o = o with { Stats = true };
                    break;
                case "--dev":
                    NoValue();
                    o = o with { Dev = true };
                    break;
                case "--launcher":
                    NoValue();
                    o = o with { Launcher = true };
                    break;
                case "--quality":
                    o = o with { Quality = ParseInt(arg, Value(), 0, 1) };
                    break;
                case "--no-msaa":
                    NoValue();
                    // Writes the same property as --quality, so when both are given the later one
                    // wins.
                    o = o with { Quality = 1 };
                    break;
                case "--demo":
                    NoValue();
                    o = o with { Demo = true };
                    break;
                case "--content":
                    o = o with { ContentDir = NonEmpty(arg, Value()) };
                    break;
                case "--second":
                    NoValue();
                    o = o with { Second = true };
                    break;
                default:
                    // Catches single-dash words as well, so a bare -5 is reported as an unknown
                    // option and never reaches the level id tests below.
                    if (arg.StartsWith('-')) throw new UsageException($"unknown option: {arg}");
                    if (commandSeen)
                    {
                        if (o.Command == Command.GalleryAudio && o.AudioDir == null) { o = o with { AudioDir = arg }; break; }
                        // Ids collect in the order given, repeats included. A word that is not a
                        // positive whole number falls through to the unexpected-argument error.
                        if (o.Command == Command.VerifyLevels && IsLevelId(arg, out int vid)) { o = o with { LevelIds = o.LevelIds.Append(vid).ToArray() }; break; }
                        // The order is fixed: the id must come first, and only once it is stored
                        // does the next line accept a word as the strokes file. In record 12 13
                        // the 13 is thus a file name.
                        if (o.Command == Command.Record && o.LevelIds.Count == 0 && IsLevelId(arg, out int rid)) { o = o with { LevelIds = new[] { rid } }; break; }
                        if (o.Command == Command.Record && o.LevelIds.Count == 1 && o.StrokesFile == null) { o = o with { StrokesFile = arg }; break; }
                        // Takes the number only while LevelId is unset: --level 7 edit 5 rejects
                        // the 5, whereas edit 5 --level 7 ends with 7.
                        if (o.Command == Command.Edit && o.LevelId == null) { o = o with { LevelId = ParseInt("edit", arg, 1, int.MaxValue) }; break; }
                        throw new UsageException($"unexpected argument: {arg}");
                    }
                    commandSeen = true;
                    o = o with
                    {
                        Command = arg switch
                        {
                            "gallery" => Command.Gallery,
                            "gallery-audio" => Command.GalleryAudio,
                            "verify-levels" => Command.VerifyLevels,
                            "record" => Command.Record,
                            "edit" => Command.Edit,
                            _ => throw new UsageException($"unknown command: {arg}"),
                        },
                    };
                    break;
            }
        }

        if (o.Command == Command.GalleryAudio && o.AudioDir == null)
            throw new UsageException("gallery-audio needs a folder: gallery-audio DIR");
        if (o.Command == Command.Record && (o.LevelIds.Count == 0 || o.StrokesFile == null))
            throw new UsageException("record needs a level id and a strokes file: record LEVEL_ID STROKES_FILE");
        if (o.Command == Command.Gallery && o.ScreenshotPath == null)
            throw new UsageException("gallery needs --screenshot PATH");
        if (o.Second && o.Command != Command.VerifyLevels)
            throw new UsageException("--second belongs to verify-levels: verify-levels --second [LEVEL_ID...]");
        if (o.Launcher && !o.Dev)
            throw new UsageException("--launcher is a development tool: it needs --dev");
        // The editor wants room beside the board for its palette and property panel.
        if (o.Command == Command.Edit && !o.SizeGiven) o = o with { Width = Options.EditWidth, Height = Options.EditHeight };
        // The or joins the two command patterns before the && applies, so the test reads as (Run
        // or Edit) and headless and screenshot. Other commands pass it.
        if (o.Command is Command.Run or Command.Edit && o.Headless && o.ScreenshotPath != null)
            throw new UsageException("--screenshot needs a window: it cannot be combined with --headless");
        return o;
    }

    /// <summary>
    /// Returns false instead of throwing, unlike ParseInt, so that Parse can go on to its next rule
    /// for the word. Zero is refused.
    /// </summary>
    static bool IsLevelId(string text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>
    /// Value() lets --data-dir= through as an empty string; this is where empty or blank text is
    /// refused. Accepted text is returned untrimmed.
    /// </summary>
    static string NonEmpty(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"option {option} needs a value") : value;

    static int ParseInt(string option, string text, int min, int max)
    {
        // NumberStyles.None permits digits only, so signs, spaces and separators fail, as does a
        // number too large for int. The upper limit is named only when it is a real one: --quality
        // 2 reports "from 0 to 1", --frames 0 just "from 1".
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
            throw new UsageException($"bad value for {option}: '{text}' (expected a whole number from {min}{(max < int.MaxValue ? $" to {max}" : "")})");
        return v;
    }

    /// <summary>"540x1170" to (540, 1170).</summary>
    public static (int width, int height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // Exactly two parts are required: 540x1170 gives 540 and 1170, while 540x fails on its
        // empty second part and 1x2x3 on the count. The && chain also ensures w and h are assigned
        // before their ranges are tested.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= Options.MinSize and <= Options.MaxSize && h is >= Options.MinSize and <= Options.MaxSize)
            return (w, h);
        throw new UsageException($"bad value for --size: '{text}' (expected WxH from {Options.MinSize} to {Options.MaxSize}, e.g. 540x1170)");
    }
}
