/*
 * Plays the first level from the main view to its solution, once with the fixture's recording
 * interface and once with the real one. Both tests tap Play, let the ball settle, dig a straight
 * stroke from the ball to its basket, and step frames until the level is solved or 900 frames have
 * passed. The first then checks the stored progress, the second the move to the next level.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class EndToEndTests
{
    [Fact]
    public void DiggingFromTheBallToItsBasketSolvesTheFirstLevel()
    {
        using var f = new PlayFixture();
        var gm = f.gm;
        Assert.Equal(GameState.mainView, f.ui.state);
        // The main view has a level of its own loaded, 1177; tapping Play replaces it with the
        // player's level, 1000.
        Assert.Equal(1177, gm.levelData!.level_id);

        int scoreBefore = gm.playerData.score;
        gm.PlayButtonTapped();
        Assert.Equal(GameState.gameView, f.ui.state);
        Assert.Equal(1000, gm.levelData!.level_id);
        Assert.Single(gm.ballList);
        // The ball needs time to settle, as the stroke starts from its measured position and not
        // from startPos.
        f.Frames(30);

        var ball = gm.ballList[0];
        var start = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        var basket = gm.levelData.ballItems[0].basketPos;
        // Resting in its hole before the dig.
        Assert.True(Vector2.Distance(start, gm.levelData.ballItems[0].startPos) < 1.5f, "ball at " + start);

        // The stroke ends one unit above the basket position, close to the 0.66 where a caught
        // ball comes to rest.
        f.Stroke(PlayFixture.Line(start, basket + new Vector2(0, 1f)));
        int used = f.FramesUntil(() => gm.ballsLeft == 0, 900);
        Assert.True(gm.ballsLeft == 0, "ball ended at " + ball.Transform.Position + " after " + used + " frames");

        Assert.True(f.data.Logged("level completed"));
        Assert.Equal(new List<(int, bool)> { (1000, true) }, f.ui.completed);
        var stats = gm.localDB.GetLevelStats(1000)!;
        Assert.Equal(1, stats.solved);
        Assert.Equal(scoreBefore + 1, gm.playerData.score);
        int next = gm.localDB.FindNextLevelIDInStage(1000, true);
        // Guards the checks below: the preference read falls back to 0, so a next level of 0 would
        // match even if nothing had been saved.
        Assert.NotEqual(0, next);
        Assert.Equal(1, gm.localDB.GetLevelStats(next)!.unlocked);
        Assert.Equal(next, Preferences.Current.GetInt("level_id", 0));
        Assert.True(ball.inBasket);
        Assert.True(Vector2.Distance(new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y), basket + new Vector2(0, 0.66f)) < 0.2f);
    }

    [Fact]
    public void WithTheRealInterfaceTheLevelCompleteViewLeadsToTheNextLevel()
    {
        using var f = new PlayFixture(realInterface: true);
        var gm = f.gm;
        f.Frames(2);
        // With the real interface the state is read from UIStateMachine, not from f.ui.
        Assert.Equal(GameState.mainView, UIStateMachine.State);
        gm.PlayButtonTapped();
        Assert.Equal(GameState.gameView, UIStateMachine.State);
        Assert.Equal(1000, gm.levelData!.level_id);
        f.Frames(30);
        var ball = gm.ballList[0];
        var start = new Vector2(ball.Transform.Position.X, ball.Transform.Position.Y);
        f.Stroke(PlayFixture.Line(start, gm.levelData.ballItems[0].basketPos + new Vector2(0, 1f)));
        f.FramesUntil(() => UIStateMachine.State == GameState.levelCompletedView, 900);
        Assert.Equal(GameState.levelCompletedView, UIStateMachine.State);
        int next = gm.localDB.FindNextLevelIDInStage(1000, true);
        // The next level is already saved when the completed view shows, before the button is
        // tapped; the tap then loads it and updates playerData.
        Assert.Equal(next, Preferences.Current.GetInt("level_id", 0));
        UIManager.instance!.NextLevelTapped();
        f.Frames(2);
        Assert.Equal(GameState.gameView, UIStateMachine.State);
        Assert.Equal(next, gm.levelData!.level_id);
        Assert.Equal(next, gm.playerData.level_id);
    }
}
