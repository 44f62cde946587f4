/*
 * Paints the two title logo plates and the two popup pictures as textures, in code. For a logo, a
 * Half record carries the settings, Outline builds the plate polygon in world units with y up, and
 * ToPixel flips and scales it into the picture, so drawing follows whatever Outline returns.
 * WorldSize fixes both the bitmap size and that mapping. The popup painters work differently: they
 * draw straight in fixed pixel coordinates. In all of them later strokes cover earlier ones, so
 * the order of the drawing steps shapes the result.
 */
using System.Numerics;
using Burrow.Engine;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Our title logo in two halves, each a chunky dune-topped plate with letters on it. The drawn
/// plate and the collision outline come from the same polygon, so they match exactly.
/// </summary>
public static class LogoArt
{
    /// <summary>Picture pixels per world unit.</summary>
    public const float PixelsPerUnit = 40;
    /// <summary>
    /// WorldSize adds this on both sides, so the plate sits 24 pixels in from each picture edge.
    /// </summary>
    const float Margin = 0.6f; // world units of shadow room round the plate

    /// <summary>
    /// Size is the bare plate in world units, without the margin. Key also seeds the grain, so
    /// renaming it changes the speckles.
    /// </summary>
    public sealed record Half(string Key, string Text, Vector2 Size, SKColor Plate, SKColor Letters, float Tilt);

    public static readonly Half Tov = new("tov", "BUR", new Vector2(22, 8.5f), Painter.Hex(0xFFB347), SKColors.White, 0);
    public static readonly Half Rel = new("rel", "ROW", new Vector2(22, 8.5f), Painter.Hex(0x4FC3C8), SKColors.White, 0);

    /// <summary>
    /// Falls back to Tov for anything but the exact, case-sensitive "rel", null included, so a
    /// mistyped key raises no error.
    /// </summary>
    public static Half Get(string key) => key == "rel" ? Rel : Tov;

    /// <summary>The picture's size in world units (the plate plus a margin for its shadow).</summary>
    public static Vector2 WorldSize(Half h) => h.Size + new Vector2(Margin * 2);

