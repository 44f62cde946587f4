using Burrow.Engine;

namespace Burrow.Demo;

/// <summary>Sounds for the demonstration scene, synthesized in code.</summary>
public static class DemoSounds
{
    const int Rate = 44100;

    /// <summary>A short falling pop for a finger going down.</summary>
    public static AudioClip Pop()
    {
        int n = (int)(0.12f * Rate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float freq = 300f + 600f * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * freq / Rate;
            float env = MathF.Exp(-t * 28f) * MathF.Min(1f, t * 800f);
            s[i] = 0.5f * env * (float)Math.Sin(phase);
        }
        return new AudioClip("demo-pop", s, 1, Rate);
    }

    /// <summary>A soft blip for a finger lifting.</summary>
    public static AudioClip Blip()
    {
        int n = (int)(0.08f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Sin(MathF.PI * t / 0.08f);
            s[i] = 0.3f * env * env * MathF.Sin(2 * MathF.PI * 660f * t);
        }
        return new AudioClip("demo-blip", s, 1, Rate);
    }

    /// <summary>Two seconds of soft wind that loops without a seam.</summary>
    public static AudioClip Wind(int seed = 11)
    {
        int n = 2 * Rate;
        var rng = new Random(seed);
        var raw = new float[n];
        float low = 0, band = 0;
        // Noise through a gentle two-pole low pass, run twice round so the end leads into the start.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float white = (float)(rng.NextDouble() * 2 - 1);
                low += 0.02f * (white - low);
                band += 0.02f * (low - band);
                if (pass == 1) raw[i] = band;
            }
        float peak = 1e-6f;
        foreach (var v in raw) peak = MathF.Max(peak, MathF.Abs(v));
        for (int i = 0; i < n; i++)
        {
            float swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * i / n); // one whole swell per loop
            raw[i] = 0.35f * swell * raw[i] / peak;
        }
        // Cross-fade the last 50 ms into the first so the wrap is seamless.
        int fade = Rate / 20;
        for (int i = 0; i < fade; i++)
        {
            float k = (float)i / fade;
            raw[i] = raw[i] * k + raw[n - fade + i] * (1 - k);
        }
        Array.Resize(ref raw, n - fade);
        return new AudioClip("demo-wind", raw, 1, Rate);
    }
}
