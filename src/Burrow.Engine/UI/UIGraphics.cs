using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// Where a UI object sits while the tree is walked: its matrix from its own units to canvas units,
/// its rectangle, and what its groups and masks make of it.
/// </summary>
internal struct UINode
{
    public Matrix3x2 World;
    public Vector2 Min, Max;
    public float Alpha;
    public bool Interactable;
    public bool BlocksRaycasts;
    /// <summary>Clip in window pixels (left, top, width, height); zero size: none.</summary>
    public Vector4 Clip;
    public bool HasClip;
    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale;

    /// <summary>A draw command for a sub-rectangle of the element (own units, relative to the pivot), rotation about the element's pivot.</summary>
    public readonly UIDrawCommand RectCommand(Vector2 a, Vector2 b)
    {
        float s = Scale;
        var ax = new Vector2(World.M11, World.M12);
        var ay = new Vector2(World.M21, World.M22);
        float sx = ax.Length(), sy = ay.Length();
        float angle = MathF.Atan2(ax.Y, ax.X);
        var t = World.Translation;
        float H = Screen.Height;
        float px = t.X * s, py = H - t.Y * s;
        float left = px + a.X * sx * s;
        float top = py - b.Y * sy * s;
        float w = (b.X - a.X) * sx * s;
        float h = (b.Y - a.Y) * sy * s;
        float rot = -angle * 180f / MathF.PI;
        if (MathF.Abs(rot) < 1e-3f)
        {
            // Unturned rectangles snap to device pixels so edges and text stay crisp.
            float d = Screen.DpiScale > 0 ? Screen.DpiScale : 1f;
            float l2 = MathF.Round(left * d) / d, t2 = MathF.Round(top * d) / d;
            float r2 = MathF.Round((left + w) * d) / d, b2 = MathF.Round((top + h) * d) / d;
            left = l2; top = t2; w = r2 - l2; h = b2 - t2;
            rot = 0f;
        }
        var cmd = new UIDrawCommand
        {
            Rect = new Vector4(left, top, w, h),
            Rotation = rot,
            Pivot = new Vector2(w != 0 ? (px - left) / w : 0.5f, h != 0 ? (py - top) / h : 0.5f),
            Clip = HasClip ? Clip : default,
        };
        return cmd;
    }

    /// <summary>Bounds of the element in window pixels (left, top, width, height).</summary>
    public readonly Vector4 PixelBounds()
    {
        float s = Scale, H = Screen.Height;
        var c0 = Vector2.Transform(Min, World) * s;
        var c1 = Vector2.Transform(new Vector2(Min.X, Max.Y), World) * s;
        var c2 = Vector2.Transform(Max, World) * s;
        var c3 = Vector2.Transform(new Vector2(Max.X, Min.Y), World) * s;
        var mn = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var mx = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        return new Vector4(mn.X, H - mx.Y, mx.X - mn.X, mx.Y - mn.Y);
    }

    /// <summary>Whether a canvas point falls inside the element's rectangle, edges included.</summary>
    public readonly bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(World, out var inv)) return false;
        var l = Vector2.Transform(p, inv);
        const float eps = 1e-4f;
        return l.X >= Min.X - eps && l.X <= Max.X + eps && l.Y >= Min.Y - eps && l.Y <= Max.Y + eps;
    }

    public static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        float l = MathF.Max(a.X, b.X), t = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.X + a.Z, b.X + b.Z), bt = MathF.Min(a.Y + a.W, b.Y + b.W);
        // An empty intersection keeps a tiny positive size so it still reads as "clipped away".
        return new Vector4(l, t, MathF.Max(r - l, 1e-4f), MathF.Max(bt - t, 1e-4f));
    }

    public readonly bool ClipContainsScreen(Vector2 screenPoint)
    {
        if (!HasClip) return true;
        float y = Screen.Height - screenPoint.Y;
        return screenPoint.X >= Clip.X && screenPoint.X <= Clip.X + Clip.Z && y >= Clip.Y && y <= Clip.Y + Clip.W;
    }
}

/// <summary>Something the UI draws: an image or a text label.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether touches stop on this graphic (and count as being over the UI).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Tint a button puts on its target graphic (pressed, hovered, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    internal abstract void Emit(List<UIDrawCommand> into, in UINode node);

    internal Color FinalColor(float alpha)
    {
        var c = Color * StateTint;
        return c.WithAlpha(c.A * alpha);
    }
}

public enum UIImageType { Simple, Sliced, Filled }
public enum UIFillMethod { Horizontal, Vertical }

