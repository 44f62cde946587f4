using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Burrow.Engine;

/// <summary>
/// The persistent key-value store for small player state. Every change is written through:
/// the loop calls <see cref="Flush"/> at the end of each frame and at exit, and each write is
/// atomic (temp file + rename), so a killed process loses at most the current frame.
/// </summary>
public sealed class Preferences
{
    enum Kind { Int, Float, Text }
    readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    bool dirty;

    // A save that keeps failing (read-only or full disk) is retried after a growing number of
    // flushes and reported once, not every frame.
    const int MaxRetryGap = 1 << 12;
    int failedSaves, retryGap, flushesUntilRetry;

    /// <summary>Attempts to write the file that failed since the last one that succeeded.</summary>
    public int FailedSaves => failedSaves;

    /// <summary>The file behind the store, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>The store the game uses.</summary>
    public static Preferences Current { get; set; } = new(null);

    public Preferences(string? filePath)
    {
        FilePath = filePath;
        if (filePath == null) return;
        AtomicFile.RemoveStaleTemp(filePath);
        if (!File.Exists(filePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(filePath)) as JsonObject;
            if (root == null) throw new JsonException("not an object");
            // Read every entry before taking any: a repeated key makes the object throw part way.
            foreach (var (key, node) in root.ToList())
            {
                if (node is not JsonObject o) continue;
                if (o["i"] is JsonValue i && i.TryGetValue(out long l)) entries[key] = new Entry(Kind.Int, l, 0, null);
                else if (o["f"] is JsonValue f && f.TryGetValue(out double d)) entries[key] = new Entry(Kind.Float, 0, d, null);
                else if (o["s"] is JsonValue s && s.TryGetValue(out string? t)) entries[key] = new Entry(Kind.Text, 0, 0, t);
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or FormatException)
        {
            entries.Clear();
            Log.Error($"preferences file {filePath} is unreadable ({e.Message}); starting with defaults");
            // Keep the damaged file for a look later; a folder that cannot take the copy just loses it.
            try { File.Copy(filePath, filePath + ".broken", overwrite: true); }
            catch (Exception c) when (c is IOException or UnauthorizedAccessException) { Log.Warning($"could not keep a copy of the unreadable preferences: {c.Message}"); }
        }
    }

    public bool HasKey(string key) => entries.ContainsKey(key);

    /// <summary>The stored integer; one beyond the 32-bit range (an edited file) is clamped into it.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    void Set(string key, Entry entry)
    {
        if (entries.TryGetValue(key, out var old) && old == entry) return;
        entries[key] = entry;
        dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        dirty = true;
    }

    /// <summary>Writes pending changes now (also while a failing save waits for its next retry).</summary>
    public void Save()
    {
        dirty = true;
        flushesUntilRetry = 0;
        Flush();
    }

    /// <summary>Writes the file when something changed since the last write.</summary>
    public void Flush()
    {
        if (!dirty || FilePath == null) { dirty = false; return; }
        if (flushesUntilRetry > 0) { flushesUntilRetry--; return; }
        var root = new JsonObject();
        foreach (var key in entries.Keys.Order(StringComparer.Ordinal))
        {
            var e = entries[key];
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["i"] = e.Int },
                Kind.Float => new JsonObject { ["f"] = e.Float },
                _ => new JsonObject { ["s"] = e.Text },
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
            if (failedSaves > 0) Log.Info($"preferences saved to {FilePath} again after {failedSaves} failed attempts");
            failedSaves = retryGap = flushesUntilRetry = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change pending and try again later, waiting longer after each failure.
            if (failedSaves == 0) Log.Error($"could not save preferences to {FilePath}: {e.Message}; retrying quietly");
            failedSaves++;
            retryGap = Math.Min(Math.Max(1, retryGap * 2), MaxRetryGap);
            flushesUntilRetry = retryGap;
        }
    }

    public override string ToString() => string.Join(", ", entries.Select(kv => kv.Key + "=" + kv.Value.Kind switch
    {
        Kind.Int => kv.Value.Int.ToString(CultureInfo.InvariantCulture),
        Kind.Float => kv.Value.Float.ToString(CultureInfo.InvariantCulture),
        _ => kv.Value.Text,
    }));
}
