/*
 * Paint turns a theme name into a Scene palette and a seeded random stream, then draws the whole
 * card back to front inside one canvas callback. Later layers hide the edges of earlier ones, so
 * the drawing order is part of the design: sky, hills, plants, sand, tunnel, basket, ball.
 * SceneFor and Seeded call each other, an unknown name borrowing one of the known palettes. Hills
 * and Decorate take their numbers from the same stream as Paint, so adding, removing or reordering
 * a draw changes everything random that follows it.
 */
using Burrow.Engine;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Stage card illustrations: a small landscape per theme (sky, sun or moon, layered hills, the
/// theme's plants) above a cut-away of sand with a dug tunnel and a ball on its way to its basket.
/// Any name paints: known names get their own scene, others a seeded variant.
/// </summary>
public static class StageArt
{
    /// <summary>
    /// The outline loops step x by 4, 8, 16 or 20 and must land exactly on the right edge, which a
    /// width divisible by 80 ensures. Many sizes below are plain pixels, so a new size here does
    /// not rescale the picture.
    /// </summary>
    public const int Width = 640, Height = 400;

    /// <summary>
    /// Seeded lowercases these member names and feeds them back to SceneFor, so each needs an arm
    /// there with the same spelling.
    /// </summary>
    public enum Kind { Desert, Meadow, Snow, Clay, Dune, Night }

    /// <summary>
    /// Kind selects the hill shapes and plants, while the colours only tint them. Moon swaps the
    /// clouds for stars and cuts the sun disc to a crescent.
    /// </summary>
    public sealed record Scene(Kind Kind, SKColor SkyTop, SKColor SkyBottom, SKColor Far, SKColor Mid, SKColor Near,
        SKColor Sand, SKColor Sun, bool Moon);

    /// <summary>
    /// Matching is exact and case-sensitive: "desert" gets the fixed palette, but "Desert" falls
    /// through to Seeded.
    /// </summary>
    public static Scene SceneFor(string name) => name switch
    {
        "desert" => new(Kind.Desert, Painter.Hex(0x7CC6F5), Painter.Hex(0xFCE9C4), Painter.Hex(0xF2C98B), Painter.Hex(0xE9B06A), Painter.Hex(0xDD9A52), Painter.Hex(0xF4CF8E), Painter.Hex(0xFFF1A8), false),
        "meadow" => new(Kind.Meadow, Painter.Hex(0x86D6F7), Painter.Hex(0xE4F7D2), Painter.Hex(0xA9DC8F), Painter.Hex(0x7CC463), Painter.Hex(0x58A94A), Painter.Hex(0xC79A63), Painter.Hex(0xFFF6B0), false),
        "snow" => new(Kind.Snow, Painter.Hex(0x6FA6E0), Painter.Hex(0xE9F2FC), Painter.Hex(0xCAD9EE), Painter.Hex(0xE2EBF7), Painter.Hex(0xF6F9FD), Painter.Hex(0xDCE6F2), Painter.Hex(0xFFFBE6), false),
        "clay" => new(Kind.Clay, Painter.Hex(0xF4A985), Painter.Hex(0xFDE3C8), Painter.Hex(0xE59B72), Painter.Hex(0xD47D52), Painter.Hex(0xBF6540), Painter.Hex(0xDB8C5E), Painter.Hex(0xFFE7B0), false),
        "dune" => new(Kind.Dune, Painter.Hex(0xEF8F78), Painter.Hex(0xFFD79A), Painter.Hex(0xF0B873), Painter.Hex(0xE6A35A), Painter.Hex(0xD98D45), Painter.Hex(0xE2A85C), Painter.Hex(0xFFF0C0), false),
        "night" => new(Kind.Night, Painter.Hex(0x1C2757), Painter.Hex(0x5A5EA6), Painter.Hex(0x3E4583), Painter.Hex(0x30366C), Painter.Hex(0x242955), Painter.Hex(0x8A8DC4), Painter.Hex(0xF6F1D2), true),
        _ => Seeded(name),
    };

    static Scene Seeded(string name)
    {
        // The seed depends on the name alone, so a given unknown theme gets the same base and hue
        // on each call.
        var r = new ArtRandom(Painter.Seed("stage:" + name));
        // The 6 is the number of Kind members and has to change with the enum. The lowercased name
        // hits a fixed arm of SceneFor, which ends the recursion after one step.
        var baseScene = SceneFor(((Kind)r.Range(0, 6)).ToString().ToLowerInvariant());
        // The shift is a fraction of the colour circle, so 0.15 means at most 54 degrees either
        // way.
        float hueShift = r.Range(-0.15f, 0.15f);
        // 360 is added before the remainder because % keeps the sign in C#: hue 20 shifted by −54
        // gives 326 rather than −34.
        SKColor Shift(SKColor c) { c.ToHsv(out float h, out float s, out float v); return SKColor.FromHsv((h + hueShift * 360 + 360) % 360, s, v); }
        // SkyBottom, Sand, Sun, Kind and Moon stay as in the base scene, so the horizon and the
        // sand keep their known colours.
        return baseScene with
        {
            SkyTop = Shift(baseScene.SkyTop), Far = Shift(baseScene.Far), Mid = Shift(baseScene.Mid), Near = Shift(baseScene.Near),
        };
    }

    public static Texture Paint(string resourceName, string themeName)
    {
        var sc = SceneFor(themeName);
        // Seeded by theme and not by resource name, so two resources with the same theme draw the
        // same numbers.
        var r = new ArtRandom(Painter.Seed("stage:" + themeName));
        return Painter.Paint(resourceName, Width, Height, c =>
        {
            const float W = Width, H = Height;
            // The horizon sits at y = 248, and hills, plants and sand are all placed relative to
            // it.
            const float ground = H * 0.62f;
            using var clip = Painter.RoundRect(0, 0, W, H, 36);
            // This clip is not wrapped in Save and Restore, so it rounds the corners of everything
            // drawn after it.
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            // The gradient ends at the horizon, though the rectangle fills the card; the sand
            // later covers the lower part.
            using (var sky = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, ground), sc.SkyTop, sc.SkyBottom)) c.DrawRect(0, 0, W, H, sky);

            // Sun or moon with a glow.
            float sx = W * r.Range(0.68f, 0.82f), sy = H * r.Range(0.16f, 0.24f);
            using (var glow = Painter.Radial(new SKPoint(sx, sy), 110, Painter.WithAlpha(sc.Sun, 0.55f), Painter.WithAlpha(sc.Sun, 0))) c.DrawCircle(sx, sy, 110, glow);
            using (var sun = Painter.Fill(sc.Sun)) c.DrawCircle(sx, sy, 38, sun);
            if (sc.Moon)
            {
                // The crescent is made by painting a smaller disc over the moon, up and to the
                // right. Its colour is a mix of the two sky colours, so that it passes for the sky
                // at that height.
                using var bite = Painter.Fill(Painter.Mix(sc.SkyTop, sc.SkyBottom, 0.25f));
                c.DrawCircle(sx + 16, sy - 10, 32, bite);
                using var star = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.9f));
                for (int i = 0; i < 40; i++)
                {
                    float x = r.Range(10, W - 10), y = r.Range(8, ground - 60), s = r.Range(1.5f, 4.5f);
                    using var p = Painter.Star(x, y, s, s * 0.4f, 4);
                    c.DrawPath(p, star);
                }
            }
            else
            {
                // The ranges keep clouds within the sides: at most x = 520 plus 96 × 1.2 for the
                // last puff gives about 635 of 640.
                for (int i = 0; i < 3; i++) Cloud(c, r.Range(40, W - 120), r.Range(30, ground - 150), r.Range(0.7f, 1.2f));
            }

            // Three hill layers; clay gets flat-topped mesas, snow gets peaks.
            Hills(c, r, ground - 95, 60, sc.Far, sc.Kind == Kind.Snow ? 2 : sc.Kind == Kind.Clay ? 3 : 0, 0.55f);
            // The layers go from far to near, each lower and flatter than the one before, so
            // nearer hills overlap the feet of farther ones.
            Hills(c, r, ground - 45, 40, sc.Mid, sc.Kind == Kind.Clay ? 3 : 0, 0.8f);
            Hills(c, r, ground - 8, 22, sc.Near, 0, 1f);
            // Plants come before the sand, whose wavy edge runs from 1 to 11 pixels below the
            // horizon and buries their feet.
            Decorate(c, r, sc, ground);

            // Sand cut-away with strata, a tunnel, a ball and a basket.
            using (var sand = Painter.Linear(new SKPoint(0, ground), new SKPoint(0, H), Painter.Shade(sc.Sand, 1.06f), Painter.Shade(sc.Sand, 0.88f)))
            {
                using var top = new SKPath();
                top.MoveTo(0, ground + 6);
                for (int x = 0; x <= Width; x += 16) top.LineTo(x, ground + 6 + MathF.Sin(x * 0.021f + 1.3f) * 5);
                top.LineTo(W, H); top.LineTo(0, H); top.Close();
                c.DrawPath(top, sand);
            }
            using (var strata = Painter.Stroke(Painter.WithAlpha(Painter.Shade(sc.Sand, 0.8f), 0.35f), 3))
                for (int k = 0; k < 3; k++)
                {
                    using var s = new SKPath();
                    // The layers start at y = 288, 326 and 364. Using k as the phase of the sine
                    // as well keeps them from running parallel.
                    float y0 = ground + 40 + k * 38;
                    s.MoveTo(0, y0);
                    for (int x = 0; x <= Width; x += 20) s.LineTo(x, y0 + MathF.Sin(x * 0.015f + k) * 6);
                    c.DrawPath(s, strata);
                }
            using (var pebble = Painter.Fill(Painter.WithAlpha(Painter.Shade(sc.Sand, 0.78f), 0.8f)))
                for (int k = 0; k < 26; k++) c.DrawOval(r.Range(0, W), r.Range(ground + 20, H - 6), r.Range(3, 7), r.Range(2, 5), pebble);

            using var tunnel = new SKPath();
            tunnel.MoveTo(W * 0.16f, ground + 2);
            // The curve runs from the surface at about (102, 250) to (397, 344), just left of the
            // basket. The strokes below and the ball's position all reuse this one path.
            tunnel.CubicTo(W * 0.2f, H * 0.86f, W * 0.5f, H * 0.72f, W * 0.62f, H * 0.86f);
            // The dug tunnel: a light rim of loose sand, a shaded wall and a darker floor.
            using (var rim = Painter.Stroke(Painter.Shade(sc.Sand, 1.1f), 54)) c.DrawPath(tunnel, rim);
            // Narrower strokes over the same path leave bands at the sides: 54 then 46 shows 4
            // pixels of rim, and 46 then 34 shows 6 pixels of wall.
            using (var dug = Painter.Stroke(Painter.Shade(sc.Sand, 0.6f), 46)) c.DrawPath(tunnel, dug);
            using (var dugIn = Painter.Stroke(Painter.Shade(sc.Sand, 0.7f), 34)) c.DrawPath(tunnel, dugIn);
            using (var floor = Painter.Stroke(Painter.WithAlpha(Painter.Shade(sc.Sand, 0.5f), 0.5f), 10))
            {
                // Moved down 10, the 10-pixel stroke covers 5 to 15 below the centre line on a
                // level stretch, inside the 17-pixel half-width of the dug part.
                c.Save(); c.Translate(0, 10); c.DrawPath(tunnel, floor); c.Restore();
            }
            // Basket at the tunnel's end.
            float bx = W * 0.7f, by = H * 0.87f;
            using (var cup = Painter.RoundRect(bx - 34, by - 22, 68, 40, 14))
            {
                using var f = Painter.Linear(new SKPoint(bx, by - 22), new SKPoint(bx, by + 18), Painter.Hex(0x6FD36F), Painter.Hex(0x3E9E48));
                Painter.Blob(c, cup, f, Painter.Hex(0x2F7A38), 3, 6, 4);
            }
            using (var rim = Painter.Fill(Painter.Hex(0x9BE89B))) c.DrawRoundRect(bx - 38, by - 26, 76, 10, 5, 5, rim);
            // The ball, rolling down the tunnel.
            using var measure = new SKPathMeasure(tunnel);
            // The ball sits at 60% of the arc length, so it stays on the centre line if the curve
            // is reshaped. Its 44-pixel diameter just fits the 46-pixel tunnel.
            measure.GetPosition(measure.Length * 0.6f, out var onPath);
            float ballX = onPath.X, ballY = onPath.Y;
            using (var sh = Painter.Shadow(6, 0.3f)) c.DrawCircle(ballX + 3, ballY + 6, 22, sh);
            using (var ball = Painter.Radial(new SKPoint(ballX - 8, ballY - 9), 30, Painter.Hex(0x7DE07F), Painter.Hex(0x4CC850), Painter.Hex(0x2F9A3A)))
                c.DrawCircle(ballX, ballY, 22, ball);
            Painter.Gloss(c, ballX - 8, ballY - 9, 8, 6, 0.8f);
        });
    }

    static void Cloud(SKCanvas c, float x, float y, float k)
    {
        // Shadows for all the puffs are drawn before any puff, so none falls on a neighbour. Both
        // loops need the same list of offsets.
        using var sh = Painter.Shadow(8, 0.12f);
        using var f = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.92f));
        foreach (var (dx, dy, rr) in new[] { (0f, 18f, 22f), (26f, 4f, 30f), (58f, 14f, 24f), (80f, 22f, 16f) })
            c.DrawCircle(x + dx * k, y + dy * k + 6, rr * k, sh);
        foreach (var (dx, dy, rr) in new[] { (0f, 18f, 22f), (26f, 4f, 30f), (58f, 14f, 24f), (80f, 22f, 16f) })
            c.DrawCircle(x + dx * k, y + dy * k, rr * k, f);
        using var flat = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.92f));
        // The bar reaches 42k below y, lower than any puff (40k at most), which gives the cloud a
        // level base.
        c.DrawRoundRect(x - 18 * k, y + 20 * k, 112 * k, 22 * k, 11 * k, 11 * k, flat);
    }

    /// <summary>A band of hills; shape 2 = pointed peaks with snow caps, 3 = flat-topped mesas.</summary>
    static void Hills(SKCanvas c, ArtRandom r, float baseY, float amp, SKColor col, int shape, float light)
    {
        using var p = new SKPath();
        // One draw per layer gives each its own ridge line.
        uint seed = r.Next();
        p.MoveTo(0, Height);
        var tops = new List<SKPoint>();
        for (int x = 0; x <= Width; x += 4)
        {
            float n = Noise.Fbm(x / 160f, 0.5f, seed, 3);
            // Noise of 0.35 puts the ridge at baseY; 0.85 with amp 60 lifts it by 60 pixels.
            // Shapes 2 and 3 replace this value.
            float y = baseY - (n - 0.35f) * amp * 2;
            // Thresholding the noise gives just two levels, baseY or 1.2 × amp above it, and n
            // adds a slight roughness.
            if (shape == 3) y = baseY - (Noise.Value(x / 90f, 0.5f, seed) > 0.5f ? amp * 1.2f : 0) + n * 6;
            if (shape == 2)
            {
                // A triangle wave with a peak every 150 pixels; the seed slides it by up to 0.6 of
                // a period. With no slide, x = 75 is phase 0.5, so tri is 1 and the peak stands
                // 1.9 × amp above baseY.
                float tri = 1 - MathF.Abs(((x / 150f + seed % 7 * 0.1f) % 1) * 2 - 1);
                y = baseY - tri * amp * 1.9f - n * 12;
                tops.Add(new SKPoint(x, y));
            }
            p.LineTo(x, y);
        }
        p.LineTo(Width, Height);
        p.Close();
        if (shape == 3)
        {
            // Soften the mesa steps.
            using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(10) };
            using var rounded = new SKPath();
            // Bakes the corner rounding into a new path, so the gradient paint below can fill it
            // without a path effect.
            pe.GetFillPath(p, rounded);
            // The light factor dims distant mesas: 0.55 gives a top shade of 0.7775, and 0.8 gives
            // 1.04.
            using var f3 = Painter.Linear(new SKPoint(0, baseY - amp * 1.3f), new SKPoint(0, baseY + 60), Painter.Shade(col, 1.05f * light + 0.2f), col);
            c.DrawPath(rounded, f3);
            return;
        }
        using var f = Painter.Linear(new SKPoint(0, baseY - amp * 2), new SKPoint(0, baseY + 60), Painter.Shade(col, 1.08f), col);
        c.DrawPath(p, f);
        if (shape == 2)
        {
            // Snow caps: the part of the peaks above a line, in white.
            c.Save();
            // The cap is a white band from the top of the card down to a wavy line, so without
            // this clip it would cover the sky too. Restore then lifts the clip for later layers.
            c.ClipPath(p, SKClipOperation.Intersect, true);
            using var cap = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.95f));
            using var capPath = new SKPath();
            capPath.MoveTo(0, 0);
            for (int x = 0; x <= Width; x += 8) capPath.LineTo(x, baseY - amp * 1.2f + MathF.Sin(x * 0.2f) * 4);
            capPath.LineTo(Width, 0); capPath.Close();
            c.DrawPath(capPath, cap);
            c.Restore();
        }
    }

    static void Decorate(SKCanvas c, ArtRandom r, Scene sc, float ground)
    {
        switch (sc.Kind)
        {
            case Kind.Desert:
                Cactus(c, Width * 0.12f, ground + 4, 1.1f);
                Cactus(c, Width * 0.86f, ground + 2, 0.8f);
                break;
            case Kind.Meadow:
                Tree(c, Width * 0.1f, ground + 2, 1.1f, Painter.Hex(0x4FA84A));
                Tree(c, Width * 0.88f, ground + 4, 0.9f, Painter.Hex(0x5DB752));
                string[] petals = ["#FF8FB1", "#FFD54F", "#FFFFFF", "#B39DFF"];
                for (int i = 0; i < 18; i++)
                {
                    float x = r.Range(20, Width - 20), y = ground - r.Range(0, 10);
                    using var pf = Painter.Fill(SKColor.Parse(petals[i % petals.Length]));
                    // 1.2566 is a fifth of a full turn in radians, which spaces the five petals
                    // evenly.
                    for (int k = 0; k < 5; k++) c.DrawCircle(x + MathF.Cos(k * 1.2566f) * 4, y + MathF.Sin(k * 1.2566f) * 4, 3.2f, pf);
                    using var cf = Painter.Fill(Painter.Hex(0xFFB300));
                    c.DrawCircle(x, y, 2.4f, cf);
                }
                break;
            case Kind.Snow:
                Pine(c, Width * 0.1f, ground + 4, 1.2f);
                Pine(c, Width * 0.2f, ground + 6, 0.8f);
                Pine(c, Width * 0.9f, ground + 4, 1.0f);
                using (var flake = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.85f)))
                    for (int i = 0; i < 45; i++) c.DrawCircle(r.Range(0, Width), r.Range(0, ground), r.Range(1.5f, 4f), flake);
                break;
            case Kind.Clay:
                Cactus(c, Width * 0.9f, ground + 4, 0.7f);
                Rock(c, Width * 0.12f, ground + 2, 30, Painter.Hex(0xB35E3A));
                break;
            case Kind.Dune:
                Palm(c, Width * 0.12f, ground + 4, 1.1f);
                Rock(c, Width * 0.86f, ground + 2, 18, Painter.Hex(0xC4834A));
                break;
            case Kind.Night:
                Pine(c, Width * 0.1f, ground + 4, 1.0f, Painter.Hex(0x1F3D4F), false);
                Pine(c, Width * 0.9f, ground + 4, 1.2f, Painter.Hex(0x1F3D4F), false);
                // The glow gradient is centred on the origin, so one paint serves all the
                // fireflies: Translate moves the gradient along with the circle.
                using (var fly = Painter.Radial(new SKPoint(0, 0), 6, Painter.WithAlpha(Painter.Hex(0xFFF59D), 0.95f), Painter.WithAlpha(Painter.Hex(0xFFF59D), 0)))
                    for (int i = 0; i < 14; i++)
                    {
                        float x = r.Range(30, Width - 30), y = ground - r.Range(5, 60);
                        c.Save(); c.Translate(x, y); c.DrawCircle(0, 0, 6, fly); c.Restore();
                    }
                break;
        }
    }

    static void Cactus(SKCanvas c, float x, float baseY, float k)
    {
        var col = Painter.Hex(0x5DB85A);
        using var f = Painter.Linear(new SKPoint(x - 14 * k, 0), new SKPoint(x + 14 * k, 0), Painter.Shade(col, 1.15f), Painter.Shade(col, 0.85f));
        using var o = Painter.Stroke(Painter.Hex(0x357A38), 2.5f);
        void Part(float l, float t, float w, float h)
        {
            using var p = Painter.RoundRect(l, t, w, h, w / 2);
            c.DrawPath(p, f); c.DrawPath(p, o);
        }
        Part(x - 32 * k, baseY - 78 * k, 16 * k, 40 * k);
        Part(x - 28 * k, baseY - 46 * k, 26 * k, 12 * k);
        Part(x + 16 * k, baseY - 92 * k, 16 * k, 44 * k);
        Part(x + 4 * k, baseY - 58 * k, 26 * k, 12 * k);
        // The trunk goes last so that its fill hides the inner ends and outlines of both arms.
        Part(x - 12 * k, baseY - 120 * k, 24 * k, 120 * k);
    }

    static void Tree(SKCanvas c, float x, float baseY, float k, SKColor leaf)
    {
        using var trunk = Painter.Fill(Painter.Hex(0x8B5E3C));
        c.DrawRoundRect(x - 7 * k, baseY - 60 * k, 14 * k, 62 * k, 5, 5, trunk);
        using var sh = Painter.Shadow(6, 0.2f);
        using var f = Painter.Radial(new SKPoint(x - 12 * k, baseY - 100 * k), 60 * k, Painter.Shade(leaf, 1.25f), leaf, Painter.Shade(leaf, 0.8f));
        foreach (var (dx, dy, rr) in new[] { (-22f, -70f, 26f), (20f, -72f, 26f), (0f, -98f, 32f) })
            c.DrawCircle(x + dx * k + 3, baseY + dy * k + 5, rr * k, sh);
        foreach (var (dx, dy, rr) in new[] { (-22f, -70f, 26f), (20f, -72f, 26f), (0f, -98f, 32f) })
            c.DrawCircle(x + dx * k, baseY + dy * k, rr * k, f);
    }

    static void Pine(SKCanvas c, float x, float baseY, float k, SKColor? color = null, bool snowy = true)
    {
        var col = color ?? Painter.Hex(0x3F8F6B);
        using var trunk = Painter.Fill(Painter.Hex(0x7A5233));
        c.DrawRect(x - 5 * k, baseY - 20 * k, 10 * k, 22 * k, trunk);
        for (int i = 0; i < 3; i++)
        {
            // Tiers rise and narrow: at k = 1 they span 14–60, 44–92 and 74–124 above the base,
            // with half-widths 46, 36 and 26. Each overlaps the one below, so no gap shows between
            // them.
            float w = (46 - i * 10) * k, top = baseY - (60 + i * 32) * k, bot = baseY - (14 + i * 30) * k;
            using var p = Painter.Polygon([new SKPoint(x, top), new SKPoint(x + w, bot), new SKPoint(x - w, bot)]);
            using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(6) };
            using var rp = new SKPath();
            pe.GetFillPath(p, rp);
            using var f = Painter.Linear(new SKPoint(x - w, 0), new SKPoint(x + w, 0), Painter.Shade(col, 1.15f), Painter.Shade(col, 0.8f));
            c.DrawPath(rp, f);
            if (snowy)
            {
                using var snow = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.95f));
                // The clip trims the snow ovals to the rounded branch outline. It must be restored
                // before the next tier, which would otherwise be cut to this one's shape.
                c.Save(); c.ClipPath(rp, SKClipOperation.Intersect, true);
                c.DrawOval(x, top + 6 * k, w * 0.45f, 12 * k, snow);
                c.DrawOval(x - w * 0.6f, bot, w * 0.35f, 5 * k, snow);
                c.DrawOval(x + w * 0.6f, bot, w * 0.35f, 5 * k, snow);
                c.Restore();
            }
        }
    }

    static void Palm(SKCanvas c, float x, float baseY, float k)
    {
        using var trunk = Painter.Stroke(Painter.Hex(0xA0703F), 12 * k);
        using var tp = new SKPath();
        tp.MoveTo(x, baseY); tp.QuadTo(x + 6 * k, baseY - 60 * k, x + 22 * k, baseY - 120 * k);
        c.DrawPath(tp, trunk);
        var top = new SKPoint(x + 22 * k, baseY - 120 * k);
        using var leaf = Painter.Fill(Painter.Hex(0x4DAF55));
        // Angles are in degrees with y pointing down, so negative ones point up and only the last
        // leaf starts downward.
        foreach (float a in new[] { -160f, -120f, -60f, -20f, 20f })
        {
            float rad = a * MathF.PI / 180;
            using var lp = new SKPath();
            lp.MoveTo(top);
            // The extra 24k makes the leaves droop: at −60 degrees and k = 1 the tip is 30 right
            // of the crown and only about 11 above it.
            var tip = new SKPoint(top.X + MathF.Cos(rad) * 60 * k, top.Y + MathF.Sin(rad) * 40 * k + 24 * k);
            lp.QuadTo(top.X + MathF.Cos(rad) * 34 * k, top.Y + MathF.Sin(rad) * 34 * k - 14 * k, tip.X, tip.Y);
            // The return curve bends less than the outward one, and the area between the two is
            // the leaf.
            lp.QuadTo(top.X + MathF.Cos(rad) * 26 * k, top.Y + MathF.Sin(rad) * 26 * k + 4 * k, top.X, top.Y);
            c.DrawPath(lp, leaf);
        }
    }

    /// <summary>
    /// s is a scale and not the width: the base spans 2.9 × s, so s = 30 gives a rock 87 pixels
    /// wide, its highest point right of centre.
    /// </summary>
    static void Rock(SKCanvas c, float x, float baseY, float s, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(x - s * 1.4f, baseY);
        p.CubicTo(x - s * 1.3f, baseY - s * 1.2f, x + s * 0.2f, baseY - s * 1.5f, x + s * 1.3f, baseY - s * 0.6f);
        p.LineTo(x + s * 1.5f, baseY);
        p.Close();
        using var f = Painter.Linear(new SKPoint(x - s, baseY - s), new SKPoint(x + s, baseY), Painter.Shade(col, 1.2f), Painter.Shade(col, 0.85f));
        c.DrawPath(p, f);
    }
}
