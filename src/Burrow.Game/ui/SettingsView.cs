using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The player's four switches (sound, music, vibration, colour-blind mode). Each is kept in the
/// preferences as 1 or 0 and written the moment it changes. The screen part of this view lives in
/// another part of the class and hears every change through <see cref="SwitchChanged"/>.
/// </summary>
public partial class SettingsView : ViewScript
{
    public static SettingsView? instance;

    public const string SoundKey = "soundOn", MusicKey = "musicOn", VibrateKey = "vibrateOn", ContrastKey = "contrastOn";

    bool _soundOn = true, _musicOn = true, _vibrateOn = true, _contrastOn;

    /// <summary>The screen refreshes the switch's icon and caption and, for sound and music, the audio mix.</summary>
    partial void SwitchChanged(string key, bool on);

    protected override void Awake()
    {
        instance = this;
        base.Awake();
        var prefs = Preferences.Current;
        soundOn = prefs.GetInt(SoundKey, 1) == 1;
        musicOn = prefs.GetInt(MusicKey, 1) == 1;
        vibrateOn = prefs.GetInt(VibrateKey, 1) == 1;
        contrastOn = prefs.GetInt(ContrastKey, 0) == 1;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool soundOn { get => _soundOn; set => Set(ref _soundOn, SoundKey, value); }
    public bool musicOn { get => _musicOn; set => Set(ref _musicOn, MusicKey, value); }
    public bool vibrateOn { get => _vibrateOn; set => Set(ref _vibrateOn, VibrateKey, value); }
    public bool contrastOn { get => _contrastOn; set => Set(ref _contrastOn, ContrastKey, value); }

    void Set(ref bool field, string key, bool value)
    {
        field = value;
        Preferences.Current.SetInt(key, value ? 1 : 0);
        SwitchChanged(key, value);
    }
}
