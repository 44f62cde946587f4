/*
 * Paints ball textures from one recipe per skin: a brightness function and an optional colour
 * pattern, both evaluated on unit directions, plus flat canvas drawings. Recipes and rasterised
 * faces are built on first request and cached by name. The map painters turn each texel into a
 * direction and evaluate the recipe there; the preview feeds the same functions to a software
 * sphere renderer, which can also draw finished maps. The viewer looks along +Z, so the visible
 * half has negative Z, and directions have Y up while canvas drawings have Y down.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;
using static Burrow.Game.Opt;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// The 16 ball skins. Each has a near-white body map (tinted with the ball's colour), a feature map
/// (faces, seams, patterns; transparent elsewhere) laid out as <see cref="SphereMap"/> says, and a
/// round preview picture for the skins grid. Faces are painted flat in a front view and projected
/// onto the side of the sphere that faces the camera, so they read exactly as painted.
/// </summary>
public static class BallArt
{
    public const int MapWidth = 512, MapHeight = 256, PreviewSize = 256;

    /// <summary>The skin names in value order (0 = Ball … 15 = PumpkinBall).</summary>
    public static readonly string[] Skins =
    [
        "Ball", "Cat", "Fox", "GrumpyCat", "MrGreen", "Panda", "Pig", "Pumpkin",
        "Sheep", "Skull", "BasketBall", "TennisBall", "GolfBall", "SoccerBall", "GoldBall", "PumpkinBall",
    ];

    /// <summary>
    /// Side of the square face bitmap. It spans −1 to 1 on both axes, so one unit is 256 pixels;
    /// Decal paints at this size and SampleDecal indexes with it, so both must use the same value.
    /// </summary>
    const int DecalSize = 512;

    /// <summary>
    /// One skin's recipe. Define fills it in and the cache then shares it, so treat it as read-only
    /// afterwards. Body and Pattern are called from parallel loops and must not change shared
    /// state.
    /// </summary>
    sealed class Skin
    {
        /// <summary>
        /// Grey level at a unit direction, multiplied by the tint later. Values above 1 are clamped
        /// when the body map is written.
        /// </summary>
        public Func<Vector3, float> Body = _ => 0.97f;
        /// <summary>
        /// Straight-alpha colour at a direction, with coverage in W. It is asked for directions all
        /// round the ball, so a pattern meant for the front must test d.Z itself.
        /// </summary>
        public Func<Vector3, Vector4>? Pattern;
        /// <summary>
        /// Painted once into the decal, in units where the ball is the unit disc; it ends up in
        /// both the feature map and the preview.
        /// </summary>
        public Action<SKCanvas>? Face;
        /// <summary>
        /// Drawn straight onto the preview canvas, before and after the sphere. They may reach
        /// outside the unit disc and never enter the maps.
        /// </summary>
        public Action<SKCanvas>? Behind, Front;
        /// <summary>
        /// Colours the body in the preview. PaintBody leaves it out, so the map stays grey and can
        /// take another colour.
        /// </summary>
        public SKColor Tint = Painter.Hex(0xF2F0EC);
        /// <summary>How shiny the preview is (gold is a mirror, tennis felt is matte).</summary>
        public float Specular = 0.5f, SpecPower = 40;
    }

    /// <summary>
    /// GetOrAdd may run its factory twice when threads race, but one Lazy wins and is handed to all
    /// callers, so Define runs once per name.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<Skin>> skins = new();
    /// <summary>
    /// A null result is cached too, so a skin without a face is looked up but not examined again.
    /// </summary>
    static readonly ConcurrentDictionary<string, Lazy<byte[]?>> decals = new();

    static Skin Get(string name) => skins.GetOrAdd(name, n => new Lazy<Skin>(() => Define(n))).Value;

    /// <summary>
    /// Rasterises the skin's face into straight-alpha pixels, or gives null when it has none. The
    /// transform maps p to p × 256 + 256, so (0, 0) lands on pixel 256 and (−1, −1) on the top left
    /// corner.
    /// </summary>
    static byte[]? Decal(string name) => decals.GetOrAdd(name, n => new Lazy<byte[]?>(() =>
    {
        var s = Get(n);
        if (s.Face == null) return null;
        using var surf = Painter.Surface(DecalSize, DecalSize);
        surf.Canvas.Clear(SKColors.Transparent);
        surf.Canvas.Translate(DecalSize / 2f, DecalSize / 2f);
        surf.Canvas.Scale(DecalSize / 2f);
        s.Face(surf.Canvas);
        return Painter.ReadStraight(surf, DecalSize, DecalSize);
    })).Value;

    /// <summary>Feature colour (straight alpha) at a direction: pattern, then the face decal over it.</summary>
    [MethodImpl(Hot)]
    static Vector4 Features(string name, Skin s, byte[]? decal, Vector3 d)
    {
        // A skin without a pattern starts from full transparency, which Over passes through as if
        // the face were alone.
        var col = s.Pattern?.Invoke(d) ?? Vector4.Zero;
        // The projection drops Z, so without this test the face would appear a second time on the
        // far side of the ball.
        if (decal != null && d.Z < -0.05f)
        {
            // Y is negated because directions point up while decal rows run down.
            var f = SampleDecal(decal, d.X, -d.Y);
            // Fades the face out towards the rim, where the projection stretches it. Alpha is 0 at
            // Z = −0.05, 0.4 at −0.1 and full from −0.175 on.
            f.W *= Math.Clamp((-d.Z - 0.05f) * 8, 0, 1);
            col = Over(f, col);
        }
        return col;
    }

    /// <summary>
    /// Composites two straight-alpha colours. Colours are weighted by their alpha and divided by
    /// the combined alpha: 0.5 over 0.5 gives 0.5 + 0.5 × 0.5 = 0.75.
    /// </summary>
    [MethodImpl(Hot)]
    static Vector4 Over(Vector4 top, Vector4 below)
    {
        float a = top.W + below.W * (1 - top.W);
        // Both layers are transparent here, and the division below would produce NaN.
        if (a <= 0) return Vector4.Zero;
        var rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(below.X, below.Y, below.Z) * below.W * (1 - top.W)) / a;
        return new Vector4(rgb, a);
    }

    /// <summary>
    /// Bilinear lookup with x and y in −1 to 1, y down. Texel centres sit at half positions, so x =
    /// 0 gives fx = 255.5 and blends columns 255 and 256 equally.
    /// </summary>
    [MethodImpl(Hot)]
    static Vector4 SampleDecal(byte[] px, float x, float y)
    {
        float fx = (x + 1) * 0.5f * DecalSize - 0.5f, fy = (y + 1) * 0.5f * DecalSize - 0.5f;
        // Floor rather than a plain cast, because x = −1 gives fx = −0.5: a cast would yield
        // column 0 and a negative weight.
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Vector4 P(int xx, int yy)
        {
            // Neighbours outside the bitmap count as transparent, so the edge fades out and the
            // index stays in range.
            if (xx < 0 || yy < 0 || xx >= DecalSize || yy >= DecalSize) return Vector4.Zero;
            int i = (yy * DecalSize + xx) * 4;
            float a = px[i + 3] / 255f;
            // Premultiply while filtering so transparent texels do not darken edges.
            return new Vector4(px[i] / 255f * a, px[i + 1] / 255f * a, px[i + 2] / 255f * a, a);
        }
        var v = Vector4.Lerp(Vector4.Lerp(P(x0, y0), P(x0 + 1, y0), tx), Vector4.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), tx), ty);
        // Undoes the premultiplication so that callers get straight alpha again; zero alpha has no
        // colour to recover.
        return v.W > 0 ? new Vector4(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : Vector4.Zero;
    }

    /// <summary>
    /// Converts 0–1 to a byte, rounding to nearest: 0.5 gives 128. Out-of-range values are clamped,
    /// which the lighting in RenderSphere relies on for highlights above 1.
    /// </summary>
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>
    /// Writes the skin's brightness as opaque grey, untinted. An unknown skin name still yields a
    /// texture, since Define falls back to the defaults.
    /// </summary>
    public static Texture PaintBody(string resourceName, string skin)
    {
        var s = Get(skin);
        var px = new byte[MapWidth * MapHeight * 4];
        // Each iteration writes one row's own slice of the array, so the parallel rows need no
        // lock.
        Parallel.For(0, MapHeight, [MethodImpl(Hot)] (y) =>
        {
            for (int x = 0; x < MapWidth; x++)
            {
                float l = s.Body(SphereMap.TexelDirection(x, y, MapWidth, MapHeight));
                int i = (y * MapWidth + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = B(l);
                px[i + 3] = 255;
            }
        });
        // Repeat lets filtering blend the first and last columns across the seam, matching how
        // Sample wraps u.
        return new Texture(resourceName, MapWidth, MapHeight, px) { Wrap = TextureWrap.Repeat };
    }

    public static Texture PaintFeatures(string resourceName, string skin)
    {
        var s = Get(skin);
        // Fetched before the loop, so all rows share one array and the face is painted at most
        // once.
        var decal = Decal(skin);
        var px = new byte[MapWidth * MapHeight * 4];
        Parallel.For(0, MapHeight, [MethodImpl(Hot)] (y) =>
        {
            for (int x = 0; x < MapWidth; x++)
            {
                var f = Features(skin, s, decal, SphereMap.TexelDirection(x, y, MapWidth, MapHeight));
                int i = (y * MapWidth + x) * 4;
                // Colour is stored unmultiplied beside its alpha, the form that RenderFromMaps
                // expects when it mixes features over the body.
                px[i] = B(f.X); px[i + 1] = B(f.Y); px[i + 2] = B(f.Z); px[i + 3] = B(f.W);
            }
        });
        return new Texture(resourceName, MapWidth, MapHeight, px) { Wrap = TextureWrap.Repeat };
    }

    /// <summary>The round preview: the lit sphere in the skin's own colours with its ears, stem or hat.</summary>
    public static Texture PaintPreview(string resourceName, string skin) => Painter.Paint(resourceName, PreviewSize, PreviewSize, c =>
    {
        var s = Get(skin);
        // The ball sits 10 pixels below the middle to leave room for ears and hats. Its top is at
        // y = 138 − 100 = 38, and a hat reaching −1.2 units ends at 138 − 120 = 18.
        const float R = 100, cx = PreviewSize / 2f, cy = PreviewSize / 2f + 10;
        // Drawn first so that ears and ball cover it. The oval's centre is 95 pixels below the
        // ball's, so the ball hides its upper part.
        using (var sh = Painter.Shadow(9, 0.28f)) c.DrawOval(cx, cy + R * 0.95f, R * 0.75f, R * 0.16f, sh);
        c.Save(); c.Translate(cx, cy); c.Scale(R);
        // Must precede the sphere, whose opaque pixels hide the inner ends of ears and wool.
        s.Behind?.Invoke(c);
        c.Restore();
        // Tint applies to the body alone; features keep their own colours. The decal is requested
        // per pixel, but the first request paints it and later ones read the cache.
        using (var img = RenderSphere(PreviewSize, cx, cy, R, [MethodImpl(Hot)] (d) => (Tinted(s.Body(d), s.Tint), Features(skin, s, Decal(skin), d)), s.Specular, s.SpecPower))
            c.DrawImage(img, 0, 0);
        // The unit transform was undone so that the sphere image could be placed in pixels; Front
        // needs it again.
        c.Save(); c.Translate(cx, cy); c.Scale(R);
        s.Front?.Invoke(c);
        c.Restore();
    });

    /// <summary>A ball drawn from its maps as the game shows it: body × tint, features × feature tint over it.</summary>
    public static SKImage RenderFromMaps(int size, Texture body, Texture? features, Color tint, Color featureTint)
    {
        // Only the red, green and blue of the two tints are used; their alpha has no effect.
        var t = new Vector3(tint.R, tint.G, tint.B);
        var ft = new Vector3(featureTint.R, featureTint.G, featureTint.B);
        // Leaves a margin of 4% on each side: at size 100 the ball spans 4 to 96.
        float R = size * 0.46f;
        return RenderSphere(size, size / 2f, size / 2f, R, [MethodImpl(Hot)] (d) =>
        {
            // Has to be the inverse of the TexelDirection mapping used to paint the maps, or
            // features would land in the wrong place.
            var uv = SphereMap.UV(d);
            var b = Sample(body, uv);
            // Without a feature map the alpha is zero, so the body shows unchanged.
            var f = features != null ? Sample(features, uv) : Vector4.Zero;
            return (new Vector3(b.X, b.Y, b.Z) * t, new Vector4(f.X * ft.X, f.Y * ft.Y, f.Z * ft.Z, f.W));
        }, 0.45f, 40);
    }

    /// <summary>Bilinear sample of a texture at mesh UV (v up), wrapping in u.</summary>
    [MethodImpl(Hot)]
    static Vector4 Sample(Texture t, Vector2 uv)
    {
        // V runs up while pixel rows run down, so v = 1 reads from the first row. The half-texel
        // shift puts texel centres on whole numbers.
        float fx = uv.X * t.Width - 0.5f, fy = (1 - uv.Y) * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Vector4 P(int x, int y)
        {
            // The remainder of a negative number is negative in C#, so the width is added and the
            // remainder taken again: x = −1 in a 512-wide map becomes 511.
            x = ((x % t.Width) + t.Width) % t.Width;
            // Rows do not wrap: past the top or bottom edge the edge row is repeated.
            y = Math.Clamp(y, 0, t.Height - 1);
            int i = (y * t.Width + x) * 4;
            return new Vector4(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) / 255f;
        }
        return Vector4.Lerp(Vector4.Lerp(P(x0, y0), P(x0 + 1, y0), tx), Vector4.Lerp(P(x0, y0 + 1), P(x0 + 1, y0 + 1), tx), ty);
    }

    /// <summary>
    /// Gives the colour a tinted body map would have, but without first rounding the grey level to
    /// a byte.
    /// </summary>
    static Vector3 Tinted(float l, SKColor t) => new(l * t.Red / 255f, l * t.Green / 255f, l * t.Blue / 255f);

    /// <summary>Renders a lit sphere seen from the front (anti-aliased rim) into a straight-alpha image.</summary>
    internal static SKImage RenderSphere(int size, float cx, float cy, float R, Func<Vector3, (Vector3 body, Vector4 feat)> shade,
        float specular, float specPower)
    {
        var px = new byte[size * size * 4];
        // Points from the ball towards the light: left, up and towards the viewer, who is on the
        // negative Z side.
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.65f, -0.8f));
        // Halfway between light and view direction. The view direction is the same for all pixels,
        // so one vector serves the whole image.
        var half = Vector3.Normalize(light + new Vector3(0, 0, -1));
        Parallel.For(0, size, [MethodImpl(Hot)] (py) =>
        {
            for (int pxl = 0; pxl < size; pxl++)
            {
                // Pixel centre in ball units, with y flipped to point up like the directions that
                // shade expects.
                float x = (pxl + 0.5f - cx) / R, y = (cy - py - 0.5f) / R;
                float rr = MathF.Sqrt(x * x + y * y);
                // Coverage ramp one pixel wide, centred on the rim: 1 half a pixel inside, 0.5 on
                // the edge and 0 half a pixel outside.
                float alpha = Math.Clamp((1 - rr) * R + 0.5f, 0, 1);
                // Skipped pixels keep the array's initial zeros and so stay transparent.
                if (alpha <= 0) continue;
                // Partly covered pixels can lie just outside the circle. Pulling them back to
                // 0.999 keeps the square root below real and gives them the rim's shading. With R
                // = 100, a pixel at 1.004 still has alpha 0.1 and is shaded as if at 0.999.
                if (rr > 0.999f) { x *= 0.999f / rr; y *= 0.999f / rr; rr = 0.999f; }
                // Rebuilds the missing coordinate from x² + y² + z² = 1, taking the negative root
                // because that half faces the viewer. The result serves as both surface normal and
                // lookup direction.
                var n = new Vector3(x, y, -MathF.Sqrt(1 - rr * rr));
                var (body, feat) = shade(n);
                // Feature alpha decides the mix: 0 keeps the body, 1 replaces it. Lighting comes
                // after, so painted features are shaded like the body.
                var baseCol = body * (1 - feat.W) + new Vector3(feat.X, feat.Y, feat.Z) * feat.W;
                float diff = MathF.Max(0, Vector3.Dot(n, light));
                // The unlit side keeps half its brightness and a surface facing the light gets
                // 1.12, which B may clamp.
                float lit = 0.5f + 0.62f * diff;
                // Grows with the sixth power of the radius, so it is about 0.003 halfway out and
                // 0.18 at the rim. The weights in the sum below make it slightly blue.
                float rim = MathF.Pow(rr, 6) * 0.18f;
                // The dot product is cut at zero first, since a negative base with a fractional
                // power would give NaN. The highlight is added, not multiplied, so it is white on
                // any ball colour.
                float spec = MathF.Pow(MathF.Max(0, Vector3.Dot(n, half)), specPower) * specular;
                var col = baseCol * lit + new Vector3(rim * 0.6f, rim * 0.7f, rim) + new Vector3(spec);
                // A soft darker band at the very rim grounds the ball.
                col *= 1 - MathF.Pow(rr, 12) * 0.25f;
                int i = (py * size + pxl) * 4;
                px[i] = B(col.X); px[i + 1] = B(col.Y); px[i + 2] = B(col.Z); px[i + 3] = B(alpha);
            }
        });
        return Painter.ToImage(px, size, size);
    }

    /// <summary>The shine disc that sits at the upper left of every ball.</summary>
    public static Texture PaintShine(string resourceName) => Painter.Paint(resourceName, 128, 128, c =>
    {
        // All stops are white and just the alpha falls outwards, so the fade brings in no grey.
        using var p = Painter.Radial(new SKPoint(64, 64), 60, Painter.WithAlpha(SKColors.White, 0.9f), Painter.WithAlpha(SKColors.White, 0.35f), Painter.WithAlpha(SKColors.White, 0));
        c.DrawOval(64, 64, 60, 44, p);
    });

    // ---- face helpers (unit coordinates: the ball is the unit disc, y down) ----

    static readonly SKColor Ink = Painter.Hex(0x2B2233);
    static readonly SKColor Pink = Painter.Hex(0xFF9FB4);

    /// <summary>
    /// Sizes and pupil offset scale with r. A positive lookX moves the pupil right in either eye,
    /// so a pair given the same value looks the same way. lid is the share of the eye covered from
    /// the top, and 0 draws none.
    /// </summary>
    static void Eye(SKCanvas c, float x, float y, float r, float lookX = 0.15f, float lookY = 0.1f, float lid = 0, float squash = 1)
    {
        // Squash flattens the whole eye, including pupil, lid and stroke, because it scales the
        // canvas and not just the circle.
        c.Save(); c.Translate(x, y); c.Scale(1, squash);
        using var w = Painter.Fill(SKColors.White);
        using var o = Painter.Stroke(Ink, r * 0.16f);
        c.DrawCircle(0, 0, r, w);
        using var pupil = Painter.Fill(Ink);
        c.DrawCircle(lookX * r, lookY * r, r * 0.55f, pupil);
        using var glint = Painter.Fill(SKColors.White);
        c.DrawCircle(lookX * r - r * 0.2f, lookY * r - r * 0.22f, r * 0.17f, glint);
        if (lid > 0)
        {
            using var lidPaint = Painter.Fill(Painter.Hex(0xC9B8A8));
            using var lp = new SKPath();
            // The lid's lower edge is at −r + lid × 2r: 0 is the top of the eye, 0.5 the middle,
            // and the grumpy cat's 0.45 ends at −0.1r. The oversized sides and top are cut by the
            // clip.
            lp.AddRect(new SKRect(-r * 1.1f, -r * 1.1f, r * 1.1f, -r + lid * 2 * r));
            // The clip keeps lid and lid line inside the eye. It must be restored before the
            // outline, half of whose width lies outside the circle.
            c.Save();
            using var clip = new SKPath(); clip.AddCircle(0, 0, r);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            c.DrawPath(lp, lidPaint);
            using var lidLine = Painter.Stroke(Ink, r * 0.16f);
            c.DrawLine(-r, -r + lid * 2 * r, r, -r + lid * 2 * r, lidLine);
            c.Restore();
        }
        // Drawn last so that it covers the edges of the white and of the lid.
        c.DrawCircle(0, 0, r, o);
        c.Restore();
    }

    /// <summary>
    /// Positive depth bends the mouth down in the middle into a smile; negative depth makes a
    /// frown. The curve reaches half the depth: y = 0.3 with depth 0.1 has its lowest point at
    /// 0.35.
    /// </summary>
    static void Smile(SKCanvas c, float y, float w, float depth, float width = 0.045f, SKColor? col = null)
    {
        using var p = new SKPath();
        p.MoveTo(-w, y); p.QuadTo(0, y + depth, w, y);
        using var st = Painter.Stroke(col ?? Ink, width);
        c.DrawPath(p, st);
    }

    /// <summary>
    /// Two arcs joined at the centre line, where Nose is usually placed just above. s scales the
    /// shape but not the line width.
    /// </summary>
    static void CatMouth(SKCanvas c, float y, float s)
    {
        using var p = new SKPath();
        p.MoveTo(-0.13f * s, y); p.QuadTo(-0.065f * s, y + 0.08f * s, 0, y);
        p.QuadTo(0.065f * s, y + 0.08f * s, 0.13f * s, y);
        using var st = Painter.Stroke(Ink, 0.035f);
        c.DrawPath(p, st);
    }

    /// <summary>
    /// A triangle pointing down, flat on top, with width 2w.
    /// </summary>
    static void Nose(SKCanvas c, float y, float w, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(-w, y - w * 0.5f); p.LineTo(w, y - w * 0.5f); p.LineTo(0, y + w * 0.55f); p.Close();
        using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(w * 0.45f) };
        // Bakes the rounded corners into a new path, so the shared fill paint can draw it without
        // a path effect of its own.
        using var rp = new SKPath(); pe.GetFillPath(p, rp);
        using var f = Painter.Fill(col);
        c.DrawPath(rp, f);
    }

    /// <summary>
    /// Three whiskers a side, mirrored by the sign. Spacing grows from 0.05 at the inner ends to
    /// 0.1 at the outer ends, which fans them out.
    /// </summary>
    static void Whiskers(SKCanvas c, float y)
    {
        using var st = Painter.Stroke(Painter.WithAlpha(Ink, 0.7f), 0.022f);
        foreach (int side in new[] { -1, 1 })
            for (int k = -1; k <= 1; k++)
                c.DrawLine(side * 0.28f, y + k * 0.05f, side * 0.62f, y + k * 0.1f - 0.02f, st);
    }

    /// <summary>
    /// A translucent pair placed at ±dx, so the colour beneath shows through.
    /// </summary>
    static void Cheeks(SKCanvas c, float y, float dx, float r = 0.09f)
    {
        using var f = Painter.Fill(Painter.WithAlpha(Painter.Hex(0xFF7F9E), 0.45f));
        c.DrawOval(-dx, y, r, r * 0.6f, f);
        c.DrawOval(dx, y, r, r * 0.6f, f);
    }

    /// <summary>A pointed ear seen from the front; on the sphere map it is painted on the forehead.</summary>
    static void Ear(SKCanvas c, float x, float y, float size, float tilt, SKColor outer, SKColor inner, bool outline = true, SKColor? tip = null)
    {
        // Works around the ear's own origin. Positive tilt turns clockwise on a y-down canvas, so
        // the right ear takes a positive value and the left a negative one to lean outwards.
        c.Save(); c.Translate(x, y); c.RotateDegrees(tilt);
        using var p = new SKPath();
        // The base lies 0.35 size below the origin and the point one full size above it.
        p.MoveTo(-size * 0.55f, size * 0.35f); p.QuadTo(-size * 0.35f, -size * 0.6f, 0, -size); p.QuadTo(size * 0.35f, -size * 0.6f, size * 0.55f, size * 0.35f); p.Close();
        using var f = Painter.Fill(outer);
        c.DrawPath(p, f);
        if (tip is { } t)
        {
            // The clip lets a plain rectangle colour the tip: it covers heights from −1.1 to −0.55
            // of the size, and the ear's outline trims it.
            c.Save(); c.ClipPath(p, SKClipOperation.Intersect, true);
            using var tf = Painter.Fill(t);
            c.DrawRect(-size, -size * 1.1f, size * 2, size * 0.55f, tf);
            c.Restore();
        }
        using var ip = new SKPath();
        ip.MoveTo(-size * 0.3f, size * 0.25f); ip.QuadTo(-size * 0.18f, -size * 0.4f, 0, -size * 0.65f); ip.QuadTo(size * 0.18f, -size * 0.4f, size * 0.3f, size * 0.25f); ip.Close();
        using var fi = Painter.Fill(inner);
        c.DrawPath(ip, fi);
        if (outline)
        {
            using var o = Painter.Stroke(Painter.WithAlpha(Ink, 0.85f), size * 0.09f);
            // Stroked after the fills, so it hides the boundaries of tip and inner ear.
            c.DrawPath(p, o);
        }
        c.Restore();
    }

    /// <summary>Ears that stick out of the round preview, behind the ball, in the preview's body colour.</summary>
    static Action<SKCanvas> OuterEars(SKColor body, SKColor inner, float size = 0.5f, float spread = 0.62f, float y = -0.68f, float tilt = 26, SKColor? tip = null) => c =>
    {
        // Runs when the preview is drawn, with the arguments captured earlier. Shading sets the
        // ears apart from the ball in front of them.
        var shaded = Painter.Shade(body, 0.93f);
        Ear(c, -spread, y, size, -tilt, shaded, inner, true, tip);
        Ear(c, spread, y, size, tilt, shaded, inner, true, tip);
    };

    static float Stripe(float v, float width) => Math.Clamp(1 - MathF.Abs(v) / width, 0, 1) > 0 ? Math.Clamp((width - MathF.Abs(v)) * 400, 0, 1) : 0;

    /// <summary>An anti-aliased line mask: 1 inside a band of half-width w around 0, fading over ~1 texel.</summary>
    static float Line(float dist, float w, float soft = 0.006f) => Math.Clamp((w - dist) / soft + 0.5f, 0, 1);

    /// <summary>
    /// The mask value is multiplied by the colour's own alpha, so a translucent colour stays
    /// translucent where the mask is 1.
    /// </summary>
    static Vector4 C(SKColor c, float a) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f, a * c.Alpha / 255f);

    /// <summary>
    /// Subtracting 0.5 centres the noise, so for noise in 0–1 the amount is the full swing: 0.03
    /// changes brightness by at most ±0.015.
    /// </summary>
    static float Fuzz(Vector3 d, uint seed, float freq, float amount) => (Noise.Value3(d * freq, seed) - 0.5f) * amount;

    // ---- the skins ----

    static Skin Define(string name)
    {
        // Starts from the defaults, so a case assigns only what differs. Case labels are compared
        // exactly, including letter case, and should match the entries in Skins.
        var s = new Skin();
        switch (name)
        {
            case "Ball":
                s.Tint = Painter.Hex(0x5AA7FF);
                s.Body = [MethodImpl(Hot)] (d) => 0.97f + Fuzz(d, 3, 6, 0.03f);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    // A belt round the equator, 0.09 to either side of Y = 0.
                    float band = Line(MathF.Abs(d.Y), 0.09f);
                    // The outer absolute value mirrors the test, giving two rings at Y = ±0.17,
                    // each covering about 0.145 to 0.195.
                    float thin = Line(MathF.Abs(MathF.Abs(d.Y) - 0.17f), 0.025f);
                    // The maximum joins the masks without doubling alpha where they might meet.
                    return C(SKColors.White, MathF.Max(band, thin) * 0.92f);
                };
                s.Specular = 0.7f; s.SpecPower = 60;
                break;

            case "Cat":
                s.Tint = Painter.Hex(0xC9CDD6);
                // Darkens the fur by up to 0.12 in stripes where sin(14X) is near zero. They start
                // at Y = 0.35 and reach full strength at 0.6; Z is not tested, so the back of the
                // head has them too.
                s.Body = [MethodImpl(Hot)] (d) => 0.95f - (d.Y > 0.35f ? Line(MathF.Abs(MathF.Sin(d.X * 14)), 0.25f, 0.2f) * 0.12f * Math.Clamp((d.Y - 0.35f) * 4, 0, 1) : 0);
                s.Face = c =>
                {
                    // A white muzzle: a second tone that reads on every ball colour.
                    using (var muzzle = Painter.Fill(Painter.Hex(0xFBFAF7)))
                    {
                        c.DrawOval(-0.13f, 0.24f, 0.21f, 0.16f, muzzle);
                        c.DrawOval(0.13f, 0.24f, 0.21f, 0.16f, muzzle);
                        c.DrawOval(0, 0.36f, 0.16f, 0.12f, muzzle);
                    }
                    // The outer colour has zero alpha, so the body shows through and just the
                    // inner ear and the outline are painted.
                    Ear(c, -0.48f, -0.58f, 0.3f, -18, Painter.WithAlpha(SKColors.White, 0), Pink);
                    Ear(c, 0.48f, -0.58f, 0.3f, 18, Painter.WithAlpha(SKColors.White, 0), Pink);
                    Eye(c, -0.27f, -0.08f, 0.15f);
                    Eye(c, 0.27f, -0.08f, 0.15f);
                    Nose(c, 0.14f, 0.075f, Pink);
                    CatMouth(c, 0.2f, 1);
                    Whiskers(c, 0.2f);
                    Cheeks(c, 0.16f, 0.4f);
                };
                // Tint is read here, when the ears are set up, so it must be assigned earlier in
                // the case.
                s.Behind = OuterEars(s.Tint, Pink);
                break;

            case "Fox":
                s.Tint = Painter.Hex(0xFF9A4D);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    // White cheeks and chest below a wavy line on the front.
                    float mask = d.Z < 0 ? Line(-(d.Y + 0.12f - MathF.Abs(d.X) * 0.55f), 0.6f, 0.03f) * Math.Clamp(-d.Z * 3, 0, 1) : 0;
                    // Line bounds the distance from one side only. Above the wavy line the
                    // distance is negative and the mask would still be 1, so this test cuts it
                    // off. At X = 0, Y = 0 the mask is 1, but 0 < −0.12 fails and the result is 0.
                    mask *= d.Y < -0.12f + MathF.Abs(d.X) * 0.55f ? 1 : 0;
                    return C(Painter.Hex(0xFFF8EE), mask);
                };
                s.Face = c =>
                {
                    Ear(c, -0.46f, -0.58f, 0.32f, -22, Painter.WithAlpha(SKColors.White, 0), Painter.Hex(0x3A2A2A));
                    Ear(c, 0.46f, -0.58f, 0.32f, 22, Painter.WithAlpha(SKColors.White, 0), Painter.Hex(0x3A2A2A));
                    Eye(c, -0.28f, -0.1f, 0.12f, 0.1f, 0.15f, 0, 0.8f);
                    Eye(c, 0.28f, -0.1f, 0.12f, 0.1f, 0.15f, 0, 0.8f);
                    using var nose = Painter.Fill(Ink);
                    c.DrawOval(0, 0.13f, 0.08f, 0.06f, nose);
                    CatMouth(c, 0.21f, 0.9f);
                };
                // The inner ear is pale and the tips dark, unlike the ears painted on the head,
                // whose inside is dark.
                s.Behind = OuterEars(s.Tint, Painter.Hex(0xFFF3E6), 0.55f, 0.6f, -0.7f, 24, Painter.Hex(0x3A2A2A));
                break;

            case "GrumpyCat":
                s.Tint = Painter.Hex(0xE8DCCB);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    // Dark mask round the eyes and muzzle, darker ears region.
                    float m = d.Z < 0 ? Math.Clamp(1 - new Vector2(d.X * 0.9f, d.Y + 0.08f).Length() / 0.55f, 0, 1) : 0;
                    // Scaling by 2.2 and capping at 0.85 gives the mask a flat centre and a soft
                    // border: it holds full strength to a distance of about 0.34 and fades to
                    // nothing at 0.55.
                    return C(Painter.Hex(0x8A6A55), Math.Clamp(m * 2.2f, 0, 0.85f));
                };
                s.Face = c =>
                {
                    Ear(c, -0.48f, -0.58f, 0.3f, -18, Painter.WithAlpha(SKColors.White, 0), Painter.Hex(0xD98E98));
                    Ear(c, 0.48f, -0.58f, 0.3f, 18, Painter.WithAlpha(SKColors.White, 0), Painter.Hex(0xD98E98));
                    // Lids cover 45% of each eye and the pupils are lowered to stay in view below
                    // them.
                    Eye(c, -0.27f, -0.08f, 0.14f, 0, 0.25f, 0.45f);
                    Eye(c, 0.27f, -0.08f, 0.14f, 0, 0.25f, 0.45f);
                    using var brow = Painter.Stroke(Ink, 0.055f);
                    // The inner end is lower than the outer one, which makes the brows scowl.
                    c.DrawLine(-0.44f, -0.3f, -0.14f, -0.2f, brow);
                    c.DrawLine(0.44f, -0.3f, 0.14f, -0.2f, brow);
                    Nose(c, 0.14f, 0.07f, Painter.Hex(0x5A3A3A));
                    // Negative depth: the corners stay at 0.33 while the middle rises to 0.265.
                    Smile(c, 0.33f, 0.17f, -0.13f, 0.045f);
                    Whiskers(c, 0.22f);
                };
                s.Behind = OuterEars(Painter.Hex(0x9C7A62), Painter.Hex(0xD98E98));
                break;

            case "MrGreen":
                s.Tint = Painter.Hex(0x7BD86B);
                s.Face = c =>
                {
                    Eye(c, -0.25f, -0.12f, 0.16f, 0, 0.15f);
                    Eye(c, 0.25f, -0.12f, 0.16f, 0, 0.15f);
                    using var frame = Painter.Stroke(Ink, 0.045f);
                    c.DrawCircle(-0.25f, -0.12f, 0.2f, frame);
                    c.DrawCircle(0.25f, -0.12f, 0.2f, frame);
                    c.DrawLine(-0.05f, -0.14f, 0.05f, -0.14f, frame);
                    // A curly moustache and a grin.
                    using var tache = Painter.Fill(Painter.Hex(0x5B3A24));
                    using var mp = new SKPath();
                    mp.MoveTo(0, 0.12f);
                    // Runs from the top centre to the left tip, back underneath to the centre,
                    // then mirrors that on the right. The last curve ends at the starting point,
                    // so the path needs no explicit close.
                    mp.CubicTo(-0.12f, 0.05f, -0.3f, 0.1f, -0.36f, 0.02f);
                    mp.CubicTo(-0.34f, 0.2f, -0.1f, 0.24f, 0, 0.17f);
                    mp.CubicTo(0.1f, 0.24f, 0.34f, 0.2f, 0.36f, 0.02f);
                    mp.CubicTo(0.3f, 0.1f, 0.12f, 0.05f, 0, 0.12f);
                    c.DrawPath(mp, tache);
                    Smile(c, 0.3f, 0.15f, 0.1f, 0.04f);
                    // A white collar and a bow tie under the chin.
                    using var collar = Painter.Fill(Painter.Hex(0xFBFAF7));
                    using var co = Painter.Stroke(Painter.WithAlpha(Ink, 0.5f), 0.025f);
                    foreach (int side in new[] { -1, 1 })
                    {
                        using var wing = Painter.Polygon([new SKPoint(0, 0.58f), new SKPoint(side * 0.42f, 0.5f), new SKPoint(side * 0.3f, 0.8f)]);
                        c.DrawPath(wing, collar); c.DrawPath(wing, co);
                    }
                    using var tie = Painter.Fill(Painter.Hex(0xFF5A5F));
                    // The corners are ordered so that the edges cross at (0, 0.6), making two
                    // triangles; the knot is drawn over that crossing.
                    using var bow = Painter.Polygon([new SKPoint(-0.16f, 0.52f), new SKPoint(0.16f, 0.68f), new SKPoint(0.16f, 0.52f), new SKPoint(-0.16f, 0.68f)]);
                    c.DrawPath(bow, tie);
                    c.DrawCircle(0, 0.6f, 0.045f, tie);
                };
                // Preview only, since the hat rises above the unit disc and so cannot lie on the
                // sphere map.
                s.Front = c =>
                {
                    // A small bowler hat.
                    using var hat = Painter.Linear(new SKPoint(-0.4f, 0), new SKPoint(0.4f, 0), Painter.Hex(0x3A3550), Painter.Hex(0x1F1B2E));
                    using var crown = new SKPath();
                    crown.AddRoundRect(new SKRect(-0.34f, -1.2f, 0.34f, -0.8f), 0.2f, 0.2f);
                    c.DrawPath(crown, hat);
                    // The brim is drawn over the crown's lower end, and the band after both so
                    // that it stays visible.
                    c.DrawRoundRect(-0.56f, -0.9f, 1.12f, 0.13f, 0.065f, 0.065f, hat);
                    using var band = Painter.Fill(Painter.Hex(0x57C24B));
                    c.DrawRect(-0.34f, -0.95f, 0.68f, 0.07f, band);
                };
                break;

            case "Panda":
                s.Tint = Painter.Hex(0xF4F4F2);
                s.Face = c =>
                {
                    // The white face under the black patches.
                    using (var face = Painter.Fill(Painter.Hex(0xFAFAF8)))
                        c.DrawOval(0, 0.04f, 0.7f, 0.58f, face);
                    using var black = Painter.Fill(Painter.Hex(0x2A2A30));
                    using var ears = Painter.Fill(Painter.Hex(0x2A2A30));
                    c.DrawCircle(-0.55f, -0.6f, 0.2f, ears);
                    c.DrawCircle(0.55f, -0.6f, 0.2f, ears);
                    foreach (int side in new[] { -1, 1 })
                    {
                        // The opposite signs mirror the patches, so their lower ends point
                        // outwards.
                        c.Save(); c.Translate(side * 0.28f, -0.04f); c.RotateDegrees(side * -35);
                        c.DrawOval(0, 0, 0.17f, 0.23f, black);
                        c.Restore();
                        // Drawn after the restore, so the eye is upright on its tilted patch.
                        Eye(c, side * 0.27f, -0.07f, 0.085f, 0, 0.2f);
                    }
                    c.DrawOval(0, 0.16f, 0.085f, 0.06f, black);
                    CatMouth(c, 0.23f, 0.85f);
                    Cheeks(c, 0.2f, 0.42f);
                };
                s.Behind = c =>
                {
                    using var ear = Painter.Fill(Painter.Hex(0x2A2A30));
                    c.DrawCircle(-0.68f, -0.7f, 0.3f, ear);
                    c.DrawCircle(0.68f, -0.7f, 0.3f, ear);
                };
                break;

            case "Pig":
                s.Tint = Painter.Hex(0xFFB7C8);
                s.Face = c =>
                {
                    Eye(c, -0.26f, -0.18f, 0.1f, 0, 0.2f);
                    Eye(c, 0.26f, -0.18f, 0.1f, 0, 0.2f);
                    using var snout = Painter.Fill(Painter.Hex(0xFF8FAA));
                    using var so = Painter.Stroke(Painter.Hex(0xD85C80), 0.035f);
                    c.DrawOval(0, 0.12f, 0.26f, 0.18f, snout);
                    c.DrawOval(0, 0.12f, 0.26f, 0.18f, so);
                    using var nostril = Painter.Fill(Painter.Hex(0xB8405F));
                    c.DrawOval(-0.09f, 0.12f, 0.045f, 0.075f, nostril);
                    c.DrawOval(0.09f, 0.12f, 0.045f, 0.075f, nostril);
                    Smile(c, 0.38f, 0.1f, 0.06f, 0.035f);
                    Cheeks(c, 0.08f, 0.5f, 0.08f);
                };
                s.Behind = c =>
                {
                    foreach (int side in new[] { -1, 1 })
                    {
                        // Turns each ear outwards by 40 degrees; the curve's base is then hidden
                        // behind the ball.
                        c.Save(); c.Translate(side * 0.62f, -0.66f); c.RotateDegrees(side * 40);
                        using var p = new SKPath();
                        p.MoveTo(-0.24f, 0.16f); p.QuadTo(0, -0.5f, 0.24f, 0.16f); p.Close();
                        using var f = Painter.Fill(Painter.Hex(0xF79AB2));
                        using var o = Painter.Stroke(Painter.Hex(0xD85C80), 0.04f);
                        c.DrawPath(p, f); c.DrawPath(p, o);
                        c.Restore();
                    }
                };
                break;

            case "Pumpkin":
                s.Tint = Painter.Hex(0xFF9B2F);
                s.Body = PumpkinRibs;
                s.Face = c =>
                {
                    using var glow = Painter.Fill(Painter.Hex(0xFFE066));
                    using var edge = Painter.Stroke(Painter.Hex(0x6B2E0A), 0.03f);
                    foreach (int side in new[] { -1, 1 })
                    {
                        using var e = Painter.Polygon([new SKPoint(side * 0.28f, -0.3f), new SKPoint(side * 0.42f, -0.04f), new SKPoint(side * 0.12f, -0.04f)]);
                        c.DrawPath(e, glow); c.DrawPath(e, edge);
                    }
                    using var n = Painter.Polygon([new SKPoint(0, 0.02f), new SKPoint(0.07f, 0.13f), new SKPoint(-0.07f, 0.13f)]);
                    c.DrawPath(n, glow); c.DrawPath(n, edge);
                    using var m = new SKPath();
                    m.MoveTo(-0.45f, 0.2f);
                    m.QuadTo(0, 0.34f, 0.45f, 0.2f);
                    m.QuadTo(0.38f, 0.5f, 0.15f, 0.52f);
                    // The lower lip jumps up to 0.42 at x = ±0.12, and these two notches read as
                    // teeth.
                    m.LineTo(0.12f, 0.42f); m.LineTo(0.04f, 0.53f); m.LineTo(-0.04f, 0.53f); m.LineTo(-0.12f, 0.42f); m.LineTo(-0.15f, 0.52f);
                    m.QuadTo(-0.38f, 0.5f, -0.45f, 0.2f);
                    m.Close();
                    c.DrawPath(m, glow); c.DrawPath(m, edge);
                };
                s.Front = Stem(false);
                s.Specular = 0.35f;
                break;

            case "Sheep":
                s.Tint = Painter.Hex(0xFFF8EA);
                s.Body = [MethodImpl(Hot)] (d) =>
                {
                    float w = Noise.Value3(d * 7, 21);
                    float curl = Noise.Value3(d * 16, 22);
                    // The weights add up to 1, so noise in 0–1 keeps brightness between 0.8 and 1.
                    // The exponent below 1 lifts middle values, leaving dark creases narrow; the
                    // finer noise uses another seed so the layers do not line up.
                    return 0.8f + 0.14f * MathF.Pow(w, 0.6f) + 0.06f * curl;
                };
                s.Face = c =>
                {
                    using var face = Painter.Fill(Painter.Hex(0x4A3F46));
                    foreach (int side in new[] { -1, 1 })
                    {
                        c.Save(); c.Translate(side * 0.42f, -0.05f); c.RotateDegrees(side * 20);
                        c.DrawOval(0, 0, 0.2f, 0.09f, face);
                        using var inner = Painter.Fill(Painter.Hex(0xE8A0A8));
                        c.DrawOval(side * 0.03f, 0, 0.12f, 0.045f, inner);
                        c.Restore();
                    }
                    // The head comes after the ears to cover their inner ends.
                    c.DrawOval(0, 0.08f, 0.3f, 0.38f, face);
                    Eye(c, -0.12f, -0.02f, 0.08f, 0, 0.2f);
                    Eye(c, 0.12f, -0.02f, 0.08f, 0, 0.2f);
                    using var nose = Painter.Fill(Painter.Hex(0x2A2228));
                    c.DrawOval(0, 0.2f, 0.05f, 0.035f, nose);
                    Smile(c, 0.29f, 0.07f, 0.045f, 0.03f, Painter.Hex(0xF2E6E0));
                    using var tuft = Painter.Fill(Painter.Hex(0xFFFDF6));
                    foreach (float x in new[] { -0.16f, 0f, 0.16f }) c.DrawCircle(x, -0.26f, 0.1f, tuft);
                };
                s.Behind = c =>
                {
                    using var wool = Painter.Fill(Painter.Hex(0xF0E8D8));
                    using var woolShade = Painter.Fill(Painter.Hex(0xD9CFBD));
                    // Shadows get a loop of their own so that none falls on top of a neighbouring
                    // tuft drawn earlier.
                    for (int k = 0; k < 16; k++)
                    {
                        float a = k * MathF.PI * 2 / 16;
                        c.DrawCircle(MathF.Cos(a) * 0.9f + 0.03f, MathF.Sin(a) * 0.9f + 0.04f, 0.24f, woolShade);
                    }
                    for (int k = 0; k < 16; k++)
                    {
                        float a = k * MathF.PI * 2 / 16;
                        // Centres are about 0.35 apart and each radius is 0.23, so the tufts
                        // overlap into a closed ring. They reach 1.13 units, showing 0.13 beyond
                        // the ball.
                        c.DrawCircle(MathF.Cos(a) * 0.9f, MathF.Sin(a) * 0.9f, 0.23f, wool);
                    }
                };
                s.Specular = 0.15f; s.SpecPower = 12;
                break;

            case "Skull":
                s.Tint = Painter.Hex(0xF1ECDD);
                s.Face = c =>
                {
                    // The bone-white skull: cranium and jaw, faintly outlined.
                    using (var bone = new SKPath())
                    {
                        bone.AddCircle(0, -0.1f, 0.6f);
                        bone.AddRoundRect(new SKRect(-0.34f, 0.12f, 0.34f, 0.56f), 0.16f, 0.16f);
                        // Merges cranium and jaw into one outline; otherwise the stroke would run
                        // through the area where they overlap. Simplify returns null when it
                        // fails, and a plain copy is used then.
                        using var simple = bone.Simplify() ?? new SKPath(bone);
                        using var bf = Painter.Fill(Painter.Hex(0xFBF7EC));
                        using var bo = Painter.Stroke(Painter.WithAlpha(Painter.Hex(0x2C2430), 0.3f), 0.03f);
                        c.DrawPath(simple, bf);
                        c.DrawPath(simple, bo);
                    }
                    using var hole = Painter.Fill(Painter.Hex(0x2C2430));
                    foreach (int side in new[] { -1, 1 })
                    {
                        c.Save(); c.Translate(side * 0.27f, -0.1f); c.RotateDegrees(side * 10);
                        c.DrawOval(0, 0, 0.17f, 0.15f, hole);
                        c.Restore();
                    }
                    using var nose = new SKPath();
                    nose.MoveTo(0, 0.06f); nose.LineTo(0.07f, 0.18f); nose.LineTo(-0.07f, 0.18f); nose.Close();
                    c.DrawPath(nose, hole);
                    using var teeth = Painter.Fill(SKColors.White);
                    using var jaw = Painter.Stroke(Painter.Hex(0x2C2430), 0.03f);
                    using var tp = Painter.RoundRect(-0.24f, 0.28f, 0.48f, 0.16f, 0.06f);
                    c.DrawPath(tp, teeth); c.DrawPath(tp, jaw);
                    for (int k = -2; k <= 2; k++) c.DrawLine(k * 0.08f, 0.28f, k * 0.08f, 0.44f, jaw);
                    c.DrawLine(-0.24f, 0.36f, 0.24f, 0.36f, jaw);
                    using var crack = Painter.Stroke(Painter.WithAlpha(Painter.Hex(0x2C2430), 0.6f), 0.022f);
                    using var cp = new SKPath();
                    cp.MoveTo(0.18f, -0.7f); cp.LineTo(0.25f, -0.58f); cp.LineTo(0.2f, -0.5f); cp.LineTo(0.27f, -0.4f);
                    c.DrawPath(cp, crack);
                };
                s.Specular = 0.3f;
                break;

            case "BasketBall":
                s.Tint = Painter.Hex(0xF08A3A);
                s.Body = [MethodImpl(Hot)] (d) => 0.92f + Fuzz(d, 41, 60, 0.14f);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    float w = 0.022f;
                    float a = MathF.Max(Line(MathF.Abs(d.X), w), Line(MathF.Abs(d.Y), w));
                    // Two further seams, circles where the ball is cut by the planes X = ±0.74.
                    a = MathF.Max(a, Line(MathF.Abs(MathF.Abs(d.X) - 0.74f), w));
                    return C(Painter.Hex(0x2B1E1A), a);
                };
                s.Specular = 0.25f; s.SpecPower = 18;
                break;

            case "TennisBall":
                s.Tint = Painter.Hex(0xD9F24A);
                // Coarse and fine noise with different seeds make the felt; for noise in 0–1 the
                // level stays between 0.81 and 0.99.
                s.Body = [MethodImpl(Hot)] (d) => 0.9f + Fuzz(d, 51, 30, 0.1f) + Fuzz(d, 52, 90, 0.08f);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    float dist = TennisSeamDistance(d);
                    // The distance is a straight line through space in ball radii, so the seam is
                    // about 0.16 wide.
                    return C(SKColors.White, Line(dist, 0.08f, 0.01f) * 0.95f);
                };
                s.Specular = 0.08f; s.SpecPower = 8;
                break;

            case "GolfBall":
                s.Tint = Painter.Hex(0xFAFAF7);
                s.Body = GolfDimples;
                s.Face = c =>
                {
                    // A printed label: a white disc with a little red flag.
                    using var disc = Painter.Fill(Painter.Hex(0xFDFDFB));
                    using var ring = Painter.Stroke(Painter.Hex(0x9AA0AA), 0.025f);
                    // The opaque disc hides the body's dimples, giving the flag a plain ground.
                    c.DrawCircle(0, 0, 0.34f, disc);
                    c.DrawCircle(0, 0, 0.34f, ring);
                    using var pole = Painter.Stroke(Painter.Hex(0x4A4F5A), 0.035f);
                    c.DrawLine(-0.04f, 0.2f, -0.04f, -0.2f, pole);
                    using var flag = Painter.Polygon([new SKPoint(-0.03f, -0.21f), new SKPoint(0.18f, -0.13f), new SKPoint(-0.03f, -0.05f)]);
                    using var ff = Painter.Fill(Painter.Hex(0xFF5A5F));
                    c.DrawPath(flag, ff);
                    using var hole = Painter.Fill(Painter.Hex(0x4A4F5A));
                    c.DrawOval(-0.04f, 0.21f, 0.1f, 0.03f, hole);
                };
                s.Specular = 0.6f; s.SpecPower = 50;
                break;

            case "SoccerBall":
                s.Tint = Painter.Hex(0xFAFAFA);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    var (isPent, gap) = SoccerCell(d);
                    float seam = Line(gap, 0.012f, 0.006f);
                    // Pentagons are filled solid, so seams are drawn on the hexagon side alone.
                    if (isPent) return C(Painter.Hex(0x24222B), 1);
                    return C(Painter.Hex(0x55505E), seam * 0.8f);
                };
                s.Specular = 0.55f; s.SpecPower = 45;
                break;

            case "GoldBall":
                s.Tint = Painter.Hex(0xFFC93C);
                // A mirror-like body: bright bands as if the sky were reflected in it.
                s.Body = [MethodImpl(Hot)] (d) => 0.78f + 0.2f * MathF.Pow(MathF.Abs(MathF.Sin(d.Y * 2.6f + 0.6f)), 0.7f) + 0.04f * MathF.Cos(d.X * 5);
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    float ring = Line(MathF.Abs(d.Y), 0.06f);
                    float edge = Line(MathF.Abs(MathF.Abs(d.Y) - 0.085f), 0.012f);
                    var gold = C(Painter.Hex(0xFFD95A), ring);
                    // The dark edges at Y = ±0.085 lie just outside the belt's 0.06, and Over
                    // returns whichever layer is present.
                    return Over(C(Painter.Hex(0xB7791F), edge), gold);
                };
                s.Face = c =>
                {
                    using var star = Painter.Star(0, -0.02f, 0.34f, 0.15f, 5, -90, 0.04f);
                    using var f = Painter.Linear(new SKPoint(-0.3f, -0.3f), new SKPoint(0.3f, 0.3f), Painter.Hex(0xFFF3B0), Painter.Hex(0xF0A800));
                    using var o = Painter.Stroke(Painter.Hex(0xA8680F), 0.04f);
                    c.DrawPath(star, f); c.DrawPath(star, o);
                };
                s.Front = c =>
                {
                    using var sp = Painter.Fill(SKColors.White);
                    foreach (var (x, y, r) in new[] { (-0.55f, -0.55f, 0.12f), (0.62f, -0.3f, 0.08f), (-0.7f, 0.35f, 0.06f) })
                    {
                        using var p = Painter.Star(x, y, r, r * 0.25f, 4, -90);
                        c.DrawPath(p, sp);
                    }
                };
                s.Specular = 1.0f; s.SpecPower = 70;
                break;

            case "PumpkinBall":
                s.Tint = Painter.Hex(0xFFA43C);
                s.Body = PumpkinRibs;
                s.Pattern = [MethodImpl(Hot)] (d) =>
                {
                    // Pale stripes along the ribs.
                    float lon = MathF.Atan2(d.X, -d.Z);
                    // sin(4 × longitude) is zero where PumpkinRibs has its crests, so eight
                    // stripes run along the ribs, one facing the viewer. They fade towards the
                    // poles and end at |Y| of about 0.91.
                    float st = Line(MathF.Abs(MathF.Sin(lon * 4)), 0.28f, 0.06f) * Math.Clamp(1 - MathF.Abs(d.Y) * 1.1f, 0, 1);
                    return C(Painter.Hex(0xFFEBC2), st * 0.85f);
                };
                s.Front = Stem(true);
                s.Specular = 0.35f;
                break;

            default:
                // The untouched defaults are returned and cached, so a wrong name gives a plain
                // ball and is logged once, not on each use.
                Log.Warning($"unknown ball skin {name}: painted plain");
                break;
        }
        return s;
    }

    /// <summary>
    /// Longitude is 0 at the front, and |cos| of four times it gives eight ribs with grooves at
    /// 22.5°, 67.5° and so on. The power 0.35 widens crests and narrows grooves. On the equator
    /// brightness runs from 0.78 in a groove to 0.98 on a crest; at the poles a crest falls to 0.9.
    /// </summary>
    [MethodImpl(Hot)]
    static float PumpkinRibs(Vector3 d)
    {
        float lon = MathF.Atan2(d.X, -d.Z);
        float rib = MathF.Abs(MathF.Cos(lon * 4));
        float pole = MathF.Abs(d.Y);
        return 0.78f + 0.2f * MathF.Pow(rib, 0.35f) * (1 - pole * 0.4f);
    }

    /// <summary>
    /// Returns a drawing for Front. The stem's foot at −0.86 overlaps the ball, so it looks
    /// attached; the leaf adds a vein and a curled vine.
    /// </summary>
    static Action<SKCanvas> Stem(bool leaf) => c =>
    {
        using var stem = Painter.Linear(new SKPoint(-0.1f, 0), new SKPoint(0.1f, 0), Painter.Hex(0x7DB546), Painter.Hex(0x4C7F2A));
        using var sp = new SKPath();
        sp.MoveTo(-0.09f, -0.86f); sp.QuadTo(-0.08f, -1.12f, 0.06f, -1.22f); sp.LineTo(0.14f, -1.13f); sp.QuadTo(0.06f, -1.02f, 0.09f, -0.86f); sp.Close();
        c.DrawPath(sp, stem);
        if (!leaf) return;
        using var lf = Painter.Linear(new SKPoint(0.1f, -1.1f), new SKPoint(0.6f, -0.9f), Painter.Hex(0x8ED85A), Painter.Hex(0x4FA33A));
        using var lp = new SKPath();
        lp.MoveTo(0.08f, -0.95f); lp.QuadTo(0.32f, -1.25f, 0.62f, -1.0f); lp.QuadTo(0.36f, -0.82f, 0.08f, -0.95f); lp.Close();
        c.DrawPath(lp, lf);
        using var vein = Painter.Stroke(Painter.Hex(0x3E7F2C), 0.02f);
        c.DrawLine(0.1f, -0.95f, 0.55f, -1.0f, vein);
        using var vine = Painter.Stroke(Painter.Hex(0x5C9A36), 0.03f);
        using var vp = new SKPath();
        vp.MoveTo(-0.05f, -0.95f); vp.CubicTo(-0.3f, -1.05f, -0.35f, -1.25f, -0.2f, -1.25f); vp.CubicTo(-0.05f, -1.25f, -0.1f, -1.1f, -0.2f, -1.12f);
        c.DrawPath(vp, vine);
    };

    /// <summary>
    /// The seam as a closed loop of 360 points, built on first use and shared by all lookups.
    /// </summary>
    static readonly Lazy<Vector3[]> tennisCurve = new(() =>
    {
        const int n = 360;
        const float a = 0.72f, b = 0.28f;
        var pts = new Vector3[n];
        // With a + b = 1 this factor puts the curve exactly on the unit sphere: x² + y² is a² + b²
        // + 2ab·cos 4t and z² is 2ab(1 − cos 4t), which sum to (a + b)² = 1. Changing a or b means
        // keeping their sum at 1.
        float zk = 2 * MathF.Sqrt(a * b);
        // Turned so the seam crosses the front as the familiar S.
        var rot = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateRotationZ(0.5f);
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.PI * 2 / n;
            var p = new Vector3(a * MathF.Cos(t) + b * MathF.Cos(3 * t), a * MathF.Sin(t) - b * MathF.Sin(3 * t), zk * MathF.Sin(2 * t));
            pts[i] = Vector3.Transform(p, rot);
        }
        return pts;
    });

    [MethodImpl(Hot)]
    static float TennisSeamDistance(Vector3 d)
    {
        // Coarse pass over every 8th point, then a fine pass round the best one.
        var pts = tennisCurve.Value;
        int n = pts.Length, bestI = 0;
        float best = float.MaxValue;
        // Tests 45 points. Squared distances order the same way as real ones, so one square root
        // at the end is enough.
        for (int i = 0; i < n; i += 8)
        {
            float dd = Vector3.DistanceSquared(d, pts[i]);
            if (dd < best) { best = dd; bestI = i; }
        }
        // Eight steps each way reach the neighbouring coarse samples, so no point between them is
        // missed.
        for (int j = -8; j <= 8; j++)
        {
            // The loop is closed, so indices wrap: bestI = 0 with j = −8 gives 352.
            float dd = Vector3.DistanceSquared(d, pts[((bestI + j) % n + n) % n]);
            if (dd < best) best = dd;
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Spreads 220 dimple centres evenly over the unit sphere along a spiral.
    /// </summary>
    static readonly Lazy<Vector3[]> golfPoints = new(() =>
    {
        const int n = 220;
        var pts = new Vector3[n];
        float golden = MathF.PI * (3 - MathF.Sqrt(5));
        for (int i = 0; i < n; i++)
        {
            // Equal steps in y cut the sphere into bands of equal area, and the golden angle keeps
            // successive points from lining up. The half step avoids the poles: y starts at
            // 0.9955.
            float y = 1 - (i + 0.5f) / n * 2, r = MathF.Sqrt(1 - y * y), th = golden * i;
            pts[i] = new Vector3(MathF.Cos(th) * r, y, MathF.Sin(th) * r);
        }
        return pts;
    });

    /// <summary>
    /// Brightness of the ball's surface: flat at 0.98, darker inside the dimple nearest to d.
    /// </summary>
    [MethodImpl(Hot)]
    static float GolfDimples(Vector3 d)
    {
        // The spiral's points run from y = 1 down to y = −1, so only a band of indices can be near.
        var pts = golfPoints.Value;
        int n = pts.Length;
        // Inverts the formula for y in golfPoints, giving the index at the same height as d. For Y
        // = −1 it is 220, one past the end, which the loop bounds absorb.
        int centre = (int)((1 - d.Y) * 0.5f * n);
        float best = float.MaxValue;
        Vector3 near = default;
        // 26 indices span about 0.24 in y, more than the dimple radius 0.105, so a dimple that
        // contains d is always in the window.
        for (int i = Math.Max(0, centre - 26); i < Math.Min(n, centre + 27); i++)
        {
            float dd = Vector3.DistanceSquared(d, pts[i]);
            if (dd < best) { best = dd; near = pts[i]; }
        }
        // Distance as a share of the dimple radius: 0 at the centre, 1 on the rim.
        float s = MathF.Sqrt(best) / 0.105f;
        if (s >= 1) return 0.98f;
        // The dimple is lit from the upper left, so its lower right rim catches the light.
        var off = (d - near) / 0.105f;
        float side = off.X * 0.6f - off.Y * 0.8f;
        // The bowl is deepest at the centre, 0.98 − 0.16 = 0.82, and the sideways term grows with
        // s, so it vanishes there.
        return 0.98f - 0.16f * (1 - s * s) - 0.05f * side * s;
    }

    /// <summary>
    /// Face directions n with a plane distance h, twelve pentagons first and then twenty hexagons,
    /// built on first use.
    /// </summary>
    static readonly Lazy<(Vector3 n, float h, bool pent)[]> soccerFaces = new(() =>
    {
        float phi = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>();
        foreach (int a in new[] { -1, 1 })
            foreach (int b in new[] { -1, 1 })
            {
                // The eight sign combinations overlap in no case: four sign pairs times three axis
                // orders give the twelve corners of an icosahedron, whose directions are the
                // pentagon centres.
                v.Add(new Vector3(0, a, b * phi)); v.Add(new Vector3(a, b * phi, 0)); v.Add(new Vector3(a * phi, 0, b));
            }
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        // Turn so that one pentagon faces the viewer.
        var target = new Vector3(0, 0, -1);
        var axis = Vector3.Cross(v[0], target);
        // Needs v[0] not to be parallel to the target, as the axis would have zero length. Here
        // v[0] is about (0, −0.53, −0.85), so the turn is about 32 degrees.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Vector3.Dot(v[0], target)));
        var verts = v.Select(p => Vector3.Transform(p, q)).ToList();
        var faces = new List<(Vector3, float, bool)>();
        foreach (var p in verts) faces.Add((p, 2.32743f, true));
        // Distance to the nearest other corner, which is the icosahedron's edge length.
        float edge = Vector3.Distance(verts[0], verts.Where(p => p != verts[0]).OrderBy(p => Vector3.Distance(p, verts[0])).First());
        // Tries each set of three corners once. Three mutually adjacent ones form a triangle of
        // the icosahedron, and its centre direction is that of a hexagon. The tolerance absorbs
        // rounding; the next larger corner distance is far above it.
        for (int i = 0; i < 12; i++)
            for (int j = i + 1; j < 12; j++)
                for (int k = j + 1; k < 12; k++)
                {
                    bool adj(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Distance(a, b) - edge) < 0.01f;
                    if (adj(verts[i], verts[j]) && adj(verts[j], verts[k]) && adj(verts[i], verts[k]))
                        faces.Add((Vector3.Normalize(verts[i] + verts[j] + verts[k]), 2.26728f, false));
                }
        return faces.ToArray();
    });

    /// <summary>Which face of the truncated icosahedron a direction meets, and its margin to the next face.</summary>
    [MethodImpl(Hot)]
    static (bool pent, float gap) SoccerCell(Vector3 d)
    {
        float best = -1, second = -1;
        bool pent = false;
        foreach (var (n, h, p) in soccerFaces.Value)
        {
            // A ray along d meets the plane of face n at length h / (d·n), so the face it reaches
            // first has the largest inverse, k.
            float k = Vector3.Dot(d, n) / h;
            // The old best becomes the runner-up, so second is the closest competing face. Real
            // values of k stay above −0.5, so both starting values of −1 get replaced.
            if (k > best) { second = best; best = k; pent = p; }
            else if (k > second) second = k;
        }
        // The margin is zero on a seam, where two faces tie. The factor 2.3 is close to both h
        // values and roughly cancels the division by h.
        return (pent, (best - second) * 2.3f);
    }
}
