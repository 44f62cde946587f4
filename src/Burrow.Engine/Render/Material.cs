using System.Numerics;

namespace Burrow.Engine;

public enum ShaderKind
{
    /// <summary>Lit by the directional light, opaque.</summary>
    Lit,
    /// <summary>Not lit: colour times texture.</summary>
    Unlit,
    /// <summary>Not lit, alpha blended, drawn after opaque things.</summary>
    Transparent,
    /// <summary>Lit and alpha blended.</summary>
    LitTransparent,
}

/// <summary>
/// How a mesh looks: main texture with scale and offset, colour, emission colour and shader kind.
/// Renderers share one material object unless they ask for their own copy, so changing a shared
/// material changes every piece that uses it.
/// </summary>
public sealed class Material
{
    public string Name { get; set; }
    public Texture? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    public Color Color { get; set; } = Color.White;
    public Color EmissionColor { get; set; } = new(0, 0, 0, 0);
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;
    /// <summary>Strength of the specular highlight, 0 (matte) to 1 (glossy).</summary>
    public float Glossiness { get; set; }
    /// <summary>Draw order among transparent things; higher draws later.</summary>
    public int RenderQueue { get; set; }
    /// <summary>Drawn from both sides.</summary>
    public bool DoubleSided { get; set; }
    /// <summary>
    /// The meshes drawn with this material are pieces of one solid that touch face to face (the sand
    /// cells' side walls): a four-cornered face one piece shares with another, turned the other way,
    /// lies inside the solid and is left out where the renderer combines the pieces.
    /// </summary>
    public bool HidesSharedFaces { get; set; }

    public Material(string name) { Name = name; }

    public Material(Material other)
    {
        Name = other.Name;
        MainTexture = other.MainTexture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        Color = other.Color;
        EmissionColor = other.EmissionColor;
        Shader = other.Shader;
        Glossiness = other.Glossiness;
        RenderQueue = other.RenderQueue;
        DoubleSided = other.DoubleSided;
        HidesSharedFaces = other.HidesSharedFaces;
    }

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.LitTransparent;
}
