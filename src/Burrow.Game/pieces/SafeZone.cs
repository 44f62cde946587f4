/*
 * Stretches the UIRect on the same object across its full anchor range and insets it on tall
 * screens. OnEnable, Start and the resize event hooked in Awake all run UpdatePanel, which acts
 * only when the aspect has changed.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A full-screen panel that leaves room for the status bar on screens at least twice as tall as
/// wide. Re-fits when the window changes shape.
/// </summary>
public sealed class SafeZone : Component
{
    public static SafeZone? instance;
    public float topMargin = 29f;
    public float bottomMargin = 0f;
    public float aspect;
    public Camera? cam;
    bool subscribed;

    protected override void Awake()
    {
        instance = this;
        cam = Camera.Main;
        Screen.Resized += UpdatePanel;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Screen.Resized -= UpdatePanel;
        // A newer SafeZone may have taken over the static reference, so only the current holder
        // clears it.
        if (instance == this) instance = null;
    }

    protected override void Start() => UpdatePanel();
    protected override void OnEnable() => UpdatePanel();

    public void UpdatePanel()
    {
        cam ??= Camera.Main;
        float a = cam != null ? cam.Aspect : Screen.Aspect;
        if (a == aspect) return;
        aspect = a;
        var rect = GetComponent<UIRect>();
        if (rect == null) return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        // Aspect is width over height: 1080x2400 gives 0.45 and gets the margins, 1080x1920 gives
        // 0.5625 and fills the screen.
        if (a <= 0.5f)
        {
            rect.OffsetMin = new Vector2(0, bottomMargin);
            // Negative because the offset runs from the top anchor: 29 lowers the top edge by 29.
            rect.OffsetMax = new Vector2(0, -topMargin);
        }
        else
        {
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }
    }
}
