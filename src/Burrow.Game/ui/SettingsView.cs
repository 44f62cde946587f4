using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The settings view over the player's four switches (<see cref="GameSettings"/>): it loads them
/// from the preferences when it is created and hears every change, refreshing its icons, captions
/// and the audio mix. Its switch members forward to <see cref="GameSettings.Current"/>.
/// </summary>
public partial class SettingsView : ViewScript
{
    public static SettingsView? instance;

    public const string SoundKey = GameSettings.SoundKey, MusicKey = GameSettings.MusicKey, VibrateKey = GameSettings.VibrateKey, ContrastKey = GameSettings.ContrastKey;

    GameSettings settings = GameSettings.Defaults();

    protected override void Awake()
    {
        instance = this;
        base.Awake();
        settings = GameSettings.Current = GameSettings.Load(Preferences.Current, SwitchChanged);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        settings.Changed -= SwitchChanged;
        if (GameSettings.Current == settings) GameSettings.Current = GameSettings.Defaults();
    }

    public bool soundOn { get => settings.soundOn; set => settings.soundOn = value; }
    public bool musicOn { get => settings.musicOn; set => settings.musicOn = value; }
    public bool vibrateOn { get => settings.vibrateOn; set => settings.vibrateOn = value; }
    public bool contrastOn { get => settings.contrastOn; set => settings.contrastOn = value; }
}
