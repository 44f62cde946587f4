/*
 * Drops bodies onto static shapes and checks that the simulation follows changes made from
 * outside: outlines dug away, bodies added or removed late, objects switched off, children merged
 * and joints attached. Each test builds its own PhysicsScene, advances it in frames of 1/60 s with
 * Steps, and compares resting places or speeds with values worked out from the shapes' sizes.
 * Tolerances leave room for solver slop, while exact comparisons mark values that no step may
 * touch. Disposing the scene clears static layer and current-scene state, so every test holds it
 * in a using declaration.
 */
using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Physics;

public class PhysicsLifecycleTests
{
    [Fact]
    public void SleepingBallFallsWhenTheOutlineUnderItIsDugAway()
    {
        using var ps = new PhysicsScene();
        var cell = ps.StaticOutline("Cell", new[] { new Vector2(-4, -4), new Vector2(4, -4), new Vector2(4, 0), new Vector2(-4, 0) });
        var ball = ps.Ball("Ball", new Vector2(0, 1.5f));
        ps.Steps(180);
        // Sleep is the precondition of the test: an awake ball would fall through the hole even if
        // replacing the outline woke nothing.
        Assert.False(ball.IsAwake);
        // The outline's top is y = 0 and the ball's default radius is 1, so its centre rests at
        // about 1.
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.05f);

        // A hole dug straight under the ball.
        cell.SetPaths(new[]
        {
            new[] { new Vector2(-4, -4), new Vector2(-2, -4), new Vector2(-2, 0), new Vector2(-4, 0) },
            new[] { new Vector2(2, -4), new Vector2(4, -4), new Vector2(4, 0), new Vector2(2, 0) },
        });
        ps.Steps(60);

        // One second of free fall covers about 4.9 units, from y = 1 to roughly -3.9. The gap from
        // x = -2 to 2 leaves the ball, 2 wide, clear of both sides.
        Assert.True(ball.Transform.Position.Y < -3f, "the ball fell into the hole");
    }

    [Fact]
    public void CollidersFindTheirBodyWhateverTheOrderOfAdding()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        // Collider first, body second: the shape must move from the static body to the new one.
        var o = new SceneObject(ps.Scene, "Late");
        o.Transform.Position = new Vector3(0, 3, 0);
        var cc = o.AddComponent<CircleCollider>();
        cc.Radius = 0.5f;
        // Flushing before the body exists settles the collider as a static one, which makes the
        // later AddComponent a real move between bodies.
        ps.World.Flush();
        Assert.Null(cc.AttachedRigidbody);
        var rb = o.AddComponent<Rigidbody>();
        ps.Steps(90);
        Assert.Same(rb, cc.AttachedRigidbody);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);

        // Removing the body leaves a static collider where the object stands.
        Scene.Destroy(rb);
        ps.Steps(1);
        Assert.Null(cc.AttachedRigidbody);
        Assert.Equal(1, cc.ShapeCount);
        var ball = ps.Ball("Ball", new Vector2(0, 3), 0.5f);
        ps.Steps(90);
        // The ball lands on top of the static circle, whose centre is near 0.5: 0.5 + 0.5 + 0.5 =
        // 1.5. Without that leftover shape it would rest at 0.5.
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
    }

    [Fact]
    public void SimulatedOffAndInactiveObjectsLeaveTheWorldAndComeBack()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 5), 0.5f);
        var found = new List<Collider>();

        ball.Simulated = false;
        ps.Steps(30);
        // Exact equality holds because a body out of the simulation must not have its transform
        // written at all.
        Assert.Equal(5f, ball.Transform.Position.Y);
        Assert.Equal(0, ps.World.OverlapCircle(new Vector2(0, 5), 0.6f, PhysicsLayers.AllLayers, found));

        ball.Simulated = true;
        // No frame runs between these two switches, so the ball cannot start falling and the next
        // checks test inactivity alone.
        ball.GameObject.SetActive(false);
        ps.Steps(30);
        Assert.Equal(5f, ball.Transform.Position.Y);
        Assert.Equal(0, ps.World.OverlapCircle(new Vector2(0, 5), 0.6f, PhysicsLayers.AllLayers, found));

        // Moved while inactive: it comes back where its transform is.
        ball.Transform.Position = new Vector3(3, 2, 0);
        ball.GameObject.SetActive(true);
        ps.Steps(90);
        // The body stood at x = 0 when it left, so an X near 3 shows that it was placed from the
        // transform and not from its old pose.
        Assert.InRange(ball.Transform.Position.X, 2.99f, 3.01f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void WritingBackKeepsDepthAndTiltOfTheObject()
    {
        using var ps = new PhysicsScene();
        var o = new SceneObject(ps.Scene, "Tilted");
        o.Transform.Position = new Vector3(0, 0, 7f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        o.Transform.Rotation = tilt;
        var rb = o.AddComponent<Rigidbody>();
        // With neither gravity nor angular drag, the spin stays constant: 90 degrees per second
        // over 60 frames gives the 90 degrees checked below.
        rb.GravityScale = 0f;
        rb.AngularDrag = 0f;
        o.AddComponent<BoxCollider>();
        rb.AngularVelocity = 90f;
        ps.Steps(60);

        Assert.InRange(PhysicsTestAngles.Normalized(rb.Rotation), 89f, 91f);
        Assert.Equal(7f, o.Transform.Position.Z);
        // Undo the turn about z: the tilt about x is what remains.
        var undone = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rb.Rotation * MathF.PI / 180f) * o.Transform.Rotation;
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // dot product near 1 means equal orientation.
        Assert.True(MathF.Abs(Quaternion.Dot(undone, tilt)) > 0.9999f);
    }

    [Fact]
    public void ChildCollidersFormOneCompoundBody()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        // A dumbbell: two circles on child objects 4 units apart, one body.
        var root = new SceneObject(ps.Scene, "Dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        foreach (var x in new[] { -2f, 2f })
        {
            var end = new SceneObject(ps.Scene, "End", root.Transform);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
            end.AddComponent<CircleCollider>().Radius = 0.5f;
        }
        var attached = new List<Collider>();
        // Asked before any frame has run, so the child colliders must be found without a step.
        rb.GetAttachedColliders(attached);
        Assert.Equal(2, attached.Count);

        ps.Steps(120);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(PhysicsTestAngles.Normalized(rb.Rotation), -0.5f, 0.5f); // rests level on both ends
        // The mass set by hand must survive the attaching of two shapes, which could otherwise
        // supply their own.
        Assert.Equal(2f, rb.Mass);
        rb.AddImpulse(new Vector2(4f, 0f));
        // Impulse 4 over mass 2 gives a speed of 2. It is read before another step, so friction
        // with the floor has not slowed it yet.
        Assert.InRange(rb.Velocity.X, 1.99f, 2.01f);
    }
}

