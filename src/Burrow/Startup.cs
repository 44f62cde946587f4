using System.Diagnostics;
using System.Globalization;
using Burrow.Engine;

namespace Burrow;

/// <summary>
/// The start-up: the game's pictures and sounds are painted and synthesized on worker threads while
/// the main thread opens the window, and the time from the process start to the first finished
/// frame is measured, with the share of each step.
/// </summary>
public static class Startup
{
    static Task<(double paintMs, double synthMs)>? content;
    static double contentWaitMs, firstFrameMs = -1;
    static readonly Stopwatch sinceMain = Stopwatch.StartNew();
    static double mainAtMs = -1, windowMs, sceneMs;

    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return sinceMain.Elapsed.TotalMilliseconds;
        }
    }

    /// <summary>Starts painting and synthesizing the game's content in the background.</summary>
    public static void BeginContent()
    {
        if (mainAtMs < 0) mainAtMs = SinceProcessStart() - sinceMain.Elapsed.TotalMilliseconds;
        content ??= Task.Run(() => Burrow.Game.GameContent.LoadAll(Resources.Shared));
    }

    /// <summary>Waits for the content (starting it first if nobody has).</summary>
    public static void WaitContent()
    {
        BeginContent();
        var t = Stopwatch.StartNew();
        content!.GetAwaiter().GetResult();
        contentWaitMs = t.Elapsed.TotalMilliseconds;
    }

    /// <summary>The window is open.</summary>
    public static void WindowOpened() => windowMs = Now();

    /// <summary>The scene is built, before its first frame.</summary>
    public static void SceneBuilt() => sceneMs = Now();

    /// <summary>
    /// The first frame is finished (drawn and shown, with a window), its update and drawing having
    /// taken these stopwatch ticks; later calls do nothing.
    /// </summary>
    public static void FirstFrameDone(long updateTicks, long renderTicks)
    {
        if (firstFrameMs >= 0) return;
        firstFrameMs = Now();
        firstUpdateMs = updateTicks * 1000.0 / Stopwatch.Frequency;
        firstRenderMs = renderTicks * 1000.0 / Stopwatch.Frequency;
    }

    static double firstUpdateMs, firstRenderMs;

    static double Now() => (mainAtMs < 0 ? 0 : mainAtMs) + sinceMain.Elapsed.TotalMilliseconds;

    /// <summary>The figures for --stats.</summary>
    public static string Line() => string.Create(CultureInfo.InvariantCulture,
        $"startup.first_frame_ms={firstFrameMs:0.0} window_ms={windowMs:0.0} content_wait_ms={contentWaitMs:0.0} scene_ms={sceneMs:0.0} first_update_ms={firstUpdateMs:0.0} first_render_ms={firstRenderMs:0.0} main_ms={Math.Max(0, mainAtMs):0.0}");
}
