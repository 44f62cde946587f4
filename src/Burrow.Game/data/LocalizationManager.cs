using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The one text lookup: a key in the current language, then in English, then the caller's default.
/// The language is chosen once, at creation, from the desktop's language setting.
/// </summary>
public sealed class LocalizationManager : Component
{
    public static LocalizationManager? instance;

    /// <summary>The language tags we ship texts for.</summary>
    public static readonly string[] Languages = { "en", "zh", "zh-Hans", "zh-Hant", "fr", "de", "it", "ja", "ko", "pt", "ru", "es", "sv" };

    public string language = "en";

    /// <summary>The desktop's language as it was read (for the log and tests).</summary>
    public string systemLanguage = "";

    protected override void Awake()
    {
        instance = this;
        language = "en";
        systemLanguage = ReadDeviceLanguage(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
        language = MapDeviceLanguage(systemLanguage);
        Log.Info("location manager");
        Log.Info("language :" + language);
        Log.Info("system language :" + LanguageName(systemLanguage));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The desktop language: on Linux the first of LANGUAGE (a colon list), LC_ALL, LC_MESSAGES and
    /// LANG that names a language ("de_DE.UTF-8"); elsewhere, or when none does, the OS culture.
    /// </summary>
    public static string ReadDeviceLanguage(Func<string, string?> environment, bool isLinux)
    {
        if (isLinux)
        {
            foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var value = environment(variable);
                if (string.IsNullOrWhiteSpace(value)) continue;
                foreach (var entry in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var tag = NormalizePosixLocale(entry);
                    if (tag.Length > 0) return tag;
                }
            }
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>"zh_TW.UTF-8@x" becomes "zh-TW"; "C" and "POSIX" name no language.</summary>
    static string NormalizePosixLocale(string locale)
    {
        int cut = locale.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) locale = locale[..cut];
        if (locale is "C" or "POSIX" or "") return "";
        return locale.Replace('_', '-');
    }

    /// <summary>Maps a language name such as "de-AT", "zh-TW" or "pt_BR" to one of our tags; anything else is "en".</summary>
    public static string MapDeviceLanguage(string? device)
    {
        if (string.IsNullOrWhiteSpace(device)) return "en";
        var parts = device.Trim().Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "en";
        string lang = parts[0].ToLowerInvariant();
        if (lang == "zh")
        {
            foreach (var part in parts.Skip(1))
            {
                switch (part.ToUpperInvariant())
                {
                    case "HANS": case "CN": case "SG": return "zh-Hans";
                    case "HANT": case "TW": case "HK": case "MO": return "zh-Hant";
                }
            }
            return "zh";
        }
        return lang is "en" or "fr" or "de" or "it" or "ja" or "ko" or "pt" or "ru" or "es" or "sv" ? lang : "en";
    }

    static string LanguageName(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return "Unknown";
        try { return CultureInfo.GetCultureInfo(tag).EnglishName; }
        catch (CultureNotFoundException) { return tag; }
    }

    /// <summary>The text of a key in the current language, else in English, else <paramref name="defaultEnglish"/>.</summary>
    public static string GetLocalizedValue(string? key, string? defaultEnglish)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Info("LocalizationManager GetLocalizedValue empty key");
            return "";
        }
        defaultEnglish ??= "!" + key + "!";
        var db = GameManager.instance?.localDB;
        if (db == null) return defaultEnglish;
        string lang = instance?.language ?? "en";
        var row = db.GetLocalizationForKey(key, lang);
        if (row == null && lang != "en") row = db.GetLocalizationForKey(key, "en");
        return row != null ? row.val ?? "" : defaultEnglish;
    }

    /// <summary>Records a hand-picked language for the next start; the current language stays.</summary>
    public void RestartAppWithLanguage(string language)
    {
        Log.Info("RestartAppWithLanguage: " + language);
        Preferences.Current.SetInt("GDPR", 0);
        Preferences.Current.SetString("language_test", language);
    }
}

/// <summary>Localizes the text of the UI text on the same object once, when its screen is first shown.</summary>
public sealed class LocalizedText : Component
{
    public string key = "";
    public string defaultEnglish = "";

    protected override void Start()
    {
        var label = GetComponent<UIText>();
        if (label == null)
        {
            Log.Warning("LocalizedText " + key + " on " + Name + " has no text");
            return;
        }
        label.Text = LocalizationManager.GetLocalizedValue(key, defaultEnglish);
    }
}
