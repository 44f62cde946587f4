/*
 * Paints the surfaces of the world pieces in code, in two ways. PerPixel computes each texel from
 * a function, for surfaces shaped by noise, while Painter.Paint runs drawing calls on a canvas,
 * for graphic pieces such as the star and coin. Over joins the two by drawing details on a
 * finished texture, which is how Frame, BoxFace, Wall and Housing get their edges, joints and
 * bolts. Noise and random draws are seeded through Painter.Seed from the texture's name. Per-pixel
 * functions run on several threads at once, so they may read what they capture but must not change
 * it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;
using static Burrow.Game.Opt;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>Textures of the world pieces: wood, walls, stone, metal, the bomb, power-ups, star, coin, basket.</summary>
public static class PieceArt
{
    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 gives 128. The clamp comes
    /// after scaling, so callers may overshoot: 1.2 becomes 306 and is cut to 255, and a negative
    /// value ends at 0.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>Fills a texture per pixel; the function gets (x, y) and returns straight RGBA in 0..1.</summary>
    static Texture PerPixel(string name, int w, int h, Func<int, int, Vector4> f, TextureWrap wrap = TextureWrap.Repeat)
    {
        var px = new byte[w * h * 4];
        // Rows are filled in parallel without a lock because each y writes its own run of w * 4
        // bytes. The function f is therefore called from several threads, and drawing from a
        // shared ArtRandom inside it would make the result depend on thread timing.
        Parallel.For(0, h, [MethodImpl(Hot)] (y) =>
        {
            for (int x = 0; x < w; x++)
            {
                var c = f(x, y);
                int i = (y * w + x) * 4;
                px[i] = B(c.X); px[i + 1] = B(c.Y); px[i + 2] = B(c.Z); px[i + 3] = B(c.W);
            }
        });
        return new Texture(name, w, h, px) { Wrap = wrap };
    }

    /// <summary>
    /// Turns a colour into the 0..1 vector PerPixel expects, with k as a brightness factor on the
    /// three colour channels. Alpha stays 1 whatever k is. A k above 1 may push a channel past 1,
    /// which B later cuts off.
    /// </summary>
    static Vector4 V(SKColor c, float k = 1) => new(c.Red / 255f * k, c.Green / 255f * k, c.Blue / 255f * k, 1);

    /// <summary>
    /// Draws on top of an existing texture by painting a new one of the same name, size and wrap,
    /// with the old pixels laid down first. The wrap has to be handed on here, or a repeating base
    /// would lose its setting.
    /// </summary>
    static Texture Over(Texture t, Action<SKCanvas> draw)
    {
        using var img = Painter.ToImage(t);
        var result = Painter.Paint(t.Name, t.Width, t.Height, c => { c.DrawImage(img, 0, 0); draw(c); }, t.Wrap);
        return result;
    }

    /// <summary>
    /// Wood with its grain along u, seamless in both directions (boards take a random v offset).
    /// Lines run lengthwise, waver with low noise, and gather round a few knots.
    /// </summary>
    public static Texture Wood(string name, int w, int h, SKColor light, SKColor dark, uint seed, int lines = 7, int periodU = 16)
    {
        var r = new ArtRandom(seed);
        // One knot per 400 texels of width, and at least one: 2048 gives 5, and 256 gives 0,
        // raised to 1. ToArray draws the positions here, once; a lazy sequence would draw new ones
        // for each pixel.
        var knots = Enumerable.Range(0, Math.Max(1, w / 400)).Select(_ => new Vector2(r.Range(0, w), r.Range(0, h))).ToArray();
        return PerPixel(name, w, h, [MethodImpl(Hot)] (x, y) =>
        {
            float u = x / (float)w, v = y / (float)h;
            // The coordinates span periodU units along u and 2 along v, and the same two numbers
            // are passed to the noise so that it repeats at the texture's edges. Change each pair
            // together or a seam appears.
            float warp = (Noise.Fbm(u * periodU, v * 2, seed, 3, periodU, 0.5f, 2) - 0.5f) * 1.4f;
            float knot = 0;
            foreach (var k in knots)
            {
                // Distances are taken the short way round the texture, so a knot near one edge
                // also bends the lines at the opposite edge. The divisors 0.9 and 0.35 stretch
                // each knot about 2.6 times longer along the grain than across it.
                float dx = WrapDist(x - k.X, w) / (h * 0.9f), dy = WrapDist(y - k.Y, h) / (h * 0.35f);
                float dd = dx * dx + dy * dy;
                knot += MathF.Exp(-dd * 2.5f) * 1.6f;
            }
            // The phase counts in whole turns: v * lines advances by exactly lines turns from top
            // to bottom, and since lines is an integer the sine meets itself at the v seam. A knot
            // adds up to 1.6 turns at its centre, which crowds the lines round it.
            float g = MathF.Sin((v * lines + warp + knot) * MathF.PI * 2);
            // Fine fibre, stretched twice as far along the grain as across it. The periods w / 4
            // and h / 2 are integer divisions, so a seamless result needs a width divisible by 4
            // and an even height.
            float fine = Noise.Value(x / 4f, y / 2f, seed + 3, w / 4, h / 2) - 0.5f;
            float t = 0.5f + 0.32f * g + 0.2f * fine;
            t = Math.Clamp(t, 0, 1);
            // The power of 1.6 pulls middle tones towards the light colour: t = 0.5 becomes about
            // 0.33. The dark colour is thus kept to the cores of the grain lines.
            var c = Vector4.Lerp(V(light), V(dark), MathF.Pow(t, 1.6f));
            c.W = 1;
            return c;
        });
    }

    /// <summary>
    /// Gives the signed shortest distance on a circle of the given length, within half a period
    /// either way. The remainder keeps the sign of d and is smaller than one period, so a single
    /// correction is enough. With period 256, d = 250 becomes −6 and d = −250 becomes 6.
    /// </summary>
    static float WrapDist(float d, float period)
    {
        d %= period;
        if (d > period / 2) d -= period;
        if (d < -period / 2) d += period;
        return d;
    }

    static readonly SKColor woodLight = Painter.Hex(0xE7B677), woodDark = Painter.Hex(0xB9804A);

    /// <summary>
    /// A period of 32 over 2048 texels puts 64 texels in each noise unit, the same as Frame and
    /// BoxFace with 4 over 256. Keep that ratio when changing the width, so the waver of the grain
    /// keeps its length in texels.
    /// </summary>
    public static Texture Plank(string name) => Wood(name, 2048, 64, woodLight, woodDark, Painter.Seed(name), 3, 32);

    /// <summary>
    /// Lightens the top 10 rows and darkens the bottom 10, which makes the strip look bevelled. The
    /// light and dark edges meet where v repeats, so this texture is seamless along u but shows a
    /// line between repeats in v. The drawn coordinates assume the 256 by 64 size given to Wood.
    /// </summary>
    public static Texture Frame(string name)
    {
        var t = Wood(name, 256, 64, Painter.Hex(0xC98E55), Painter.Hex(0x94602F), Painter.Seed(name), 2, 4);
        return Over(t, c =>
        {
            using var top = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, 10), Painter.WithAlpha(SKColors.White, 0.35f), Painter.WithAlpha(SKColors.White, 0));
            c.DrawRect(0, 0, 256, 10, top);
            using var bot = Painter.Linear(new SKPoint(0, 54), new SKPoint(0, 64), Painter.WithAlpha(SKColors.Black, 0), Painter.WithAlpha(SKColors.Black, 0.25f));
            c.DrawRect(0, 54, 256, 10, bot);
        });
    }

    /// <summary>A crate face: four horizontal boards with soft gaps, seamless both ways.</summary>
    public static Texture BoxFace(string name)
    {
        const int S = 256;
        var wood = Wood(name, S, S, Painter.Hex(0xEDC188), Painter.Hex(0xC18B52), Painter.Seed(name), 9, 4);
        return Over(wood, c =>
        {
            for (int k = 0; k <= 4; k++)
            {
                // Board k = 4 is board 0 again, one repeat down: drawing both keeps the edge seamless.
                float y = k * 64;
                using var gap = Painter.Fill(Painter.WithAlpha(Painter.Hex(0x6E4524), 0.55f));
                c.DrawRect(0, y - 2, S, 4, gap);
                using var hi = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.22f));
                c.DrawRect(0, y + 2, S, 3, hi);
                using var lo = Painter.Fill(Painter.WithAlpha(SKColors.Black, 0.08f));
                // This shade covers y + 56 to y + 62 and stops just where the next gap begins, at
                // y + 64 − 2. Moving the gap means moving this strip and the highlight at y + 2
                // with it.
                c.DrawRect(0, y + 56, S, 6, lo);
                // Nails near both ends of each board (placed so the texture still tiles in u).
                using var nail = Painter.Radial(new SKPoint(0, 0), 5, Painter.Hex(0xD8D8DE), Painter.Hex(0x77757F));
                foreach (float x in new[] { 20f, 236f })
                {
                    c.Save(); c.Translate(x, y + 32); c.DrawCircle(0, 0, 4.5f, nail); c.Restore();
                }
            }
        });
    }

    /// <summary>The wall face: light stone blocks with mortar, 13 : 1, seamless along u.</summary>
    public static Texture Wall(string name)
    {
        // 832 is 13 * 64 and also 8 * 104, so the strip keeps its 13 : 1 shape and holds eight
        // whole blocks of 104 texels. It is 32 * 26 as well, which lets the noise below repeat
        // after a whole number of units.
        const int W = 832, H = 64;
        uint seed = Painter.Seed(name);
        var t = PerPixel(name, W, H, [MethodImpl(Hot)] (x, y) =>
        {
            float n = Noise.Fbm(x / 26f, y / 26f, seed, 4, W / 26) * 0.12f + (Noise.Hash(x, y, seed) - 0.5f) * 0.05f;
            // Integer division gives each block one number, 0 to 7, and so one brightness of its
            // own. The jump between neighbours falls on multiples of 104, where the mortar is
            // drawn over it.
            float block = Noise.Hash(x / 104, 0, seed + 5) * 0.06f;
            return V(Painter.Hex(0xCFD6E0), 0.93f + n + block);
        });
        return Over(t, c =>
        {
            using var mortar = Painter.Fill(Painter.Hex(0x8C96A6));
            using var hi = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.35f));
            using var lo = Painter.Fill(Painter.WithAlpha(Painter.Hex(0x3A4250), 0.18f));
            // The loop includes x = W: that ninth joint puts its left half on the last two
            // columns, while the joint at 0 puts its right half on the first two. Together they
            // make one full joint across the u seam.
            for (int x = 0; x <= W; x += 104)
            {
                c.DrawRect(x - 2, 0, 4, H, mortar);
                c.DrawRect(x + 2, 0, 3, H, hi);
                c.DrawRect(x + 98, 0, 4, H, lo);
            }
            c.DrawRect(0, 0, W, 4, hi);
            c.DrawRect(0, H - 5, W, 5, lo);
        });
    }

    /// <summary>Cobbles for the stone box, seamless both ways.</summary>
    public static Texture Stone(string name)
    {
        const int S = 256, cells = 5;
        uint seed = Painter.Seed(name);
        // One point per cell of a 5 by 5 grid, kept between 0.2 and 0.8 of its cell. Side
        // neighbours are thus at least 0.4 of a cell, about 20 texels, apart along their shared
        // axis, so no cobble shrinks to a sliver.
        var pts = new Vector2[cells * cells];
        var r = new ArtRandom(seed);
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
                pts[j * cells + i] = new Vector2((i + r.Range(0.2f, 0.8f)) * S / cells, (j + r.Range(0.2f, 0.8f)) * S / cells);
        // The tones come from the same generator as the points and follow them, so an extra draw
        // above changes every tone. ToArray fixes them before the parallel fill; left lazy, the
        // draws would happen inside it.
        var tone = pts.Select(_ => r.Range(0.9f, 1.06f)).ToArray();
        return PerPixel(name, S, S, [MethodImpl(Hot)] (x, y) =>
        {
            // Finds the nearest and second nearest point for this texel, with wrapped distances so
            // cobbles continue across the edges. When a nearer point turns up, the old best must
            // move down to second, or the joint width below would be wrong.
            float best = 1e9f, second = 1e9f;
            int bi = 0;
            for (int k = 0; k < pts.Length; k++)
            {
                float dx = WrapDist(x - pts[k].X, S), dy = WrapDist(y - pts[k].Y, S);
                float dd = MathF.Sqrt(dx * dx + dy * dy);
                if (dd < best) { second = best; best = dd; bi = k; }
                else if (dd < second) second = dd;
            }
            // The difference of the two distances is 0 on the border between two cobbles and grows
            // inwards. It passes 7 about 3.5 texels from the border on the line between two
            // points, and there inset reaches 1 and the joint ends.
            float edge = second - best;
            float inset = Math.Clamp(edge / 7f, 0, 1);
            float n = Noise.Fbm(x / 16f, y / 16f, seed, 3, S / 16) * 0.12f + (Noise.Hash(x, y, seed) - 0.5f) * 0.04f;
            // Lit from the upper left: the cobble's lower right side is darker.
            var toC = new Vector2(WrapDist(x - pts[bi].X, S), WrapDist(y - pts[bi].Y, S)) / (S / cells);
            // The shading is strongest at the rim, with factor 1 where inset is 0, and drops to
            // 0.4 on the flat top. It is subtracted below, and y grows downwards, so the upper
            // left side becomes brighter and the lower right darker.
            float side = (toC.X + toC.Y) * 0.12f * (1 - inset * 0.6f);
            // Brightness runs from 0.55 in the joint to 0.95 on the face before tone and noise.
            // The square root makes it rise quickly: a quarter of the way in it is already 0.75.
            float l = (0.55f + 0.4f * MathF.Pow(inset, 0.5f)) * tone[bi] + n - side;
            return V(Painter.Hex(0xD9D4CC), l);
        });
    }

    /// <summary>Brushed steel for pegs, turbine and bumper parts, seamless both ways.</summary>
    public static Texture Steel(string name, SKColor baseColor)
    {
        const int S = 256;
        uint seed = Painter.Seed(name);
        return PerPixel(name, S, S, [MethodImpl(Hot)] (x, y) =>
        {
            // The noise changes every 64 texels along x but every 2 along y, which draws it out
            // into horizontal brush marks. The periods 4 and 128 match those steps over 256
            // texels.
            float brush = (Noise.Value(x / 64f, y / 2f, seed, S / 64, S / 2) - 0.5f) * 0.12f + (Noise.Hash(x, y, seed) - 0.5f) * 0.05f;
            // One full sine wave over the height, so the sheen is 0 at both edges and repeats
            // along v.
            float sheen = MathF.Sin(y / (float)S * MathF.PI * 2) * 0.06f;
            return V(baseColor, 1 + brush + sheen);
        });
    }

    /// <summary>Bumper plate: bright red with white chevrons.</summary>
    public static Texture Bumper(string name) => Painter.Paint(name, 256, 64, c =>
    {
        using var bg = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, 64), Painter.Hex(0xFF6B6B), Painter.Hex(0xE0393E));
        c.DrawRect(0, 0, 256, 64, bg);
        using var stripe = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.9f));
        // Slanted bands, 22 wide, that lean 32 texels to the right from bottom to top. The step of
        // 64 goes four times into 256, so the pattern continues across the u seam.
        for (int x = -64; x < 256 + 64; x += 64)
        {
            using var p = Painter.Polygon([new SKPoint(x, 64), new SKPoint(x + 22, 64), new SKPoint(x + 54, 0), new SKPoint(x + 32, 0)]);
            c.DrawPath(p, stripe);
        }
        using var hi = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.3f));
        c.DrawRect(0, 0, 256, 6, hi);
    }, TextureWrap.Repeat);

    /// <summary>Spring coils along v.</summary>
    public static Texture Spring(string name) => Painter.Paint(name, 64, 256, c =>
    {
        using var bg = Painter.Fill(Painter.Hex(0x6D7480));
        c.DrawRect(0, 0, 64, 256, bg);
        // Eight coils of 32 rows each. Every coil stays between y + 4 and y + 26, inside its own
        // rows, so the pattern repeats along v. The gradient ends in the background colour, which
        // lets the lower edge of the coil sink into the gap.
        for (int y = 0; y < 256; y += 32)
        {
            using var coil = Painter.Linear(new SKPoint(0, y), new SKPoint(0, y + 24), Painter.Hex(0xF2F5FA), Painter.Hex(0xA7AEBA), Painter.Hex(0x6D7480));
            c.DrawRoundRect(0, y + 4, 64, 22, 11, 11, coil);
        }
    }, TextureWrap.Repeat);

    /// <summary>Fan rotor seen along its axis: four rounded blades round a hub.</summary>
    public static Texture Fan(string name) => Painter.Paint(name, 256, 256, c =>
    {
        // Moves the origin to the middle, so the blades can be drawn once and turned about the
        // hub.
        c.Translate(128, 128);
        using var blade = Painter.Linear(new SKPoint(-20, -100), new SKPoint(20, -20), Painter.Hex(0xF2F6FA), Painter.Hex(0x9DB0C2));
        using var o = Painter.Stroke(Painter.Hex(0x566B80), 3);
        for (int k = 0; k < 4; k++)
        {
            c.Save(); c.RotateDegrees(k * 90 + 15);
            using var p = new SKPath();
            p.MoveTo(-10, -18); p.CubicTo(-46, -60, -30, -116, 6, -118); p.CubicTo(34, -100, 24, -50, 12, -18); p.Close();
            // The offset is applied after the turn, so it rotates with the blade and each shadow
            // lies on the same side of its own blade.
            using (var sh = Painter.Shadow(5, 0.25f)) { c.Save(); c.Translate(3, 4); c.DrawPath(p, sh); c.Restore(); }
            c.DrawPath(p, blade); c.DrawPath(p, o);
            c.Restore();
        }
        // The hub goes on last because its radius of 26 hides the open blade roots, whose corners
        // lie about 21 from the centre.
        using var hub = Painter.Radial(new SKPoint(-8, -8), 34, Painter.Hex(0xFFE08A), Painter.Hex(0xF2A93B));
        c.DrawCircle(0, 0, 26, hub);
        c.DrawCircle(0, 0, 26, o);
    });

    /// <summary>The turbine housing: teal painted metal with bolts, seamless along u.</summary>
    public static Texture Housing(string name)
    {
        var t = Steel(name, Painter.Hex(0x63C7C1));
        return Over(t, c =>
        {
            using var bolt = Painter.Radial(new SKPoint(0, 0), 8, Painter.Hex(0xF4FAFA), Painter.Hex(0x5C8F8C));
            // Bolts sit at 32, 96, 160 and 224. The half step of 32 at either end keeps the
            // spacing of 64 across the u seam.
            for (int x = 32; x < 256; x += 64)
                foreach (float y in new[] { 24f, 232f })
                {
                    c.Save(); c.Translate(x, y); c.DrawCircle(0, 0, 7, bolt); c.Restore();
                }
            using var seam = Painter.Fill(Painter.WithAlpha(Painter.Hex(0x2F6E6A), 0.4f));
            c.DrawRect(0, 126, 256, 4, seam);
        });
    }

    /// <summary>Iron ball sphere map: dark cast iron with speckle and a riveted band.</summary>
    public static Texture IronBall(string name)
    {
        uint seed = Painter.Seed(name);
        return PerPixel(name, BallArt.MapWidth, BallArt.MapHeight, [MethodImpl(Hot)] (x, y) =>
        {
            var d = SphereMap.TexelDirection(x, y, BallArt.MapWidth, BallArt.MapHeight);
            // The noise is sampled by direction on the sphere and not by texel, so the speckle has
            // no seam where the map's left and right edges meet.
            float n = (Noise.Value3(d * 12, seed) - 0.5f) * 0.16f + (Noise.Value3(d * 48, seed + 1) - 0.5f) * 0.1f;
            float band = MathF.Abs(d.Y) < 0.08f ? 0.12f : 0;
            float rivet = 0;
            if (MathF.Abs(d.Y) < 0.08f)
            {
                // Scales the angle round the ball to −8..8, so the whole numbers mark 16 evenly
                // spaced rivets, and f below is the distance to the nearest. The angle jumps from
                // 8 to −8 at the back, but both are whole, so the rivet there stays complete.
                float lon = MathF.Atan2(d.X, -d.Z) / (MathF.PI * 2) * 16;
                float f = lon - MathF.Round(lon);
                // A round bump that fades to 0 at about 0.13 in f and 0.045 in d.Y, well inside
                // the band's half width of 0.08, so the band's edge doesn't cut it.
                rivet = MathF.Max(0, 1 - (f * f * 60 + d.Y * d.Y * 500)) * 0.25f;
            }
            return V(Painter.Hex(0x6E7582), 1 + n + band + rivet);
        });
    }

    /// <summary>Bomb body sphere map: glossy navy with a lighter cap ring where the fuse sits.</summary>
    public static Texture BombBody(string name)
    {
        uint seed = Painter.Seed(name);
        return PerPixel(name, BallArt.MapWidth, BallArt.MapHeight, [MethodImpl(Hot)] (x, y) =>
        {
            var d = SphereMap.TexelDirection(x, y, BallArt.MapWidth, BallArt.MapHeight);
            float n = (Noise.Value3(d * 10, seed) - 0.5f) * 0.08f;
            // The higher limit must be tested first: d.Y = 0.95 gives the light cap, 0.88 the
            // plain ring below it and 0.5 the navy body. Swapping the tests would let the ring
            // colour swallow the cap.
            if (d.Y > 0.9f) return V(Painter.Hex(0x8C93A6), 1 + n);
            if (d.Y > 0.86f) return V(Painter.Hex(0x575E73), 1);
            return V(Painter.Hex(0x353B52), 1 + n);
        });
    }

    /// <summary>The fuse light: a white dot with a soft halo (the material colours it red).</summary>
    public static Texture FuseLight(string name) => Painter.Paint(name, 64, 64, c =>
    {
        using var glow = Painter.Radial(new SKPoint(32, 32), 31, SKColors.White, Painter.WithAlpha(SKColors.White, 0.6f), Painter.WithAlpha(SKColors.White, 0));
        c.DrawCircle(32, 32, 31, glow);
        using var core = Painter.Fill(SKColors.White);
        c.DrawCircle(32, 32, 12, core);
    });

    /// <summary>The fuse cord: braided rope along u, clamped; its last column is transparent so the burnt part vanishes.</summary>
    public static Texture FuseCord(string name)
    {
        var t = Painter.Paint(name, 256, 16, c =>
        {
            using var rope = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, 16), Painter.Hex(0xF3DDB0), Painter.Hex(0xC9A46A), Painter.Hex(0x9C7744));
            c.DrawRect(0, 2, 255, 12, rope);
            using var twist = Painter.Stroke(Painter.WithAlpha(Painter.Hex(0x7A5A2E), 0.6f), 2);
            for (int x = -8; x < 256; x += 8) c.DrawLine(x, 13, x + 8, 3, twist);
        });
        t.Wrap = TextureWrap.Clamp;
        // Clears the alpha of the last texel in each row, the one clamped sampling repeats past
        // the end. It must follow the painting, because the last twist line runs into that column
        // although the rope stops at 255. For y = 0 the byte is 255 * 4 + 3 = 1023.
        for (int y = 0; y < t.Height; y++) t.Pixels[(y * t.Width + t.Width - 1) * 4 + 3] = 0;
        return t;
    }

    /// <summary>
    /// PowerLetter compares these glyphs character by character to choose a drawn shape, and the
    /// minus is the mathematical sign, not a hyphen. A glyph changed here but not there is drawn as
    /// text instead.
    /// </summary>
    static readonly Dictionary<string, (string glyph, SKColor color)> powers = new()
    {
        ["Bomb"] = ("B", Painter.Hex(0xFF5A5F)),
        ["Large"] = ("+", Painter.Hex(0x4CC26B)),
        ["Small"] = ("−", Painter.Hex(0x4DA3FF)),
        ["Gravity"] = ("↑", Painter.Hex(0xB36BFF)),
    };

    public static IEnumerable<string> PowerNames => powers.Keys;

    /// <summary>A power-up letter: a bold glyph in the power's colour with a white outline.</summary>
    public static Texture PowerLetter(string name, string power) => Painter.Paint(name, 128, 128, c =>
    {
        // An unknown power does not fail: it gets a grey question mark, drawn through the text
        // branch below.
        var (glyph, col) = powers.TryGetValue(power, out var p) ? p : ("?", Painter.Hex(0x999999));
        c.Translate(64, 64);
        using var bubble = Painter.Radial(new SKPoint(-16, -18), 70, SKColors.White, Painter.Mix(SKColors.White, col, 0.25f));
        using (var sh = Painter.Shadow(5, 0.3f)) c.DrawCircle(2, 5, 54, sh);
        c.DrawCircle(0, 0, 54, bubble);
        using var ring = Painter.Stroke(col, 7);
        c.DrawCircle(0, 0, 50, ring);
        if (glyph == "↑")
        {
            using var arrow = Painter.Polygon([new SKPoint(0, -36), new SKPoint(30, -2), new SKPoint(12, -2), new SKPoint(12, 32), new SKPoint(-12, 32), new SKPoint(-12, -2), new SKPoint(-30, -2)]);
            using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(5) };
            // The corner effect is baked into a new path, which is then filled with an ordinary
            // paint. The paint pe serves just to round the arrow's corners by 5.
            using var rp = new SKPath(); pe.GetFillPath(arrow, rp);
            using var f = Painter.Fill(col);
            c.DrawPath(rp, f);
        }
        else if (glyph == "+" || glyph == "−")
        {
            using var f = Painter.Fill(col);
            c.DrawRoundRect(-32, -10, 64, 20, 10, 10, f);
            // The plus is the minus bar with an upright of the same size laid across it.
            if (glyph == "+") c.DrawRoundRect(-10, -32, 20, 64, 10, 10, f);
        }
        else Painter.TextCentered(c, glyph, 0, 0, 66, col);
        Painter.Gloss(c, -18, -24, 22, 12, 0.7f);
    });

    /// <summary>The power-up's highlight ring.</summary>
    public static Texture PowerShine(string name) => Painter.Paint(name, 128, 128, c =>
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 64,
                [Painter.WithAlpha(SKColors.White, 0), Painter.WithAlpha(SKColors.White, 0), Painter.WithAlpha(SKColors.White, 0.75f), Painter.WithAlpha(SKColors.White, 0)],
                [0, 0.72f, 0.86f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(64, 64, 64, p);
    });

    public static Texture Star(string name, int size = 128) => Painter.Paint(name, size, size, c =>
    {
        // The drawing is laid out on a 128 grid and scaled to the wanted size, so size 256 gives k
        // = 2. Coordinates below stay in grid units whatever the size.
        float k = size / 128f;
        c.Scale(k);
        using var star = Painter.Star(64, 68, 56, 25, 5, -90, 8);
        using var f = Painter.Linear(new SKPoint(30, 20), new SKPoint(100, 110), Painter.Hex(0xFFF27A), Painter.Hex(0xFFC21A), Painter.Hex(0xF59A00));
        Painter.Blob(c, star, f, Painter.Hex(0xD27A00), 5, 5, 5);
        using var inner = Painter.Star(64, 68, 36, 16, 5, -90, 5);
        using var hi = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.25f));
        c.DrawPath(inner, hi);
        Painter.Gloss(c, 52, 46, 14, 8, 0.8f);
    });

    public static Texture Coin(string name, int size = 128) => Painter.Paint(name, size, size, c =>
    {
        float k = size / 128f;
        c.Scale(k);
        using (var sh = Painter.Shadow(5, 0.3f)) c.DrawCircle(66, 70, 54, sh);
        using var rim = Painter.Linear(new SKPoint(20, 10), new SKPoint(108, 118), Painter.Hex(0xFFE27A), Painter.Hex(0xE59A12));
        c.DrawCircle(64, 64, 56, rim);
        // This gradient runs from lower right to upper left, against the rim's, so the face is
        // bright where the rim is dark. That makes the middle of the coin look sunken.
        using var face = Painter.Linear(new SKPoint(100, 100), new SKPoint(28, 28), Painter.Hex(0xFFE67F), Painter.Hex(0xF5B42A));
        c.DrawCircle(64, 64, 44, face);
        using var edge = Painter.Stroke(Painter.Hex(0xC77F0A), 4);
        c.DrawCircle(64, 64, 56, edge);
        using var ring = Painter.Stroke(Painter.WithAlpha(Painter.Hex(0xC77F0A), 0.6f), 3);
        c.DrawCircle(64, 64, 44, ring);
        using var star = Painter.Star(64, 66, 24, 11, 5, -90, 3);
        using var sf = Painter.Fill(Painter.Hex(0xFFF5C0));
        using var so = Painter.Stroke(Painter.Hex(0xD08A10), 3);
        c.DrawPath(star, sf); c.DrawPath(star, so);
        Painter.Gloss(c, 44, 38, 18, 10, 0.7f);
    });

    /// <summary>The basket's tinted body: near-white woven cup (material 0).</summary>
    public static Texture BasketBody(string name)
    {
        const int S = 256;
        uint seed = Painter.Seed(name);
        var t = PerPixel(name, S, S, [MethodImpl(Hot)] (x, y) =>
        {
            // A soft basket weave: alternating over-under strands, seamless both ways.
            int cx = x / 32, cy = y / 32;
            float fx = (x % 32) / 32f, fy = (y % 32) / 32f;
            // Squares of 32 texels alternate like a chessboard between strands along x and strands
            // along y. There are eight each way, an even number, so the alternation also holds
            // across the edges.
            bool horizontal = ((cx + cy) & 1) == 0;
            float across = horizontal ? fy : fx;
            float strand = MathF.Sin(across * MathF.PI);
            float n = (Noise.Hash(x, y, seed) - 0.5f) * 0.04f;
            // The strand value is 0 at a strand's edge and 1 in its middle, so brightness goes
            // from 0.78 to 0.98 before noise. It cannot be negative, since across stays in 0..1,
            // and so the fractional power is defined.
            return V(SKColors.White, 0.78f + 0.2f * MathF.Pow(strand, 0.6f) + n);
        });
        return t;
    }

    /// <summary>The basket's second material: the rim band and handles' trim, light with a stripe.</summary>
    public static Texture BasketTrim(string name) => Painter.Paint(name, 256, 64, c =>
    {
        using var bg = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, 64), Painter.Hex(0xFFFFFF), Painter.Hex(0xDCDCDC));
        c.DrawRect(0, 0, 256, 64, bg);
        using var stripe = Painter.Fill(Painter.WithAlpha(Painter.Hex(0xB8B8B8), 0.8f));
        c.DrawRect(0, 28, 256, 8, stripe);
        using var dots = Painter.Fill(Painter.Hex(0xFFFFFF));
        for (int x = 16; x < 256; x += 32) c.DrawCircle(x, 32, 3, dots);
    }, TextureWrap.Repeat);
}
