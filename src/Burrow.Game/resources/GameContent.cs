using System.Diagnostics;
using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Puts the painted pictures and synthesized sounds into a resource set.</summary>
public static class GameContent
{
    /// <summary>
    /// Registers every picture and sound as a lazy loader (nothing is painted yet), plus seeded looks
    /// for any theme in the registered theme pack whose sand or stage picture has no painter of its own.
    /// Safe to call more than once.
    /// </summary>
    public static void Register(Burrow.Engine.Resources res)
    {
        if (!res.Contains("Skins/Ball")) GameArt.Register(res);
        if (!res.Contains("basket_ding")) SoundBank.Register(res);
        RegisterThemesOf(res);
    }

    static void RegisterThemesOf(Burrow.Engine.Resources res)
    {
        if (!res.Contains(ThemePack.ResourceName)) return;
        var pack = res.Load<ThemePack>(ThemePack.ResourceName);
        if (pack == null) return;
        var names = pack.themeList.SelectMany(t => new[] { t.path, t.illPath }).Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
        foreach (var n in names.Where(n => !ThemeArt.Names.Contains(n)))
            Log.Info($"theme look {n} has no painter of its own: it gets a seeded variant");
        GameArt.RegisterThemes(res, names);
    }

    /// <summary>
    /// Paints every picture and synthesizes every sound now (both across cores at once) and adds
    /// them, so nothing is painted during play. Returns the wall time of each half in ms.
    /// </summary>
    public static (double paintMs, double synthMs) LoadAll(Burrow.Engine.Resources res)
    {
        Register(res);
        var sw = Stopwatch.StartNew();
        double paintMs = 0, synthMs = 0;
        Dictionary<string, object>? pictures = null;
        Dictionary<string, AudioClip>? clips = null;
        Parallel.Invoke(
            () => { var t = Stopwatch.StartNew(); pictures = GameArt.PaintAllValues(); paintMs = t.Elapsed.TotalMilliseconds; },
            () => { var t = Stopwatch.StartNew(); clips = SoundBank.SynthAll(); synthMs = t.Elapsed.TotalMilliseconds; });
        foreach (var (name, v) in pictures!) res.Add(name, v);
        foreach (var (name, c) in clips!) res.Add(name, c);
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"content ready: {pictures.Count} pictures in {paintMs:0} ms, {clips.Count} sounds in {synthMs:0} ms ({sw.Elapsed.TotalMilliseconds:0} ms in all)"));
        return (paintMs, synthMs);
    }
}
