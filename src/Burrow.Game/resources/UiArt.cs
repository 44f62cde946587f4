/*
 * Paints the game's interface pictures in code. The public methods hand a size and a drawing
 * callback to Painter.Paint and return the texture, or wrap it in a Sprite with nine-slice
 * borders; the coin and the star particle come from PieceArt instead. An icon goes from its
 * factory in the Icons table through Icon, which sets up the scale and shadow, to a glyph helper
 * that draws on a 128-unit grid. Nothing here changes shared state, so pictures can be made in any
 * order. Within a picture order does matter: later shapes cover earlier ones, which is how
 * outlines, lips and badges are built.
 */
using System.Numerics;
using Burrow.Engine;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Interface pictures: white glyph icons with a soft shadow (readable on any button colour),
/// tintable button faces, difficulty badges, particles, confetti, the blast flash and hint marks.
/// </summary>
public static class UiArt
{
    /// <summary>
    /// Default side of an icon in pixels. Glyph coordinates are written for a fixed 128 grid, so
    /// another value here changes the resolution and leaves the drawings as they are.
    /// </summary>
    public const int IconSize = 128;
    static readonly SKColor Off = Painter.Hex(0xFF6B6B);
    static readonly SKColor Dark = Painter.Hex(0x3A3350);

    /// <summary>Draws the glyph twice through a layer with a drop shadow.</summary>
    static Texture Icon(string name, Action<SKCanvas> glyph, int size = IconSize) => Painter.Paint(name, size, size, c =>
    {
        // Maps the 128-unit glyph grid onto the picture: a size of 64 gives k = 0.5, so a glyph
        // point at (64, 64) lands on pixel (32, 32), the centre.
        float k = size / 128f;
        c.Scale(k);
        using var shadow = SKImageFilter.CreateDropShadow(0, 4, 3.5f, 3.5f, Painter.WithAlpha(Painter.Hex(0x1E1633), 0.45f));
        using var layer = new SKPaint { ImageFilter = shadow };
        // The glyph runs once, into this layer. The filter works on the finished layer when
        // Restore puts it back, so overlapping parts of a glyph cast one common shadow instead of
        // shading each other.
        c.SaveLayer(layer);
        glyph(c);
        c.Restore();
    });

    /// <summary>
    /// Both helpers build a new paint on each call, so the caller must dispose it and may alter it
    /// freely, as Note does with the stroke cap.
    /// </summary>
    static SKPaint W() => Painter.Fill(SKColors.White);
    static SKPaint WS(float w) => Painter.Stroke(SKColors.White, w);

    /// <summary>
    /// Returns a new path with its corners rounded by radius r; the input path is left unchanged.
    /// Each of the two paths needs its own disposal by the caller.
    /// </summary>
    static SKPath Rounded(SKPath p, float r)
    {
        using var pe = new SKPaint { PathEffect = SKPathEffect.CreateCorner(r) };
        var outp = new SKPath();
        // Resolves the corner effect into real geometry, so the result can be drawn with any paint
        // or extended further, as Gear does with its hole.
        pe.GetFillPath(p, outp);
        return outp;
    }

    /// <summary>
    /// Strikes out a glyph for its "off" state. The 17-wide dark line goes first and the 11-wide
    /// red one on top, which leaves a 3-unit dark rim on each side that separates the stroke from
    /// the white glyph.
    /// </summary>
    static void Slash(SKCanvas c)
    {
        using var border = Painter.Stroke(Dark, 17);
        c.DrawLine(28, 28, 100, 100, border);
        using var s = Painter.Stroke(Off, 11);
        c.DrawLine(28, 28, 100, 100, s);
    }

    /// <summary>
    /// Right-pointing triangle reaching 0.45 s left and 0.65 s right of cx, and 0.6 s above and
    /// below cy. For the play icon (60, 64, 80) that is x 24 to 112 and y 16 to 112, before the
    /// corners are rounded.
    /// </summary>
    static void Triangle(SKCanvas c, float cx, float cy, float s)
    {
        using var p = Painter.Polygon([new SKPoint(cx - s * 0.45f, cy - s * 0.6f), new SKPoint(cx + s * 0.65f, cy), new SKPoint(cx - s * 0.45f, cy + s * 0.6f)]);
        using var r = Rounded(p, s * 0.18f);
        using var f = W();
        c.DrawPath(r, f);
    }

    static void Speaker(SKCanvas c, bool on)
    {
        using var p = Painter.Polygon([new SKPoint(22, 50), new SKPoint(42, 50), new SKPoint(66, 28), new SKPoint(66, 100), new SKPoint(42, 78), new SKPoint(22, 78)]);
        using var r = Rounded(p, 6);
        using var f = W();
        c.DrawPath(r, f);
        if (on)
        {
            using var wave = WS(9);
            // Angles run clockwise from +x because y points down, so -50 with a sweep of 100 gives
            // an arc centred on the right-hand side, facing away from the cone.
            c.DrawArc(new SKRect(58, 44, 90, 84), -50, 100, false, wave);
            c.DrawArc(new SKRect(56, 26, 112, 102), -50, 100, false, wave);
        }
        else Slash(c);
    }

