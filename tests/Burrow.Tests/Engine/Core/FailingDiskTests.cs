/*
 * Provokes real file-system failures in a temporary folder and checks that Log, Preferences,
 * AtomicFile and AppPaths carry on and report them sparingly. A listener on Log.Written collects
 * the log lines, and Count searches them, so a test can tell one report from a flood. Log is
 * static, so the constructor changes its settings and Dispose puts them back.
 */
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Core;

/// <summary>The log, the preferences and the data folders on disks that are full, read-only or missing.</summary>
public sealed class FailingDiskTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("burrow-disk-").FullName;
    readonly List<(LogLevel Level, string Text)> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added; otherwise the
    /// static event would go on feeding this list during later tests.
    /// </summary>
    readonly Action<LogLevel, string> listener;
    readonly bool oldStderr = Log.ToStderr;

    public FailingDiskTests()
    {
        listener = (level, text) => { lock (lines) lines.Add((level, text)); };
        Log.Written += listener;
        Log.ToStderr = false;
    }

    public void Dispose()
    {
        Log.Written -= listener;
        Log.ToStderr = oldStderr;
        // The log file can lie inside the temporary folder, so it is closed before the folder is
        // deleted.
        Log.CloseFile();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Takes the same lock as the listener, so a line logged from another thread cannot change the
    /// list during the count.
    /// </summary>
    int Count(string text) { lock (lines) return lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal)); }

    [Fact]
    public void ALogFileThatCannotBeWrittenStopsOnceWithOneLineToStderr()
    {
        string log = Path.Combine(dir, "burrow.log");
        // On Linux /dev/full can be opened but refuses writes with "no space left", which gives a
        // full disk without filling one.
        File.CreateSymbolicLink(log, "/dev/full");
        var stderr = new StringWriter();
        var oldError = Console.Error;
        // Replaced before the log is opened, so a complaint from either opening or writing is
        // captured. Ordinary lines stay out because the constructor turned ToStderr off.
        Console.SetError(stderr);
        try
        {
            Log.OpenFile(log);
            for (int i = 0; i < 100; i++) Log.Info("frame " + i);
        }
        finally { Console.SetError(oldError); }
        var said = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(said);
        Assert.Contains("cannot be written", said[0]);
        // The game's own listeners still see every line.
        Assert.Equal(100, Count("frame "));
    }

    /// <summary>
    /// The first three texts are rejected as a whole (a repeated key, a missing brace, an array at
    /// the root) and leave a .broken file. The last is well-formed JSON with unusable values: the
    /// score falls back to its default and the file does not count as unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{"score":{"i":1},"score":{"i":2}}""", true)]
    [InlineData("""{"score":{"i":1}""", true)]
    [InlineData("[1,2]", true)]
    [InlineData("""{"score":{"i":"x"},"coins":{"i":1e999}}""", false)]
    public void DamagedPreferencesGiveDefaultsAndAreKeptAside(string text, bool unreadable)
    {
        string file = Path.Combine(dir, "preferences.json");
        File.WriteAllText(file, text);
        var p = new Preferences(file);
        Assert.Equal(7, p.GetInt("score", 7));
        Assert.Equal(unreadable, File.Exists(file + ".broken"));
        Assert.Equal(unreadable ? 1 : 0, Count("unreadable"));
    }

    [ReadOnlyFolderFact]
    public void InAReadOnlyFolderDamagedPreferencesAndStaleTempFilesDoNotStopTheStart()
    {
        using var ro = new ReadOnlyFolder();
        File.WriteAllText(ro.File("preferences.json"), "{ broken");
        File.WriteAllText(ro.File("preferences.json.tmp"), "{}");
        File.WriteAllText(ro.File("LocalDB006.db.tmp"), "half a copy");
        // The files must be in place before the folder is sealed, as nothing can be created in it
        // afterwards.
        ro.Seal();

        var p = new Preferences(ro.File("preferences.json"));
        Assert.Equal(3, p.GetInt("solutions", 3));
        AtomicFile.RemoveStaleTemp(ro.File("LocalDB006.db"));
        Assert.True(Count("could not") >= 2, string.Join("\n", lines.Select(l => l.Text)));
    }

    [Fact]
    public void ASaveThatKeepsFailingIsRetriedLessAndLessOftenAndReportedOnce()
    {
        // A file where the folder should be: every save fails, whoever runs the test.
        string blocker = Path.Combine(dir, "config");
        File.WriteAllText(blocker, "");
        var p = new Preferences(Path.Combine(blocker, "preferences.json"));
        p.SetInt("coins", 5);
        // 216,000 is 60 × 60 × 60 calls. At most 100 of them may end as failed saves, so Flush
        // must skip the disk on nearly all calls while the trouble lasts.
        for (int frame = 0; frame < 216_000; frame++) p.Flush(); // an hour of frames
        Assert.Equal(1, Count("could not save preferences"));
        Assert.InRange(p.FailedSaves, 2, 100);

        File.Delete(blocker);
        // With the blocking file gone, Flush has to create the folder itself and write the value
        // still pending. The bound keeps a broken retry from looping forever.
        for (int frame = 0; frame < 10_000 && !File.Exists(Path.Combine(blocker, "preferences.json")); frame++) p.Flush();
        // A fresh instance reads the value back from disk, not from p's memory.
        Assert.Equal(5, new Preferences(Path.Combine(blocker, "preferences.json")).GetInt("coins"));
        Assert.Equal(1, Count("saved to"));
        Assert.Equal(0, p.FailedSaves);
    }

    [Theory]
    [InlineData("relative/home")]
    [InlineData("")]
    public void WithoutAnAbsoluteHomeTheDataFoldersAreNeverRelative(string home)
    {
        var saved = new[] { "HOME", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME" }.ToDictionary(v => v, Environment.GetEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable("HOME", home);
            // Skip(1) passes over HOME, the first key, so it keeps the value under test while the
            // XDG variables are removed.
            foreach (var v in saved.Keys.Skip(1)) Environment.SetEnvironmentVariable(v, null);
            AppPaths? paths = null;
            // Two outcomes pass: rooted folders, or an exception whose message points the user to
            // --data-dir. Main prints that message and exits with 2.
            try { paths = AppPaths.FromEnvironment(); }
            catch (InvalidOperationException e) { Assert.Contains("--data-dir", e.Message); }
            if (paths != null)
                foreach (var folder in new[] { paths.DataDir, paths.ConfigDir, paths.StateDir })
                    Assert.True(Path.IsPathRooted(folder), folder + " is relative");
        }
        finally
        {
            // The environment belongs to the whole process, so it is restored even after a failed
            // assertion. A null value removes the variable again.
            foreach (var (v, value) in saved) Environment.SetEnvironmentVariable(v, value);
        }
    }
}
