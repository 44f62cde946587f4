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