    /// <summary>
    /// The plate's outline in world units about the picture's centre, y up, counter-clockwise,
    /// convex: a flat bottom with rounded corners and an arched top.
    /// </summary>
    public static Vector2[] Outline(Half h)
    {
        // For a 22 by 8.5 plate, w is 11 and hh is 4.25. The arch is taken out of that height, not
        // added to it.
        float w = h.Size.X / 2, hh = h.Size.Y / 2, r = 1.2f, arch = 1.0f;
        var pts = new List<Vector2>();
        void Corner(float cx, float cy, float a0, float a1)
        {
            // Four points at 30 degree steps for a quarter turn, both ends included.
            for (int i = 0; i <= 3; i++)
            {
                float a = a0 + (a1 - a0) * i / 3f;
                pts.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        // The top corners end at 3.25 and the arch climbs the last 1.0 to 4.25. The shape stays
        // convex because the arch starts shallower (0.5 up over 3.27 across) than the corner's
        // last edge (0.16 over 0.6); a much taller arch or narrower plate would break that.
        float topEdge = hh - arch;
        Corner(-w + r, -hh + r, MathF.PI, MathF.PI * 1.5f);      // bottom left
        Corner(w - r, -hh + r, MathF.PI * 1.5f, MathF.PI * 2);   // bottom right
        Corner(w - r, topEdge - r, 0, MathF.PI * 0.5f);          // top right
        // The arched top between the two top corners.
        for (int i = 1; i < 6; i++)
        {
            // Steps 1 to 5 skip t = 0 and t = 1, which the corners already supply, so no point is
            // doubled. It runs right to left to keep the winding; i = 3 gives the peak (0, 4.25).
            float t = i / 6f;
            float x = (w - r) + (-(w - r) - (w - r)) * t;
            float y = topEdge + arch * MathF.Sin(MathF.PI * t);
            pts.Add(new Vector2(x, y));
        }
        Corner(-w + r, topEdge - r, MathF.PI * 0.5f, MathF.PI);  // top left
        return pts.ToArray();
    }

    /// <summary>
    /// Moves the origin from the picture's centre to its top left and flips y. With a 23.2 by 9.7
    /// picture, the peak (0, 4.25) lands on pixel (464, 24).
    /// </summary>
    static SKPoint ToPixel(Vector2 p, Half h)
    {
        var size = WorldSize(h);
        return new SKPoint((p.X + size.X / 2) * PixelsPerUnit, (size.Y / 2 - p.Y) * PixelsPerUnit);
    }

    /// <summary>
    /// Yields a 928 by 388 texture for either half. The texture is not given the scale here; the
    /// caller sets PixelsPerUnit on the sprite that wraps it.
    /// </summary>
    public static Texture Paint(string name, Half h)
    {
        var size = WorldSize(h);
        int pw = (int)MathF.Ceiling(size.X * PixelsPerUnit), ph = (int)MathF.Ceiling(size.Y * PixelsPerUnit);
        return Painter.Paint(name, pw, ph, c =>
        {
            using var plate = Painter.Polygon(Outline(h).Select(p => ToPixel(p, h)));
            var top = Painter.Shade(h.Plate, 1.12f);
            var bottom = Painter.Shade(h.Plate, 0.86f);
            using var fill = Painter.Linear(new SKPoint(0, 0), new SKPoint(0, ph), top, h.Plate, bottom);
            // No outline colour is passed here: the edge is stroked further down, after the grain
            // and crest, so neither paints over it.
            Painter.Blob(c, plate, fill, null, 0, 10, 8, 0.3f);
            // Grain and a lighter dune crest, clipped to the plate.
            c.Save();
            c.ClipPath(plate, SKClipOperation.Intersect, true);
            // A fresh generator seeded by the key gives each half its own repeatable grain,
            // whatever order pictures are painted in. Adding or reordering Range calls reshuffles
            // the dots.
            var r = new ArtRandom(Painter.Seed("logo:" + h.Key));
            using (var dot = Painter.Fill(Painter.WithAlpha(Painter.Shade(h.Plate, 0.75f), 0.35f)))
                for (int i = 0; i < 160; i++) c.DrawCircle(r.Range(0, pw), r.Range(0, ph), r.Range(1.5f, 4f), dot);
            using (var crest = Painter.Stroke(Painter.WithAlpha(SKColors.White, 0.45f), 10))
            {
                using var cp = Painter.Polygon(Outline(h).Select(p => ToPixel(p, h)));
                // Shifted 8 pixels down, the 10 pixel stroke shows as a band 3 to 13 pixels below
                // the top edge, while its bottom run falls outside the clip. Restore undoes both
                // shift and clip.
                c.Translate(0, 8);
                c.DrawPath(cp, crest);
            }
            c.Restore();
            // Must follow Restore: under the clip the outer half of this 6 pixel stroke would be
            // cut off.
            using var edge = Painter.Stroke(Painter.Shade(h.Plate, 0.62f), 6);
            c.DrawPath(plate, edge);
            // The letters: white with a dark outline and a soft shadow.
            float fontSize = h.Size.Y * PixelsPerUnit * 0.62f;
            using var font = Painter.Font(fontSize);
            float tw = font.MeasureText(h.Text);
            // Caps the text at 86% of the plate's width, 756.8 pixels here. Text measuring 800 at
            // size 210.8 would shrink to about 199.4.
            if (tw > h.Size.X * PixelsPerUnit * 0.86f)
            {
                fontSize *= h.Size.X * PixelsPerUnit * 0.86f / tw;
            }
            float cx = pw / 2f, cy = ph / 2f + h.Size.Y * PixelsPerUnit * 0.04f;
            using (var sh = Painter.Shadow(6, 0.35f))
            {
                // Needs its own font, since fontSize may have shrunk after the first one was made.
                // The middle of an "H" sets the baseline, centring capitals on cy; the 4 and 7
                // offset the shadow.
                using var f2 = Painter.Font(fontSize);
                float w2 = f2.MeasureText(h.Text);
                f2.MeasureText("H", out var b);
                c.DrawText(h.Text, cx - w2 / 2 + 4, cy - b.MidY + 7, f2, sh);
            }
            Painter.TextCentered(c, h.Text, cx, cy, fontSize, h.Letters, true, Painter.Shade(h.Plate, 0.45f), fontSize * 0.14f);
            // Repeats the letters without outline arguments, leaving their plain colour uppermost.
            Painter.TextCentered(c, h.Text, cx, cy, fontSize, h.Letters, true);
        });
    }
}

/// <summary>The two popup illustrations.</summary>
public static class PopupArt
{
    /// <summary>
    /// The coordinates below are literal pixels for this size, so changing it does not rescale the
    /// drawings.
    /// </summary>
    public const int Width = 512, Height = 384;

    public static Texture EasterEgg(string name) => Painter.Paint(name, Width, Height, c =>
    {
        using var bg = Painter.Radial(new SKPoint(256, 200), 260, Painter.Hex(0xFFF4D6), Painter.Hex(0xFFE0B0), Painter.WithAlpha(Painter.Hex(0xFFD49A), 0));
        c.DrawCircle(256, 200, 260, bg);
        // Rays behind the egg.
        using var ray = Painter.Fill(Painter.WithAlpha(SKColors.White, 0.45f));
        for (int i = 0; i < 12; i++)
        {
            // Save and Restore keep each turn separate; otherwise the rotations would add up.
            c.Save(); c.RotateDegrees(i * 30, 256, 190);
            using var p = Painter.Polygon([new SKPoint(256, 190), new SKPoint(240, 0), new SKPoint(272, 0)]);
            c.DrawPath(p, ray);
            c.Restore();
        }
        // Sand mound.
        using var mound = new SKPath();
        // The control point at y = 230 only pulls the curve: the mound actually peaks at y = 307.
        mound.MoveTo(40, 384); mound.QuadTo(256, 230, 472, 384); mound.Close();
        using var mf = Painter.Linear(new SKPoint(0, 260), new SKPoint(0, 384), Painter.Hex(0xF6D59A), Painter.Hex(0xE0AE64));
        c.DrawPath(mound, mf);
        // The egg, striped and dotted.
        using var egg = new SKPath();
        egg.MoveTo(256, 60);
        egg.CubicTo(330, 60, 360, 200, 340, 260); egg.CubicTo(325, 310, 187, 310, 172, 260); egg.CubicTo(152, 200, 182, 60, 256, 60);
        egg.Close();
        using var ef = Painter.Radial(new SKPoint(226, 130), 200, Painter.Hex(0xFFFFFF), Painter.Hex(0xDCC8FF), Painter.Hex(0xB89CF0));
        Painter.Blob(c, egg, ef, Painter.Hex(0x8E72D0), 5, 12, 10);
        c.Save(); c.ClipPath(egg, SKClipOperation.Intersect, true);
        using var band = Painter.Fill(Painter.Hex(0xFF8FB1));
        using var band2 = Painter.Fill(Painter.Hex(0x7FD8A8));
        using var zig = new SKPath();
        zig.MoveTo(150, 150);
        // Nine teeth go right along the top edge, then nine come back 26 pixels lower to close the
        // band. The ends overshoot to x = 366 and 146, and the egg clip trims them.
        for (int x = 150; x <= 362; x += 24) { zig.LineTo(x + 12, 132); zig.LineTo(x + 24, 150); }
        zig.LineTo(362, 176);
        for (int x = 362; x >= 150; x -= 24) { zig.LineTo(x - 12, 158); zig.LineTo(x - 24, 176); }
        zig.Close();
        c.DrawPath(zig, band);
        c.DrawRect(150, 222, 220, 22, band2);
        using var dot = Painter.Fill(Painter.Hex(0xFFD54F));
        foreach (var (x, y) in new[] { (210f, 200f), (256f, 195f), (302f, 200f), (230f, 100f), (282f, 100f), (256f, 270f) }) c.DrawCircle(x, y, 9, dot);
        c.Restore();
        Painter.Gloss(c, 226, 110, 26, 40, 0.7f);
        using var sp = Painter.Fill(SKColors.White);
        foreach (var (x, y, s) in new[] { (120f, 90f, 16f), (400f, 70f, 20f), (420f, 210f, 12f), (90f, 220f, 12f) })
        {
            using var star = Painter.Star(x, y, s, s * 0.3f, 4);
            c.DrawPath(star, sp);
        }
    });

    public static Texture WellDone(string name) => Painter.Paint(name, Width, Height, c =>
    {
        using var bg = Painter.Radial(new SKPoint(256, 180), 260, Painter.Hex(0xE6F6FF), Painter.Hex(0xC9E9FF), Painter.WithAlpha(Painter.Hex(0xB1DDFE), 0));
        c.DrawCircle(256, 180, 260, bg);
        // Confetti all around.
        var r = new ArtRandom(77);
        SKColor[] cols = [Painter.Hex(0xFF5A7A), Painter.Hex(0xFFC933), Painter.Hex(0x4CC26B), Painter.Hex(0x4DA3FF), Painter.Hex(0xB36BFF)];
        for (int i = 0; i < 40; i++)
        {
            using var f = Painter.Fill(cols[i % cols.Length]);
            float x = r.Range(20, 492), y = r.Range(10, 300);
            // Leaves the space behind the trophy empty: (300, 150) is dropped, (300, 40) is kept.
            // A dropped piece skips its rotation draw, so altering this test moves every piece
            // after it.
            if (MathF.Abs(x - 256) < 110 && y > 60) continue;
            c.Save(); c.RotateDegrees(r.Range(0, 180), x, y);
            c.DrawRoundRect(x - 6, y - 3, 12, 6, 2, 2, f);
            c.Restore();
        }
        // Trophy cup.
        using var gold = Painter.Linear(new SKPoint(170, 0), new SKPoint(342, 0), Painter.Hex(0xFFE27A), Painter.Hex(0xFFC21A), Painter.Hex(0xE08A00));
        using var edge = Painter.Stroke(Painter.Hex(0xB86E00), 5);
        using var handles = Painter.Stroke(Painter.Hex(0xF5B21F), 16);
        // Angles run clockwise from the right, so 90 plus 180 draws the left half of the oval, and
        // -90 plus 180 the right half below.
        c.DrawArc(new SKRect(146, 90, 210, 170), 90, 180, false, handles);
        c.DrawArc(new SKRect(302, 90, 366, 170), -90, 180, false, handles);
        using var cup = new SKPath();
        cup.MoveTo(180, 80); cup.LineTo(332, 80); cup.CubicTo(332, 170, 300, 210, 256, 214); cup.CubicTo(212, 210, 180, 170, 180, 80); cup.Close();
        Painter.Blob(c, cup, gold, Painter.Hex(0xB86E00), 5, 10, 8);
        // Overlaps the cup and the base by 2 pixels each, so no gap shows at the joints.
        c.DrawRect(244, 212, 24, 40, gold);
        using var baseP = Painter.RoundRect(196, 250, 120, 34, 10);
        Painter.Blob(c, baseP, gold, Painter.Hex(0xB86E00), 5, 8, 6);
        using var plaque = Painter.Fill(Painter.Hex(0x7A4A1E));
        c.DrawRoundRect(222, 258, 68, 18, 5, 5, plaque);
        using var star = Painter.Star(256, 140, 40, 17, 5, -90, 4);
        using var sf = Painter.Fill(SKColors.White);
        c.DrawPath(star, sf);
        Painter.Gloss(c, 214, 110, 14, 34, 0.6f);
        // Three happy balls in the game's colours.
        void BallAt(float x, float y, SKColor col)
        {
            // Drawn before the ball and centred on its lowest point, so the ball hides the
            // shadow's upper half.
            using var sh = Painter.Shadow(6, 0.3f);
            c.DrawOval(x, y + 30, 28, 7, sh);
            using var b = Painter.Radial(new SKPoint(x - 10, y - 10), 40, Painter.Shade(col, 1.2f), col, Painter.Shade(col, 0.75f));
            c.DrawCircle(x, y, 30, b);
            using var ink = Painter.Fill(Painter.Hex(0x2B2233));
            c.DrawCircle(x - 10, y - 4, 4.5f, ink); c.DrawCircle(x + 10, y - 4, 4.5f, ink);
            using var sm = Painter.Stroke(Painter.Hex(0x2B2233), 4);
            c.DrawArc(new SKRect(x - 11, y - 6, x + 11, y + 14), 20, 140, false, sm);
            Painter.Gloss(c, x - 11, y - 13, 10, 7, 0.8f);
        }
        // These repeat the values of ArtPalette.BallColors as literals, so a palette change has to
        // be made here too.
        BallAt(110, 300, Painter.Rgb(76, 200, 80));
        BallAt(402, 300, Painter.Rgb(45, 130, 255));
        BallAt(450, 230, Painter.Rgb(255, 205, 40));
    });
}
