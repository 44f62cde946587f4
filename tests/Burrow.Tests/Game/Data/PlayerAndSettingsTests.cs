/*
 * Pins what the player data, the switches, the admin panel and the text lookup read from and write
 * to the stored preferences and the test database. A test prepares preferences or rows first, then
 * builds the object under test, since the starting values are what it checks. Preferences.Current,
 * SettingsView.instance and GameManager.instance are static state that the tests go through, so
 * each test class owns a DataFixture and disposes it. Stored numbers are often read back with a
 * default of -1, which tells a key holding 0 from a key that was not written.
 */
using Burrow.Engine;
using Burrow.Game;
using SQLite;
using Xunit;

namespace Burrow.Tests.Game.Data;

public sealed class PlayerAndSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a fixture is not shared
    /// between cases.
    /// </summary>
    readonly DataFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Checked as a set for absence, both on a fresh install and after a reset, so a key left out
    /// here would go unchecked.
    /// </summary>
    static readonly string[] PlayerKeys = { "level_id", "score", "solutions", "no_ads", "coins", "skinID" };

    [Fact]
    public void AFreshInstallLoadsTheDefaultsAndWritesNothing()
    {
        var p = new PlayerData();
        Assert.Equal((1000, 1000, 3, 0, 0, 0, false), (p.level_id, p.next_level_id, p.solutions, p.score, p.coins, p.skinID, p.no_ads));
        // Constructing the player data and reading it must not store the defaults.
        Assert.All(PlayerKeys, k => Assert.False(Preferences.Current.HasKey(k)));
    }

    [Fact]
    public void SettersWriteTheirKeysAndCoinsAlwaysTellSubscribers()
    {
        var p = new PlayerData();
        int told = 0;
        p.ChangeCoins += () => told++;
        // The value is already 0, so a setter that skipped equal values would leave told at 0 and
        // the key unwritten.
        p.coins = 0;
        p.coins = 0;
        Assert.Equal(2, told);
        Assert.True(Preferences.Current.HasKey("coins"));
        p.AddSolutions(-1);
        p.LevelSolved();
        p.skinID = 0;
        // Solutions go from the default 3 to 2 and the score from 0 to 1. The skin is read with
        // default -1, so the 0 proves that the key was written.
        Assert.Equal((2, 1, 0), (Preferences.Current.GetInt("solutions"), Preferences.Current.GetInt("score"), Preferences.Current.GetInt("skinID", -1)));

        // The reset has to reach the live object as well as the store, so the same p is read again
        // afterwards.
        p.ResetScoreAndClearPrefs();
        Assert.All(PlayerKeys, k => Assert.False(Preferences.Current.HasKey(k)));
        Assert.Equal((3, 0), (p.solutions, p.score));
    }

    /// <summary>
    /// Owning a number is not enough: 44 is in the list but still gives 0. In the last case " 7 "
    /// is trimmed to 7, while "x" and the empty piece do not spoil the rest of the list.
    /// </summary>
    [Theory]
    [InlineData(3, "1,3", 3)]
    [InlineData(3, "", 0)]          // not owned
    [InlineData(44, "44", 0)]       // no such skin
    [InlineData(-1, "", 0)]
    [InlineData(7, " 7 ,x,,99", 7)] // bad pieces of the list are skipped
    public void TheStoredSkinMustBeAnOwnedSkin(int stored, string owned, int expected)
    {
        Preferences.Current.SetInt("skinID", stored);
        Preferences.Current.SetString("skins", owned);
        Assert.Equal(expected, new PlayerData().skinID);
    }

    [Fact]
    public void EnteringALevelMovesTheResumePointOnlyForUnsolvedStageLevels()
    {
        // Levels 1000 and 1177 are looked up below without being added here, so this setup relies
        // on UseDatabase to supply them.
        f.UseDatabase(c =>
        {
            TestDatabase.AddLevel(c, 1001, 1, 2);
            TestDatabase.AddLevel(c, 9001, -2, 0, live_date: "2026-12-24");
            c.Insert(new LevelStats { level_id = 1000, unlocked = 1, solved = 1 });
            c.Insert(new LevelStats { level_id = 1001, unlocked = 1 });
        });
        var p = new PlayerData();
        var db = f.Open(p);
        // Level 1000 has solved = 1, so entering it must leave the resume key unwritten.
        p.EnterNewLevel(db.GetLevelForID(1000)!);
        Assert.False(Preferences.Current.HasKey("level_id"));
        p.EnterNewLevel(db.GetLevelForID(1001)!);
        Assert.Equal((1001, 1001), (p.next_level_id, Preferences.Current.GetInt("level_id")));
        // Neither 1177 nor 9001 may move the resume point from 1001. level_id still follows the
        // last level entered, and 9001 is also remembered as the recent daily level.
        p.EnterNewLevel(db.GetLevelForID(1177)!);
        p.EnterNewLevel(db.GetLevelForID(9001)!);
        Assert.Equal((9001, 1001, 1001, 9001), (p.level_id, p.next_level_id, Preferences.Current.GetInt("level_id"), p.recent_daily_level_id));

        p.LevelCompleted(db.GetLevelForID(1001)!);
        Assert.Equal(1001, Preferences.Current.GetInt("level_id")); // still unsolved: resume there
        db.connection!.Close();
    }

    [Fact]
    public void TheSwitchesDefaultOnAndAreWrittenAtOnce()
    {
        var scene = new Scene();
        // No frame is run before the checks, so AddComponent itself must set the instance and
        // store the defaults.
        var s = new SceneObject(scene, "Settings").AddComponent<SettingsView>();
        Assert.Same(s, SettingsView.instance);
        Assert.Equal((true, true, true, false), (s.soundOn, s.musicOn, s.vibrateOn, s.contrastOn));
        Assert.Equal((1, 1, 1, 0), (Preferences.Current.GetInt("soundOn", -1), Preferences.Current.GetInt("musicOn", -1), Preferences.Current.GetInt("vibrateOn", -1), Preferences.Current.GetInt("contrastOn", -1)));
        s.musicOn = false;
        Assert.Equal(0, Preferences.Current.GetInt("musicOn", -1));

        // Only the stored number 1 is shown to mean on: 2 reads as off. The second view also finds
        // the music switch off, because the setter stored 0 straight away.
        Preferences.Current.SetInt("contrastOn", 2);
        var again = new SceneObject(new Scene(), "Settings").AddComponent<SettingsView>();
        Assert.False(again.contrastOn);
        Assert.False(again.musicOn);
    }

    [Fact]
    public void AdminSwitchesStartFromTheirDefaultsEveryLaunch()
    {
        var scene = new Scene();
        var admin = new SceneObject(scene, "Admin").AddComponent<AdminSettingsView>();
        admin.gravelOn = false;
        // The material arrives after AddComponent, so its colour cannot have been taken then; a
        // frame is run before ballColor is read.
        admin.ballMaterials.Add(new Material("ball") { Color = new Color(0.2f, 0.4f, 0.6f) });
        scene.Frame(1f / 60f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), admin.ballColor);
        // Before any theme exists the board colours come from the theme defaults.
        Assert.Equal(new Theme().frameColor, admin.frameColor);

        // gravelOn was turned off on the first view, yet this one starts with it on. Unlike the
        // switches in SettingsView, it does not carry over.
        var fresh = new SceneObject(new Scene(), "Admin").AddComponent<AdminSettingsView>();
        Assert.Equal((true, true, false, false, false, TutHand.off, 0, 0), (fresh.UIOn, fresh.gravelOn, fresh.solutionsOn, fresh.camTiltOn, fresh.overrideOn, fresh.tutHand, fresh.sandIndex, fresh.skinIndex));
    }
}

