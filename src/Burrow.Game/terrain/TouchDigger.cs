using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Digs along every finger movement: the previous and current finger positions become board points
/// on the sand's plane through the main camera, and the stroke between them is cut.
/// </summary>
public sealed class TouchDigger : Component
{
    public float radius = GameGlobals.cutRadius;
    /// <summary>Stroke cuts that threw grains since creation.</summary>
    public int grainCuts;

    protected override void Update()
    {
        var gm = GameManager.instance;
        var camera = Camera.Main;
        if (gm == null || camera == null) return;
        var input = Scene.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Moved) continue;
            var from = camera.ScreenToPlane(t.Position - t.DeltaPosition);
            var to = camera.ScreenToPlane(t.Position);
            if (gm.CutRoundedLine(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), radius, OptimizeFPS.isHighEnd)) grainCuts++;
        }
    }
}
