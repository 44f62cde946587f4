using Burrow.Engine;

namespace Burrow.Demo;

/// <summary>Pictures for the demonstration scene, painted in code.</summary>
public static class DemoTextures
{
    /// <summary>A tiling grainy sand picture: warm base, soft blotches, fine grain and a few specks.</summary>
    public static Texture Sand(int size = 256, int seed = 7)
    {
        var t = new Texture("demo-sand", size, size);
        var rng = new Random(seed);
        // Blotches from a few waves with whole periods across the tile, so the edges meet.
        var waves = new (int fx, int fy, float phase, float amp)[6];
        for (int i = 0; i < waves.Length; i++)
            waves[i] = (rng.Next(1, 5), rng.Next(1, 5), (float)(rng.NextDouble() * Math.PI * 2), 0.5f + (float)rng.NextDouble());
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float u = (float)x / size, v = (float)y / size;
            float blotch = 0;
            foreach (var (fx, fy, phase, amp) in waves)
                blotch += amp * MathF.Sin(2 * MathF.PI * (fx * u + fy * v) + phase);
            blotch /= waves.Length;
            float grain = (float)rng.NextDouble() - 0.5f;
            float k = 1f + 0.06f * blotch + 0.16f * grain;
            double speck = rng.NextDouble();
            if (speck < 0.015) k *= 0.72f;        // dark grains
            else if (speck > 0.99) k *= 1.12f;    // bright grains
            int i = (y * size + x) * 4;
            t.Pixels[i] = Texture.ToByte(0.93f * k);
            t.Pixels[i + 1] = Texture.ToByte(0.79f * k);
            t.Pixels[i + 2] = Texture.ToByte(0.56f * k);
            t.Pixels[i + 3] = 255;
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A ball skin: white with two pale meridian stripes, so rolling shows.</summary>
    public static Texture BallSkin(int width = 256, int height = 128)
    {
        var t = new Texture("demo-ball", width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (float)x / width;
            float d = MathF.Min(MathF.Abs(u - 0.25f), MathF.Abs(u - 0.75f));
            float stripe = Math.Clamp((0.05f - d) / 0.01f, 0f, 1f); // soft-edged
            float k = 1f - 0.45f * stripe;
            int i = (y * width + x) * 4;
            t.Pixels[i] = Texture.ToByte(k);
            t.Pixels[i + 1] = Texture.ToByte(k);
            t.Pixels[i + 2] = Texture.ToByte(0.35f + 0.65f * k);
            t.Pixels[i + 3] = 255;
        }
        t.MarkChanged();
        return t;
    }

    /// <summary>A rounded panel with a darker rim for nine-slicing: 48 pixels square, 16-pixel borders.</summary>
    public static Texture Panel(int size = 48, float radius = 14f, float rim = 3f)
    {
        var t = new Texture("demo-panel", size, size) { Mipmaps = false, Wrap = TextureWrap.Clamp };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance to the rounded rectangle's edge (negative inside), for soft anti-aliased edges.
            float px = x + 0.5f, py = y + 0.5f;
            float qx = MathF.Max(MathF.Abs(px - size / 2f) - (size / 2f - radius), 0f);
            float qy = MathF.Max(MathF.Abs(py - size / 2f) - (size / 2f - radius), 0f);
            float d = MathF.Sqrt(qx * qx + qy * qy) - radius;
            float alpha = Math.Clamp(0.5f - d, 0f, 1f);
            float shade = d > -rim ? 0.62f : 1f;
            int i = (y * size + x) * 4;
            t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = Texture.ToByte(shade);
            t.Pixels[i + 3] = Texture.ToByte(alpha);
        }
        t.MarkChanged();
        return t;
    }
}
