using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The hint arrow: a line along the stroke still to dig, with a start ring, dots and an arrow head.
/// This part holds what it owns and how it is cleared; the drawing is in the arrow part.
/// </summary>
public partial class SolutionScript : Component
{
    /// <summary>Objects made for the arrow now on screen (dots, line points).</summary>
    public readonly List<SceneObject> objects = new();
    /// <summary>The line drawn through the stroke.</summary>
    public LineRenderer? line;
    public Transform? startTRN, endTRN;
    public Template? startTemplate, dotTemplate, endTemplate, linePointTemplate;
    /// <summary>The drag index the arrow was last drawn from; −1 when none is drawn.</summary>
    public int lastDragIndex = -1;

    /// <summary>Clears the arrow; with <paramref name="reset"/> the line also forgets its points.</summary>
    public void CleanUp(bool reset)
    {
        if (line != null) line.Visible = false;
        // The dots and line points are hidden and kept for the next drawing rather than freed:
        // tracing a stroke redraws the arrow at nearly every finger report.
        PutAway();
        lastDragIndex = -1;
        if (reset && line != null) line.Positions.Clear();
        startTRN?.SceneObject.SetActive(false);
        endTRN?.SceneObject.SetActive(false);
    }
}
