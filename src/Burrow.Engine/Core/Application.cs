namespace Burrow.Engine;

/// <summary>Process-wide facts and requests the game makes of the host.</summary>
public static class Application
{
    /// <summary>Frames per second the game asks for (the platform caps the loop at this).</summary>
    public static int TargetFrameRate { get; set; } = 60;
    /// <summary>Whether more than one finger is handled.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;
    /// <summary>Development build: admin panel and open stages. An explicit switch, never implied by Debug.</summary>
    public static bool IsDevelopmentBuild { get; set; }
    /// <summary>The game's version text (the program sets it from its build settings).</summary>
    public static string Version { get; set; } = "0.0.0";
    /// <summary>Folder with the files shipped beside the program (the packed database, fonts).</summary>
    public static string ContentPath { get; set; } = AppContext.BaseDirectory;
    /// <summary>Set when something asked the program to end.</summary>
    public static bool QuitRequested { get; private set; }
    /// <summary>The graphics interface in use, as a short name ("OpenGL 3.3", "none").</summary>
    public static string GraphicsDeviceName { get; set; } = "none";
    /// <summary>
    /// Quality level in force: 0 the high-end set (anti-aliasing, full lighting and effects), 1 the
    /// low-end set. The renderer reads it every frame, so a change shows on the next frame.
    /// </summary>
    public static int QualityLevel { get; set; }
    /// <summary>
    /// Real seconds the last frame took, as the platform measured them (0 when nothing measures, as
    /// in headless runs). Only the frame-rate governor reads it; the simulation never does.
    /// </summary>
    public static float MeasuredFrameSeconds { get; set; }

    public static void Quit() => QuitRequested = true;
    internal static void ResetQuit() => QuitRequested = false;
}

/// <summary>The window (or the headless screen) in pixels.</summary>
public static class Screen
{
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 1170;
    /// <summary>Physical pixels per logical pixel (high-DPI screens report more than 1).</summary>
    public static float DpiScale { get; set; } = 1f;
    /// <summary>Dots per inch as a phone would report it.</summary>
    public static float Dpi => 160f * DpiScale;
    public static float Aspect => Height == 0 ? 1f : (float)Width / Height;
    /// <summary>Raised by the platform after the window changed size.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width); height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width; Height = height;
        Resized?.Invoke();
    }
}
