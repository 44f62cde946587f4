/*
 * Plays the whole game from its real entry point and checks that the board, the interface, the
 * stored progress and the coins agree. Start builds the scene and runs GameEntry, and the helpers
 * then queue touches and step frames at 1/60 s, so input only takes effect when a frame runs.
 * Board positions are turned into screen points through the main camera, so a touch depends on the
 * current window size and camera. The install object owns the scene and the data fixture, and
 * Dispose releases them through it.
 */
using System.Numerics;
using Burrow;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Data;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>
/// The whole game as the program starts it (game scene, then the interface), headless in a
/// 540 × 1170 window, driven by touches through the real input path.
/// </summary>
public sealed class GameWithInterfaceTests : IDisposable
{
    readonly WholeGameInstall game = new(540, 1170);
    DataFixture data => game.data;
    /// <summary>
    /// Stored on the install object rather than here, so a scene made in Start is the one the
    /// install holds at Dispose.
    /// </summary>
    Scene scene { get => game.scene!; set => game.scene = value; }

    public void Dispose()
    {
        game.Dispose();
    }

    /// <summary>
    /// Without a level the game stays on the menu. The scene is assigned before anything else
    /// because Frames steps whatever scene is current, and the manager is read after two frames.
    /// </summary>
    GameManager Start(int? level = null)
    {
        scene = new Scene();
        new GameEntry().Start(scene, new GameStartOptions(level, true, true));
        Frames(2);
        return GameManager.instance!;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }

    /// <summary>
    /// Tests the condition before each frame and returns how many frames ran. It does not fail on a
    /// timeout, it just returns max, so callers must assert the state they waited for.
    /// </summary>
    int FramesUntil(Func<bool> done, int max)
    {
        for (int i = 0; i < max; i++)
        {
            if (done()) return i;
            scene.Frame(1f / 60f);
        }
        return max;
    }

