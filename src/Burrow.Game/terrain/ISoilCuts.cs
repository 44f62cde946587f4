using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The sand cuts that pieces and the level build may ask for. Every cut subtracts its shape from
/// each soil cell it overlaps, splits cells the shape cuts apart, hides cells it empties and wakes
/// the bodies that rested on changed sand before the next physics step. A shape with no area (a
/// zero radius, a box with no width or height, an outline of fewer than three points) changes nothing.
/// Non-animated cuts never throw grains or play the digging sound.
/// </summary>
public interface ISoilCuts
{
    void CutRoundHoleAt(Vector3 pos, float radius, bool animated);
    /// <summary>A box of <paramref name="size"/> turned by <paramref name="angle"/> degrees about its centre.</summary>
    void CutBoxHoleAt(Vector3 pos, Vector2 size, float angle, bool animated);
    /// <summary>A capsule of <paramref name="radius"/> between the two points; true when the cut threw grains.</summary>
    bool CutRoundedLine(Vector2 fromPos, Vector2 toPos, float radius, bool animated);
    /// <summary>A polygon outline in its own coordinates, scaled about <paramref name="pos"/>; the bounds pick the cells.</summary>
    void CutPolygon(Vector2 pos, IReadOnlyList<Vector2> outline, Vector2 boundsCenter, Vector2 boundsSize, float scaleUp);
    void CutExplosionHoleAt(Vector3 pos, float outerRadius, float innerRadius);
}
