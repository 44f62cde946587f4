/*
 * Drives bombs and bursts of sand grains through live levels: what lights a fuse, what sets a bomb
 * off, what the blast does, and how an explosion is recorded and replayed. BombOnto places a bomb
 * right above another piece with a chosen speed, so one number sets the strength of the impact.
 * The tests pin down two states: aboutToExplode means lit and blinking, while exploding is final
 * and can also be reached at once by a very hard hit. Physics is paused where a bomb must not move
 * or go off by itself.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

public class BombTests
{
    /// <summary>A bomb just above a piece of <paramref name="kind"/>, flying down at it with no gravity.</summary>
    static (PlayFixture f, BombScript bomb) BombOnto(ObstacleType kind, float speed)
    {
        // The fixture is returned live for further stepping, so the caller must dispose it.
        var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = kind, pos = new Vector2(20, 30), length = 10 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(20, 40) });
        f.Build(data);
        f.Frames(1);
        var bomb = f.gm.FindObstacleInstance(data.obstacles[1])!.GetComponent<BombScript>()!;
        var body = bomb.rigidBody!;
        // Without gravity the bomb arrives with exactly the speed asked for.
        body.GravityScale = 0f;
        // The bomb's underside 0.05 above the piece's top.
        float top = kind == ObstacleType.Bumper ? 30 + 1.4f : 30 + 0.6f;
        // The bomb's radius is 2.5. Over a wall its centre starts at 30.6 + 2.5 + 0.05 = 33.15,
        // and even at speed 4, about 0.067 a frame, the gap of 0.05 closes almost at once.
        body.Position = new Vector2(20, top + 2.5f + 0.05f);
        body.Velocity = new Vector2(0, -speed);
        return (f, bomb);
    }

    [Fact]
    public void AKnockLightsTheFuseAndTheBombGoesOffOnceSlow()
    {
        var (f, bomb) = BombOnto(ObstacleType.Wall, 6f);
        using var _ = f;
        f.FramesUntil(() => bomb.aboutToExplode, 10);
        Assert.True(bomb.aboutToExplode);
        Assert.False(bomb.exploding);
        // It explodes at the first step at which it is slower than 2.1.
        f.FramesUntil(() => bomb.exploding, 120);
        Assert.True(bomb.exploding);
        Assert.True(bomb.speed < BombScript.LightSpeed);
        Assert.Equal(1, f.data.CountLogged("trigger bomb explosion"));
        Assert.Equal(GameLayers.Hidden, bomb.GameObject.Layer);
        Assert.False(bomb.rigidBody!.Simulated);
        // Once gone it ignores everything.
        bomb.ExplodeNow();
        // Neither a second ExplodeNow nor further frames may log another explosion, so the count
        // stays at 1.
        f.Frames(5);
        Assert.Equal(1, f.data.CountLogged("trigger bomb explosion"));
    }

    [Theory]
    [InlineData(ObstacleType.Wall, true)]
    [InlineData(ObstacleType.Bumper, false)]
    public void AVeryHardHitSetsTheBombOffAtOnceUnlessABumperGaveIt(ObstacleType kind, bool atOnce)
    {
        // Both cases hit at 16, so the kind of piece alone decides the outcome.
        var (f, bomb) = BombOnto(kind, 16f);
        using var _ = f;
        f.FramesUntil(() => bomb.aboutToExplode || bomb.exploding, 10);
        Assert.Equal(atOnce, bomb.exploding);
        if (!atOnce) Assert.True(bomb.aboutToExplode);
    }

    [Fact]
    public void ASoftKnockAloneDoesNotLightIt()
    {
        // Speed 4 must not light the fuse while 6 does in the first test, which puts the limit
        // between the two.
        var (f, bomb) = BombOnto(ObstacleType.Wall, 4f);
        using var _ = f;
        f.Frames(30);
        Assert.False(bomb.aboutToExplode);
        Assert.False(bomb.exploding);
    }

    [Fact]
    public void TheBlinkSpeedsUpFromAQuarterSecondToAFiftiethAndHoldsThere()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null);
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(20, 40) });
        f.Build(data);
        f.Frames(1);
        // Paused, the lit bomb blinks without going off.
        f.gm.PausePhysics();
        var bomb = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BombScript>()!;
        bomb.StartBlink();
        var changes = new List<(int frame, bool lit)>();
        bool was = bomb.lit;
        for (int i = 1; i <= 200; i++)
        {
            f.Frames(1);
            // The tuple assigns was while it records the change, so an entry holds the frame
            // number and the new state.
            if (bomb.lit != was) changes.Add((i, was = bomb.lit));
        }
        // Fifteen frames are the first quarter of a second, and the next change comes another 15
        // later.
        Assert.Equal((15, true), changes[0]);
        Assert.Equal((30, false), changes[1]);
        // From two seconds on each half lasts 0.05 s (three frames).
        var late = changes.Where(c => c.frame > 140).ToList();
        // Two seconds are frame 120, so the changes after frame 140 lie well past the speeding-up,
        // and their gaps must be equal.
        for (int i = 1; i < late.Count; i++) Assert.Equal(3, late[i].frame - late[i - 1].frame);
        Assert.False(bomb.exploding);
    }

    [Fact]
    public void TheBlastCutsAStarPushesBallsAndShowsTheFlashAndBurst()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 28, 40, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(20, 40) });
        f.Build(data);
        f.Frames(2);
        var bomb = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<BombScript>()!;
        // Read from the live bomb, since two frames of physics may have moved it off (20, 40).
        var at = bomb.Transform.Position;
        var ball = f.gm.ballList[0];
        Assert.True(f.InSand(new Vector2(at.X - 4, at.Y)));
        bomb.ExplodeNow();
        Assert.False(f.InSand(new Vector2(at.X - 4, at.Y)));
        // Sand gone at 4 and still there at 9 puts the blast's reach on this side between the two.
        Assert.True(f.InSand(new Vector2(at.X - 9, at.Y)));
        Assert.True(ball.rigidbody!.Velocity.X > 0f);
        Assert.Contains(f.gm.levelObjects, o => o.Name == PieceTemplates.BombPartyName);
        // Single fails on two flashes as well as on none.
        var flash = f.scene.Roots.Single(o => o.Name == PieceTemplates.ExplosionName);
        Assert.True(flash.GetComponent<MeshRenderer>()!.Visible);
        // After 200 frames, over three seconds, the flash must have removed itself.
        f.Frames(200);
        Assert.True(flash.IsDestroyed);
    }

    [Fact]
    public void AReplayedBombLightsWhenCarriedAwayAndGoesOffAtItsRecordedStep()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null);
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(20, 40) });
        f.Build(data);
        f.Frames(1);
        var obj = f.gm.FindObstacleInstance(data.obstacles[0])!;
        var bomb = obj.GetComponent<BombScript>()!;
        // Recording: the explosion is an entry of the step it happened in.
        bomb.ExplodeNow();
        var frame = new SolutionPlaybackFrame();
        bomb.Record(frame);
        var entry = Assert.Single(frame.pList);
        Assert.Equal(PlaybackAction.Explode, entry.action);
        Assert.Equal(0, entry.i);
        // A second Record adds nothing: the explosion is reported once, not again in later steps.
        bomb.Record(frame);
        Assert.Single(frame.pList);

        // Playback on a fresh build, before its first frame.
        f.Build(data);
        // With physics paused, only the playback entries move the bomb.
        f.gm.PausePhysics();
        obj = f.gm.FindObstacleInstance(data.obstacles[0])!;
        bomb = obj.GetComponent<BombScript>()!;
        var p0 = obj.Transform.Position;
        void Play(SolutionPlayback p) => f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(p));
        // Entries hold positions in hundredths of a unit, so +90 is a shift of 0.9 and +110 one of
        // 1.1. The bomb must light between the two. What counts is the way from its start, as the
        // last step alone is just 0.2.
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = (int)(p0.X * 100), y = (int)(p0.Y * 100) });
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = (int)(p0.X * 100) + 90, y = (int)(p0.Y * 100) });
        Assert.False(bomb.aboutToExplode);
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = (int)(p0.X * 100) + 110, y = (int)(p0.Y * 100) });
        Assert.True(bomb.aboutToExplode);
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = (int)(p0.X * 100) + 110, y = (int)(p0.Y * 100), action = PlaybackAction.Explode });
        Assert.True(bomb.exploding);
    }

    [Fact]
    public void ASplitterOfThreeShowsItsOwnGrainAndTwoCopiesThatShareOneLifetime()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(PlayFixture.NoSand()));
        var pool = new SplitterPool(f.scene);
        var s = pool.Throw(new Vector3(20, 40, 0), 3, 3f)!;
        // The part template is itself one of the grains, so three grains are the template plus two
        // copies in parts.
        var grains = new List<SplitterPart> { s.partTemplate! };
        grains.AddRange(s.parts);
        Assert.Equal(3, grains.Count);
        Assert.Equal(3, grains.Distinct().Count());
        Assert.InRange(s.lifeTime, 1f, 2f);
        foreach (var g in grains)
        {
            var p = g.Transform.Position;
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(20, 40)), 1f - 1e-4f, 3f + 1e-4f);
            Assert.InRange(p.Z, 0.5f, 9.5f);
            Assert.InRange(g.size, 0.4f, 0.8f);
            Assert.Equal(s.lifeTime, g.lifeTime);
        }
        Assert.Equal(3, pool.LiveGrains);
        // The lifetime is rounded up to whole frames with two to spare; 1.5 s would give 92.
        f.Frames((int)MathF.Ceiling(s.lifeTime * 60) + 2);
        Assert.All(grains, g => Assert.False(g.active));
        Assert.Equal(0, pool.LiveGrains);
        // The next throw takes the same objects back.
        var again = pool.Throw(new Vector3(20, 40, 0), 3, 3f)!;
        Assert.Same(s, again);
        // Subset asks that the second throw's grains come from the first throw's set, so a newly
        // made grain would fail here.
        Assert.Subset(grains.ToHashSet(), again.parts.Append(again.partTemplate!).ToHashSet());
    }

    [Fact]
    public void AnAnimatedStrokeThrowsGrains()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null));
        f.Frames(1);
        // The grains are counted with no frame in between, so CutRoundedLine has to throw them
        // during the call.
        f.gm.CutRoundedLine(new Vector2(10, 40), new Vector2(20, 40), 3f, true);
        Assert.True(f.gm.grains!.LiveGrains > 0);
    }
}
