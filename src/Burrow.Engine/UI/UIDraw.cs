using System.Numerics;

namespace Burrow.Engine;

public enum UIDrawKind { Image, Text }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// One thing the UI overlay draws, in window pixels from the top left (the units of
/// <see cref="Screen.Width"/>), in draw order. The UI tree produces these each frame; the platform
/// only draws them (multiplying by <see cref="Screen.DpiScale"/> when its framebuffer is finer).
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>Left, top, width, height in window pixels.</summary>
    public Vector4 Rect;
    /// <summary>Rotation in degrees about the rect's pivot (clockwise on screen).</summary>
    public float Rotation;
    /// <summary>
    /// Pivot as a fraction of the rect from the top left (0..1 inside; the parts of a sliced image or
    /// the lines of a label carry their element's pivot, which may lie outside their own rect).
    /// </summary>
    public Vector2 Pivot;
    /// <summary>Tint, with the opacity of the enclosing groups already multiplied into alpha.</summary>
    public Color Color;
    /// <summary>The picture (null: a plain rectangle of <see cref="Color"/>).</summary>
    public Sprite? Sprite;
    /// <summary>Part of the sprite's texture to draw: x, y from the top left, width, height in texture pixels; zero size: all of it.</summary>
    public Vector4 SourceRect;
    /// <summary>
    /// Nine-slice: when above 0, the sprite is drawn in nine parts through <see cref="Sprite.Border"/>,
    /// its borders at this many window pixels per sprite pixel (shrunk together when the rect is too
    /// small). At 0 the picture (or <see cref="SourceRect"/>) is stretched over the rect whatever its border.
    /// </summary>
    public float SliceScale;
    /// <summary>Corner radius in pixels for plain rectangles.</summary>
    public float CornerRadius;
    /// <summary>One line of text, drawn inside <see cref="Rect"/> at <see cref="Align"/> (the UI already broke the lines).</summary>
    public string? Text;
    /// <summary>Font size in window pixels.</summary>
    public float FontSize;
    public TextAlign Align;
    /// <summary>Clip rect (left, top, width, height) or zero size for none.</summary>
    public Vector4 Clip;
}

/// <summary>Measures text as the platform will draw it; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A measurer for runs without a font: every glyph half as wide as the font is tall.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
}
