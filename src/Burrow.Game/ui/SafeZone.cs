using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The full-screen panel every view sits in. On screens at least twice as tall as wide it leaves
/// room for the status bar at the top. Re-applied whenever the window changes size.
/// </summary>
public sealed class SafeZone : Component
{
    public static SafeZone? instance;
    public float topMargin = 29f;
    public float bottomMargin;
    /// <summary>The aspect last applied (0 before the first).</summary>
    public float aspect;
    public Camera? cam;

    protected override void Awake()
    {
        instance = this;
        cam = Camera.Main;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        Screen.Resized += UpdatePanel;
        UpdatePanel();
    }

    protected override void OnDisable() => Screen.Resized -= UpdatePanel;

    protected override void Start() => UpdatePanel();

    public void UpdatePanel()
    {
        var c = cam != null && !cam.IsDestroyed ? cam : Camera.Main;
        float a = c?.Aspect ?? Screen.Aspect;
        if (a == aspect) return;
        aspect = a;
        var r = GetComponent<UIRect>();
        if (r == null) return;
        r.AnchorMin = System.Numerics.Vector2.Zero;
        r.AnchorMax = System.Numerics.Vector2.One;
        if (a <= 0.5f)
        {
            r.OffsetMin = new System.Numerics.Vector2(0, bottomMargin);
            r.OffsetMax = new System.Numerics.Vector2(0, -topMargin);
        }
        else
        {
            r.OffsetMin = System.Numerics.Vector2.Zero;
            r.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }
}
