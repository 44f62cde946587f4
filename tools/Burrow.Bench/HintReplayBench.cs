using System.Diagnostics;
using Burrow.Engine;
using Burrow.Game;

namespace Burrow.Bench;

/// <summary>
/// A hint's replay on every shipped level with a recorded solution, in the real game scene
/// (540 × 1170): the time of each frame while recorded frames pose the pieces, and the managed
/// memory those frames allocate. The strokes are not traced: each section's replay is timed up to
/// its arrow, then the next section is started as a finished stroke would.
/// </summary>
public sealed class HintReplayBench : IBenchmark
{
    public string Name => "hint.replay";

    public void Run()
    {
        using var game = new BenchGame("hint");
        var (scene, gm) = (game.scene, game.gm);
        var ids = gm.localDB.connection!.Query<LevelSolution>("SELECT * FROM LevelSolution ORDER BY level_id").Select(s => s.level_id).ToList();
        var frames = new List<double>();
        long allocated = 0;
        int timed = 0;
        for (int round = 0; round < 3; round++)
        {
            foreach (int id in ids)
            {
                gm.playerData.level_id = id;
                gm.level = gm.localDB.GetLevelForID(id);
                gm.levelData = gm.localDB.GetLevelDataForLevel(gm.level!);
                gm.SetupLevel(-1);
                scene.Frame(1f / 60f);
                if (!gm.HintButtonTapped(true)) throw new InvalidOperationException("no hint on level " + id);
                var player = gm.SolutionPlayback;
                while (gm.isPlayingSolution)
                {
                    if (gm.isShowingSolution)
                    {
                        // The stroke counts as traced: on to the next section.
                        gm.play.solutionDragIndex = gm.dragList!.Count;
                        player.FingerLifted();
                        continue;
                    }
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    scene.Frame(1f / 60f);
                    long t1 = Stopwatch.GetTimestamp();
                    if (round == 0) continue; // warm-up
                    frames.Add(Report.Ms(t1 - t0));
                    allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                    timed++;
                }
            }
        }
        Report.Timings("hint.replay_frame", frames, $"alloc_bytes_per_frame={(timed == 0 ? 0 : allocated / timed)} levels={ids.Count}");
    }
}
