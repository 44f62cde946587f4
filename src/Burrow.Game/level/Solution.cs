/*
 * Holds a recorded solution in memory and converts it to and from JSON text. A solution is an
 * ordered list of sections, each with frames of piece motion followed by the finger path of one
 * stroke; SolutionPlayer replays the frames one per physics step and then lets the player trace
 * the path. Coordinates and angles are kept as whole hundredths, so they pass through the text
 * without rounding. Reading tolerates damaged input by dropping or emptying the bad element and
 * noting its path, while writing puts out the full structure in a fixed order.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Burrow.Game;

/// <summary>
/// The numbers are what the JSON stores, so renumbering a member changes the meaning of solutions
/// already saved.
/// </summary>
public enum PlaybackItem { ball = 0, obstacle = 1 }

/// <summary>
/// Stored by number like the item kind. ReadPlayback drops an entry whose number is not defined
/// here, so removing a member makes older recordings lose those entries.
/// </summary>
public enum PlaybackAction { Default = 0, Explode = 1, EnterBasket = 2, Bump = 3, PowerUp = 4 }

/// <summary>One change of one physics step: a pose or an event of a ball or an obstacle.</summary>
public sealed class SolutionPlayback
{
    public PlaybackItem item;
    /// <summary>Ball index or obstacle index, in the order of the level's lists.</summary>
    public int i;
    /// <summary>Position in hundredths of a unit.</summary>
    public int x, y;
    /// <summary>Rotation in hundredths of a degree; for power-up actions the index of the ball that takes the power.</summary>
    public int angle;
    public PlaybackAction action;

    public Vector2 ToVector2() => new(x * 0.01f, y * 0.01f);
    /// <summary>
    /// A recording has no depth, so the caller supplies z, which is passed through unscaled.
    /// </summary>
    public Vector3 ToVector3(float z) => new(x * 0.01f, y * 0.01f, z);
    /// <summary>The rotation about the view axis.</summary>
    public Quaternion ToEulerAngle() => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * 0.01f * MathF.PI / 180f);
}

/// <summary>The changes of one physics step.</summary>
public sealed class SolutionPlaybackFrame
{
    /// <summary>
    /// May be empty: a step in which nothing changed still takes up one physics step when played,
    /// which keeps later frames on time.
    /// </summary>
    public List<SolutionPlayback> pList = new();
}

/// <summary>A finger position of a recorded stroke, in hundredths of a unit.</summary>
public sealed class DragPos
{
    public int x, y;

    public DragPos() { }

    /// <summary>From a board position, stored as hundredths truncated toward zero.</summary>
    public DragPos(Vector2 pos)
    {
        x = ToHundredths(pos.X);
        y = ToHundredths(pos.Y);
    }

    /// <summary>
    /// Undoes ToHundredths except for the truncated part: 1.239 is stored as 123 and comes back as
    /// about 1.23.
    /// </summary>
    public Vector2 ToVector2() => new(x * 0.01f, y * 0.01f);

    /// <summary>A world value in hundredths, truncated toward zero (−0.057 → −5).</summary>
    public static int ToHundredths(float v)
    {
        float h = v * 100f;
        // NaN passes through Clamp unchanged and has no defined int value, so it is turned into 0
        // first.
        if (float.IsNaN(h)) return 0;
        // The bounds are 2^31 - 128, the largest float below 2^31, because int.MaxValue itself
        // would round up to 2^31 as a float and overflow the cast. An input of 30000000 gives
        // 3000000000 and is held at 2147483520.
        return (int)Math.Clamp(MathF.Truncate(h), -2147483520f, 2147483520f);
    }
}

/// <summary>One stroke of a solution and the piece motion that comes before it.</summary>
public sealed class SolutionSection
{
    /// <summary>
    /// SolutionPlayer takes this list and the drag list by reference, so changing them during
    /// playback changes what is being played.
    /// </summary>
    public List<SolutionPlaybackFrame> playbackFrames = new();
    public List<DragPos> dragList = new();
}

/// <summary>A recording of how a level was solved.</summary>
public sealed class Solution
{
    public List<SolutionSection> sectionList = new();

    /// <summary>
    /// Reads a solution text. Returns null (no solution) when the text is empty, is not JSON or is
    /// not an object; values of the wrong kind are left out and noted. Never throws.
    /// </summary>
    public static Solution? FromJson(string? text, List<string>? problems = null)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        using var doc = JsonFields.Parse(text, problems);
        if (doc == null) return null;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            // A JSON null counts as having no solution and is not reported as a problem.
            if (root.ValueKind != JsonValueKind.Null) problems?.Add("expected a JSON object, found " + JsonFields.Describe(root));
            return null;
        }
        // From here on the result is never null. An object without a usable sectionList gives a
        // solution with no sections, which the player ends on its first step.
        var s = new Solution();
        if (root.TryGetProperty("sectionList", out var sections) && JsonFields.IsArray(sections, "sectionList", problems))
        {
            int si = 0;
            foreach (var se in sections.EnumerateArray())
            {
                string sp = "sectionList[" + si++ + "]";
                var section = new SolutionSection();
                // Added before its kind is checked, so a malformed section stays as an empty one
                // and the sections after it keep their indices.
                s.sectionList.Add(section);
                if (se.ValueKind != JsonValueKind.Object)
                {
                    JsonFields.Problem(problems, sp, "expected an object, found " + JsonFields.Describe(se));
                    continue;
                }
                if (se.TryGetProperty("playbackFrames", out var frames) && JsonFields.IsArray(frames, sp + ".playbackFrames", problems))
                {
                    int fi = 0;
                    foreach (var fe in frames.EnumerateArray())
                    {
                        string fp = sp + ".playbackFrames[" + fi++ + "]";
                        var frame = new SolutionPlaybackFrame();
                        // Added before the check for the same reason: dropping a malformed frame
                        // would make all later motion in the section run one physics step early.
                        section.playbackFrames.Add(frame);
                        if (fe.ValueKind != JsonValueKind.Object)
                        {
                            JsonFields.Problem(problems, fp, "expected an object, found " + JsonFields.Describe(fe));
                            continue;
                        }
                        if (fe.TryGetProperty("pList", out var list) && JsonFields.IsArray(list, fp + ".pList", problems))
                        {
                            int pi = 0;
                            foreach (var pe in list.EnumerateArray())
                            {
                                var entry = ReadPlayback(pe, fp + ".pList[" + pi++ + "]", problems);
                                // A rejected entry is left out, but its frame remains.
                                if (entry != null) frame.pList.Add(entry);
                            }
                        }
                    }
                }
                if (se.TryGetProperty("dragList", out var drags) && JsonFields.IsArray(drags, sp + ".dragList", problems))
                {
                    int di = 0;
                    foreach (var de in drags.EnumerateArray())
                    {
                        // The index also advances for skipped points, so the reported path gives
                        // the position in the text, which can be ahead of the position in
                        // dragList.
                        string dp = sp + ".dragList[" + di++ + "]";
                        if (de.ValueKind != JsonValueKind.Object)
                        {
                            JsonFields.Problem(problems, dp, "expected an object, found " + JsonFields.Describe(de));
                            continue;
                        }
                        // A coordinate missing from the text stays 0. Unlike sections and frames,
                        // a point that is not an object is dropped altogether, which shortens the
                        // stroke.
                        var d = new DragPos();
                        foreach (var p in de.EnumerateObject())
                        {
                            if (p.NameEquals("x")) JsonFields.ReadInt(p.Value, dp + ".x", ref d.x, problems);
                            else if (p.NameEquals("y")) JsonFields.ReadInt(p.Value, dp + ".y", ref d.y, problems);
                        }
                        section.dragList.Add(d);
                    }
                }
            }
        }
        return s;
    }

    /// <summary>
    /// Reads one entry, or returns null when it is not an object or its item or action number is
    /// undefined. Unknown property names are ignored.
    /// </summary>
    static SolutionPlayback? ReadPlayback(JsonElement e, string path, List<string>? problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            JsonFields.Problem(problems, path, "expected an object, found " + JsonFields.Describe(e));
            return null;
        }
        var p = new SolutionPlayback();
        // Read as plain ints so they can be checked before the casts. Starting at 0 makes a
        // missing item a ball and a missing action Default.
        int item = 0, action = 0;
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case "item": JsonFields.ReadInt(f.Value, path + ".item", ref item, problems); break;
                case "i": JsonFields.ReadInt(f.Value, path + ".i", ref p.i, problems); break;
                case "x": JsonFields.ReadInt(f.Value, path + ".x", ref p.x, problems); break;
                case "y": JsonFields.ReadInt(f.Value, path + ".y", ref p.y, problems); break;
                case "angle": JsonFields.ReadInt(f.Value, path + ".angle", ref p.angle, problems); break;
                case "action": JsonFields.ReadInt(f.Value, path + ".action", ref action, problems); break;
            }
        }
        // Item 2 or action 5, for example, rejects the whole entry, because IsDefined accepts only
        // the declared numbers.
        if (!Enum.IsDefined(typeof(PlaybackItem), item) || !Enum.IsDefined(typeof(PlaybackAction), action))
        {
            JsonFields.Problem(problems, path, $"unknown item {item} or action {action}; entry left out");
            return null;
        }
        p.item = (PlaybackItem)item;
        p.action = (PlaybackAction)action;
        return p;
    }

    /// <summary>
    /// Zero values and empty lists are written too, so equal solutions give identical text.
    /// OwnLevels.Save relies on exact text when it compares what the database returns with what it
    /// stored.
    /// </summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; reading
        // the stream before that would lose the unflushed text.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("sectionList");
            foreach (var section in sectionList)
            {
                w.WriteStartObject();
                w.WriteStartArray("playbackFrames");
                foreach (var frame in section.playbackFrames)
                {
                    w.WriteStartObject();
                    w.WriteStartArray("pList");
                    foreach (var p in frame.pList)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("item", (int)p.item);
                        w.WriteNumber("i", p.i);
                        w.WriteNumber("x", p.x);
                        w.WriteNumber("y", p.y);
                        w.WriteNumber("angle", p.angle);
                        w.WriteNumber("action", (int)p.action);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteStartArray("dragList");
                foreach (var d in section.dragList)
                {
                    w.WriteStartObject();
                    w.WriteNumber("x", d.x);
                    w.WriteNumber("y", d.y);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