/// <summary>A picture or a plain (optionally rounded) rectangle filling its rect.</summary>
public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Corner radius in canvas units for plain rectangles.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Sliced draws the sprite's borders unstretched (nine-slice through <see cref="Sprite.Border"/>).</summary>
    public UIImageType Type { get; set; } = UIImageType.Simple;
    public UIFillMethod FillMethod { get; set; } = UIFillMethod.Horizontal;
    /// <summary>0: fill from the left (bottom); 1: from the right (top).</summary>
    public int FillOrigin { get; set; }
    float fill = 1f;
    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Scales sliced borders (1: one sprite pixel = one canvas unit at 100 pixels per unit).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    internal override void Emit(List<UIDrawCommand> into, in UINode node)
    {
        var color = FinalColor(node.Alpha);
        if (color.A <= 0f) return;
        var min = node.Min; var max = node.Max;
        var sprite = Sprite;
        if (Type == UIImageType.Filled)
        {
            if (fill <= 0f) return;
            var size = max - min;
            Vector4 src = sprite != null ? new Vector4(0, 0, sprite.Texture.Width, sprite.Texture.Height) : default;
            if (FillMethod == UIFillMethod.Horizontal)
            {
                float w = size.X * fill;
                if (FillOrigin == 0) { max.X = min.X + w; src.Z *= fill; }
                else { min.X = max.X - w; src.X += src.Z * (1 - fill); src.Z *= fill; }
            }
            else
            {
                float h = size.Y * fill;
                // Texture rows run from the top: the bottom part of the picture is the end of the rows.
                if (FillOrigin == 0) { max.Y = min.Y + h; src.Y += src.W * (1 - fill); src.W *= fill; }
                else { min.Y = max.Y - h; src.W *= fill; }
            }
            var cmd = node.RectCommand(min, max);
            cmd.Kind = UIDrawKind.Image; cmd.Color = color; cmd.Sprite = sprite; cmd.SourceRect = src;
            cmd.CornerRadius = CornerRadius * node.Scale;
            into.Add(cmd);
            return;
        }
        if (Type == UIImageType.Sliced && sprite != null && sprite.Border != Vector4.Zero)
        {
            EmitSliced(into, node, sprite, color);
            return;
        }
        var c = node.RectCommand(min, max);
        c.Kind = UIDrawKind.Image; c.Color = color; c.Sprite = sprite;
        c.CornerRadius = CornerRadius * node.Scale;
        into.Add(c);
    }

    void EmitSliced(List<UIDrawCommand> into, in UINode node, Sprite sprite, Color color)
    {
        // Canvas units per sprite pixel, then window pixels (with the element's own scale).
        float unit = 100f / (sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 100f) / (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        var ay = new Vector2(node.World.M21, node.World.M22);
        var c = node.RectCommand(node.Min, node.Max);
        c.Kind = UIDrawKind.Image; c.Color = color; c.Sprite = sprite;
        c.SliceScale = unit * node.Scale * ay.Length();
        into.Add(c);
    }
}

