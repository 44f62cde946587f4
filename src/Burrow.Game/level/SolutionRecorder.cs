using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Helpers shared by the pieces' recording and by the tools that make and check recordings.</summary>
public static class SolutionRecording
{
    /// <summary>
    /// The finger positions of a stroke along <paramref name="polyline"/> (world units), one every
    /// <paramref name="spacing"/> units of path, the first and last points included, each stored in
    /// hundredths as the recording keeps them. Repeated points are dropped.
    /// </summary>
    public static List<DragPos> StrokePoints(IReadOnlyList<Vector2> polyline, float spacing)
    {
        var result = new List<DragPos>();
        if (polyline.Count == 0) return result;
        if (!(spacing > 0f)) spacing = 0.5f;
        void Add(Vector2 p)
        {
            var d = new DragPos(p);
            if (result.Count > 0 && result[^1].x == d.x && result[^1].y == d.y) return;
            result.Add(d);
        }
        Add(polyline[0]);
        float total = 0f;
        for (int k = 1; k < polyline.Count; k++) total += Vector2.Distance(polyline[k - 1], polyline[k]);
        int seg = 1;
        float segStart = 0f; // path length at the start of segment seg
        for (int m = 1; m * spacing < total; m++)
        {
            float d = m * spacing;
            while (seg < polyline.Count - 1 && segStart + Vector2.Distance(polyline[seg - 1], polyline[seg]) < d)
            {
                segStart += Vector2.Distance(polyline[seg - 1], polyline[seg]);
                seg++;
            }
            var a = polyline[seg - 1];
            var b = polyline[seg];
            float len = Vector2.Distance(a, b);
            Add(len > 0f ? Vector2.Lerp(a, b, Math.Clamp((d - segStart) / len, 0f, 1f)) : b);
        }
        Add(polyline[^1]);
        return result;
    }

    /// <summary>
    /// The two ends of the cut a stroke makes at its step <paramref name="j"/>: a dot at the first
    /// point, then from each point to the next, as a finger going down and moving one point per step.
    /// </summary>
    public static (Vector2 from, Vector2 to) StrokeCut(List<DragPos> points, int j) =>
        (points[Math.Max(j - 1, 0)].ToVector2(), points[j].ToVector2());

    /// <summary>The physics step at which stroke <paramref name="section"/> of a recording began: the frames of every section up to and including it.</summary>
    public static int StrokeStartStep(Solution s, int section)
    {
        int step = 0;
        for (int i = 0; i <= section && i < s.sectionList.Count; i++) step += s.sectionList[i].playbackFrames.Count;
        return step;
    }
}

/// <summary>
/// Records a solution while the level is played: after every physics step each piece adds what
/// changed to that step's frame; a stroke closes its section (the stroke is that section's drag list)
/// and opens the next one, whose frames start with the stroke's own steps.
/// </summary>
public sealed class SolutionRecorder
{
    public readonly Solution solution = new();
    SolutionSection current = new();
    readonly List<IRecordedPiece> pieces = new();

    /// <summary>Physics steps recorded so far.</summary>
    public int Steps { get; private set; }

    public SolutionRecorder(SceneObject? obstacles, SceneObject? balls)
    {
        solution.sectionList.Add(current);
        obstacles?.GetComponentsInChildren(pieces, includeInactive: true);
        balls?.GetComponentsInChildren(pieces, includeInactive: true);
    }

    /// <summary>Call once after every physics step.</summary>
    public void RecordStep()
    {
        var frame = new SolutionPlaybackFrame();
        for (int i = 0; i < pieces.Count; i++) pieces[i].Record(frame);
        current.playbackFrames.Add(frame);
        Steps++;
    }

    /// <summary>A stroke begins now: it becomes the current section's drag list, and a new section starts.</summary>
    public void BeginStroke(List<DragPos> points)
    {
        current.dragList = points;
        current = new SolutionSection();
        solution.sectionList.Add(current);
    }
}
