namespace Burrow.Engine;

/// <summary>
/// Writes that a crash or a full disk can interrupt go to a temp file beside the target,
/// are flushed to disk and then renamed over it, so the target is always either the old
/// or the new content, never a torn mix.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <summary>Test seam: runs between the flushed temp write and the rename.</summary>
    internal static Action<string>? BeforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + TempSuffix;
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        BeforeRename?.Invoke(path);
        File.Move(tmp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Copies a file through a temp file; the target appears only when complete.</summary>
    public static void Copy(string source, string target)
    {
        string tmp = target + TempSuffix;
        using (var src = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var dst = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            src.CopyTo(dst);
            dst.Flush(true);
        }
        BeforeRename?.Invoke(target);
        File.Move(tmp, target, overwrite: true);
    }

    /// <summary>Removes temp files a killed process left behind for this target.</summary>
    public static void RemoveStaleTemp(string path)
    {
        string tmp = path + TempSuffix;
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"could not remove stale temp file {tmp}: {e.Message}"); }
    }
}
