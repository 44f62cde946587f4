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

    /// <summary>The shipped font with system fallbacks, or null (logged) when the shipped font is unusable.</summary>
    public static FontStack? CreateStack() => LoadRegularMetrics() is { } m ? new FontStack(m) : null;

    /// <summary>A measurer for a stack, or the estimating one when there is no font.</summary>
    public static ITextMeasurer MeasurerFor(FontStack? stack) => stack != null ? stack : new EstimatingTextMeasurer();
}
