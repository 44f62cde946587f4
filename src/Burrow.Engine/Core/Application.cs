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
    /// <summary>The game's version text.</summary>
    public static string Version { get; set; } = "1.0.0";
    /// <summary>Folder with the files shipped beside the program (the packed database, fonts).</summary>
    public static string ContentPath { get; set; } = AppContext.BaseDirectory;
    /// <summary>Set when something asked the program to end.</summary>
    public static bool QuitRequested { get; private set; }
    /// <summary>The graphics interface in use, as a short name ("OpenGL 3.3", "none").</summary>
    public static string GraphicsDeviceName { get; set; } = "none";
    /// <summary>Quality level index chosen by the frame-rate tuner.</summary>
    public static int QualityLevel { get; set; } = 1;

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
