using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The UI state machine: the one place where the game state changes. Every change shows and hides
/// a fixed set of views and tells the board to build, start, pause or resume. It also handles the
/// end of a level, the back button, taps on level cells and the solutions counter of the hint button.
/// </summary>
public sealed partial class UIManager : Component, IUIStateMachine
{
    public static UIManager? instance;
    /// <summary>The current state; lives in memory only.</summary>
    public static GameState state = GameState.loading;

    /// <summary>The current state, for those who hold the interface through its seam.</summary>
    public GameState gameState => state;

    /// <summary>Where the back button leads.</summary>
    public GameState backState;
    /// <summary>The UI root; star bursts and blast flashes read its scale and size.</summary>
    public Transform? canvasTransform;
    public Canvas? canvas;
    public GameView? gameView;
    public ViewScript? levelEditorMenuView;
    /// <summary>Number of available solutions, on the hint button.</summary>
    public UIText? solutionsLabel;
    /// <summary>Shown instead of the number when the level's solution is already unlocked.</summary>
    public SceneObject? solutionsIcon;

    /// <summary>The board behind the interface; the game manager unless a test gives another.</summary>
    public IGameBoard? board;

    IGameBoard? Board => board ?? GameManager.instance as IGameBoard;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Scene == Scene) return;
        instance = this;
        state = GameState.loading;
        backState = GameState.mainView;
        UIStateMachine.machine = this;
    }

    protected override void Start()
    {
        canvas ??= GetComponent<Canvas>();
        canvasTransform ??= canvas?.Transform ?? Transform;
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (UIStateMachine.machine == this) UIStateMachine.machine = null;
    }

    static GameManager? GM => GameManager.instance;

    /// <summary>
    /// Stands the canvas on the board plane: the main camera's canvas at the camera's distance from
    /// z = 0, so a UI element's world position is a board position.
    /// </summary>
    public void SyncCanvasToCamera()
    {
        canvas ??= GetComponent<Canvas>();
        var cam = Camera.Main;
        if (canvas == null || cam == null || cam.IsDestroyed) return;
        canvas.WorldCamera = cam;
        float d = -cam.Transform.Position.Z;
        if (d > 0) canvas.PlaneDistance = d;
    }

    protected override void LateUpdate() => SyncCanvasToCamera();

    /// <summary>Moves to a new state; the state already current changes nothing.</summary>
    public static void StateDidChange(GameState newState)
    {
        if (instance != null) instance.ChangeState(newState);
        else UIStateMachine.StateDidChange(newState);
    }

    void IUIStateMachine.StateDidChange(GameState newState) => ChangeState(newState);

    void ChangeState(GameState newState)
    {
        if (newState == state) return;
        var b = Board;
        var gm = GM;
        if (newState != GameState.dailyPuzzle) DailyView.instance?.Hide();
        switch (newState)
        {
            case GameState.mainView:
                // Home from the level-complete view moves the player on first; that may enter the
                // game view on the way, which the machine allows.
                if (state == GameState.levelCompletedView) b?.LevelUp(false);
                MainView.instance?.Show();
                b?.SetupMainMenu(false);
                StageView.instance?.Hide();
                gameView?.Hide();
                SettingsView.instance?.Hide();
                LevelCompleteView.instance?.Hide();
                backState = GameState.mainView;
                break;
            case GameState.stageView:
                b?.PausePhysics();
                StageView.instance?.Show();
                MainView.instance?.Show();
                gameView?.Hide();
                backState = GameState.stageView;
                break;
            case GameState.settingsView:
                b?.PausePhysics();
                SettingsView.instance?.Show();
                break;
            case GameState.gameView:
            {
                int level_id = gm?.playerData.level_id ?? 0;
                b?.StartLevel(level_id);
                b?.ResumePhysics();
                MainView.instance?.Hide();
                StageView.instance?.Hide();
                LevelCompleteView.instance?.Hide();
                gameView?.Show();
                SettingsView.instance?.Hide();
                var stats = gm?.localDB.GetLevelStats(level_id);
                bool unlocked = stats != null && stats.solution_unlocked == 1;
                UpdateSolutions(gm?.playerData.solutions ?? 0, unlocked);
                if (gameView?.solutionButton != null) gameView.solutionButton.Interactable = true;
                if (AdminOverrides.Current.UIOn)
                {
                    string name = gm?.localDB.GetTitleOfLevel(level_id) ?? "";
                    int difficulty = gm?.localDB.GetDiffcultyOfLevelID(level_id) ?? 0;
                    gameView?.levelPlate?.Show(name, difficulty);
                }
                break;
            }
            case GameState.levelEditorMenuView:
                b?.CleanupLevel();
                MainView.instance?.Hide();
                b?.PausePhysics();
                SettingsView.instance?.Hide();
                gameView?.Hide();
                levelEditorMenuView?.Show();
                backState = GameState.mainView;
                break;
            case GameState.levelEditor:
                levelEditorMenuView?.Hide();
                backState = GameState.levelEditorMenuView;
                break;
            case GameState.dailyPuzzle:
                // The day's list lies over the menu board, built again when a level was on it.
                MainView.instance?.Show();
                b?.SetupMainMenu(false);
                b?.PausePhysics();
                StageView.instance?.Hide();
                gameView?.Hide();
                SettingsView.instance?.Hide();
                LevelCompleteView.instance?.Hide();
                DailyView.instance?.Show();
                backState = GameState.mainView;
                break;
        }
        Log.Debug("state " + state + " -> " + newState);
        state = newState;
    }

    /// <summary>The last ball of a level in the game view is home.</summary>
    public void LevelCompleted(int level_id, bool firstTime)
    {
        Log.Info("LevelCompleted:" + level_id + " firstTime:" + firstTime);
        var gm = GM;
        if (gm == null) return;
        var db = gm.localDB;
        var level = db.GetLevelForID(level_id);
        int earned = 0;
        if (level != null)
        {
            gm.playerData.LevelCompleted(level);
            earned = CoinRewards.ForCompletion(level, firstTime, gm.playerData.collectedCoins);
            gm.playerData.collectedCoins = 0;
            // Paid at once, so leaving the view early loses nothing; the view counts the total up.
            if (earned > 0) gm.playerData.coins += earned;
            Log.Info("coins earned: " + earned);
        }
        if (LevelCompleteView.instance != null) LevelCompleteView.instance.coinsEarned = earned;
        int levels = db.GetNumberOfStageLevels();
        int solvedLevels = db.GetNumberOfSolvedLevels();
        Log.Info("solved " + solvedLevels + " of " + levels);
        int nextStageIndex = db.NextStageWillBeUnlocked();
        LevelCompleteView.instance?.Show(level_id, nextStageIndex, solvedLevels);
        if (solvedLevels == levels && (firstTime || db.FindNextLevelID(level_id) == 0))
            AllLevelsSolved(levels, firstTime);
        ChangeState(GameState.levelCompletedView);
    }

    /// <summary>Opens the congratulation popup once every level is solved.</summary>
    public void AllLevelsSolved(int levels, bool firstTime)
    {
        PopupView.instance?.Setup(
            LocalizationManager.GetLocalizedValue("Congrats", "Congratulations"),
            LocalizationManager.GetLocalizedValue("AllLevelsCompleted2", "You have completed all levels! New levels will be added soon."),
            LocalizationManager.GetLocalizedValue("OK", "OK"), null, OkTapped, null, "WellDone");
        if (firstTime)
            AnalyticsManager.instance?.AllLevelsCompleted(levels, GM?.localDB.GetTotalTimeSpent() ?? 0);
    }

    /// <summary>Accept action of the all-levels popup.</summary>
    public void OkTapped() => ChangeState(GameState.stageView);

    /// <summary>Refreshes the hint button's counter: the number, or the icon when the solution is already unlocked.</summary>
    public void UpdateSolutions(int solutions, bool unlocked)
    {
        if (solutionsLabel != null)
        {
            solutionsLabel.Text = solutions.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var c = solutionsLabel.Color;
            solutionsLabel.Color = new Color(c.R, c.G, c.B, unlocked ? 0f : 1f);
        }
        solutionsIcon?.SetActive(unlocked);
    }

    /// <summary>The level-complete view's next-level button.</summary>
    public void NextLevelTapped()
    {
        var skip = gameView?.skipButton;
        if (skip != null && skip.isShowing) skip.Hide();
        Board?.LevelUp(true);
    }

    /// <summary>A level cell of the stage list was tapped.</summary>
    public void LevelCellTapped(LevelCellScript levelButton)
    {
        StageView.instance?.Hide();
        if (state == GameState.dailyPuzzle) backState = GameState.dailyPuzzle;
        Board?.SwitchToLevel(levelButton.level_id, false);
    }

    /// <summary>The common back handler: back to where <see cref="backState"/> points.</summary>
    public void BackButtonTapped()
    {
        Log.Info("Back button tapped");
        if (state == GameState.gameView)
        {
            AnalyticsManager.instance?.LevelSkippedToMenu();
            Board?.ClearSolutionArrow();
        }
        ChangeState(backState);
    }

    // ---- keys: Esc is the back button, R restarts, H asks for a hint ----

    protected override void Update()
    {
        var input = Scene.Input;
        if (UISystem.For(Scene).FocusedField != null) return;
        if (input.GetKeyDown(Key.Escape)) EscapePressed();
        // The in-game keys act only when nothing lies over the game view.
        if (state == GameState.gameView && TopModalView() == null)
        {
            if (input.GetKeyDown(Key.R)) RestartPressed();
            if (input.GetKeyDown(Key.H)) HintPressed();
        }
    }

    /// <summary>The topmost view that takes every touch over what lies under it, or null when none is up.</summary>
    public static ViewScript? TopModalView() =>
        Up(PopupView.instance) ?? Up(AdminSettingsView.instance) ?? Up(SettingsView.instance)
        ?? Up(SkinsView.instance) ?? Up(StageView.instance) ?? Up(LevelCompleteView.instance);

    static ViewScript? Up(ViewScript? v) => v != null && !v.IsDestroyed && v.IsShown ? v : null;

    /// <summary>Esc acts on the top view only: it closes a popup, the admin panel, the skins view or the stage picker, else it is the back button.</summary>
    public void EscapePressed()
    {
        var top = TopModalView();
        if (top is PopupView popup) { popup.CancelButtonTapped(); return; }
        if (top is AdminSettingsView) { top.Hide(); return; }
        if (LevelEditorScript.instance?.EscapePressed() == true) return;
        if (top is SkinsView) { top.Hide(); return; }
        // The stage picker's back way out is its close button (its own back state is itself).
        if (top is StageView stages) { stages.HomeButtonTapped(); return; }
        if (state == GameState.mainView || state == GameState.loading) return;
        BackButtonTapped();
    }

    void RestartPressed()
    {
        var b = gameView?.restartButton;
        if (b != null && !b.IsInteractable()) return;
        Board?.RestartButtonTapped();
    }

    void HintPressed()
    {
        var b = gameView?.solutionButton;
        if (b != null && !b.IsInteractable()) return;
        Board?.HintButtonTapped(false);
    }
}
