using System.Numerics;

namespace Burrow.Engine;

/// <summary>An axis-aligned rectangle: X, Y is the corner with the smallest coordinates.</summary>
public readonly record struct UIRectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static UIRectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The anchored rectangle of a UI element. Its anchors are fractions of the parent rectangle (the
/// nearest ancestor with a <see cref="UIRect"/>, or the canvas); the pivot is a fraction of its own
/// rectangle; <see cref="AnchoredPosition"/> places the pivot relative to the anchors' reference
/// point; <see cref="SizeDelta"/> is the size beyond the anchors' span. Rotation (about z) and scale
/// come from the object's <see cref="Transform"/>, about the pivot. Canvas units have the origin at the
/// canvas's bottom left with y up; window pixels have it at the top left with y down; screen pixels
/// (touches) at the bottom left with y up. Rectangles are computed from the live values every time
/// they are asked for, so they follow window resizes at once.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Layout groups leave this element where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Fills the parent rectangle, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors at one point of the parent (both anchors equal) with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? Pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    /// <summary>Offset of the lower left corner from the lower left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the upper right corner from the upper right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>The root canvas this element draws on (null: not under a canvas).</summary>
    public Canvas? Canvas => Canvas.RootOf(GameObject);

    /// <summary>This element's rectangle in its own units, relative to its pivot (x, y = lower left).</summary>
    public UIRectF Rect
    {
        get { Compute(GameObject, out _, out var min, out var max, out _); return UIRectF.FromMinMax(min, max); }
    }

    /// <summary>Width and height in its own units (before the transform's scale).</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The pivot's position in canvas units.</summary>
    public Vector2 CanvasPosition
    {
        get { Compute(GameObject, out var w, out _, out _, out _); return w.Translation; }
    }

    /// <summary>Bounds in canvas units (origin bottom left of the canvas, y up).</summary>
    public UIRectF CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Bounds in window pixels (origin top left, y down), as the draw commands use them.</summary>
    public UIRectF PixelRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var b = Bounds(c);
            return new UIRectF(b.X, Screen.Height - b.Y - b.Height, b.Width, b.Height);
        }
    }

    /// <summary>Bounds in screen pixels (origin bottom left, y up), as touches use them.</summary>
    public UIRectF ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    static UIRectF Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UIRectF.FromMinMax(min, max);
    }

    /// <summary>Corners in canvas units: lower left, upper left, upper right, lower right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Compute(GameObject, out var w, out var min, out var max, out _);
        corners[0] = Vector2.Transform(min, w);
        corners[1] = Vector2.Transform(new Vector2(min.X, max.Y), w);
        corners[2] = Vector2.Transform(max, w);
        corners[3] = Vector2.Transform(new Vector2(max.X, min.Y), w);
    }

    /// <summary>Corners in screen pixels (bottom left origin), in the order of <see cref="GetCanvasCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        GetCanvasCorners(corners);
        float s = Canvas?.ScaleFactor ?? 1f;
        for (int i = 0; i < 4; i++) corners[i] *= s;
    }

    /// <summary>
    /// Corners in world units: where a canvas with a <see cref="Engine.Canvas.WorldCamera"/> puts them
    /// on its plane; without a camera the canvas units themselves (z = 0).
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetCanvasCorners(c);
        var canvas = Canvas;
        for (int i = 0; i < 4; i++)
            corners[i] = canvas != null ? canvas.CanvasToWorld(c[i]) : new Vector3(c[i], 0f);
    }

    /// <summary>The pivot in world units (see <see cref="GetWorldCorners"/>).</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var p = CanvasPosition;
            var canvas = Canvas;
            return canvas != null ? canvas.CanvasToWorld(p) : new Vector3(p, 0f);
        }
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) falls inside the rectangle, edges included.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenToLocal(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>A screen point in this element's own units relative to its pivot.</summary>
    public bool ScreenToLocal(Vector2 screenPoint, out Vector2 local)
    {
        Compute(GameObject, out var w, out _, out _, out var canvas);
        float s = canvas?.ScaleFactor ?? 1f;
        if (!Matrix3x2.Invert(w, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screenPoint / s, inv);
        return true;
    }

    // ---- placement ----

    /// <summary>Places this rectangle in its parent's rectangle (given in the parent's own units).</summary>
    internal void PlaceIn(in Matrix3x2 parentWorld, Vector2 pMin, Vector2 pMax, out Matrix3x2 world, out Vector2 min, out Vector2 max)
    {
        var pSize = pMax - pMin;
        var aMin = pMin + AnchorMin * pSize;
        var aMax = pMin + AnchorMax * pSize;
        var size = aMax - aMin + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        min = -Pivot * size;
        max = min + size;
        world = LocalMatrix(Transform, pivotPos) * parentWorld;
    }

    internal static Matrix3x2 LocalMatrix(Transform t, Vector2 position)
    {
        var q = t.LocalRotation;
        var s = t.LocalScale;
        bool rotated = MathF.Abs(q.Z) > 1e-7f;
        bool scaled = s.X != 1f || s.Y != 1f;
        if (!rotated && !scaled) return Matrix3x2.CreateTranslation(position);
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        return Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>
    /// The placement of any object in the UI tree: its matrix from own units to canvas units and its
    /// rectangle. An object without a <see cref="UIRect"/> takes its parent's rectangle.
    /// </summary>
    internal static void Compute(SceneObject o, out Matrix3x2 world, out Vector2 min, out Vector2 max, out Canvas? canvas)
    {
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsRoot)
        {
            c.RootSpace(out world, out min, out max);
            canvas = c;
            return;
        }
        var parent = o.Transform.Parent;
        if (parent == null)
        {
            // Not under a canvas: the screen at one pixel per unit stands in for one.
            world = Matrix3x2.Identity;
            min = Vector2.Zero;
            max = new Vector2(Screen.Width, Screen.Height);
            canvas = null;
        }
        else Compute(parent.SceneObject, out world, out min, out max, out canvas);
        var r = o.GetComponent<UIRect>();
        if (r == null) return;
        r.PlaceIn(world, min, max, out world, out min, out max);
    }
}
