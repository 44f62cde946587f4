/*
 * Pins the easing, angle, interval, random and time-text helpers to numbers that can be worked out
 * by hand, so a changed formula, clamp or integer width shows up as a wrong value. The tests call
 * static helpers directly and need no scene. Only the random test touches shared state, the static
 * KvRandom.seed, which it sets before drawing and leaves at 1.
 */
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Helpers;

public class KvHelperTests
{
    [Fact]
    public void EasingCurvesHitTheirKnownValues()
    {
        // Arguments are start, target, elapsed time and duration: half way, the cubic ease-out
        // gives 1 - 0.5³ = 0.875 of 10.
        Assert.Equal(8.75f, KvLerp.EaseOutCubic(0, 10, 1, 2), 4);
        Assert.Equal(5f, KvLerp.EaseInOutCubic(0, 10, 1, 2), 4);
        Assert.Equal(1f, KvLerp.EaseOutBounce(0, 1, 1, 1), 4);
        // A quarter of the way gives 2 · 0.25² = 0.125 of the range; three quarters mirrors it as
        // 1 - 0.125.
        Assert.Equal(1.25f, KvLerp.EaseInOut(0, 10, 0.5f, 2), 4);
        Assert.Equal(8.75f, KvLerp.EaseInOut(0, 10, 1.5f, 2), 4);
        Assert.Equal(7.5f, KvLerp.EaseOutQuad(0, 10, 1, 2), 4);
        Assert.Equal(1.25f, KvLerp.EaseInCubic(0, 10, 1, 2), 4);
        // Every curve ends exactly on its target.
        foreach (var f in new Func<float, float, float, float, float>[] { KvLerp.EaseInOut, KvLerp.EaseOutQuad, KvLerp.EaseInCubic, KvLerp.EaseOutCubic, KvLerp.EaseInOutCubic, KvLerp.EaseOutBounce })
            Assert.Equal(-3f, f(4, -3, 0.7f, 0.7f), 4);
    }

    [Fact]
    public void LinearTweenClampsAndZeroesColourAlpha()
    {
        var v = KvLerp.LinearTween(new System.Numerics.Vector3(0, 0, 0), new System.Numerics.Vector3(10, 20, 30), 5, 2);
        Assert.Equal(new System.Numerics.Vector3(10, 20, 30), v);
        var c = KvLerp.LinearTween(new Burrow.Engine.Color(0, 0, 0, 1), new Burrow.Engine.Color(1, 0.5f, 0, 1), 1, 2);
        Assert.Equal(new Burrow.Engine.Color(0.5f, 0.25f, 0, 0), c);
    }

    /// <summary>
    /// Without upIsZero, degrees run counterclockwise from the right within 0 to 360, and a zero
    /// vector gives 270. With it they run clockwise from up and keep their sign, so up-left is -45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, 270f)]
    [InlineData(0f, 1f, false, 90f)]
    [InlineData(-1f, -1f, false, 225f)]
    [InlineData(1f, -1f, false, 315f)]
    [InlineData(1f, 1f, false, 45f)]
    [InlineData(-1f, 1f, false, 135f)]
    [InlineData(0f, 1f, true, 0f)]
    [InlineData(1f, 0f, true, 90f)]
    [InlineData(-1f, 1f, true, -45f)]
    public void GetAngle(float dx, float dy, bool upIsZero, float expected) =>
        Assert.Equal(expected, KvMath.GetAngle(dx, dy, upIsZero), 3);

    /// <summary>
    /// An interval of no width counts as complete, which avoids dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2f, 1f)]
    [InlineData(7f, 2f, 4f, 1f)]
    [InlineData(3f, 2f, 4f, 0.5f)]
    [InlineData(1f, 2f, 4f, 0f)]
    public void ProgressInIntervall(float v, float min, float max, float expected) =>
        Assert.Equal(expected, KvMath.ProgressInIntervall(v, min, max), 5);

    [Fact]
    public void RandomSequenceFromStartAndSeeding()
    {
        KvRandom.seed = 1;
        Assert.Equal(16807.0 / 2147483648.0, KvRandom.Value(1), 9);
        // The second draw wraps at 2^32 before the remainder: 16807² = 282475249 fits; the third does not.
        Assert.Equal(282475249u, KvRandom.Generate());
        // The product 4747561509943 wraps to 1622647863; 64-bit arithmetic would give 1622650073,
        // a different sequence.
        uint expected = unchecked(282475249u * 16807u) % 2147483647u;
        Assert.Equal(expected, KvRandom.Generate());
        Assert.NotEqual((uint)(282475249UL * 16807UL % 2147483647UL), expected);

        KvRandom.SetSeed(0u);
        Assert.Equal(16807u, KvRandom.seed); // 0 becomes 1, then one draw is discarded
        // A negative seed is reinterpreted as unsigned, so -1 becomes uint.MaxValue before the
        // discarded draw.
        KvRandom.SetSeed(-1);
        Assert.Equal(unchecked(uint.MaxValue * 16807u) % 2147483647u, KvRandom.seed);
        KvRandom.seed = 1;
    }

    [Theory]
    [InlineData(266399, "73:59:59")]
    [InlineData(59, "00:00:59")]
    [InlineData(90061, "25:01:01")]
    [InlineData(0, "00:00:00")]
    public void ToTimeLeftAsClock(int seconds, string expected) => Assert.Equal(expected, seconds.ToTimeLeft());

    [Fact]
    public void ToTimeLeftBeyondClockGivesDate()
    {
        // 266400 seconds is 74 hours, the first value past the clock format.
        var now = new DateTime(2026, 12, 23, 10, 0, 0);
        Assert.Equal(now.AddSeconds(266400).ToString("d", System.Globalization.CultureInfo.CurrentCulture), 266400.ToTimeLeft(now));
        Assert.Equal("09", 9.PadTwo());
        Assert.Equal("10", 10.PadTwo());
    }
}
