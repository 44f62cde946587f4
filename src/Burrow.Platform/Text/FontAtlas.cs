using System.Numerics;
using Burrow.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Burrow.Platform;

/// <summary>
/// A TTF font as a signed-distance glyph atlas, crisp at every size. Only the characters the texts
/// use are in the atlas: a text with new characters makes the atlas rebuild once. Glyphs are placed
/// with <see cref="FontMetrics"/> advances, the same ones the text measurer uses.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the distance field is made at.</summary>
    public const int BaseSize = 64;
    const int AtlasPadding = 4;

    readonly byte[] fileData;
    readonly Shader sdf;
    readonly HashSet<int> wanted = new();
    readonly Dictionary<int, int> slots = new();
    Rectangle[] recs = Array.Empty<Rectangle>();
    Vector2[] offsets = Array.Empty<Vector2>();
    Texture2D atlas;
    bool loaded, dirty;

    public FontMetrics Metrics { get; }
    public int GlyphCount => slots.Count;
    /// <summary>How many times the atlas was built (diagnostics and tests).</summary>
    public int Builds { get; private set; }

    public FontAtlas(string path, FontMetrics metrics)
    {
        Metrics = metrics;
        fileData = File.ReadAllBytes(path);
        sdf = Raylib.LoadShaderFromMemory(null, Shaders.SdfFragment);
        // The common Latin set up front; anything else joins when a text first uses it.
        for (int c = 32; c < 127; c++) wanted.Add(c);
        for (int c = 160; c < 384; c++) wanted.Add(c);
        foreach (int c in "–—‘’‚“”„•…€×÷−✓") wanted.Add(c);
        wanted.RemoveWhere(c => !metrics.HasGlyph(c));
        wanted.Add(FontMetrics.FallbackCodepoint);
        dirty = true;
    }

    /// <summary>Notes the characters of a text; returns true when the atlas must grow.</summary>
    public bool Require(string text)
    {
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            if (cp <= ' ' || wanted.Contains(cp)) continue;
            if (!Metrics.HasGlyph(cp)) continue; // drawn as the fallback
            wanted.Add(cp);
            grew = true;
        }
        if (grew) dirty = true;
        return grew;
    }

    /// <summary>Rebuilds the atlas when characters were added.</summary>
    public void Update()
    {
        if (!dirty) return;
        dirty = false;
        var codepoints = wanted.Order().ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, fileData.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
        if (glyphs == null)
        {
            Log.Error($"font {Metrics.Path}: glyphs could not be made; text is not drawn");
            return;
        }
        Rectangle* rects = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &rects, codepoints.Length, BaseSize, AtlasPadding, 0);
        if (loaded) Raylib.UnloadTexture(atlas);
        atlas = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        loaded = atlas.Id != 0;
        recs = new Rectangle[codepoints.Length];
        offsets = new Vector2[codepoints.Length];
        slots.Clear();
        for (int i = 0; i < codepoints.Length; i++)
        {
            recs[i] = rects[i];
            offsets[i] = new Vector2(glyphs[i].OffsetX, glyphs[i].OffsetY);
            slots[glyphs[i].Value] = i;
        }
        Raylib.UnloadImage(image);
        Raylib.MemFree(rects);
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        Builds++;
        if (Builds > 1) Log.Debug($"font atlas rebuilt with {codepoints.Length} characters");
    }

    /// <summary>
    /// Draws a text block aligned in a rectangle whose top left is (x, y), in the current 2D transform.
    /// </summary>
    public void Draw(string text, float x, float y, float width, float height, float fontSize, TextAlign align, RlColor color)
    {
        if (!loaded || string.IsNullOrEmpty(text) || fontSize <= 0) return;
        var size = Metrics.Measure(text, fontSize);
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
        float scale = fontSize / BaseSize;
        float unitScale = Metrics.Scale(fontSize);
        float pitch = fontSize * FontMetrics.LineSpacing;
        Raylib.BeginShaderMode(sdf);
        int start = 0;
        float lineTop = top;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            float lineWidth = Metrics.LineWidth(text, start, i, fontSize);
            float pen = column switch { 0 => x, 1 => x + (width - lineWidth) * 0.5f, _ => x + width - lineWidth };
            for (int k = start; k < i; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < i && char.IsLowSurrogate(text[k + 1]))
                    cp = char.ConvertToUtf32(text[k], text[++k]);
                if (cp == '\r') continue;
                float advance = Metrics.AdvanceUnits(cp) * unitScale;
                if (cp > ' ')
                {
                    if (!slots.TryGetValue(cp, out int slot)) slots.TryGetValue(FontMetrics.FallbackCodepoint, out slot);
                    var r = recs[slot];
                    var o = offsets[slot];
                    // The distance field fades out into the atlas padding: take a little of it along.
                    const float pad = AtlasPadding * 0.5f;
                    var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                    var dst = new Rectangle(pen + (o.X - pad) * scale, lineTop + (o.Y - pad) * scale, src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, color);
                }
                pen += advance;
            }
            lineTop += pitch;
            start = i + 1;
        }
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadTexture(atlas);
        loaded = false;
        Raylib.UnloadShader(sdf);
    }
}
