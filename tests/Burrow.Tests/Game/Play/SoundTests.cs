/*
 * Checks how a ball and the digging code drive their audio sources: impact clips, the squash on
 * hard hits, rolling loops and the fading sand loop. Ball registers the sound bank, builds a
 * one-ball level and returns the fixture with that ball; Hit makes up a collision that the tests
 * pass straight to the ball's collision callbacks, so speed, tag and layer are chosen exactly.
 * Time moves only through the fixture's Frames, so every fade and waiting time is counted in
 * frames. Each test owns its fixture and disposes it.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class SoundTests
{
    static (PlayFixture f, BallScript ball) Ball()
    {
        SoundBank.Register(Resources.Shared);
        var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        return (f, f.gm.ballList[0]);
    }

    /// <summary>
    /// The contact lies 2 units straight below the ball with an upward normal, and speed becomes
    /// the relative velocity along Y. A new object is made on each call, so two hits with the same
    /// tag come from different objects and only the tag marks them as one surface.
    /// </summary>
    static Collision Hit(BallScript ball, string tag, float speed, int layer = GameLayers.Obstacle)
    {
        var other = new SceneObject(ball.Scene, "Other") { Tag = tag, Layer = layer };
        var col = other.AddComponent<BoxCollider>();
        var p = ball.Transform.Position;
        return new Collision(ball.GetComponent<Collider>()!, col, new[] { new ContactPoint(new Vector2(p.X, p.Y - 2), Vector2.UnitY) }, new Vector2(0, speed));
    }

    [Theory]
    [InlineData("wood", "ball_hit_wood")]
    [InlineData("stone", "ball_hit_wall")]
    [InlineData("wall", "ball_hit_wall")]
    [InlineData("ball", "ball_hit_ball")]
    [InlineData("soil", "ball_hit_sand")]
    [InlineData("Untagged", "ball_hit_sand")]
    public void ImpactsPickTheirSetByTheSurfaceTag(string tag, string set)
    {
        var (f, ball) = Ball();
        using var _ = f;
        ball.OnCollisionEnter(Hit(ball, tag, 8f));
        Assert.True(ball.audioSource!.IsPlaying);
        Assert.StartsWith(set, ball.audioSource.Clip!.Name);
        // Volume follows impact speed: 8 gives 0.08.
        Assert.Equal(0.08f, ball.audioSource.Volume, 4);
        // Pointing at the contact below.
        Assert.Equal(KvMath.GetAngle(0, -2, false), ball.ballAngle.Z, 3);
    }

    [Fact]
    public void ASoftTouchIsSilentAndAnotherSurfaceWaitsForTheFirstSound()
    {
        var (f, ball) = Ball();
        using var _ = f;
        ball.OnCollisionEnter(Hit(ball, "wood", 0.9f));
        // Speed 0.9 stays silent while 5 plays, so the threshold lies between them.
        Assert.False(ball.audioSource!.IsPlaying);
        ball.OnCollisionEnter(Hit(ball, "wood", 5f));
        var first = ball.audioSource.Clip;
        ball.OnCollisionEnter(Hit(ball, "wall", 5f));
        Assert.Same(first, ball.audioSource.Clip);
        // The same surface may cut in on its own sound, but has to bring another clip of the set.
        ball.OnCollisionEnter(Hit(ball, "wood", 5f));
        Assert.NotSame(first, ball.audioSource.Clip);
        Assert.StartsWith("ball_hit_wood", ball.audioSource.Clip!.Name);
    }

    [Fact]
    public void HardHitsSquashTheBallAtMostEveryThreeTenthsOfASecond()
    {
        var (f, ball) = Ball();
        using var _ = f;
        ball.OnCollisionEnter(Hit(ball, "soil", 20f));
        float first = ball.lastSquish;
        f.Frames(1);
        Assert.True(ball.scaleObject!.LocalScale.X < 1f && ball.scaleObject.LocalScale.Y > 1f);
        f.Frames(11);
        // This hit comes 12 frames after the first and must leave lastSquish alone; the next one,
        // at 20 frames, must renew it.
        ball.OnCollisionEnter(Hit(ball, "soil", 20f));
        Assert.Equal(first, ball.lastSquish);
        f.Frames(8);
        ball.OnCollisionEnter(Hit(ball, "soil", 20f));
        Assert.NotEqual(first, ball.lastSquish);
        f.Frames(70);
        Assert.Equal(Vector3.One, ball.scaleObject.LocalScale);
    }

    [Fact]
    public void RollingLoopsFollowTheSurfaceAndFadeOut()
    {
        var (f, ball) = Ball();
        using var _ = f;
        // Without gravity the speed set here stays at 10, which the volume check below turns into
        // 0.5.
        ball.rigidbody!.GravityScale = 0;
        ball.rigidbody.Velocity = new Vector2(10, 0);
        var hit = Hit(ball, "sand", 0f, GameLayers.Soil);
        ball.OnCollisionStay(hit);
        Assert.Equal("ball_roll_sand", ball.rollSource!.Clip!.Name);
        Assert.Equal(0.5f, ball.rollSource.Volume, 3);
        // Out of the physics' own contacts for the rest of the test.
        ball.rigidbody.BodyType = BodyType.Kinematic;
        ball.rigidbody.Velocity = Vector2.Zero;
        ball.OnCollisionExit(hit);
        f.Frames(15);
        Assert.Equal(0f, ball.rollSource.Volume);
        // A surface tagged "arc" has no rolling loop, so the clip is cleared instead of kept from
        // the sand.
        ball.OnCollisionStay(Hit(ball, "arc", 0f));
        Assert.Null(ball.rollSource.Clip);
    }

    [Fact]
    public void TheDiggingSoundFadesOutToSilence()
    {
        SoundBank.Register(Resources.Shared);
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 75, 20, 5)));
        f.Frames(1);
        var src = f.gm.sandLoopSource!;
        f.gm.digEffects.RestartSandLoop(new Vector3(10, 40, 0));
        Assert.Equal(1f, src.Volume);
        f.Frames(10);
        float tenFrames = src.Volume;
        Assert.InRange(tenFrames, 0.01f, 0.99f);

        // A cut during the fade rewinds it to full, without making anything: the same curve follows.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.gm.digEffects.RestartSandLoop(new Vector3(30, 40, 0));
        // The counter is per thread and is read before Assert runs, so only the restart itself is
        // measured.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1f, src.Volume);
        f.Frames(10);
        Assert.Equal(tenFrames, src.Volume);
        f.Frames(25);
        Assert.Equal(0f, src.Volume);

        // After the fade ended, the next cut starts it afresh.
        f.gm.digEffects.RestartSandLoop(new Vector3(10, 40, 0));
        Assert.Equal(1f, src.Volume);
        f.Frames(10);
        Assert.Equal(tenFrames, src.Volume);
    }
}
