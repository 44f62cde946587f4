using System.Globalization;
using System.Text.Json;
using Burrow.Engine;

namespace Burrow.Game;

public enum ProgressionStatus { Start, Complete }

/// <summary>Receives progression events; the game's own client appends them to a local event log.</summary>
public interface IAnalyticsClient
{
    void Progression(ProgressionStatus status, string first, string second);
}

/// <summary>
/// Appends one JSON object per line to the analytics log in the data folder. A failing disk costs
/// the event (with a log line), never the game.
/// </summary>
public sealed class JsonLinesAnalyticsClient(string path, Func<DateTime> clock) : IAnalyticsClient
{
    public string FilePath { get; } = path;

    public void Progression(ProgressionStatus status, string first, string second)
    {
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = clock().ToString("o", CultureInfo.InvariantCulture),
            ["event"] = "progression",
            ["status"] = status.ToString(),
            ["progression01"] = first,
            ["progression02"] = second,
        });
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"analytics event not written to {FilePath}: {e.Message}");
        }
    }
}

/// <summary>
/// Progression events (level start and complete), games/adverts/rewarded-video counters and the
/// install-day bookkeeping. At most one start is open at a time; out-of-order calls are logged and ignored.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public static AnalyticsManager? instance;

    static readonly DateTime DayZero = new(2018, 10, 31, 0, 0, 0, DateTimeKind.Local);

    public int day;
    public bool levelStarted;
    public int gameNumber;
    public int adNumber;
    public int rvNumber;

    /// <summary>The client events go to; the program sets the local event log.</summary>
    public IAnalyticsClient? client;
    /// <summary>The local clock (tests set their own).</summary>
    public Func<DateTime> clock = () => DateTime.Now;

    static Preferences Prefs => Preferences.Current;

    protected override void Awake()
    {
        instance = this;
        client ??= new JsonLinesAnalyticsClient(Path.Combine(AppPaths.Current.DataDir, "analytics.jsonl"), () => clock());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => UpdateCurrentDay();

    /// <summary>Whole days from the day zero to the local time now, fraction dropped.</summary>
    public int DayNumber() => (int)Math.Floor((clock() - DayZero).TotalDays);

    public void UpdateCurrentDay()
    {
        int today = DayNumber();
        int lastDay;
        if (Prefs.HasKey("lastDay")) lastDay = Prefs.GetInt("lastDay");
        else
        {
            Prefs.SetInt("lastDay", today);
            Prefs.SetString("first_app_version", Application.Version);
            lastDay = today;
        }
        gameNumber = Prefs.GetInt("gameNumber");
        adNumber = Prefs.GetInt("adNumber");
        rvNumber = Prefs.GetInt("rvNumber");
        int score = Prefs.GetInt("score");
        int installDay;
        if (Prefs.HasKey("installDay")) installDay = Prefs.GetInt("installDay");
        else
        {
            Prefs.SetInt("installDay", today);
            installDay = today;
        }
        day = today - installDay;
        Log.Info("day:" + day + " level:" + (score + 1));
        if (today != lastDay)
        {
            Prefs.SetInt("lastDay", today);
            Log.Info("NewDay:" + day);
        }
    }

    public bool TestDefaultSkipButton() => !GameGlobals.freeSolutionsRV;

    static string Number(int levelNumber) => levelNumber.ToString("00000", CultureInfo.InvariantCulture);

    public void LevelStart(int levelNumber)
    {
        if (levelStarted)
        {
            Log.Info("level already started?!?");
            return;
        }
        levelStarted = true;
        UpdateCurrentDay();
        Log.Info("log event: LevelStart: " + levelNumber);
        client?.Progression(ProgressionStatus.Start, Application.Version, Number(levelNumber));
    }

    public void LevelCompleted(int levelNumber)
    {
        if (!levelStarted)
        {
            Log.Info("LevelCompleted – but level not started?!?");
            return;
        }
        levelStarted = false;
        Log.Info("log event: LevelCompleted: " + levelNumber);
        client?.Progression(ProgressionStatus.Complete, Application.Version, Number(levelNumber));
        IncrementGamePlayedAndLogEvent();
    }

    public void LevelRestart(int levelNumber, float timeSpent)
    {
        if (!levelStarted)
        {
            Log.Info("LevelRestart – but level not started?!?");
            return;
        }
        Log.Info("log event: LevelRestart: " + levelNumber);
        if (timeSpent >= 0) IncrementGamePlayedAndLogEvent();
    }

    public void LevelSkipped()
    {
        if (!levelStarted)
        {
            Log.Info("LevelSkipped – but level not started?!?");
            return;
        }
        levelStarted = false;
        Log.Info("log event: LevelSkipped");
        IncrementGamePlayedAndLogEvent();
    }

    public void LevelSkippedToMenu()
    {
        if (!levelStarted)
        {
            Log.Info("LevelSkippedToMenu – but level not started?!?");
            return;
        }
        levelStarted = false;
        Log.Info("log event: LevelSkippedToMenu");
    }

    public void IncrementGamePlayedAndLogEvent()
    {
        gameNumber++;
        Prefs.SetInt("gameNumber", gameNumber);
    }

    public void didShowInterstitialAd()
    {
        adNumber++;
        Prefs.SetInt("adNumber", adNumber);
    }

    public void didShowRewardedVideo(string rvType)
    {
        rvNumber++;
        Prefs.SetInt("rvNumber", rvNumber);
        Log.Debug("rewarded video granted: " + rvType);
    }

    /// <summary>
    /// Stands where a rewarded video would play: the reward is granted at once with success and
    /// counted under its type ("solution", "skip", "unlock", "reward").
    /// </summary>
    public void GrantRewardedVideo(string rvType, Action<bool> onFinished)
    {
        didShowRewardedVideo(rvType);
        onFinished(true);
    }

    public void AllLevelsCompleted(int levels, int totalTimeSpent) { }
    public void LogCustomEvent(string name) { }
    public void LogCustomEvent(string name, IReadOnlyDictionary<string, object> values) { }
}

/// <summary>Local notifications: nothing is scheduled on the desktop.</summary>
public sealed class KvNotificationManager : Component
{
    public static KvNotificationManager? instance;

    protected override void Awake() => instance = this;

    public void RegisterForNotifications() { }
    public void ScheduleLocalNotifications() { }
    public bool NotificationsAccepted() => Preferences.Current.HasKey("device_token_hex");
}
