using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Records a test-play as a solution: after every physics step each piece's motion, and the first
/// finger's strokes as the touch path digs them (one point for each dig, as the hint traces them
/// back). Every stroke closes the section of the motion that led up to it; the last section, the
/// motion after the last stroke, has no stroke.
/// </summary>
public sealed class TestPlayRecording : IStrokeWatcher
{
    readonly SolutionRecorder recorder;
    List<DragPos>? stroke;
    int strokeFinger = -1;

    public TestPlayRecording(SceneObject? obstacles, SceneObject? balls) => recorder = new SolutionRecorder(obstacles, balls);

    public Solution Solution => recorder.solution;
    public int Steps => recorder.Steps;
    public int Strokes => recorder.solution.sectionList.Count - 1;

    /// <summary>Call once after every physics step.</summary>
    public void RecordStep() => recorder.RecordStep();

    public void Dug(int fingerId, bool down, Vector2 at)
    {
        if (down && stroke == null)
        {
            stroke = new List<DragPos>();
            strokeFinger = fingerId;
            recorder.BeginStroke(stroke);
        }
        if (stroke == null || fingerId != strokeFinger) return;
        var p = new DragPos(at);
        if (stroke.Count > 0 && stroke[^1].x == p.x && stroke[^1].y == p.y) return;
        stroke.Add(p);
    }

    public void Lifted(int fingerId)
    {
        if (fingerId == strokeFinger) stroke = null;
    }

    /// <summary>
    /// The recording to keep, or null with the reason: only a test-play that ended solved is kept.
    /// </summary>
    public (Solution? solution, string message) Finish(bool solved)
    {
        if (!solved) return (null, "recording refused: the test-play did not end solved");
        return (recorder.solution, $"recording kept: {Strokes} stroke(s), {Steps} steps");
    }
}
