using System.Collections.Concurrent;
using System.Diagnostics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The theme looks that have their own painted sand and stage picture ("Sand/" + name, "Stage/" + name).</summary>
public static class ThemeArt
{
    public static readonly string[] Names = ["desert", "meadow", "snow", "clay", "dune", "night"];
}

/// <summary>The gameplay colours. The colour-blind pair differs in brightness too, so it survives greyscale.</summary>
public static class ArtPalette
{
    /// <summary>Green, Yellow, Blue.</summary>
    public static readonly Color[] BallColors = [Color.FromBytes(76, 200, 80), Color.FromBytes(255, 205, 40), Color.FromBytes(45, 130, 255)];

    /// <summary>Orange and a deep blue.</summary>
    public static readonly Color[] ContrastColors = [Color.FromBytes(230, 159, 0), Color.FromBytes(0, 114, 178)];
}

/// <summary>
/// Every picture and texture the game loads by name, painted in code. <see cref="Register"/> adds a
/// lazy loader per name to a resource set (painted on first load); <see cref="PaintAll"/> paints the
/// whole set up front across cores and adds the results. Pictures are <see cref="Texture"/>s, except
/// nine-slice faces, which are <see cref="Sprite"/>s; the resource set hands out either form.
/// </summary>
public static class GameArt
{
    static readonly Dictionary<string, Func<string, object>> painters = Build();

    static Dictionary<string, Func<string, object>> Build()
    {
        var d = new Dictionary<string, Func<string, object>>(StringComparer.Ordinal);
        foreach (var t in ThemeArt.Names)
        {
            string theme = t;
            d["Sand/" + theme] = n => SandArt.Paint(n, theme);
            d["Stage/" + theme] = n => StageArt.Paint(n, theme);
        }
        d["Illustrations/EasterEgg"] = PopupArt.EasterEgg;
        d["Illustrations/WellDone"] = PopupArt.WellDone;
        foreach (var s in BallArt.Skins)
        {
            string skin = s;
            d["Skins/" + skin] = n => BallArt.PaintPreview(n, skin);
            d[BallBody(skin)] = n => BallArt.PaintBody(n, skin);
            d[BallFeatures(skin)] = n => BallArt.PaintFeatures(n, skin);
        }
        d["Balls/Shine"] = BallArt.PaintShine;

        d["Wood/Plank"] = PieceArt.Plank;
        d["Wood/BoxFace"] = PieceArt.BoxFace;
        d["Wood/Frame"] = PieceArt.Frame;
        d["Wall/Stone"] = PieceArt.Wall;
        d["Stone/Block"] = PieceArt.Stone;
        d["Metal/Steel"] = n => PieceArt.Steel(n, Painter.Hex(0xC3CAD4));
        d["Metal/Iron"] = PieceArt.IronBall;
        d["Metal/Housing"] = PieceArt.Housing;
        d["Metal/Fan"] = PieceArt.Fan;
        d["Metal/Bumper"] = PieceArt.Bumper;
        d["Metal/Spring"] = PieceArt.Spring;
        d["Bomb/Body"] = PieceArt.BombBody;
        d["Bomb/Light"] = PieceArt.FuseLight;
        d["Bomb/Cord"] = PieceArt.FuseCord;
        foreach (var p in PieceArt.PowerNames)
        {
            string power = p;
            d["PowerUp/" + power] = n => PieceArt.PowerLetter(n, power);
        }
        d["PowerUp/Shine"] = PieceArt.PowerShine;
        d["Pieces/Star"] = n => PieceArt.Star(n);
        d["Pieces/Coin"] = n => PieceArt.Coin(n);
        d["Basket/Body"] = PieceArt.BasketBody;
        d["Basket/Trim"] = PieceArt.BasketTrim;

        foreach (var (name, paint) in UiArt.Icons) d[name] = paint;
        for (int i = 1; i <= 3; i++)
        {
            int level = i;
            d["UI/Difficulty" + level] = n => UiArt.Difficulty(n, level);
        }
        d["UI/Button"] = n => UiArt.Face(n, 192, 96, 30, 40);
        d["UI/ButtonRound"] = n => UiArt.Face(n, 128, 128, 60, 0);
        d["UI/Cell"] = n => UiArt.Face(n, 128, 128, 26, 36);
        d["UI/Panel"] = UiArt.Panel;
        d["UI/CardOutline"] = n => UiArt.Ring(n, 12);
        d["UI/Selected"] = n => UiArt.Ring(n, 20);
        d["UI/SkinCover"] = UiArt.SkinCover;
        d["Effects/Star"] = UiArt.StarParticle;
        d["Effects/StarStreak"] = UiArt.Streak;
        for (int i = 1; i <= UiArt.ConfettiCount; i++)
        {
            int k = i - 1;
            d["Effects/Confetti" + i] = n => UiArt.Confetti(n, k);
        }
        d["Effects/Flash"] = UiArt.Flash;
        d["Effects/Spark"] = UiArt.Spark;
        d["Hint/Ring"] = UiArt.HintRing;
        d["Hint/Dot"] = UiArt.HintDot;
        d["Hint/ArrowHead"] = UiArt.HintArrow;
        foreach (var pose in new[] { "hand", "pickaxe", "shovel" })
        {
            string p = pose;
            d["Tutorial/" + p] = n => UiArt.Tutorial(n, p, false);
            d["Tutorial/" + p + "_pressed"] = n => UiArt.Tutorial(n, p, true);
        }
        for (int i = 0; i < 4; i++)
        {
            int f = i;
            d["Eyes/" + f] = n => UiArt.Eye(n, f);
        }
        d["Logo/tov"] = n => LogoSprite(n, LogoArt.Tov);
        d["Logo/rel"] = n => LogoSprite(n, LogoArt.Rel);
        return d;
    }

