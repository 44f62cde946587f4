using System.Diagnostics;
using Burrow.Game;

namespace Burrow.Bench;

/// <summary>
/// Painting every picture and synthesizing every sound, as start-up does. The first run of each is
/// the cold figure (fresh process: code not yet compiled, caches empty); the median is over the runs.
/// </summary>
public sealed class ContentBench : IBenchmark
{
    public string Name => "content";

    public void Run()
    {
        const int runs = 7;
        var paint = new List<double>();
        var synth = new List<double>();
        int pictures = 0, clips = 0;
        for (int i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            pictures = GameArt.PaintAllValues().Count;
            paint.Add(sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            clips = SoundBank.SynthAll().Count;
            synth.Add(sw.Elapsed.TotalMilliseconds);
        }
        double paintCold = paint[0], synthCold = synth[0];
        Report.Timings("content.paint_all", paint, $"cold_ms={Report.F(paintCold)} pictures={pictures}");
        Report.Timings("content.synth_all", synth, $"cold_ms={Report.F(synthCold)} clips={clips}");
    }
}
