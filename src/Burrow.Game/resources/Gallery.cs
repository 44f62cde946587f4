/*
 * Runs two headless review jobs, one for pictures and one for sounds, each returning 0 on success
 * and 1 on failure. RunPictures paints the art once, has five builder methods record it as Sheet
 * objects, then passes each sheet to WriteSheet, which sizes a surface, replays the recorded rows
 * and encodes a PNG. Drawing is deferred: builders mainly store callbacks, so whatever a callback
 * uses must still be usable when WriteSheet runs. RunAudio synthesises the clips, writes each
 * through Wav and prints its levels.
 */
using System.Globalization;
using System.Numerics;
using Burrow.Engine;
using SkiaSharp;

namespace Burrow.Game;

/// <summary>
/// Review sheets: every painted picture on labelled PNG sheets, and every sound as a 16-bit WAV,
/// so the art and audio can be judged without running the game.
/// </summary>
public static class Gallery
{
    /// <summary>
    /// Width in pixels shared by the sheets; only the height varies, growing with the rows a sheet
    /// collects.
    /// </summary>
    const int SheetWidth = 2000;
    static readonly SKColor Background = Painter.Hex(0xDCEBF7);

    /// <summary>Theme sand colours used to show the sand tinted as the game does.</summary>
    static readonly Dictionary<string, SKColor> sandTints = new()
    {
        ["desert"] = Painter.Hex(0xF4CF8E), ["meadow"] = Painter.Hex(0xC79A63), ["snow"] = Painter.Hex(0xE6EEF7),
        ["clay"] = Painter.Hex(0xDB8C5E), ["dune"] = Painter.Hex(0xE2A85C), ["night"] = Painter.Hex(0x8A8DC4),
    };

    /// <summary>
    /// Flow layout that records drawing instead of doing it. Items gather in a pending row, and
    /// Flush turns that row into one entry of Rows with its height and callback.
    /// </summary>
    sealed class Sheet
    {
        /// <summary>
        /// Each callback draws with its own row's top at y = 0; WriteSheet translates the canvas
        /// before calling it, so h must cover all that the callback paints, or the next row
        /// overlaps it.
        /// </summary>
        public readonly List<(float h, Action<SKCanvas> draw)> Rows = [];
        public string Title = "";
        /// <summary>
        /// State of the row being filled: x is the width used so far and rowH the tallest cell
        /// including its caption. Flush resets both.
        /// </summary>
        float x, rowH;
        readonly List<(float x, Action<SKCanvas> draw)> pending = [];

        public void Section(string title)
        {
            // Closes the current row first, so items added earlier stay above this heading.
            Flush();
            Rows.Add((56, c => Painter.TextLeft(c, title, 24, 40, 30, Painter.Hex(0x2B2740))));
        }

        /// <summary>Adds an item of the given size with a caption under it.</summary>
        public void Item(float w, float h, string caption, Action<SKCanvas> draw)
        {
            // A cell is at least 120 wide, to give captions room, plus a 24 gutter. A 64 px item
            // gets a 144 cell, so 13 fit before x + 144 passes 1976 and the row wraps.
            float cellW = MathF.Max(w, 120) + 24;
            // Wrapping must come before ox is computed, because Flush sets x back to 0. An item
            // too wide for the sheet is still placed, alone at the start of its row.
            if (x + cellW > SheetWidth - 24) Flush();
            // Centres the item in its cell: with w = 64 and x = 0 this is 24 + (144 - 24 - 64) / 2
            // = 52.
            float ox = x + 24 + (cellW - 24 - w) / 2;
            pending.Add((ox, c =>
            {
                // The item draws from its own origin. Restore undoes the shift before the caption
                // is drawn, which is why the caption adds ox itself.
                c.Save(); c.Translate(ox, 0); draw(c); c.Restore();
                Painter.TextCenteredPlain(c, caption, ox + w / 2, h + 18, 15, Painter.Hex(0x3A3550));
            }
            ));
            x += cellW;
            // The extra 34 holds the caption, which is placed at h + 18.
            rowH = MathF.Max(rowH, h + 34);
        }

