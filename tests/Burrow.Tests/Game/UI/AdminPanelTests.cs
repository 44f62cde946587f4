/*
 * Opens the admin settings panel on a running game and checks that its buttons and fields change
 * the values, captions and swatches. Each test goes through Open, then calls the panel's handlers
 * directly or assigns a field's text instead of sending touches. The switches also write to
 * AdminOverrides.Current, which is static and outlives a test, so Dispose puts a fresh object
 * there before it disposes the fixture.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The admin panel's handlers on the real start-up.</summary>
public sealed class AdminPanelTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose()
    {
        AdminOverrides.Current = new AdminOverrides();
        f.Dispose();
    }

    /// <summary>
    /// Follows the route a player takes: settings state first, then the settings view's admin
    /// button. The instances are read only after frames have run, and the last frame lets the panel
    /// settle before a test looks at it.
    /// </summary>
    AdminSettingsView Open()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.settingsView);
        SettingsView.instance!.AdminButtonTapped();
        f.Frames(1);
        return AdminSettingsView.instance!;
    }

    [Fact]
    public void TheAdminButtonOpensThePanelWithEveryCaptionAndField()
    {
        var a = Open();
        Assert.True(a.IsShown);
        Assert.Equal("Interface ON", a.UILabel!.Text);
        Assert.Equal("Gravel ON", a.gravelLabel!.Text);
        Assert.Equal("∞ Solutions OFF", a.solutionsLabel!.Text);
        Assert.Equal("Tilt Camera OFF", a.cameraLabel!.Text);
        Assert.Equal("Override Colors OFF", a.overrideLabel!.Text);
        Assert.Equal("Tutorial off", a.handLabel!.Text);
        Assert.Equal(AdminSettingsView.Hex(a.topColor), a.topField!.Text);
        Assert.Equal(a.topColor, a.topTip!.Color);
        // Six characters is the length of RRGGBB, with neither a # nor alpha digits.
        Assert.Equal(6, a.sandField!.Text.Length);
    }

    [Fact]
    public void ThePanelStartsHiddenAndEscClosesItAlone()
    {
        // Runs its own frames before Open, because the hidden state has to be read before the
        // admin button is tapped.
        f.Frames(2);
        Assert.False(AdminSettingsView.instance!.IsShown);
        var a = Open();
        f.Key(Key.Escape);
        Assert.False(a.IsShown);
        Assert.True(SettingsView.instance!.IsShown);
        Assert.Equal(GameState.settingsView, UIManager.state);
    }

    [Fact]
    public void EverySwitchButtonFlipsItsValueAndCaption()
    {
        var a = Open();
        // The value is a delegate so that it can be read before and after the tap. The last two
        // rows share overrideOn: the first turns it from off to on and the sand button turns it
        // off again, so each row is judged against its own earlier value.
        var cases = new (Action tap, Func<bool> value, UIText label, string name)[]
        {
            (a.UIButtonTapped, () => a.UIOn, a.UILabel!, "Interface"),
            (a.GravelButtonTapped, () => a.gravelOn, a.gravelLabel!, "Gravel"),
            (a.SolutionsButtonTapped, () => a.solutionsOn, a.solutionsLabel!, "∞ Solutions"),
            (a.ScrollButtonTapped, () => a.camTiltOn, a.cameraLabel!, "Tilt Camera"),
            (a.OverrideButtonTapped, () => a.overrideOn, a.overrideLabel!, "Override Colors"),
            (a.SandButtonTapped, () => a.overrideOn, a.overrideLabel!, "Override Colors"),
        };
        foreach (var (tap, value, label, name) in cases)
        {
            bool before = value();
            tap();
            Assert.Equal(!before, value());
            Assert.Equal(name + (value() ? " ON" : " OFF"), label.Text);
        }

        // The panel writes the overrides the game reads.
        Assert.Equal(a.UIOn, AdminOverrides.Current.UIOn);
        Assert.Equal(a.gravelOn, AdminOverrides.Current.gravelOn);

        // With the interface off, the level-complete view's decorative stars vanish when it next comes up.
        Assert.False(a.UIOn);
        // The interface switch started on and the loop tapped it once, which is why it is off here
        // and the stars' images should end at alpha 0.
        var stars = LevelCompleteView.instance!.starsRow!.GetComponent<HideUI>()!;
        LevelCompleteView.instance.Show(f.GM.localDB.GetStageLevels(1).First().id, 0, 1);
        f.Seconds(0.85f);
        Assert.All(stars.images, i => Assert.Equal(0f, i.Color.A));

        var poses = new List<string>();
        // Four taps make one full round from "off" back to "off"; collecting the caption after
        // each tap checks the order as well as the wrap.
        for (int i = 0; i < 4; i++) { a.HandButtonTapped(); poses.Add(a.handLabel!.Text); }
        Assert.Equal(new[] { "Tutorial hand", "Tutorial pickaxe", "Tutorial shovel", "Tutorial off" }, poses);
    }

    [Fact]
    public void SandAndBallStepsWrapAndTheSandStepTurnsTheOverrideOn()
    {
        var a = Open();
        int themes = f.GM.themePack.themeList.Count;
        Assert.False(a.overrideOn);
        // The index starts at 0, so one step back lands on the last theme and one step forward
        // returns to 0.
        a.PreviousSandButtonTapped();
        Assert.Equal(themes - 1, a.sandIndex);
        Assert.True(a.overrideOn);
        Assert.Equal("Override Colors ON", a.overrideLabel!.Text);
        Assert.Equal(f.GM.themePack.themeList[themes - 1].title, a.sandLabel!.Text);
        a.NextSandButtonTapped();
        Assert.Equal(0, a.sandIndex);
        a.PreviousBallButtonTapped();
        // From skin 0 a step back gives 15, the last index; the two steps forward below then go 15
        // to 0 to 1.
        Assert.Equal(15, a.skinIndex);
        Assert.Equal("PumpkinBall", a.ballLabel!.Text);
        a.NextBallButtonTapped();
        a.NextBallButtonTapped();
        Assert.Equal(1, a.skinIndex);
        Assert.Equal("Cat", a.ballLabel.Text);
    }

    /// <summary>
    /// Covers three, six and eight hex digits, in either case and without a #. In the short form
    /// each digit is doubled, so F00 reads as FF0000; in the long form the last pair is alpha,
    /// which the test leaves unchecked.
    /// </summary>
    [Theory]
    [InlineData("F00", 1f, 0f, 0f)]
    [InlineData("00ff00", 0f, 1f, 0f)]
    [InlineData("0000FF80", 0f, 0f, 1f)]
    public void AColourFieldTakesAnyHtmlFormAndTintsItsSwatch(string typed, float r, float g, float b)
    {
        var a = Open();
        // Assigning the text is enough to run the field's handler: no frame passes before the
        // colour is read.
        a.topField!.Text = typed;
        Assert.Equal(r, a.topColor.R, 3);
        Assert.Equal(g, a.topColor.G, 3);
        Assert.Equal(b, a.topColor.B, 3);
        Assert.Equal(a.topColor, a.topTip!.Color);
    }

    /// <summary>
    /// The three inputs fail differently: letters that are not hex digits, hex digits in a count
    /// that matches no colour form, and no text at all. The colour and its swatch both keep the
    /// earlier value.
    /// </summary>
    [Theory]
    [InlineData("xyz")]
    [InlineData("12345")]
    [InlineData("")]
    public void AnUnreadableColourChangesNothing(string typed)
    {
        var a = Open();
        var before = a.frameColor;
        a.frameField!.Text = typed;
        Assert.Equal(before, a.frameColor);
        Assert.Equal(before, a.frameTip!.Color);
    }

    [Fact]
    public void UnlockAllOpensEveryStageAndMakesHintsFreeForTheRun()
    {
        var a = Open();
        a.UnlockAllButtonTapped();
        Assert.True(a.solutionsOn);
        Assert.True(f.GM.playerData.no_ads);
        // The flag is set on the live player data only, so the stored preference still reads 0.
        Assert.Equal(0, Preferences.Current.GetInt("no_ads", 0)); // not stored
        // The stage view is opened after the unlock, so the picker's sections and cells are judged
        // as a player would then see them.
        UIManager.StateDidChange(GameState.stageView);
        var p = StageView.instance!.stagePicker!;
        Assert.All(Enumerable.Range(0, p.stageSections.Count), i => Assert.True(p.IsStageUnlocked(i)));
        Assert.All(p.stageSections.SelectMany(s => s.cells), c => Assert.True(c.unlocked));
    }
}
