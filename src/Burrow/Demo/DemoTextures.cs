using Burrow.Engine;

namespace Burrow.Demo;

/// <summary>Pictures for the demonstration scene, painted in code.</summary>
public static class DemoTextures
{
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
