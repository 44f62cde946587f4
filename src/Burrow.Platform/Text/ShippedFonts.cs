using Burrow.Engine;

namespace Burrow.Platform;

/// <summary>The fonts shipped beside the program under content/fonts.</summary>
public static class ShippedFonts
{
    public const string Regular = "DejaVuSans.ttf";
    public const string Bold = "DejaVuSans-Bold.ttf";

    public static string PathOf(string file) => Path.Combine(Application.ContentPath, "content", "fonts", file);

    /// <summary>Metrics of the regular face, or null (with a log line) when the file is missing or broken.</summary>
    public static FontMetrics? LoadRegularMetrics()
    {
        var path = PathOf(Regular);
        try { return FontMetrics.Load(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"font {path} unusable ({e.Message}); text is measured by estimate");
            return null;
        }
    }

    /// <summary>A measurer with the shipped font's metrics, or the estimating one when the font is missing.</summary>
    public static ITextMeasurer CreateMeasurer() =>
        LoadRegularMetrics() is { } m ? new FontTextMeasurer(m) : new EstimatingTextMeasurer();
}
