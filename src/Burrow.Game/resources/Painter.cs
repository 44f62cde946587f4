using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Shared painting tools over SkiaSharp: surfaces, fonts, soft shadows, gradients, the conversion
/// to engine textures (straight alpha RGBA8, rows from the top), and our own seeded noise.
/// Everything here is deterministic: the same call gives the same bytes.
/// </summary>
public static class Painter
{
    static readonly object fontGate = new();
    static SKTypeface? regular, bold;

    /// <summary>Where the program keeps its fonts; the system DejaVu folder is the second choice.</summary>
    public static string[] FontFolders =>
    [
        Path.Combine(AppContext.BaseDirectory, "content", "fonts"),
        "/usr/share/fonts/truetype/dejavu",
    ];

    public static SKTypeface Regular { get { EnsureFonts(); return regular!; } }
    public static SKTypeface Bold { get { EnsureFonts(); return bold!; } }

    static void EnsureFonts()
    {
        if (bold != null) return;
        lock (fontGate)
        {
            if (bold != null) return;
            regular = LoadFont("DejaVuSans.ttf");
            bold = LoadFont("DejaVuSans-Bold.ttf");
        }
    }

    static SKTypeface LoadFont(string file)
    {
        foreach (var dir in FontFolders)
        {
            var path = Path.Combine(dir, file);
            if (!File.Exists(path)) continue;
            var tf = SKTypeface.FromFile(path);
            if (tf != null) return tf;
        }
        Log.Warning($"font {file} not found in the content folder; pictures use the default typeface");
        return SKTypeface.Default;
    }

    public static SKSurface Surface(int w, int h) =>
        SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
        ?? throw new InvalidOperationException($"could not create a {w}x{h} drawing surface");

    /// <summary>Reads a surface as straight-alpha RGBA rows from the top.</summary>
    public static byte[] ReadStraight(SKSurface surface, int w, int h)
    {
        var bytes = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = bytes)
            {
                if (!surface.ReadPixels(info, (IntPtr)p, w * 4, 0, 0))
                    throw new InvalidOperationException("could not read the painted pixels");
            }
        }
        return bytes;
    }

    /// <summary>Paints with Skia and returns the result as an engine texture.</summary>
    public static Texture Paint(string name, int w, int h, Action<SKCanvas> draw, TextureWrap wrap = TextureWrap.Clamp)
    {
        using var s = Surface(w, h);
        s.Canvas.Clear(SKColors.Transparent);
        draw(s.Canvas);
        s.Canvas.Flush();
        return new Texture(name, w, h, ReadStraight(s, w, h)) { Wrap = wrap };
    }

    /// <summary>Uploads straight-alpha pixels into a Skia image (for compositing painted layers).</summary>
    public static SKImage ToImage(byte[] straight, int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var data = SKData.CreateCopy(straight);
        return SKImage.FromPixels(info, data, w * 4) ?? throw new InvalidOperationException("could not wrap pixels");
    }

    public static SKImage ToImage(Texture t) => ToImage(t.Pixels, t.Width, t.Height);

    // ---- colours ----

    public static SKColor Rgb(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    public static SKColor Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Shade(SKColor c, float k) =>
        new((byte)Math.Clamp(c.Red * k, 0, 255), (byte)Math.Clamp(c.Green * k, 0, 255), (byte)Math.Clamp(c.Blue * k, 0, 255), c.Alpha);

    public static SKColor WithAlpha(SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(a * 255, 0, 255));

    // ---- paints ----

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Linear(SKPoint a, SKPoint b, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(a, b, colors, null, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, colors, null, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft shadow paint: blurred, offset when drawn by the caller.</summary>
    public static SKPaint Shadow(float blur, float alpha = 0.3f, SKColor? color = null) => new()
    {
        IsAntialias = true,
        Color = WithAlpha(color ?? new SKColor(40, 30, 60), alpha),
        MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.1f, blur)),
    };

    /// <summary>Draws a path with a soft shadow below it, a fill and a darker outline.</summary>
    public static void Blob(SKCanvas c, SKPath path, SKPaint fill, SKColor? outline = null, float outlineWidth = 0,
        float shadowBlur = 0, float shadowDy = 0, float shadowAlpha = 0.28f)
    {
        if (shadowBlur > 0)
        {
            using var sh = Shadow(shadowBlur, shadowAlpha);
            c.Save();
            c.Translate(0, shadowDy);
            c.DrawPath(path, sh);
            c.Restore();
        }
        c.DrawPath(path, fill);
        if (outline is { } o && outlineWidth > 0)
        {
            using var st = Stroke(o, outlineWidth);
            c.DrawPath(path, st);
        }
    }

    /// <summary>A glossy highlight: a white ellipse fading out, for the upper left of round things.</summary>
    public static void Gloss(SKCanvas c, float cx, float cy, float rx, float ry, float alpha = 0.55f)
    {
        using var p = Radial(new SKPoint(cx, cy), Math.Max(rx, ry), WithAlpha(SKColors.White, alpha), WithAlpha(SKColors.White, 0));
        c.Save();
        c.Translate(cx, cy);
        c.Scale(1, ry / rx);
        c.Translate(-cx, -cy);
        c.DrawCircle(cx, cy, rx, p);
        c.Restore();
    }

    public static SKFont Font(float size, bool isBold = true) => new(isBold ? Bold : Regular, size) { Edging = SKFontEdging.Antialias, Subpixel = true };

    /// <summary>Draws text centred on (x, y) (the visual middle of capitals).</summary>
    public static void TextCentered(SKCanvas c, string text, float x, float y, float size, SKColor color, bool isBold = true,
        SKColor? outline = null, float outlineWidth = 0)
    {
        using var font = Font(size, isBold);
        float w = font.MeasureText(text);
        var bounds = new SKRect();
        font.MeasureText("H", out bounds);
        float baseline = y - bounds.MidY;
        if (outline is { } o && outlineWidth > 0)
        {
            using var sp = Stroke(o, outlineWidth);
            c.DrawText(text, x - w / 2, baseline, font, sp);
        }
        using var fp = Fill(color);
        c.DrawText(text, x - w / 2, baseline, font, fp);
    }

    /// <summary>Left-aligned text on a baseline.</summary>
    public static void TextLeft(SKCanvas c, string text, float x, float baseline, float size, SKColor color, bool isBold = true)
    {
        using var font = Font(size, isBold);
        using var fp = Fill(color);
        c.DrawText(text, x, baseline, font, fp);
    }

    /// <summary>Regular-weight text centred on x, on a baseline.</summary>
    public static void TextCenteredPlain(SKCanvas c, string text, float x, float baseline, float size, SKColor color)
    {
        using var font = Font(size, false);
        using var fp = Fill(color);
        c.DrawText(text, x - font.MeasureText(text) / 2, baseline, font, fp);
    }

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Polygon(IEnumerable<SKPoint> pts)
    {
        var p = new SKPath();
        bool first = true;
        foreach (var q in pts)
        {
            if (first) { p.MoveTo(q); first = false; }
            else p.LineTo(q);
        }
        p.Close();
        return p;
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotDeg = -90, float round = 0)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < points * 2; i++)
        {
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts.Add(new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        var path = Polygon(pts);
        if (round <= 0) return path;
        using var eff = SKPathEffect.CreateCorner(round);
        using var pt = new SKPaint { PathEffect = eff, Style = SKPaintStyle.Fill };
        var outPath = new SKPath();
        pt.GetFillPath(path, outPath);
        path.Dispose();
        return outPath;
    }

    /// <summary>A stable 32-bit seed from a name (FNV-1a), so a name always paints the same variant.</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) { h ^= ch; h *= 16777619; }
        return h == 0 ? 1u : h;
    }
}

