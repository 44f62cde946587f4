using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Burrow.Engine;

namespace Burrow.Platform;

/// <summary>
/// Horizontal metrics of a TrueType font read straight from the file (no window needed), so text is
/// measured the same way with and without a window. The text drawer lays glyphs out with these
/// advances too. Sizes follow the drawer's rule: a font size is the pixel height from the highest
/// ascender to the lowest descender.
/// </summary>
public sealed class FontMetrics : ILineMeasurer
{
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LineSpacing = 1.15f;
    /// <summary>Drawn for characters the font lacks.</summary>
    public const int FallbackCodepoint = '?';

    readonly byte[] data;
    readonly int cmapSubtable;
    readonly int cmapFormat;
    readonly int hmtx;
    readonly int numberOfHMetrics;
    readonly Dictionary<int, float> advances = new();
    readonly Dictionary<int, int> glyphIndices = new();

    public string Path { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    /// <summary>Font units per pixel of font size (ascent − descent).</summary>
    public float UnitsPerPixelHeight => Ascent - Descent;

    FontMetrics(string path, byte[] data)
    {
        Path = path;
        this.data = data;
        int numTables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            string tag = Encoding.ASCII.GetString(data, rec, 4);
            int offset = (int)U32(rec + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font (missing head, hhea, hmtx or cmap)");
        UnitsPerEm = U16(head + 18);
        Ascent = I16(hhea + 4);
        Descent = I16(hhea + 6);
        numberOfHMetrics = U16(hhea + 34);
        if (Ascent - Descent <= 0 || numberOfHMetrics == 0) throw new InvalidDataException("font has no usable vertical metrics");

        // Prefer the full Unicode table (format 12), then the BMP one (format 4).
        int best = -1, bestFormat = 0, bestScore = 0;
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (score > bestScore) { best = sub; bestFormat = format; bestScore = score; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode character map");
        cmapSubtable = best;
        cmapFormat = bestFormat;
    }

    public static FontMetrics Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        try { return new FontMetrics(path, bytes); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException($"{path}: truncated font file"); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException($"{path}: truncated font file"); }
    }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    /// <summary>The font's glyph for a character, 0 when it has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (glyphIndices.TryGetValue(codepoint, out int g)) return g;
        g = 0;
        try { g = cmapFormat == 12 ? Lookup12(codepoint) : Lookup4(codepoint); }
        catch (ArgumentOutOfRangeException) { g = 0; }
        glyphIndices[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    int Lookup12(int cp)
    {
        uint groups = U32(cmapSubtable + 12);
        int lo = 0, hi = (int)groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = cmapSubtable + 16 + 12 * mid;
            uint start = U32(rec), end = U32(rec + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(rec + 8) + (uint)cp - start);
        }
        return 0;
    }

    int Lookup4(int cp)
    {
        if (cp > 0xFFFF) return 0;
        int segCount = U16(cmapSubtable + 6) / 2;
        int ends = cmapSubtable + 14;
        int starts = ends + 2 * segCount + 2;
        int deltas = starts + 2 * segCount;
        int ranges = deltas + 2 * segCount;
        int lo = 0, hi = segCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(ends + 2 * mid);
            int start = U16(starts + 2 * mid);
            if (cp > end) { lo = mid + 1; continue; }
            if (cp < start) { hi = mid - 1; continue; }
            int delta = I16(deltas + 2 * mid);
            int rangeAt = ranges + 2 * mid;
            int range = U16(rangeAt);
            if (range == 0) return (cp + delta) & 0xFFFF;
            int glyph = U16(rangeAt + range + 2 * (cp - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Advance of a character in font units (the fallback's when the font lacks it).</summary>
    public float AdvanceUnits(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out float a)) return a;
        if (codepoint == '\t') a = 4 * AdvanceUnits(' ');
        else
        {
            int g = GlyphIndex(codepoint);
            if (g == 0 && codepoint != FallbackCodepoint) a = AdvanceUnits(FallbackCodepoint);
            else
            {
                int m = Math.Min(g, numberOfHMetrics - 1);
                a = U16(hmtx + 4 * m);
            }
        }
        advances[codepoint] = a;
        return a;
    }

    public float Scale(float fontSize) => fontSize / UnitsPerPixelHeight;

    /// <summary>Width in pixels of text[start..end) on one line.</summary>
    public float LineWidth(string text, int start, int end, float fontSize)
    {
        float units = 0;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp == '\r') continue;
            units += AdvanceUnits(cp);
        }
        return units * Scale(fontSize);
    }

    /// <summary>Size in pixels of a text block; lines break at '\n'.</summary>
    public Vector2 Measure(string text, float fontSize) => MeasureBlock(this, text, fontSize);

    /// <summary>
    /// Size in pixels of a text block measured line by line with <paramref name="measurer"/>: the
    /// widest line across, the lines at <see cref="LineSpacing"/> down.
    /// </summary>
    internal static Vector2 MeasureBlock<T>(T measurer, string text, float fontSize) where T : ILineMeasurer
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return new Vector2(0, fontSize > 0 ? fontSize : 0);
        float width = 0;
        int lines = 1, start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            width = MathF.Max(width, measurer.LineWidth(text, start, i, fontSize));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(width, fontSize + (lines - 1) * fontSize * LineSpacing);
    }
}

/// <summary>Width in pixels of one line of text (start inclusive, end exclusive).</summary>
internal interface ILineMeasurer
{
    float LineWidth(string text, int start, int end, float fontSize);
}
