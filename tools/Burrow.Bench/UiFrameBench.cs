/*
 * Builds one UI scene, then steps it through 2600 simulated frames of 1/60 s and reports the cost
 * of the last 2000. Run does it all in order: it resets the audio system, assembles the panels,
 * grid, sources and animated states, then loops over input, scene frame, pointer query and draw
 * list. The audio system is static state that outlives the scene, so it is reset before the build
 * and again after the report. Queuing the touch and starting one-shot sounds happen before the
 * clock and the allocation counter are read, so neither figure includes them.
 */
using System.Diagnostics;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Bench;

/// <summary>
/// One frame of a busy UI: a canvas with 12 panels of buttons and labels plus a 4 × 4 grid of
/// cells, a finger dragging across it, sources playing, animated states pulsing, the draw list built
/// and the dig guard asked.
/// Prints the time per frame and the bytes allocated per frame once warm.
/// </summary>
public sealed class UiFrameBench : IBenchmark
{
    public string Name => "ui.frame";

    public void Run()
    {
        Screen.SetSize(540, 1170);
        AudioSystem.Reset();
        var scene = new Scene();
        var canvas = new SceneObject(scene, "UI").AddComponent<Canvas>();
        // Goes into the report line only: 12 panels × (1 + 6 × 2) + 16 cells = 172. The canvas,
        // the grid's own rect and the animated objects are not counted.
        int elements = 0;
        for (int p = 0; p < 12; p++)
        {
            var panel = new SceneObject(scene, "Panel" + p, canvas.Transform).AddComponent<UIRect>();
            panel.Stretch(10, 10 + p * 4, 10, 10);
            panel.GameObject.AddComponent<UIGroup>().Alpha = 0.9f;
            panel.GameObject.AddComponent<UIImage>().CornerRadius = 12;
            var strip = panel.GameObject.AddComponent<UILayout>();
            strip.Kind = UILayoutKind.Vertical;
            strip.Spacing = 6;
            elements++;
            for (int b = 0; b < 6; b++)
            {
                var r = new SceneObject(scene, "Button" + b, panel.Transform).AddComponent<UIRect>();
                r.SizeDelta = new Vector2(300, 50);
                r.GameObject.AddComponent<UIImage>();
                r.GameObject.AddComponent<UIButton>().OnClick.AddListener(() => { });
                var label = new SceneObject(scene, "Label", r.Transform).AddComponent<UIRect>();
                label.Stretch();
                var t = label.GameObject.AddComponent<UIText>();
                t.Text = "Button number " + b;
                t.AutoShrink = true;
                elements += 2;
            }
        }
        var grid = new SceneObject(scene, "Grid", canvas.Transform).AddComponent<UIRect>();
        grid.Stretch(20, 200, 20, 200);
        var gl = grid.GameObject.AddComponent<UILayout>();
        gl.Kind = UILayoutKind.Grid;
        gl.Constraint = UIGridConstraint.FixedColumnCount;
        gl.ConstraintCount = 4;
        for (int i = 0; i < 16; i++)
        {
            var cell = new SceneObject(scene, "Cell" + i, grid.Transform).AddComponent<UIRect>();
            cell.GameObject.AddComponent<UIImage>();
            cell.GameObject.AddComponent<UIButton>();
            elements++;
        }
        var clip = new AudioClip("loop", new float[4410], 1, 44100);
        for (int i = 0; i < 20; i++)
        {
            var s = new SceneObject(scene, "Source" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = i % 2 == 0;
        }

        for (int i = 0; i < 10; i++)
        {
            var anim = new SceneObject(scene, "Anim" + i, canvas.Transform).AddComponent<AnimationStates>();
            anim.GameObject.AddComponent<UIRect>();
            anim.GameObject.AddComponent<UIGroup>();
            anim.AddState("Alert", 0.6f, true, Tweens.All(Tweens.Pulse(1f, 1.15f), Tweens.GroupAlpha(0.5f, 1f)));
            anim.AddState("Idle", 0f, false, Tweens.Scale(Vector3.One, Vector3.One));
            anim.AddBoolTransition(null, "Idle", "Calm", true);
            anim.Play("Alert");
        }

        var ui = UISystem.For(scene);
        // Reused through Clear, which keeps the capacity, so once the list has grown to fit a
        // frame it adds nothing to the measured allocations.
        var draw = new List<UIDrawCommand>(1024);
        var times = new List<double>();
        long allocated = 0;
        int measured = 0;
        // 600 is a multiple of the 60-frame drag, so measuring starts on a fresh touch.
        const int warm = 600, frames = 2000;
        for (int f = 0; f < warm + frames; f++)
        {
            // A finger goes down, drags for a while and lifts, over and over.
            int phase = f % 60;
            // Over phases 0 to 59 the finger runs from (100, 300) to (395, 477), inside the 540 ×
            // 1170 screen.
            float x = 100 + phase * 5, y = 300 + phase * 3;
            scene.Input.QueueTouch(0, phase == 0 ? TouchPhase.Began : phase == 59 ? TouchPhase.Ended : TouchPhase.Moved, new Vector2(x, y));
            // Two sounds per drag, on the next source each time: frame 0 uses source 0, frame 30
            // source 1, frame 600 source 0 again. The index relies on the 20 sources made above
            // being registered.
            if (f % 30 == 0) AudioSystem.Sources[f / 30 % 20].PlayOneShot(clip, 0.5f);
            // Counts this thread's allocations only; work done on other threads would not show up.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Frame(1f / 60f);
            ui.IsPointerOverUI(0);
            draw.Clear();
            ui.BuildDrawList(draw);
            long t1 = Stopwatch.GetTimestamp();
            long after = GC.GetAllocatedBytesForCurrentThread();
            // Warm-up frames do the full work and are then dropped. The bookkeeping below runs
            // after both readings, so growth of the times list is not counted.
            if (f < warm) continue;
            times.Add(Report.Ms(t1 - t0));
            allocated += after - before;
            measured++;
        }
        // The command count is that of the last frame. The cast keeps fractions: 1000 bytes over
        // 2000 frames prints 0.5, not 0.
        Report.Timings(Name, times, $"elements={elements} commands={draw.Count} alloc_bytes_per_frame={allocated / (double)measured:0.0}");
        AudioSystem.Reset();
    }
}
