/*
 * Reads typed values out of parsed JSON while collecting readable complaints instead of stopping
 * at the first bad one. A caller such as ThemePack.FromJson gets a document from Parse, checks
 * lists with IsArray, then passes each element to a reader together with a ref to a field that
 * already holds its default. The path argument only labels the message, and a null problems list
 * silences the notes. WriteVector and Invariant serve the opposite direction, turning values into
 * text.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Burrow.Game;

/// <summary>
/// Tolerant readers for the fields of level and solution texts: every number reads whether it was
/// written as an integer or with decimals, a value of the wrong kind leaves the field as it was and
/// notes a problem, and nothing here throws.
/// </summary>
internal static class JsonFields
{
    internal static readonly JsonDocumentOptions DocumentOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 64 };

    public static void Problem(List<string>? problems, string path, string what) => problems?.Add(path + ": " + what);

    public static bool ReadFloat(JsonElement e, string path, ref float field, List<string>? problems)
    {
        // The range check comes before the cast because a double such as 1e39 would become
        // infinity as a float.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            field = (float)d;
            return true;
        }
        Problem(problems, path, "expected a number, found " + Describe(e));
        return false;
    }

    public static bool ReadInt(JsonElement e, string path, ref int field, List<string>? problems)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 refuses forms such as 3.0 or 1e2, so those go through double and lose
            // any fraction towards zero: 3.7 gives 3 and -3.7 gives -3. A value outside the int
            // range, such as 3e9, is reported and leaves the field alone.
            if (e.TryGetInt32(out int i)) { field = i; return true; }
            if (e.TryGetDouble(out double d) && double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                field = (int)Math.Truncate(d);
                return true;
            }
        }
        Problem(problems, path, "expected an integer, found " + Describe(e));
        return false;
    }

    public static bool ReadBool(JsonElement e, string path, ref bool field, List<string>? problems)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: field = true; return true;
            case JsonValueKind.False: field = false; return true;
            default:
                Problem(problems, path, "expected true or false, found " + Describe(e));
                return false;
        }
    }

    public static bool ReadString(JsonElement e, string path, ref string field, List<string>? problems)
    {
        if (e.ValueKind == JsonValueKind.String) { field = e.GetString() ?? ""; return true; }
        // Null counts as a successful read and empties the field, whereas the other readers report
        // null as a problem.
        if (e.ValueKind == JsonValueKind.Null) { field = ""; return true; }
        Problem(problems, path, "expected a text, found " + Describe(e));
        return false;
    }

    public static bool ReadVector(JsonElement e, string path, ref Vector2 field, List<string>? problems)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Problem(problems, path, "expected an object with \"x\" and \"y\", found " + Describe(e));
            return false;
        }
        // Starting from the current components lets a partial object change just what it names:
        // (1, 2) read from {"x": 5} becomes (5, 2). A component that fails to read is noted and
        // keeps its value, yet the method still returns true. Other member names are ignored.
        float x = field.X, y = field.Y;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("x")) ReadFloat(p.Value, path + ".x", ref x, problems);
            else if (p.NameEquals("y")) ReadFloat(p.Value, path + ".y", ref y, problems);
        }
        field = new Vector2(x, y);
        return true;
    }

    public static bool IsArray(JsonElement e, string path, List<string>? problems)
    {
        if (e.ValueKind == JsonValueKind.Array) return true;
        // Null is treated as a list left out: the result is false, but no problem is noted.
        if (e.ValueKind != JsonValueKind.Null) Problem(problems, path, "expected a list, found " + Describe(e));
        return false;
    }

    /// <summary>
    /// Texts are shortened to keep messages brief, while numbers appear exactly as written in the
    /// source.
    /// </summary>
    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "text \"" + Shorten(e.GetString() ?? "") + "\"",
        JsonValueKind.Number => "number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    static string Shorten(string s) => s.Length <= 24 ? s : s[..24] + "…";

    /// <summary>Parses a text into a document, or notes why it does not parse.</summary>
    public static JsonDocument? Parse(string text, List<string>? problems)
    {
        // The caller owns the returned document and must dispose it after the last read, since its
        // elements depend on it. Malformed text and nesting deeper than 64 both end in the catch
        // as a note and null.
        try { return JsonDocument.Parse(text, DocumentOptions); }
        catch (JsonException e)
        {
            problems?.Add("not valid JSON (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// The writer must be inside an open object, because the vector is written as a named property.
    /// WriteNumber throws on NaN or infinity, so both components must be finite.
    /// </summary>
    public static void WriteVector(Utf8JsonWriter w, string name, Vector2 v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteEndObject();
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point a dot on every system.
    /// </summary>
    public static string Invariant(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
