/*
 * Builds a tiling sand texture from a theme name. StyleFor turns the name into a Style, and Paint
 * uses it in two stages: it computes the base pixels in parallel, then draws speckles, sparkles
 * and pebbles over them on a canvas. The canvas stage takes its draws from one seeded generator in
 * a fixed order, so inserting a draw shifts all that follow. Wrapped repeats each mark across the
 * edges it touches, and Pebble draws one stone the same way for each copy.
 */
using System.Runtime.CompilerServices;
using Burrow.Engine;
using static Burrow.Game.Opt;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Sand textures: seamless in both directions (one repeat spans the 40-unit board), light and
/// nearly neutral so the theme's sand colour sets the hue, with grain, mottling and pebbles.
/// Any name paints: known names get their hand-picked look, others a seeded variant.
/// </summary>
public static class SandArt
{
    public const int Size = 512;

    /// <summary>
    /// Mottle, Grain and Streaks set the strength of brightness changes, and a Streaks of 0 skips
    /// that step. Speckles and Sparkle scale the counts 900 and 120 in Paint. PebbleMin and
    /// PebbleMax are radii in texels, and PebbleColors needs at least one entry if Pebbles is above
    /// 0.
    /// </summary>
    public sealed record Style(SKColor Base, float Mottle, float Grain, int Pebbles, float PebbleMin, float PebbleMax,
        SKColor[] PebbleColors, float Streaks, float Sparkle, float Speckles);

    static readonly SKColor[] warmPebbles = [Painter.Hex(0xD9C7A8), Painter.Hex(0xC9B393), Painter.Hex(0xE8DCC4), Painter.Hex(0xBFA98A)];
    static readonly SKColor[] greyPebbles = [Painter.Hex(0xC8C4BE), Painter.Hex(0xB5B0AA), Painter.Hex(0xDAD6D0), Painter.Hex(0xA9A39C)];
    static readonly SKColor[] coolPebbles = [Painter.Hex(0xD5DCE8), Painter.Hex(0xC2CBD9), Painter.Hex(0xE6EBF3)];

    /// <summary>
    /// The match is exact and case-sensitive, so "Desert" is not "desert" and gets a seeded look
    /// instead of failing.
    /// </summary>
    public static Style StyleFor(string name) => name switch
    {
        "desert" => new(Painter.Hex(0xF7F0E3), 0.10f, 0.09f, 46, 5, 13, warmPebbles, 0.0f, 0.0f, 0.6f),
        "meadow" => new(Painter.Hex(0xF1ECE4), 0.16f, 0.11f, 70, 6, 16, greyPebbles, 0.0f, 0.0f, 1.0f),
        "snow" => new(Painter.Hex(0xF8FAFD), 0.08f, 0.05f, 18, 5, 11, coolPebbles, 0.0f, 0.8f, 0.2f),
        "clay" => new(Painter.Hex(0xF5EBE4), 0.12f, 0.07f, 30, 5, 12, warmPebbles, 0.5f, 0.0f, 0.5f),
        "dune" => new(Painter.Hex(0xF8F1E6), 0.08f, 0.08f, 22, 4, 10, warmPebbles, 0.7f, 0.0f, 0.4f),
        "night" => new(Painter.Hex(0xF2F2F6), 0.14f, 0.08f, 38, 5, 13, greyPebbles, 0.0f, 1.0f, 0.6f),
        _ => Seeded(name),
    };

    static Style Seeded(string name)
    {
        var r = new ArtRandom(Painter.Seed("sand:" + name));
        var b = Painter.Mix(Painter.Hex(0xF4EEE4), Painter.Hex(0xEEF0F4), r.Value());
        // Arguments are evaluated from left to right, so their order decides which draw each value
        // gets. The streak strength takes an extra draw when streaks are chosen, which shifts the
        // sparkle and speckle draws after it.
        return new(b, r.Range(0.06f, 0.16f), r.Range(0.05f, 0.11f), r.Range(15, 70), 4, r.Range(9f, 16f),
            r.Value() < 0.5f ? warmPebbles : greyPebbles, r.Value() < 0.4f ? r.Range(0.3f, 0.7f) : 0, r.Value() < 0.3f ? 0.6f : 0, r.Range(0.2f, 1f));
    }

