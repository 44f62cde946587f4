namespace Burrow.Platform;

/// <summary>Whether a window can be opened at all (raylib crashes in InitWindow when it cannot).</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run with --headless, or under xvfb-run";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
