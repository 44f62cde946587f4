/*
 * Builds the level picker in an empty scene and checks what it stores in the preferences and how
 * it gives way to the game. The preferences are the link between picker and game, so the tests
 * seed or read them directly. The load callback passed to Build stands for starting the game.
 */
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Data;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The developer launcher: its slider's keys and the hand-over to the game.</summary>
public sealed class LevelPickerTests : IDisposable
{
    readonly DataFixture data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void TheSliderStoresTheLevelAndOneResetsTheRankKeys()
    {
        // Seeded before Build, since the picker takes its first value from here; the rank values
        // differ from the reset ones so a reset shows.
        Preferences.Current.SetInt("level", 5);
        Preferences.Current.SetInt("RankLevel", 9);
        Preferences.Current.SetFloat("successRatio", 0.2f);
        var scene = new Scene();
        var picker = LevelPicker.Build(scene, () => { });
        scene.Frame(1f / 60f);
        Assert.Equal(5, picker.slider!.value);
        Assert.Equal("Level 5", picker.label!.Text);
        Assert.EndsWith(" v" + Application.Version, picker.versionLabel!.Text);

        picker.slider.SetValue(25); // past the end: clamped to 20
        Assert.Equal(20, Preferences.Current.GetInt("level", 0));
        Assert.Equal("level 20", picker.label.Text);
        // Moving to 20 leaves the rank keys alone; the reset belongs to level 1.
        Assert.Equal(9, Preferences.Current.GetInt("RankLevel", 0));
        picker.slider.SetValue(1);
        Assert.Equal(1, Preferences.Current.GetInt("level", 0));
        Assert.Equal(0.6f, Preferences.Current.GetFloat("successRatio", 0f));
        // The fallback is 9, so a deleted key would fail: the 0 must really be stored.
        Assert.Equal(0, Preferences.Current.GetInt("RankLevel", 9));
        Assert.True(Preferences.Current.HasKey("RankScore") && Preferences.Current.HasKey("stageIndex"));
    }

    [Fact]
    public void PlayAndRecordHandTheScreenOverToTheGame()
    {
        foreach (bool record in new[] { false, true })
        {
            var scene = new Scene();
            int loads = 0;
            // The callback adds a root named "Game", so the list of roots proves both that it ran
            // and that the picker's objects are gone.
            var picker = LevelPicker.Build(scene, () => { loads++; new SceneObject(scene, "Game"); });
            scene.Frame(1f / 60f);
            if (record) picker.VideoButtonTapped(); else picker.PlayButtonTapped();
            picker.PlayButtonTapped(); // a second tap while loading does nothing
            scene.Frame(1f / 60f);
            scene.Frame(1f / 60f);
            Assert.Equal(1, loads);
            Assert.Equal(new[] { "Game" }, scene.Roots.Select(r => r.Name));
            Assert.Equal(record ? 1 : 0, Preferences.Current.GetInt("videoRecording", 0));
        }
    }
}
