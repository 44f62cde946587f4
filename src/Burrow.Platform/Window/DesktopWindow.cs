using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Burrow.Engine;
using Raylib_cs;

namespace Burrow.Platform;

/// <summary>The window could not be opened.</summary>
public sealed class WindowException(string message) : Exception(message);

public sealed record WindowOptions(int Width, int Height, string Title = "Burrow");

/// <summary>
/// The desktop window: a resizable portrait window with a minimum size, high-DPI aware, F11 for
/// borderless fullscreen. It reads input into the scene, draws the scene and its overlay, saves
/// screenshots, and paces frames to the display's refresh rate by sleeping. The window's own
/// framebuffer has no multisampling: at quality 0 the board goes through an off-screen
/// multisampled target, so the quality can change on any frame without touching the window.
/// </summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;
    static string? glRenderer;

    static bool IsSoftwareRenderer(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase));

    readonly DesktopInput input = new();
    readonly MsaaTarget msaa;
    readonly Stopwatch clock = Stopwatch.StartNew();
    double nextFrameAt;
    bool closed;

    public SceneRenderer Renderer { get; }
    public OverlayRenderer Overlay { get; }
    /// <summary>Frames per second the window is paced at (the display's refresh, 60 when unknown).</summary>
    public int FrameRate { get; }
    /// <summary>Render-side time of the last frame in stopwatch ticks: drawing, submitting and presenting.</summary>
    public long LastRenderTicks { get; private set; }
    /// <summary>Managed memory the 3D pass of the last frame allocated (the board; the overlay not counted).</summary>
    public long LastBoardAllocatedBytes { get; private set; }

    DesktopWindow(SceneRenderer renderer, OverlayRenderer overlay, MsaaTarget msaa, int frameRate)
    {
        this.msaa = msaa;
        Renderer = renderer;
        Overlay = overlay;
        FrameRate = frameRate;
    }

    /// <summary>Opens the window; throws <see cref="WindowException"/> when that is impossible.</summary>
    public static DesktopWindow Open(WindowOptions o, FontStack? fonts)
    {
        if (!DisplayCheck.HasDisplay()) throw new WindowException(DisplayCheck.NoDisplayMessage);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        glRenderer = null;
        // The font's distance fields take longer than the window: make them meanwhile.
        if (fonts != null) FontAtlas.Prebuild(fonts.Primary);
        var opening = Stopwatch.StartNew();
        Raylib.InitWindow(o.Width, o.Height, o.Title);
        double initMs = opening.Elapsed.TotalMilliseconds;
        if (!Raylib.IsWindowReady())
            throw new WindowException($"could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}': run with --headless, or under xvfb-run");
        if (IsSoftwareRenderer(glRenderer)) Log.Info($"software renderer ({glRenderer}): the frame rate picks the quality unless --quality fixes it");
        // From here on only raylib's warnings and errors reach our log: its per-upload notes would
        // cost a managed string in every frame that re-sends a dug mesh.
        if (Log.MinLevel > LogLevel.Debug) Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        int rate = refresh is > 0 and <= 1000 ? refresh : 60;
        // Frames are paced by sleeping (see Pace): raylib's own limiter spins through the end of each frame.
        Raylib.SetTargetFPS(0);
        Application.GraphicsDeviceName = "OpenGL 3.3";
        SceneRenderer? renderer = null;
        try
        {
            renderer = new SceneRenderer();
            double shadersMs = opening.Elapsed.TotalMilliseconds - initMs;
            TextDrawer? font = null;
            if (fonts != null)
            {
                try { font = new TextDrawer(fonts); }
                catch (IOException e) { Log.Error($"font could not be loaded ({e.Message}); text is not drawn"); }
            }
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window opened in {opening.Elapsed.TotalMilliseconds:0} ms: display {initMs:0} ms, shaders {shadersMs:0} ms, font atlas {opening.Elapsed.TotalMilliseconds - initMs - shadersMs:0} ms"));
            var overlay = new OverlayRenderer(renderer.Cache, font);
            var w = new DesktopWindow(renderer, overlay, new MsaaTarget(), rate);
            w.SyncScreen();
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {rate} Hz, dpi scale {Screen.DpiScale:0.##}, anti-aliasing {(w.msaa.Samples > 0 ? w.msaa.Samples + "x" : "unavailable")}");
            return w;
        }
        catch
        {
            renderer?.Dispose();
            Raylib.CloseWindow();
            throw;
        }
    }

    /// <summary>The user closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Publishes the window size and DPI scale to the engine (fires Screen.Resized on change).</summary>
    public void SyncScreen()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        Screen.DpiScale = dpi.X > 0 ? dpi.X : 1f;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Reads this frame's keys and (unless a script drives them) pointers into the scene's input.</summary>
    public void PollInput(Scene scene, bool pointer)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        SyncScreen();
        input.Poll(scene.Input, pointer);
    }

    /// <summary>
    /// Draws a frame: the 3D pass, then the overlay. With a screenshot path, the finished frame is saved
    /// as PNG before it is shown; returns false when that failed.
    /// </summary>
    public bool Render(Scene scene, IReadOnlyList<UIDrawCommand> overlay, string? screenshotPath = null)
    {
        long start = Stopwatch.GetTimestamp();
        bool ok = true;
        int quality = Application.QualityLevel;
        Raylib.BeginDrawing();
        bool offscreen = quality == 0 && msaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Renderer.Render(scene, quality);
        if (offscreen) msaa.End();
        LastBoardAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Overlay.Draw(overlay);
        if (screenshotPath != null) ok = SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        LastRenderTicks = Stopwatch.GetTimestamp() - start;
        return ok;
    }

    static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot folder for {full} could not be made: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"screenshot saved to {full}");
        else Log.Error($"screenshot could not be written to {full}");
        return ok;
    }

    /// <summary>Seconds since the last call (the real frame time).</summary>
    public float MeasureFrameSeconds()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrameStart);
        lastFrameStart = now;
        return dt;
    }

    double lastFrameStart;

    /// <summary>Sleeps until the next frame is due. Never spins: a late frame simply starts at once.</summary>
    public void Pace()
    {
        double period = 1.0 / FrameRate;
        double now = clock.Elapsed.TotalSeconds;
        nextFrameAt += period;
        if (nextFrameAt < now - period) nextFrameAt = now; // fell behind: start afresh rather than rush
        double wait = nextFrameAt - now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000.0 - 0.5)));
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Overlay.Dispose();
        msaa.Dispose();
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { return; }
        const string rendererTag = "> Renderer:";
        int at = message.IndexOf(rendererTag, StringComparison.Ordinal);
        if (at >= 0) glRenderer = message[(at + rendererTag.Length)..].Trim();
        var ours = (TraceLogLevel)level switch
        {
            // Tall accented capitals overshoot the glyph box; harmless for a distance-field atlas.
            TraceLogLevel.Warning when message.Contains("is bigger than expected font size", StringComparison.Ordinal) => LogLevel.Debug,
            TraceLogLevel.Info when message.Contains("> Renderer:", StringComparison.Ordinal) => LogLevel.Info,
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Debug,
        };
        Log.Write(ours, "raylib: " + message);
    }
}
