using System.Numerics;
using Burrow.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Burrow.Platform;

/// <summary>
/// One TTF face as a signed-distance glyph atlas, crisp at every size. Only the characters the texts
/// use are in the atlas: a text with new characters makes the atlas rebuild once.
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

    public FontAtlas(FontMetrics metrics, bool commonLatin)
    {
        Metrics = metrics;
        fileData = File.ReadAllBytes(metrics.Path);
        sdf = Raylib.LoadShaderFromMemory(null, Shaders.SdfFragment);
        // The common Latin set up front; anything else joins when a text first uses it.
        if (commonLatin)
        {
            for (int c = 32; c < 127; c++) wanted.Add(c);
            for (int c = 160; c < 384; c++) wanted.Add(c);
            foreach (int c in "–—‘’‚“”„•…€×÷−✓") wanted.Add(c);
            wanted.RemoveWhere(c => !metrics.HasGlyph(c));
            wanted.Add(FontMetrics.FallbackCodepoint);
        }
        dirty = wanted.Count > 0;
    }

    /// <summary>Notes a character this face must draw; the atlas grows at the next <see cref="Update"/>.</summary>
    public void Require(int cp)
    {
        if (cp <= ' ' || wanted.Contains(cp) || !Metrics.HasGlyph(cp)) return;
        wanted.Add(cp);
        dirty = true;
    }

    /// <summary>Rebuilds the atlas when characters were added.</summary>
    public void Update()
    {
        if (!dirty || wanted.Count == 0) return;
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

    /// <summary>Starts drawing glyphs (the distance-field shader).</summary>
    public void Begin() => Raylib.BeginShaderMode(sdf);
    public void End() => Raylib.EndShaderMode();

    /// <summary>Draws one glyph with its pen at (pen, lineTop) at a font size; between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void DrawGlyph(int cp, float pen, float lineTop, float fontSize, RlColor color)
    {
        if (!loaded) return;
        if (!slots.TryGetValue(cp, out int slot) && !slots.TryGetValue(FontMetrics.FallbackCodepoint, out slot)) return;
        float scale = fontSize / BaseSize;
        var r = recs[slot];
        var o = offsets[slot];
        // The distance field fades out into the atlas padding: take a little of it along.
        const float pad = AtlasPadding * 0.5f;
        var src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var dst = new Rectangle(pen + (o.X - pad) * scale, lineTop + (o.Y - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(atlas, src, dst, Vector2.Zero, 0f, color);
    }

    public void Dispose()
    {
        if (loaded) Raylib.UnloadTexture(atlas);
        loaded = false;
        Raylib.UnloadShader(sdf);
    }
}
