using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

/// <summary>Thrown grains moving on their own: landing in the dug tunnel, walls, balls, ticks and garbage.</summary>
public class GrainFlightTests
{
    const float Dt = 1f / 60f;
    static int Mask => PhysicsLayers.GetLayerCollisionMask(GameLayers.Gravel);

    /// <summary>Full sand with a vertical tunnel of radius 3 from y 70 down to a round floor whose lowest point is y 37.</summary>
    static PlayFixture Tunnel()
    {
        var f = new PlayFixture();
        f.Build(PlayFixture.Level(null));
        f.Frames(1);
        f.gm.CutRoundedLine(new Vector2(20, 70), new Vector2(20, 40), 3f, false);
        f.Frames(1);
        return f;
    }

    static GrainFlight Grain(Vector2 at, Vector2 velocity)
    {
        var g = new GrainFlight();
        g.Reset(at, 0f);
        g.velocity = velocity;
        return g;
    }

    [Theory]
    [InlineData(20f, 60f, 0f, 0f)]     // dropped
    [InlineData(20f, 60f, 0f, -90f)]   // thrown down hard: 1.5 units a step
    [InlineData(18f, 60f, 15f, -5f)]   // thrown across: off the tunnel wall, then down
    public void AGrainComesToRestOnTheTunnelFloorWithoutEnteringTheSand(float x, float y, float vx, float vy)
    {
        using var f = Tunnel();
        var g = Grain(new Vector2(x, y), new Vector2(vx, vy));
        bool bounced = false;
        var lastSecond = new List<Vector2>();
        for (int i = 0; i < 240; i++)
        {
            float before = g.velocity.Y;
            g.Step(f.scene.Physics, Dt, Mask, out _);
            Assert.False(f.InSand(g.position), $"step {i}: the grain's centre {g.position} is in the sand");
            if (before < -3f && g.velocity.Y > 0.5f) bounced = true;
            if (i >= 180) lastSecond.Add(g.position);
        }
        Assert.True(bounced, "the grain never bounced");
        // Resting: it keeps touching down by a hair's breadth but goes nowhere.
        float wander = lastSecond.Max(p => Vector2.Distance(p, g.position));
        Assert.True(wander < 0.02f, $"still moving in the last second: {wander} units");
        // At rest on the round floor (lowest point y 37, radius 0.25), near its bottom where friction holds it.
        Assert.InRange(g.position.Y, 36.9f, 37.7f);
        Assert.InRange(g.position.X, 18.5f, 21.5f);
        Assert.False(g.buried);
    }

