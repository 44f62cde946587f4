using System.Globalization;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;

namespace Burrow.Levels;

/// <summary>
/// One level played headless in a game of its own: the real scene and interface, frames of exactly
/// 1/60 s (one physics step each), fingers given as board positions and turned into touch reports.
/// </summary>
public sealed class LevelRun : IDisposable
{
    const float FrameSeconds = 1f / 60f;
    /// <summary>Steps a level is watched at most after its last stroke before it counts as unsettled.</summary>
    public const int MaxSettleSteps = 60 * 60;
    /// <summary>Steps in a row with nothing moving that count as settled.</summary>
    const int QuietSteps = 45;

    public readonly Scene scene;
    public readonly GameManager gm;
    public readonly int levelId;
    /// <summary>Physics steps run since <see cref="Begin"/>.</summary>
    public int step;
    int quiet;
    /// <summary>Times the restart button was told to call for a restart since the run began.</summary>
    public int restartAlerts;

    /// <summary>Points the process at a data folder (database copy, preferences, log) for the runs that follow.</summary>
    public static void UseDataDir(string dir)
    {
        var paths = AppPaths.ForDirectory(dir);
        paths.Create();
        AppPaths.Current = paths;
        Preferences.Current = new Preferences(paths.PreferencesFile);
    }

    readonly int? oldForcedQuality;
    readonly float oldMeasuredFrame;

    /// <param name="quality">The quality level the run plays at; the high one unless told (a check that the quality never changes the play).</param>
    public LevelRun(int levelId, int width = Options.DefaultWidth, int height = Options.DefaultHeight, int quality = OptimizeFPS.HighQuality)
    {
        this.levelId = levelId;
        ResetInstances();
        // Recordings and checks play at the high quality unless told otherwise, whatever a window run
        // in this process measured or forced before. The quality changes only the look (thrown grains
        // fly outside the physics), and a test holds the play to being the same at both.
        oldForcedQuality = OptimizeFPS.forcedQuality;
        oldMeasuredFrame = Application.MeasuredFrameSeconds;
        OptimizeFPS.forcedQuality = quality;
        Application.MeasuredFrameSeconds = 0f;
        Screen.DpiScale = 1f;
        Screen.SetSize(width, height);
        scene = new Scene();
        new GameEntry().Start(scene, new GameStartOptions(null, Headless: true, Scripted: true));
        scene.Frame(FrameSeconds);
        gm = GameManager.instance ?? throw new InvalidOperationException("the game did not start");
        Log.Written += CountAlert;
    }

    /// <summary>Whether the level exists and is not the menu's.</summary>
    public bool LevelExists => gm.localDB.GetLevelForID(levelId) != null && levelId != gm.mainMenuLevelID;

    /// <summary>Goes into the level as the player would, then rebuilds it fresh (as a hint does): step 0 follows.</summary>
    public void Begin()
    {
        gm.SwitchToLevel(levelId, false);
        scene.Frame(FrameSeconds);
        gm.RestartLevel();
        step = 0;
        quiet = 0;
        restartAlerts = 0;
    }

    /// <summary>One frame of 1/60 s, one physics step.</summary>
    public void Step()
    {
        scene.Frame(FrameSeconds);
        step++;
        quiet = Moving() ? 0 : quiet + 1;
    }

    /// <summary>Nothing has moved for a while.</summary>
    public bool Settled => quiet >= QuietSteps;

    bool Moving()
    {
        foreach (var b in gm.ballList)
        {
            if (b == null || b.IsDestroyed || b.inBasket || b.rigidbody == null) continue;
            if (b.rigidbody.BodyType == BodyType.Dynamic && (b.isMoving || b.rigidbody.Velocity.Length() > 0.05f)) return true;
        }
        // Once every ball is home nothing else can change the outcome (turbines may blow for ever).
        if (Solved) return false;
        var obstacles = gm.obstaclesParent;
        if (obstacles == null) return false;
        bodies.Clear();
        obstacles.GetComponentsInChildren(bodies);
        foreach (var rb in bodies)
            if (rb.BodyType == BodyType.Dynamic && (rb.Velocity.Length() > 0.05f || MathF.Abs(rb.AngularVelocity) > 3f)) return true;
        return false;
    }

    readonly List<Rigidbody> bodies = new();

    /// <summary>Steps until nothing moves (or the cap); true when it settled.</summary>
    public bool StepUntilSettled(Action? afterStep = null, int max = MaxSettleSteps)
    {
        quiet = 0;
        for (int i = 0; i < max; i++)
        {
            Step();
            afterStep?.Invoke();
            if (Settled) return true;
        }
        return false;
    }

    /// <summary>Every ball of the level rests in a basket of its colour.</summary>
    public bool Solved => gm.totalBalls > 0 && gm.ballList.Count == gm.totalBalls && gm.ballList.All(BallHome);

    static bool BallHome(BallScript b) => b != null && !b.IsDestroyed && b.inBasket && b.ballItem.isFull;

    /// <summary>Where each ball that is not home is, one clause per ball.</summary>
    public string WhereBallsAre()
    {
        var parts = new List<string>();
        for (int k = 0; k < gm.ballList.Count; k++)
        {
            var b = gm.ballList[k];
            if (BallHome(b)) continue;
            var p = b.Transform.Position;
            var basket = b.ballItem.basketPos;
            string what = b.inBasket ? "rests in a basket of another colour" : b.belowBasket ? "is below its basket" : "is not in its basket";
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"ball {b.index} ({b.ballItem.ballColor}) {what} at ({p.X:0.00}, {p.Y:0.00}); its basket is at ({basket.X:0.##}, {basket.Y:0.##})"));
        }
        if (gm.ballList.Count < gm.totalBalls) parts.Add($"{gm.totalBalls - gm.ballList.Count} ball(s) left the board");
        return parts.Count == 0 ? "every ball is home" : string.Join("; ", parts);
    }

    // ---- fingers ----

    /// <summary>A finger report at a board position, through the real touch path (window pixels from the top).</summary>
    public void Touch(TouchPhase phase, Vector2 board, int finger = 0)
    {
        var cam = Camera.Main ?? throw new InvalidOperationException("no camera");
        var s = cam.WorldToScreenPoint(new Vector3(board, 0));
        scene.Input.QueueTouchFromTop(finger, phase, s.X, Screen.Height - s.Y);
    }

    void CountAlert(LogLevel level, string text)
    {
        if (text == "Animate Restart Button") restartAlerts++;
    }

    public void Dispose()
    {
        Log.Written -= CountAlert;
        foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        gm.localDB?.connection?.Close();
        ResetInstances();
        OptimizeFPS.forcedQuality = oldForcedQuality;
        Application.MeasuredFrameSeconds = oldMeasuredFrame;
    }

    static void ResetInstances()
    {
        GameManager.instance = null;
        UIManager.instance = null;
        UIManager.state = GameState.loading;
        UIStateMachine.machine = null;
        TemplateManager.instance = null;
        LocalizationManager.instance = null;
        SettingsView.instance = null;
        AdminSettingsView.instance = null;
        MainView.instance = null;
        GameView.instance = null;
        StageView.instance = null;
        LevelCompleteView.instance = null;
        PopupView.instance = null;
        SafeZone.instance = null;
        CameraScript.instance = null;
        GradientSprite.instance = null;
        Camera.Main = null;
    }
}