    /// <summary>
    /// Board points lie on the plane z = 0; the camera's depth result is dropped.
    /// </summary>
    Vector2 ScreenOf(Vector2 board)
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(board, 0));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Press and release go into separate frames so the input sees a began and then an ended touch.
    /// The centre is read once, before the press.
    /// </summary>
    void Tap(UIButton b)
    {
        var p = b.GetComponent<UIRect>()!.ScreenRect.Center;
        scene.Input.QueueTouch(0, TouchPhase.Began, p);
        Frames(1);
        scene.Input.QueueTouch(0, TouchPhase.Ended, p);
        Frames(1);
    }

    /// <summary>
    /// Draws one unbroken stroke through the points, which must number at least one; the finger
    /// lifts only at the last.
    /// </summary>
    void DigPath(params Vector2[] points)
    {
        scene.Input.QueueTouch(0, TouchPhase.Began, ScreenOf(points[0]));
        Frames(1);
        for (int k = 1; k < points.Length; k++)
        {
            // Steps are at most one board unit long: 16 units take 16 moves, and a diagonal of
            // 18.4 units takes 19. Points that coincide still get one move.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(points[k - 1], points[k])));
            for (int i = 1; i <= n; i++)
            {
                // Counting from 1 skips the point already sent, and i = n lands exactly on the
                // next one.
                scene.Input.QueueTouch(0, TouchPhase.Moved, ScreenOf(Vector2.Lerp(points[k - 1], points[k], (float)i / n)));
                Frames(1);
            }
        }
        scene.Input.QueueTouch(0, TouchPhase.Ended, ScreenOf(points[^1]));
        Frames(1);
    }

    /// <summary>
    /// The two-point form of the stroke, with the same one-unit steps.
    /// </summary>
    void Dig(Vector2 from, Vector2 to)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to)));
        scene.Input.QueueTouch(0, TouchPhase.Began, ScreenOf(from));
        Frames(1);
        for (int i = 1; i <= n; i++)
        {
            scene.Input.QueueTouch(0, TouchPhase.Moved, ScreenOf(Vector2.Lerp(from, to, (float)i / n)));
            Frames(1);
        }
        scene.Input.QueueTouch(0, TouchPhase.Ended, ScreenOf(to));
        Frames(1);
    }

    [Fact]
    public void PlayDigTheBallHomeThenNextStartsTheSecondLevelOfTheStage()
    {
        var gm = Start();
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.Equal(GameManager.MainMenuLevel, gm.levelData!.level_id);
        // The menu buttons ride on their pieces: the play button sits where its heavy button lies.
        var playPiece = scene.Find("GameLevel/Obstacles")!.Transform.GetChild(MainView.PlayIndex).SceneObject;
        // The same index picks the piece among the obstacles' children and the button in the
        // view's list, so the two orders must match.
        var play = MainView.instance!.buttons[MainView.PlayIndex];
        var onScreen = ScreenOf(new Vector2(playPiece.Transform.Position.X, playPiece.Transform.Position.Y));
        Assert.True(Vector2.Distance(onScreen, play.GetComponent<UIRect>()!.ScreenRect.Center) < 1.5f);

        Tap(play);
        Assert.Equal(GameState.gameView, UIManager.state);
        Assert.Equal(1000, gm.levelData!.level_id);
        Assert.True(GameView.instance!.IsShown);
        Frames(30);

        Assert.True(gm.musicSource!.IsPlaying);
        var ball = gm.ballList[0];
        var start = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        // Digs straight from the ball's place to one unit above its basket.
        Dig(start, gm.levelData.ballItems[0].basketPos + new Vector2(0, 1f));
        // At most 900 frames, which is 15 seconds of game time, for the ball to roll home.
        FramesUntil(() => UIManager.state == GameState.levelCompletedView, 900);
        Assert.Equal(GameState.levelCompletedView, UIManager.state);
        Assert.Equal(1, gm.localDB.GetLevelStats(1000)!.solved);
        var view = LevelCompleteView.instance!;
        Frames(60);
        Assert.True(view.IsShown);
        Assert.True(view.continueButton!.GameObject.ActiveInHierarchy);

        // The game's music gave way to the jingle; the settings' music switch drives the same source.
        Assert.Same(gm.musicSource, view.musicSource);
        Assert.Same(gm.musicSource, SettingsView.instance!.musicSource);
        Assert.False(gm.musicSource!.IsPlaying);
        Assert.True(view.audioSource!.PlayCount > 0);

        // The first solve paid its coins, and the panel's counter has counted up to the new total.
        Assert.Equal(CoinRewards.FirstSolve(gm.localDB.GetLevelForID(1000)!), gm.playerData.coins);
        Assert.Equal("+" + gm.playerData.coins, view.rewardLabel!.Text);
        Frames(60);
        Assert.Equal(gm.playerData.coins, view.coinsButton!.coins);

        // Nothing under the panel reacts: not the restart button, not the R and H keys, not the board.
        int restarts = gm.restarts;
        Tap(GameView.instance.restartButton!);
        scene.Input.QueueKey(Key.R);
        scene.Input.QueueKey(Key.H);
        Frames(1);
        Assert.Equal(restarts, gm.restarts);
        // A restart that got through but was refused would leave the count alone, so its log line
        // is checked as well.
        Assert.False(data.Logged("LevelRestart – but level not started"));
        Assert.Equal(GameState.levelCompletedView, UIManager.state);
        scene.Input.QueueTouch(0, TouchPhase.Began, ScreenOf(new Vector2(8, 40)));
        Frames(1);
        Assert.Equal(0, gm.touchingFingers);
        // Lifts the finger again, so that no touch is left down when the continue button is
        // tapped.
        scene.Input.QueueTouch(0, TouchPhase.Ended, ScreenOf(new Vector2(30, 40)));
        Frames(1);

        // Asked before the tap, while the finished level is still the current one.
        int next = gm.localDB.FindNextLevelIDInStage(1000, true);
        Tap(view.continueButton);
        Assert.Equal(GameState.gameView, UIManager.state);
        Assert.Equal(next, gm.levelData!.level_id);
        Assert.Equal(next, gm.playerData.level_id);
        Assert.Equal("Level 1 - 2", GameView.instance.levelPlate!.levelLabel!.Text);
        Assert.False(view.IsShown);
    }

    [Fact]
    public void TheDailyEntryListsTodaysLevelsAndPlayGoesOnWithinTheDayLeavingTheStagePositionAlone()
    {
        // Fixes "today" before the game starts, so the day's levels and theme do not depend on the
        // clock.
        DailyCalendar.todayOverride = "2026-12-24";
        var gm = Start();
        var entry = MainView.instance!.buttons[MainView.DailyEntryIndex];
        Assert.True(entry.GameObject.ActiveInHierarchy);
        Assert.NotEqual(MainView.DailyIndex, MainView.DailyEntryIndex);
        // Kept to compare after the daily level, both in memory and in the stored preferences.
        int stagePosition = gm.playerData.next_level_id;
        Tap(entry);
        Assert.Equal(GameState.dailyPuzzle, UIManager.state);
        var daily = DailyView.instance!;
        Assert.True(daily.IsShown);
        var day = gm.localDB.GetDailyPuzzleLevels("2026-12-24").Select(l => l.id).ToArray();
        Assert.Equal(3, day.Length);
        Assert.Equal(day, daily.cells.Select(c => c.level_id));
        // Only the first puzzle is open at the start; solving one opens the next, as the unlocked
        // flag and the second reading of cellOpen show.
        Assert.Equal(new[] { true, false, false }, daily.cellOpen);

        Tap(daily.cellButtons[0]);
        Assert.Equal(GameState.gameView, UIManager.state);
        Assert.Equal(day[0], gm.levelData!.level_id);
        Assert.False(daily.IsShown);
        // The level wears its day's theme.
        Assert.Same(gm.themePack.themeList[gm.localDB.GetPuzzleDay("2026-12-24")!.theme_index], gm.theme);
        Frames(30);
        // The day's first puzzle: through the gap in the row of pegs and back under it.
        DigPath(new(10, 64), new(10, 48), new(28, 44), new(28, 34), new(10, 16));
        FramesUntil(() => UIManager.state == GameState.levelCompletedView, 900);
        Assert.Equal(GameState.levelCompletedView, UIManager.state);
        Assert.Equal(1, gm.localDB.GetLevelStats(day[0])!.solved);
        Assert.Equal(1, gm.localDB.GetLevelStats(day[1])!.unlocked);
        Frames(60);
        var complete = LevelCompleteView.instance!;
        Assert.True(complete.continueButton!.GameObject.ActiveInHierarchy);
        Tap(complete.continueButton);
        Assert.Equal(day[1], gm.levelData!.level_id);
        // Here the number is the puzzle's place in the day, while the list's "1/3" further down
        // counts solved puzzles.
        Assert.Equal("DAILY PUZZLE 2/3", GameView.instance!.levelPlate!.levelLabel!.Text);
        Assert.Equal(day[1], gm.playerData.recent_daily_level_id);
        // Daily play leaves where the player is in the stages.
        Assert.Equal(stagePosition, gm.playerData.next_level_id);
        Assert.Equal(stagePosition, Preferences.Current.GetInt("level_id", GameGlobals.first_level_id));

        // Back returns to the day's list, which shows the progress.
        UIManager.instance!.BackButtonTapped();
        Assert.Equal(GameState.dailyPuzzle, UIManager.state);
        Assert.True(daily.IsShown);
        // Leaving the level puts the menu's own board back, even though the daily list is what
        // shows.
        Assert.Equal(GameManager.MainMenuLevel, gm.levelData!.level_id);
        Assert.Equal(new[] { true, true, false }, daily.cellOpen);
        Assert.Equal("1/3", daily.progressLabel!.Text);
        UIManager.instance.BackButtonTapped();
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.False(daily.IsShown);
    }

    [Fact]
    public void AfterTheDaysLastPuzzleTheDaysListFollowsNotTheStageList()
    {
        DailyCalendar.todayOverride = "2026-12-24";
        var gm = Start();
        int last = gm.localDB.GetDailyPuzzleLevels("2026-12-24").Last().id;
        gm.SwitchToLevel(last, false);
        Assert.Equal(GameState.gameView, UIManager.state);
        // Reports the completion directly instead of digging, as only what follows the day's last
        // puzzle matters here.
        UIManager.instance!.LevelCompleted(last, true);
        // With no further puzzle in the day there is nothing to continue to, so the button stays
        // off and the view moves on by itself within the 90 frames, 1.5 seconds.
        Assert.False(LevelCompleteView.instance!.continueButton!.GameObject.ActiveSelf);
        Frames(90);
        Assert.Equal(GameState.dailyPuzzle, UIManager.state);
        Assert.True(DailyView.instance!.IsShown);
        Assert.False(StageView.instance!.IsShown);
    }

    /// <summary>
    /// The rows are a level that exists, an id that does not, and the menu's own id. The last
    /// counts as no level to start, so it too stays on the menu and logs the message.
    /// </summary>
    [Theory]
    [InlineData(1003, 1003, GameState.gameView)]
    [InlineData(99999, GameManager.MainMenuLevel, GameState.mainView)]
    [InlineData(GameManager.MainMenuLevel, GameManager.MainMenuLevel, GameState.mainView)]
    public void ALevelOnTheCommandLineStartsStraightIntoItOrStaysOnTheMenu(int asked, int board, GameState state)
    {
        var gm = Start(asked);
        Assert.Equal(state, UIManager.state);
        Assert.Equal(board, gm.levelData!.level_id);
        Assert.Equal(state == GameState.gameView, GameView.instance!.IsShown);
        if (state == GameState.mainView) Assert.True(data.Logged("no such level to start"));
    }

    [Fact]
    public void LosingFocusEndsEveryFingerOnTheBoard()
    {
        var gm = Start(1000);
        Frames(10);
        scene.Input.QueueTouch(0, TouchPhase.Began, ScreenOf(new Vector2(10, 40)));
        scene.Input.QueueTouch(1, TouchPhase.Began, ScreenOf(new Vector2(30, 40)));
        Frames(1);
        Assert.Equal(2, gm.touchingFingers);
        // The cancel reaches the game manager through the next frame, hence the step before both
        // the board's count and the input's count are read.
        scene.Input.CancelAllFingers();
        Frames(1);
        Assert.Equal(0, gm.touchingFingers);
        Assert.Equal(0, scene.Input.FingersDownCount);
    }

    [Fact]
    public void AResizeReFramesTheBoardAndTheInterfaceTogether()
    {
        Start(1000);
        var cam = Camera.Main!;
        // The distance is 45 / aspect: 540/1170 is about 0.4615, giving 97.5.
        Assert.Equal(-45f / (540f / 1170f), cam.Transform.Position.Z, 1);
        var hint = GameView.instance!.solutionButton!.GetComponent<UIRect>()!;
        Screen.SetSize(720, 1080);
        Frames(2);
        // 2:3 is wider than 9:16: the camera keeps the 9:16 distance and the view widens.
        Assert.Equal(-80f, cam.Transform.Position.Z, 1);
        // The canvas plane lies at the camera's distance from the board, so the menu buttons and
        // pieces stay aligned after a resize.
        Assert.Equal(cam.Transform.Position.Z, -UIManager.instance!.canvas!.PlaneDistance, 1);
        var r = hint.ScreenRect;
        // The button keeps 14 canvas units from the right edge. The scale is 1080/960 = 1.125, so
        // that is 15.75 pixels and the edge lands at 704.25.
        Assert.Equal(720f - 14f * 1080f / 960f, r.X + r.Width, 1);
        Assert.Equal(0f, SafeZone.instance!.GetComponent<UIRect>()!.OffsetMax.Y);
    }
}
