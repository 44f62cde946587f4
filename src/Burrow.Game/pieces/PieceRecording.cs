using System.Numerics;

namespace Burrow.Game;

/// <summary>A piece that writes its motion and its events into the solution being recorded, once per physics step.</summary>
public interface IRecordedPiece
{
    void Record(PieceRecorder recorder);
}

/// <summary>
/// Collects one physics step of a recording: poses (position and rotation in hundredths) and events
/// (explode, bump, power-up) at the step they happen.
/// </summary>
public sealed class PieceRecorder
{
    public readonly List<SolutionPlayback> entries = new();

    /// <summary>The recorder of a recording in progress; pieces report their events to it as they happen. None otherwise.</summary>
    public static PieceRecorder? Active;

    public void Clear() => entries.Clear();

    public void Pose(PlaybackItem item, int i, Vector3 position, Quaternion rotation)
    {
        entries.Add(new SolutionPlayback
        {
            item = item,
            i = i,
            x = DragPos.ToHundredths(position.X),
            y = DragPos.ToHundredths(position.Y),
            angle = DragPos.ToHundredths(PieceMath.ZAngle(rotation)),
            action = PlaybackAction.Default,
        });
    }

    public void Event(PlaybackItem item, int i, PlaybackAction action, Vector3 position, int angle = 0)
    {
        entries.Add(new SolutionPlayback
        {
            item = item,
            i = i,
            x = DragPos.ToHundredths(position.X),
            y = DragPos.ToHundredths(position.Y),
            angle = angle,
            action = action,
        });
    }
}
