using System.Globalization;
using Burrow.Engine;

namespace Burrow;

/// <summary>A malformed input script: the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted touch reports for end-to-end runs: one report per line, "frame finger phase x y", with the
/// frame counted from 0 and the position in window pixels from the top left. A key line,
/// "frame key NAME down|up|press", holds a key from that frame on, lets it go, or presses it once
/// (NAME as the game knows it: LeftAlt, Escape, R …). Lines starting with '#' and blank lines are
/// skipped. The reports of a frame are handed to the input before that frame runs, in file order.
/// </summary>
public sealed class InputScript
{
    public readonly record struct Report(int Frame, int Finger, TouchPhase Phase, float X, float Y);
    public enum KeyAction { Down, Up, Press }
    public readonly record struct KeyReport(int Frame, Key Key, KeyAction Action);

    readonly Report[] reports;
    readonly KeyReport[] keys;
    int next, nextKey;

    public IReadOnlyList<Report> Reports => reports;
    public IReadOnlyList<KeyReport> Keys => keys;

    InputScript(Report[] reports, KeyReport[] keys) { this.reports = reports; this.keys = keys; }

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
        var keyList = new List<KeyReport>();
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var key = ParseKeyLine(line);
            if (key != null) { keyList.Add(key.Value); continue; }
            list.Add(ParseLine(line) ?? throw new InputScriptException(
                $"{fileName}:{n + 1}: malformed input line '{line}' (expected: frame finger began|moved|stationary|ended|cancelled x y, or frame key NAME down|up|press)"));
        }
        // Stable: reports of one frame keep their file order even if frames are out of order.
        var sorted = list.Select((r, i) => (r, i)).OrderBy(p => p.r.Frame).ThenBy(p => p.i).Select(p => p.r).ToArray();
        var sortedKeys = keyList.Select((r, i) => (r, i)).OrderBy(p => p.r.Frame).ThenBy(p => p.i).Select(p => p.r).ToArray();
        return new InputScript(sorted, sortedKeys);
    }

    static KeyReport? ParseKeyLine(string line)
    {
        var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (f.Length != 4 || !f[1].Equals("key", StringComparison.OrdinalIgnoreCase)) return null;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)) return null;
        if (!Enum.TryParse<Key>(f[2], ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key) || char.IsDigit(f[2][0])) return null;
        KeyAction? action = f[3].ToLowerInvariant() switch { "down" => KeyAction.Down, "up" => KeyAction.Up, "press" => KeyAction.Press, _ => null };
        return action == null ? null : new KeyReport(frame, key, action.Value);
    }

    static Report? ParseLine(string line)
    {
        var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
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

    /// <summary>Queues the reports of <paramref name="frame"/> (and any skipped earlier ones) into the input.</summary>
    public void QueueFrame(long frame, Input input)
    {
        while (next < reports.Length && reports[next].Frame <= frame)
        {
            var r = reports[next++];
            input.QueueTouchFromTop(r.Finger, r.Phase, r.X, r.Y);
        }
        while (nextKey < keys.Length && keys[nextKey].Frame <= frame)
        {
            var k = keys[nextKey++];
            if (k.Action == KeyAction.Press) input.QueueKey(k.Key);
            else input.SetKeyHeld(k.Key, k.Action == KeyAction.Down);
        }
    }

    /// <summary>Frame of the last report, or -1 for an empty script.</summary>
    public int LastFrame => Math.Max(reports.Length == 0 ? -1 : reports[^1].Frame, keys.Length == 0 ? -1 : keys[^1].Frame);
}