        /// <summary>
        /// Ends the pending row. With nothing pending it does nothing, so it can be called
        /// repeatedly without adding blank rows.
        /// </summary>
        public void Flush()
        {
            if (pending.Count == 0) return;
            // The callback runs long after pending has been cleared and refilled, so it needs its
            // own copy of the items.
            var items = pending.ToArray();
            Rows.Add((rowH + 10, c => { foreach (var (_, d) in items) d(c); }));
            pending.Clear();
            x = 0; rowH = 0;
        }

        /// <summary>
        /// Reading this also flushes the last row, so it must be read before Rows is walked or that
        /// row would be lost. The 100 covers the 84 above the first row plus a 16 margin at the
        /// bottom.
        /// </summary>
        public float Height { get { Flush(); return Rows.Sum(r => r.h) + 100; } }
    }

    /// <summary>
    /// Stretches the texture to w x h whatever its aspect, so callers choose matching sizes. A tint
    /// multiplies each channel, alpha included: 200 under a tint channel of 128 becomes about 100,
    /// and opaque white changes nothing.
    /// </summary>
    static void DrawTexture(SKCanvas c, Texture t, float w, float h, SKColor? tint = null)
    {
        using var img = Painter.ToImage(t);
        using var paint = new SKPaint { IsAntialias = true };
        if (tint is { } ti) paint.ColorFilter = SKColorFilter.CreateBlendMode(ti, SKBlendMode.Modulate);
        c.DrawImage(img, new SKRect(0, 0, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    static void Checker(SKCanvas c, float w, float h)
    {
        using var a = Painter.Fill(Painter.Hex(0xFFFFFF));
        using var b = Painter.Fill(Painter.Hex(0xE6E3EE));
        c.DrawRect(0, 0, w, h, a);
        // Squares whose column plus row is odd get the darker fill: (16, 0) gives 1 and is filled,
        // (16, 16) gives 2 and is not. Min trims the last squares to the area, so a width of 150
        // ends in a 6 px strip.
        for (int y = 0; y < h; y += 16)
            for (int x = 0; x < w; x += 16)
                if (((x + y) / 16 & 1) == 1) c.DrawRect(x, y, MathF.Min(16, w - x), MathF.Min(16, h - y), b);
    }

    /// <summary>
    /// A name that is absent, or whose value yields no texture, becomes solid red, so the gap shows
    /// on the sheet and the run carries on.
    /// </summary>
    static Texture Tex(Dictionary<string, object> all, string name) => GameArt.TextureOf(all.GetValueOrDefault(name)) ?? Texture.Solid(name, Color.Red);

    /// <summary>Draws every picture and skin on sheets: PATH, then PATH-2.png, PATH-3.png … Returns 0 on success.</summary>
    public static int RunPictures(string path)
    {
        try
        {
            var all = GameArt.PaintAllValues();
            // List order fixes the file numbers, so inserting a sheet anywhere but at the end
            // renames the ones after it.
            var sheets = new List<Sheet> { ThemesSheet(all), SkinsSheet(all), ColoursSheet(all), PiecesSheet(all), UiSheet(all) };
            // The full path is taken first so that a bare file name such as "all.png" still
            // resolves to a directory, the current one.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            for (int i = 0; i < sheets.Count; i++)
            {
                // The first sheet uses the path exactly as given; later ones count from 2, so
                // "art/all.png" is followed by "art/all-2.png". Those later files get .png
                // whatever extension was passed in.
                string file = i == 0 ? path : Path.Combine(dir, Path.GetFileNameWithoutExtension(path) + "-" + (i + 1) + ".png");
                WriteSheet(sheets[i], file);
                Console.WriteLine($"gallery sheet {file}");
            }
            // Counts expected names with no painted entry. The sheets are already on disk by now,
            // so a result of 1 from this check still leaves them to look at.
            int missing = GameArt.Names.Count(n => !all.ContainsKey(n));
            Console.WriteLine($"gallery pictures={all.Count} missing={missing}");
            return missing == 0 ? 0 : 1;
        }
        catch (Exception e)
        {
            // Any exception, including one thrown by a deferred drawing callback, ends the run
            // here; sheets written before it stay on disk.
            Log.Error($"gallery failed: {e.Message}");
            return 1;
        }
    }

    static void WriteSheet(Sheet s, string file)
    {
        // Height comes first because it flushes the last row into Rows and the surface needs its
        // final size.
        int h = (int)MathF.Ceiling(s.Height);
        using var surf = Painter.Surface(SheetWidth, h);
        var c = surf.Canvas;
        c.Clear(Background);
        Painter.TextLeft(c, s.Title, 24, 56, 44, Painter.Hex(0x2B2740));
        // The first row starts at 84, below the title; this offset is part of the 100 that Height
        // adds.
        float y = 84;
        foreach (var (rh, draw) in s.Rows)
        {
            c.Save(); c.Translate(0, y); draw(c); c.Restore();
            y += rh;
        }
        using var img = surf.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        // The file is opened only after drawing and encoding, so an exception while drawing leaves
        // an existing file untouched.
        using var f = File.Create(file);
        data.SaveTo(f);
    }

    static Sheet ThemesSheet(Dictionary<string, object> all)
    {
        var s = new Sheet { Title = "Themes: sand (2 x 2 repeats, plain and tinted) and stage pictures" };
        s.Section("Sand/… as painted (light, neutral) — 2 x 2 tiles to show the seams");
        foreach (var t in ThemeArt.Names)
        {
            var tex = Tex(all, "Sand/" + t);
            // Four 150 px copies butt together without a gap, so a texture that does not tile
            // shows a line at the joins.
            s.Item(300, 300, "Sand/" + t, c => { for (int j = 0; j < 2; j++) for (int i = 0; i < 2; i++) { c.Save(); c.Translate(i * 150, j * 150); DrawTexture(c, tex, 150, 150); c.Restore(); } });
        }
        s.Section("Sand/… multiplied by the theme's sand colour, one repeat at board scale");
        foreach (var t in ThemeArt.Names)
        {
            var tex = Tex(all, "Sand/" + t);
            // The tint is looked up when the sheet is written. A theme in ThemeArt.Names without
            // an entry in sandTints throws then, and RunPictures returns 1.
            s.Item(300, 300, "Sand/" + t + " x tint", c => DrawTexture(c, tex, 300, 300, sandTints[t]));
        }
        s.Section("Stage/… card illustrations");
        foreach (var t in ThemeArt.Names)
        {
            var tex = Tex(all, "Stage/" + t);
            s.Item(448, 280, "Stage/" + t, c => DrawTexture(c, tex, 448, 280));
        }
        s.Section("Stage/desert locked (black at alpha 0.5) · popup illustrations");
        var d = Tex(all, "Stage/desert");
        // Black at alpha 128 multiplies the colours to zero and halves the alpha, so the picture
        // becomes a half-transparent black shape over the sheet's background.
        s.Item(448, 280, "Stage/desert locked", c => DrawTexture(c, d, 448, 280, new SKColor(0, 0, 0, 128)));
        foreach (var n in new[] { "Illustrations/EasterEgg", "Illustrations/WellDone" })
        {
            var tex = Tex(all, n);
            s.Item(448, 336, n, c => DrawTexture(c, tex, 448, 336));
        }
        return s;
    }

    static Sheet SkinsSheet(Dictionary<string, object> all)
    {
        var s = new Sheet { Title = "Ball skins: Skins/… previews, at 64 px, and the sphere maps on a lit ball" };
        s.Section("Skins/… at 200 px");
        foreach (var k in BallArt.Skins)
        {
            var tex = Tex(all, "Skins/" + k);
            s.Item(200, 200, "Skins/" + k, c => DrawTexture(c, tex, 200, 200));
        }
        s.Section("Skins/… at 64 px (grid size)");
        foreach (var k in BallArt.Skins)
        {
            var tex = Tex(all, "Skins/" + k);
            s.Item(64, 64, k, c => DrawTexture(c, tex, 64, 64));
        }
        s.Section("Balls/<skin>/Body x green with Balls/<skin>/Features over it, wrapped on a sphere (as in play)");
        foreach (var k in BallArt.Skins)
        {
            var body = Tex(all, GameArt.BallBody(k));
            var feat = Tex(all, GameArt.BallFeatures(k));
            s.Item(170, 170, k, c =>
            {
                // Rendered inside the callback and disposed straight after drawing, so the ball
                // images do not pile up while the sheets are being built.
                using var img = BallArt.RenderFromMaps(170, body, feat, ArtPalette.BallColors[0], Color.White);
                c.DrawImage(img, 0, 0);
            });
        }
        s.Section("The maps themselves (body above, features below on a checker)");
        foreach (var k in BallArt.Skins.Take(8))
        {
            var body = Tex(all, GameArt.BallBody(k));
            var feat = Tex(all, GameArt.BallFeatures(k));
            // The height of 224 is two 110 px maps with a 4 px gap, which is why the lower one
            // starts at 114.
            s.Item(220, 224, k, c =>
            {
                DrawTexture(c, body, 220, 110);
                c.Save(); c.Translate(0, 114); Checker(c, 220, 110); DrawTexture(c, feat, 220, 110); c.Restore();
            });
        }
        // Continues the same row flow with the remaining skins. A 220 px item takes a 244 cell and
        // exactly eight fit across, so the ninth wraps by itself.
        foreach (var k in BallArt.Skins.Skip(8))
        {
            var body = Tex(all, GameArt.BallBody(k));
            var feat = Tex(all, GameArt.BallFeatures(k));
            s.Item(220, 224, k, c =>
            {
                DrawTexture(c, body, 220, 110);
                c.Save(); c.Translate(0, 114); Checker(c, 220, 110); DrawTexture(c, feat, 220, 110); c.Restore();
            });
        }
        return s;
    }

    /// <summary>Every skin in the three ball colours and in colour-blind mode, then the same in greyscale.</summary>
    static Sheet ColoursSheet(Dictionary<string, object> all)
    {
        var s = new Sheet { Title = "Ball colours: Green, Yellow, Blue · colour-blind Orange, Deep blue, two-tone — colour and greyscale" };
        const int size = 72;
        int cols = 6;
        // Each ball has a 78 px pitch, 72 plus a gap of 6, so six columns make a block 468 wide;
        // the height grows by 78 per skin.
        var (w, h) = (cols * (size + 6), BallArt.Skins.Length * (size + 6));
        // Unlike the other sheets, this grid is rendered at once into its own surface, because the
        // same pixels are drawn twice, in colour and in grey.
        using var block = Painter.Surface(w, h);
        block.Canvas.Clear(SKColors.Transparent);
        for (int i = 0; i < BallArt.Skins.Length; i++)
        {
            var k = BallArt.Skins[i];
            var body = Tex(all, GameArt.BallBody(k));
            var feat = Tex(all, GameArt.BallFeatures(k));
            var cb = ArtPalette.ContrastColors;
            // Pairs of body and feature tints, one per column. The count must match cols, or the
            // block's width no longer fits. The last pair tints the features too, giving the
            // two-tone ball.
            var set = new (Color body, Color feat)[]
            {
                (ArtPalette.BallColors[0], Color.White), (ArtPalette.BallColors[1], Color.White), (ArtPalette.BallColors[2], Color.White),
                (cb[0], Color.White), (cb[1], Color.White), (cb[0], cb[1]),
            };
            for (int j = 0; j < set.Length; j++)
            {
                using var img = BallArt.RenderFromMaps(size, body, feat, set[j].body, set[j].feat);
                block.Canvas.DrawImage(img, j * (size + 6), i * (size + 6));
            }
        }
        s.Section("colour (rows: skins in value order; columns: green, yellow, blue | orange, deep blue, orange + deep blue)");
        // Keep the image alive until the sheet is written.
        keepAlive.Add(block.Snapshot());
        // The row callback draws from this snapshot because block is disposed when the method
        // returns, before WriteSheet runs.
        var kept = keepAlive[^1];
        // Added straight to Rows, without Item. Order still holds because Section has just
        // flushed, leaving nothing pending. The extra 40 makes room for the captions at h + 18.
        s.Rows.Add((h + 40, c =>
        {
            c.Save(); c.Translate(24, 0); c.DrawImage(kept, 0, 0); c.Restore();
            Painter.TextCenteredPlain(c, "colour", 24 + w / 2f, h + 18, 15, Painter.Hex(0x3A3550));
            // Red, green and blue outputs all take the same weighted sum of the inputs, and alpha
            // passes through. Pure green at 255 becomes about 150 in each channel, so two ball
            // colours that come out equally grey differ only by hue.
            float[] luma =
            [
                0.299f, 0.587f, 0.114f, 0, 0,
                0.299f, 0.587f, 0.114f, 0, 0,
                0.299f, 0.587f, 0.114f, 0, 0,
                0, 0, 0, 1, 0,
            ];
            using var p = new SKPaint { ColorFilter = SKColorFilter.CreateColorMatrix(luma) };
            c.DrawImage(kept, 24 + w + 60, 0, p);
            Painter.TextCenteredPlain(c, "greyscale copy", 24 + w + 60 + w / 2f, h + 18, 15, Painter.Hex(0x3A3550));
        }));
        return s;
    }

    static readonly List<SKImage> keepAlive = [];

    static Sheet PiecesSheet(Dictionary<string, object> all)
    {
        var s = new Sheet { Title = "World pieces: wood, walls, stone, metal, bomb, power-ups, star, coin, basket" };
        s.Section("Long textures (shown at their aspect; two repeats side by side)");
        foreach (var (n, w, h) in new[] { ("Wood/Plank", 900f, 28f), ("Wall/Stone", 900f, 70f), ("Wood/Frame", 600f, 150f) })
        {
            var tex = Tex(all, n);
            // The second copy starts exactly at h, so the join between vertical repeats can be
            // checked; the 4 px spare lies below both.
            s.Item(w, h * 2 + 4, n + " (2 rows: v repeat)", c => { DrawTexture(c, tex, w, h); c.Save(); c.Translate(0, h); DrawTexture(c, tex, w, h); c.Restore(); });
        }
        s.Section("Square textures, 2 x 2 repeats");
        foreach (var n in new[] { "Wood/BoxFace", "Stone/Block", "Metal/Steel", "Metal/Housing", "Basket/Body" })
        {
            var tex = Tex(all, n);
            s.Item(260, 260, n, c => { for (int j = 0; j < 2; j++) for (int i = 0; i < 2; i++) { c.Save(); c.Translate(i * 130, j * 130); DrawTexture(c, tex, 130, 130); c.Restore(); } });
        }
        foreach (var n in new[] { "Metal/Bumper", "Metal/Spring", "Basket/Trim", "Bomb/Cord" })
        {
            var tex = Tex(all, n);
            // Wide or square textures are shown 260 across and tall ones 65, with the height
            // following the aspect: 512 x 128 gives 260 x 65, and 128 x 512 gives 65 x 260.
            float w = tex.Width >= tex.Height ? 260 : 65, h = w * tex.Height / tex.Width;
            s.Item(w, h, n, c => { Checker(c, w, h); DrawTexture(c, tex, w, h); });
        }
        s.Section("Sphere maps on a lit ball: iron ball, bomb body (with its light), basket colours");
        var iron = Tex(all, "Metal/Iron");
        s.Item(180, 180, "Metal/Iron", c => { using var i = BallArt.RenderFromMaps(180, iron, null, Color.White, Color.White); c.DrawImage(i, 0, 0); });
        var bomb = Tex(all, "Bomb/Body");
        var light = Tex(all, "Bomb/Light");
        // The ball sits 20 px down in a 200 px cell, and the light is drawn after it so that it
        // lies on top, tinted since it is a separate texture.
        s.Item(180, 200, "Bomb/Body + Bomb/Light", c =>
        {
            using var i = BallArt.RenderFromMaps(180, bomb, null, Color.White, Color.White);
            c.DrawImage(i, 0, 20);
            DrawTexture(c, light, 48, 48, Painter.Hex(0xFF2020));
        });
        var basket = Tex(all, "Basket/Body");
        for (int k = 0; k < 3; k++)
        {
            // Copied to a local per pass: the callback runs after the loop has ended, when a
            // captured k would be 3. The caption may use k because it is built immediately.
            var col = ArtPalette.BallColors[k];
            s.Item(180, 120, "Basket/Body x " + (k == 0 ? "green" : k == 1 ? "yellow" : "blue"), c =>
            {
                using var cup = Painter.RoundRect(10, 10, 160, 100, 30);
                // The texture is drawn 180 square, taller than the 120 px cell, and this clip cuts
                // it to the rounded cup shape.
                c.Save(); c.ClipPath(cup, SKClipOperation.Intersect, true);
                DrawTexture(c, basket, 180, 180, new SKColor((byte)(col.R * 255), (byte)(col.G * 255), (byte)(col.B * 255)));
                c.Restore();
            });
        }
        s.Section("Pictures on a checker");
        var pics = new[] { "Metal/Fan", "Bomb/Light", "PowerUp/Bomb", "PowerUp/Large", "PowerUp/Small", "PowerUp/Gravity", "PowerUp/Shine", "Pieces/Star", "Pieces/Coin", "Balls/Shine" };
        foreach (var n in pics)
        {
            var tex = Tex(all, n);
            s.Item(150, 150, n, c => { Checker(c, 150, 150); DrawTexture(c, tex, 150, 150); });
        }
        return s;
    }

    static Sheet UiSheet(Dictionary<string, object> all)
    {
        var s = new Sheet { Title = "Interface: icons, faces, badges, effects, hint marks, logo" };
        s.Section("Icons on a tinted round button face (white glyphs, soft shadow)");
        var round = Tex(all, "UI/ButtonRound");
        var faceColors = new[] { Painter.Hex(0x4DA3FF), Painter.Hex(0x4CC26B), Painter.Hex(0xFFA63D), Painter.Hex(0xB36BFF) };
        int idx = 0;
        foreach (var n in UiArt.Icons.Keys)
        {
            var tex = Tex(all, n);
            // Cycles through the four face colours, so the fifth icon gets the first again. It is
            // picked while recording, which ties the colour to the icon's position in the list.
            var col = faceColors[idx++ % faceColors.Length];
            s.Item(120, 120, n, c => { DrawTexture(c, round, 120, 120, col); c.Save(); c.Translate(14, 10); DrawTexture(c, tex, 92, 92); c.Restore(); });
        }
        s.Section("Icons at 40 px, on dark and on light");
        foreach (var n in UiArt.Icons.Keys)
        {
            var tex = Tex(all, n);
            // Two 46 px halves, dark then light, with the same icon drawn on each to compare its
            // contrast.
            s.Item(92, 48, n.Replace("UI/", ""), c =>
            {
                using var dk = Painter.Fill(Painter.Hex(0x3A3350));
                c.DrawRoundRect(0, 0, 46, 48, 8, 8, dk);
                using var lt = Painter.Fill(Painter.Hex(0x9ECFFF));
                c.DrawRoundRect(46, 0, 46, 48, 8, 8, lt);
                DrawTexture(c, tex, 40, 40); c.Save(); c.Translate(49, 4); DrawTexture(c, tex, 40, 40); c.Restore();
            });
        }
        s.Section("Difficulty badges, faces (nine-slice, tinted), skin cover");
        for (int i = 1; i <= 3; i++) { var t = Tex(all, "UI/Difficulty" + i); s.Item(160, 80, "UI/Difficulty" + i, c => DrawTexture(c, t, 160, 80)); }
        // Each entry carries its own display size and tint; white shows the texture's painted
        // colours unchanged.
        foreach (var (n, w, h, col) in new[] { ("UI/Button", 192f, 96f, Painter.Hex(0x4CC26B)), ("UI/Cell", 110f, 110f, Painter.Rgb(255, 210, 70)), ("UI/Panel", 200f, 200f, SKColors.White), ("UI/CardOutline", 200f, 200f, Painter.Hex(0x745231)), ("UI/Selected", 140f, 140f, Painter.Hex(0xFFC933)), ("UI/SkinCover", 140f, 140f, Painter.Hex(0xFF9FB4)) })
        {
            var t = Tex(all, n);
            s.Item(w, h, n, c => DrawTexture(c, t, w, h, col));
        }
        s.Section("Effects and hint marks on dark");
        foreach (var n in new[] { "Effects/Star", "Effects/StarStreak", "Effects/Flash", "Effects/Spark", "Effects/Confetti1", "Effects/Confetti2", "Effects/Confetti3", "Effects/Confetti4", "Effects/Confetti5", "Effects/Confetti6", "Hint/Ring", "Hint/Dot", "Hint/ArrowHead" })
        {
            var t = Tex(all, n);
            // Streaks get a fixed 40 x 160 box. The others are 130 wide and keep their aspect, so
            // a 256 x 128 texture is 65 high; the float cast avoids integer division.
            float w = n.EndsWith("Streak") ? 40 : 130, h = n.EndsWith("Streak") ? 160 : 130 * t.Height / (float)t.Width;
            s.Item(w, h, n, c =>
            {
                using var dk = Painter.Fill(Painter.Hex(0x2F2B45));
                c.DrawRect(0, 0, w, h, dk);
                DrawTexture(c, t, w, h);
            });
        }
        s.Section("Tutorial pointer poses (plain and pressed) and the blink frames");
        foreach (var pose in new[] { "hand", "pickaxe", "shovel" })
            foreach (var suffix in new[] { "", "_pressed" })
            {
                // The empty suffix gives the plain pose, so the keys run "Tutorial/hand",
                // "Tutorial/hand_pressed" and so on.
                var t = Tex(all, "Tutorial/" + pose + suffix);
                s.Item(140, 140, "Tutorial/" + pose + suffix, c => { Checker(c, 140, 140); DrawTexture(c, t, 140, 140); });
            }
        for (int i = 0; i < 4; i++)
        {
            var t = Tex(all, "Eyes/" + i);
            s.Item(80, 80, "Eyes/" + i, c => { using var bg = Painter.Fill(Painter.Hex(0x7BD86B)); c.DrawRect(0, 0, 80, 80, bg); DrawTexture(c, t, 80, 80); });
        }
        s.Section("Title logo halves with their collision outlines (red) drawn over them");
        foreach (var half in new[] { LogoArt.Tov, LogoArt.Rel })
        {
            var t = Tex(all, "Logo/" + half.Key);
            float w = t.Width * 0.7f, h = t.Height * 0.7f;
            s.Item(w, h, "Logo/" + half.Key, c =>
            {
                DrawTexture(c, t, w, h);
                var size = LogoArt.WorldSize(half);
                // Maps outline points, centred on the origin with y up, to item pixels with the
                // origin at top left and y down. For a 4 x 2 world size shown at 280 x 140, (-2,
                // 1) lands on (0, 0) and (0, 0) on (140, 70).
                using var path = Painter.Polygon(LogoArt.Outline(half).Select(p => new SKPoint((p.X + size.X / 2) / size.X * w, (size.Y / 2 - p.Y) / size.Y * h)));
                using var st = Painter.Stroke(Painter.WithAlpha(SKColors.Red, 0.85f), 2);
                c.DrawPath(path, st);
            });
        }
        return s;
    }

    /// <summary>Writes every sound as a 16-bit WAV into the folder. Returns 0 on success.</summary>
    public static int RunAudio(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var clips = SoundBank.SynthAll();
            // Ordinal order keeps the listing the same whatever the machine's culture, so two runs
            // can be compared line by line.
            foreach (var clip in clips.Values.OrderBy(c => c.Name, StringComparer.Ordinal))
            {
                var file = Path.Combine(dir, clip.Name + ".wav");
                Wav.Write(file, clip);
                var (peak, rms) = SoundBank.Levels(clip);
                // Invariant formatting keeps a point as the decimal mark on every machine, which
                // matters to scripts that read these lines.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"gallery-audio {clip.Name} seconds={clip.Length:0.000} peak_dbfs={Db(peak):0.0} rms_dbfs={Db(rms):0.0} loop={SoundBank.IsLoop(clip.Name)}"));
            }
            Console.WriteLine($"gallery-audio clips={clips.Count} dir={dir}");
            return 0;
        }
        catch (Exception e)
        {
            Log.Error($"gallery-audio failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Converts a linear level to decibels relative to full scale: 1 gives 0 and 0.5 about -6. Zero
    /// has no finite logarithm, so it and anything below report -120.
    /// </summary>
    static double Db(float v) => v <= 0 ? -120 : 20 * Math.Log10(v);
}

/// <summary>16-bit PCM WAV writing.</summary>
public static class Wav
{
    public static void Write(string path, AudioClip clip)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        // Counts samples over all channels together, not frames, so n * 2 is the full data size in
        // bytes. An empty clip gives a 44-byte file that is only a header.
        int n = clip.Samples.Length;
        // The u8 literals write raw bytes, whereas a plain string would get a length prefix and
        // break the header. The size field omits its own first 8 bytes: 1000 samples give 2036 in
        // a 2044-byte file.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // BinaryWriter picks the field width from the argument's type, so the short casts are part
        // of the format: the chunk size and sample rate take 4 bytes, the format tag (1 for PCM)
        // and channel count 2.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.SampleRate);
        // Bytes per second, bytes per frame and bits per sample. Stereo at 44100 Hz gives 176400,
        // 4 and 16.
        w.Write(clip.SampleRate * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // Full scale 1.0 maps to 32767 and -1.0 to -32767. Clamping happens before the cast, so a
        // sample of 1.5 stays at 32767 instead of wrapping round to a negative value.
        foreach (float s in clip.Samples) w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
    }
}
