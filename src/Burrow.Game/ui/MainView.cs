using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The main menu. Its buttons and the two logo halves ride on physical pieces of the main-menu level
/// behind it: each frame the pieces move their UI element onto themselves, so digging under a button
/// lets it fall and roll with the sand.
/// </summary>
public sealed class MainView : ViewScript
{
    public static MainView? instance;

    /// <summary>The menu buttons by index: 0 Play, 1 Stages, 2 Editor, 3 Settings, 4 Daily (always off the board), 5 Skins, 6 the Daily entry.</summary>
    public List<UIButton> buttons = new();
    public UIRect? logo_tov, logo_rel;

    /// <summary>Size of each button's physical piece in world units (zero: keep the button's own size).</summary>
    readonly List<Vector2> buttonWorldSize = new();
    Vector2 tovWorldSize, relWorldSize;

    public const int PlayIndex = 0, StagesIndex = 1, EditorIndex = 2, SettingsIndex = 3, DailyIndex = 4, SkinsIndex = 5, DailyEntryIndex = 6;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The main view shows itself once when it is made.</summary>
    protected override void Start() => Show();

    public void LevelEditorButtonTapped() => UIManager.StateDidChange(GameState.levelEditorMenuView);
    public void DailyPuzzleButtonTapped() => UIManager.StateDidChange(GameState.dailyPuzzle);

    static Canvas? UICanvas => UIManager.instance?.canvas;

    /// <summary>
    /// Anchors button <paramref name="index"/> to the top-right corner (35 units in, 95 for index 5)
    /// and returns where that is on the board: the main-menu level puts the button's piece there.
    /// </summary>
    public Vector3 GetButtonPos(int index)
    {
        if (index < 0 || index >= buttons.Count) return Vector3.Zero;
        UIManager.instance?.SyncCanvasToCamera();
        var r = buttons[index].GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = Vector2.One;
        float inset = index == SkinsIndex ? -95f : -35f;
        r.AnchoredPosition = new Vector2(inset, inset);
        r.Transform.LocalRotation = Quaternion.Identity;
        var p = r.WorldPosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Moves button <paramref name="index"/> onto its piece: the piece's screen point and rotation.</summary>
    public void UpdateButton(SceneObject piece, int index)
    {
        if (index < 0 || index >= buttons.Count) return;
        var r = buttons[index].GetComponent<UIRect>()!;
        Follow(r, piece);
        if (index < buttonWorldSize.Count && buttonWorldSize[index] != Vector2.Zero) Resize(r, buttonWorldSize[index]);
    }

    /// <summary>The colour of the button's face (the piece is tinted from it); white past the last button.</summary>
    public Color GetButtonColor(int index)
    {
        if (index < 0 || index >= buttons.Count) return Color.White;
        return buttons[index].Face()?.Color ?? Color.White;
    }

    /// <summary>The size of a button's piece in world units; the button is drawn at that size over it.</summary>
    public void SetButtonWorldSize(int index, Vector2 size)
    {
        if (index < 0) return;
        while (buttonWorldSize.Count <= index) buttonWorldSize.Add(Vector2.Zero);
        buttonWorldSize[index] = size;
    }

    public void SetLogoWorldSizes(Vector2 tov, Vector2 rel)
    {
        tovWorldSize = tov;
        relWorldSize = rel;
    }

    public void UpdateLogoTov(SceneObject piece)
    {
        if (logo_tov == null) return;
        Follow(logo_tov, piece);
        if (tovWorldSize != Vector2.Zero) Resize(logo_tov, tovWorldSize * piece.Transform.LossyScale.X);
    }

    public void UpdateLogoRel(SceneObject piece)
    {
        if (logo_rel == null) return;
        Follow(logo_rel, piece);
        if (relWorldSize != Vector2.Zero) Resize(logo_rel, relWorldSize * piece.Transform.LossyScale.X);
    }

    /// <summary>The element's anchored position becomes the piece's screen point over the UI scale, anchors at the lower left.</summary>
    static void Follow(UIRect r, SceneObject piece)
    {
        var cam = Camera.Main;
        var canvas = UICanvas;
        if (cam == null || canvas == null) return;
        var p = piece.Transform.Position;
        var screen = cam.WorldToScreenPoint(new Vector3(p.X, p.Y, 0f));
        float scale = canvas.ScaleFactor;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        // The views sit in the safe panel: measure from its lower left, not the canvas's.
        var parent = r.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        var origin = parent != null ? parent.CanvasRect.Min : Vector2.Zero;
        r.AnchoredPosition = new Vector2(screen.X, screen.Y) / scale - origin;
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, piece.Transform.EulerAngles.Z * MathF.PI / 180f);
    }

    static void Resize(UIRect r, Vector2 worldSize)
    {
        var canvas = UICanvas;
        if (canvas == null) return;
        float w = canvas.WorldUnitsPerCanvasUnit;
        if (w > 0) r.SizeDelta = worldSize / w;
    }
}
