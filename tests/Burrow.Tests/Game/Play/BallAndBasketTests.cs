/*
 * Checks how a ball is caught by a basket, how its speed is worked out, and how baskets, obstacles
 * and colours behave on small levels described by each test. Apart from the SeamSpeed checks, a
 * test makes a PlayFixture and calls Build before it reads f.gm, since the balls and piece
 * instances come from there. Some tests then place a ball by hand and call CheckBallInBasket
 * directly; others step frames and let the game act. Results are read from the level data, the
 * live pieces, and what the fixture logged or recorded in f.ui.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class BallAndBasketTests
{
    /// <summary>
    /// Brackets the catch distance. With the basket at (12, 20), the ball is put at y = 20.57,
    /// 20.53 and 20.47; the first two are caught and the third is not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.14f, true)]
    [InlineData(0.2f, false)]
    public void ABallRestingNearTheCatchPointIsInItsBasket(float below, bool caught)
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Yellow, 20, 60, 12, 20));
        f.Build(data);
        var ball = f.gm.ballList[0];
        ball.Transform.Position = new Vector3(12, 20 + 0.67f - below, 2);
        ball.CheckBallInBasket();
        Assert.Equal(caught, ball.inBasket);
        Assert.Equal(caught ? 0 : 1, f.gm.ballsLeft);
        // A miss has nothing more to check. The rest covers a catch: the body turns kinematic so
        // physics no longer moves it, and the ball snaps to 0.66 above the basket position.
        if (!caught) return;
        Assert.True(data.ballItems[0].isFull);
        Assert.Equal(BodyType.Kinematic, ball.rigidbody!.BodyType);
        Assert.Equal(new Vector3(12, 20.66f, 2), ball.Transform.Position);
        Assert.True(f.data.Logged("level completed"));
    }

    /// <summary>
    /// The middle case can be worked by hand: 0.7 × 10 + 0.3 × 8 − 0.1 = 9.3. The next row lies
    /// just past the limit, where the earlier 10 no longer counts and 6 − 0.1 = 5.9 remains.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 8f, 9.9f)]    // straight on: keeps its speed, pays 0.1
    [InlineData(0.7f, 8f, 9.3f)]    // a graze turning it about 45°: most of the earlier speed
    [InlineData(0.69f, 6f, 5.9f)]   // a sharper turn: only what the physics left, less 0.1
    [InlineData(-1f, 3f, 2.9f)]     // bounced straight back
    public void SpeedIsKeptAcrossSandSeams(float dot, float afterSpeed, float kept)
    {
        var before = new Vector2(10, 0);
        // The bracketed vector has length 1 and its x is the cosine of the angle to before, so dot
        // sets the turn and afterSpeed sets the length independently.
        var after = new Vector2(dot, MathF.Sqrt(1 - dot * dot)) * afterSpeed;
        Assert.Equal(kept, BallScript.SeamSpeed(before, 10f, after), 3);
    }

    /// <summary>
    /// With a zero earlier velocity there is no direction to compare, so only the 0.1 loss applies:
    /// 4 − 0.1 = 3.9.
    /// </summary>
    [Fact]
    public void ABallWithoutEarlierMotionKeepsWhatThePhysicsGaveIt() =>
        Assert.Equal(3.9f, BallScript.SeamSpeed(Vector2.Zero, 0f, new Vector2(0, -4)), 3);

    [Fact]
    public void ASlowBallLosesAHundredthPerStepAndStopsDeadThenChecksBaskets()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 70));
        f.Build(data);
        var ball = f.gm.ballList[0];
        // The ball's own basket is above it: resting there it is out of reach.
        ball.isMoving = true;
        // Without gravity the only change in speed is the loss per step: 0.05 becomes 0.04 after
        // one frame, and the five frames that follow are enough to reach zero.
        ball.rigidbody!.GravityScale = 0f;
        ball.rigidbody.Velocity = new Vector2(0.05f, 0);
        f.Frames(1);
        Assert.Equal(0.04f, ball.speed, 3);
        f.Frames(5);
        Assert.False(ball.isMoving);
        Assert.Equal(Vector2.Zero, ball.rigidbody.Velocity);
        // Stopping triggers the basket check by itself, as the test never calls it. The ball is
        // near y = 60 and its basket at y = 70, so the level can't be won and the restart button
        // is animated.
        Assert.True(ball.belowBasket);
        Assert.True(f.data.Logged("Animate Restart Button"));
    }

    [Fact]
    public void AWrongBallInABasketIsLostAndCountsNothing()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 10, 60, 10, 20), PlayFixture.Ball(BallColor.Blue, 30, 60, 30, 20));
        f.Build(data);
        var green = f.gm.ballList[0];
        // This is the blue ball's basket, at the height where a matching ball would be caught. The
        // green ball counts as inside, yet the basket stays unfilled, the body stays dynamic and
        // ballsLeft stays at 2.
        green.Transform.Position = new Vector3(30, 20.67f, 2);
        green.CheckBallInBasket();
        Assert.True(green.inBasket);
        Assert.False(data.ballItems[1].isFull);
        Assert.Equal(BodyType.Dynamic, green.rigidbody!.BodyType);
        Assert.Equal(2, f.gm.ballsLeft);
        Assert.True(f.data.Logged("wrong ball in wrong basket"));
        Assert.True(f.data.Logged("Animate Restart Button"));
    }

    [Fact]
    public void TwoBallsCompleteTheLevelOnlyWhenBothAreHome()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 10, 60, 10, 20), PlayFixture.Ball(BallColor.Blue, 30, 60, 30, 20));
        f.Build(data);
        var (a, b) = (f.gm.ballList[0], f.gm.ballList[1]);
        a.Transform.Position = new Vector3(10, 20.67f, 2);
        a.CheckBallInBasket();
        Assert.True(f.data.Logged("balls left:1"));
        Assert.False(f.data.Logged("level completed"));
        // A GoalParty object is added for each ball that gets home, not for the level as a whole,
        // so there is one here and two at the end.
        Assert.Contains(f.gm.levelObjects, o => o.GetComponent<GoalParty>() != null);
        Assert.Empty(f.ui.completed);
        b.Transform.Position = new Vector3(30, 20.67f, 2);
        b.CheckBallInBasket();
        Assert.True(f.data.Logged("balls left:0"));
        Assert.Single(f.ui.completed);
        Assert.Equal(2, f.gm.levelObjects.Count(o => o.GetComponent<GoalParty>() != null));
    }

    [Fact]
    public void TheCaptureZoneCatchesABallFallingIntoTheCup()
    {
        using var f = new PlayFixture();
        // Fifty false soil cells leave the ball's way down open, so it can drop the 20 units from
        // y = 40 without any digging.
        var data = PlayFixture.Level(Enumerable.Repeat(false, 50).ToList(), PlayFixture.Ball(BallColor.Blue, 20, 40, 20, 20));
        f.Build(data);
        var ball = f.gm.ballList[0];
        int frames = f.FramesUntil(() => ball.inBasket, 240);
        Assert.True(ball.inBasket, "ball at " + ball.Transform.Position);
        Assert.Equal(0, f.gm.ballsLeft);
        // Another 60 frames show that the caught ball stays near its resting height of 20.66 and
        // neither sinks nor bounces out.
        f.Frames(60);
        Assert.InRange(ball.Transform.Position.Y, 20.5f, 20.8f);
    }

    [Fact]
    public void PauseAndResumeGiveEveryBodyBackItsType()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 40), length = 3 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.StoneBox, pos = new Vector2(30, 40), length = 3 });
        f.Build(data);
        var box = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<Rigidbody>()!;
        var stone = f.gm.FindObstacleInstance(data.obstacles[1])!.GetComponent<Rigidbody>()!;
        // Set before the pause so that the two obstacles differ. A resume that simply made every
        // body dynamic would pass for the box but fail for this one.
        stone.BodyType = BodyType.Kinematic; // a piece that floats on its own
        var ball = f.gm.ballList[0];
        ball.rigidbody!.Velocity = new Vector2(3, -1);
        f.gm.PausePhysics();
        Assert.True(f.data.Logged("Pause Physics"));
        Assert.Equal(BodyType.Kinematic, box.BodyType);
        // The pause clears the velocity, so the (3, -1) seen after the resume must have been
        // stored and put back.
        Assert.Equal(Vector2.Zero, ball.rigidbody.Velocity);
        f.Frames(10);
        f.gm.ResumePhysics();
        Assert.Equal(BodyType.Dynamic, box.BodyType);
        Assert.Equal(BodyType.Kinematic, stone.BodyType);
        Assert.Equal(BodyType.Dynamic, ball.rigidbody.BodyType);
        Assert.Equal(new Vector2(3, -1), ball.rigidbody.Velocity);
        // A second resume changes nothing; a pause during a pause keeps the first record.
        f.gm.ResumePhysics();
        // The stone must still be kinematic, which shows that a repeated resume doesn't apply a
        // type of its own.
        Assert.Equal(BodyType.Kinematic, stone.BodyType);
    }

    [Fact]
    public void ARestartWhilePausedLeavesTheNewPiecesPaused()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20));
        data.extraRows = 1;
        // One extra row needs five more soil cells than the 50 of a plain level, so the list must
        // hold 55 to match extraRows.
        data.soilItems = Enumerable.Repeat(true, 55).ToList();
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 40), length = 3 });
        f.Build(data);
        f.Frames(1);
        f.gm.PausePhysics();
        f.gm.RestartLevel();
        f.Frames(1);
        // Looked up only after the restart, because the pieces are rebuilt and an instance fetched
        // earlier would be the old one.
        var box = f.gm.FindObstacleInstance(data.obstacles[0])!;
        Assert.True(box.paused);
        Assert.Equal(BodyType.Kinematic, box.GetComponent<Rigidbody>()!.BodyType);
    }

    [Fact]
    public void BasketsLightUpAtMostEveryHalfSecondAndEndOnTheirColour()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        var basket = f.gm.FindBasketInstance(f.gm.levelData!.ballItems[0])!;
        // The material is held by reference, so later reads of EmissionColor follow the animation,
        // while rest keeps the starting value.
        var m = basket.renderer!.SharedMaterial!;
        var rest = m.EmissionColor;
        Assert.Equal(basket.srcColor, rest);
        basket.HiliteBasket();
        float first = basket.lastHit;
        f.Frames(3);
        Assert.NotEqual(rest, m.EmissionColor);
        // This makes 24 frames since the first hit, still within the half second, so the next
        // HiliteBasket must leave lastHit alone. After 30 more frames the glow is over and a new
        // hit is accepted.
        f.Frames(21);
        basket.HiliteBasket();
        Assert.Equal(first, basket.lastHit);
        f.Frames(30);
        Assert.Equal(rest, m.EmissionColor);
        basket.HiliteBasket();
        Assert.NotEqual(first, basket.lastHit);
        // A full basket no longer lights up, which shows as lastHit staying unchanged after the
        // next call.
        f.gm.levelData.ballItems[0].isFull = true;
        f.Frames(40);
        float last = basket.lastHit;
        basket.HiliteBasket();
        Assert.Equal(last, basket.lastHit);
    }

    [Theory]
    [InlineData(false, BallColor.Green, 76, 200, 80)]
    [InlineData(true, BallColor.Green, 230, 159, 0)]
    [InlineData(true, BallColor.Yellow, 86, 180, 233)]
    [InlineData(true, BallColor.Blue, 230, 159, 0)]
    public void ColourBlindModeSwapsTheColours(bool contrast, BallColor colour, int r, int g, int b)
    {
        using var f = new PlayFixture();
        // Set before Build so that the ball and basket are created with the mode already chosen.
        SettingsView.instance!.contrastOn = contrast;
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(colour, 20, 60, 20, 20)));
        var ball = f.gm.ballList[0];
        var expected = Color.FromBytes(r, g, b);
        Assert.Equal(expected, ball.ShownColor);
        // The glow is a quarter of the shown colour, so it has to follow the swapped colour as
        // well.
        Assert.Equal(expected * 0.25f, ball.renderer!.SharedMaterial!.EmissionColor);
        Assert.Equal(expected, f.gm.FindBasketInstance(f.gm.levelData!.ballItems[0])!.renderer!.SharedMaterial!.Color);
        // The settings view is reached through a static member, so the flag is put back for tests
        // that run later.
        SettingsView.instance.contrastOn = false;
    }
}
