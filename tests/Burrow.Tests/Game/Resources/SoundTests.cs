/*
 * Checks the synthesised sound clips by their samples: level, clicks, loop points, variation,
 * repeatability and the WAV output. The clips come from one lazily filled dictionary shared by the
 * tests, so the synthesis of the full set runs once; the tests only read from it. Samples of
 * several channels are interleaved, so sample i of channel c sits at i * channels + c. Where
 * repeatability or lookup is the subject, a test synthesises a clip anew or registers the bank in
 * a fresh resource store.
 */
using Burrow.Engine;
using Burrow.Game;
using Xunit;
using EngineResources = Burrow.Engine.Resources;

namespace Burrow.Tests.Game.Art;

public sealed class SoundTests
{
    /// <summary>
    /// Lazy is thread-safe by default, so tests that ask at the same time still share one run.
    /// </summary>
    static readonly Lazy<Dictionary<string, AudioClip>> all = new(SoundBank.SynthAll);

    // The clip ids the game's sources use.
    public static TheoryData<string> RequiredClips()
    {
        var d = new TheoryData<string>();
        foreach (var n in new[] { "dig_loop", "music_main", "ball_roll_sand", "ball_roll_wall", "ball_roll_wood", "obj_slide_sand", "obj_slide_wall", "obj_slide_wood",
                     "basket_ding", "bomb_boom_1", "bomb_boom_2", "bomb_beep", "bumper_boing", "jingle_complete", "confetti_pop", "ui_click" })
            d.Add(n);
        // The ball's hits on sand, wood and wall have four variations; the sets in the next loop
        // have three.
        for (int i = 1; i <= 4; i++) { d.Add("ball_hit_sand_" + i); d.Add("ball_hit_wood_" + i); d.Add("ball_hit_wall_" + i); }
        for (int i = 1; i <= 3; i++) { d.Add("ball_hit_ball_" + i); d.Add("obj_hit_sand_" + i); d.Add("obj_hit_wood_" + i); d.Add("obj_hit_wall_" + i); d.Add("grain_tick_" + i); }
        return d;
    }

    /// <summary>
    /// Converts a linear level to decibels: 1 gives 0 and 0.1 gives -20. The floor of 1e-9 turns
    /// silence into -180 instead of minus infinity.
    /// </summary>
    static float Db(float v) => 20 * MathF.Log10(MathF.Max(v, 1e-9f));

    /// <summary>Heard, unclipped, and either a click-free one-shot or a loop whose end runs into its start.</summary>
    [Theory]
    [MemberData(nameof(RequiredClips))]
    public void EveryClipIsAudibleUnclippedAndClickFree(string name)
    {
        Assert.True(all.Value.TryGetValue(name, out var clip), $"{name} missing");
        var (peak, rms) = SoundBank.Levels(clip!);
        // -1 dB is a peak of about 0.89, and the -40 dB below is an RMS of 0.01.
        Assert.True(Db(peak) <= -1f, $"{name} peaks at {Db(peak):0.0} dBFS");
        Assert.True(Db(rms) > -40f, $"{name} is nearly silent ({Db(rms):0.0} dBFS RMS)");
        int ch = clip!.Channels, frames = clip.FrameCount;
        var s = clip.Samples;
        for (int c = 0; c < ch; c++)
        {
            // The typical largest step between neighbouring samples inside the clip.
            var steps = new float[frames - 1];
            for (int i = 1; i < frames; i++) steps[i - 1] = MathF.Abs(s[i * ch + c] - s[(i - 1) * ch + c]);
            Array.Sort(steps);
            // Taking the 99.9th percentile ignores a few extreme steps: of 44100 sorted steps,
            // index 44055 is used and 44 lie above it.
            float p999 = steps[(int)(steps.Length * 0.999)];
            float first = s[c], last = s[(frames - 1) * ch + c];
            // A loop may end at any level as long as the step back to its start is no larger than
            // that; a one-shot must start and end close to zero instead.
            if (SoundBank.IsLoop(name))
                Assert.True(MathF.Abs(first - last) <= p999, $"{name} jumps {MathF.Abs(first - last):0.0000} at its loop point (typical max step {p999:0.0000})");
            else
            {
                Assert.True(MathF.Abs(first) < 0.02f, $"{name} starts at {first}");
                Assert.True(MathF.Abs(last) < 0.01f, $"{name} ends at {last}");
            }
        }
    }

    [Fact]
    public void ImpactsAreShortAndEachVariationDiffers()
    {
        foreach (var set in new[] { "ball_hit_sand_", "ball_hit_wood_", "ball_hit_wall_", "ball_hit_ball_", "obj_hit_sand_", "obj_hit_wood_", "obj_hit_wall_" })
        {
            var clips = all.Value.Where(kv => kv.Key.StartsWith(set, StringComparison.Ordinal)).Select(kv => kv.Value).ToList();
            Assert.True(clips.Count >= 3, set);
            // The length is in seconds.
            foreach (var c in clips) Assert.InRange(c.Length, 0.1f, 0.35f);
            for (int i = 0; i < clips.Count; i++)
                for (int j = i + 1; j < clips.Count; j++)
                    Assert.False(clips[i].Samples.AsSpan().SequenceEqual(clips[j].Samples), $"{clips[i].Name} equals {clips[j].Name}");
        }
    }

    [Fact]
    public void MusicLastsOverAMinuteBeforeItRepeatsAndIsNotOneLongDrone()
    {
        var m = all.Value["music_main"];
        Assert.True(m.Length >= 60, $"{m.Length} s");
        Assert.Equal(2, m.Channels);
        // Loudness over 2-second windows moves (notes come and go) but never drops out.
        int win = m.SampleRate * 2 * m.Channels;
        var levels = new List<double>();
        // The windows don't overlap, and a remainder shorter than two seconds is left out, so a
        // short tail can't lower the minimum.
        for (int at = 0; at + win <= m.Samples.Length; at += win)
        {
            double sum = 0;
            for (int i = at; i < at + win; i++) sum += m.Samples[i] * m.Samples[i];
            levels.Add(Math.Sqrt(sum / win));
        }
        Assert.True(levels.Min() > 0.01, "a silent stretch");
        // The second half is not a copy of the first.
        int half = m.Samples.Length / 2;
        Assert.False(m.Samples.AsSpan(0, half).SequenceEqual(m.Samples.AsSpan(half, half)));
    }

    [Fact]
    public void SynthesisIsDeterministicAndRegisteredByName()
    {
        foreach (var name in new[] { "ball_hit_sand_2", "dig_loop", "bomb_boom_1" })
            Assert.Equal(all.Value[name].Samples, SoundBank.Synth(name)!.Samples);
        var res = new EngineResources();
        SoundBank.Register(res);
        Assert.NotNull(res.Load<AudioClip>("basket_ding"));
        Assert.Null(res.Load<AudioClip>("no_such_clip"));
        Assert.Null(SoundBank.Synth("no_such_clip"));
    }

    [Fact]
    public void WavWriterWritesPlayable16BitFiles()
    {
        // The random name keeps parallel runs out of each other's folder, which is deleted even
        // when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "burrow-wav-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            var clip = all.Value["bomb_beep"];
            var file = Path.Combine(dir, "b.wav");
            Wav.Write(file, clip);
            var bytes = File.ReadAllBytes(file);
            // A header of 44 bytes, then two bytes per sample, counting the samples of all
            // channels.
            Assert.Equal(44 + clip.Samples.Length * 2, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // In that header the sample rate is at byte 24 and the bits per sample at byte 34.
            Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        }
        finally { Directory.Delete(dir, true); }
    }
}
