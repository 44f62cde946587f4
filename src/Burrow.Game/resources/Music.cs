using System.Runtime.CompilerServices;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The background tune: 32 bars in C major at 100 beats a minute (76.8 s before it repeats), soft
/// electric-piano chords, a round bass, a mallet melody whose phrases come back with variations, and
/// a quiet shaker. Every note is written round a circle of the loop's length, so tails ring on into the
/// start and the loop has no seam. Rendered at 22 050 Hz stereo to stay quick.
/// </summary>
public static class Music
{
    public const int Rate = 22050;
    public const float Bpm = 100;
    public const int Bars = 32;
    public static float Beat => 60f / Bpm;
    public static float LoopSeconds => Bars * 4 * Beat;

    [MethodImpl(Opt.Hot)]
    public static float Hz(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>A bell/mallet note added to a mono buffer (used by the jingle too).</summary>
    [MethodImpl(Opt.Hot)]
    public static void Bell(float[] buf, float start, float freq, float amp, float decay, int rate)
    {
        int s0 = (int)(start * rate);
        int n = Math.Min(buf.Length - s0, (int)(decay * 6 * rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = MathF.Min(1, t / 0.003f) * MathF.Exp(-t / decay);
            float w = 2 * MathF.PI * freq * t;
            buf[s0 + i] += amp * env * (MathF.Sin(w) + 0.35f * MathF.Exp(-t * 6) * MathF.Sin(w * 4) + 0.12f * MathF.Exp(-t * 12) * MathF.Sin(w * 9.2f));
        }
    }

    sealed record Chord(int Root, bool Minor);

    static readonly string[] progression =
    [
        "C", "Am", "F", "G", "C", "Am", "F", "G",
        "F", "G", "Em", "Am", "F", "G", "C", "C",
        "Am", "F", "C", "G", "Am", "F", "G", "G",
        "Dm", "G", "Em", "Am", "F", "G", "C", "G",
    ];

    /// <summary>Which phrase each 4-bar section plays; equal letters share a melody.</summary>
    static readonly char[] phrases = ['A', 'A', 'B', 'C', 'D', 'D', 'E', 'F'];

    [MethodImpl(Opt.Hot)]
    static Chord Parse(string name)
    {
        int root = name[0] switch { 'C' => 60, 'D' => 62, 'E' => 64, 'F' => 65, 'G' => 67, 'A' => 69, _ => 71 };
        return new Chord(root, name.EndsWith('m'));
    }

    [MethodImpl(Opt.Hot)]
    static int[] Tones(Chord c) => c.Minor ? [c.Root, c.Root + 3, c.Root + 7] : [c.Root, c.Root + 4, c.Root + 7];

    static readonly int[] pentatonic = [0, 2, 4, 7, 9];

    [MethodImpl(Opt.Hot)]
    static bool InScale(int midi) => pentatonic.Contains(((midi % 12) + 12) % 12);

    [MethodImpl(Opt.Hot)]
    public static AudioClip Render(string name)
    {
        int n = (int)(LoopSeconds * Rate);
        float beat = Beat;
        var chordsL = new float[n];
        var chordsR = new float[n];
        var bass = new float[n];
        var melody = new float[n];
        var shakerL = new float[n];
        var shakerR = new float[n];
        var kick = new float[n];

        // Chords, bass and melody render in 8 independent 4-bar parts across cores; the parts are then
        // added round the loop in order, so the result does not depend on scheduling.
        const int parts = 8, barsPer = Bars / parts;
        int len = (int)((barsPer * 4 * beat + 3f) * Rate);
        var local = new float[parts][][];
        Parallel.For(0, parts, p =>
        {
            float off = p * barsPer * 4 * beat;
            var ch = new float[len];
            var bs = new float[len];
            var ml = new float[len];
            for (int bar = p * barsPer; bar < (p + 1) * barsPer; bar++)
            {
                var chord = Parse(progression[bar]);
                var tones = Tones(chord);
                for (int half = 0; half < 2; half++)
                {
                    float t = (bar * 4 + half * 2) * beat - off;
                    for (int k = 0; k < tones.Length; k++) EPiano(ch, t + k * 0.012f, Hz(tones[k]), 0.16f, len);
                }
                int root = chord.Root - 24;
                Bass(bs, bar * 4 * beat - off, Hz(root), 0.5f, beat * 1.6f, len);
                Bass(bs, (bar * 4 + 2) * beat - off, Hz(root + 7), 0.4f, beat * 1.2f, len);
                Bass(bs, (bar * 4 + 3.5f) * beat - off, Hz(root + (bar % 2 == 0 ? 12 : 4)), 0.25f, beat * 0.5f, len);
            }
            WriteMelody(ml, len, beat, p, off);
            local[p] = [ch, bs, ml];
        });
        for (int p = 0; p < parts; p++)
        {
            int at = (int)(p * barsPer * 4 * beat * Rate);
            var (ch, bs, ml) = (local[p][0], local[p][1], local[p][2]);
            for (int i = 0; i < len; i++)
            {
                int j = at + i;
                if (j >= n) j -= n;
                chordsL[j] += ch[i]; bass[j] += bs[i]; melody[j] += ml[i];
            }
        }
        // The right side hears the chords a few milliseconds later: width without a second render.
        int lag = (int)(0.011f * Rate);
        for (int i = 0; i < n; i++) chordsR[i] = chordsL[((i - lag) % n + n) % n];
        var rs = new ArtRandom(4242);
        for (int b = 0; b < Bars * 8; b++)
        {
            // Off-beat eighths, a little louder on the "and" of two and four.
            bool offBeat = b % 2 == 1;
            float amp = offBeat ? (b % 4 == 3 ? 0.09f : 0.06f) : 0.025f;
            Shaker(b % 4 < 2 ? shakerL : shakerR, b * beat / 2, amp * rs.Range(0.85f, 1.15f), rs.Next(), n);
        }
        for (int b = 0; b < Bars * 4; b += 2) Kick(kick, b * beat, 0.35f, n);

        var stereo = new float[n * 2];
        // Echo on the melody, wrapped round the loop: three taps alternating sides.
        int d = (int)(beat * 0.75f * Rate);
        for (int i = 0; i < n; i++)
        {
            float m = melody[i];
            int i1 = i - d, i2 = i - 2 * d, i3 = i - 3 * d;
            if (i1 < 0) i1 += n;
            if (i2 < 0) i2 += n;
            if (i3 < 0) i3 += n;
            float e1 = melody[i1] * 0.28f, e2 = melody[i2] * 0.14f, e3 = melody[i3] * 0.07f;
            float l = chordsL[i] + bass[i] * 0.9f + m * 0.8f + e1 + e3 + shakerL[i] + kick[i];
            float rr = chordsR[i] + bass[i] * 0.9f + m * 0.95f + e2 + shakerR[i] + kick[i];
            stereo[i * 2] = l;
            stereo[i * 2 + 1] = rr;
        }
        Synth.Normalize(stereo, -3f);
        return new AudioClip(name, stereo, 2, Rate);
    }

    /// <summary>
    /// A note as a few decaying sine partials (ratio, level, decay seconds), written round the loop.
    /// Oscillators and envelopes run by recurrence: one multiply-add chain per partial per sample.
    /// </summary>
    [MethodImpl(Opt.Hot)]
    static void Partials(float[] buf, float start, float seconds, int n, float freq, float amp, float attack, (float ratio, float level, float decay)[] parts)
    {
        int s0 = (int)(start * Rate);
        // Parts are rendered into buffers long enough for every tail, so nothing wraps here.
        int len = Math.Min((int)(seconds * Rate), n - s0);
        if (len <= 0 || s0 < 0) return;
        int att = Math.Max(1, (int)(attack * Rate));
        int fade = Math.Min(len, (int)(0.08f * Rate));
        foreach (var (ratio, level, decay) in parts)
        {
            double w = 2 * Math.PI * freq * ratio / Rate;
            if (w >= Math.PI) continue;
            double c = 1, sn = 0, cw = Math.Cos(w), sw = Math.Sin(w);
            double env = amp * level, k = Math.Exp(-1.0 / (decay * Rate));
            for (int i = 0; i < len; i++)
            {
                double g = env * (i < att ? i / (double)att : 1) * (i > len - fade ? (len - i) / (double)fade : 1);
                buf[s0 + i] += (float)(g * sn);
                double nc = c * cw - sn * sw;
                sn = sn * cw + c * sw;
                c = nc;
                env *= k;
                if (env < 1e-5) break;
            }
        }
    }

    static readonly (float, float, float)[] epiano = [(1, 1, 0.9f), (2, 0.3f, 0.3f), (3, 0.12f, 0.15f), (4, 0.05f, 0.08f)];
    static readonly (float, float, float)[] mallet = [(1, 1, 0.45f), (4, 0.25f, 0.11f), (2, 0.1f, 0.45f), (9.2f, 0.05f, 0.05f)];

    [MethodImpl(Opt.Hot)]
    static void EPiano(float[] buf, float start, float freq, float amp, int n) => Partials(buf, start, 2.6f, n, freq, amp, 0.01f, epiano);

    [MethodImpl(Opt.Hot)]
    static void Bass(float[] buf, float start, float freq, float amp, float length, int n)
    {
        float d = length * 0.6f;
        Partials(buf, start, length + 0.1f, n, freq, amp, 0.008f, [(1, 1, d), (2, 0.25f, d), (3, 0.08f, d)]);
    }

    [MethodImpl(Opt.Hot)]
    static void Mallet(float[] buf, float start, float freq, float amp, int n) => Partials(buf, start, 1.8f, n, freq, amp, 0.004f, mallet);

    [MethodImpl(Opt.Hot)]
    static void Circular(float[] buf, float start, float seconds, int n, Func<float, float> f)
    {
        int s0 = (int)(start * Rate);
        int len = (int)(seconds * Rate);
        for (int i = 0; i < len; i++) buf[(s0 + i) % n] += f(i / (float)Rate);
    }

    [MethodImpl(Opt.Hot)]
    static void Shaker(float[] buf, float start, float amp, uint seed, int n)
    {
        var r = new ArtRandom(seed);
        float hp = 0, prev = 0;
        Circular(buf, start, 0.06f, n, [MethodImpl(Opt.Hot)] (t) =>
        {
            float x = r.Value() * 2 - 1;
            hp = 0.7f * (hp + x - prev);
            prev = x;
            return amp * hp * MathF.Min(1, t / 0.008f) * MathF.Exp(-t / 0.018f);
        });
    }

    [MethodImpl(Opt.Hot)]
    static void Kick(float[] buf, float start, float amp, int n)
    {
        double ph = 0;
        Circular(buf, start, 0.3f, n, [MethodImpl(Opt.Hot)] (t) =>
        {
            float f = 50 + 70 * MathF.Exp(-t * 30);
            ph += 2 * Math.PI * f / Rate;
            return amp * MathF.Min(1, t / 0.002f) * MathF.Exp(-t / 0.09f) * (float)Math.Sin(ph);
        });
    }

    /// <summary>Eighth-note phrases over each 4-bar section; repeated phrase letters repeat their melody.</summary>
    [MethodImpl(Opt.Hot)]
    static void WriteMelody(float[] buf, int n, float beat, int sec, float offset)
    {
        int[][] rhythms =
        [
            [1, 0, 1, 0, 1, 1, 0, 0],
            [1, 0, 0, 1, 0, 1, 1, 0],
            [1, 1, 0, 1, 0, 0, 1, 0],
            [1, 0, 1, 1, 0, 1, 0, 0],
        ];
        {
            char phrase = phrases[sec];
            var r = new ArtRandom(Painter.Seed("phrase:" + phrase));
            int note = 72 + (phrase - 'A') % 3 * 2;
            for (int b = 0; b < 4; b++)
            {
                int bar = sec * 4 + b;
                var tones = Tones(Parse(progression[bar]));
                int[] rhythm = rhythms[r.Range(0, rhythms.Length)];
                // The last bar of a section rests on a long chord tone.
                bool cadence = b == 3;
                for (int e = 0; e < 8; e++)
                {
                    if (rhythm[e] == 0) continue;
                    if (cadence && e > 3) break;
                    bool strong = e % 4 == 0;
                    if (strong || cadence)
                    {
                        // Nearest chord tone in the melody's octave.
                        int best = note, bestD = 99;
                        foreach (var t0 in tones)
                            for (int oct = 0; oct <= 12; oct += 12)
                            {
                                int cand = t0 + oct;
                                int dd = Math.Abs(cand - note) + (r.Value() < 0.3f ? 2 : 0);
                                if (dd < bestD) { bestD = dd; best = cand; }
                            }
                        note = best;
                    }
                    else
                    {
                        int step = r.Value() < 0.5f ? -1 : 1;
                        if (note > 81) step = -1;
                        if (note < 69) step = 1;
                        int cand = note + step;
                        while (!InScale(cand)) cand += step;
                        note = cand;
                    }
                    float t = (bar * 4 + e * 0.5f) * beat - offset;
                    Mallet(buf, t, Hz(note), cadence && e == 0 ? 0.34f : 0.26f, n);
                }
            }
        }
    }
}