public sealed class LocalizationTests : IDisposable
{
    readonly DataFixture f = new();
    /// <summary>
    /// Stays null until WithLanguage opens it, hence the null checks in Dispose, which closes the
    /// connection before the fixture goes.
    /// </summary>
    LocalDB? db;

    public void Dispose()
    {
        db?.connection?.Close();
        f.Dispose();
    }

    /// <summary>
    /// Builds the lookup in the order it depends on: rows, open database, a GameManager that holds
    /// it, then the component. The language is set last so that it replaces whatever the component
    /// chose for itself.
    /// </summary>
    LocalizationManager WithLanguage(string language)
    {
        f.UseDatabase(c =>
        {
            c.Insert(new LocalizationLanguage { key = "OnlyEnglish", language = "en", val = "English text" });
            c.Insert(new LocalizationLanguage { key = "Both", language = "en", val = "Hello" });
            c.Insert(new LocalizationLanguage { key = "Both", language = "de", val = "Hallo" });
            c.Insert(new LocalizationLanguage { key = "Blank", language = "en", val = "" });
        });
        db = f.Open();
        GameManager.instance = new GameManager { localDB = db };
        var loc = new SceneObject(new Scene(), "Localization").AddComponent<LocalizationManager>();
        loc.language = language;
        return loc;
    }

