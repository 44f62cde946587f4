/*
 * Lays out and draws text blocks through one glyph atlas per font face, created when a character
 * first needs that face. Each frame, Require resolves the characters and hands them to their
 * atlases, Update then refreshes those atlases, and Draw only reads what is there. Draw takes
 * widths and advances from the same FontStack that measures text, so drawn lines match measured
 * ones. Dispose releases the atlases.
 */
using Burrow.Engine;
using RlColor = Raylib_cs.Color;

namespace Burrow.Platform;

/// <summary>
/// Draws text with the font stack: each character from the face that has it, placed with the same
/// advances the measurer uses.
/// </summary>
public sealed class TextDrawer : IDisposable
{
    /// <summary>
    /// Indexed like Fonts.Faces, with the primary face at 0; a null slot is a face whose atlas has
    /// not been made.
    /// </summary>
    readonly List<FontAtlas?> atlases = new();

    public FontStack Fonts { get; }

    public TextDrawer(FontStack fonts)
    {
        Fonts = fonts;
        atlases.Add(new FontAtlas(fonts.Primary, commonLatin: true));
        atlases[0]!.Update();
    }

    /// <summary>
    /// Pads the list with nulls up to the face, since Resolve can add faces at any time, then
    /// builds the atlas on first use. An unreadable file is logged and gives null, which callers
    /// skip.
    /// </summary>
    FontAtlas? AtlasOf(int face)
    {
        while (atlases.Count <= face) atlases.Add(null);
        if (atlases[face] == null)
        {
            try { atlases[face] = new FontAtlas(Fonts.Faces[face], commonLatin: false); }
            catch (IOException e) { Log.Error($"font {Fonts.Faces[face].Path} could not be read ({e.Message})"); }
        }
        return atlases[face];
    }

    /// <summary>Makes sure every character of the text is in an atlas (call for the frame's texts before drawing).</summary>
    public void Require(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            // Spaces and control characters only move the pen, so they need no glyph.
            if (cp <= ' ') continue;
            var (face, c) = Fonts.Resolve(cp);
            AtlasOf(face)?.Require(c);
        }
    }

    /// <summary>Rebuilds atlases that gained characters.</summary>
    public void Update()
    {
        foreach (var a in atlases) a?.Update();
    }

    /// <summary>Draws a text block aligned in a rectangle whose top left is (x, y), in the current 2D transform.</summary>
    public void Draw(string text, float x, float y, float width, float height, float fontSize, TextAlign align, RlColor color)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var size = Fonts.Measure(text, fontSize);
        // Two lines at size 20 measure 20 + 23 = 43 high, so centring in a height of 100 starts
        // 28.5 below y.
        float top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => y,
            TextAlign.Left or TextAlign.Center or TextAlign.Right => y + (height - size.Y) * 0.5f,
            _ => y + height - size.Y,
        };
        int column = align switch
        {
            TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => 0,
            TextAlign.Top or TextAlign.Center or TextAlign.Bottom => 1,
            _ => 2,
        };
        float pitch = fontSize * FontMetrics.LineSpacing;
        int activeFace = -1;
        int start = 0;
        float lineTop = top;
        // Runs one step past the end so that the last line, which has no '\n', is drawn too.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            float lineWidth = Fonts.LineWidth(text, start, i, fontSize);
            float pen = column switch { 0 => x, 1 => x + (width - lineWidth) * 0.5f, _ => x + width - lineWidth };
            for (int k = start; k < i; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < i && char.IsLowSurrogate(text[k + 1]))
                    cp = char.ConvertToUtf32(text[k], text[++k]);
                if (cp == '\r') continue;
                float advance = Fonts.Advance(cp, fontSize);
                if (cp > ' ')
                {
                    var (face, c) = Fonts.Resolve(cp);
                    // Looks up without creating: a face Require has not prepared draws nothing,
                    // yet the pen still advances.
                    var atlas = face < atlases.Count ? atlases[face] : null;
                    if (atlas != null)
                    {
                        // Begin and End bracket a run of glyphs from one face, so the open atlas
                        // is ended before another begins.
                        if (face != activeFace)
                        {
                            if (activeFace >= 0) atlases[activeFace]!.End();
                            atlas.Begin();
                            activeFace = face;
                        }
                        atlas.DrawGlyph(c, pen, lineTop, fontSize, color);
                    }
                }
                pen += advance;
            }
            lineTop += pitch;
            start = i + 1;
        }
        if (activeFace >= 0) atlases[activeFace]!.End();
    }

    public void Dispose()
    {
        foreach (var a in atlases) a?.Dispose();
        atlases.Clear();
    }
}
