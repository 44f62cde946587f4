using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

namespace Burrow.Bench;

/// <summary>
/// The real game scene (540 × 1170) on a throw-away install: content/ packed into a temp program
/// folder, the data folders beside it, the log off stderr. Disposing puts the process back.
/// </summary>
public sealed class BenchGame : IDisposable
{
    readonly string root;
    /// <summary>The throw-away install's folder (program, data folders, anything else a benchmark writes).</summary>
    public string Root => root;
    readonly string oldContent = Application.ContentPath;
    readonly bool oldStderr = Log.ToStderr;
    public readonly Scene scene;
    public readonly GameManager gm;

    /// <summary>Builds the game scene at that screen size; with <paramref name="ui"/> the interface too.</summary>
    public BenchGame(string name, int width = 540, int height = 1170, bool ui = false)
    {
        root = Path.Combine(Path.GetTempPath(), "burrow-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        string app = Path.Combine(root, "app");
        var packer = new ContentPacker(FindContent());
        if (!packer.Load()) throw new InvalidDataException(string.Join("\n", packer.errors));
        packer.Write(app);
        Application.ContentPath = app;
        AppPaths.Current = AppPaths.ForDirectory(Path.Combine(root, "data"));
        Preferences.Current = new Preferences(Path.Combine(root, "data", "preferences.json"));
        Log.ToStderr = false;
        Screen.SetSize(width, height);
        GameManager.instance = null;
        scene = new Scene();
        gm = GameScene.Build(scene);
        if (ui) GameUI.Build(scene);
        scene.Frame(1f / 60f);
    }

    public static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Content.targets"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found");
    }

    public void Dispose()
    {
        foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        gm.localDB?.connection?.Close();
        Application.ContentPath = oldContent;
        Log.ToStderr = oldStderr;
        try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
