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
            wanted.UnionWith(CommonLatin(metrics));
            // Made on a worker while the window opened?
            var made = TakePrebuilt(metrics);
            if (made != null && made.Codepoints.Length == wanted.Count && made.Codepoints.All(wanted.Contains))
            {
                Apply(made);
                return;
            }
            made?.Free();
        }
        dirty = wanted.Count > 0;
    }

    static IEnumerable<int> CommonLatin(FontMetrics metrics)
    {
        var set = new HashSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 384; c++) set.Add(c);
        foreach (int c in "–—‘’‚“”„•…€×÷−✓") set.Add(c);
        set.RemoveWhere(c => !metrics.HasGlyph(c));
        set.Add(FontMetrics.FallbackCodepoint);
        return set;
    }

    // ---- the distance fields are made without the GPU, so the first atlas can be made on a worker ----

    /// <summary>Glyphs and their atlas picture in native memory, ready to upload.</summary>
    sealed class Made
    {
        public int[] Codepoints = Array.Empty<int>();
        public GlyphInfo* Glyphs;
        public Rectangle* Rects;
        public Image Image;

        public void Free()
        {
            if (Glyphs == null) return;
            Raylib.UnloadImage(Image);
            Raylib.MemFree(Rects);
            Raylib.UnloadFontData(Glyphs, Codepoints.Length);
            Glyphs = null;
        }
    }

    static readonly object prebuiltLock = new();
    static (string path, Task<Made?> task)? prebuilt;

    /// <summary>
    /// Starts making the common Latin atlas of a face on a worker thread (call before the window
    /// opens); the first atlas of that face then only has to be uploaded.
    /// </summary>
    public static void Prebuild(FontMetrics metrics)
    {
        lock (prebuiltLock)
        {
            if (prebuilt != null) return;
            // A thread of its own: the pool is busy painting the game's pictures at this time.
            prebuilt = (metrics.Path, Task.Factory.StartNew(() =>
            {
                try { return Make(File.ReadAllBytes(metrics.Path), CommonLatin(metrics).Order().ToArray()); }
                catch (IOException) { return null; }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        }
    }

    static Made? TakePrebuilt(FontMetrics metrics)
    {
        Task<Made?> task;
        lock (prebuiltLock)
        {
            if (prebuilt is not { } p || p.path != metrics.Path) return null;
            task = p.task;
            prebuilt = null;
        }
        return task.GetAwaiter().GetResult();
    }

    static Made? Make(byte[] fileData, int[] codepoints)
    {
        var made = new Made { Codepoints = codepoints };
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
            made.Glyphs = Raylib.LoadFontData(data, fileData.Length, BaseSize, cps, codepoints.Length, FontType.Sdf);
        if (made.Glyphs == null) return null;
        Rectangle* rects = null;
        made.Image = Raylib.GenImageFontAtlas(made.Glyphs, &rects, codepoints.Length, BaseSize, AtlasPadding, 0);
        made.Rects = rects;
        return made;
    }

    void Apply(Made made)
    {
        var codepoints = made.Codepoints;
        if (loaded) Raylib.UnloadTexture(atlas);
        atlas = Raylib.LoadTextureFromImage(made.Image);
        Raylib.SetTextureFilter(atlas, TextureFilter.Bilinear);
        loaded = atlas.Id != 0;
        recs = new Rectangle[codepoints.Length];
        offsets = new Vector2[codepoints.Length];
        slots.Clear();
        for (int i = 0; i < codepoints.Length; i++)
        {
            recs[i] = made.Rects[i];
            offsets[i] = new Vector2(made.Glyphs[i].OffsetX, made.Glyphs[i].OffsetY);
            slots[made.Glyphs[i].Value] = i;
        }
        made.Free();
        Builds++;
        if (Builds > 1) Log.Debug($"font atlas rebuilt with {codepoints.Length} characters");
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
        var made = Make(fileData, wanted.Order().ToArray());
        if (made == null)
        {
            Log.Error($"font {Metrics.Path}: glyphs could not be made; text is not drawn");
            return;
        }
        Apply(made);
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
