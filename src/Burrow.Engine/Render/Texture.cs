namespace Burrow.Engine;

public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// A picture as plain data: RGBA8 pixels, straight alpha, rows from the top. The renderer uploads it
/// on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;
    public bool Mipmaps { get; set; } = true;
    public int Version { get; private set; }
    /// <summary>Backend handle, owned by the renderer.</summary>
    public object? NativeHandle { get; set; }

    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture Solid(string name, Color color, int size = 4)
    {
        var t = new Texture(name, size, size);
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
        }
        return t;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;
}

/// <summary>A region of a texture used as a UI picture, with optional nine-slice borders in pixels.</summary>
public sealed class Sprite(string name, Texture texture)
{
    public string Name { get; } = name;
    public Texture Texture { get; } = texture;
    /// <summary>Left, bottom, right, top borders in pixels for nine-slice drawing (zero: plain stretch).</summary>
    public System.Numerics.Vector4 Border { get; set; }
    public float PixelsPerUnit { get; set; } = 100f;
}
