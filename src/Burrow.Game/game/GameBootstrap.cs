using Burrow.Engine;

namespace Burrow.Game;

/// <summary>Builds the long-lived game objects in a scene, in the order their start-up needs.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Creates the "GameManager" object with the template cache, the localization manager and the
    /// game manager (which opens the database and loads the player at once, and the theme pack at its
    /// first frame), and the "Settings" object with the player and admin switches unless the scene
    /// has them already. Expects <see cref="AppPaths.Current"/>, <see cref="Preferences.Current"/> and
    /// <see cref="Application.ContentPath"/> to be set.
    /// </summary>
    public static GameManager Create(Scene scene)
    {
        ThemePack.Register(Resources.Shared);
        PolyTemplate.Register(Resources.Shared);
        Burrow.Game.GameContent.Register(Resources.Shared);
        var root = new SceneObject(scene, "GameManager");
        root.AddComponent<TemplateManager>();
        root.AddComponent<LocalizationManager>();
        var manager = root.AddComponent<GameManager>();
        if (SettingsView.instance == null || SettingsView.instance.Scene != scene || AdminSettingsView.instance == null || AdminSettingsView.instance.Scene != scene)
        {
            var settings = new SceneObject(scene, "Settings");
            if (SettingsView.instance == null || SettingsView.instance.Scene != scene) settings.AddComponent<SettingsView>();
            if (AdminSettingsView.instance == null || AdminSettingsView.instance.Scene != scene) settings.AddComponent<AdminSettingsView>();
        }
        return manager;
    }
}
