using System.Diagnostics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

namespace Burrow.Bench;

/// <summary>
/// Building every shipped level in the real game scene (540 × 1170): the whole build, and its two
/// stages (sand, balls and baskets; then obstacles and colours). Each level is built several times
/// after a warm-up; the frame between builds (teardown) is not timed.
/// </summary>
public sealed class LevelBuildBench : IBenchmark
{
    public string Name => "level.build";

    public void Run()
    {
        using var game = new BenchGame("level");
        var (scene, gm) = (game.scene, game.gm);
        var levels = gm.localDB.connection!.Query<Level>("SELECT * FROM Level ORDER BY id").ToList();
        var full = new List<double>();
        var stage1 = new List<double>();
        var stage2 = new List<double>();
        var firstFrame = new List<double>();
        var worstByLevel = new Dictionary<int, double>();
        int gcBefore = GC.CollectionCount(0);
        long allocated = 0;
        var byLevel = new Dictionary<int, List<double>>();
        double worstWithoutGc = 0;
        int gcBuilds = 0;
        const int warmup = 3, rounds = 12;
        for (int round = 0; round < warmup + rounds; round++)
        {
            foreach (var level in levels)
            {
                gm.level = level;
                gm.levelData = gm.localDB.GetLevelDataForLevel(level);
                gm.playerData.level_id = level.id;
                int gc0 = GC.CollectionCount(0);
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                gm.BuildStage1();
                long t1 = Stopwatch.GetTimestamp();
                gm.BuildStage2();
                long t2 = Stopwatch.GetTimestamp();
                if (round >= warmup)
                {
                    stage1.Add(Report.Ms(t1 - t0));
                    stage2.Add(Report.Ms(t2 - t1));
                    full.Add(Report.Ms(t2 - t0));
                    worstByLevel[level.id] = Math.Max(worstByLevel.GetValueOrDefault(level.id), Report.Ms(t2 - t0));
                    if (!byLevel.TryGetValue(level.id, out var list)) byLevel[level.id] = list = new List<double>();
                    list.Add(Report.Ms(t2 - t0));
                    allocated += GC.GetAllocatedBytesForCurrentThread() - alloc0;
                    if (GC.CollectionCount(0) == gc0) worstWithoutGc = Math.Max(worstWithoutGc, Report.Ms(t2 - t0));
                    else gcBuilds++;
                }
                // The first frame after a build: new colliders go into the physics world at its first step.
                long f0 = Stopwatch.GetTimestamp();
                scene.Frame(1f / 60f);
                long f1 = Stopwatch.GetTimestamp();
                if (round >= warmup) firstFrame.Add(Report.Ms(f1 - f0));
                // Teardown happens at the end of the next frame; keep it out of the figures.
                gm.CleanupLevel();
                scene.Frame(1f / 60f);
            }
        }
        var slowest = worstByLevel.OrderByDescending(kv => kv.Value).First();
        // The slowest level by its own median: the steady cost, apart from a busy machine's spikes.
        var medians = byLevel.ToDictionary(kv => kv.Key, kv => kv.Value.OrderBy(v => v).ElementAt(kv.Value.Count / 2));
        var heaviest = medians.OrderByDescending(kv => kv.Value).First();
        Report.Timings("level.build", full, $"levels={levels.Count} slowest_level={slowest.Key} gen0_gcs={GC.CollectionCount(0) - gcBefore} gc_builds={gcBuilds} worst_ms_without_gc={Report.F(worstWithoutGc)} alloc_kb_per_build={allocated / 1024 / Math.Max(1, full.Count)} heaviest_level={heaviest.Key} heaviest_level_median_ms={Report.F(heaviest.Value)}");
        Report.Timings("level.build_stage1", stage1);
        Report.Timings("level.build_stage2", stage2);
        Report.Timings("level.first_frame", firstFrame);
    }
}
