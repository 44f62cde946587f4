/*
 * Computes a value between a start and an end from elapsed time, using pure functions with no
 * shared state or call order. Each curve turns t / d into a weight for b - a, so 0 gives a and 1
 * gives b, apart from rounding. The LinearTween overloads clamp t and EaseOutElastic returns an
 * end value outside the range, while the other curves extrapolate. d must be positive: in
 * LinearTween zero gives NaN (0 / 0), and a negative d makes Math.Clamp throw.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Easing curves in the (start, end, elapsed, duration) form: a is the value at the start, b at the
/// end, t the time elapsed and d the duration. t is not clamped unless stated.
/// </summary>
public static class KvLerp
{
    /// <summary>Straight line, elapsed time clamped to the duration.</summary>
    public static Vector3 LinearTween(Vector3 a, Vector3 b, float t, float d) =>
        a + (b - a) * (Math.Clamp(t, 0f, d) / d);

    /// <summary>Straight line on red, green and blue; the result's alpha is 0 (emission colours only).</summary>
    public static Color LinearTween(Color a, Color b, float t, float d)
    {
        float k = Math.Clamp(t, 0f, d) / d;
        return new Color(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, 0f);
    }

    public static float LinearTween(float a, float b, float t, float d) => a + (b - a) * (Math.Clamp(t, 0f, d) / d);

    public static float EaseInOut(float a, float b, float t, float d)
    {
        // u runs from 0 to 2, and the two parabolas meet at u = 1 on a + c / 2. From 0 to 10 with
        // d = 2, t = 1.5 gives u = 1.5 and 8.75.
        float c = b - a, u = t / (d / 2f);
        if (u < 1f) return a + c / 2f * u * u;
        return a - c / 2f * ((u - 1f) * (u - 3f) - 1f);
    }

    public static float EaseInQuad(float a, float b, float t, float d)
    {
        float s = t / d;
        return a + (b - a) * s * s;
    }

    public static float EaseOutQuad(float a, float b, float t, float d)
    {
        float s = t / d;
        return a - (b - a) * s * (s - 2f);
    }

    public static float EaseInCubic(float a, float b, float t, float d)
    {
        float s = t / d;
        return a + (b - a) * s * s * s;
    }

    public static float EaseOutCubic(float a, float b, float t, float d)
    {
        float s = t / d - 1f;
        return a + (b - a) * (s * s * s + 1f);
    }

    public static float EaseInOutCubic(float a, float b, float t, float d)
    {
        float c = b - a, u = t / (d / 2f);
        if (u < 1f) return a + c / 2f * u * u * u;
        // Shifts the second half to -1..0, so the cubic arrives at b with zero slope.
        u -= 2f;
        return a + c / 2f * (u * u * u + 2f);
    }

    public static float EaseInSine(float a, float b, float t, float d) =>
        a + (b - a) * (1f - MathF.Cos(t / d * MathF.PI / 2f));

    public static float EaseOutSine(float a, float b, float t, float d) =>
        a + (b - a) * MathF.Sin(t / d * MathF.PI / 2f);

    public static float EaseInOutSine(float a, float b, float t, float d) =>
        a - (b - a) / 2f * (MathF.Cos(MathF.PI * t / d) - 1f);

    /// <summary>
    /// Overshoots b before settling: the k term lifts the weight to about 1.1 near 58% of the
    /// duration.
    /// </summary>
    public static float EaseOutBack(float a, float b, float t, float d)
    {
        const float k = 1.70158f;
        float s = t / d - 1f;
        return a + (b - a) * (s * s * ((k + 1f) * s + k) + 1f);
    }

    public static float EaseOutElastic(float a, float b, float t, float d)
    {
        float s = t / d;
        if (s <= 0f) return a;
        // Needed for an exact finish, as the decaying sine is still about 0.0005 of b - a away at
        // s = 1.
        if (s >= 1f) return b;
        float p = d * 0.3f, q = p / 4f;
        return (b - a) * MathF.Pow(2f, -10f * s) * MathF.Sin((s * d - q) * (2f * MathF.PI) / p) + b;
    }

    public static float EaseOutBounce(float a, float b, float t, float d)
    {
        float s = t / d, k;
        // Four arcs of one parabola; subtracting each centre makes the weight dip to 0.75, 0.9375
        // and 0.984375 between touches of 1.
        if (s < 1f / 2.75f) k = 7.5625f * s * s;
        else if (s < 2f / 2.75f) { s -= 1.5f / 2.75f; k = 7.5625f * s * s + 0.75f; }
        else if (s < 2.5f / 2.75f) { s -= 2.25f / 2.75f; k = 7.5625f * s * s + 0.9375f; }
        else { s -= 2.625f / 2.75f; k = 7.5625f * s * s + 0.984375f; }
        return a + (b - a) * k;
    }
}
