using System.Diagnostics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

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
        string root = Path.Combine(Path.GetTempPath(), "burrow-bench-hint-" + Guid.NewGuid().ToString("N"));
        string app = Path.Combine(root, "app");
        string oldContent = Application.ContentPath;
        bool oldStderr = Log.ToStderr;
        try
        {
            var packer = new ContentPacker(FindContent());
            if (!packer.Load()) throw new InvalidDataException(string.Join("\n", packer.errors));
            packer.Write(app);
            Application.ContentPath = app;
            AppPaths.Current = AppPaths.ForDirectory(Path.Combine(root, "data"));
            Preferences.Current = new Preferences(Path.Combine(root, "data", "preferences.json"));
            Log.ToStderr = false;
            Screen.SetSize(540, 1170);
            GameManager.instance = null;
            var scene = new Scene();
            var gm = GameScene.Build(scene);
            scene.Frame(1f / 60f);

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
            foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        }
        finally
        {
            Application.ContentPath = oldContent;
            Log.ToStderr = oldStderr;
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Content.targets"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found");
    }
}
