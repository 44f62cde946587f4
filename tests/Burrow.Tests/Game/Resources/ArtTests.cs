/*
 * Checks the procedurally painted pictures by reading their pixels: that painting is repeatable,
 * that the names resolve through the resource store, and that skins, sand, tiling surfaces, logos
 * and the sphere map have the properties the renderer relies on. Most tests paint through Tex,
 * which goes straight to GameArt, while the lookup tests register the art in a fresh resource
 * store so that nothing cached elsewhere can help them. Pixels are read as four bytes each, red,
 * green, blue and alpha, in rows from the top. Log messages raised during a test are gathered in
 * lines for the test on missing names.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using SkiaSharp;
using Xunit;
using EngineResources = Burrow.Engine.Resources;

namespace Burrow.Tests.Game.Art;

public sealed class ArtTests : IDisposable
{
    /// <summary>
    /// Filled by OnLog, which takes a lock because the log event is static and may be raised from
    /// other threads while a test is running.
    /// </summary>
    readonly List<(LogLevel level, string text)> lines = [];

    /// <summary>
    /// xUnit creates one instance per test case, so Dispose has to unsubscribe; otherwise the
    /// static event would keep each finished instance alive and go on filling its list.
    /// </summary>
    public ArtTests() => Log.Written += OnLog;
    public void Dispose() => Log.Written -= OnLog;
    void OnLog(LogLevel l, string s) { lock (lines) lines.Add((l, s)); }

    /// <summary>
    /// Fails with the picture's name, where a null texture would only surface later as a null
    /// reference.
    /// </summary>
    static Texture Tex(string name) => GameArt.TextureOf(GameArt.Paint(name)) ?? throw new Xunit.Sdk.XunitException($"{name} did not paint");

    [Fact]
    public void PaintingIsDeterministicAcrossRunsAndAcrossCores()
    {
        // Everything painted in parallel equals everything painted one by one, byte for byte.
        var parallel = GameArt.PaintAllValues();
        // The counts are compared first so that a surplus entry is caught too; the loop over Names
        // alone would only find missing ones.
        Assert.Equal(GameArt.Names.Count, parallel.Count);
        foreach (var name in GameArt.Names)
        {
            var a = GameArt.TextureOf(parallel[name])!;
            var b = Tex(name);
            Assert.Equal(a.Width, b.Width);
            Assert.Equal(a.Height, b.Height);
            Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"{name} differs between two paintings");
        }
    }

    // The names the game loads, spelled as the content inventory lists them.
    public static TheoryData<string> RequiredPictures => new()
    {
        "Skins/Ball", "Skins/Cat", "Skins/Fox", "Skins/GrumpyCat", "Skins/MrGreen", "Skins/Panda", "Skins/Pig", "Skins/Pumpkin",
        "Skins/Sheep", "Skins/Skull", "Skins/BasketBall", "Skins/TennisBall", "Skins/GolfBall", "Skins/SoccerBall", "Skins/GoldBall", "Skins/PumpkinBall",
        "Illustrations/EasterEgg", "Illustrations/WellDone",
        "Sand/desert", "Sand/meadow", "Sand/snow", "Sand/clay", "Sand/dune", "Sand/night",
        "Stage/desert", "Stage/meadow", "Stage/snow", "Stage/clay", "Stage/dune", "Stage/night",
    };

    [Theory]
    [MemberData(nameof(RequiredPictures))]
    public void EveryRequiredPictureResolvesAsTextureAndAsSprite(string name)
    {
        var res = new EngineResources();
        GameArt.Register(res);
        var t = res.Load<Texture>(name);
        Assert.NotNull(t);
        Assert.True(t!.Width >= 64 && t.Height >= 64);
        // Alpha is every fourth byte, at index 3, 7, 11 and so on; one value above zero is enough
        // to prove the picture is not blank.
        Assert.Contains(t.Pixels.Where((_, i) => i % 4 == 3), a => a > 0);
        var s = res.Load<Sprite>(name);
        Assert.NotNull(s);
        // The sprite must wrap the very texture loaded above, and a second load must return the
        // same sprite, so repeated lookups don't multiply pictures in memory.
        Assert.Same(t, s!.Texture);
        Assert.Same(s, res.Load<Sprite>(name));
    }

    /// <summary>
    /// A skin is two maps of equal size: a grey body that takes the ball colour, and a feature
    /// layer laid over it. Equal sizes let both be read with the same coordinates.
    /// </summary>
    [Theory]
    [InlineData("Ball")] [InlineData("Cat")] [InlineData("Fox")] [InlineData("GrumpyCat")]
    [InlineData("MrGreen")] [InlineData("Panda")] [InlineData("Pig")] [InlineData("Pumpkin")]
    [InlineData("Sheep")] [InlineData("Skull")] [InlineData("BasketBall")] [InlineData("TennisBall")]
    [InlineData("GolfBall")] [InlineData("SoccerBall")] [InlineData("GoldBall")] [InlineData("PumpkinBall")]
    public void EverySkinHasANearWhiteBodyAndAFeatureMap(string skin)
    {
        var body = Tex(GameArt.BallBody(skin));
        var feat = Tex(GameArt.BallFeatures(skin));
        // Twice as wide as high, the shape of a map with the full turn across and pole to pole
        // down.
        Assert.Equal(2 * body.Height, body.Width);
        // The body is tinted by the ball colour: bright and grey.
        double lum = 0;
        for (int i = 0; i < body.Pixels.Length; i += 4)
        {
            // Equal red, green and blue keep the body free of any hue of its own, which would
            // shift the ball colour.
            Assert.Equal(body.Pixels[i], body.Pixels[i + 1]);
            Assert.Equal(body.Pixels[i], body.Pixels[i + 2]);
            lum += body.Pixels[i];
        }
        // The sum divided by the pixel count and by 255 is the mean brightness; 0.75 equals a mean
        // grey value of about 191.
        Assert.True(lum / (body.Pixels.Length / 4) / 255 > 0.75, $"{skin} body is too dark to tint");
        Assert.Equal(body.Width, feat.Width);
        Assert.Equal(body.Height, feat.Height);
    }

    [Fact]
    public void SkinsDifferFromEachOther()
    {
        var previews = BallArt.Skins.Select(s => Tex("Skins/" + s)).ToArray();
        for (int i = 0; i < previews.Length; i++)
            for (int j = i + 1; j < previews.Length; j++)
                Assert.True(MeanAbsDiff(previews[i], previews[j]) > 4, $"{BallArt.Skins[i]} and {BallArt.Skins[j]} look alike");
    }

    /// <summary>
    /// Expects two textures of the same size, since the loop runs over the length of a. Bytes widen
    /// to int before the subtraction, so 10 - 20 gives -10 and not a wrapped value.
    /// </summary>
    static double MeanAbsDiff(Texture a, Texture b)
    {
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (double)a.Pixels.Length;
    }

    [Fact]
    public void MissingNamesAreLoggedAndGiveNull()
    {
        var res = new EngineResources();
        GameArt.Register(res);
        Assert.Null(res.Load<Texture>("Skins/Dragon"));
        Assert.Null(res.Load<Sprite>("Skins/Dragon"));
        // Two loads of the missing name, as texture and as sprite, may leave only one warning
        // between them.
        Assert.Single(lines, l => l.level == LogLevel.Warning && l.text.Contains("Skins/Dragon"));
        Assert.Null(GameArt.Paint("Nothing/here"));
        Assert.Contains(lines, l => l.text.Contains("Nothing/here"));
        // A name of another kind is not handed out as a picture.
        res.Add("clip", new AudioClip("clip", new float[4], 1, 44100));
        Assert.Null(res.Load<Texture>("clip"));
    }

    [Fact]
    public void NewThemeNamesGetTheirOwnSeededLook()
    {
        var res = new EngineResources();
        // Mixes a new theme, one that already has its own art and an empty name; the empty one
        // must not create the entry "Sand/".
        GameArt.RegisterThemes(res, ["lagoon", "desert", ""]);
        var lagoon = res.Load<Texture>("Sand/lagoon");
        Assert.NotNull(lagoon);
        Assert.NotNull(res.Load<Texture>("Stage/lagoon"));
        Assert.True(MeanAbsDiff(lagoon!, Tex("Sand/desert")) > 1);
        // The look depends on the theme name alone: painting under the picture name "x" yields the
        // same bytes as the registered texture.
        Assert.Equal(lagoon!.Pixels, SandArt.Paint("x", "lagoon").Pixels);
        Assert.False(res.Contains("Sand/"));
    }

    /// <summary>
    /// The two flags say in which directions a picture has to wrap. "Wall/Stone" repeats only
    /// across u, so its top and bottom rows may differ.
    /// </summary>
    public static TheoryData<string, bool, bool> Tiling => new()
    {
        { "Sand/desert", true, true }, { "Sand/meadow", true, true }, { "Sand/snow", true, true },
        { "Sand/clay", true, true }, { "Sand/dune", true, true }, { "Sand/night", true, true },
        { "Wood/Plank", true, true }, { "Wood/BoxFace", true, true }, { "Stone/Block", true, true },
        { "Wall/Stone", true, false }, { "Metal/Steel", true, true }, { "Basket/Body", true, true },
    };

    /// <summary>Across the wrap the step between neighbours is no bigger than inside the picture.</summary>
    [Theory]
    [MemberData(nameof(Tiling))]
    public void TilingTexturesAreSeamless(string name, bool inU, bool inV)
    {
        var t = Tex(name);
        Assert.Equal(TextureWrap.Repeat, t.Wrap);
        // Sums the red, green and blue differences of two pixels and leaves alpha out. The
        // coordinates must lie inside the picture.
        double Step(int x0, int y0, int x1, int y1)
        {
            int i = (y0 * t.Width + x0) * 4, j = (y1 * t.Width + x1) * 4;
            return Math.Abs(t.Pixels[i] - t.Pixels[j]) + Math.Abs(t.Pixels[i + 1] - t.Pixels[j + 1]) + Math.Abs(t.Pixels[i + 2] - t.Pixels[j + 2]);
        }
        // The seam must be no rougher than the roughest column (row) boundary inside the picture.
        if (inU)
        {
            double seam = 0, worst = 0;
            // The last column is compared with the first, as they become neighbours when the
            // texture repeats. Summing over the full height keeps a single noisy pixel from
            // deciding the result.
            for (int y = 0; y < t.Height; y++) seam += Step(t.Width - 1, y, 0, y);
            for (int x = 1; x < t.Width; x++)
            {
                double col = 0;
                for (int y = 0; y < t.Height; y++) col += Step(x - 1, y, x, y);
                worst = Math.Max(worst, col);
            }
            // The extra 10% tolerates a seam slightly rougher than the worst inner boundary.
            // Dividing by the height only makes the message readable as a mean step per pixel.
            Assert.True(seam <= worst * 1.1, $"{name} has a seam across u: {seam / t.Height:0.0} vs worst inside {worst / t.Height:0.0}");
        }
        if (inV)
        {
            double seam = 0, worst = 0;
            for (int x = 0; x < t.Width; x++) seam += Step(x, t.Height - 1, x, 0);
            for (int y = 1; y < t.Height; y++)
            {
                double row = 0;
                for (int x = 0; x < t.Width; x++) row += Step(x, y - 1, x, y);
                worst = Math.Max(worst, row);
            }
            Assert.True(seam <= worst * 1.1, $"{name} has a seam across v: {seam / t.Width:0.0} vs worst inside {worst / t.Width:0.0}");
        }
    }

    [Theory]
    [InlineData("desert")] [InlineData("meadow")] [InlineData("snow")] [InlineData("clay")] [InlineData("dune")] [InlineData("night")]
    public void SandIsLightAndNeutralSoTheThemeColourSetsTheHue(string theme)
    {
        var t = Tex("Sand/" + theme);
        double lum = 0, chroma = 0;
        int n = t.Pixels.Length / 4;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            int r = t.Pixels[i], g = t.Pixels[i + 1], b = t.Pixels[i + 2];
            lum += (0.299 * r + 0.587 * g + 0.114 * b) / 255;
            // Chroma is the spread between the strongest and the weakest channel: (250, 230, 200)
            // gives 50 / 255 = 0.196, twice the mean allowed below.
            chroma += (Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b))) / 255.0;
            Assert.Equal(255, t.Pixels[i + 3]);
        }
        Assert.True(lum / n > 0.8, $"mean brightness {lum / n:0.00}");
        Assert.True(chroma / n < 0.1, $"mean chroma {chroma / n:0.00}");
    }

    [Fact]
    public void PaintedPixelsComeOutStraightAlphaRowsFromTheTop()
    {
        var t = Painter.Paint("probe", 8, 8, c =>
        {
            // Half transparency tells the two alpha forms apart: premultiplied, the red of 200
            // would come out near 100. The ranges allow for rounding on the way back to straight
            // alpha.
            using var p = new SKPaint { Color = new SKColor(200, 100, 50, 128) };
            c.DrawRect(0, 0, 8, 2, p);
        });
        var top = t.GetPixel(3, 0);
        Assert.InRange(top.R * 255, 198, 202);
        Assert.InRange(top.G * 255, 98, 102);
        Assert.InRange(top.B * 255, 48, 52);
        Assert.InRange(top.A * 255, 127, 129);
        // The rectangle covers only the first two rows, so an empty row 7 shows that row 0 is the
        // top.
        Assert.Equal(0, t.GetPixel(3, 7).A);
    }

    [Theory]
    [InlineData("tov")]
    [InlineData("rel")]
    public void LogoOutlineMatchesTheDrawnPlate(string key)
    {
        var half = LogoArt.Get(key);
        var t = Tex("Logo/" + key);
        var size = LogoArt.WorldSize(half);
        // Picture width over world width must give the scale that Alpha uses below to turn outline
        // points into pixels.
        Assert.Equal(LogoArt.PixelsPerUnit, t.Width / size.X, 0.1);
        var outline = LogoArt.Outline(half);
        Assert.True(outline.Length >= 8);
        var centre = outline.Aggregate(Vector2.Zero, (a, b) => a + b) / outline.Length;
        float Alpha(Vector2 p)
        {
            // Outline points are centred on the logo with y upwards, while pixels start at the top
            // left with y downwards; (0, 0) lands in the middle of the picture. The clamp below
            // catches points nudged past the border.
            int x = (int)((p.X + size.X / 2) * LogoArt.PixelsPerUnit), y = (int)((size.Y / 2 - p.Y) * LogoArt.PixelsPerUnit);
            return t.GetPixel(Math.Clamp(x, 0, t.Width - 1), Math.Clamp(y, 0, t.Height - 1)).A;
        }
        for (int i = 0; i < outline.Length; i++)
        {
            // Midpoints of each edge, nudged in and out by a quarter unit.
            var mid = (outline[i] + outline[(i + 1) % outline.Length]) / 2;
            // The nudge runs along the line from the mean of the corners, not along the edge's
            // normal, so it relies on that line leaving the shape at the edge.
            var dir = Vector2.Normalize(mid - centre);
            Assert.True(Alpha(mid - dir * 0.25f) > 0.95f, $"inside the outline near {mid} is not the plate");
            Assert.True(Alpha(mid + dir * 0.25f) < 0.5f, $"outside the outline near {mid} is still solid");
        }
    }

    [Fact]
    public void SphereMapLayoutRoundTripsAndFacesTheCamera()
    {
        // The direction towards negative z, where the camera stands, must fall on the centre of
        // the map.
        var front = SphereMap.UV(new Vector3(0, 0, -1));
        Assert.Equal(0.5f, front.X, 3);
        Assert.Equal(0.5f, front.Y, 3);
        // At the pole any u describes the same point, so only v is checked.
        Assert.Equal(1f, SphereMap.UV(new Vector3(0, 1, 0)).Y, 3);
        // The samples stay off the poles and off the wrap at u = 0 and 1, where one direction has
        // several valid coordinates.
        foreach (var (u, v) in new[] { (0.1f, 0.3f), (0.5f, 0.5f), (0.9f, 0.8f), (0.3f, 0.05f) })
        {
            var back = SphereMap.UV(SphereMap.Direction(u, v));
            Assert.Equal(u, back.X, 3);
            Assert.Equal(v, back.Y, 3);
        }
        // The cat's face sits on the front: its feature map has ink round the middle and none at the back.
        var feat = Tex(GameArt.BallFeatures("Cat"));
        float FrontAlpha(int dx, int dy) => feat.GetPixel(feat.Width / 2 + dx, feat.Height / 2 + dy).A;
        // The second argument of Range is a count, so dx runs from -60 to 59, on a row 10 pixels
        // above the middle.
        Assert.Contains(Enumerable.Range(-60, 120), dx => FrontAlpha(dx, -10) > 0.5f);
        // Column 2 lies next to the wrap, which is the back of the ball.
        Assert.Equal(0, feat.GetPixel(2, feat.Height / 2).A);
    }

    [Fact]
    public void FuseCordIsClampedWithABurntLastColumn()
    {
        var t = Tex("Bomb/Cord");
        Assert.Equal(TextureWrap.Clamp, t.Wrap);
        // With clamping, reads past the end repeat the last column, so it must be fully
        // transparent or the cord would smear on beyond its end.
        for (int y = 0; y < t.Height; y++) Assert.Equal(0, t.GetPixel(t.Width - 1, y).A);
        Assert.True(t.GetPixel(t.Width / 2, t.Height / 2).A > 0.9f);
    }
}
