using Burrow.Engine;

namespace Burrow.Game;

/// <summary>A plain grainy sand texture painted in code, used until a themed sand texture is set.</summary>
public static class SandTexture
{
    static Texture? fallback;

    public static Texture Fallback => fallback ??= Paint("Sand/plain", 128, 12345u);

    /// <summary>Warm light sand with fine grains and a few darker specks; tiles seamlessly.</summary>
    public static Texture Paint(string name, int size, uint seed)
    {
        var t = new Texture(name, size, size) { Wrap = TextureWrap.Repeat };
        var px = t.Pixels;
        uint state = seed == 0 ? 1u : seed;
        uint Next()
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            return state;
        }
        // A soft low-frequency mottle from a few periodic waves keeps the tile seamless.
        float tau = MathF.PI * 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float mottle = 0.5f * MathF.Sin(x * tau * 2 + 1.3f) * MathF.Cos(y * tau * 3 + 0.4f)
                             + 0.5f * MathF.Sin((x + y) * tau * 5 + 2.1f);
                float grain = (Next() & 1023) / 1023f - 0.5f;
                float k = 1f + 0.035f * mottle + 0.09f * grain;
                if ((Next() & 127) == 0) k -= 0.18f;
                else if ((Next() & 255) == 0) k += 0.10f;
                int i = (y * size + x) * 4;
                px[i] = Texture.ToByte(0.93f * k);
                px[i + 1] = Texture.ToByte(0.80f * k);
                px[i + 2] = Texture.ToByte(0.58f * k);
                px[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }
}