/// <summary>
/// A text label. The font size is in canvas units; lines wrap at the rect's width (and shrink to fit
/// with <see cref="AutoShrink"/>). Measuring goes through <see cref="UISystem.TextMeasurer"/>. Each
/// line becomes one draw command whose rect is the line's box; its alignment is the horizontal part
/// of <see cref="Align"/>, the vertical placement already done. Labels let touches through unless
/// <see cref="UIGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    string text = "";
    public UIText() { RaycastTarget = false; }

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool AutoShrink { get; set; }
    public float MinFontSize { get; set; } = 10f;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    // Cached line layout, rebuilt only when what it depends on changes.
    readonly List<string> lines = new();
    readonly List<float> lineWidths = new();
    string? layoutText;
    float layoutFontPx = -1, layoutWidthPx = -1, layoutHeightPx = -1, chosenFontPx;
    bool layoutWrap, layoutShrink;
    ITextMeasurer? layoutMeasurer;

    /// <summary>The font size in window pixels after shrinking, as last drawn.</summary>
    public float DrawnFontPixels => chosenFontPx;
    /// <summary>The lines as last laid out.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Size of the text in canvas units at <see cref="FontSize"/> on one line per '\n'.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var m = UISystem.TextMeasurer;
            float w = 0; int n = 0;
            foreach (var part in text.Split('\n')) { w = MathF.Max(w, m.Measure(part, FontSize).X); n++; }
            return new Vector2(w, n * FontSize * LineSpacing);
        }
    }

    internal override void Emit(List<UIDrawCommand> into, in UINode node)
    {
        if (text.Length == 0) return;
        var color = FinalColor(node.Alpha);
        if (color.A <= 0f) return;
        var ax = new Vector2(node.World.M11, node.World.M12);
        var ay = new Vector2(node.World.M21, node.World.M22);
        float sx = ax.Length(), sy = ay.Length();
        float pxPerUnitY = node.Scale * sy;
        float widthPx = (node.Max.X - node.Min.X) * node.Scale * sx;
        float heightPx = (node.Max.Y - node.Min.Y) * pxPerUnitY;
        float fontPx = FontSize * pxPerUnitY;
        if (!(fontPx > 0) || pxPerUnitY <= 0) return;
        Layout(fontPx, widthPx, heightPx, MinFontSize * pxPerUnitY);

        float lineH = chosenFontPx * LineSpacing;
        float lineHUnits = lineH / pxPerUnitY;
        float total = lines.Count * lineHUnits;
        float top = Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => node.Max.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => node.Min.Y + total,
            _ => (node.Min.Y + node.Max.Y) * 0.5f + total * 0.5f,
        };
        var hAlign = Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => TextAlign.Left,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => TextAlign.Right,
            _ => TextAlign.Center,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            float y1 = top - i * lineHUnits;
            var c = node.RectCommand(new Vector2(node.Min.X, y1 - lineHUnits), new Vector2(node.Max.X, y1));
            c.Kind = UIDrawKind.Text; c.Color = color; c.Text = lines[i];
            c.FontSize = chosenFontPx; c.Align = hAlign;
            into.Add(c);
        }
    }

    internal UIInputField? caretField;
    string? caretText; int caretIndex = -1; float caretFont = -1, caretPrefixPx;

    /// <summary>The caret of the field this label shows: a thin bar after the first line's character at the caret.</summary>
    internal void EmitCaret(List<UIDrawCommand> into, in UINode node, UIInputField field)
    {
        var ax = new Vector2(node.World.M11, node.World.M12);
        var ay = new Vector2(node.World.M21, node.World.M22);
        float pxPerUnitX = node.Scale * ax.Length(), pxPerUnitY = node.Scale * ay.Length();
        if (pxPerUnitX <= 0 || pxPerUnitY <= 0) return;
        float fontPx = chosenFontPx > 0 ? chosenFontPx : FontSize * pxPerUnitY;
        string line = text.Length == 0 || lines.Count == 0 ? "" : lines[0];
        int index = Math.Min(field.CaretPosition, line.Length);
        if (!ReferenceEquals(caretText, line) || caretIndex != index || caretFont != fontPx)
        {
            var m = UISystem.TextMeasurer;
            caretText = line; caretIndex = index; caretFont = fontPx;
            caretPrefixPx = index <= 0 ? 0f : m.Measure(line.Substring(0, index), fontPx).X;
            lineWidthPx = m.Measure(line, fontPx).X;
        }
        float lineW = lineWidthPx / pxPerUnitX;
        float left = Align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => node.Min.X,
            TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => node.Max.X - lineW,
            _ => (node.Min.X + node.Max.X - lineW) * 0.5f,
        };
        float x = left + caretPrefixPx / pxPerUnitX;
        float h = fontPx * LineSpacing / pxPerUnitY;
        float top = Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => node.Max.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => node.Min.Y + h,
            _ => (node.Min.Y + node.Max.Y + h) * 0.5f,
        };
        float w = field.CaretWidth;
        var c = node.RectCommand(new Vector2(x, top - h), new Vector2(x + w, top));
        c.Kind = UIDrawKind.Image;
        var cc = field.CaretColor;
        c.Color = cc.WithAlpha(cc.A * node.Alpha);
        into.Add(c);
    }
    float lineWidthPx;

    void Layout(float fontPx, float widthPx, float heightPx, float minFontPx)
    {
        var m = UISystem.TextMeasurer;
        if (ReferenceEquals(layoutText, text) && layoutFontPx == fontPx && layoutWidthPx == widthPx && layoutHeightPx == heightPx
            && layoutWrap == Wrap && layoutShrink == AutoShrink && ReferenceEquals(layoutMeasurer, m)) return;
        layoutText = text; layoutFontPx = fontPx; layoutWidthPx = widthPx; layoutHeightPx = heightPx;
        layoutWrap = Wrap; layoutShrink = AutoShrink; layoutMeasurer = m;

        float size = fontPx;
        minFontPx = MathF.Min(MathF.Max(1f, minFontPx), fontPx);
        while (true)
        {
            BreakLines(m, size, widthPx);
            if (!AutoShrink || size <= minFontPx) break;
            float widest = 0;
            foreach (var w in lineWidths) widest = MathF.Max(widest, w);
            if (lines.Count * size * LineSpacing <= heightPx + 0.01f && widest <= widthPx + 0.01f) break;
            size = MathF.Max(minFontPx, size * 0.94f);
        }
        chosenFontPx = size;
    }

    void BreakLines(ITextMeasurer m, float fontPx, float widthPx)
    {
        lines.Clear(); lineWidths.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (!Wrap || widthPx <= 0) { AddLine(m, p, fontPx); continue; }
            int start = 0;
            while (start < p.Length)
            {
                // Longest run from start that fits, preferring to break after a space.
                int end = p.Length;
                if (m.Measure(p.Substring(start), fontPx).X <= widthPx) { AddLine(m, p.Substring(start), fontPx); break; }
                int lo = start + 1, hi = p.Length, fit = start + 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) / 2;
                    if (m.Measure(p.Substring(start, mid - start), fontPx).X <= widthPx) { fit = mid; lo = mid + 1; }
                    else hi = mid - 1;
                }
                end = fit;
                int space = p.LastIndexOf(' ', Math.Max(start, end - 1), end - start);
                if (space > start && end < p.Length && p[end] != ' ') end = space;
                AddLine(m, p.Substring(start, end - start).TrimEnd(), fontPx);
                start = end;
                while (start < p.Length && p[start] == ' ') start++;
            }
            if (p.Length == 0) AddLine(m, "", fontPx);
        }
    }

    void AddLine(ITextMeasurer m, string s, float fontPx)
    {
        lines.Add(s);
        lineWidths.Add(m.Measure(s, fontPx).X);
    }
}
