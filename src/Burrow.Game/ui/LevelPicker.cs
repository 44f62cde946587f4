/*
 * Lets a developer store a level number and then swaps this launcher for the game within the same
 * scene. Build creates the widgets and hands them to the picker, whose Start reads them and so
 * must run afterwards. The track's IntSlider turns pointer positions into whole numbers and
 * reports changes to SliderChanged, which stores them as preferences. Both buttons end in
 * LoadMain, which clears the scene at the end of the frame, runs the loadMain callback and removes
 * the launcher.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The developer launcher: a start screen before the game with a level slider (1–20), the version,
/// and buttons that load the main game screen, one of them for video recording. Its keys are read
/// by nothing else in the game.
/// </summary>
public sealed class LevelPicker : Component
{
    public IntSlider? slider;
    public UIText? label, versionLabel;
    /// <summary>Replaces this screen with the main game screen.</summary>
    public Action? loadMain;

    public const string AppName = "Burrow";

    static Preferences Prefs => Preferences.Current;

    protected override void Start()
    {
        if (slider != null)
        {
            // The limits come first because setting the value clamps to them: under the default
            // maximum of 10 a stored 15 would become 10. The listener comes last, so restoring the
            // stored level does not trigger the writes in SliderChanged.
            slider.minValue = 1;
            slider.maxValue = 20;
            slider.SetValueWithoutNotify(Prefs.GetInt("level", 1));
            slider.onValueChanged.AddListener(SliderChanged);
        }
        if (label != null) label.Text = "Level " + (slider?.value ?? 1);
        if (versionLabel != null) versionLabel.Text = AppName + " v" + Application.Version;
    }

    public void SliderChanged(int value)
    {
        Prefs.SetInt("level", value);
        if (label != null) label.Text = "level " + value;
        // Moving to level 1 also resets these four preferences; other levels leave them alone. It
        // takes a change of value, so opening the launcher already at 1 resets nothing.
        if (value == 1)
        {
            Prefs.SetFloat("successRatio", 0.6f);
            Prefs.SetInt("RankLevel", 0);
            Prefs.SetInt("RankScore", 0);
            Prefs.SetInt("stageIndex", 0);
        }
    }

    public void PlayButtonTapped() => LoadMain();

    public void VideoButtonTapped()
    {
        // Written before the load starts, so the preference is in place when loadMain runs.
        Prefs.SetInt("videoRecording", 1);
        LoadMain();
    }

    /// <summary>
    /// Nothing clears this once set, so a second tap on either button cannot start another load.
    /// </summary>
    bool loading;

    void LoadMain()
    {
        if (loading) return;
        loading = true;
        Log.Info("loading the main game screen \"Main\"");
        // At the end of the frame, so no handler of this screen runs on a torn-down scene.
        StartSequence(LoadAtEndOfFrame());
    }

    System.Collections.IEnumerator LoadAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // The launcher's own root is spared because this sequence runs on it and still has to call
        // loadMain. ToArray gives the loop a snapshot, since destroying roots may change the
        // collection. Clearing must precede loadMain, or it would also destroy the roots the game
        // has just built.
        var own = Transform.Root.SceneObject;
        foreach (var root in Scene.Roots.ToArray())
            if (root != own) Scene.DestroyImmediate(root);
        loadMain?.Invoke();
        // This screen goes once the step that built the game has ended.
        Scene.Destroy(own);
    }

    /// <summary>Builds the launcher screen in <paramref name="scene"/>; <paramref name="loadMain"/> builds the game in its place.</summary>
    public static LevelPicker Build(Scene scene, Action loadMain)
    {
        var root = new SceneObject(scene, "Level Picker");
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        canvas.MatchWidthOrHeight = 1f;
        var picker = root.AddComponent<LevelPicker>();
        picker.loadMain = loadMain;
        var t = root.Transform;
        var bg = UIKit.Panel(t, "Background", Color.FromBytes(72, 52, 96), 0f);
        bg.GetComponent<UIRect>()!.Stretch();
        bg.RaycastTarget = false;

        var card = UIKit.Panel(t, "Card", UIPalette.Cream, 30f);
        card.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 460));
        var ct = card.Transform;
        var title = UIKit.Label(ct, "Title", "DEVELOPER", 34f, UIPalette.Ink);
        title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(360, 46), new Vector2(0.5f, 1f));
        picker.label = UIKit.Label(ct, "Level", "Level 1", 40f, UIPalette.Ink);
        picker.label.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(360, 54), new Vector2(0.5f, 1f));

        var track = UIKit.Panel(ct, "Slider", UIPalette.CreamShade, 12f);
        track.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -180f), new Vector2(320, 24), new Vector2(0.5f, 1f));
        var fill = UIKit.Panel(track.Transform, "Fill", UIPalette.Orange, 12f);
        // The fill and the handle let touches through, so presses land on the track, which carries
        // the IntSlider.
        fill.RaycastTarget = false;
        var fillRect = fill.GetComponent<UIRect>()!;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0f, 1f);
        fillRect.Pivot = new Vector2(0f, 0.5f);
        // With no extra size the fill is as wide as its anchor span, so IntSlider.Place sizes it
        // through AnchorMax alone: value 5 of 1 to 20 gives 4/19, about 67 of the track's 320
        // units.
        fillRect.SizeDelta = Vector2.Zero;
        var handle = UIKit.Panel(track.Transform, "Handle", UIPalette.Orange, 22f);
        handle.RaycastTarget = false;
        var handleRect = handle.GetComponent<UIRect>()!;
        handleRect.AnchorMin = handleRect.AnchorMax = new Vector2(0f, 0.5f);
        handleRect.SizeDelta = new Vector2(44, 44);
        var slider = track.GameObject.AddComponent<IntSlider>();
        slider.fill = fillRect;
        slider.handle = handleRect;
        picker.slider = slider;

        var play = UIKit.Button(ct, "Play", "PLAY", UIPalette.Green, new Vector2(220, 76), picker.PlayButtonTapped, 34f);
        play.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 170f), new Vector2(220, 76), new Vector2(0.5f, 0.5f));
        play.Caption()?.Localized("PLAY", "PLAY");
        var video = UIKit.Button(ct, "Video", "● REC", UIPalette.Red, new Vector2(160, 56), picker.VideoButtonTapped, 26f);
        video.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(160, 56), new Vector2(0.5f, 0.5f));
        picker.versionLabel = UIKit.Label(ct, "Version", "", 20f, UIPalette.InkSoft);
        picker.versionLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(360, 28), new Vector2(0.5f, 0.5f));
        return picker;
    }
}

/// <summary>A horizontal slider of whole numbers: press or drag along the track to set it.</summary>
public sealed class IntSlider : Component, IPointerDownHandler, IDragHandler
{
    public int minValue = 0, maxValue = 10;
    public int value { get; private set; }
    public UIRect? fill, handle;
    public readonly UIEvent<int> onValueChanged = new();

    public void SetValueWithoutNotify(int v)
    {
        // Math.Clamp throws when the minimum exceeds the maximum, so the limits must stay ordered.
        value = Math.Clamp(v, minValue, maxValue);
        Place();
    }

    public void SetValue(int v)
    {
        int old = value;
        SetValueWithoutNotify(v);
        // Compares after clamping, so a drag within one step or beyond an end raises no event.
        if (value != old) onValueChanged.Invoke(value);
    }

    public void OnPointerDown(PointerEvent e) => SetFromScreen(e.Position);
    public void OnBeginDrag(PointerEvent e) => SetFromScreen(e.Position);
    public void OnDrag(PointerEvent e) => SetFromScreen(e.Position);
    public void OnEndDrag(PointerEvent e) { }

    void SetFromScreen(Vector2 screen)
    {
        var r = GetComponent<UIRect>();
        if (r == null) return;
        var rect = r.ScreenRect;
        // Position along the track, held to 0 to 1 when the pointer leaves it; a track without
        // width gives the minimum. Halfway over 1 to 20, 0.5 × 19 = 9.5 rounds to 10 and yields
        // 11.
        float f = rect.Width > 0 ? Math.Clamp((screen.X - rect.X) / rect.Width, 0f, 1f) : 0f;
        SetValue(minValue + (int)MathF.Round(f * (maxValue - minValue)));
    }

    /// <summary>
    /// Equal limits give 0 instead of dividing by zero.
    /// </summary>
    float Fraction => maxValue > minValue ? (float)(value - minValue) / (maxValue - minValue) : 0f;

    void Place()
    {
        if (fill != null) fill.AnchorMax = new Vector2(Fraction, 1f);
        if (handle != null) handle.AnchorMin = handle.AnchorMax = new Vector2(Fraction, 0.5f);
    }
}
