using IntPoint = Clipper2Lib.Point64;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Clipper2Lib;

namespace Burrow.Tests.Game.Terrain;

/// <summary>A scene with a game manager, the soil container and (optionally) a full board of cells.</summary>
sealed class TerrainFixture
{
    public readonly Scene scene;
    public readonly GameManager gm;
    public readonly SceneObject soil;
    public List<Poly> grid = new();
    public readonly List<(Vector3 at, int count, float radius)> grains = new();
    public int sandLoopRestarts;

    // Every fixture of a test run keeps its database and preferences under one folder named after
    // the test process: the fixtures have no end of their own, and a run makes dozens of them. The
    // folder goes when the process exits normally; the test host is often ended without that, so
    // each run also removes the folders of earlier runs whose process is gone.
    const string RunFolderPrefix = "burrow-terrain-";
    static readonly string runFolder = MakeRunFolder();

    static string MakeRunFolder()
    {
        RemoveFoldersOfEndedRuns();
        string folder = Path.Combine(Path.GetTempPath(), RunFolderPrefix + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(folder);
        return folder;
    }

    static void RemoveFoldersOfEndedRuns()
    {
        string[] folders;
        try { folders = Directory.GetDirectories(Path.GetTempPath(), RunFolderPrefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var folder in folders)
        {
            string name = Path.GetFileName(folder);
            if (!int.TryParse(name.AsSpan(RunFolderPrefix.Length), out int pid) || Running(pid)) continue;
            TryDelete(folder);
        }
    }

    static bool Running(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public TerrainFixture(bool fullBoard = true)
    {
        var dir = Path.Combine(runFolder, Guid.NewGuid().ToString("N"));
        AppPaths.Current = AppPaths.ForDirectory(dir);
        Preferences.Current = new Preferences(Path.Combine(dir, "preferences.json"));
        GameManager.instance = null;
        TemplateManager.instance = null;
        AdminSettingsView.instance = null;
        UIStateMachine.Reset();
        scene = new Scene();
        PolyTemplate.Register(Resources.Shared);
        var level = new SceneObject(scene, "GameLevel");
        soil = new SceneObject(scene, "Soil", level.Transform);
        gm = new SceneObject(scene, "GameManager").AddComponent<GameManager>();
        gm.soilParent = soil;
        gm.digEffects.ThrowGrains = (at, count, radius) => grains.Add((at, count, radius));
        gm.digEffects.RestartSandLoop = _ => sandLoopRestarts++;
        if (fullBoard) grid = SoilBoard.BuildFull(gm, soil);
    }

    public void Rebuild()
    {
        SoilBoard.TearDown(gm);
        scene.Frame(1f / 60f);
        grid = SoilBoard.BuildFull(gm, soil);
    }

    public Poly Cell(int vx, int vy) => gm.polyGrid![vx, vy]!;

    public IEnumerable<Poly> ActiveCells() =>
        gm.levelObjects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).Select(o => o.GetComponent<Poly>()!).Where(p => p != null);

    public double TotalArea() => ActiveCells().Sum(p => (double)p.area);

    /// <summary>Whether a world point lies strictly inside some active cell.</summary>
    public bool InSand(Vector2 p)
    {
        var ip = new IntPoint((long)Math.Round(p.X * 100), (long)Math.Round(p.Y * 100));
        return ActiveCells().Any(c => Clipper.PointInPolygon(ip, c.path) == PointInPolygonResult.IsInside);
    }

    public static double TriangleArea(Mesh m)
    {
        double sum = 0;
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            sum += Math.Abs(((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X)) * 0.5;
        }
        return sum;
    }
}
