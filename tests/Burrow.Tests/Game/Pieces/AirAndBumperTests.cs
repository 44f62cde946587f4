/*
 * Tests the turbine's air, the bumper and a few neighbouring pieces by building small levels in a
 * PlayFixture and stepping them frame by frame. The usual path is Level, Build, a lookup of the
 * piece through its Obstacle entry, then Frames or FramesUntil and checks on the live component.
 * Sixty frames make one second, so expected frame counts follow from the pieces' times. Particle
 * launches a lone air particle without a turbine, and BallOnBumper sets up a ball above a bumper;
 * the test itself disposes the fixture.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

public class AirAndBumperTests
{
    /// <summary>
    /// Build must have run first, since the particle is placed under GameLevel/Obstacles. The fixed
    /// seed makes the numbers drawn from the Random the same in each run.
    /// </summary>
    static AirParticleScript Particle(PlayFixture f, Vector2 at, Vector2 velocity)
    {
        var obj = TemplateManager.instance!.getTemplate(TurbineScript.ParticleTemplate)!.Instantiate(f.scene, f.scene.Find("GameLevel/Obstacles")!.Transform);
        var a = obj.GetComponent<AirParticleScript>()!;
        a.Launch(at, velocity, 0f, new Random(3));
        return a;
    }

    [Fact]
    public void ATurbineBlowsEverySecondStepStartingWithTheSecond()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.Turbine, pos = new Vector2(20, 20) });
        f.Build(data);
        var turbine = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TurbineScript>()!;
        // Holds the running total after each frame, which is the frame number halved and rounded
        // down: none after frame 1, one after frame 2, four after frame 8.
        var seen = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            f.Frames(1);
            seen.Add(turbine.spawned);
        }
        Assert.Equal(new[] { 0, 1, 1, 2, 2, 3, 3, 4 }, seen);
        // The air leaves the mouth upward at full speed and none of it has died in the open.
        Assert.All(turbine.live, a => Assert.False(a.dead));
        Assert.True(turbine.live[0].rigidBody!.Velocity.Y > 30f);
    }

    [Fact]
    public void WhileASolutionShowsTurbinesAndParticlesHoldAndTheTrailsStay()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.Turbine, pos = new Vector2(20, 20) });
        f.Build(data);
        var turbine = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TurbineScript>()!;
        f.Frames(6);
        var a = turbine.live[0];
        var v = a.rigidBody!.Velocity;
        f.gm.isShowingSolution = true;
        int spawned = turbine.spawned;
        // Ten frames would normally bring five more particles, so an unchanged total shows that
        // the turbine holds.
        f.Frames(10);
        Assert.Equal(spawned, turbine.spawned);
        Assert.True(a.paused);
        // An endless lifetime keeps the trail from fading while its particle stands still.
        Assert.Equal(float.PositiveInfinity, a.trail!.Lifetime);
        f.gm.isShowingSolution = false;
        f.Frames(1);
        Assert.False(a.paused);
        // Just after the hold the lifetime is still above trailTime; 16 frames after the release
        // it must be exactly trailTime again.
        Assert.True(a.trail.Lifetime > a.trailTime);
        // It goes on with the motion it had.
        Assert.True(a.rigidBody.Velocity.Length() > 0.95f * v.Length());
        f.Frames(15);
        Assert.Equal(a.trailTime, a.trail.Lifetime);
    }

    [Fact]
    public void AParticleBlownStraightAtSandDies()
    {
        using var f = new PlayFixture();
        var mask = PlayFixture.NoSand();
        for (int c = 0; c < 5; c++) mask[c + 5 * 4] = true; // sand from y 32 to 40
        f.Build(PlayFixture.Level(mask));
        f.Frames(1);
        // At 35 a second the particle moves about 0.6 in a frame, from y 26 to 26.6, while the
        // sand starts at 32. Being dead after one frame therefore means that it looks ahead along
        // its path and does not wait for contact.
        var a = Particle(f, new Vector2(20, 26), new Vector2(0, 35));
        f.Frames(1);
        Assert.True(a.dead);
    }

    [Fact]
    public void AParticleBlownAlongAWallBendsToFollowIt()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.Wall, pos = new Vector2(20, 20), length = 40 });
        f.Build(data);
        f.Frames(1);
        // An angle of -0.35 rad points about 20° downward. Left alone the particle would keep it,
        // so the limit of 0.2 is met only if the wall has turned it.
        var dir = new Vector2(MathF.Cos(-0.35f), MathF.Sin(-0.35f));
        var a = Particle(f, new Vector2(4, 23), dir * 35f);
        f.Frames(8);
        Assert.False(a.dead);
        var v = a.rigidBody!.Velocity;
        // It now runs flatter than it was aimed, still above the wall.
        Assert.True(MathF.Abs(MathF.Atan2(v.Y, v.X)) < 0.2f, $"velocity {v}");
        // The wall's top is at 20.6, its centre at 20 plus half its thickness.
        Assert.True(a.rigidBody.Position.Y > 20.6f);
    }

    [Fact]
    public void AirShovesABallOnlyByTouchingIt()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand(), PlayFixture.Ball(BallColor.Green, 20, 30, 5, 2));
        f.Build(data);
        var ball = f.gm.ballList[0];
        // Without gravity the ball hangs still, so an upward velocity can come only from the air.
        ball.rigidbody!.GravityScale = 0f;
        f.Frames(1);
        var a = Particle(f, new Vector2(20, 24), new Vector2(0, 35));
        f.FramesUntil(() => a.dead, 20);
        Assert.True(a.dead);
        Assert.True(ball.rigidbody.Velocity.Y > 0f);
    }

    /// <summary>
    /// The fixture comes back undisposed because the test still steps it; the caller takes
    /// ownership with "using var _ = f". The ball starts 20 above the bumper and falls on it unless
    /// a test stops it.
    /// </summary>
    static (PlayFixture f, BumperScript bumper, BallScript ball) BallOnBumper()
    {
        var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand(), PlayFixture.Ball(BallColor.Green, 20, 40, 5, 2));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bumper, pos = new Vector2(20, 20) });
        f.Build(data);
        var bumper = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BumperScript>()!;
        return (f, bumper, f.gm.ballList[0]);
    }

    [Fact]
    public void ABumperShootsOutBouncesBackSettlesAndOnlyThenBumpsAgain()
    {
        var (f, bumper, ball) = BallOnBumper();
        using var _ = f;
        f.FramesUntil(() => bumper.state != BumperState.idle, 120);
        Assert.Equal(BumperState.growing, bumper.state);
        Assert.True(ball.rigidbody!.Velocity.Y > 0f);
        Assert.Equal(1, f.data.CountLogged("trigger bump"));
        // Counting starts after the frame that set off the bump, so that one is missing from the
        // growing count: 0.1 s is 6 frames, of which 5 remain.
        var states = new List<BumperState>();
        float top = 0f;
        // A cycle takes 5 + 18 + 18 frames and one more that reaches idle, 42 in total. The limit
        // of 100 only stops a bumper that does not settle.
        while (bumper.state != BumperState.idle && states.Count < 100)
        {
            f.Frames(1);
            states.Add(bumper.state);
            top = MathF.Max(top, bumper.height);
        }
        // 0.1 s out, 0.3 s back to 4, 0.3 s down to 1.
        Assert.Equal(6 - 1, states.Count(s => s == BumperState.growing));
        Assert.Equal(18, states.Count(s => s == BumperState.bouncing));
        Assert.Equal(18, states.Count(s => s == BumperState.shrinking));
        Assert.Equal(5f, top, 3);
        Assert.Equal(1f, bumper.height);
        Assert.Equal(new Vector3(20, 20, 4), bumper.Transform.Position);
        // It bumped once in all that time, whatever touched it.
        Assert.Equal(1, f.data.CountLogged("trigger bump"));
    }

    [Fact]
    public void AHeavyBlockLandingOnTheBumperIsKickedUpNotThroughThePlate()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bumper, pos = new Vector2(20, 20) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.StoneBox, pos = new Vector2(20, 26), length = 3 });
        f.Build(data);
        var bumper = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BumperScript>()!;
        var block = f.gm.FindObstacleInstance(data.obstacles[1])!.GetComponent<Rigidbody>()!;
        f.FramesUntil(() => bumper.state != BumperState.idle, 120);
        // An impulse of 30 on a mass of 1.98 gives about 15.2 upward; the range from 13 to 17
        // leaves room for what gravity takes.
        f.Frames(1);
        // The kick of 30 on a block of 1.98.
        Assert.InRange(block.Velocity.Y, 13f, 17f);
        float top = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            top = MathF.Max(top, block.Position.Y);
        }
        // The block started at 26, so it has to rise higher than the place it was dropped from.
        Assert.True(top > 26f, $"rose to {top}");
    }

    [Fact]
    public void ABumpWhileBusyIsIgnoredImpulseIncluded()
    {
        var (f, bumper, ball) = BallOnBumper();
        using var _ = f;
        f.Frames(1);
        bumper.BumpNow();
        f.Frames(1);
        var body = ball.rigidbody!;
        // With gravity off and the velocity zeroed, the ball stays clear of the plate, and any
        // speed it gains comes from Bump.
        body.GravityScale = 0f;
        body.Velocity = Vector2.Zero;
        // Bump is called directly, so the distance between ball and plate does not matter and the
        // bumper's state alone decides.
        bumper.Bump(body, body.Position);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1, f.data.CountLogged("trigger bump"));
        // Idle again, the same ask kicks.
        f.FramesUntil(() => bumper.state == BumperState.idle, 60);
        bumper.Bump(body, body.Position);
        f.Frames(1);
        Assert.True(body.Velocity.Y > 0f);
        Assert.Equal(2, f.data.CountLogged("trigger bump"));
    }

    [Fact]
    public void ABumpClearsTheSandInFrontOfThePlateAndIsRecordedAndReplayed()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null);
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bumper, pos = new Vector2(20, 20), rotation = 90 });
        f.Build(data);
        f.Frames(1);
        var bumper = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BumperScript>()!;
        // Turned a quarter, its front is toward −x.
        Assert.True(f.InSand(new Vector2(16, 20)));
        bumper.BumpNow();
        Assert.False(f.InSand(new Vector2(16, 20)));
        // The point 4 to the side keeps its sand, so the cut is limited in width.
        Assert.True(f.InSand(new Vector2(16, 24)));
        var frame = new SolutionPlaybackFrame();
        bumper.Record(frame);
        var ev = Assert.Single(frame.pList);
        Assert.Equal(PlaybackAction.Bump, ev.action);

        // Rebuilding gives a fresh, idle bumper, which must be looked up again. With physics
        // paused, only the replayed entry can set it off.
        f.Build(data);
        f.gm.PausePhysics();
        bumper = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BumperScript>()!;
        f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(ev));
        Assert.Equal(BumperState.growing, bumper.state);
    }

    [Fact]
    public void FloatingAndSpringPiecesKeepTheirBodyTypeThroughAPause()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null);
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bumper, pos = new Vector2(20, 20) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.PowerUp, pos = new Vector2(20, 50) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 50), length = 3 });
        f.Build(data);
        f.Frames(2);
        f.gm.PausePhysics();
        f.Frames(2);
        // Resuming must give each body its own type back: making them dynamic without distinction
        // would let the bumper and the power-up fall.
        f.gm.ResumePhysics();
        f.Frames(30);
        Rigidbody Body(int i) => f.gm.FindObstacleInstance(data.obstacles[i])!.GetComponent<Rigidbody>()!;
        Assert.Equal(BodyType.Kinematic, Body(0).BodyType);
        Assert.Equal(BodyType.Kinematic, Body(1).BodyType);
        Assert.Equal(BodyType.Dynamic, Body(2).BodyType);
        // Exact equality is meant: 30 frames of gravity would have moved the power-up.
        Assert.Equal(new Vector2(20, 50), Body(1).Position);
    }

    [Fact]
    public void EyesBlinkThroughTheirPicturesAndASingleFrameStaysForEver()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null);
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(20, 40) });
        f.Build(data);
        var eyes = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<EyeScript>()!;
        var seen = new HashSet<int>();
        // Runs for six seconds. The set drops repeats, so the test asks that pictures 0 to 3 each
        // show up and no other index does, not in which order.
        for (int i = 0; i < 6 * 60; i++)
        {
            f.Frames(1);
            seen.Add(eyes.shown);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);

        // With a single picture the index must stay 0, as 1 would point past the end of frames.
        var one = new SceneObject(f.scene, "OneEye").AddComponent(new EyeScript { frames = [eyes.frames[2]] });
        f.Frames(120);
        Assert.Equal(0, one.shown);
    }
}