    static void Note(SKCanvas c, bool on)
    {
        using var f = W();
        c.Save(); c.Translate(44, 92); c.RotateDegrees(-20); c.DrawOval(0, 0, 16, 12, f); c.Restore();
        c.Save(); c.Translate(90, 82); c.RotateDegrees(-20); c.DrawOval(0, 0, 16, 12, f); c.Restore();
        using var st = WS(9);
        // Flat caps stop the stems exactly at their end points. The upper ends, y 30 and 20, lie
        // inside the beam, which spans about 23 to 41 at x 56 and 13 to 31 at x 102, so no stem
        // end shows above it.
        st.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(56, 90, 56, 30, st);
        c.DrawLine(102, 80, 102, 20, st);
        using var beam = Painter.Polygon([new SKPoint(52, 24), new SKPoint(106, 12), new SKPoint(106, 30), new SKPoint(52, 42)]);
        c.DrawPath(beam, f);
        if (!on) Slash(c);
    }

    static void Phone(SKCanvas c, bool on)
    {
        using var f = W();
        using var body = Painter.RoundRect(44, 20, 40, 88, 9);
        c.DrawPath(body, f);
        using var screen = Painter.Fill(Painter.WithAlpha(Dark, 0.35f));
        c.DrawRoundRect(50, 30, 28, 60, 3, 3, screen);
        if (on)
        {
            using var w = WS(7);
            foreach (int side in new[] { -1, 1 })
            {
                // The phone is centred on x 64, so the two zigzags start at x 30 and 98.
                // Multiplying the 7-unit bend by side makes them mirror images, both bending
                // towards the body.
                float x = 64 + side * 34;
                using var zig = new SKPath();
                zig.MoveTo(x, 38); zig.LineTo(x - side * 7, 50); zig.LineTo(x, 62); zig.LineTo(x - side * 7, 74); zig.LineTo(x, 86);
                c.DrawPath(zig, w);
            }
        }
        else Slash(c);
    }

    static void Contrast(SKCanvas c, bool on)
    {
        // An eye whose iris is split in two tones: the colour-blind palette.
        using var st = WS(8);
        using var eye = new SKPath();
        eye.MoveTo(14, 64); eye.QuadTo(64, 14, 114, 64); eye.QuadTo(64, 114, 14, 64); eye.Close();
        c.DrawPath(eye, st);
        using var orange = Painter.Fill(Painter.Hex(0xE69F00));
        using var blue = Painter.Fill(Painter.Hex(0x0072B2));
        // Each sweep of 180 with the centre included fills half a disc. Starting at 90 (bottom)
        // and going clockwise covers the left half, and starting at -90 (top) covers the right.
        c.DrawArc(new SKRect(42, 42, 86, 86), 90, 180, true, orange);
        c.DrawArc(new SKRect(42, 42, 86, 86), -90, 180, true, blue);
        using var ring = WS(5);
        // Drawn after the halves so that its stroke covers their outer edge.
        c.DrawCircle(64, 64, 22, ring);
        if (!on) Slash(c);
    }

