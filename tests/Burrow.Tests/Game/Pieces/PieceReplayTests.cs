using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

/// <summary>
/// A showcase level played and recorded with one stroke, then replayed as a hint: the piece's event
/// (a bomb going off, a bumper firing, a power-up taken) comes back at the recorded step, from the
/// recording alone (the pieces are paused while a solution plays).
/// </summary>
public class PieceReplayTests
{
    [Theory]
    [InlineData(9001, PlaybackAction.Explode, "trigger bomb explosion", 14f, 57f, 14f, 42f)]
    [InlineData(9003, PlaybackAction.Bump, "trigger bump", 30f, 52f, 30f, 34f)]
    [InlineData(9002, PlaybackAction.PowerUp, "trigger powerUp", 6f, 68f, 6f, 46f)]
    public void ARecordedEventReplaysAtItsStep(int level, PlaybackAction action, string line, float x0, float y0, float x1, float y1)
    {
        using var f = new PlayFixture();
        var gm = f.gm;
        f.Build(gm.localDB.GetLevelDataForLevel(gm.localDB.GetLevelForID(level)), level);
        f.Frames(2);

        // Recording: a few quiet steps, the stroke one point per step, then until the event and a little after.
        var recorder = new SolutionRecorder(gm.obstaclesParent, gm.ballsParent);
        for (int w = 0; w < 5; w++)
        {
            f.Frames(1);
            recorder.RecordStep();
        }
        var points = SolutionRecording.StrokePoints(new[] { new Vector2(x0, y0), new Vector2(x1, y1) }, 0.5f);
        recorder.BeginStroke(points);
        for (int j = 0; j < points.Count; j++)
        {
            var (from, to) = SolutionRecording.StrokeCut(points, j);
            gm.CutRoundedLine(from, to, GameGlobals.cutRadius, true);
            f.Frames(1);
            recorder.RecordStep();
        }
        for (int k = 0; k < 240 && !f.data.Logged(line); k++)
        {
            f.Frames(1);
            recorder.RecordStep();
        }
        for (int k = 0; k < 20; k++)
        {
            f.Frames(1);
            recorder.RecordStep();
        }
        Assert.True(f.data.Logged(line));
        var section = recorder.solution.sectionList[1];
        int at = section.playbackFrames.FindIndex(fr => fr.pList.Any(p => p.action == action));
        Assert.True(at >= 0, "the event is in the recording");

        gm.localDB.UpdateSolution(level, recorder.solution.ToJson(), "2026-01-01 00:00:00", 0);
        lock (f.data.Lines) f.data.Lines.Clear();
        Assert.True(gm.HintButtonTapped(true));
        int seenAt = -1;
        for (int frame = 0; frame < 2000 && gm.isPlayingSolution && seenAt < 0; frame++)
        {
            if (gm.isShowingSolution)
            {
                f.Stroke(gm.dragList!.Select(d => d.ToVector2()).ToArray());
                continue;
            }
            f.Frames(1);
            if (f.data.Logged(line))
            {
                Assert.True(gm.physicsPaused);
                seenAt = gm.solutionSectionIndex == 1 ? gm.solutionPlaybackIndex - 1 : -2;
            }
        }
        Assert.Equal(at, seenAt);
    }
}