    [Fact]
    public void AFastGrainStopsOnAThinShelfRatherThanPassingIt()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(PlayFixture.NoSand()));
        var shelf = new SceneObject(f.scene, "Shelf") { Layer = GameLayers.Soil, Tag = SoilLayer.Tag };
        shelf.Transform.Position = new Vector3(20, 30, 0);
        shelf.AddComponent<BoxCollider>().Size = new Vector2(10f, 0.2f);
        f.Frames(1);
        // A unit a step against a shelf a fifth of a unit thick.
        var g = Grain(new Vector2(20, 40), new Vector2(0, -60));
        Collider? landedOn = null;
        for (int i = 0; i < 600; i++)
        {
            var landed = g.Step(f.scene.Physics, Dt, Mask, out _);
            landedOn ??= landed;
            Assert.True(g.position.Y >= 30.1f + 0.25f - 1e-3f, $"step {i}: the grain is at {g.position}");
        }
        Assert.Same(shelf.GetComponent<BoxCollider>(), landedOn);
        // On the shelf's skin, a hair above it.
        Assert.InRange(g.position.Y, 30.35f, 30.38f);
    }

    [Fact]
    public void AGrainBouncesOffTheSideWallWithAThirdOfItsSpeed()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(PlayFixture.NoSand()));
        f.Frames(1);
        var g = Grain(new Vector2(36, 40), new Vector2(30, 0));
        Collider? wall = null;
        float impact = 0;
        for (int i = 0; i < 20 && wall == null; i++)
        {
            wall = g.Step(f.scene.Physics, Dt, Mask, out impact);
            Assert.True(g.position.X <= 40f - 0.25f, $"step {i}: the grain is at {g.position} in the wall");
        }
        Assert.NotNull(wall);
        Assert.Equal("wall", wall!.GameObject.Tag);
        Assert.InRange(impact, 29f, 31f);
        Assert.InRange(g.velocity.X, -9.1f, -8.9f);
        for (int i = 0; i < 10; i++) g.Step(f.scene.Physics, Dt, Mask, out _);
        Assert.True(g.position.X < 38.5f, "the grain did not come back off the wall");
    }

    [Fact]
    public void AGrainFallsThroughALiveBallAndLeavesItWhereItWas()
    {
        // The same board twice (one game at a time), a grain dropped onto the ball's top the second time.
        var alone = BallRun(null);
        float nearest = float.MaxValue, lowest = float.MaxValue;
        var withGrain = BallRun(grain =>
        {
            nearest = MathF.Min(nearest, Vector2.Distance(grain.flight.position, new Vector2(20, 40)));
            lowest = MathF.Min(lowest, grain.flight.position.Y);
        });
        Assert.Equal(alone, withGrain);
        Assert.True(nearest < 1f, $"the grain came no nearer the ball's centre than {nearest}");
        // Out through the ball's bottom (y 38) to the floor of its hole (y 37).
        Assert.InRange(lowest, 37f, 37.8f);
    }

    /// <summary>A ball resting in its hole for a second; its pose each frame.</summary>
    static List<Ball> BallRun(Action<SplitterPart>? watch)
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 40, 20, 10)));
        f.Frames(5);
        SplitterPart? grain = null;
        if (watch != null)
        {
            grain = new SplitterPool(f.scene).Throw(new Vector3(20, 42.8f, 0), 1, 1f)!.partTemplate!;
            grain.Place(new Vector3(20, 42.8f, 3), 0f);
        }
        var poses = new List<Ball>();
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            poses.Add(new Ball(f.gm.ballList[0].Transform));
            if (grain != null) watch!(grain);
        }
        return poses;
    }

    readonly record struct Ball(Vector3 Position, Quaternion Rotation)
    {
        public Ball(Transform t) : this(t.Position, t.Rotation) { }
    }

    static AudioClip Clip(string name) => new(name, new float[64], 1, 44100);

    [Theory]
    [InlineData("soil", -20f, true)]
    [InlineData("wall", 20f, true)]
    [InlineData("soil", -4f, false)]   // too slow to tick
    public void ALandingTicksWithTheSurfacesSound(string surface, float speed, bool ticks)
    {
        using var f = surface == "soil" ? Tunnel() : NoSandBoard();
        var pool = new SplitterPool(f.scene);
        var s = pool.Throw(new Vector3(20, 50, 0), 1, 1f)!;
        var grain = s.partTemplate!;
        AudioClip[] sand = [Clip("sand")], wood = [Clip("wood")], wall = [Clip("wall")];
        grain.sandClips = sand;
        grain.woodClips = wood;
        grain.wallClips = wall;
        grain.Place(surface == "soil" ? new Vector3(20, 39, 3) : new Vector3(38, 50, 3), 0f);
        grain.flight.velocity = surface == "soil" ? new Vector2(0, speed) : new Vector2(speed, 0);
        f.Frames(10);
        if (!ticks)
        {
            Assert.Null(grain.audioClips);
            return;
        }
        var expected = surface == "soil" ? sand : wall;
        Assert.Same(expected, grain.audioClips);
        Assert.Same(expected[0], grain.audioSource!.Clip);
    }

    static PlayFixture NoSandBoard()
    {
        var f = new PlayFixture();
        f.Build(PlayFixture.Level(PlayFixture.NoSand()));
        f.Frames(1);
        return f;
    }

    [Fact]
    public void ThrowingAndFlyingAllocateNothingOnceWarm()
    {
        using var f = Tunnel();
        var pool = new SplitterPool(f.scene);
        var rng = new Random(3);
        long thrown = 0, flown = 0;
        for (int round = 0; round < 3; round++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var s = pool.Throw(new Vector3(20, 55, 0), 3, 2.5f)!;
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            var flights = s.parts.Select(p => p.flight).Append(s.partTemplate!.flight).ToArray();
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 150; i++)
                foreach (var g in flights)
                {
                    g.velocity += new Vector2((float)rng.NextDouble() - 0.5f, 0f);
                    g.Step(f.scene.Physics, Dt, Mask, out _);
                }
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            // The first round makes the grains and warms the code; the later ones reuse them.
            if (round > 0)
            {
                thrown += b1 - b0;
                flown += b3 - b2;
            }
            f.Frames((int)MathF.Ceiling(s.lifeTime * 60) + 2);
            Assert.Equal(0, pool.LiveGrains);
        }
        Assert.Equal(0, thrown);
        Assert.Equal(0, flown);
    }
}
