using System.Numerics;

namespace Burrow.Engine;

public enum UIDrawKind { Image, Text }

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// One thing the UI overlay draws, in window pixels from the top left, in draw order. The UI tree
/// produces these each frame; the platform only draws them.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    /// <summary>Left, top, width, height in window pixels.</summary>
    public Vector4 Rect;
    /// <summary>Rotation in degrees about the rect's pivot (clockwise on screen).</summary>
    public float Rotation;
    /// <summary>Pivot in the rect, 0..1 from the top left.</summary>
    public Vector2 Pivot;
    /// <summary>Tint, with the opacity of the enclosing groups already multiplied into alpha.</summary>
    public Color Color;
    /// <summary>The picture (null: a plain rectangle of <see cref="Color"/>).</summary>
    public Sprite? Sprite;
    /// <summary>Corner radius in pixels for plain rectangles.</summary>
    public float CornerRadius;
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
