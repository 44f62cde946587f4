using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Render;

public sealed class SpotLightTests
{
    static Light Spot(float inner, float outer, float range)
    {
        var l = new SceneObject(new Scene(), "Spot").AddComponent<Light>();
        l.Kind = LightKind.Spot;
        l.InnerSpotAngle = inner;
        l.SpotAngle = outer;
        l.Range = range;
        return l;
    }

    /// <summary>A point at <paramref name="degrees"/> off the axis (+z), <paramref name="distance"/> from the light.</summary>
    static Vector3 At(float degrees, float distance)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * distance;
    }

    [Theory]
    [InlineData(12f, 50f, 400f)]
    [InlineData(0f, 50f, 400f)]   // no inner cone: only the axis gets the whole light
    [InlineData(40f, 40f, 100f)]  // inner as wide as outer: a hard rim, still no division by zero
    [InlineData(60f, 30f, 100f)]  // inner wider than outer is taken as the outer
    public void Points_in_the_cone_are_lit_and_the_light_only_falls_off_outward(float inner, float outer, float range)
    {
        var l = Spot(inner, outer, range);
        Assert.Equal(1f, l.Attenuation(At(0f, 1e-3f * range)), 3);
        Assert.Equal(0f, l.Attenuation(At(outer / 2f + 1f, range / 4f)));
        Assert.Equal(0f, l.Attenuation(At(0f, range * 1.01f)));
        Assert.Equal(0f, l.Attenuation(new Vector3(0f, 0f, -range / 4f)));
        Assert.True(l.Attenuation(At(outer / 4f, range / 4f)) > l.Attenuation(At(outer / 2f + 1f, range / 4f)));

        // Outward from the axis and away from the light, never brighter, and never a jump.
        float prev = 2f;
        for (float deg = 0f; deg <= outer / 2f + 5f; deg += 0.25f)
        {
            float v = l.Attenuation(At(deg, range / 4f));
            Assert.InRange(v, 0f, 1f);
            Assert.True(v <= prev + 1e-6f, $"brighter at {deg}° ({v} after {prev})");
            if (inner < outer) Assert.True(prev > 1.5f || prev - v < 0.1f, $"jump at {deg}°");
            prev = v;
        }
        prev = 2f;
        for (float d = 1f; d <= range * 1.1f; d += range / 200f)
        {
            float v = l.Attenuation(At(0f, d));
            Assert.True(v <= prev + 1e-6f, $"brighter at {d} ({v} after {prev})");
            prev = v;
        }
    }

    [Fact]
    public void The_cone_turns_and_moves_with_its_object()
    {
        var l = Spot(10f, 50f, 4000f);
        var parent = new SceneObject(l.Scene, "Camera");
        l.Transform.SetParent(parent.Transform, worldPositionStays: false);
        parent.Transform.Position = new Vector3(20f, 60f, -90f);
        Assert.Equal(1f, l.Attenuation(new Vector3(20f, 60f, 0f)), 2);
        Assert.Equal(0f, l.Attenuation(new Vector3(20f, 0f, 0f)));
        // Turned to look along −x, the pool goes with it.
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        Assert.Equal(1f, l.Attenuation(new Vector3(-10f, 60f, -90f)), 2);
        Assert.Equal(0f, l.Attenuation(new Vector3(20f, 60f, 0f)));
    }
}
