using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Platform;

/// <summary>
/// The shipped font first, then fonts found on the system for characters it lacks (Chinese,
/// Japanese, Korean …), asked of fontconfig once per script. Characters no font has are shown, and
/// measured, as the shipped font's '?', with one log line per script. Both the measurer and the text
/// drawer go through here, so text lays out the same with and without a window.
/// </summary>
public sealed class FontStack : ITextMeasurer, ILineMeasurer
{
    readonly List<FontMetrics> faces = new();
    readonly Dictionary<int, int> faceOf = new();
    readonly HashSet<int> groupsTried = new();
    readonly Func<int, string?> findFont;

    public IReadOnlyList<FontMetrics> Faces => faces;
    public FontMetrics Primary => faces[0];
    /// <summary>Raised when a fallback face joins (the drawer makes its atlas).</summary>
    public event Action<FontMetrics>? FaceAdded;

    /// <param name="findFont">Path of an installed font for a character, or null; fontconfig by default.</param>
    public FontStack(FontMetrics primary, Func<int, string?>? findFont = null)
    {
        faces.Add(primary);
        this.findFont = findFont ?? FontConfigLookup;
    }

    /// <summary>The face that draws a character and the character it draws (the fallback '?' when none has it).</summary>
    public (int face, int codepoint) Resolve(int cp)
    {
        if (cp < 0x80 || faces[0].HasGlyph(cp)) return (0, cp);
        if (faceOf.TryGetValue(cp, out int f)) return f < 0 ? (0, FontMetrics.FallbackCodepoint) : (f, cp);
        f = -1;
        for (int i = 1; i < faces.Count; i++)
            if (faces[i].HasGlyph(cp)) { f = i; break; }
        if (f < 0 && groupsTried.Add(Group(cp))) f = AddFallbackFor(cp);
        faceOf[cp] = f;
        return f < 0 ? (0, FontMetrics.FallbackCodepoint) : (f, cp);
    }

    int AddFallbackFor(int cp)
    {
        string? path = null;
        try { path = findFont(cp); }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception) { path = null; }
        if (path != null && File.Exists(path) && faces.All(x => x.Path != path))
        {
            try
            {
                var m = FontMetrics.Load(path);
                if (m.HasGlyph(cp))
                {
                    faces.Add(m);
                    Log.Info($"font fallback for U+{cp:X4} and its script: {path}");
                    FaceAdded?.Invoke(m);
                    return faces.Count - 1;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
        }
        Log.Warning($"no installed font has U+{cp:X4} ({char.ConvertFromUtf32(cp)}): shown as '?' (for Chinese, Japanese or Korean text install a CJK font such as fonts-noto-cjk)");
        return -1;
    }

    /// <summary>Characters asked about together: the CJK ideographs and kana as one, Hangul as one, else blocks of 256.</summary>
    static int Group(int cp) => cp switch
    {
        >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF => -1,
        >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F => -2,
        _ => cp >> 8,
    };

    /// <summary>fontconfig's best font for one character, or null (no fontconfig, timeout, nothing found).</summary>
    static string? FontConfigLookup(int cp)
    {
        if (OperatingSystem.IsWindows()) return null;
        var psi = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(":charset=" + cp.ToString("x", CultureInfo.InvariantCulture));
        using var p = Process.Start(psi);
        if (p == null) return null;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
        var file = output.Result.Trim();
        return file.Length > 0 ? file : null;
    }

    static int NextCodepoint(string text, ref int i, int end)
    {
        int cp = text[i];
        if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            cp = char.ConvertToUtf32(text[i], text[++i]);
        return cp;
    }

    /// <summary>Advance of one character in pixels at a font size.</summary>
    public float Advance(int cp, float fontSize)
    {
        if (cp == '\t') return 4 * Advance(' ', fontSize);
        var (f, c) = Resolve(cp);
        var face = faces[f];
        return face.AdvanceUnits(c) * face.Scale(fontSize);
    }

    /// <summary>Width in pixels of text[start..end) on one line.</summary>
    public float LineWidth(string text, int start, int end, float fontSize)
    {
        float w = 0;
        for (int i = start; i < end; i++)
        {
            int cp = NextCodepoint(text, ref i, end);
            if (cp == '\r') continue;
            w += Advance(cp, fontSize);
        }
        return w;
    }

    /// <summary>Size in pixels of a text block; lines break at '\n'.</summary>
    public Vector2 Measure(string text, float fontSize) => FontMetrics.MeasureBlock(this, text, fontSize);
}
