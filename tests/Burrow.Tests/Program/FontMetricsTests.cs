using Burrow.Platform;
using SkiaSharp;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>Text is measured from the shipped font file without a window; the figures must be the font's own.</summary>
public class FontMetricsTests
{
    static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    [Theory]
    [InlineData("Burrow")]
    [InlineData("Drag to dig · Esc back · F11 fullscreen")]
    [InlineData("Ünïcödé — “quotes” €5")]
    [InlineData("Привет, мир")]
    public void Advances_match_an_independent_reader(string text)
    {
        var m = FontMetrics.Load(FontPath);
        using var face = SKTypeface.FromFile(FontPath);
        // Our size is the ascender-to-descender height; Skia's is the em.
        float size = 40f;
        using var font = new SKFont(face, size * m.UnitsPerEm / m.UnitsPerPixelHeight) { Subpixel = true, Hinting = SKFontHinting.None, LinearMetrics = true };
        float skia = font.MeasureText(text);
        Assert.InRange(m.Measure(text, size).X, skia - 0.25f, skia + 0.25f);
    }

    [Fact]
    public void Lines_sizes_and_missing_characters()
    {
        var m = FontMetrics.Load(FontPath);
        var one = m.Measure("Burrow", 20f);
        Assert.Equal(20f, one.Y);
        Assert.Equal(one.X * 2, m.Measure("Burrow", 40f).X, 3);
        var two = m.Measure("Burrow\nBurrow and more", 20f);
        Assert.Equal(20f + 20f * FontMetrics.LineSpacing, two.Y, 3);
        Assert.Equal(m.Measure("Burrow and more", 20f).X, two.X, 3);
        Assert.True(m.Measure("iiii", 20f).X < m.Measure("WWWW", 20f).X);
        // A character the font lacks is drawn, and measured, as the fallback.
        Assert.False(m.HasGlyph(0x4E2D));
        Assert.Equal(m.Measure("?", 20f).X, m.Measure("中", 20f).X, 4);
        Assert.Equal(0f, m.Measure("", 20f).X);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, new byte[] { 0, 1, 0, 0, 0, 9, 1, 2, 3 });
            Assert.Throws<InvalidDataException>(() => FontMetrics.Load(path));
        }
        finally { File.Delete(path); }
    }
}

/// <summary>Characters the shipped font lacks come from a system font, asked for once per script.</summary>
public class FontStackTests
{
    static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    [Fact]
    public void Missing_characters_fall_back_once_per_script_and_measure_with_their_face()
    {
        var primary = FontMetrics.Load(Path.Combine(Dir, "DejaVuSans.ttf"));
        var asked = new List<int>();
        // Stand-in for fontconfig that always offers the bold face (which has no CJK or math letters either).
        var stack = new FontStack(primary, cp => { asked.Add(cp); return Path.Combine(Dir, "DejaVuSans-Bold.ttf"); });
        Assert.Equal((0, 'A'), stack.Resolve('A'));
        Assert.Empty(asked);

        // Neither face has these: one question for the whole CJK script, then the '?' without asking.
        Assert.Equal((0, FontMetrics.FallbackCodepoint), stack.Resolve(0x4E2D));
        Assert.Equal((0, FontMetrics.FallbackCodepoint), stack.Resolve(0x6587));
        Assert.Single(asked);
        Assert.Equal(stack.Measure("?", 30f).X, stack.Measure("中", 30f).X, 4);

        // A character only a found face has is measured with that face's advance.
        int plane = 0x1D400; // mathematical bold A: in neither face either
        Assert.Equal((0, FontMetrics.FallbackCodepoint), stack.Resolve(plane));
        Assert.Equal(2, asked.Count);
        Assert.Single(stack.Faces);
    }

    [Fact]
    public void A_found_face_serves_its_characters()
    {
        var bold = FontMetrics.Load(Path.Combine(Dir, "DejaVuSans-Bold.ttf"));
        var regular = FontMetrics.Load(Path.Combine(Dir, "DejaVuSans.ttf"));
        // The two shipped faces differ in coverage: one serves as the fallback for the other.
        (FontMetrics primary, FontMetrics fallback, int cp)? pick = null;
        for (int cp = 0x100; cp < 0x10000 && pick == null; cp++)
        {
            if (bold.HasGlyph(cp) && !regular.HasGlyph(cp)) pick = (regular, bold, cp);
            else if (regular.HasGlyph(cp) && !bold.HasGlyph(cp)) pick = (bold, regular, cp);
        }
        Assert.True(pick != null, "the two faces cover the same characters");
        var (p, f, only) = pick!.Value;
        var stack = new FontStack(p, _ => f.Path);
        Assert.Equal((1, only), stack.Resolve(only));
        string s = char.ConvertFromUtf32(only);
        Assert.Equal(f.Measure(s, 24f).X, stack.Measure(s, 24f).X, 4);
        Assert.Equal(2, stack.Faces.Count);
    }
}
