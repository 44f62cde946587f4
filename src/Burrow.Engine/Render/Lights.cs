using System.Numerics;

namespace Burrow.Engine;

public enum LightKind { Directional, Spot }

/// <summary>
/// A light shining along its object's forward. The renderer uses the first active directional one
/// for the whole scene, and adds the first active spot light on top of it where the quality allows.
/// A spot light sits at its object's position and lights a cone: full strength inside
/// <see cref="InnerSpotAngle"/>, fading smoothly to nothing at <see cref="SpotAngle"/>, and dimming
/// with distance until <see cref="Range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Light that reaches faces turned away, as a fraction (directional lights).</summary>
    public float Ambient { get; set; } = 0.45f;
    /// <summary>Full opening angle of a spot light's cone, in degrees: no light beyond it.</summary>
    public float SpotAngle { get; set; } = 30f;
    /// <summary>Full opening angle of the cone that gets the whole light, in degrees.</summary>
    public float InnerSpotAngle { get; set; } = 10f;
    /// <summary>Distance at which a spot light's strength has fallen to nothing, in world units.</summary>
    public float Range { get; set; } = 10f;

    public Vector3 Direction => Transform.Forward;
    public Vector3 Position => Transform.Position;

    /// <summary>Cosines of the outer and inner half angles (the outer one never above the inner one).</summary>
    public (float cosOuter, float cosInner) ConeCosines
    {
        get
        {
            float outer = Math.Clamp(SpotAngle, 0.01f, 179.9f);
            float inner = Math.Clamp(InnerSpotAngle, 0f, outer);
            float co = MathF.Cos(outer * MathF.PI / 360f), ci = MathF.Cos(inner * MathF.PI / 360f);
            // An inner cone as wide as the outer one would make a hard edge (and a division by zero).
            return (co, MathF.Max(ci, co + 1e-4f));
        }
    }

    /// <summary>Share of this spot light (0..1) that reaches <paramref name="point"/>, before the surface's own angle.</summary>
    public float Attenuation(Vector3 point)
    {
        var (co, ci) = ConeCosines;
        return Attenuation(point - Position, Direction, co, ci, Range);
    }

    /// <summary>
    /// The spot falloff the renderer's programs use: a smooth step across the cone's rim (by the
    /// cosine of the angle off the axis) times a range term (1 − (d / range)²)², both 1 at the
    /// centre and falling without a step to 0.
    /// </summary>
    public static float Attenuation(Vector3 fromLight, Vector3 direction, float cosOuter, float cosInner, float range)
    {
        float d2 = fromLight.LengthSquared();
        if (d2 < 1e-12f) return 1f;
        float cosAngle = Vector3.Dot(fromLight, Vector3.Normalize(direction)) / MathF.Sqrt(d2);
        float t = Math.Clamp((cosAngle - cosOuter) / (cosInner - cosOuter), 0f, 1f);
        float cone = t * t * (3f - 2f * t);
        float r = range > 0f ? Math.Clamp(1f - d2 / (range * range), 0f, 1f) : 0f;
        return cone * r * r;
    }
}
