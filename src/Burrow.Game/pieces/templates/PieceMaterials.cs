using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The materials of the pieces. Painted textures are taken by name from the shared resources when
/// they are there; without one a piece keeps a plain colour (and says so once in the debug log).
/// Shared materials are made once and really shared; the per-instance ones are copied by the templates.
/// </summary>
public static class PieceMaterials
{
    static readonly Dictionary<string, Material> shared = new(StringComparer.Ordinal);

    /// <summary>A texture by name, or null (logged once at debug level) when the art is not there.</summary>
    public static Texture? TextureOrNull(string name)
    {
        if (!Resources.Shared.Contains(name))
        {
            lock (missing)
                if (missing.Add(name)) Log.Debug("no texture \"" + name + "\": plain colour instead");
            return null;
        }
        return Resources.Shared.Load<Texture>(name);
    }

    static readonly HashSet<string> missing = new(StringComparer.Ordinal);

    /// <summary>The shared material of that key, made on first use.</summary>
    public static Material Shared(string key, Func<Material> make)
    {
        lock (shared)
        {
            if (!shared.TryGetValue(key, out var m)) shared[key] = m = make();
            return m;
        }
    }

    public static Material Make(string name, string? texture, Color plain, float gloss = 0.1f, ShaderKind shader = ShaderKind.Lit)
    {
        var tex = texture != null ? TextureOrNull(texture) : null;
        return new Material(name)
        {
            MainTexture = tex,
            Color = tex != null ? Color.White : plain,
            Glossiness = gloss,
            Shader = shader,
        };
    }

    static Material WithDoubleSided(Material m) { m.DoubleSided = true; return m; }

    // Shared materials (one object for every piece of the kind).
    public static Material Wall => Shared("Wall", () => Make("Wall", "Wall/Stone", Color.FromBytes(150, 150, 160), 0.15f));
    public static Material Frame => Shared("BoxFrame", () => Make("BoxFrame", "Wood/Frame", Color.FromBytes(150, 95, 50), 0.15f));
    public static Material Steel => Shared("Steel", () => Make("Steel", "Metal/Steel", Color.FromBytes(195, 202, 212), 0.8f));
    public static Material Iron => Shared("Iron", () => Make("Iron", "Metal/Iron", Color.FromBytes(90, 95, 105), 0.85f));
    public static Material BallShine => Shared("BallShine", () =>
    {
        var tex = TextureOrNull("Balls/Shine");
        return new Material("BallShine") { MainTexture = tex, Shader = ShaderKind.Transparent, Color = tex != null ? Color.White : new Color(1, 1, 1, 0.55f), RenderQueue = 3000 };
    });
    public static Material StarPiece => Shared("Star", () => WithDoubleSided(Make("Star", null, Color.FromBytes(255, 215, 60), 0.6f)));
    public static Material CoinPiece => Shared("Coin", () => WithDoubleSided(Make("Coin", null, Color.FromBytes(245, 190, 40), 0.8f)));
    public static Material CutHoleOutline => Shared("CutHole", () => new Material("CutHole") { Shader = ShaderKind.Transparent, Color = new Color(1, 1, 1, 0) });
    public static Material Party => Shared("GoalParty", () =>
    {
        var tex = TextureOrNull("Effects/Star");
        return new Material("GoalParty") { MainTexture = tex, Shader = ShaderKind.Transparent, Color = Color.White, RenderQueue = 3100 };
    });

    // Sources of per-instance materials (templates copy these).
    public static Material Plank => Shared("Plank", () => Make("Plank", "Wood/Plank", Color.FromBytes(196, 140, 80), 0.12f));
    public static Material BoxFace => Shared("BoxFace", () => Make("BoxFace", "Wood/BoxFace", Color.FromBytes(214, 165, 100), 0.12f));
    public static Material Stone => Shared("Stone", () => Make("Stone", "Stone/Block", Color.FromBytes(160, 160, 165), 0.2f));
    public static Material BasketBody => Shared("BasketBody", () => Make("BasketBody", "Basket/Body", Color.White, 0.5f));
    public static Material BasketTrim => Shared("BasketTrim", () => Make("BasketTrim", "Basket/Trim", Color.White, 0.5f));

    /// <summary>The two materials of a ball skin: the tinted body and its features.</summary>
    public static (Material body, Material? features) BallSkin(string skin)
    {
        var body = Make("Ball " + skin, "Balls/" + skin + "/Body", Color.White, 0.75f);
        var ftex = TextureOrNull("Balls/" + skin + "/Features");
        Material? features = ftex == null ? null : new Material("Ball " + skin + " features") { MainTexture = ftex, Shader = ShaderKind.LitTransparent, Glossiness = 0.75f, RenderQueue = 2500 };
        return (body, features);
    }
}
