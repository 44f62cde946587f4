/*
 * Checks pickups that give a ball a timed power: being taken, the effects for growing, gravity and
 * the fuse, the squash when hit, and replay. Most tests drop a ball on a pickup with
 * BallOverPickup, run frames until it is taken, and then read the effect component found in the
 * ball's children. Effects count physics steps, one per frame here and 60 to a second, so frame
 * counts in the tests are also step counts. Some tests skip the pickup and call AddPower or an
 * effect's method directly.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

public class PowerUpTests
{
    /// <summary>A ball falling onto a pickup of <paramref name="power"/> lasting <paramref name="time"/> s, and a crate after it.</summary>
    static (PlayFixture f, LevelData data) BallOverPickup(int power, float time = 6f)
    {
        // The fixture is handed to the caller, who must dispose it; the tests do so with a using
        // variable over f.
        var f = new PlayFixture();
        // There is no sand, so the ball falls freely from y 50 to the pickup at y 40. Its basket
        // at (5, 2) is well off that path.
        var data = PlayFixture.Level(PlayFixture.NoSand(), PlayFixture.Ball(BallColor.Green, 20, 50, 5, 2));
        data.obstacles.Add(new Obstacle { type = ObstacleType.PowerUp, pos = new Vector2(20, 40), power = (PowerType)power, time = time });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(35, 10), length = 3 });
        f.Build(data);
        return (f, data);
    }

    /// <summary>
    /// Looks up the object built from the first obstacle record. A new Build makes new objects, so
    /// the lookup has to be repeated after it.
    /// </summary>
    static PowerUpScript Pickup(PlayFixture f, LevelData data) => f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<PowerUpScript>()!;

    [Theory]
    [InlineData(6f, 360)]
    [InlineData(2.5f, 150)]
    public void ThePickupCountsItsTimeInPhysicsSteps(float time, int steps)
    {
        // At 60 steps a second, 6 s gives 360 and 2.5 s gives 150.
        var (f, data) = BallOverPickup(1, time);
        using var _ = f;
        Assert.Equal(steps, Pickup(f, data).totalSteps);
    }

    /// <summary>
    /// Powers 1 and 2 share one effect type, so the type alone does not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(0, typeof(FuseScript))]
    [InlineData(1, typeof(GrowScript))]
    [InlineData(2, typeof(GrowScript))]
    [InlineData(3, typeof(GravityScript))]
    public void ABallTouchingThePickupTakesItsPowerAndThePickupVanishes(int power, Type effect)
    {
        var (f, data) = BallOverPickup(power);
        using var _ = f;
        var pickup = Pickup(f, data);
        var ball = f.gm.ballList[0];
        f.FramesUntil(() => pickup.taken, 120);
        Assert.True(pickup.taken);
        Assert.True(f.data.Logged("trigger powerUp"));
        var fx = Assert.Single(ball.GetComponentsInChildrenOf<PowerScript>());
        Assert.IsType(effect, fx);
        // The effect takes over the pickup's own count: the default 6 s, or 360 steps.
        Assert.Equal(360, fx.totalSteps);
        Assert.Equal(GameLayers.Hidden, pickup.bodyRenderer!.GameObject.Layer);
        Assert.Equal(GameLayers.Hidden, pickup.letter!.GameObject.Layer);
        // The taken pickup is hidden and out of the simulation but not destroyed, because removing
        // it would shift the index of every obstacle after it.
        Assert.False(pickup.rigidBody!.Simulated);
        // The pickup stays in the level, so later obstacles keep their places.
        Assert.Same(pickup.GameObject, f.scene.Find("GameLevel/Obstacles")!.Transform.GetChild(0).SceneObject);
    }

    [Fact]
    public void AnUnknownPowerStillMakesThePickupAndGivesNothing()
    {
        // 7 lies outside the powers 0 to 3 that have an effect. The pickup must still build,
        // without a letter, and be taken without adding anything to the ball.
        var (f, data) = BallOverPickup(7);
        using var _ = f;
        var pickup = Pickup(f, data);
        Assert.False(pickup.letter!.Visible);
        // The crate being the second child shows that the build went on past the unknown power.
        Assert.Equal("Box", f.scene.Find("GameLevel/Obstacles")!.Transform.GetChild(1).SceneObject.Name);
        f.FramesUntil(() => pickup.taken, 120);
        Assert.True(pickup.taken);
        Assert.Empty(f.gm.ballList[0].GetComponentsInChildrenOf<PowerScript>());
    }

    [Fact]
    public void GrowingEasesToItsSizeAndBackWhenTheTimeIsUp()
    {
        // One second is 60 steps: 40 frames are enough to reach full size with the power still on,
        // and 40 more after it ends are enough to shrink back. Both sizes are compared exactly, so
        // the easing must land on its target.
        var (f, data) = BallOverPickup(1, 1f);
        using var _ = f;
        var pickup = Pickup(f, data);
        var ball = f.gm.ballList[0];
        f.FramesUntil(() => pickup.taken, 120);
        var grow = (GrowScript)ball.GetComponentsInChildrenOf<PowerScript>().Single();
        f.Frames(40);
        Assert.Equal(6f, ball.Transform.LocalScale.X);
        f.FramesUntil(() => !grow.powerOn, 60);
        Assert.Equal(60, grow.step);
        f.Frames(40);
        Assert.Equal(GrowScript.NormalScale, ball.Transform.LocalScale.X);
        // The effect object stays on the ball.
        Assert.False(grow.IsDestroyed);
    }

    [Fact]
    public void GravityTurnsToExactlyMinusOneAndBackToExactlyOne()
    {
        // The power lasts 60 steps. At frame 35 the turn to -1 is complete; at frame 95 the power
        // has been over for about 35 frames, time enough for the turn back.
        var (f, data) = BallOverPickup(3, 1f);
        using var _ = f;
        var pickup = Pickup(f, data);
        var body = f.gm.ballList[0].rigidbody!;
        f.FramesUntil(() => pickup.taken, 120);
        f.Frames(35);
        Assert.Equal(-1f, body.GravityScale);
        f.Frames(60);
        Assert.Equal(1f, body.GravityScale);
    }

    [Fact]
    public void ABallThatReachesABasketFallsNormallyAtOnce()
    {
        // With 360 steps to run, the power is far from its end at frame 35, so the return to 1
        // below can only come from the basket.
        var (f, data) = BallOverPickup(3, 6f);
        using var _ = f;
        var pickup = Pickup(f, data);
        var ball = f.gm.ballList[0];
        f.FramesUntil(() => pickup.taken, 120);
        f.Frames(35);
        Assert.Equal(-1f, ball.rigidbody!.GravityScale);
        // Into the capture zone of its basket.
        ball.rigidbody.Position = data.ballItems[0].basketPos + new Vector2(0, 0.66f);
        f.FramesUntil(() => ball.inBasket, 5);
        Assert.True(ball.inBasket);
        // A single frame leaves no time for the gradual turn seen when a power runs out: the scale
        // has to jump to 1.
        f.Frames(1);
        Assert.Equal(1f, ball.rigidbody.GravityScale);
        Assert.False(ball.GetComponentsInChildrenOf<PowerScript>().Single().powerOn);
    }

    /// <summary>
    /// Powers are added straight to the ball, with the number of steps as second argument. Gravity
    /// runs for 10 + 5 = 15 frames and growing for the last 5, so a shared or restarted counter
    /// would show.
    /// </summary>
    [Fact]
    public void TwoPowersOnOneBallEachRunTheirOwnCount()
    {
        var (f, _) = BallOverPickup(1, 1f);
        using var __ = f;
        var ball = f.gm.ballList[0];
        ball.AddPower(3, 30);
        f.Frames(10);
        ball.AddPower(1, 30);
        f.Frames(5);
        var fx = ball.GetComponentsInChildrenOf<PowerScript>();
        Assert.Equal(2, fx.Count);
        Assert.Equal(15, fx.OfType<GravityScript>().Single().step);
        Assert.Equal(5, fx.OfType<GrowScript>().Single().step);
    }

    [Fact]
    public void TheFuseBurnsDownAndTheBallExplodes()
    {
        var (f, _) = BallOverPickup(1, 1f);
        using var __ = f;
        var ball = f.gm.ballList[0];
        ball.AddPower(0, 30);
        var fuse = ball.GetComponentsInChildrenOf<FuseScript>().Single();
        // A copy of the starting place, taken before any frame moves the spark.
        var tip = fuse.spark!.LocalPosition;
        f.Frames(15);
        // Half burnt: the cord's texture has scrolled by half and the spark moved toward the ball.
        Assert.Equal(0.5f, fuse.rend!.SharedMaterial!.TextureOffset.X, 3);
        Assert.True(fuse.spark.LocalPosition.Y < tip.Y);
        // 15 + 16 = 31 frames, one more than the fuse's 30 steps. The ball is then hidden by its
        // layer, while the fuse, unlike a growing effect, is destroyed.
        f.Frames(16);
        Assert.Equal(GameLayers.Hidden, ball.GameObject.Layer);
        Assert.True(f.data.Logged("trigger bomb explosion"));
        Assert.True(fuse.IsDestroyed);
    }

    [Fact]
    public void TheSparkRidesTheBurnFrontBetweenMarkers()
    {
        // The fuse is put together by hand with no ball, and PlaceSpark is called directly, so
        // step can be set freely and no frame runs.
        using var f = new PlayFixture();
        var root = new SceneObject(f.scene, "Fuse");
        var fuse = root.AddComponent<FuseScript>();
        fuse.points = Enumerable.Range(0, 3).Select(i =>
        {
            var m = new SceneObject(f.scene, "Marker" + i, root.Transform);
            m.Transform.LocalPosition = new Vector3(0, i, 0);
            return m.Transform;
        }).ToArray();
        fuse.spark = new SceneObject(f.scene, "Spark", root.Transform).Transform;
        fuse.totalSteps = 10;
        fuse.step = 5;
        fuse.PlaceSpark();
        // The expected heights fit the number of markers times the unburnt share: 3 * 0.5 = 1.5,
        // and at step 0 the full 3 is held to the last marker at y 2.
        Assert.Equal(new Vector3(0, 1.5f, 0), fuse.spark.LocalPosition);
        fuse.step = 0;
        fuse.PlaceSpark();
        Assert.Equal(new Vector3(0, 2, 0), fuse.spark.LocalPosition);
    }

    /// <summary>
    /// The squash is 0.1 * (speed / 40) cubed, capped at 0.1: 20 gives 0.1 / 8 = 0.0125, and 80
    /// gives no more than 40. Width loses what height gains.
    /// </summary>
    [Theory]
    [InlineData(20f, 0.9875f, 1.0125f)]
    [InlineData(40f, 0.9f, 1.1f)]
    [InlineData(80f, 0.9f, 1.1f)]
    public void AHardHitSquashesThePickupByTheCubeOfItsSpeed(float speed, float width, float height)
    {
        var start = PowerUpScript.SquashStart(speed);
        Assert.Equal(width, start.X, 5);
        Assert.Equal(height, start.Y, 5);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(20f, true)]
    public void ACrateHittingThePickupTurnsItAndOnlyAHardHitSquashesIt(float speed, bool squashes)
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.PowerUp, pos = new Vector2(20, 40), power = PowerType.Large });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(20, 44), length = 2 });
        f.Build(data);
        f.Frames(1);
        var pickup = Pickup(f, data);
        var crate = f.gm.FindObstacleInstance(data.obstacles[1])!.GetComponent<Rigidbody>()!;
        // Without gravity the crate keeps exactly the speed it is given until it touches the
        // pickup.
        crate.GravityScale = 0f;
        // 1.2 for the pickup and 1 for half the crate leave a gap of 0.05, which even the slow
        // crate, at 5 / 60 or about 0.083 a step, closes in one step.
        crate.Position = new Vector2(20, 40 + 1.2f + 1f + 0.05f);
        crate.Velocity = new Vector2(0, -speed);
        // The squash eases away again, so the narrowest width over the six frames is kept. At
        // speed 5 the cube rule gives about 0.9998, still above the 0.999 limit.
        float narrowest = 1f;
        for (int i = 0; i < 6; i++)
        {
            f.Frames(1);
            narrowest = MathF.Min(narrowest, pickup.scaleObject!.LocalScale.X);
        }
        // Turned toward the hit (from above), squashed only when hit hard.
        Assert.Equal(90f, pickup.ballAngle.Z, 0);
        Assert.Equal(squashes, narrowest < 0.999f);
        Assert.False(pickup.taken);
        f.Frames(70);
        Assert.Equal(Vector3.One, pickup.scaleObject!.LocalScale);
    }

    [Fact]
    public void AReplayedPickupGivesThePowerToTheRecordedBall()
    {
        var (f, data) = BallOverPickup(3);
        using var _ = f;
        var pickup = Pickup(f, data);
        f.FramesUntil(() => pickup.taken, 120);
        var frame = new SolutionPlaybackFrame();
        pickup.Record(frame);
        var ev = Assert.Single(frame.pList, p => p.action == PlaybackAction.PowerUp);
        // The entry's angle is 0, which matches ballList[0], the ball that receives the power on
        // replay.
        Assert.Equal(0, ev.angle);

        // Building again from the same data gives an untaken pickup, and with physics paused the
        // ball cannot fall onto it, so only the replayed entry can make it taken.
        f.Build(data);
        f.gm.PausePhysics();
        pickup = Pickup(f, data);
        f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(ev));
        Assert.True(pickup.taken);
        Assert.IsType<GravityScript>(f.gm.ballList[0].GetComponentsInChildrenOf<PowerScript>().Single());
    }
}

/// <summary>
/// The result is a list made at the time of the call: effects added or destroyed in later frames
/// show up only when it is asked for again.
/// </summary>
static class PieceQueries
{
    /// <summary>Live components of a type in the children of a component's object (not the object itself).</summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component c) where T : Component =>
        c.GameObject.GetComponentsInChildren<T>(true).Where(x => x.GameObject != c.GameObject && !x.IsDestroyed && !x.GameObject.IsDestroyed).ToList();
}
