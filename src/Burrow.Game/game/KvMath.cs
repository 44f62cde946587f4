namespace Burrow.Game;

/// <summary>Angle and interval helpers; angles in degrees.</summary>
public static class KvMath
{
    /// <summary>
    /// Direction of (dx, dy) in degrees in [0, 360), counter-clockwise from the right. With
    /// <paramref name="upIsZero"/> straight up is 0 and angles grow clockwise (the value can be negative).
    /// </summary>
    public static float GetAngle(float dx, float dy, bool upIsZero)
    {
        float angle;
        if (dx == 0f) angle = dy > 0f ? 90f : 270f;
        else
        {
            angle = MathF.Atan(dy / dx) * 180f / MathF.PI;
            if (dx < 0f) angle += 180f;
            else if (dy < 0f) angle += 360f;
        }
        return upIsZero ? 90f - angle : angle;
    }

    /// <summary>Where value sits between min and max, clamped to [0, 1]; 1 when the interval is empty.</summary>
    public static float ProgressInIntervall(float value, float min, float max)
    {
        if (min == max) return 1f;
        return Math.Clamp((value - min) / (max - min), 0f, 1f);
    }

    public static float Sin(float degrees) => MathF.Sin(degrees * MathF.PI / 180f);
    public static float Cos(float degrees) => MathF.Cos(degrees * MathF.PI / 180f);
}
