using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The settings screen: four switch buttons with icons and captions, the version, and the admin entry.</summary>
public partial class SettingsView
{
    public UIImage? musicIcon, soundIcon, vibrateIcon, contrastIcon;
    public Sprite? musicOnSprite, musicOffSprite, soundOnSprite, soundOffSprite, vibrateOnSprite, vibrateOffSprite, contrastOnSprite, contrastOffSprite;
    public UIText? musicLabel, soundLabel, vibrateLabel, contrastLabel;
    public UIText? versionLabel;
    public UIText? IDLabel;
    public SceneObject? adminButton;
    public AudioMixerSnapshot? allOnSnapshot, allOffSnapshot, soundOffSnapshot, musicOffSnapshot;
    public AudioSource? musicSource;

    /// <summary>Icon face colours when a switch is on (off is grey), used when the icons have no pictures.</summary>
    public Color onColor = UIPalette.Green, offColor = UIPalette.Grey;

    /// <summary>A switch was set: its icon and caption and, for sound and music, the audio mix follow.</summary>
    void SwitchChanged(string key, bool on)
    {
        switch (key)
        {
            case SoundKey:
                Refresh(soundIcon, soundOnSprite, soundOffSprite, soundLabel, on, "SOUND ON", "SOUND OFF");
                UpdateSound();
                break;
            case MusicKey:
                Refresh(musicIcon, musicOnSprite, musicOffSprite, musicLabel, on, "MUSIC ON", "MUSIC OFF");
                UpdateSound();
                break;
            case VibrateKey:
                Refresh(vibrateIcon, vibrateOnSprite, vibrateOffSprite, vibrateLabel, on, "VIBRATE ON", "VIBRATE OFF");
                break;
            case ContrastKey:
                Refresh(contrastIcon, contrastOnSprite, contrastOffSprite, contrastLabel, on, "COLORBLIND MODE ON", "COLORBLIND MODE OFF");
                break;
        }
    }

    void Refresh(UIImage? icon, Sprite? onSprite, Sprite? offSprite, UIText? label, bool on, string onText, string offText)
    {
        if (icon != null)
        {
            icon.Color = on ? onColor : offColor;
            // The switch's picture sits on the round face; without pictures a glyph stands there.
            var s = on ? onSprite : offSprite;
            var picture = icon.GameObject.Find("Icon")?.GetComponent<UIImage>();
            if (s != null && picture != null) picture.Sprite = s;
        }
        if (label != null) label.Text = LocalizationManager.GetLocalizedValue(on ? onText : offText, on ? onText : offText);
    }

    /// <summary>Refreshes every icon and caption from the switches (after the screen was attached).</summary>
    public void RefreshAll()
    {
        SwitchChanged(SoundKey, soundOn);
        SwitchChanged(MusicKey, musicOn);
        SwitchChanged(VibrateKey, vibrateOn);
        SwitchChanged(ContrastKey, contrastOn);
    }

    /// <summary>Moves the audio mix at once to the snapshot the two switches call for.</summary>
    public void UpdateSound()
    {
        var mixer = AudioSystem.Mixer;
        var snapshot = soundOn && musicOn ? allOnSnapshot ?? mixer.FindSnapshot(AudioMixer.AllOn)
            : soundOn ? musicOffSnapshot ?? mixer.FindSnapshot(AudioMixer.MusicOff)
            : musicOn ? soundOffSnapshot ?? mixer.FindSnapshot(AudioMixer.SoundOff)
            : allOffSnapshot ?? mixer.FindSnapshot(AudioMixer.AllOff);
        snapshot?.TransitionTo(0f);
    }

    public void SoundButtonTapped() => soundOn = !soundOn;

    public void MusicButtonTapped()
    {
        musicOn = !musicOn;
        if (musicSource == null) return;
        if (musicOn) musicSource.Play();
        else musicSource.Stop();
    }

    public void VibrateButtonTapped() => vibrateOn = !vibrateOn;
    public void ContrastButtonTapped() => contrastOn = !contrastOn;
    public void AdminButtonTapped() => AdminSettingsView.instance?.Show();

    public override void Show()
    {
        adminButton?.SetActive((GameManager.instance?.localDB?.isAdmin ?? false) || Application.IsDevelopmentBuild);
        if (IDLabel != null) IDLabel.Text = "";
        base.Show();
    }
}
