using System.Globalization;
using Burrow.Engine;

namespace Burrow;

/// <summary>A malformed input script: the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted input for end-to-end runs: one report per line, either a touch "frame finger phase x y",
/// with the position in window pixels from the top left, or a key "frame key NAME down|up" (NAME as
/// the engine names keys: Z, Delete, Control, Shift, Tab, Left, …; a key stays held from down to up).
/// Frames count from 0. Lines starting with '#' and blank lines are skipped. The reports of a frame
/// are handed to the input before that frame runs, in file order.
/// </summary>
public sealed class InputScript
{
    /// <summary>One report: a touch, or (when <see cref="Key"/> is not None) a key going down or up.</summary>
    public readonly record struct Report(int Frame, int Finger, TouchPhase Phase, float X, float Y, Key Key = Key.None, bool Down = false);

    readonly Report[] reports;
    int next;

    public IReadOnlyList<Report> Reports => reports;

    InputScript(Report[] reports) { this.reports = reports; }

    public static InputScript Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: cannot read input script: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static InputScript Parse(IReadOnlyList<string> lines, string fileName)
    {
        var list = new List<Report>();
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            list.Add(ParseLine(line) ?? throw new InputScriptException(
                $"{fileName}:{n + 1}: malformed input line '{line}' (expected: frame finger began|moved|stationary|ended|cancelled x y, or frame key NAME down|up)"));
        }
        // Stable: reports of one frame keep their file order even if frames are out of order.
        var sorted = list.Select((r, i) => (r, i)).OrderBy(p => p.r.Frame).ThenBy(p => p.i).Select(p => p.r).ToArray();
        return new InputScript(sorted);
    }

    static Report? ParseLine(string line)
    {
        var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length == 4 && f[1].Equals("key", StringComparison.OrdinalIgnoreCase)) return ParseKeyLine(f);
        if (f.Length != 5) return null;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return null;
        if (!int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int finger)) return null;
        TouchPhase? phase = f[2].ToLowerInvariant() switch
        {
            "began" => TouchPhase.Began,
            "moved" => TouchPhase.Moved,
            "stationary" => TouchPhase.Stationary,
            "ended" => TouchPhase.Ended,
            "cancelled" or "canceled" => TouchPhase.Canceled,
            _ => null,
        };
        if (phase == null) return null;
        const NumberStyles num = NumberStyles.Float;
        if (!float.TryParse(f[3], num, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return null;
        if (!float.TryParse(f[4], num, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) return null;
        return new Report(frame, finger, phase.Value, x, y);
    }

    static Report? ParseKeyLine(string[] f)
    {
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return null;
        // Names only: a number would pass Enum.TryParse as any value.
        if (f[2].Length == 0 || !char.IsLetter(f[2][0]) || !Enum.TryParse<Key>(f[2], ignoreCase: true, out var key) || key == Key.None) return null;
        bool? down = f[3].ToLowerInvariant() switch { "down" => true, "up" => false, _ => null };
        if (down == null) return null;
        return new Report(frame, 0, TouchPhase.Began, 0, 0, key, down.Value);
    }

    /// <summary>Queues the reports of <paramref name="frame"/> (and any skipped earlier ones) into the input.</summary>
    public void QueueFrame(long frame, Input input)
    {
        while (next < reports.Length && reports[next].Frame <= frame)
        {
            var r = reports[next++];
            if (r.Key != Key.None) input.QueueKeyState(r.Key, r.Down);
            else input.QueueTouchFromTop(r.Finger, r.Phase, r.X, r.Y);
        }
    }

    /// <summary>Frame of the last report, or -1 for an empty script.</summary>
    public int LastFrame => reports.Length == 0 ? -1 : reports[^1].Frame;
}
