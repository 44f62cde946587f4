using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class OutcomeTests
{
    /// <summary>
    /// An unforced loss alerts on 1004 but not on 1005 or 1020. A forced one alerts on both of
    /// those.
    /// </summary>
    [Theory]
    [InlineData(1004, false, true)]
    [InlineData(1005, false, false)]
    [InlineData(1005, true, true)]
    [InlineData(1020, false, false)]
    [InlineData(1020, true, true)]
    public void ALostBallAlertsTheRestartButtonInStageOneExceptOnLevel1005(int levelId, bool force, bool alerts)
    {
        using var f = new PlayFixture();
        // A loss on a level without a database row does nothing, so 1005 needs a row or its forced
        // case could not alert.
        if (f.gm.localDB.GetLevelForID(1005) == null) f.gm.localDB.InsertNewLevel(1005, 1, 4.5f, 2);
        f.gm.playerData.level_id = levelId;
        // Clears what starting the game logged, so that only the lost ball can produce the line.
        f.data.ClearLog();
        f.gm.BallIsLost(force);
        Assert.Equal(alerts, f.data.Logged("Animate Restart Button"));
        Assert.Equal(alerts ? "Alert" : "Idle", f.gm.restartButtonState);
    }

    [Fact]
    public void ALostBallOnALevelThatIsNotInTheDatabaseDoesNothing()
    {
        using var f = new PlayFixture();
        f.gm.playerData.level_id = 999_999;
        f.gm.BallIsLost(false);
        Assert.False(f.data.Logged("Animate Restart Button"));
    }

    /// <summary>
    /// Stores a solution with the given number of sections for the level. Every section has one
    /// playback frame and all but the last have one drag point; 0 stores a solution with an empty
    /// list.
    /// </summary>
    static void GiveSolution(PlayFixture f, int levelId, int sections)
    {
        var s = new Solution();
        for (int i = 0; i < sections; i++)
        {
            var sec = new SolutionSection();
            if (i < sections - 1) sec.dragList.Add(new DragPos(new Vector2(20, 50)));
            sec.playbackFrames.Add(new SolutionPlaybackFrame());
            s.sectionList.Add(sec);
        }
        f.gm.localDB.UpdateSolution(levelId, s.ToJson(), "2026-01-01 00:00:00", 0);
    }

    /// <summary>
    /// The first hint takes the credit and marks the level's solution as unlocked in its stats.
    /// After that the mark is enough, so a second hint plays with no credits left.
    /// </summary>
    [Fact]
    public void AHintCostsOneCreditOnceThenTheLevelsSolutionIsFree()
    {
        using var f = new PlayFixture();
        GiveSolution(f, 1000, 2);
        f.gm.PlayButtonTapped();
        f.gm.playerData.SetSolutions(1);
        Assert.True(f.gm.HintButtonTapped(false));
        Assert.True(f.gm.isPlayingSolution);
        Assert.True(f.gm.physicsPaused);
        Assert.Equal(0, f.gm.playerData.solutions);
        Assert.Equal(1, f.gm.localDB.GetLevelStats(1000)!.solution_unlocked);
        Assert.Equal(f.gm.solution!.sectionList[0].dragList, f.gm.dragList);
        // The interface was told of a new count once, and that count was 0.
        Assert.Equal(new[] { 0 }, f.ui.solutionsShown);

        // Restarting ends the playback, so the next hint is a fresh request.
        f.gm.RestartButtonTapped();
        Assert.False(f.gm.isPlayingSolution);
        Assert.True(f.gm.HintButtonTapped(false));
        Assert.Equal(0, f.gm.playerData.solutions);
    }

    [Fact]
    public void WithoutCreditsOnlyAFreeHintPlays()
    {
        using var f = new PlayFixture();
        GiveSolution(f, 1000, 1);
        f.gm.PlayButtonTapped();
        f.gm.playerData.SetSolutions(0);
        Assert.False(f.gm.HintButtonTapped(false));
        Assert.False(f.gm.isPlayingSolution);
        Assert.Equal(0, f.gm.localDB.GetLevelStats(1000)?.solution_unlocked ?? 0);
        // A free hint plays without touching credits and without unlocking the solution, so a
        // later ordinary hint would still need a credit.
        Assert.True(f.gm.HintButtonTapped(true));
        Assert.True(f.gm.isPlayingSolution);
        Assert.Equal(0, f.gm.playerData.solutions);
        // The level may have no stats row yet, which counts as not unlocked.
        Assert.Equal(0, f.gm.localDB.GetLevelStats(1000)?.solution_unlocked ?? 0);
    }

    /// <summary>
    /// -1 stands for no stored solution and 0 for a stored one without sections. They log different
    /// lines but end the same way.
    /// </summary>
    [Theory]
    [InlineData(-1, "Level has no solution")]
    [InlineData(0, "Solution has no sections")]
    public void AHintWithoutAPlayableSolutionChangesNothing(int sections, string line)
    {
        using var f = new PlayFixture();
        // Level 1000 ships a solution: take it away for the case without one.
        if (sections >= 0) GiveSolution(f, 1000, sections);
        else f.gm.localDB.connection!.Execute("DELETE FROM LevelSolution WHERE level_id = 1000");
        f.gm.PlayButtonTapped();
        f.gm.playerData.SetSolutions(2);
        Assert.False(f.gm.HintButtonTapped(false));
        Assert.True(f.data.Logged(line));
        // Both credits remain, so the solution has to be found playable before anything is
        // charged.
        Assert.Equal(2, f.gm.playerData.solutions);
        Assert.False(f.gm.isPlayingSolution);
    }

    [Fact]
    public void RestartCountsAndReadsTheLevelAgain()
    {
        using var f = new PlayFixture();
        f.gm.PlayButtonTapped();
        Assert.Equal(1, f.gm.restarts);
        var before = f.gm.levelData;
        f.gm.RestartButtonTapped();
        Assert.Equal(2, f.gm.restarts);
        // The two counters differ: the manager's own starts at 1 with the first play, while the
        // stats count only the restart.
        Assert.Equal(1, f.gm.localDB.GetLevelStats(1000)!.restarts);
        Assert.NotSame(before, f.gm.levelData);
        var loaded = f.gm.levelData;
        f.gm.RestartLevel();
        // The restart button reads the level into a new object, while RestartLevel builds again
        // from the data already in memory.
        Assert.Same(loaded, f.gm.levelData);
    }

    [Fact]
    public void LevelUpAndSkipMoveToTheNextLevelOfTheStage()
    {
        using var f = new PlayFixture();
        f.gm.PlayButtonTapped();
        // The expected level is worked out before the skip, because the skip changes the player's
        // current level.
        int next = f.gm.localDB.FindNextLevelIDInStage(1000, true);
        f.gm.SkipLevel();
        Assert.Equal(next, f.gm.playerData.level_id);
        Assert.Equal(next, f.gm.levelData!.level_id);
        Assert.Equal(1, f.gm.localDB.GetLevelStats(next)!.unlocked);
        Assert.True(f.data.Logged("LevelUp.nextLevel:" + next));
    }

    [Fact]
    public void ABallHomeInTheMenuSolvesTheMenuAndOffersTheEasterEggOnce()
    {
        using var f = new PlayFixture();
        Assert.Equal(GameState.mainView, f.ui.state);
        var gm = f.gm;
        Assert.Equal(1177, gm.levelData!.level_id);
        // Leaves out a green ball whose basket lies below the board, since the menu moves that
        // basket away from its recorded place.
        var ball = gm.ballList.First(b => b.ballItem.ballColor != BallColor.Green || b.ballItem.basketPos.Y >= 0);
        var target = ball.BasketTarget(ball.ballItem);
        ball.Transform.Position = new Vector3(target.X, target.Y + 0.67f, ball.Transform.Position.Z);
        int credits = gm.playerData.solutions;
        ball.CheckBallInBasket();
        Assert.Equal(1, gm.localDB.GetLevelStats(1177)!.solved);
        // The menu counts as solved in the stats, but the interface is not told of a completed
        // level, which would open the level-complete state.
        Assert.Empty(f.ui.completed);
        Assert.Contains(gm.levelObjects, o => o.GetComponent<GoalParty>() != null);
        Assert.True(gm.IsSequenceRunning("ShowEasterEggReward"));
        // The offer comes from a running sequence, so it needs frames to reach its message; 80 are
        // about 1.3 seconds.
        f.Frames(80);
        Assert.True(f.data.Logged("easter egg: Congratulations"));
        gm.EasterEggReward();
        Assert.Equal(credits + 3, gm.playerData.solutions);
        Assert.Equal(1, Preferences.Current.GetInt("easter_egg_collected", 0));
        // The stored preference blocks a second reward: the credits rise by 3 once and then stay.
        gm.EasterEggReward();
        Assert.Equal(credits + 3, gm.playerData.solutions);
    }

    [Fact]
    public void AnIronBallInACupAlertsInStageOne()
    {
        using var f = new PlayFixture();
        f.gm.playerData.level_id = 1000;
        // Called directly, without a cup or an iron ball in play, so only the level of the player
        // decides the alert.
        f.gm.IronBallEnteredCup();
        Assert.True(f.data.Logged("Animate Restart Button"));
    }
}
