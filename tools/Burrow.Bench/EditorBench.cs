using System.Diagnostics;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

namespace Burrow.Bench;

/// <summary>
/// A drag in the level editor: every frame of the drag changes the level and the board is built
/// again by the game's builder (the cost the designer feels while a piece follows the pointer). The
/// heaviest shipped levels, in the editor's 1200 × 1000 window.
/// </summary>
public sealed class EditorBench : IBenchmark
{
    public string Name => "editor.drag";

    public void Run()
    {
        using var game = new BenchGame("editor", 1200, 1000, ui: true);
        var scene = game.scene;
        var editor = LevelEditorScript.instance!;
        editor.saveFolder = Path.Combine(game.Root, "levels");

        var frames = new List<double>();
        long allocated = 0;
        int gcBefore = GC.CollectionCount(0);
        foreach (int id in new[] { 1081, 1060, 1177 })
        {
            editor.OpenLevel(id);
            scene.Frame(1f / 60f);
            var doc = editor.doc!;
            // A ball dragged to and fro across the board, one step a frame.
            doc.BeginGesture("drag");
            for (int f = 0; f < 300; f++)
            {
                float x = 6f + 28f * (0.5f + 0.5f * MathF.Sin(f * 0.05f));
                doc.ChangeBall(0, "move", b => b.startPos = new Vector2(x, b.startPos.Y));
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.Frame(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                if (f >= 30)
                {
                    frames.Add(Report.Ms(t1 - t0));
                    allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                }
            }
            doc.EndGesture();
        }
        Report.Timings("editor.drag", frames, $"gen0_gcs={GC.CollectionCount(0) - gcBefore} alloc_kb_per_frame={allocated / 1024 / Math.Max(1, frames.Count)}");
    }
}
