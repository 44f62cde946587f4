using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Data;

namespace Burrow.Tests.Game.Play;

/// <summary>
/// The real game headless: a throw-away install with the shipped database, the scene built by
/// <see cref="GameScene.Build"/>, a stand-in for the interface's state machine, frames of 1/60 s.
/// </summary>
sealed class PlayFixture : IDisposable
{
    public readonly DataFixture data = new();
    public readonly Scene scene;
    public readonly GameManager gm;
    public readonly FakeStateMachine ui;
    readonly int oldW = Screen.Width, oldH = Screen.Height;

    public PlayFixture(int width = 540, int height = 1170, bool start = true, bool realInterface = false)
    {
        Screen.SetSize(width, height);
        data.UseShippedDatabase();
        CameraScript.instance = null;
        GradientSprite.instance = null;
        Camera.Main = null;
        KvRandom.SetSeed(1);
        scene = new Scene();
        ui = new FakeStateMachine();
        if (!realInterface) UIStateMachine.machine = ui;
        gm = GameScene.Build(scene);
        ui.gm = gm;
        if (realInterface) GameUI.Build(scene);
        if (start) scene.Frame(1f / 60f);
    }

    public Camera Cam => Camera.Main!;

    /// <summary>Builds <paramref name="data"/> as level <paramref name="levelId"/> of the database, in the game view.</summary>
    public void Build(LevelData data, int levelId = 1000)
    {
        ui.state = GameState.gameView;
        gm.level = gm.localDB.GetLevelForID(levelId);
        gm.playerData.level_id = levelId;
        data.level_id = levelId;
        gm.levelData = data;
        gm.SetupLevel(-1);
    }

    /// <summary>A level of full sand (or the given mask) with the given balls.</summary>
    public static LevelData Level(List<bool>? mask = null, params BallItem[] balls)
    {
        var d = new LevelData();
        if (mask != null) d.soilItems = mask;
        d.ballItems.AddRange(balls);
        return d;
    }

    /// <summary>A mask with no sand at all (an open board).</summary>
    public static List<bool> NoSand() => Enumerable.Repeat(false, 50).ToList();

    public static BallItem Ball(BallColor c, float x, float y, float bx, float by) =>
        new() { ballColor = c, startPos = new Vector2(x, y), basketPos = new Vector2(bx, by) };

    /// <summary>The live soil cells of the scene.</summary>
    public IEnumerable<Poly> Cells => SoilCells.All(scene).Where(p => !p.IsDestroyed && p.GameObject.ActiveInHierarchy && p.Transform.Parent != null);

    /// <summary>Whether a point lies in the sand.</summary>
    public bool InSand(Vector2 p) => Cells.Any(c => Inside(c.colliderPoints, p));

    public float SandArea => Cells.Sum(c => c.area);

    static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="max"/> frames have passed; returns the frames used.</summary>
    public int FramesUntil(Func<bool> done, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            scene.Frame(1f / 60f);
        }
        return max;
    }

    /// <summary>Where a board point is on screen, in window pixels from the top left.</summary>
    public Vector2 ScreenFromTop(Vector2 board)
    {
        var s = Cam.WorldToScreenPoint(new Vector3(board, 0));
        return new Vector2(s.X, Screen.Height - s.Y);
    }

    /// <summary>A finger stroke through board points, one report per frame.</summary>
    public void Stroke(params Vector2[] points)
    {
        var p0 = ScreenFromTop(points[0]);
        scene.Input.QueueTouchFromTop(0, TouchPhase.Began, p0.X, p0.Y);
        scene.Frame(1f / 60f);
        for (int i = 1; i < points.Length; i++)
        {
            var p = ScreenFromTop(points[i]);
            scene.Input.QueueTouchFromTop(0, TouchPhase.Moved, p.X, p.Y);
            scene.Frame(1f / 60f);
        }
        var pe = ScreenFromTop(points[^1]);
        scene.Input.QueueTouchFromTop(0, TouchPhase.Ended, pe.X, pe.Y);
        scene.Frame(1f / 60f);
    }

    /// <summary>Straight stroke from a to b in steps of about one unit.</summary>
    public static Vector2[] Line(Vector2 a, Vector2 b)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(a, b)));
        var pts = new Vector2[n + 1];
        for (int i = 0; i <= n; i++) pts[i] = Vector2.Lerp(a, b, (float)i / n);
        return pts;
    }

    public void Dispose()
    {
        foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        UIStateMachine.Reset();
        UIManager.instance = null;
        CameraScript.instance = null;
        GradientSprite.instance = null;
        Camera.Main = null;
        Screen.SetSize(oldW, oldH);
        data.Dispose();
    }
}

/// <summary>
/// Stands in for the interface's state machine as the game expects it: entering the game view starts
/// the player's level and resumes play, the main view builds the menu level, a completed level is
/// recorded in the player data and opens the level-complete state.
/// </summary>
sealed class FakeStateMachine : IUIStateMachine
{
    public GameManager? gm;
    public GameState state = GameState.loading;
    public readonly List<(int level_id, bool firstTime)> completed = new();
    public readonly List<int> solutionsShown = new();

    public GameState gameState => state;

    public void StateDidChange(GameState newState)
    {
        if (newState == state && newState != GameState.mainView) return;
        state = newState;
        if (gm == null) return;
        if (newState == GameState.gameView)
        {
            gm.StartLevel(gm.playerData.level_id);
            gm.ResumePhysics();
        }
        else if (newState == GameState.mainView) gm.SetupMainMenu(false);
        else if (newState is GameState.stageView or GameState.settingsView) gm.PausePhysics();
    }

    public void BackButtonTapped() => StateDidChange(GameState.mainView);

    public void LevelCompleted(int level_id, bool firstTime)
    {
        completed.Add((level_id, firstTime));
        var level = gm?.localDB.GetLevelForID(level_id);
        if (level != null) gm!.playerData.LevelCompleted(level);
        state = GameState.levelCompletedView;
    }

    public void UpdateSolutions(int solutions, bool animated) => solutionsShown.Add(solutions);
}
