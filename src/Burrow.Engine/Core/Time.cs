namespace Burrow.Engine;

/// <summary>
/// The clocks of the running scene. Game time advances by the frame's time (scaled); the fixed
/// step is exactly 1/60 s; real time is the wall clock the platform reports and never feeds the
/// simulation.
/// </summary>
public static class Time
{
    public const float FixedDeltaTime = 1f / 60f;

    /// <summary>Game seconds since start (scaled).</summary>
    public static float GameTime { get; internal set; }
    /// <summary>Game seconds of this frame (scaled; the fixed step inside fixed callbacks).</summary>
    public static float DeltaTime { get; internal set; }
    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real seconds since start, as reported by the platform.</summary>
    public static float RealTime { get; internal set; }
    /// <summary>Game time of the last fixed step.</summary>
    public static float FixedTime { get; internal set; }
    /// <summary>Fixed steps run so far.</summary>
    public static long FixedStepCount { get; internal set; }
    /// <summary>Number of the running frame (1 in the first); between frames, the last one's.</summary>
    public static long FrameCount { get; internal set; }
    /// <summary>True while fixed-step callbacks run.</summary>
    public static bool InFixedStep { get; internal set; }
    /// <summary>Scale of game time against real time (0 freezes play).</summary>
    public static float TimeScale { get; set; } = 1f;

    internal static void Reset()
    {
        GameTime = DeltaTime = UnscaledDeltaTime = RealTime = FixedTime = 0;
        FixedStepCount = FrameCount = 0;
        InFixedStep = false;
        TimeScale = 1f;
    }
}
