/*
 * Passes sand cuts and requests for cutter outlines from the game manager to a single Digger,
 * which also supplies the dig effects. Nothing is computed here: arguments go through in the order
 * received, and results come back unchanged. The first access through the digger property creates
 * that object, so callers need no set-up call.
 */
using System.Numerics;
using Burrow.Engine;
using Clipper2Lib;

namespace Burrow.Game;

// Digging, as the rest of the game names it; the digger does the work.
public partial class GameManager : Component, ISoilCuts
{
    /// <summary>
    /// Stays null until the digger property is first read. The Digger receives functions for the
    /// scene and session, not their values, so each call it makes to them reads what the manager
    /// holds at that moment.
    /// </summary>
    Digger? _digger;
    /// <summary>The cuts of the sand; new cells are listed with the level now on the board.</summary>
    public Digger digger => _digger ??= new Digger(() => Scene, () => session);
    /// <summary>What digging sets off beyond the sand itself.</summary>
    public DigEffects digEffects => digger.digEffects;

    public void CutRoundHoleAt(Vector3 pos, float radius, bool animated) => digger.CutRoundHoleAt(pos, radius, animated);
    public void CutBoxHoleAt(Vector3 pos, Vector2 size, float angle, bool animated) => digger.CutBoxHoleAt(pos, size, angle, animated);
    public bool CutRoundedLine(Vector2 fromPos, Vector2 toPos, float radius, bool animated) => digger.CutRoundedLine(fromPos, toPos, radius, animated);
    public void CutPolygon(Vector2 pos, PolygonCollider collider, float scaleUp) => digger.CutPolygon(pos, collider, scaleUp);
    /// <summary>
    /// Takes a bare outline, so the caller must supply the bounds centre and size that the other
    /// overload has no parameters for.
    /// </summary>
    public void CutPolygon(Vector2 pos, IReadOnlyList<Vector2> outline, Vector2 boundsCenter, Vector2 boundsSize, float scaleUp) =>
        digger.CutPolygon(pos, outline, boundsCenter, boundsSize, scaleUp);
    public void CutExplosionHoleAt(Vector3 pos, float outerRadius, float innerRadius) => digger.CutExplosionHoleAt(pos, outerRadius, innerRadius);
    public void CutRoundedCorner(Vector2 pos, float radius, int angle) => digger.CutRoundedCorner(pos, radius, angle);
    public bool cutHole(Vector2 cutPosition, Poly poly, List<IntPoint> cutterPath, bool animated, float radius) =>
        digger.cutHole(cutPosition, poly, cutterPath, animated, radius);

    /// <summary>
    /// The end point comes first here, the reverse of CutRoundedLine; both are Vector2, so swapped
    /// arguments still compile.
    /// </summary>
    public List<IntPoint> GetCutterTouchPath(Vector2 toPos, Vector2 fromPos, float radius) => digger.GetCutterTouchPath(toPos, fromPos, radius);
    public List<IntPoint> GetCutterBoxPath(Vector2 pos, Vector2 size, float angle) => digger.GetCutterBoxPath(pos, size, angle);
    public List<IntPoint> GetCutterExplosionPath(Vector2 fromPos, float outerRadius, float innerRadius) => digger.GetCutterExplosionPath(fromPos, outerRadius, innerRadius);
    public List<IntPoint> GetCutterCornerPath(Vector2 pos, float radius, int angle) => digger.GetCutterCornerPath(pos, radius, angle);
    public List<IntPoint> GetPathForCollider(Vector2 pos, PolygonCollider collider, float scaleUp) => digger.GetPathForCollider(pos, collider, scaleUp);
    public List<IntPoint> GetPathForCollider(Vector2 pos, IReadOnlyList<Vector2> outline, float scaleUp) => digger.GetPathForCollider(pos, outline, scaleUp);
}
