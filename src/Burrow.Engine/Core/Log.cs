namespace Burrow.Engine;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3 }

/// <summary>
/// The engine log: every game diagnostic goes here. Lines reach stderr and, once a file is
/// opened, the log file. Listeners (tests, the in-game console) see every line.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter? file;
    static string? filePath;

    /// <summary>Lines below this level are dropped (debug lines are off unless asked for).</summary>
    public static LogLevel MinLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to stderr.</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Raised for every line that passes <see cref="MinLevel"/>.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            DropFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                filePath = path;
            }
            catch (Exception e)
            {
                file = null;
                Console.Error.WriteLine($"[warning] could not open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (gate) DropFile();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinLevel) return;
        string tag = level switch
        {
            LogLevel.Debug => "debug",
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            _ => "error",
        };
        lock (gate)
        {
            if (ToStderr) ToConsole($"[{tag}] {message}");
            if (file != null)
            {
                try { file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {message}"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    // A full disk or a vanished file must never reach the game: the file sink stops, once.
                    DropFile();
                    ToConsole($"[error] the log file {filePath} cannot be written ({e.Message}); logging to stderr only from now on");
                }
            }
        }
        Written?.Invoke(level, message);
    }

    static void DropFile()
    {
        var f = file;
        file = null;
        // Disposing flushes what is buffered, which fails the same way.
        try { f?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    static void ToConsole(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
