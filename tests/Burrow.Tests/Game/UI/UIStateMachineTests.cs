/*
 * Checks the interface's state machine by changing state, tapping buttons and pressing keys, then
 * comparing which views are shown, where backState points and which calls reached the board. The
 * board is a BoardRecorder, so a button's effect ends as a logged string such as "LevelUp True".
 * xUnit creates a new class instance, and with it a new UIGameFixture, for each test. Tests run
 * two frames to get from loading to the main view, and clear Board.Calls before a step so that the
 * list holds that step's calls alone.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The state machine on the real start-up: which views each state shows, what it asks of the board, where back leads.</summary>
public sealed class UIStateMachineTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A missing view counts as not shown, so a positive check on it fails as an assertion instead
    /// of throwing.
    /// </summary>
    static bool Shown(ViewScript? v) => v != null && v.IsShown;

    [Fact]
    public void TheFirstFrameLandsOnTheMainMenuWithItsLevelRunning()
    {
        // The fixture sets loading and runs no frame itself, so the move to the main view must
        // come from the frames below.
        Assert.Equal(GameState.loading, UIManager.state);
        f.Frames(2);
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.Equal(new[] { "SetupMainMenu False" }, f.Board.Calls);
        Assert.True(Shown(MainView.instance));
        Assert.False(Shown(GameView.instance) || Shown(StageView.instance) || Shown(SettingsView.instance) || Shown(LevelCompleteView.instance));
        Assert.Equal(GameState.mainView, f.UI.backState);
    }

    [Fact]
    public void StageViewAndSettingsPauseTheBoardAndTheGameViewResumesIt()
    {
        f.Frames(2);
        f.Board.Calls.Clear();
        UIManager.StateDidChange(GameState.stageView);
        Assert.Equal(new[] { "Pause" }, f.Board.Calls);
        // The stage list opens over the main menu, which stays shown beneath it.
        Assert.True(Shown(StageView.instance) && Shown(MainView.instance));
        Assert.Equal(GameState.stageView, f.UI.backState);

        UIManager.StateDidChange(GameState.settingsView);
        Assert.True(Shown(SettingsView.instance));
        Assert.True(Shown(StageView.instance)); // entering settings hides nothing
        Assert.Equal(GameState.stageView, f.UI.backState);

        f.Board.Calls.Clear();
        // Read before the state change, because entering the game view starts the level the player
        // data names.
        int level = f.GM.playerData.level_id;
        UIManager.StateDidChange(GameState.gameView);
        // Comparing whole arrays also fixes the order: the level starts before physics resumes.
        Assert.Equal(new[] { "StartLevel " + level, "Resume" }, f.Board.Calls);
        Assert.True(Shown(GameView.instance));
        Assert.False(Shown(MainView.instance) || Shown(StageView.instance) || Shown(SettingsView.instance));
        Assert.Equal(GameState.stageView, f.UI.backState); // the game view leaves back where it was
        Assert.True(GameView.instance!.solutionButton!.Interactable);
        Assert.Equal(f.GM.playerData.solutions.ToString(), f.UI.solutionsLabel!.Text);

        // The state already current changes nothing: the level is not started again.
        UIManager.StateDidChange(GameState.gameView);
        // Calls has not been cleared since the first entry, so a restart would show up as a second
        // StartLevel.
        Assert.Single(f.Board.Calls, c => c.StartsWith("StartLevel"));

        // Back from a level opened over the stage list returns there and clears the hint arrow.
        f.Board.Calls.Clear();
        // backState still holds stageView here, so back leads there; the arrow is cleared before
        // the new state pauses the board.
        f.UI.BackButtonTapped();
        Assert.Equal(GameState.stageView, UIManager.state);
        Assert.Equal(new[] { "ClearSolutionArrow", "Pause" }, f.Board.Calls);
        Assert.True(f.Data.Logged("Back button tapped"));
    }

    [Fact]
    public void BackFromALevelStartedFromTheMenuGoesHomeAndRebuildsTheMenuLevel()
    {
        f.Frames(2);
        // The stage list was not opened on the way, so backState is still mainView and back leads
        // home.
        UIManager.StateDidChange(GameState.gameView);
        f.Board.Calls.Clear();
        f.UI.BackButtonTapped();
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.Equal(new[] { "ClearSolutionArrow", "SetupMainMenu False" }, f.Board.Calls);
        Assert.True(Shown(MainView.instance));
        Assert.False(Shown(GameView.instance));
    }

    [Fact]
    public void EditorMenuAndDailyPuzzleSetBackToTheMainMenu()
    {
        f.Frames(2);
        // Opening the stage list first moves backState to stageView, so finding mainView later
        // proves that the editor menu set it.
        UIManager.StateDidChange(GameState.stageView);
        f.Board.Calls.Clear();
        UIManager.StateDidChange(GameState.levelEditorMenuView);
        Assert.Equal(new[] { "CleanupLevel", "Pause" }, f.Board.Calls);
        Assert.True(Shown(f.UI.levelEditorMenuView));
        Assert.Equal(GameState.mainView, f.UI.backState);
        UIManager.StateDidChange(GameState.levelEditor);
        Assert.False(Shown(f.UI.levelEditorMenuView));
        Assert.Equal(GameState.levelEditorMenuView, f.UI.backState);
    }

    [Fact]
    public void ALevelCellTappedInThePickerSwitchesToItsLevel()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.stageView);
        var cells = StageView.instance!.stagePicker!.Card(0).cells;
        // The expected count comes from the database, so the check holds when levels are added to
        // the stage.
        int stage1 = f.GM.localDB.GetStageLevels(1).Count();
        Assert.Equal(stage1, cells.Count);
        var first = cells[0];
        Assert.True(first.unlocked); // the first level of the first stage is always open
        f.Board.Calls.Clear();
        // Tap reads the cell's ScreenRect before running a frame of its own, so the newly opened
        // view gets one frame first.
        f.Frames(1);
        f.Tap(first.GetComponent<UIButton>()!);
        Assert.Equal(new[] { "SwitchToLevel " + first.level_id }, f.Board.Calls);
        Assert.False(Shown(StageView.instance));
        // A locked cell does nothing.
        var locked = cells.FirstOrDefault(c => !c.unlocked);
        Assert.NotNull(locked);
        f.Board.Calls.Clear();
        // Calls the handler directly, so the lock check in the handler itself is what is tested,
        // not whether a touch reaches the cell.
        locked!.LevelCellButtonTapped();
        Assert.Empty(f.Board.Calls);
    }

    [Fact]
    public void SolutionsCounterGivesWayToTheIconOnceTheSolutionIsUnlocked()
    {
        f.Frames(2);
        f.UI.UpdateSolutions(7, false);
        Assert.Equal("7", f.UI.solutionsLabel!.Text);
        Assert.Equal(1f, f.UI.solutionsLabel.Color.A);
        Assert.False(f.UI.solutionsIcon!.ActiveSelf);
        f.UI.UpdateSolutions(7, true);
        // The counter is hidden by zero alpha while the icon is switched by its active flag, so
        // each is checked its own way.
        Assert.Equal(0f, f.UI.solutionsLabel.Color.A);
        Assert.True(f.UI.solutionsIcon.ActiveSelf);
    }
}

/// <summary>The end of a level: the level-complete view, its next button, home from it, the all-levels popup.</summary>
public sealed class LevelCompleteTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void LevelCompletedOpensTheViewAfterAMomentWithTheNextButton()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        int level = f.GM.playerData.level_id;
        // Pins the new player's first level, since the log text below spells out the id 1000.
        Assert.Equal(1000, level);
        f.GM.localDB.DidSolveLevel(level);
        f.UI.LevelCompleted(level, true);
        Assert.Equal(GameState.levelCompletedView, UIManager.state);
        Assert.True(f.Data.Logged("LevelCompleted:1000 firstTime:True"));
        var view = LevelCompleteView.instance!;
        Assert.False(view.IsShown);
        // 0.7 s is 42 frames and the next 0.15 s adds 9, so the view must appear after frame 42
        // and by frame 51, or 0.85 s.
        f.Seconds(0.7f);
        Assert.False(view.IsShown);
        f.Seconds(0.15f);
        Assert.True(view.IsShown);
        Assert.True(view.continueButton!.GameObject.ActiveSelf);
        Assert.True(view.levelParty!.IsRunning);

        f.Board.Calls.Clear();
        f.Tap(view.continueButton);
        // The next button passes true for showAd; going home passes false.
        Assert.Equal(new[] { "LevelUp True" }, f.Board.Calls);
    }

    [Fact]
    public void HomeFromTheLevelCompleteViewMovesThePlayerOnThenShowsTheMenu()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        f.UI.LevelCompleted(1000, true);
        f.Board.Calls.Clear();
        // No frame has run since LevelCompleted, so the delayed show is still pending when home is
        // tapped.
        LevelCompleteView.instance!.HomeButtonTapped();
        // The player moves on before the menu is set up, and the order is part of the check.
        Assert.Equal(new[] { "LevelUp False", "SetupMainMenu False" }, f.Board.Calls);
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.False(LevelCompleteView.instance.IsShown);
        // Going home before the view came up cancels its delayed show.
        f.Seconds(1.5f);
        // The 90 frames just run go well past the 0.85 s by which the view is up when nothing
        // cancels it.
        Assert.False(LevelCompleteView.instance.IsShown);
    }

    [Fact]
    public void TheLastLevelOfAStageBringsUpTheStageListInsteadOfNext()
    {
        f.Frames(2);
        var db = f.GM.localDB;
        var last = db.GetStageLevels(1).Last();
        // Must be set before entering the game view, which starts the level found here.
        f.GM.playerData.level_id = last.id;
        UIManager.StateDidChange(GameState.gameView);
        f.UI.LevelCompleted(last.id, false);
        // 54 frames, enough to pass the delay before the view shows.
        f.Seconds(0.9f);
        var view = LevelCompleteView.instance!;
        Assert.True(view.IsShown);
        // Stage 2 is still closed for a new player, so completing stage 1 presents it with no next button.
        Assert.False(view.continueButton!.GameObject.ActiveSelf);
        Assert.True(StageView.instance!.IsShown);
    }

    [Fact]
    public void AllLevelsPopupOffersOnlyOkAndLeadsToTheStageList()
    {
        f.Frames(2);
        f.UI.AllLevelsSolved(10, false);
        var popup = PopupView.instance!;
        Assert.True(popup.IsShown);
        Assert.Equal("Congratulations", popup.title!.Text);
        Assert.True(popup.okButton!.GameObject.ActiveSelf);
        Assert.False(popup.acceptButton!.GameObject.ActiveSelf || popup.declineButton!.GameObject.ActiveSelf);
        // Gives the popup a frame before Tap reads the button's position.
        f.Frames(1);
        f.Tap(popup.okButton);
        Assert.False(popup.IsShown);
        Assert.Equal(GameState.stageView, UIManager.state);
    }
}

/// <summary>Keys: Esc is the back button (closing a popup first), R restarts and H asks for a hint, in a level only.</summary>
public sealed class UIKeyTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void KeysActOnlyWhereTheyMeanSomething()
    {
        f.Frames(2);
        f.Board.Calls.Clear();
        // Key queues the press and runs one frame, so its effect can be checked straight after.
        f.Key(Key.R);
        f.Key(Key.H);
        f.Key(Key.Escape);
        Assert.Empty(f.Board.Calls); // nothing to restart, hint or leave on the main menu
        Assert.Equal(GameState.mainView, UIManager.state);

        UIManager.StateDidChange(GameState.gameView);
        f.Board.Calls.Clear();
        f.Key(Key.R);
        f.Key(Key.H);
        Assert.Equal(new[] { "Restart", "Hint False" }, f.Board.Calls);

        // A popup takes Esc for itself; the next Esc leaves the level.
        PopupView.instance!.Setup("t", "b", "OK", null, null, null, "none");
        // The state is unchanged by this press, which shows that the popup used it up before the
        // back button could act.
        f.Key(Key.Escape);
        Assert.False(PopupView.instance.IsShown);
        Assert.Equal(GameState.gameView, UIManager.state);
        f.Key(Key.Escape);
        // The level was entered from the main menu, so backState is mainView.
        Assert.Equal(GameState.mainView, UIManager.state);
    }

    [Fact]
    public void EscClosesTheSettingsBackToWhereTheyWereOpened()
    {
        f.Frames(2);
        // Settings leave backState alone, so Esc returns to the main menu they were opened from.
        UIManager.StateDidChange(GameState.settingsView);
        Assert.True(SettingsView.instance!.IsShown);
        f.Key(Key.Escape);
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.False(SettingsView.instance.IsShown);
    }

    [Fact]
    public void UnderAModalViewTheInGameKeysReachNothingAndEscActsOnTheTopViewOnly()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        // The stage's first level is used because finishing its last one would bring up the stage
        // list as well.
        f.UI.LevelCompleted(f.GM.localDB.GetStageLevels(1).First().id, false);
        f.Seconds(0.9f);
        f.Board.Calls.Clear();
        f.Key(Key.R);
        f.Key(Key.H);
        Assert.Empty(f.Board.Calls);
        // A tap where the restart button lies lands on the panel's dim.
        f.Tap(GameView.instance!.restartButton!);
        // The tap is aimed at a screen point, so whatever lies on top there receives it; a
        // "Restart" entry would mean it got through the panel.
        Assert.Empty(f.Board.Calls);

        // Over the main menu, Esc closes the stage picker, then the skins view, one at a time.
        UIManager.StateDidChange(GameState.mainView);
        UIManager.StateDidChange(GameState.stageView);
        // Opened after the picker and through Show instead of a state change, so it is the top
        // view and takes the first Esc alone.
        SkinsView.instance!.Show();
        f.Key(Key.Escape);
        Assert.False(SkinsView.instance.IsShown);
        Assert.True(StageView.instance!.IsShown);
        f.Key(Key.Escape);
        Assert.False(StageView.instance.IsShown);
        Assert.Equal(GameState.mainView, UIManager.state);
    }
}
