/*
 * Drives the settings screen and a two-button popup on the real interface that UIGameFixture
 * builds, tapping through the queued touch path and then reading captions, sprites, colours, the
 * mixer snapshot and stored preferences. GetComponentInParentButton turns a label into the button
 * above it, which gives Tap something to aim at. AudioSystem.Mixer is static, so the class swaps
 * in a default mixer for each test and Dispose puts the old one back.
 */
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The settings screen: each switch button flips its switch, caption and icon, and sound and music move the mix.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    readonly UIGameFixture f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the mixer from before the
    /// swap.
    /// </summary>
    readonly AudioMixer oldMixer = AudioSystem.Mixer;

    public SettingsScreenTests() => AudioSystem.Mixer = AudioMixer.CreateDefault();

    public void Dispose()
    {
        AudioSystem.Mixer = oldMixer;
        f.Dispose();
    }

    [Fact]
    public void SwitchButtonsFlipCaptionsIconsAndTheMix()
    {
        f.Frames(2);
        var s = SettingsView.instance!;
        var music = new SceneObject(f.Scene, "Music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("tune", new float[4410], 1, 44100);
        // 4410 samples at 44100 Hz last 0.1 s; looping rules out the clip's own end as the reason
        // IsPlaying turns false below.
        music.Loop = true;
        s.musicSource = music;
        music.Play();
        UIManager.StateDidChange(GameState.settingsView);
        Assert.Equal("SOUND ON", s.soundLabel!.Text);
        Assert.Equal("COLORBLIND MODE OFF", s.contrastLabel!.Text);
        // The round face takes the switch's colour and its painted picture shows the switch's state.
        Assert.NotNull(s.contrastOffSprite);
        Assert.Equal(s.offColor, s.contrastIcon!.Color);
        Assert.Same(s.contrastOffSprite, Picture(s.contrastIcon));

        f.Tap(s.musicLabel!.GetComponentInParentButton());
        Assert.False(s.musicOn);
        Assert.Equal("MUSIC OFF", s.musicLabel!.Text);
        Assert.False(music.IsPlaying);
        Assert.Equal(AudioMixer.MusicOff, AudioSystem.Mixer.CurrentSnapshot?.Name);
        // The fallback passed here is 1, so a 0 can only come from a stored value.
        Assert.Equal(0, Preferences.Current.GetInt(SettingsView.MusicKey, 1));

        f.Tap(s.soundLabel.GetComponentInParentButton());
        // Music is already off, so turning sound off as well selects AllOff; turning music back on
        // then leaves SoundOff.
        Assert.Equal(AudioMixer.AllOff, AudioSystem.Mixer.CurrentSnapshot?.Name);
        f.Tap(s.musicLabel.GetComponentInParentButton());
        Assert.True(music.IsPlaying);
        Assert.Equal(AudioMixer.SoundOff, AudioSystem.Mixer.CurrentSnapshot?.Name);

        f.Tap(s.contrastLabel.GetComponentInParentButton());
        Assert.True(s.contrastOn);
        Assert.Equal("COLORBLIND MODE ON", s.contrastLabel.Text);
        Assert.Same(s.contrastOnSprite, Picture(s.contrastIcon));
        Assert.Equal(s.onColor, s.contrastIcon.Color);
        // The admin entry is for development builds only.
        Assert.False(s.adminButton!.ActiveSelf);
    }

    /// <summary>
    /// Gives null when the "Icon" child or its image is missing, which is why the expected sprite
    /// is first checked to be non-null: null would match null.
    /// </summary>
    static Sprite? Picture(UIImage face) => face.GameObject.Find("Icon")?.GetComponent<UIImage>()?.Sprite;

    [Fact]
    public void APopupWithADeclineTextOffersBothAndRunsTheChosenAction()
    {
        f.Frames(2);
        var popup = PopupView.instance!;
        string chosen = "";
        popup.Setup("Title", "Body", "Yes", "No", () => chosen = "yes", () => chosen = "no", "none");
        Assert.False(popup.okButton!.GameObject.ActiveSelf);
        Assert.True(popup.acceptButton!.GameObject.ActiveSelf && popup.declineButton!.GameObject.ActiveSelf);
        Assert.Equal("No", popup.declineButtonLabel!.Text);
        Assert.True(popup.illustrationGlyph!.GameObject.ActiveSelf); // no picture: the star stands in
        f.Tap(popup.declineButton);
        Assert.Equal("no", chosen);
        Assert.False(popup.IsShown);
    }
}

static class ButtonLookup
{
    /// <summary>The button a label sits on.</summary>
    public static UIButton GetComponentInParentButton(this Component c)
    {
        // Starts at the component's own object and climbs, so the nearest button wins.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<UIButton>();
            if (b != null) return b;
        }
        throw new InvalidOperationException("no button above " + c.Name);
    }
}
