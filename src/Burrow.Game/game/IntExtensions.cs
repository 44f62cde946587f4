using System.Globalization;

namespace Burrow.Game;

/// <summary>Time texts for counters.</summary>
public static class IntExtensions
{
    /// <summary>Longest span shown as a clock (74 hours less one second); longer ones show a date.</summary>
    public const int MaxClockSeconds = 266399;

    public static string PadTwo(this int i) =>
        i > 9 ? i.ToString(CultureInfo.InvariantCulture) : "0" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>hh:mm:ss (hours not wrapped at 24), or the local short date of now + the span when longer.</summary>
    public static string ToTimeLeft(this int secondsLeft) => ToTimeLeft(secondsLeft, DateTime.Now);

    public static string ToTimeLeft(this int secondsLeft, DateTime now)
    {
        if (secondsLeft > MaxClockSeconds)
            return now.AddSeconds(secondsLeft).ToString("d", CultureInfo.CurrentCulture);
        int h = secondsLeft / 3600, m = secondsLeft / 60 % 60, s = secondsLeft % 60;
        return $"{h.PadTwo()}:{m.PadTwo()}:{s.PadTwo()}";
    }
}
