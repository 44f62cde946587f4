using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// The root of a UI tree: a phone-sized canvas of <see cref="ReferenceResolution"/> units scaled to
/// the window. The scale blends the width and height ratios in log space by
/// <see cref="MatchWidthOrHeight"/> (0: match width, 1: match height), so a canvas matched to height
/// is always <see cref="ReferenceResolution"/>.Y units tall and as wide as the window's aspect makes
/// it. Everything below it is laid out from the live window size, so a resize re-lays out at once;
/// <see cref="Resized"/> tells those who cache positions.
/// </summary>
public sealed class Canvas : Component
{
    Vector2 referenceResolution = new(540f, 960f);
    float match = 1f;
    int cachedW = -1, cachedH = -1;
    float cachedScale = 1f;
    UIRect? rect;
    int sortOrder;

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0))
            {
                Log.Warning($"canvas {Name}: reference resolution {value} is not positive, keeping {referenceResolution}");
                return;
            }
            referenceResolution = value;
            cachedW = -1;
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight
    {
        get => match;
        set { match = Math.Clamp(value, 0f, 1f); cachedW = -1; }
    }

    /// <summary>Canvases draw in ascending order (and take touches in descending order).</summary>
    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; if (IsActiveAndEnabled) UISystem.For(Scene).CanvasOrderChanged(); }
    }

    /// <summary>Camera whose plane the canvas stands on (for world positions of UI elements).</summary>
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of the canvas plane in front of <see cref="WorldCamera"/>.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Raised after the window changed size, once the canvas took the new size.</summary>
    public event Action? Resized;

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (Screen.Width != cachedW || Screen.Height != cachedH)
            {
                cachedW = Screen.Width; cachedH = Screen.Height;
                float lw = MathF.Log2(cachedW / referenceResolution.X);
                float lh = MathF.Log2(cachedH / referenceResolution.Y);
                cachedScale = MathF.Pow(2f, lw + (lh - lw) * match);
                if (!(cachedScale > 0) || float.IsInfinity(cachedScale)) cachedScale = 1f;
            }
            return cachedScale;
        }
    }

    /// <summary>The canvas size in canvas units (the window size over the scale factor).</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>The canvas rectangle's pivot: its centre.</summary>
    public Vector2 Pivot => new(0.5f, 0.5f);

    /// <summary>The canvas's own rectangle (kept equal to the canvas size, pivot at the centre).</summary>
    public UIRect Rect
    {
        get
        {
            rect ??= GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();
            var size = Size;
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Pivot;
            rect.SizeDelta = size;
            rect.AnchoredPosition = size * 0.5f;
            return rect;
        }
    }

    /// <summary>A canvas is a root unless another canvas sits above it (then it is an ordinary element).</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The root canvas above (or on) an object.</summary>
    public static Canvas? RootOf(SceneObject o)
    {
        Canvas? found = null;
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    internal void RootSpace(out Matrix3x2 world, out Vector2 min, out Vector2 max)
    {
        var size = Size;
        world = Matrix3x2.CreateTranslation(size * 0.5f);
        min = -size * 0.5f;
        max = size * 0.5f;
    }

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;

    /// <summary>A canvas point on the canvas plane in world units (plain canvas units with z = 0 without a camera).</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var cam = WorldCamera;
        if (cam == null || cam.IsDestroyed) return new Vector3(canvasPoint, 0f);
        return cam.ScreenToWorldPoint(new Vector3(canvasPoint * ScaleFactor, PlaneDistance));
    }

    /// <summary>World units per canvas unit on the canvas plane (1 without a camera).</summary>
    public float WorldUnitsPerCanvasUnit
    {
        get
        {
            var cam = WorldCamera;
            if (cam == null || cam.IsDestroyed) return 1f;
            float worldHeight = 2f * PlaneDistance * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            return worldHeight / Screen.Height * ScaleFactor;
        }
    }

    protected override void OnEnable()
    {
        Screen.Resized += OnScreenResized;
        UISystem.For(Scene).AddCanvas(this);
    }

    protected override void OnDisable()
    {
        Screen.Resized -= OnScreenResized;
        UISystem.For(Scene).RemoveCanvas(this);
    }

    void OnScreenResized()
    {
        cachedW = -1;
        if (rect != null) _ = Rect;
        Resized?.Invoke();
    }
}