    static void Gear(SKCanvas c)
    {
        using var p = new SKPath();
        const int teeth = 8;
        // Four points make one tooth: two on radius 50, then two on radius 38. Eight teeth give 32
        // points, 11.25 degrees apart, starting at the top because of the quarter-turn offset.
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / 2;
            float r = (i % 4) < 2 ? 50 : 38;
            var q = new SKPoint(64 + MathF.Cos(a) * r, 64 + MathF.Sin(a) * r);
            if (i == 0) p.MoveTo(q); else p.LineTo(q);
        }
        p.Close();
        using var rp = Rounded(p, 5);
        // The hole is added after rounding, and the even-odd rule then leaves the inner circle
        // empty. Under that rule the winding direction of either contour has no effect.
        rp.AddCircle(64, 64, 17, SKPathDirection.CounterClockwise);
        rp.FillType = SKPathFillType.EvenOdd;
        using var f = W();
        c.DrawPath(rp, f);
    }

    /// <summary>
    /// The tick scales by k, stroke width included, and then shifts by (ox, oy). With 0.38, 74 and
    /// 72, as on the solution badge, its points fall near (85, 97), (95, 106) and (111, 87), inside
    /// the disc of radius 24 around (98, 98).
    /// </summary>
    static void Check(SKCanvas c, float k = 1, float ox = 0, float oy = 0)
    {
        using var st = WS(16 * k);
        using var p = new SKPath();
        p.MoveTo(ox + 30 * k, oy + 66 * k); p.LineTo(ox + 54 * k, oy + 90 * k); p.LineTo(ox + 98 * k, oy + 40 * k);
        c.DrawPath(p, st);
    }

    static void Bulb(SKCanvas c)
    {
        using var f = W();
        using var p = new SKPath();
        p.AddCircle(64, 50, 32);
        c.DrawPath(p, f);
        using var neck = Painter.Polygon([new SKPoint(46, 70), new SKPoint(82, 70), new SKPoint(76, 92), new SKPoint(52, 92)]);
        c.DrawPath(neck, f);
        c.DrawRoundRect(50, 96, 28, 8, 4, 4, f);
        c.DrawRoundRect(54, 108, 20, 7, 3.5f, 3.5f, f);
        // The filament comes last because it lies over both the glass and the neck, which are
        // solid white.
        using var fil = Painter.Stroke(Painter.WithAlpha(Painter.Hex(0xFFC21A), 0.9f), 4);
        using var fp = new SKPath();
        fp.MoveTo(54, 74); fp.LineTo(58, 52); fp.LineTo(64, 62); fp.LineTo(70, 52); fp.LineTo(74, 74);
        c.DrawPath(fp, fil);
    }

    /// <summary>
    /// The unrotated shape points right and turns clockwise about the grid centre: 90 points down,
    /// 180 left and -90 up.
    /// </summary>
    static void Chevron(SKCanvas c, float angleDeg)
    {
        c.Save(); c.RotateDegrees(angleDeg, 64, 64);
        using var st = WS(18);
        using var p = new SKPath();
        p.MoveTo(50, 28); p.LineTo(86, 64); p.LineTo(50, 100);
        c.DrawPath(p, st);
        c.Restore();
    }

    /// <summary>
    /// Maps icon names to factories. Building the table paints nothing; a picture is made when its
    /// delegate is called, and the string passed in, not the key, becomes the texture's name.
    /// UI/Coin skips Icon, so it gets neither the 128 grid nor the layer shadow from here.
    /// </summary>
    public static readonly Dictionary<string, Func<string, Texture>> Icons = new()
    {
        ["UI/Play"] = n => Icon(n, c => Triangle(c, 60, 64, 80)),
        ["UI/Stages"] = n => Icon(n, c =>
        {
            using var f = W();
            for (int j = 0; j < 2; j++) for (int i = 0; i < 2; i++) c.DrawRoundRect(22 + i * 46, 22 + j * 46, 38, 38, 10, 10, f);
        }),
        ["UI/Settings"] = n => Icon(n, Gear),
        ["UI/Skins"] = n => Icon(n, c =>
        {
            using var f = W();
            c.DrawCircle(64, 66, 44, f);
            using var face = Painter.Fill(Dark);
            c.DrawCircle(50, 58, 6, face); c.DrawCircle(78, 58, 6, face);
            using var sm = Painter.Stroke(Dark, 6);
            // A sweep from 20 to 160 degrees runs through the bottom of the oval, since y points
            // down, and so gives a smile.
            c.DrawArc(new SKRect(46, 60, 82, 90), 20, 140, false, sm);
            using var star = Painter.Star(98, 28, 20, 8, 5, -90, 2);
            using var gold = Painter.Fill(Painter.Hex(0xFFC933));
            c.DrawPath(star, gold);
        }),
        ["UI/Home"] = n => Icon(n, c =>
        {
            using var f = W();
            using var roof = Painter.Polygon([new SKPoint(64, 16), new SKPoint(116, 62), new SKPoint(12, 62)]);
            using var rr = Rounded(roof, 8);
            c.DrawPath(rr, f);
            using var house = Painter.RoundRect(28, 54, 72, 56, 8);
            c.DrawPath(house, f);
            using var door = Painter.Fill(Painter.WithAlpha(Dark, 0.55f));
            c.DrawRoundRect(54, 76, 20, 34, 6, 6, door);
        }),
        ["UI/Back"] = n => Icon(n, c =>
        {
            using var st = WS(16);
            using var p = new SKPath();
            // The arc belongs to a circle of radius 24 around (82, 64). It starts at (82, 40),
            // where the line ends, and finishes at (82, 88), so the stroke continues without a
            // break. The arrow head is drawn afterwards and covers the stroke's start at x 46.
            p.MoveTo(46, 40); p.LineTo(82, 40); p.ArcTo(new SKRect(58, 40, 106, 88), -90, 180, false); p.LineTo(40, 88);
            c.DrawPath(p, st);
            using var head = Painter.Polygon([new SKPoint(14, 40), new SKPoint(48, 16), new SKPoint(48, 64)]);
            using var rh = Rounded(head, 5);
            using var f = W();
            c.DrawPath(rh, f);
        }),
        ["UI/Restart"] = n => Icon(n, c =>
        {
            using var st = WS(15);
            st.StrokeCap = SKStrokeCap.Round;
            // The 290-degree sweep leaves a 70-degree gap at the top. The arc starts near (83,
            // 31), and the arrow head is placed over that point to hide its cap.
            c.DrawArc(new SKRect(26, 26, 102, 102), -60, 290, false, st);
            using var head = Painter.Polygon([new SKPoint(80, 8), new SKPoint(110, 40), new SKPoint(70, 46)]);
            using var rh = Rounded(head, 4);
            using var f = W();
            c.DrawPath(rh, f);
        }),
        ["UI/Hint"] = n => Icon(n, Bulb),
        ["UI/SolutionUnlocked"] = n => Icon(n, c =>
        {
            Bulb(c);
            using var badge = Painter.Fill(Painter.Hex(0x4CC26B));
            using var ring = Painter.Stroke(SKColors.White, 5);
            c.DrawCircle(98, 98, 24, badge); c.DrawCircle(98, 98, 24, ring);
            Check(c, 0.38f, 74, 72);
        }),
        ["UI/Skip"] = n => Icon(n, c =>
        {
            // With s = 56 the triangles span x 13 to 74 and 49 to 110. They overlap, and the bar
            // from 100 to 112 covers the second tip, so the white parts join into one shape.
            Triangle(c, 38, 64, 56); Triangle(c, 74, 64, 56);
            using var f = W();
            c.DrawRoundRect(100, 30, 12, 68, 6, 6, f);
        }),
        ["UI/Lock"] = n => Icon(n, c =>
        {
            using var sh = WS(13);
            c.DrawArc(new SKRect(38, 16, 90, 76), 180, 180, false, sh);
            // Extends the shackle from the arc's ends at y 46 down to y 60. The body starts at y
            // 56 and is drawn next, so it hides the ends.
            c.DrawLine(38, 46, 38, 60, sh); c.DrawLine(90, 46, 90, 60, sh);
            using var f = W();
            using var body = Painter.RoundRect(24, 56, 80, 60, 14);
            c.DrawPath(body, f);
            using var hole = Painter.Fill(Painter.WithAlpha(Dark, 0.7f));
            c.DrawCircle(64, 80, 9, hole);
            c.DrawRoundRect(60, 82, 8, 20, 4, 4, hole);
        }),
        ["UI/PlayCell"] = n => Icon(n, c => Triangle(c, 60, 64, 70)),
        ["UI/CheckCell"] = n => Icon(n, c => Check(c)),
        ["UI/SoundOn"] = n => Icon(n, c => Speaker(c, true)),
        ["UI/SoundOff"] = n => Icon(n, c => Speaker(c, false)),
        ["UI/MusicOn"] = n => Icon(n, c => Note(c, true)),
        ["UI/MusicOff"] = n => Icon(n, c => Note(c, false)),
        ["UI/VibrateOn"] = n => Icon(n, c => Phone(c, true)),
        ["UI/VibrateOff"] = n => Icon(n, c => Phone(c, false)),
        ["UI/ContrastOn"] = n => Icon(n, c => Contrast(c, true)),
        ["UI/ContrastOff"] = n => Icon(n, c => Contrast(c, false)),
        ["UI/ArrowLeft"] = n => Icon(n, c => Chevron(c, 180)),
        ["UI/ArrowRight"] = n => Icon(n, c => Chevron(c, 0)),
        ["UI/ArrowUp"] = n => Icon(n, c => Chevron(c, -90)),
        ["UI/ArrowDown"] = n => Icon(n, c => Chevron(c, 90)),
        ["UI/Close"] = n => Icon(n, c =>
        {
            using var st = WS(18);
            c.DrawLine(34, 34, 94, 94, st); c.DrawLine(94, 34, 34, 94, st);
        }),
        ["UI/Coin"] = n => PieceArt.Coin(n, 96),
    };

    /// <summary>Difficulty badge: a pill in green, orange or red with 1–3 of three rising bars lit.</summary>
    public static Texture Difficulty(string name, int level) => Painter.Paint(name, 160, 80, c =>
    {
        // Any level other than 1 or 2 gets red. The bars compare with the level itself, so 0 gives
        // a red pill with no bar lit, and 4 looks the same as 3.
        var col = level switch { 1 => Painter.Hex(0x4CC26B), 2 => Painter.Hex(0xFFA63D), _ => Painter.Hex(0xFF5A5F) };
        using var pill = Painter.RoundRect(6, 8, 148, 64, 32);
        using var f = Painter.Linear(new SKPoint(0, 8), new SKPoint(0, 72), Painter.Shade(col, 1.12f), Painter.Shade(col, 0.9f));
        Painter.Blob(c, pill, f, Painter.Shade(col, 0.7f), 4, 5, 3);
        for (int i = 0; i < 3; i++)
        {
            // Heights are 14, 25 and 36. Subtracting them from 58 puts all the bars on one
            // baseline, with tops at y 44, 33 and 22.
            float h = 14 + i * 11;
            using var bar = Painter.Fill(i < level ? SKColors.White : Painter.WithAlpha(SKColors.White, 0.3f));
            c.DrawRoundRect(50 + i * 22, 58 - h, 14, h, 5, 5, bar);
        }
        Painter.Gloss(c, 50, 18, 36, 6, 0.5f);
    });

    /// <summary>Tintable faces: near-white with a darker lip below and a gloss on top (nine-slice).</summary>
    public static Sprite Face(string name, int w, int h, float radius, float border)
    {
        var t = Painter.Paint(name, w, h, c =>
        {
            using var lip = Painter.RoundRect(4, 8, w - 8, h - 10, radius);
            using var lf = Painter.Fill(Painter.Hex(0xB9B6C4));
            // The 2-unit shift is wrapped in Save and Restore so that it moves only the shadow.
            // The lip and the face after it use unshifted coordinates.
            using (var sh = Painter.Shadow(3, 0.25f)) { c.Save(); c.Translate(0, 2); c.DrawPath(lip, sh); c.Restore(); }
            c.DrawPath(lip, lf);
            // The lip reaches down to h - 2 but this face stops at h - 10, so an 8-unit strip of
            // the darker colour stays visible at the bottom as the button's edge.
            using var top = Painter.RoundRect(4, 4, w - 8, h - 14, radius);
            using var tf = Painter.Linear(new SKPoint(0, 4), new SKPoint(0, h - 10), SKColors.White, Painter.Hex(0xECEAF2));
            c.DrawPath(top, tf);
            // Insets the gloss by 0.6 radius on each side, so w must be larger than 1.2 times the
            // radius for it to have any width. Its height is 32% of the face.
            using var shine = Painter.RoundRect(radius * 0.6f, 8, w - radius * 1.2f, (h - 14) * 0.32f, radius * 0.5f);
            using var sf = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.6f));
            c.DrawPath(shine, sf);
        });
        // One border value serves all four sides. The face's lower corners begin to curve radius +
        // 10 above the bottom edge, so a smaller border would put part of that curve in the
        // stretched slices.
        return new Sprite(name, t) { Border = new Vector4(border, border, border, border) };
    }

    public static Sprite Panel(string name)
    {
        var t = Painter.Paint(name, 256, 256, c =>
        {
            using var p = Painter.RoundRect(12, 10, 232, 232, 40);
            using var f = Painter.Linear(new SKPoint(0, 10), new SKPoint(0, 242), Painter.Hex(0xFFFFFF), Painter.Hex(0xF1EEF7));
            Painter.Blob(c, p, f, Painter.Hex(0xD9D3E6), 3, 8, 5, 0.25f);
        });
        // The panel's 40-unit corners end at most 54 units from the picture's edge (at the bottom:
        // 14 of margin plus 40), so slices of 64 keep them out of the stretched area.
        return new Sprite(name, t) { Border = new Vector4(64, 64, 64, 64) };
    }

    /// <summary>A ring (card outline, selection marker): white, tinted by the caller.</summary>
    public static Sprite Ring(string name, float width)
    {
        var t = Painter.Paint(name, 256, 256, c =>
        {
            // The stroke is centred on the path, so the path is inset by half the width. The outer
            // edge then stays at 4 to 252 for any width, and a thicker ring grows inwards only.
            using var p = Painter.RoundRect(width / 2 + 4, width / 2 + 4, 248 - width, 248 - width, 40);
            using var st = Painter.Stroke(SKColors.White, width);
            c.DrawPath(p, st);
        });
        return new Sprite(name, t) { Border = new Vector4(64, 64, 64, 64) };
    }

    /// <summary>The cover of a locked skin: a question mark on a soft disc (tinted per box).</summary>
    public static Texture SkinCover(string name) => Painter.Paint(name, 256, 256, c =>
    {
        // The shadow's disc sits 8 units lower than the real one, and the real disc must follow it
        // so that only the lower rim of the shadow shows.
        using (var sh = Painter.Shadow(8, 0.25f)) c.DrawCircle(128, 136, 100, sh);
        using var f = Painter.Radial(new SKPoint(100, 96), 140, SKColors.White, Painter.Hex(0xDAD6E4));
        c.DrawCircle(128, 128, 100, f);
        Painter.TextCentered(c, "?", 128, 128, 130, Painter.Hex(0x9C95B0));
    });

    public static Texture StarParticle(string name) => PieceArt.Star(name, 64);

    /// <summary>The streak behind a flying star: drawn along local y, bright at the star end (top).</summary>
    public static Texture Streak(string name) => Painter.Paint(name, 32, 128, c =>
    {
        using var p = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, 128), Painter.WithAlpha(Painter.Hex(0xFFF6C0), 0.95f), Painter.WithAlpha(Painter.Hex(0xFFD54F), 0.5f), Painter.WithAlpha(Painter.Hex(0xFFB300), 0));
        using var path = new SKPath();
        // Tapers from 24 units wide at the top to 2 at the bottom. The control point at y -4 lies
        // outside the picture, but the curve itself peaks at y 2, so the rounded end is not cut
        // off.
        path.MoveTo(4, 8); path.QuadTo(16, -4, 28, 8); path.LineTo(17, 128); path.LineTo(15, 128); path.Close();
        c.DrawPath(path, p);
    });

    /// <summary>
    /// Picked with the same index as the shape in Confetti. With six colours and six shapes each
    /// shape keeps one colour; a seventh colour would break that pairing from index 6 on.
    /// </summary>
    static readonly SKColor[] confettiColors =
    [
        Painter.Hex(0xFF5A7A), Painter.Hex(0xFFC933), Painter.Hex(0x4CC26B), Painter.Hex(0x4DA3FF), Painter.Hex(0xB36BFF), Painter.Hex(0xFF8A3D),
    ];

    /// <summary>
    /// Number of distinct pieces. It has to agree with the modulus and the cases in Confetti: a
    /// higher index only repeats, so 7 paints the same piece as 1.
    /// </summary>
    public const int ConfettiCount = 6;

    /// <summary>Confetti piece i: strips, discs, triangles, curls and stars in bright colours.</summary>
    public static Texture Confetti(string name, int i) => Painter.Paint(name, 64, 64, c =>
    {
        // The index wraps upwards but must not be negative, because the remainder would then be
        // negative too and the array access would throw for values such as -1.
        var col = confettiColors[i % confettiColors.Length];
        using var f = Painter.Linear(new SKPoint(0, 0), new SKPoint(64, 64), Painter.Shade(col, 1.15f), Painter.Shade(col, 0.85f));
        switch (i % 6)
        {
            case 0: c.DrawRoundRect(22, 6, 20, 52, 4, 4, f); break;
            case 1: c.DrawCircle(32, 32, 18, f); break;
            case 2:
                using (var t = Painter.Polygon([new SKPoint(32, 8), new SKPoint(56, 52), new SKPoint(8, 52)])) using (var r = Rounded(t, 5)) c.DrawPath(r, f);
                break;
            case 3:
                // The curl is an open stroke, so it uses the plain colour and not the gradient
                // fill prepared above.
                using (var st = Painter.Stroke(col, 9))
                using (var p = new SKPath())
                {
                    p.MoveTo(10, 40); p.CubicTo(20, 10, 30, 60, 40, 30); p.CubicTo(46, 14, 54, 24, 56, 20);
                    c.DrawPath(p, st);
                }
                break;
            case 4:
                using (var s = Painter.Star(32, 34, 26, 11, 5, -90, 3)) c.DrawPath(s, f);
                break;
            default: c.DrawRoundRect(10, 18, 44, 28, 6, 6, f); break;
        }
        // A sheen on the piece only (source-atop keeps the clear background clear).
        using var hi = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.3f));
        // This mode takes its coverage from what is already on the canvas, so the sheen has to
        // come after the shape. It lightens the top 24 of the 64 rows.
        hi.BlendMode = SKBlendMode.SrcATop;
        c.DrawRect(0, 0, 64, 24, hi);
    });

    /// <summary>The blast flash: a soft white core, a yellow-orange star burst and a glow.</summary>
    public static Texture Flash(string name) => Painter.Paint(name, 256, 256, c =>
    {
        // The glow fades to zero alpha at radius 128, exactly the distance from the centre to the
        // picture's edges, so the flash shows no square outline. The burst and then the core are
        // layered over it.
        using var glow = Painter.Radial(new SKPoint(128, 128), 128, Painter.WithAlpha(Painter.Hex(0xFFE27A), 0.9f), Painter.WithAlpha(Painter.Hex(0xFF9A3D), 0.45f), Painter.WithAlpha(Painter.Hex(0xFF6A3D), 0));
        c.DrawCircle(128, 128, 128, glow);
        using var burst = Painter.Star(128, 128, 118, 58, 12, -90, 6);
        using var bf = Painter.Radial(new SKPoint(128, 128), 118, Painter.Hex(0xFFFDF0), Painter.Hex(0xFFD54F), Painter.WithAlpha(Painter.Hex(0xFF8A3D), 0.8f));
        c.DrawPath(burst, bf);
        using var core = Painter.Radial(new SKPoint(128, 128), 60, SKColors.White, Painter.WithAlpha(SKColors.White, 0));
        c.DrawCircle(128, 128, 60, core);
    });

    /// <summary>A small bright four-point spark (the fuse's flame, goal sparkles).</summary>
    public static Texture Spark(string name) => Painter.Paint(name, 64, 64, c =>
    {
        using var glow = Painter.Radial(new SKPoint(32, 32), 30, Painter.WithAlpha(Painter.Hex(0xFFE27A), 0.9f), Painter.WithAlpha(Painter.Hex(0xFF8A3D), 0));
        c.DrawCircle(32, 32, 30, glow);
        using var s = Painter.Star(32, 32, 28, 6, 4, -90);
        using var f = Painter.Fill(SKColors.White);
        c.DrawPath(s, f);
    });

    public static Texture HintRing(string name) => Painter.Paint(name, 128, 128, c =>
    {
        // The dark ring covers radii 41 to 59 and the white one 44.5 to 55.5, leaving a 3.5-unit
        // dark rim on both sides so the mark can be seen on light and dark backgrounds.
        using var o = Painter.Stroke(Dark, 18);
        c.DrawCircle(64, 64, 50, o);
        using var w = Painter.Stroke(SKColors.White, 11);
        c.DrawCircle(64, 64, 50, w);
    });

    public static Texture HintDot(string name) => Painter.Paint(name, 64, 64, c =>
    {
        using var o = Painter.Fill(Dark);
        c.DrawCircle(32, 32, 28, o);
        using var w = Painter.Fill(SKColors.White);
        c.DrawCircle(32, 32, 21, w);
    });

    /// <summary>The hint arrow head, pointing along +x.</summary>
    public static Texture HintArrow(string name) => Painter.Paint(name, 128, 96, c =>
    {
        using var p = Painter.Polygon([new SKPoint(10, 10), new SKPoint(118, 48), new SKPoint(10, 86), new SKPoint(34, 48)]);
        using var r = Rounded(p, 8);
        using var o = Painter.Stroke(Dark, 10);
        // The outline goes first and the white fill then covers its inner half, so 5 of the 10
        // units remain visible, all outside the arrow's shape.
        c.DrawPath(r, o);
        using var f = Painter.Fill(SKColors.White);
        c.DrawPath(r, f);
    });

    /// <summary>Tutorial pointer poses: a gloved hand, a pickaxe and a shovel; pressed = pushed in with tap marks.</summary>
    public static Texture Tutorial(string name, string pose, bool pressed) => Painter.Paint(name, 160, 160, c =>
    {
        // The tip (the point that touches the board) is at the picture's top-left quarter.
        if (pressed)
        {
            // The tap marks are drawn before the Save, so they neither move with the pressed pose
            // nor pick up the layer's shadow. Each gets its own wider dark line beneath it
            // instead.
            using var tap = Painter.Stroke(Painter.WithAlpha(SKColors.White, 0.9f), 5);
            using var tapShadow = Painter.Stroke(Painter.WithAlpha(Dark, 0.35f), 9);
            foreach (var (a, b) in new[] { ((14f, 40f), (4f, 34f)), ((40f, 14f), (34f, 4f)), ((22f, 22f), (12f, 12f)) })
            {
                c.DrawLine(a.Item1, a.Item2, b.Item1, b.Item2, tapShadow);
                c.DrawLine(a.Item1, a.Item2, b.Item1, b.Item2, tap);
            }
        }
        c.Save();
        // Canvas transforms apply to a point in reverse order: rotation about (40, 40), then
        // scale, then shift. The point (40, 40) itself goes to 37.6 and then 43.6 on both axes, so
        // the tool moves slightly down and right as if pushed in.
        if (pressed) { c.Translate(6, 6); c.Scale(0.94f); c.RotateDegrees(-6, 40, 40); }
        using var shadow = SKImageFilter.CreateDropShadow(4, 6, 4, 4, Painter.WithAlpha(Painter.Hex(0x1E1633), 0.4f));
        using var layer = new SKPaint { ImageFilter = shadow };
        c.SaveLayer(layer);
        switch (pose)
        {
            case "pickaxe": Pickaxe(c); break;
            case "shovel": Shovel(c); break;
            // Any unrecognised pose falls back to the hand.
            default: Hand(c); break;
        }
        // The two Restores pair with SaveLayer and Save in reverse: the first composites the pose
        // with its shadow, the second drops the pressed transform.
        c.Restore();
        c.Restore();
    });

    static void Hand(SKCanvas c)
    {
        using var glove = Painter.Linear(new SKPoint(30, 30), new SKPoint(130, 150), SKColors.White, Painter.Hex(0xE4E0EE));
        using var ink = Painter.Stroke(Dark, 5);
        // Turning the upright hand about (40, 40) carries the fingertip from about (41, 22) to
        // about (30, 25), into the top-left quarter where the pointer's tip belongs.
        c.Save(); c.RotateDegrees(-35, 40, 40);
        using var p = new SKPath();
        // Pointing finger up, three curled fingers and the thumb, then the cuff.
        p.AddRoundRect(new SKRect(30, 22, 52, 92), 11, 11);
        p.AddRoundRect(new SKRect(48, 66, 70, 104), 11, 11);
        p.AddRoundRect(new SKRect(66, 70, 88, 108), 11, 11);
        p.AddRoundRect(new SKRect(84, 76, 104, 110), 10, 10);
        p.AddRoundRect(new SKRect(28, 84, 104, 138), 20, 20);
        p.AddRoundRect(new SKRect(8, 92, 40, 114), 11, 11);
        // Merges the overlapping rounded rectangles into one outline, so the ink follows only the
        // outside of the hand. If simplifying returns null, a copy is used, which has its own
        // lifetime and can be disposed separately from p; its inner edges would then be inked too.
        using var hand = p.Simplify() ?? new SKPath(p);
        c.DrawPath(hand, glove);
        c.DrawPath(hand, ink);
        using var cuff = Painter.Fill(Painter.Hex(0xFFC933));
        // Overlaps the palm's lower edge, which ends at y 138, and so covers the ink line there.
        c.DrawRoundRect(32, 132, 70, 22, 8, 8, cuff);
        c.DrawRoundRect(32, 132, 70, 22, 8, 8, ink);
        using var crease = Painter.Stroke(Painter.WithAlpha(Dark, 0.5f), 3);
        c.DrawLine(52, 100, 52, 112, crease); c.DrawLine(70, 104, 70, 114, crease);
        c.Restore();
    }

    static void Pickaxe(SKCanvas c)
    {
        using var ink = Painter.Stroke(Dark, 5);
        using var wood = Painter.Linear(new SKPoint(60, 60), new SKPoint(150, 150), Painter.Hex(0xE0A868), Painter.Hex(0xA66A34));
        // The pickaxe is laid out upright and turned about the picture's centre, which takes the
        // head's left point from (18, 52) to about (56, 16), the end nearest the top-left corner.
        c.Save(); c.RotateDegrees(45, 80, 80);
        using var handle = Painter.RoundRect(72, 40, 16, 112, 8);
        c.DrawPath(handle, wood); c.DrawPath(handle, ink);
        using var head = new SKPath();
        head.MoveTo(18, 52); head.QuadTo(80, 14, 142, 52); head.LineTo(134, 58); head.QuadTo(80, 34, 26, 58); head.Close();
        using var steel = Painter.Linear(new SKPoint(0, 20), new SKPoint(0, 60), Painter.Hex(0xE8EDF4), Painter.Hex(0x8D98A8));
        // Painted after the handle so that the head hides the handle's top end, which starts at y
        // 40 while the head spans about 33 to 46 there.
        c.DrawPath(head, steel); c.DrawPath(head, ink);
        c.Restore();
    }

    static void Shovel(SKCanvas c)
    {
        using var ink = Painter.Stroke(Dark, 5);
        using var wood = Painter.Linear(new SKPoint(60, 60), new SKPoint(150, 150), Painter.Hex(0xE0A868), Painter.Hex(0xA66A34));
        // Turns the upright shovel so that the blade's tip moves from (80, 16) to about (39, 31),
        // in the top-left quarter.
        c.Save(); c.RotateDegrees(-40, 80, 80);
        using var handle = Painter.RoundRect(74, 60, 12, 86, 6);
        c.DrawPath(handle, wood); c.DrawPath(handle, ink);
        using var grip = Painter.RoundRect(62, 136, 36, 14, 7);
        c.DrawPath(grip, wood); c.DrawPath(grip, ink);
        using var blade = new SKPath();
        blade.MoveTo(54, 64); blade.LineTo(106, 64); blade.LineTo(104, 30); blade.QuadTo(80, 2, 56, 30); blade.Close();
        using var steel = Painter.Linear(new SKPoint(56, 10), new SKPoint(106, 64), Painter.Hex(0xF0F4F8), Painter.Hex(0x8D98A8));
        c.DrawPath(blade, steel); c.DrawPath(blade, ink);
        c.Restore();
    }

    /// <summary>Eye frames for blinking faces: 0 open, 1 half, 2 closed, 3 half.</summary>
    public static Texture Eye(string name, int frame) => Painter.Paint(name, 64, 64, c =>
    {
        // Frames 1 and 3 share the half-open value, as does any other number, so playing 0, 1, 2,
        // 3 closes and reopens the eye evenly.
        float open = frame switch { 0 => 1f, 2 => 0f, _ => 0.45f };
        c.Translate(32, 32);
        using var ink = Painter.Stroke(Painter.Hex(0x2B2233), 4);
        // The closed eye is a separate drawing, a shallow downward curve. Scaling the round eye by
        // 0 would flatten it to nothing, so this branch returns before the scale is applied.
        if (open <= 0)
        {
            using var lid = new SKPath();
            lid.MoveTo(-22, 0); lid.QuadTo(0, 12, 22, 0);
            c.DrawPath(lid, ink);
            return;
        }
        c.Save(); c.Scale(1, open);
        using var white = Painter.Fill(SKColors.White);
        c.DrawCircle(0, 0, 24, white);
        using var pupil = Painter.Fill(Painter.Hex(0x2B2233));
        c.DrawCircle(3, 3, 13, pupil);
        using var glint = Painter.Fill(SKColors.White);
        c.DrawCircle(-2, -3, 4.5f, glint);
        // The vertical squash thins the stroke too, so its width is divided by the same factor.
        // Half open, 4 / 0.45 is about 8.9, which the scale brings back to 4 at the top and
        // bottom, while the sides stay thicker.
        using var rim = Painter.Stroke(Painter.Hex(0x2B2233), 4 / Math.Max(open, 0.45f));
        c.DrawCircle(0, 0, 24, rim);
        c.Restore();
    });
}