    public static Texture Paint(string resourceName, string themeName)
    {
        var st = StyleFor(themeName);
        // The seed comes from the theme and not from resourceName, so two resources with the same
        // theme get the same pixels under different names.
        uint seed = Painter.Seed("sand:" + themeName);
        var px = new byte[Size * Size * 4];
        // Base: mottled, grainy, optionally streaked. Every term repeats over the texture's width.
        // The slow terms (mottling, streaks) vary little per pixel, so they are computed on a coarse
        // periodic grid and interpolated; only the grain is per pixel.
        const int cells = 8, G = 128, step = Size / G;
        var coarse = new float[G * G];
        Parallel.For(0, G, [MethodImpl(Hot)] (gy) =>
        {
            for (int gx = 0; gx < G; gx++)
            {
                float u = gx / (float)G, v = gy / (float)G;
                // The coordinates cover 8 units and the noise is given 8 as its period, so the
                // mottling tiles. The factor 2 makes st.Mottle the largest deviation for noise in
                // 0..1.
                float m = (Noise.Fbm(u * cells, v * cells, seed, 4, cells) - 0.5f) * st.Mottle * 2;
                if (st.Streaks > 0)
                {
                    float warp = Noise.Fbm(u * 4, v * 4, seed + 31, 2, 4) * 2;
                    // Both waves have a whole number of turns over the height, 9 and 23, so they
                    // meet at the v seam; a fraction there would leave a visible line. The same
                    // warp bends both, which keeps the fine streaks roughly along the broad ones.
                    m += MathF.Sin((v * 9 + warp) * MathF.PI * 2) * 0.035f * st.Streaks + MathF.Sin((v * 23 + warp * 2) * MathF.PI * 2) * 0.015f * st.Streaks;
                }
                coarse[gy * G + gx] = m;
            }
        });
        Parallel.For(0, Size, [MethodImpl(Hot)] (y) =>
        {
            float fy = y / (float)step;
            // The neighbour wraps round the grid, which keeps the blend seamless. For y = 5, fy is
            // 1.25, so rows 1 and 2 are mixed with ty = 0.25; for y = 511, rows 127 and 0 are
            // mixed with ty = 0.75.
            int y0 = (int)fy % G, y1 = (y0 + 1) % G;
            float ty = fy - (int)fy;
            for (int x = 0; x < Size; x++)
            {
                float fx = x / (float)step;
                int x0 = (int)fx % G, x1 = (x0 + 1) % G;
                float tx = fx - (int)fx;
                float m = (coarse[y0 * G + x0] * (1 - tx) + coarse[y0 * G + x1] * tx) * (1 - ty)
                        + (coarse[y1 * G + x0] * (1 - tx) + coarse[y1 * G + x1] * tx) * ty;
                float fine = Noise.Value(x * (96f / Size), y * (96f / Size), seed + 7, 96) - 0.5f;
                float grain = Noise.Hash(x, y, seed + 11) - 0.5f;
                // The changes add up to one factor round 1 that multiplies the base colour, so the
                // hue holds until a channel clips. The bases are close to white, so bright spots
                // do reach the clamp at 255.
                float shade = 1 + m + fine * st.Grain + grain * st.Grain * 1.2f;
                int i = (y * Size + x) * 4;
                px[i] = (byte)Math.Clamp(st.Base.Red * shade, 0, 255);
                px[i + 1] = (byte)Math.Clamp(st.Base.Green * shade, 0, 255);
                px[i + 2] = (byte)Math.Clamp(st.Base.Blue * shade, 0, 255);
                px[i + 3] = 255;
            }
        });
        // The image has to live until the painting below has used it, so it is released at the end
        // of the method.
        using var baseImg = Painter.ToImage(px, Size, Size);
        return Painter.Paint(resourceName, Size, Size, c =>
        {
            c.DrawImage(baseImg, 0, 0);
            var r = new ArtRandom(seed);
            // Speckles: tiny darker and lighter dots.
            int speckles = (int)(900 * st.Speckles);
            using var dark = Painter.Fill(Painter.WithAlpha(Painter.Shade(st.Base, 0.62f), 0.55f));
            using var light = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.7f));
            for (int k = 0; k < speckles; k++)
            {
                float x = r.Range(0, Size), y = r.Range(0, Size), rad = r.Range(0.6f, 1.7f);
                // Position and size are drawn before Wrapped is called, so each copy of a dot is
                // identical. Every third dot is light, the other two dark.
                Wrapped(c, x, y, rad + 1, (cx, cy) => c.DrawCircle(cx, cy, rad, k % 3 == 0 ? light : dark));
            }
            // Sparkles for snow and night: small bright crosses.
            int sparkles = (int)(120 * st.Sparkle);
            using var sp = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.9f));
            for (int k = 0; k < sparkles; k++)
            {
                float x = r.Range(0, Size), y = r.Range(0, Size), s = r.Range(1.5f, 3.2f);
                Wrapped(c, x, y, s + 1, (cx, cy) =>
                {
                    using var star = Painter.Star(cx, cy, s, s * 0.3f, 4, -90);
                    c.DrawPath(star, sp);
                });
            }
            // Pebbles: rounded stones with a soft shadow, a gradient body and a small highlight.
            for (int k = 0; k < st.Pebbles; k++)
            {
                float x = r.Range(0, Size), y = r.Range(0, Size);
                float rx = r.Range(st.PebbleMin, st.PebbleMax), ry = rx * r.Range(0.6f, 0.95f);
                float rot = r.Range(0, 180);
                var col = st.PebbleColors[r.Range(0, st.PebbleColors.Length)];
                // The pebble gets a seed, not the generator. A stone near a corner is drawn up to
                // four times, and each copy must have the same outline; it also keeps the main
                // sequence at one draw per stone here.
                uint ps = r.Next();
                // The extra 8 texels leave room for what sticks out beyond rx: the uneven outline,
                // up to 9 percent, and the shifted, blurred shadow. A larger shadow needs a larger
                // reach, or it will be cut at the seam.
                Wrapped(c, x, y, rx + 8, (cx, cy) => Pebble(c, cx, cy, rx, ry, rot, col, ps));
            }
        }, TextureWrap.Repeat);
    }

    /// <summary>Calls draw at the point and at its copies across the edges it comes near, so the result tiles.</summary>
    static void Wrapped(SKCanvas c, float x, float y, float reach, Action<float, float> draw)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                float cx = x + dx * Size, cy = y + dy * Size;
                // Skips copies that lie wholly outside. With x = 3 and reach 5, the copies at 3
                // and 515 are drawn, the second because 510 is still inside 512, while the one at
                // −509 is dropped.
                if (cx + reach < 0 || cx - reach > Size || cy + reach < 0 || cy - reach > Size) continue;
                draw(cx, cy);
            }
    }

    static void Pebble(SKCanvas c, float cx, float cy, float rx, float ry, float rot, SKColor col, uint seed)
    {
        var r = new ArtRandom(seed);
        using var path = new SKPath();
        const int n = 14;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            // Each of the 14 corners moves in or out by up to 9 percent, which keeps the stone
            // irregular without letting the outline cross itself.
            float k = 1 + (r.Value() - 0.5f) * 0.18f;
            var p = new SKPoint(cx + MathF.Cos(a) * rx * k, cy + MathF.Sin(a) * ry * k);
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using var smooth = new SKPaint { PathEffect = SKPathEffect.CreateCorner(rx * 0.6f) };
        using var round = new SKPath();
        smooth.GetFillPath(path, round);
        // The outline itself is turned, not the canvas, so the shadow offset and the gradient
        // below keep their direction for every stone.
        round.Transform(SKMatrix.CreateRotationDegrees(rot, cx, cy));
        using (var sh = Painter.Shadow(rx * 0.25f, 0.22f, new SKColor(90, 70, 50)))
        {
            c.Save(); c.Translate(rx * 0.12f, ry * 0.25f); c.DrawPath(round, sh); c.Restore();
        }
        // The light comes from the upper left whatever the pebble's turn.
        using var body = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(cx - rx * 0.3f, cy - ry * 0.35f), rx * 1.5f,
                [Painter.Shade(col, 1.1f), col, Painter.Shade(col, 0.8f)], [0, 0.55f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawPath(round, body);
        using var edge = Painter.Stroke(Painter.WithAlpha(Painter.Shade(col, 0.6f), 0.35f), 0.8f);
        c.DrawPath(round, edge);
        Painter.Gloss(c, cx - rx * 0.3f, cy - ry * 0.35f, rx * 0.35f, ry * 0.25f, 0.45f);
    }
}
