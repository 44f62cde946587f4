/*
 * Checks how single pieces behave once a level stands: blasts, coins, recording and playback of
 * poses, an iron ball in a cup and the celebration effect. The tests either step frames until
 * physics has done its work or call a piece directly to leave physics out. Messages to obstacles
 * are broadcast from the GameLevel/Obstacles node, so a piece must sit below it to be reached.
 * Many levels use an all-false mask, which leaves an open board where no sand blocks a fall or a
 * push.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class ObstacleTests
{
    /// <summary>
    /// A box 3 units away gets an impulse of 50. A bomb at the same distance gets half of that, and
    /// so does a box 12 units away.
    /// </summary>
    [Theory]
    [InlineData(ObstacleType.Box, 3f, 50f)]
    [InlineData(ObstacleType.Bomb, 3f, 25f)]
    [InlineData(ObstacleType.Box, 12f, 25f)]
    public void ABlastPushesAPieceAwayFromTheBomb(ObstacleType kind, float distance, float impulse)
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(Enumerable.Repeat(false, 50).ToList()));
        // The piece is put together by hand to fix its mass and collider, and is parented under
        // Obstacles so that the broadcast finds it.
        var obj = new SceneObject(f.scene, "Piece", f.scene.Find("GameLevel/Obstacles")!.Transform);
        obj.Transform.Position = new Vector3(20 + distance, 40, 4);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 2f;
        // Without gravity the blast is the only source of speed. Piece and bomb share the same y,
        // so the push must be purely along x.
        body.GravityScale = 0f;
        obj.AddComponent<CircleCollider>().Radius = 0.5f;
        var piece = obj.AddComponent<ObstacleScript>();
        piece.Setup(new Obstacle { type = kind }, 0);
        f.Frames(1);
        f.scene.Find("GameLevel/Obstacles")!.Broadcast<IBombReceiver>(r => r.BombDidExplode(new BombBlast(new Vector3(20, 40, 4), 1f)));
        f.Frames(1);
        // Speed is impulse divided by the mass of 2, so 50 gives 25 and 25 gives 12.5.
        Assert.Equal(impulse / 2f, body.Velocity.X, 2);
        Assert.Equal(0f, body.Velocity.Y, 2);
    }

    [Fact]
    public void ABallFallingThroughACoinCollectsItOnce()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(Enumerable.Repeat(false, 50).ToList(), PlayFixture.Ball(BallColor.Green, 20, 60, 20, 2));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Coin, pos = new Vector2(20, 40) });
        f.Build(data);
        // The coin is held before the fall, because collecting it switches the object off and the
        // test needs to see that.
        var coin = f.gm.FindObstacleInstance(data.obstacles[0])!;
        Assert.Equal(0, f.gm.playerData.collectedCoins);
        f.FramesUntil(() => !coin.GameObject.ActiveSelf, 240);
        Assert.False(coin.GameObject.ActiveSelf);
        // Half a second more lets the ball move on, so a second payout for the same coin would
        // show in the total.
        f.Frames(30);
        Assert.Equal(CoinRewards.CoinPiece, f.gm.playerData.collectedCoins);
    }

    /// <summary>
    /// With no distance between ball and bomb there is no direction to push in. Dividing by that
    /// zero length would turn the velocity into NaN, so the ball has to stay at rest.
    /// </summary>
    [Fact]
    public void ABlastRightOnABallPushesItNowhere()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(Enumerable.Repeat(false, 50).ToList(), PlayFixture.Ball(BallColor.Green, 20, 40, 20, 2)));
        var ball = f.gm.ballList[0];
        ball.rigidbody!.GravityScale = 0f;
        ball.BombDidExplode(new BombBlast(ball.Transform.Position, 1f));
        f.Frames(1);
        Assert.Equal(Vector2.Zero, ball.rigidbody.Velocity);
    }

    [Fact]
    public void PlaybackPosesItsOwnPieceAndKeepsItsDepth()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 40), length = 3 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(30, 40), length = 3 });
        f.Build(data);
        var second = f.gm.FindObstacleInstance(data.obstacles[1])!;
        var first = f.gm.FindObstacleInstance(data.obstacles[0])!;
        var firstAt = first.Transform.Position;
        // Positions and angles are stored as hundredths: 2550 is 25.5 and 9000 is 90 degrees. The
        // message reaches both boxes, and only the one whose index equals i may act on it.
        f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(new SolutionPlayback { item = PlaybackItem.obstacle, i = 1, x = 2550, y = 3525, angle = 9000 }));
        Assert.Equal(new Vector3(25.5f, 35.25f, 4), second.Transform.Position);
        Assert.Equal(90f, second.Transform.LocalAngleZ, 2);
        // Playback moves the start position along with the piece, and the depth of 4 stays because
        // a recorded pose holds none.
        Assert.Equal(new Vector3(25.5f, 35.25f, 4), second.startPos);
        Assert.Equal(firstAt, first.Transform.Position);
        // A ball item of the same index is not an obstacle.
        f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(new SolutionPlayback { item = PlaybackItem.ball, i = 1, x = 0, y = 0 }));
        Assert.Equal(new Vector3(25.5f, 35.25f, 4), second.Transform.Position);
    }

    [Fact]
    public void RecordingAddsAPoseOnlyOnceAPieceMovedAHundredth()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 40), length = 3 });
        f.Build(data);
        // Balls and obstacles record through the same interface and must follow the same rules, so
        // both run through one loop.
        IRecordedPiece[] pieces = { f.gm.ballList[0], f.gm.FindObstacleInstance(data.obstacles[0])! };
        foreach (var piece in pieces)
        {
            var t = ((Component)piece).Transform;
            t.Position = new Vector3(12.345f, 40f, t.Position.Z);
            t.LocalAngleZ = 30f;
            var frame = new SolutionPlaybackFrame();
            piece.Record(frame);
            var e = Assert.Single(frame.pList);
            // Values are cut to whole hundredths, not rounded: 12.345 becomes 1234. The angle has
            // a range because 30 degrees may come back a little below 30 and be cut to 2999.
            Assert.Equal((1234, 4000, PlaybackAction.Default), (e.x, e.y, e.action));
            Assert.InRange(e.angle, 2999, 3000);
            // Less than a hundredth of travel adds nothing; more adds the new pose.
            t.Position += new Vector3(0.005f, 0, 0);
            frame.pList.Clear();
            piece.Record(frame);
            Assert.Empty(frame.pList);
            t.Position += new Vector3(0.01f, 0, 0);
            // The piece now stands at 12.36, which is 0.015 from the last recorded pose at 12.345.
            // The distance counts from that pose, so small steps add up.
            piece.Record(frame);
            Assert.Equal(1236, Assert.Single(frame.pList).x);
        }
        Assert.Equal((PlaybackItem.ball, PlaybackItem.obstacle), (RecordedItem(pieces[0]), RecordedItem(pieces[1])));
    }

    /// <summary>
    /// Moves the piece a full unit so that Record is sure to add an entry, then returns its kind.
    /// The piece stays moved.
    /// </summary>
    static PlaybackItem RecordedItem(IRecordedPiece piece)
    {
        ((Component)piece).Transform.Position += new Vector3(1, 0, 0);
        var frame = new SolutionPlaybackFrame();
        piece.Record(frame);
        return frame.pList[0].item;
    }

    [Fact]
    public void AnIronBallRestingInACupFillsIt()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(Enumerable.Repeat(false, 50).ToList(), PlayFixture.Ball(BallColor.Green, 5, 40, 5, 2));
        // The blue cup stands 10 units straight below the iron ball, while its own ball starts at
        // x 35, out of the way.
        data.ballItems.Add(PlayFixture.Ball(BallColor.Blue, 35, 40, 20, 20));
        data.obstacles.Add(new Obstacle { type = ObstacleType.IronBall, pos = new Vector2(20, 30) });
        f.Build(data);
        f.FramesUntil(() => data.ballItems[1].isFull, 300);
        Assert.True(data.ballItems[1].isFull);
        Assert.True(f.data.Logged("iron ball lands in cup"));
        // The level is built as number 1000, where a cup lost to an iron ball also alerts the
        // restart button.
        Assert.True(f.data.Logged("Animate Restart Button"));
    }

    [Fact]
    public void TheCelebrationPlaysByItselfAndGoes()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        var party = TemplateManager.instance!.getTemplate(PieceTemplates.GoalPartyName)!.Instantiate(f.scene);
        party.Transform.Position = new Vector3(20, 21, 2);
        f.Frames(2);
        Assert.Equal(20, party.Transform.ChildCount);
        // The effect was placed at depth 2 and moves itself to -1 once it runs.
        Assert.Equal(-1f, party.Transform.Position.Z);
        // After 82 frames in all, about 1.4 seconds, it has removed itself with no call from
        // outside.
        f.Frames(80);
        Assert.True(party.IsDestroyed);
    }
}
