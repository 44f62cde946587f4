using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Data;

namespace Burrow.Tests.Game.UI;

/// <summary>
/// What a whole-game test stands on: the shipped database and theme pack in a throw-away data
/// folder, fresh resources, a headless screen of the given size and no interface or camera left from
/// an earlier test. Disposing destroys the scene and puts the process back as it was.
/// </summary>
public sealed class WholeGameInstall : IDisposable
{
    public readonly DataFixture data = new();
    readonly Resources oldResources = Resources.Shared;
    readonly int oldW = Screen.Width, oldH = Screen.Height;
    public Scene? scene;

    public WholeGameInstall(int width, int height)
    {
        Screen.SetSize(width, height);
        Screen.DpiScale = 1f;
        Resources.Shared = new Resources();
        data.UseShippedDatabase();
        File.Copy(Path.Combine(AppContext.BaseDirectory, ThemePack.FileName), Path.Combine(data.AppDir, ThemePack.FileName), overwrite: true);
        ForgetInstances();
        KvRandom.SetSeed(1);
    }

    static void ForgetInstances()
    {
        UIManager.instance = null;
        UIManager.state = GameState.loading;
        CameraScript.instance = null;
        GradientSprite.instance = null;
        LevelEditorScript.instance = null;
        Camera.Main = null;
    }

    public void Dispose()
    {
        if (scene != null) foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        ForgetInstances();
        Resources.Shared = oldResources;
        Screen.SetSize(oldW, oldH);
        DailyCalendar.todayOverride = null;
        data.Dispose();
    }
}
