using System.Globalization;
using System.Numerics;

namespace Burrow.Levels;

/// <summary>One authored stroke: a polyline in world units, the steps to wait before it, and how fast it is dug.</summary>
public sealed record AuthoredStroke(IReadOnlyList<Vector2> Points, int Wait, float Speed);

/// <summary>A strokes file could not be read: the message names the line.</summary>
public sealed class StrokesFileException(string message) : Exception(message);

/// <summary>
/// The strokes an author writes for a level, one stroke per line:
/// <c>[wait=STEPS] [speed=UNITS_PER_STEP] x,y x,y …</c> in world units (x right, y up). A stroke is
/// dug at 0.5 units per step unless it says otherwise, after waiting the given physics steps (0 when
/// not given) from the end of the stroke before it. Blank lines and lines starting with # are skipped.
/// </summary>
public static class StrokesFile
{
    public const float DefaultSpeed = 0.5f;
    public const int MaxWait = 60 * 60;

    public static List<AuthoredStroke> Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StrokesFileException($"{path}: cannot read ({e.Message})");
        }
        return Parse(lines, path);
    }

    public static List<AuthoredStroke> Parse(IReadOnlyList<string> lines, string name = "strokes")
    {
        var strokes = new List<AuthoredStroke>();
        for (int n = 0; n < lines.Count; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string at = $"{name}:{n + 1}";
            int wait = 0;
            float speed = DefaultSpeed;
            var points = new List<Vector2>();
            foreach (var token in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                if (token.StartsWith("wait=", StringComparison.Ordinal))
                {
                    if (!int.TryParse(token.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out wait) || wait > MaxWait)
                        throw new StrokesFileException($"{at}: bad wait '{token}' (whole steps from 0 to {MaxWait})");
                }
                else if (token.StartsWith("speed=", StringComparison.Ordinal))
                {
                    if (!float.TryParse(token.AsSpan(6), NumberStyles.Float, CultureInfo.InvariantCulture, out speed) || !(speed >= 0.05f && speed <= 3f))
                        throw new StrokesFileException($"{at}: bad speed '{token}' (units per step from 0.05 to 3)");
                }
                else
                {
                    var xy = token.Split(',');
                    if (xy.Length != 2
                        || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                        || !float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1000f || MathF.Abs(y) > 1000f)
                        throw new StrokesFileException($"{at}: bad point '{token}' (expected x,y in world units)");
                    points.Add(new Vector2(x, y));
                }
            }
            if (points.Count == 0) throw new StrokesFileException($"{at}: a stroke needs at least one point");
            strokes.Add(new AuthoredStroke(points, wait, speed));
        }
        if (strokes.Count == 0) throw new StrokesFileException($"{name}: no strokes");
        return strokes;
    }
}
