using System.Runtime.CompilerServices;
namespace Burrow.Game;

/// <summary>Small synthesis tools: seeded noise, filters, envelopes, loop-safe rendering and mastering.</summary>
public static class Synth
{
    public const int Rate = 44100;

    [MethodImpl(Opt.Hot)]
    public static int Frames(float seconds, int rate = Rate) => Math.Max(1, (int)(seconds * rate));

    [MethodImpl(Opt.Hot)]
    public static float[] WhiteNoise(int n, uint seed)
    {
        var r = new ArtRandom(seed);
        var b = new float[n];
        for (int i = 0; i < n; i++) b[i] = r.Value() * 2 - 1;
        return b;
    }

    /// <summary>One-pole low-pass (cutoff in Hz); <paramref name="passes"/> &gt; 1 runs it over a looping buffer so its end meets its start.</summary>
    [MethodImpl(Opt.Hot)]
    public static void LowPass(float[] x, float cutoff, int rate = Rate, bool circular = false)
    {
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / rate);
        float y = 0;
        if (circular) foreach (var v in x) y += a * (v - y);
        for (int i = 0; i < x.Length; i++) { y += a * (x[i] - y); x[i] = y; }
    }

    [MethodImpl(Opt.Hot)]
    public static void HighPass(float[] x, float cutoff, int rate = Rate, bool circular = false)
    {
        float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / rate);
        float low = 0;
        if (circular) foreach (var v in x) low += a * (v - low);
        for (int i = 0; i < x.Length; i++) { low += a * (x[i] - low); x[i] -= low; }
    }

    /// <summary>A band-pass biquad (constant peak gain).</summary>
    [MethodImpl(Opt.Hot)]
    public static void BandPass(float[] x, float freq, float q, int rate = Rate, bool circular = false)
    {
        float w0 = 2 * MathF.PI * freq / rate, alpha = MathF.Sin(w0) / (2 * q), cw = MathF.Cos(w0);
        float a0 = 1 + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * cw / a0, a2 = (1 - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        void Run(bool write)
        {
            for (int i = 0; i < x.Length; i++)
            {
                float v = x[i];
                float y = b0 * v + b2 * x2 - a1 * y1 - a2 * y2;
                x2 = x1; x1 = v; y2 = y1; y1 = y;
                if (write) x[i] = y;
            }
        }
        if (circular) Run(false);
        Run(true);
    }

    /// <summary>A sweeping low-pass: cutoff from f0 to f1 with an exponential glide over the buffer.</summary>
    [MethodImpl(Opt.Hot)]
    public static void SweepLowPass(float[] x, float f0, float f1, int rate = Rate)
    {
        float y = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float t = i / (float)x.Length;
            float f = f0 * MathF.Pow(f1 / f0, t);
            float a = 1 - MathF.Exp(-2 * MathF.PI * f / rate);
            y += a * (x[i] - y);
            x[i] = y;
        }
    }

    [MethodImpl(Opt.Hot)]
    public static float Env(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Adds a damped sine partial (modal synthesis of knocks and bells).</summary>
    [MethodImpl(Opt.Hot)]
    public static void Mode(float[] buf, float start, float freq, float amp, float decay, int rate = Rate, float attack = 0.001f, float glide = 0)
    {
        int s0 = (int)(start * rate);
        int n = Math.Min(buf.Length - s0, (int)((attack + decay * 7) * rate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = freq * (1 + glide * MathF.Exp(-t * 40));
            phase += 2 * Math.PI * f / rate;
            buf[s0 + i] += amp * Env(t, attack, decay) * (float)Math.Sin(phase);
        }
    }

    [MethodImpl(Opt.Hot)]
    public static void Mix(float[] dst, float[] src, float gain, int offset = 0)
    {
        for (int i = 0; i < src.Length && offset + i < dst.Length; i++) if (offset + i >= 0) dst[offset + i] += src[i] * gain;
    }

    [MethodImpl(Opt.Hot)]
    public static float Peak(float[] x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales so the highest peak sits at the given level in dBFS.</summary>
    [MethodImpl(Opt.Hot)]
    public static void Normalize(float[] x, float dbfs)
    {
        float p = Peak(x);
        if (p <= 0) return;
        float k = MathF.Pow(10, dbfs / 20) / p;
        for (int i = 0; i < x.Length; i++) x[i] *= k;
    }

    /// <summary>Short fades at both ends so one-shots start and stop without a click.</summary>
    [MethodImpl(Opt.Hot)]
    public static void Fades(float[] x, float inSeconds = 0.002f, float outSeconds = 0.01f, int rate = Rate)
    {
        int fi = Math.Min(x.Length, (int)(inSeconds * rate)), fo = Math.Min(x.Length, (int)(outSeconds * rate));
        for (int i = 0; i < fi; i++) x[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) x[x.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Gentle saturation for weight without hard clipping.</summary>
    [MethodImpl(Opt.Hot)]
    public static void Saturate(float[] x, float drive)
    {
        float k = MathF.Tanh(drive);
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Tanh(x[i] * drive) / k;
    }

    /// <summary>Removes any constant offset (keeps loops centred on zero).</summary>
    [MethodImpl(Opt.Hot)]
    public static void RemoveDc(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v;
        float m = (float)(sum / x.Length);
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    /// <summary>A loop-periodic slow modulation: the sum of sines with whole cycles per loop.</summary>
    [MethodImpl(Opt.Hot)]
    public static float LoopLfo(int i, int n, int cycles, float phase = 0) => MathF.Sin((i / (float)n * cycles + phase) * MathF.PI * 2);
}
