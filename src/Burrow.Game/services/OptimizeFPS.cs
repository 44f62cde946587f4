using System.Globalization;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The frame-rate governor. It starts on the high-end quality (0: anti-aliasing, full lighting,
/// thrown grains and the digging sound), smooths the measured frame rate (98 % old, 2 % new) and
/// drops to the low-end quality (1) when the smoothed rate falls under 40 frames per second. It
/// climbs back once when the rate rises over 56; after a second fall it stays low for the run.
/// A quality forced from the command line is never changed. Frames the platform did not measure
/// (headless runs) leave the governor alone, so the simulation never depends on the wall clock.
/// The board's spot light belongs to the high-end quality: every change of quality turns its object
/// (found by its path under the camera) off or on, and a scene without one is simply left alone.
/// In development builds a frames-per-second label and a five-line mini log sit over the board.
/// </summary>
public sealed class OptimizeFPS : Component
{
    public static OptimizeFPS? instance;

    /// <summary>The high-end quality is active: cuts are animated (grains, digging sound).</summary>
    public static bool isHighEnd = true;

    /// <summary>A quality level fixed from the command line (0 or 1); null lets the governor choose.</summary>
    public static int? forcedQuality;

    public const float lowerThreshold = 40.0f;
    public const float higherThreshold = 56.0f;
    public const int HighQuality = 0;
    public const int LowQuality = 1;
    const int MiniLogLines = 5;
    public const string SpotlightPath = "BoardFrame/Main Camera/" + GameScene.SpotlightName;

    /// <summary>Smoothed frames per second.</summary>
    public float fps = 60f;
    /// <summary>Number of downgrades so far.</summary>
    public int changeNum;
    /// <summary>Frames counted.</summary>
    public int counter;
    /// <summary>Number of quality switches either way (for the closing figures).</summary>
    public int switches;
    public UIText? debugText;
    public bool miniLogVisible;
    public readonly List<string> miniLog = new();
    public UIText? miniLogText;

    /// <summary>Raised after every switch with the new quality level.</summary>
    public event Action<int>? QualityChanged;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        Apply(forcedQuality ?? HighQuality);
    }

    protected override void Start()
    {
        miniLogVisible = Application.IsDevelopmentBuild;
        if (miniLogVisible)
        {
            miniLogText = CreateText(0.69f, 0.18f, "banner", "Banner State", 13f, UIPalette.Blue, 180f, 80f);
            StartShowFPS();
        }
    }

    protected override void Update() => Step(Application.MeasuredFrameSeconds);

    /// <summary>One frame of the governor with the frame's measured length in seconds (0: not measured).</summary>
    public void Step(float frameSeconds)
    {
        if (frameSeconds <= 0f || !float.IsFinite(frameSeconds)) return;
        counter++;
        fps = 0.98f * fps + 0.02f * (1f / frameSeconds);
        if (debugText != null && counter % 20 == 0)
            debugText.Text = fps.ToString("0.0", CultureInfo.InvariantCulture);
        if (forcedQuality != null) return;
        if (isHighEnd)
        {
            if (fps < lowerThreshold)
            {
                Apply(LowQuality);
                changeNum++;
                switches++;
                Report("LOW end fps: " + fps.ToString("0.0", CultureInfo.InvariantCulture));
            }
            return;
        }
        if (fps > higherThreshold && changeNum <= 1)
        {
            Apply(HighQuality);
            switches++;
            Report("high end fps: " + fps.ToString("0.0", CultureInfo.InvariantCulture));
        }
    }

    void Apply(int quality)
    {
        isHighEnd = quality == HighQuality;
        bool changed = Application.QualityLevel != quality;
        Application.QualityLevel = quality;
        SetSpotlight(quality == HighQuality);
        if (changed) QualityChanged?.Invoke(quality);
    }

    /// <summary>Turns the board's spot light on or off; a scene without one is skipped.</summary>
    void SetSpotlight(bool on)
    {
        var spot = Scene.Find(SpotlightPath);
        if (spot != null && !spot.IsDestroyed) spot.SetActive(on);
    }

    void Report(string line)
    {
        Log.Info(line);
        AddToMiniLog(line);
    }

    /// <summary>Shows the smoothed frame rate in a small label at the lower left.</summary>
    public void StartShowFPS()
    {
        debugText ??= CreateText(0.003f, 0.12f, "fps", "FPS", 11f, UIPalette.Blue, 120f, 30f);
    }

    /// <summary>Adds a line to the developer mini log (the last five lines are shown).</summary>
    public void AddToMiniLog(string msg)
    {
        if (!miniLogVisible) return;
        miniLog.Add(msg);
        while (miniLog.Count > MiniLogLines) miniLog.RemoveAt(0);
        if (miniLogText != null) miniLogText.Text = string.Join("\n", miniLog);
    }

    /// <summary>
    /// A label named <paramref name="name"/> under the UI manager, anchored at (x, y) of the canvas
    /// (y up), right-aligned; null (with a log line) when the UI manager is missing.
    /// </summary>
    public UIText? CreateText(float x, float y, string name, string text, float fontSize, Color color, float w, float h)
    {
        var parent = Scene.Find("Game Manager/UI Manager") ?? Scene.Find("UI Manager");
        if (parent == null)
        {
            Log.Warning("UI Manager not found");
            return null;
        }
        var obj = new SceneObject(Scene, "Text2") { Layer = GameLayers.UI };
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = obj.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(x, y);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(1f, 0f);
        rect.SizeDelta = new Vector2(w, h);
        var label = obj.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Align = TextAlign.TopRight;
        label.Color = color;
        label.GameObject.Name = name;
        return label;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