public class PhysicsJointTests
{
    [Fact]
    public void FixedJointHoldsTheOffsetAndHingeMotorTurnsAtItsSpeed()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 4), 0.5f);
        var box = new SceneObject(ps.Scene, "Box");
        box.Transform.Position = new Vector3(1.5f, 4, 0);
        box.AddComponent<Rigidbody>();
        box.AddComponent<BoxCollider>().Size = new Vector2(1, 1);
        // No offset is given, so the joint has to keep the one the two bodies have now, 1.5 units
        // along x.
        box.AddComponent<FixedJoint>().ConnectedBody = ball;

        var wheel = ps.Ball("Wheel", new Vector2(10, 10), 1f);
        // No connected body is set, so the hinge must hold the wheel to a fixed place in the
        // world; the last assertion checks that it stays there despite gravity.
        var axle = wheel.GameObject.AddComponent<HingeJoint>();
        axle.UseMotor = true;
        axle.MotorSpeed = 180f;
        axle.MaxMotorTorque = 1000f;

        ps.Steps(120);

        var offset = PhysicsScene.XY(box.Transform.Position) - PhysicsScene.XY(ball.Transform.Position);
        // Only the length is compared, which stays valid if the welded pair turns as a whole.
        Assert.InRange(offset.Length(), 1.47f, 1.53f);
        Assert.True(ball.Transform.Position.Y < 1f, "the welded pair fell to the floor");
        Assert.InRange(axle.JointSpeed, 179f, 181f);
        Assert.InRange(wheel.AngularVelocity, 179f, 181f);
        Assert.True(Vector2.Distance(PhysicsScene.XY(wheel.Transform.Position), new Vector2(10, 10)) < 0.02f);
    }
}
