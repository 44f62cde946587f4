using System.Numerics;

namespace Burrow.Game;

/// <summary>
/// The layout of every sphere texture (balls, iron balls, bombs): equirectangular, twice as wide as
/// tall. u runs once round the equator with u = 0.5 on the side that faces the camera (−z); v = 0 is
/// the south pole and v = 1 the north pole (mesh UVs have their origin at the bottom left). A UV
/// sphere mesh that takes its UVs from <see cref="UV"/> shows the painted faces toward the viewer.
/// </summary>
public static class SphereMap
{
    /// <summary>The unit direction (x right, y up, z away from the viewer) that texture point (u, v) shows.</summary>
    public static Vector3 Direction(float u, float v)
    {
        float lon = (u - 0.5f) * MathF.PI * 2, lat = (v - 0.5f) * MathF.PI;
        float cl = MathF.Cos(lat);
        return new Vector3(MathF.Sin(lon) * cl, MathF.Sin(lat), -MathF.Cos(lon) * cl);
    }

    /// <summary>The texture point of a unit direction (the inverse of <see cref="Direction"/>).</summary>
    public static Vector2 UV(Vector3 d)
    {
        d = Vector3.Normalize(d);
        float u = 0.5f + MathF.Atan2(d.X, -d.Z) / (MathF.PI * 2);
        float v = 0.5f + MathF.Asin(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v);
    }

    /// <summary>The direction shown by texel (x, y) of a w × h map whose rows run from the top.</summary>
    public static Vector3 TexelDirection(int x, int y, int w, int h) => Direction((x + 0.5f) / w, 1 - (y + 0.5f) / h);
}
