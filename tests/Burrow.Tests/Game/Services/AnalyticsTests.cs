/*
 * Exercises the analytics manager through a recording client and a clock the tests can move, and
 * the client that appends events to a file. The constructor gives each test its own temporary
 * directory and points the shared preferences and paths at it. Make attaches the manager to a
 * scene and runs one frame; the tests then call it and read back the recorded events, the stored
 * counters and the captured log lines.
 */
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Services;

public sealed class AnalyticsTests : IDisposable
{
    sealed class FakeClient : IAnalyticsClient
    {
        public readonly List<(ProgressionStatus, string, string)> Events = new();
        public void Progression(ProgressionStatus s, string a, string b) => Events.Add((s, a, b));
    }

    readonly string dir = Path.Combine(Path.GetTempPath(), "burrow-analytics-" + Guid.NewGuid().ToString("N"));
    readonly List<string> lines = new();
    /// <summary>
    /// The manager's clock reads this field at each call, so assigning it moves the manager's time.
    /// </summary>
    DateTime now = new(2026, 12, 23, 9, 0, 0, DateTimeKind.Local);

    public AnalyticsTests()
    {
        Directory.CreateDirectory(dir);
        Preferences.Current = new Preferences(Path.Combine(dir, "prefs.json"));
        AppPaths.Current = AppPaths.ForDirectory(dir);
        Log.Written += OnLog;
    }

    void OnLog(LogLevel l, string s) => lines.Add(s);

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting lines.
        Log.Written -= OnLog;
        Preferences.Current = new Preferences(null);
        Directory.Delete(dir, true);
    }

    (Scene, AnalyticsManager, FakeClient) Make()
    {
        var scene = new Scene();
        var fake = new FakeClient();
        var obj = new SceneObject(scene, "Analytics");
        // Client and clock are set before the component is attached, so its start-up already runs
        // against them.
        var a = new AnalyticsManager { client = fake, clock = () => now };
        obj.AddComponent(a);
        scene.Frame(1f / 60f);
        return (scene, a, fake);
    }

    [Theory]
    [InlineData(7, "00007")]
    [InlineData(123456, "123456")]
    public void LevelNumbersArePaddedToFiveFigures(int n, string text)
    {
        var (_, a, fake) = Make();
        a.LevelStart(n);
        Assert.Equal((ProgressionStatus.Start, Application.Version, text), Assert.Single(fake.Events));
    }

    [Fact]
    public void OneStartIsOpenAtATime()
    {
        var (_, a, fake) = Make();
        a.LevelStart(3);
        // A second start while one is open is logged and sends nothing.
        a.LevelStart(3);
        Assert.Single(fake.Events);
        Assert.Contains("level already started?!?", lines);

        // The restart sends no event: only Start and Complete are on the list afterwards.
        a.LevelRestart(3, 12f);
        a.LevelCompleted(3);
        Assert.Equal(new[] { ProgressionStatus.Start, ProgressionStatus.Complete }, fake.Events.Select(e => e.Item1));
        Assert.Equal(2, a.gameNumber);
        Assert.Equal(2, Preferences.Current.GetInt("gameNumber"));

        a.LevelCompleted(3);
        Assert.Contains("LevelCompleted – but level not started?!?", lines);
        Assert.Equal(2, fake.Events.Count);

        // Three calls take the count from 2 to 4: the skip closes the level without an event, so
        // the second start is accepted.
        a.LevelStart(4);
        a.LevelSkippedToMenu();
        a.LevelStart(4);
        Assert.Equal(4, fake.Events.Count);
        Assert.Equal(ProgressionStatus.Start, fake.Events[^1].Item1);
    }

    [Fact]
    public void InstallDayAndNewDay()
    {
        var (_, a, _) = Make();
        Assert.Equal(0, a.day);
        Assert.Equal(Preferences.Current.GetInt("installDay"), Preferences.Current.GetInt("lastDay"));
        Assert.Equal(a.DayNumber(), Preferences.Current.GetInt("installDay"));

        now = now.AddDays(3);
        a.UpdateCurrentDay();
        Assert.Equal(3, a.day);
        // A second update on the same day must not log NewDay again.
        a.UpdateCurrentDay();
        Assert.Single(lines, l => l.StartsWith("NewDay:", StringComparison.Ordinal));
        Assert.Contains("NewDay:3", lines);
    }

    [Fact]
    public void DayNumberCountsWholeDaysFromDayZero()
    {
        var (_, a, _) = Make();
        // One minute short of two days after 31 October 2018, which is day 0, still counts as 1:
        // the time of day is dropped.
        now = new DateTime(2018, 11, 1, 23, 59, 0, DateTimeKind.Local);
        Assert.Equal(1, a.DayNumber());
        now = new DateTime(2018, 10, 31, 0, 0, 0, DateTimeKind.Local);
        Assert.Equal(0, a.DayNumber());
    }

    [Fact]
    public void RewardedVideoGrantsAtOnceAndCounts()
    {
        var (_, a, _) = Make();
        // Null until the callback runs, which tells a callback that was not called from a refusal.
        bool? granted = null;
        a.GrantRewardedVideo("skip", ok => granted = ok);
        Assert.True(granted);
        Assert.Equal(1, Preferences.Current.GetInt("rvNumber"));
    }

    [Fact]
    public void LocalClientAppendsOneJsonLinePerEvent()
    {
        var path = Path.Combine(dir, "analytics.jsonl");
        var client = new JsonLinesAnalyticsClient(path, () => now);
        client.Progression(ProgressionStatus.Start, "1.0.0", "00001");
        client.Progression(ProgressionStatus.Complete, "1.0.0", "00001");
        var read = File.ReadAllLines(path);
        Assert.Equal(2, read.Length);
        // The second line is parsed alone, so an event must be a complete document on its own
        // line.
        using var doc = System.Text.Json.JsonDocument.Parse(read[1]);
        Assert.Equal("Complete", doc.RootElement.GetProperty("status").GetString());
        Assert.Equal("00001", doc.RootElement.GetProperty("progression02").GetString());
    }
}