    static Sprite LogoSprite(string name, LogoArt.Half h) => new(name, LogoArt.Paint(name, h)) { PixelsPerUnit = LogoArt.PixelsPerUnit };

    /// <summary>The tinted body map of a ball skin (material 0).</summary>
    public static string BallBody(string skin) => "Balls/" + skin + "/Body";

    /// <summary>The feature map of a ball skin (material 1): faces, seams, patterns; transparent elsewhere.</summary>
    public static string BallFeatures(string skin) => "Balls/" + skin + "/Features";

    /// <summary>Every picture name, in a stable order.</summary>
    public static IReadOnlyList<string> Names { get; } = painters.Keys.ToList();

    public static bool Has(string name) => painters.ContainsKey(name);

    /// <summary>Paints one picture (null and a log line for an unknown name).</summary>
    public static object? Paint(string name)
    {
        if (painters.TryGetValue(name, out var p)) return p(name);
        // Theme names the pack may add later still get a seeded variant.
        if (name.StartsWith("Sand/", StringComparison.Ordinal) && name.Length > 5) return SandArt.Paint(name, name[5..]);
        if (name.StartsWith("Stage/", StringComparison.Ordinal) && name.Length > 6) return StageArt.Paint(name, name[6..]);
        Log.Warning($"no picture named {name}");
        return null;
    }

    /// <summary>Adds a lazy loader for every picture; extra theme names get seeded variants.</summary>
    public static void Register(Burrow.Engine.Resources res, IEnumerable<string>? extraThemes = null)
    {
        foreach (var name in Names)
        {
            string n = name;
            res.Register(n, () => Paint(n));
        }
        if (extraThemes != null) RegisterThemes(res, extraThemes);
    }

    /// <summary>Makes sure "Sand/" + name and "Stage/" + name exist for each theme name (seeded looks for new names).</summary>
    public static void RegisterThemes(Burrow.Engine.Resources res, IEnumerable<string> themes)
    {
        foreach (var t in themes.Where(t => !string.IsNullOrEmpty(t)).Distinct())
        {
            string sand = "Sand/" + t, stage = "Stage/" + t, theme = t;
            if (!res.Contains(sand)) res.Register(sand, () => SandArt.Paint(sand, theme));
            if (!res.Contains(stage)) res.Register(stage, () => StageArt.Paint(stage, theme));
        }
    }

    /// <summary>Paints every picture now, in parallel, and adds the results. Returns the time taken in ms.</summary>
    public static double PaintAll(Burrow.Engine.Resources res)
    {
        var sw = Stopwatch.StartNew();
        var results = PaintAllValues();
        foreach (var name in Names)
            if (results.TryGetValue(name, out var v)) res.Add(name, v);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Paints every picture across cores. Each picture depends only on its name, so the result is the same in any order.</summary>
    public static Dictionary<string, object> PaintAllValues()
    {
        var bag = new ConcurrentDictionary<string, object>(StringComparer.Ordinal);
        // Expensive ones first so the cores stay busy to the end.
        var order = Names.OrderByDescending(Cost).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, name =>
        {
            try
            {
                var v = Paint(name);
                if (v != null) bag[name] = v;
            }
            catch (Exception e)
            {
                Log.Error($"picture {name} failed to paint: {e.Message}");
            }
        });
        return new Dictionary<string, object>(bag, StringComparer.Ordinal);
    }

    static int Cost(string name) =>
        name.StartsWith("Balls/", StringComparison.Ordinal) || name.StartsWith("Skins/", StringComparison.Ordinal) ? 3
        : name.StartsWith("Sand/", StringComparison.Ordinal) || name.StartsWith("Stage/", StringComparison.Ordinal) || name.StartsWith("Wood/", StringComparison.Ordinal) ? 2
        : 1;

    /// <summary>The texture of a painted picture or sprite.</summary>
    public static Texture? TextureOf(object? v) => v switch { Texture t => t, Sprite s => s.Texture, _ => null };
}
