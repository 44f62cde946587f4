/*
 * Exercises preferences kept in a file: typed round trips, saving at the end of a frame, and
 * recovery from an interrupted save or unreadable content. Where a save is tested, a second
 * Preferences instance on the same path reads the values back, so they must have come from disk
 * and not from memory. AtomicFile.BeforeRename and Preferences.Current are static and outlive a
 * test, so Dispose puts them back before it deletes the folder.
 */
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives each test its own
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "burrow-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.json");

    public PreferencesTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        AtomicFile.BeforeRename = null;
        // Lets go of an instance whose path lies in the folder about to be deleted.
        Preferences.Current = new Preferences(null);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ValuesRoundTripWithTypesAndDefaults()
    {
        var p = new Preferences(FilePath);
        p.SetInt("level_id", 1004);
        p.SetFloat("volume", 0.25f);
        p.SetString("user_id", "ä-01");
        p.Save();
        var q = new Preferences(FilePath);
        Assert.Equal(1004, q.GetInt("level_id"));
        Assert.Equal(0.25f, q.GetFloat("volume"));
        Assert.Equal("ä-01", q.GetString("user_id"));
        Assert.Equal(7, q.GetInt("missing", 7));
        Assert.Equal(3, q.GetInt("user_id", 3)); // a text is not an int
        Assert.True(q.HasKey("volume"));
        q.DeleteAll();
        q.Flush();
        Assert.False(new Preferences(FilePath).HasKey("level_id"));
    }

    [Fact]
    public void ChangeReachesFileByEndOfFrame()
    {
        Preferences.Current = new Preferences(FilePath);
        var scene = new Scene();
        var setter = new SceneObject(scene, "s").AddComponent<Setter>();
        scene.Frame(1f / 60f);
        // No explicit save: the frame's end wrote it through.
        Assert.Equal(42, new Preferences(FilePath).GetInt("coins"));
    }

    sealed class Setter : Component
    {
        protected override void Update() => Preferences.Current.SetInt("coins", 42);
    }

    [Fact]
    public void CrashBetweenWriteAndRenameKeepsOldFileReadable()
    {
        var p = new Preferences(FilePath);
        p.SetInt("level_id", 1001);
        p.Save();

        p.SetInt("level_id", 1002);
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        // Throws once the temp file is written but before it takes the real file's place. Save
        // turns the exception into a logged error, which is why the call below needs no catch.
        AtomicFile.BeforeRename = _ => throw new IOException("simulated crash before rename");
        try { p.Save(); }
        finally { AtomicFile.BeforeRename = null; Log.Written -= OnLog; }
        Assert.Contains(errors, e => e.Contains("could not save preferences"));

        // The temp file is there, half-way; the real file still holds the old value.
        Assert.True(File.Exists(FilePath + AtomicFile.TempSuffix));
        var after = new Preferences(FilePath);
        Assert.Equal(1001, after.GetInt("level_id"));
        Assert.False(File.Exists(FilePath + AtomicFile.TempSuffix)); // stale temp cleared at load
    }

    [Fact]
    public void CorruptFileFallsBackToDefaultsAndKeepsACopy()
    {
        File.WriteAllText(FilePath, "{ not json");
        var p = new Preferences(FilePath);
        Assert.Equal(5, p.GetInt("level_id", 5));
        Assert.True(File.Exists(FilePath + ".broken"));
    }
}