/// <summary>
/// Painting runs once at start-up, long before the runtime would promote its per-pixel code to
/// optimised machine code, so the hot functions ask for full optimisation from the first call.
/// </summary>
public static class Opt
{
    public const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
}

/// <summary>A small seeded generator for painting (xorshift); never the simulation's generator.</summary>
public sealed class ArtRandom(uint seed)
{
    uint s = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    /// <summary>In [0, 1).</summary>
    public float Value() => (Next() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Value();

    public int Range(int a, int bExclusive) => a + (int)(Next() % (uint)Math.Max(1, bExclusive - a));
}

/// <summary>Our own value noise: hashed lattice values, smooth interpolation, optional period for tiling.</summary>
public static class Noise
{
    [MethodImpl(Opt.Hot)]
    public static float Hash(int x, int y, uint seed)
    {
        uint h = seed ^ 0x27d4eb2du;
        h ^= unchecked((uint)x * 0x85ebca6bu);
        h = (h << 13) | (h >> 19);
        h ^= unchecked((uint)y * 0xc2b2ae35u);
        h *= 0x9E3779B1u;
        h ^= h >> 15; h *= 0x85ebca77u; h ^= h >> 13;
        return (h >> 8) * (1f / 16777216f);
    }

    static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    /// <summary>Value noise in [0, 1]; with periods &gt; 0 it repeats every period lattice cells.</summary>
    [MethodImpl(Opt.Hot)]
    public static float Value(float x, float y, uint seed, int period = 0, int periodY = -1)
    {
        if (periodY < 0) periodY = period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float sx = fx * fx * (3 - 2 * fx), sy = fy * fy * (3 - 2 * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return a + (b - a) * sx + (c - a) * sy + (a - b - c + d) * sx * sy;
    }

    /// <summary>Fractal sum of octaves, normalised to [0, 1]. Periods keep every octave tiling.</summary>
    [MethodImpl(Opt.Hot)]
    public static float Fbm(float x, float y, uint seed, int octaves, int period = 0, float gain = 0.5f, int periodY = -1)
    {
        if (periodY < 0) periodY = period;
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(x * f, y * f, seed + (uint)o * 1013u, period * (int)f, periodY * (int)f);
            norm += amp;
            amp *= gain;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>3D value noise for sphere patterns.</summary>
    [MethodImpl(Opt.Hot)]
    public static float Value3(Vector3 p, uint seed)
    {
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        float fx = p.X - x0, fy = p.Y - y0, fz = p.Z - z0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy); fz = fz * fz * (3 - 2 * fz);
        float L(int dx, int dy, int dz) => Hash(x0 + dx + (z0 + dz) * 7919, y0 + dy - (z0 + dz) * 104729, seed);
        float x00 = L(0, 0, 0) + (L(1, 0, 0) - L(0, 0, 0)) * fx;
        float x10 = L(0, 1, 0) + (L(1, 1, 0) - L(0, 1, 0)) * fx;
        float x01 = L(0, 0, 1) + (L(1, 0, 1) - L(0, 0, 1)) * fx;
        float x11 = L(0, 1, 1) + (L(1, 1, 1) - L(0, 1, 1)) * fx;
        float y0v = x00 + (x10 - x00) * fy, y1v = x01 + (x11 - x01) * fy;
        return y0v + (y1v - y0v) * fz;
    }
}
