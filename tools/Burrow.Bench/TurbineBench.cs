using System.Diagnostics;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

namespace Burrow.Bench;

/// <summary>
/// Whole fixed steps of the real game scene with three turbines blowing into an open board (about
/// 200 air particles in flight, three ray casts each per step) and 20 other bodies (boxes, stone
/// blocks, two balls) resting on a sand floor: pieces' steps plus the physics, one frame each.
/// </summary>
public sealed class TurbineBench : IBenchmark
{
    public string Name => "physics.turbines";

    public void Run()
    {
        using var game = new BenchGame("turbines");
        var (scene, gm) = (game.scene, game.gm);

        var data = new LevelData();
        // Sand in the two bottom rows only; the rest of the board is open air.
        data.soilItems = Enumerable.Range(0, 50).Select(i => i < 10).ToList();
        data.ballItems.Add(new BallItem { ballColor = BallColor.Green, startPos = new Vector2(4, 12), basketPos = new Vector2(36, 6) });
        data.ballItems.Add(new BallItem { ballColor = BallColor.Blue, startPos = new Vector2(36, 12), basketPos = new Vector2(4, 6) });
        foreach (float x in new[] { 8f, 20f, 32f }) data.obstacles.Add(new Obstacle { type = ObstacleType.Turbine, pos = new Vector2(x, 26) });
        for (int i = 0; i < 18; i++)
            data.obstacles.Add(new Obstacle
            {
                type = i % 2 == 0 ? ObstacleType.Box : ObstacleType.StoneBox,
                pos = new Vector2(2.5f + (i % 9) * 4.3f, 19 + (i / 9) * 3f),
                length = 2.2f,
            });
        gm.level = gm.localDB.GetLevelForID(1000);
        gm.levelData = data;
        gm.playerData.level_id = 1000;
        gm.BuildStage1();
        gm.BuildStage2();

        var turbines = scene.Find("GameLevel/Obstacles")!.GetComponentsInChildren<TurbineScript>();
        const int warm = 300, steps = 3000;
        var ms = new List<double>(steps);
        long live = 0;
        int gc0 = 0;
        long bytes0 = 0;
        for (int i = 0; i < warm + steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            if (i == warm)
            {
                gc0 = GC.CollectionCount(0);
                bytes0 = GC.GetAllocatedBytesForCurrentThread();
            }
            if (i < warm) continue;
            ms.Add(Report.Ms(t1 - t0));
            foreach (var t in turbines) live += t.live.Count;
        }
        Report.Timings(Name, ms,
            $"turbines={turbines.Count} particles_avg={live / steps} bodies={data.obstacles.Count - 3 + data.ballItems.Count} gc0={GC.CollectionCount(0) - gc0} bytes_per_step={(GC.GetAllocatedBytesForCurrentThread() - bytes0) / steps}");
        GameManager.instance = null;
        Scene.Current = null;
    }
}