    /// <summary>
    /// For "de", OnlyEnglish has no German row and takes the English one. Blank shows that a row
    /// with empty text counts as found and does not fall through to "x". With neither row nor
    /// default, the key comes back between exclamation marks.
    /// </summary>
    [Theory]
    [InlineData("de", "Both", "x", "Hallo")]
    [InlineData("de", "OnlyEnglish", "x", "English text")]
    [InlineData("sv", "Missing", "The default", "The default")]
    [InlineData("en", "Blank", "x", "")]
    [InlineData("en", "abc", null, "!abc!")]
    public void TextsFallBackToEnglishThenToTheDefault(string language, string key, string? fallback, string expected)
    {
        WithLanguage(language);
        // The lookup is static and is not told the language, so it depends on the state that
        // WithLanguage left behind.
        Assert.Equal(expected, LocalizationManager.GetLocalizedValue(key, fallback));
    }

    [Fact]
    public void AnEmptyKeyGivesEmptyTextAndALogLine()
    {
        WithLanguage("en");
        Assert.Equal("", LocalizationManager.GetLocalizedValue("", "x"));
        Assert.True(f.Logged("LocalizationManager GetLocalizedValue empty key"));
    }

    /// <summary>
    /// For Chinese the region picks the script: CN and SG give Hans, TW and HK give Hant, and a
    /// bare "zh" stays as it is. Other tags lose their region, with "_" accepted like "-", and an
    /// unsupported or empty language becomes "en".
    /// </summary>
    [Theory]
    [InlineData("de-AT", "de")]
    [InlineData("zh-CN", "zh-Hans")]
    [InlineData("zh-SG", "zh-Hans")]
    [InlineData("zh-Hans-CN", "zh-Hans")]
    [InlineData("zh-TW", "zh-Hant")]
    [InlineData("zh-HK", "zh-Hant")]
    [InlineData("zh", "zh")]
    [InlineData("pt-BR", "pt")]
    [InlineData("sv_SE", "sv")]
    [InlineData("nl-NL", "en")]
    [InlineData("", "en")]
    public void DeviceLanguagesMapToOurTags(string device, string tag) => Assert.Equal(tag, LocalizationManager.MapDeviceLanguage(device));

    /// <summary>
    /// The encoding after "." and the modifier after "@" are dropped and "_" becomes "-", so
    /// "zh_TW.UTF-8@x" gives "zh-TW". An empty variable is passed over just as "C" is.
    /// </summary>
    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "it_IT.UTF-8", "fr-FR")]   // LANGUAGE first
    [InlineData("", "ja_JP.UTF-8", "ko_KR.UTF-8", "ja-JP")]              // then LC_ALL
    [InlineData("", "", "zh_TW.UTF-8@x", "zh-TW")]                       // LANG last
    [InlineData("C", "", "ru_RU.UTF-8", "ru-RU")]                        // "C" names no language
    public void TheDesktopLanguageComesFromTheLocaleVariables(string language, string lcAll, string lang, string expected)
    {
        var env = new Dictionary<string, string> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LANG"] = lang };
        // The variables come in through a delegate, so the result does not depend on the machine's
        // own locale.
        Assert.Equal(expected, LocalizationManager.ReadDeviceLanguage(k => env.GetValueOrDefault(k), isLinux: true));
    }

    [Fact]
    public void ALocalizedTextIsSetOnceAtItsFirstFrame()
    {
        WithLanguage("de");
        var scene = new Scene();
        var go = new SceneObject(scene, "Caption");
        var label = go.AddComponent<UIText>();
        var localized = go.AddComponent<LocalizedText>();
        // Key and default are set after AddComponent, so the text can only be looked up later, in
        // the first frame. The second frame must then leave a text changed by other code alone.
        localized.key = "Both";
        localized.defaultEnglish = "Hello";
        scene.Frame(1f / 60f);
        Assert.Equal("Hallo", label.Text);
        label.Text = "changed";
        scene.Frame(1f / 60f);
        Assert.Equal("changed", label.Text);
    }

    [Fact]
    public void RestartWithLanguageOnlyRecordsTheChoice()
    {
        var loc = WithLanguage("en");
        // The choice is stored under language_test and GDPR is written as 0, but the running
        // manager keeps "en".
        loc.RestartAppWithLanguage("ko");
        Assert.Equal(("ko", 0, "en"), (Preferences.Current.GetString("language_test"), Preferences.Current.GetInt("GDPR", -1), loc.language));
    }
}
