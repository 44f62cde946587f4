using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The build-time sand cuts the moving pieces' placers use (never animated).</summary>
public static class PlacementCuts
{
    public static void CutBox(this ObstaclePlacement at, Vector2 centre, Vector2 size, float angle) =>
        at.cuts.CutBoxHoleAt(new Vector3(centre, 0), size, angle, false);

    public static void CutRound(this ObstaclePlacement at, Vector2 centre, float radius) =>
        at.cuts.CutRoundHoleAt(new Vector3(centre, 0), radius, false);
}

/// <summary>Small vector helpers the pieces share.</summary>
public static class PieceMath
{
    /// <summary>The unit vector of an angle in degrees.</summary>
    public static Vector2 Dir(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>A vector scaled to length 1; the zero vector stays zero (never NaN).</summary>
    public static Vector3 Unit(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    public static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    public static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

/// <summary>The placer of a moving piece: hands over to the piece's own placing step.</summary>
sealed class PiecePlacer(Action<ObstaclePlacement, SceneObject, Obstacle> place) : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at) => place(at, piece, o);
}
