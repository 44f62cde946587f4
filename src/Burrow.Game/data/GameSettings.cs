using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The player's four switches: sound, music, vibration and colour-blind (contrast) mode, the one
/// source that pieces, sounds and the views read. Each is kept in the preferences as 1 (on) or
/// anything else (off) under its own key, and written the moment it is set. <see cref="Load"/> reads
/// every switch (a missing key takes its default: on, on, on, off) and writes all four back at once.
/// Until the settings view loads them, <see cref="Current"/> holds the defaults and saves nothing.
/// </summary>
public sealed class GameSettings
{
    public const string SoundKey = "soundOn", MusicKey = "musicOn", VibrateKey = "vibrateOn", ContrastKey = "contrastOn";

    /// <summary>The switches of this run.</summary>
    public static GameSettings Current { get; set; } = new(null);

    readonly Preferences? prefs;
    bool sound = true, music = true, vibrate = true, contrast;

    GameSettings(Preferences? prefs) => this.prefs = prefs;

    /// <summary>Told after a switch was set and saved: its key and its new value.</summary>
    public event Action<string, bool>? Changed;

    /// <summary>The switches stored in <paramref name="prefs"/>, each set (and so saved) in the order sound, music, vibrate, contrast.</summary>
    public static GameSettings Load(Preferences prefs, Action<string, bool>? changed = null)
    {
        var s = new GameSettings(prefs);
        if (changed != null) s.Changed += changed;
        s.soundOn = prefs.GetInt(SoundKey, 1) == 1;
        s.musicOn = prefs.GetInt(MusicKey, 1) == 1;
        s.vibrateOn = prefs.GetInt(VibrateKey, 1) == 1;
        s.contrastOn = prefs.GetInt(ContrastKey, 0) == 1;
        return s;
    }

    /// <summary>Defaults that are not saved anywhere (the state before the settings are loaded).</summary>
    public static GameSettings Defaults() => new(null);

    public bool soundOn { get => sound; set => Set(ref sound, SoundKey, value); }
    public bool musicOn { get => music; set => Set(ref music, MusicKey, value); }
    public bool vibrateOn { get => vibrate; set => Set(ref vibrate, VibrateKey, value); }
    public bool contrastOn { get => contrast; set => Set(ref contrast, ContrastKey, value); }

    void Set(ref bool field, string key, bool value)
    {
        field = value;
        prefs?.SetInt(key, value ? 1 : 0);
        Changed?.Invoke(key, value);
    }
}
