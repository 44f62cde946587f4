/*
 * Maps each sound name to a recipe that computes its samples, and renders the clips on request or
 * all at once. Build fills the table; Synth runs one recipe, Register hands out delegates that
 * call it, and SynthAll runs the whole list in parallel. The recipes share a pattern: seeded noise
 * or decaying tones are filtered and mixed into a buffer, which is finally scaled to a peak level.
 * Loops also wrap their grains and use whole modulation cycles, so the end meets the start. The
 * tables are not changed after start-up, and each recipe works on its own buffers, which lets the
 * clips render side by side.
 */
using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Diagnostics;
using Burrow.Engine;
using static Burrow.Game.Synth;

namespace Burrow.Game;

/// <summary>
/// Every sound of the game, synthesized from seeds: impact sets, rolling and digging loops, the
/// basket chime, bombs, bumper, grains, jingle, confetti, clicks and the background tune. Each clip
/// depends only on its name. One-shots peak at −1.2 dBFS or lower; loops are rendered on a circle
/// (filters warmed on the loop itself, echoes wrapped) so their end runs straight into their start.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// The peak level in decibels that most impacts are normalized to, about 0.87 as an amplitude.
    /// It shares its name with the method option, which is why the attributes here spell out
    /// Opt.Hot.
    /// </summary>
    const float Hot = -1.2f;

    static readonly Dictionary<string, Func<string, AudioClip>> synths = Build();
    /// <summary>
    /// Kept by hand beside the recipes: a new loop must be entered here as well as in Build, or
    /// IsLoop reports it as a one-shot.
    /// </summary>
    static readonly HashSet<string> loops = ["dig_loop", "music_main", "ball_roll_sand", "ball_roll_wall", "ball_roll_wood", "obj_slide_sand", "obj_slide_wall", "obj_slide_wood"];

    /// <summary>
    /// Static initializers run in the order they are written, so this must stay below synths; above
    /// it, synths would still be null.
    /// </summary>
    public static IReadOnlyList<string> Names { get; } = synths.Keys.ToList();

    [MethodImpl(Opt.Hot)]
    public static bool IsLoop(string name) => loops.Contains(name);

    [MethodImpl(Opt.Hot)]
    static AudioClip Mono(string name, float[] s, int rate = Rate) => new(name, s, 1, rate);

    [MethodImpl(Opt.Hot)]
    static Dictionary<string, Func<string, AudioClip>> Build()
    {
        var d = new Dictionary<string, Func<string, AudioClip>>(StringComparer.Ordinal);
        for (int i = 1; i <= 4; i++)
        {
            // The lambdas run long after the loop has ended and would share its variable i, which
            // is 5 by then. The copy gives each recipe its own number.
            int k = i;
            // Sand hits take no variant number: the four differ because their names give different
            // seeds. Wood and wall hits also get k, which moves their base pitch.
            d["ball_hit_sand_" + k] = n => Mono(n, SandHit(Painter.Seed(n), 1f));
            d["ball_hit_wood_" + k] = n => Mono(n, WoodHit(Painter.Seed(n), 1f, k));
            d["ball_hit_wall_" + k] = n => Mono(n, WallHit(Painter.Seed(n), 1f, k));
        }
        for (int i = 1; i <= 3; i++)
        {
            int k = i;
            d["ball_hit_ball_" + k] = n => Mono(n, BallHit(Painter.Seed(n), k));
            d["obj_hit_sand_" + k] = n => Mono(n, SandHit(Painter.Seed(n), 0.7f));
            d["obj_hit_wood_" + k] = n => Mono(n, WoodHit(Painter.Seed(n), 0.72f, k));
            d["obj_hit_wall_" + k] = n => Mono(n, WallHit(Painter.Seed(n), 0.7f, k));
            d["grain_tick_" + k] = n => Mono(n, GrainTick(Painter.Seed(n), k));
        }
        d["ball_roll_sand"] = n => Mono(n, RollSand(Painter.Seed(n), 1f));
        d["ball_roll_wall"] = n => Mono(n, RollHard(Painter.Seed(n), 1f, false));
        d["ball_roll_wood"] = n => Mono(n, RollHard(Painter.Seed(n), 1f, true));
        d["obj_slide_sand"] = n => Mono(n, RollSand(Painter.Seed(n), 0.7f));
        d["obj_slide_wall"] = n => Mono(n, Scrape(Painter.Seed(n), 900));
        d["obj_slide_wood"] = n => Mono(n, Scrape(Painter.Seed(n), 420));
        d["dig_loop"] = n => Mono(n, DigLoop(Painter.Seed(n)));
        // Recipes without noise take no seed, so here the name serves just to label the clip.
        d["basket_ding"] = n => Mono(n, Ding());
        d["bomb_boom_1"] = n => Mono(n, Boom(Painter.Seed(n), 1f));
        d["bomb_boom_2"] = n => Mono(n, Boom(Painter.Seed(n), 0.85f));
        d["bomb_beep"] = n => Mono(n, Beep());
        d["bumper_boing"] = n => Mono(n, Boing());
        d["jingle_complete"] = n => Mono(n, Jingle());
        d["confetti_pop"] = n => Mono(n, Confetti(Painter.Seed(n)));
        d["ui_click"] = n => Mono(n, Click(1f));
        d["ui_toggle"] = n => Mono(n, Click(0.75f));
        d["music_main"] = n => Music.Render(n);
        return d;
    }

    /// <summary>Synthesizes one clip (null and a log line for an unknown name).</summary>
    [MethodImpl(Opt.Hot)]
    public static AudioClip? Synth(string name)
    {
        // Nothing is cached here: each call renders the clip again and returns a new object.
        if (synths.TryGetValue(name, out var f)) return f(name);
        Log.Warning($"no sound named {name}");
        return null;
    }

    /// <summary>
    /// Registers a delegate for each name and synthesizes nothing itself. The work, and any error
    /// in a recipe, comes when a delegate is called.
    /// </summary>
    [MethodImpl(Opt.Hot)]
    public static void Register(Burrow.Engine.Resources res)
    {
        foreach (var name in Names)
        {
            string n = name;
            res.Register(n, () => Synth(n));
        }
    }

    /// <summary>Synthesizes every clip now, across cores, and adds them. Returns the time taken in ms.</summary>
    [MethodImpl(Opt.Hot)]
    public static double SynthAll(Burrow.Engine.Resources res)
    {
        var sw = Stopwatch.StartNew();
        var all = SynthAll();
        // Clips are added on the calling thread, in the order of Names, once all rendering is
        // done. A clip that failed is missing from the result and is passed over.
        foreach (var n in Names) if (all.TryGetValue(n, out var c)) res.Add(n, c);
        return sw.Elapsed.TotalMilliseconds;
    }

    [MethodImpl(Opt.Hot)]
    public static Dictionary<string, AudioClip> SynthAll()
    {
        var bag = new ConcurrentDictionary<string, AudioClip>(StringComparer.Ordinal);
        // The tune is the longest job: start it first.
        var order = Names.OrderBy(n => n == "music_main" ? 0 : 1).ToArray();
        Parallel.ForEach(order, n =>
        {
            // Errors are caught per clip, so one failing recipe costs just its own sound. Left
            // uncaught, it would stop the parallel loop and lose the finished clips too.
            try { var c = Synth(n); if (c != null) bag[n] = c; }
            catch (Exception e) { Log.Error($"sound {n} failed to synthesize: {e.Message}"); }
        });
        return new Dictionary<string, AudioClip>(bag, StringComparer.Ordinal);
    }

    /// <summary>Peak and RMS of a clip, as linear amplitudes.</summary>
    [MethodImpl(Opt.Hot)]
    public static (float peak, float rms) Levels(AudioClip c)
    {
        double sum = 0;
        float peak = 0;
        foreach (var v in c.Samples) { sum += v * v; peak = MathF.Max(peak, MathF.Abs(v)); }
        // The lower bound of 1 avoids dividing by zero, so an empty clip gives (0, 0).
        return (peak, (float)Math.Sqrt(sum / Math.Max(1, c.Samples.Length)));
    }

    // ---- impacts ----

    /// <summary>A soft thud into sand: a low knock under a puff of filtered noise.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] SandHit(uint seed, float pitch)
    {
        var r = new ArtRandom(seed);
        int n = Frames(r.Range(0.16f, 0.24f));
        var noise = WhiteNoise(n, seed);
        for (int i = 0; i < n; i++) noise[i] *= Env(i / (float)Rate, 0.002f, r.Range(0.03f, 0.05f) + 0.0f);
        // Two low-pass filters in a row make the highs fall off more steeply than one would. The
        // first cutoff varies by up to 20 percent per seed, the second is fixed for a given pitch.
        LowPass(noise, 900 * pitch * r.Range(0.8f, 1.2f));
        LowPass(noise, 1400 * pitch);
        var buf = new float[n];
        Mix(buf, noise, 1.4f);
        Mode(buf, 0, 95 * pitch * r.Range(0.9f, 1.15f), 0.7f, 0.045f, Rate, 0.002f, 0.6f);
        // A few grains of sand scattering after the hit.
        for (int k = 0; k < 6; k++) Mode(buf, r.Range(0.01f, 0.1f), r.Range(2500, 4500), 0.05f, 0.004f);
        Fades(buf);
        // Scaling to the peak comes last, after the fades have changed the samples. The gains
        // above therefore set the balance between the parts, not the final loudness, and the same
        // holds for the other recipes.
        Normalize(buf, Hot);
        return buf;
    }

    /// <summary>A hollow wooden knock: a few inharmonic damped modes and a short click.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] WoodHit(uint seed, float pitch, int variant)
    {
        var r = new ArtRandom(seed);
        int n = Frames(0.26f);
        var buf = new float[n];
        // Variants 1 to 4 start from 337, 374, 411 and 448 Hz at pitch 1, each shifted by up to 5
        // percent. The partials below use ratios that are mostly not whole, and the higher ones
        // die away sooner, which makes the knock sound like wood and not like a string.
        float f0 = (300 + variant * 37) * pitch * r.Range(0.95f, 1.05f);
        Mode(buf, 0, f0, 0.8f, 0.05f);
        Mode(buf, 0, f0 * 2.57f, 0.45f, 0.03f);
        Mode(buf, 0, f0 * 4.1f, 0.25f, 0.015f);
        Mode(buf, 0, f0 * 0.5f, 0.3f, 0.04f);
        var click = WhiteNoise(Frames(0.01f), seed + 1);
        // Falls in a straight line to nearly 0 at the click's last sample, so it does not end in a
        // step when mixed in.
        for (int i = 0; i < click.Length; i++) click[i] *= 1 - i / (float)click.Length;
        BandPass(click, 2500 * pitch, 1.2f);
        Mix(buf, click, 1.2f);
        Fades(buf);
        Normalize(buf, Hot);
        return buf;
    }

    /// <summary>A knock on stone: a dull body, a bright stony click, very short.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] WallHit(uint seed, float pitch, int variant)
    {
        var r = new ArtRandom(seed);
        int n = Frames(0.22f);
        var buf = new float[n];
        Mode(buf, 0, (140 + variant * 13) * pitch * r.Range(0.95f, 1.05f), 0.8f, 0.03f, Rate, 0.001f, 0.4f);
        Mode(buf, 0, 760 * pitch * r.Range(0.9f, 1.1f), 0.35f, 0.012f);
        Mode(buf, 0, 1930 * pitch * r.Range(0.9f, 1.1f), 0.2f, 0.008f);
        var click = WhiteNoise(Frames(0.03f), seed + 2);
        // The click falls by a factor of e every 4 ms. Its 30 ms hold 7.5 such steps, so it is
        // down to about 0.0006 where the buffer ends.
        for (int i = 0; i < click.Length; i++) click[i] *= MathF.Exp(-i / (0.004f * Rate));
        BandPass(click, 3200 * pitch, 0.9f);
        Mix(buf, click, 1.5f);
        Fades(buf);
        Normalize(buf, Hot);
        return buf;
    }

    /// <summary>Two balls touching: a soft rubbery clack.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] BallHit(uint seed, int variant)
    {
        var r = new ArtRandom(seed);
        int n = Frames(0.14f);
        var buf = new float[n];
        // The variants lie at 580, 640 and 700 Hz. The shift of up to 3 percent is smaller than
        // half a step, so they keep their order in pitch.
        float f = (520 + variant * 60) * r.Range(0.97f, 1.03f);
        Mode(buf, 0, f, 0.7f, 0.025f, Rate, 0.001f, 0.3f);
        Mode(buf, 0, f * 2.3f, 0.3f, 0.012f);
        Mode(buf, 0, 160, 0.4f, 0.02f);
        Fades(buf);
        Normalize(buf, Hot);
        return buf;
    }

    [MethodImpl(Opt.Hot)]
    static float[] GrainTick(uint seed, int variant)
    {
        var r = new ArtRandom(seed);
        var buf = new float[Frames(0.05f)];
        Mode(buf, 0, 2600 + variant * 700 + r.Range(-200, 200), 0.8f, 0.006f);
        var click = WhiteNoise(Frames(0.008f), seed);
        for (int i = 0; i < click.Length; i++) click[i] *= 1 - i / (float)click.Length;
        HighPass(click, 2000);
        Mix(buf, click, 0.8f);
        // The fades are much shorter than elsewhere because the whole clip lasts 50 ms and its
        // tone decays within a few of them.
        Fades(buf, 0.0005f, 0.005f);
        Normalize(buf, Hot);
        return buf;
    }

    // ---- loops ----

    /// <summary>Rolling over sand: a soft hiss with slow swells and a crackle of grains.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] RollSand(uint seed, float pitch)
    {
        int n = Frames(2f);
        var noise = WhiteNoise(n, seed);
        var r = new ArtRandom(seed + 9);
        for (int k = 0; k < 260; k++)
        {
            int at = r.Range(0, n);
            float a = r.Range(0.5f, 2.5f);
            // Each grain is a burst of 40 samples that flips sign every sample, which puts its
            // energy at the top of the spectrum. The index wraps, so a grain near the end carries
            // on at the start. Grains go in before the filters, so they take on the same colour as
            // the hiss.
            for (int j = 0; j < 40; j++) noise[(at + j) % n] += a * MathF.Exp(-j / 6f) * (j % 2 == 0 ? 1 : -1);
        }
        BandPass(noise, 700 * pitch, 0.7f, Rate, true);
        LowPass(noise, 2200 * pitch, Rate, true);
        // The swells make 3 and 7 whole cycles over the loop, so the volume is the same at both
        // ends. A fractional count would cause a jump at each repeat.
        for (int i = 0; i < n; i++) noise[i] *= 0.75f + 0.15f * LoopLfo(i, n, 3) + 0.1f * LoopLfo(i, n, 7, 0.3f);
        RemoveDc(noise);
        Normalize(noise, -3f);
        return noise;
    }

    /// <summary>Rolling on a wall or a board: a low rumble; wood adds soft knocks at the plank joints.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] RollHard(uint seed, float pitch, bool wood)
    {
        int n = Frames(2f);
        var noise = WhiteNoise(n, seed);
        LowPass(noise, wood ? 260 : 180, Rate, true);
        LowPass(noise, wood ? 500 : 380, Rate, true);
        var hiss = WhiteNoise(n, seed + 3);
        BandPass(hiss, wood ? 1200 : 2400, 1.5f, Rate, true);
        var buf = new float[n];
        // Two low-pass passes leave little of the noise, hence the gain of 4, while the hiss is
        // held at 0.15 to stay in the background.
        for (int i = 0; i < n; i++) buf[i] = noise[i] * 4 + hiss[i] * 0.15f;
        if (wood)
        {
            // Joint knocks, wrapped round the loop so the last one rings on into the start.
            var knocks = new float[n];
            for (int k = 0; k < 4; k++)
            {
                var one = new float[Frames(0.12f)];
                Mode(one, 0, 220 + k * 9, 0.3f, 0.02f);
                // The four knocks start a quarter loop apart, so the gap from the last to the
                // first of the next round is also half a second and the rhythm runs on evenly.
                for (int j = 0; j < one.Length; j++) knocks[(k * n / 4 + 300 + j) % n] += one[j];
            }
            for (int i = 0; i < n; i++) buf[i] += knocks[i];
        }
        for (int i = 0; i < n; i++) buf[i] *= 0.85f + 0.15f * LoopLfo(i, n, 4);
        RemoveDc(buf);
        Normalize(buf, -3f);
        return buf;
    }

    /// <summary>An object sliding: a scrape centred on a band, wavering.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Scrape(uint seed, float band)
    {
        int n = Frames(2f);
        var noise = WhiteNoise(n, seed);
        BandPass(noise, band, 2.5f, Rate, true);
        var low = WhiteNoise(n, seed + 1);
        LowPass(low, 200, Rate, true);
        // The volume wave acts on the scraping band alone; the low rumble stays steady beneath it.
        // Six whole cycles fit the loop.
        for (int i = 0; i < n; i++) noise[i] = noise[i] * (0.7f + 0.3f * LoopLfo(i, n, 6)) + low[i] * 2;
        RemoveDc(noise);
        Normalize(noise, -3f);
        return noise;
    }

    /// <summary>Digging: dense crunchy grains over a sandy hiss.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] DigLoop(uint seed)
    {
        int n = Frames(2f);
        var hiss = WhiteNoise(n, seed);
        BandPass(hiss, 1800, 0.6f, Rate, true);
        var crunch = new float[n];
        var r = new ArtRandom(seed + 5);
        for (int k = 0; k < 900; k++)
        {
            int at = r.Range(0, n);
            float f = r.Range(1500, 5000), a = r.Range(0.2f, 1f), dec = r.Range(0.001f, 0.004f);
            // A grain lasts six decay times, when it has fallen to about 0.25 percent and can stop
            // without a click. The longest, with a decay of 4 ms, runs for 24 ms.
            int len = (int)(dec * 6 * Rate);
            for (int j = 0; j < len; j++) crunch[(at + j) % n] += a * MathF.Exp(-j / (dec * Rate)) * MathF.Sin(j * f * 2 * MathF.PI / Rate);
        }
        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = hiss[i] * 0.6f * (0.8f + 0.2f * LoopLfo(i, n, 5)) + crunch[i] * 0.5f;
        // Filters the finished mix and not the hiss alone, so low energy from overlapping grains
        // goes too. The last argument is the loop setting the other looped filters also use.
        HighPass(buf, 250, Rate, true);
        RemoveDc(buf);
        Normalize(buf, -2f);
        return buf;
    }

    // ---- events ----

    /// <summary>The basket lights up: a two-note glassy chime.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Ding()
    {
        var buf = new float[Frames(1.0f)];
        // The second note enters 70 ms after the first at 1.5 times its frequency, a fifth above.
        // The partials at 2.76 and 5.4 times the note are not harmonics, which gives the glassy
        // tone, and they fade faster than the note itself.
        foreach (var (t, f) in new[] { (0f, 1318.5f), (0.07f, 1975.5f) })
        {
            Mode(buf, t, f, 0.6f, 0.25f, Rate, 0.002f);
            Mode(buf, t, f * 2.76f, 0.18f, 0.08f);
            Mode(buf, t, f * 5.4f, 0.06f, 0.03f);
        }
        Fades(buf, 0.001f, 0.05f);
        Normalize(buf, -2f);
        return buf;
    }

    [MethodImpl(Opt.Hot)]
    static float[] Boom(uint seed, float size)
    {
        int n = Frames(1.4f);
        var noise = WhiteNoise(n, seed);
        for (int i = 0; i < n; i++) noise[i] *= Env(i / (float)Rate, 0.004f, 0.22f * size);
        // The cutoff moves from 3500 to 120, so the blast opens bright and ends as a rumble.
        SweepLowPass(noise, 3500, 120);
        var buf = new float[n];
        Mix(buf, noise, 2.5f);
        // The sub thump, dropping in pitch.
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The thump starts near 130 Hz and sinks to 40 Hz at size 1. A smaller size is higher
            // and shorter: at 0.85 it settles at about 47 Hz, and the noise decays in 0.187
            // instead of 0.22.
            float f = 40 / size + 90 * MathF.Exp(-t * 9);
            // The phase is summed sample by sample because the frequency keeps changing.
            // Multiplying the current frequency by t would bend the pitch wrongly, and a double
            // keeps the long sum exact enough.
            ph += 2 * Math.PI * f / Rate;
            buf[i] += 0.9f * Env(t, 0.003f, 0.3f) * (float)Math.Sin(ph);
        }
        // Debris crackle in the tail.
        var r = new ArtRandom(seed + 1);
        for (int k = 0; k < 30; k++) Mode(buf, r.Range(0.05f, 0.6f), r.Range(900, 3000), r.Range(0.02f, 0.06f), 0.006f);
        // Saturation depends on the level of the mix at this point, so changing a gain above also
        // changes how rough the blast sounds, not just its balance.
        Saturate(buf, 1.6f);
        Fades(buf, 0.001f, 0.1f);
        Normalize(buf, Hot);
        return buf;
    }

    /// <summary>The fuse beep: a short soft square-ish tone.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Beep()
    {
        var buf = new float[Frames(0.09f)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float s = MathF.Sin(2 * MathF.PI * 1760 * t);
            // The tanh flattens the sine towards a square wave. The envelope rises over 4 ms and
            // falls to 0 over the last 20 ms; its 0.09 must match the buffer length above, or the
            // tone would be cut short or end in silence.
            buf[i] = MathF.Tanh(s * 1.5f) * 0.6f * MathF.Min(1, MathF.Min(t / 0.004f, (0.09f - t) / 0.02f));
        }
        // Softens the beep: the third harmonic, at 5280 Hz, lies below the cutoff, while the
        // fifth, at 8800 Hz, lies above it.
        LowPass(buf, 6000);
        Fades(buf, 0.002f, 0.01f);
        Normalize(buf, -8f);
        return buf;
    }

    /// <summary>The bumper: a springy boing that wobbles and settles.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Boing()
    {
        var buf = new float[Frames(0.6f)];
        double ph = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // The pitch starts at 350 Hz and sinks towards 210, with a wobble of 30 Hz either way,
            // 14 times a second, that dies out a little faster than the glide. The phase is summed
            // as in Boom, since the frequency changes all the time.
            float f = 210 + 140 * MathF.Exp(-t * 5) + 30 * MathF.Sin(t * 2 * MathF.PI * 14) * MathF.Exp(-t * 6);
            ph += 2 * Math.PI * f / Rate;
            float s = (float)Math.Sin(ph) + 0.3f * (float)Math.Sin(ph * 2);
            buf[i] = s * Env(t, 0.003f, 0.16f);
        }
        var thud = new float[buf.Length];
        Mode(thud, 0, 90, 0.6f, 0.04f);
        Mix(buf, thud, 1);
        Fades(buf);
        Normalize(buf, Hot);
        return buf;
    }

    /// <summary>Level complete: a rising major arpeggio on a bell and a warm final chord.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Jingle()
    {
        var buf = new float[Frames(2.0f)];
        float[] notes = [72, 76, 79, 84];
        // The numbers are semitones, and the steps of 4, 3 and 5 spell a major chord up to its
        // octave. The notes start at 0, 0.12, 0.24 and 0.36 s, and the full chord follows at 0.52
        // s with a bass two octaves below the first note.
        for (int i = 0; i < notes.Length; i++) Music.Bell(buf, i * 0.12f, Music.Hz(notes[i]), 0.5f, 0.5f, Rate);
        foreach (var m in new float[] { 72, 76, 79, 84, 88 }) Music.Bell(buf, 0.52f, Music.Hz(m), 0.28f, 0.9f, Rate);
        Music.Bell(buf, 0.52f, Music.Hz(48), 0.3f, 0.8f, Rate);
        Fades(buf, 0.001f, 0.2f);
        Normalize(buf, -1.5f);
        return buf;
    }

    /// <summary>Confetti: a party pop and a sparkly rustle falling away.</summary>
    [MethodImpl(Opt.Hot)]
    static float[] Confetti(uint seed)
    {
        int n = Frames(1.0f);
        var buf = new float[n];
        var pop = WhiteNoise(Frames(0.05f), seed);
        for (int i = 0; i < pop.Length; i++) pop[i] *= MathF.Exp(-i / (0.008f * Rate));
        BandPass(pop, 1400, 0.8f);
        Mix(buf, pop, 2);
        Mode(buf, 0, 300, 0.5f, 0.03f, Rate, 0.001f, 1.5f);
        var r = new ArtRandom(seed + 1);
        for (int k = 0; k < 80; k++)
        {
            // The power of 1.5 crowds the ticks towards the pop: a draw of 0.5 lands at about 0.34
            // s, not in the middle. The latest is at 0.89 s, so the factor 1 − t below stays
            // positive and late ticks are faint but still there.
            float t = 0.04f + MathF.Pow(r.Value(), 1.5f) * 0.85f;
            Mode(buf, t, r.Range(3000, 7000), 0.08f * (1 - t), 0.004f);
        }
        Fades(buf, 0.001f, 0.05f);
        Normalize(buf, -1.5f);
        return buf;
    }

    /// <summary>
    /// Two short tones, both scaled by pitch, so the toggle at 0.75 is the same click a little
    /// lower, at 1125 and 450 Hz. The higher tone fades first, which leaves a soft end.
    /// </summary>
    [MethodImpl(Opt.Hot)]
    static float[] Click(float pitch)
    {
        var buf = new float[Frames(0.06f)];
        Mode(buf, 0, 1500 * pitch, 0.6f, 0.008f);
        Mode(buf, 0, 600 * pitch, 0.4f, 0.012f);
        Fades(buf, 0.0005f, 0.01f);
        Normalize(buf, -3f);
        return buf;
    }
}
