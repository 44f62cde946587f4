/*
 * Runs small physics scenes for a set number of steps and compares the outcome with simple
 * mechanics: resting heights, contact events, joints, layers, destruction, repeatability and
 * allocation. A test builds a PhysicsScene, adds bodies, calls Steps, then reads transforms or the
 * lists that an EventRecorder on an object has gathered. A step is 1/60 s, and gravity pulls down
 * at 9.81 unless a test changes it. Small components nested in the class act from FixedUpdate or
 * OnCollisionEnter, so that objects are created or changed while a step is under way.
 */
using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.Physics;

public class PhysicsBehaviourTests
{
    [Fact]
    public void BallDroppedIntoConcaveOutlineRestsOnTheValleyFloorWithEvents()
    {
        using var ps = new PhysicsScene();
        var valley = ps.StaticOutline("Valley", PhysicsScene.Valley);
        var valleyEvents = valley.GameObject.AddComponent<EventRecorder>();

        // The ball's collider sits on a child object: events reach the child and the body's object.
        var ballObj = new SceneObject(ps.Scene, "Ball");
        ballObj.Transform.Position = new Vector3(2f, 12f, 5f);
        var rb = ballObj.AddComponent<Rigidbody>();
        var bodyEvents = ballObj.AddComponent<EventRecorder>();
        var shapeObj = new SceneObject(ps.Scene, "BallShape", ballObj.Transform);
        shapeObj.AddComponent<CircleCollider>().Radius = 1f;
        var shapeEvents = shapeObj.AddComponent<EventRecorder>();
        // The fall of 8 units takes about 1.28 s, or 77 steps; the rest of the 5 s lets the ball
        // settle and gather stay events.
        ps.Steps(300);

        var p = ballObj.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.1f);              // inside the valley, clear of its walls
        Assert.InRange(p.Y, 3.95f, 4.05f);            // resting on the floor (y = 3) with radius 1
        Assert.Equal(5f, p.Z);                         // depth is kept
        Assert.True(rb.Velocity.Length() < 0.05f);

        // First contact: the floor, at impact speed (fall of 8 units ≈ 12.5 units/s), measured before the solver.
        var enter = Assert.Single(shapeEvents.Enters);
        Assert.Equal("Valley", enter.Other);
        float expected = MathF.Sqrt(2f * 9.81f * 8f);
        // Positive although the ball falls: the velocity is that of the other side as seen by the
        // receiver, so to the ball the floor comes up at about 12.53 units/s. The floor's own
        // recorder gets the negative value further down.
        Assert.InRange(enter.RelativeVelocity.Y, expected - 0.6f, expected + 0.3f);
        Assert.NotEmpty(enter.Contacts);
        foreach (var c in enter.Contacts)
        {
            Assert.InRange(c.Point.Y, 2.98f, 3.02f);
            Assert.InRange(c.RelativeVelocity.Y, expected - 0.6f, expected + 0.3f);
            Assert.True(Vector2.Dot(c.Normal, Vector2.UnitY) > 0.99f, $"ball's normal {c.Normal} should point up, away from the floor");
        }
        Assert.Single(bodyEvents.Enters);
        // The floor's side sees the mirror image.
        var floorSide = Assert.Single(valleyEvents.Enters);
        Assert.Equal("BallShape", floorSide.Other);
        Assert.True(Vector2.Dot(floorSide.Contacts[0].Normal, -Vector2.UnitY) > 0.99f);
        Assert.InRange(floorSide.RelativeVelocity.Y, -expected - 0.3f, -expected + 0.6f);

        Assert.True(shapeEvents.Stays.Count > 10, "stay fires while the ball rests");
        Assert.Empty(shapeEvents.Exits);

        // Leaving the floor ends the collision.
        rb.AddImpulse(new Vector2(0f, 12f * rb.Mass));
        ps.Steps(10);
        Assert.Single(shapeEvents.Exits);
        Assert.Equal("Valley", shapeEvents.Exits[0].Other);
        Assert.Single(valleyEvents.Exits);
        Assert.True(shapeEvents.StartedBeforeFirstEvent && valleyEvents.StartedBeforeFirstEvent);
    }

    [Fact]
    public void TriggersNameTheOtherColliderOnEnterAndExit()
    {
        using var ps = new PhysicsScene();
        var goal = ps.StaticBox("Goal", new Vector2(0, 5), new Vector2(4, 1));
        goal.IsTrigger = true;
        var goalEvents = goal.GameObject.AddComponent<EventRecorder>();
        var ball = ps.Ball("Ball", new Vector2(0, 9), 0.5f);
        var ballEvents = ball.GameObject.AddComponent<EventRecorder>();

        // In 1.5 s the ball falls about 11 units, from y = 9 to near -2. The goal spans 4.5 to
        // 5.5, so the ball has both entered and left it by then.
        ps.Steps(90);

        Assert.Equal(new[] { "Ball" }, goalEvents.TriggerEnters);
        Assert.Equal(new[] { "Ball" }, goalEvents.TriggerExits);
        Assert.Equal(new[] { "Goal" }, ballEvents.TriggerEnters);
        Assert.Equal(new[] { "Goal" }, ballEvents.TriggerExits);
        Assert.Empty(ballEvents.Enters);               // a trigger gives no collision
        Assert.True(ball.Transform.Position.Y < 4f);    // and does not stop the ball
    }

    [Fact]
    public void TurningAFloorIntoATriggerEndsTheCollisionAndBeginsATriggerContact()
    {
        using var ps = new PhysicsScene();
        var floor = ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 1f), 0.5f);
        var events = ball.GameObject.AddComponent<EventRecorder>();
        // The gap of half a unit takes about 0.32 s to fall through, or 19 steps, so the collision
        // has only just begun when the floor changes.
        ps.Steps(20);
        Assert.Single(events.Enters);

        // The ball is still touching the floor here, so the existing contact has to change its
        // kind: a collision exit first, then a trigger enter, without the two ever parting.
        floor.IsTrigger = true;
        ps.Steps(3);

        Assert.Single(events.Exits);
        Assert.Equal(new[] { "Floor" }, events.TriggerEnters);
        ps.Steps(60);
        Assert.Equal(new[] { "Floor" }, events.TriggerExits);  // fell through it
        Assert.Single(events.Enters);
    }

    [Fact]
    public void ATriggerOnTheBallsBodyMeetsAStaticTrigger()
    {
        using var ps = new PhysicsScene();
        var star = ps.StaticBox("Star", new Vector2(0, 2), new Vector2(1, 1));
        star.IsTrigger = true;
        var starEvents = star.GameObject.AddComponent<EventRecorder>();
        var ball = ps.Ball("Ball", new Vector2(10, 9), 0.5f);
        var ballEvents = ball.GameObject.AddComponent<EventRecorder>();
        // The ball's pickup reach: a larger trigger on a child object of the same body, which passes the star.
        var reach = new SceneObject(ps.Scene, "Reach", ball.Transform);
        // Places the reach at x = 0, straight above the star, while the ball's own circle falls 10
        // units to the side. The star can therefore only meet the reach, and an event on the
        // ball's object must have been passed up from the child.
        reach.Transform.LocalPosition = new Vector3(-10, 0, 0);
        var reachCollider = reach.AddComponent<CircleCollider>();
        reachCollider.Radius = 1.5f;
        reachCollider.IsTrigger = true;

        // The reach sinks from y = 9 to about -2. It leaves the star, whose lower edge is at 1.5,
        // once its centre is below 0.
        ps.Steps(90);

        Assert.Equal(new[] { "Reach" }, starEvents.TriggerEnters);
        Assert.Equal(new[] { "Reach" }, starEvents.TriggerExits);
        Assert.Equal(new[] { "Star" }, ballEvents.TriggerEnters);   // delivered to the body's object
        Assert.Equal(1f, ball.Mass);
        // If the reach counted by area, 2.25 against the ball's 0.25, the centre of mass would be
        // drawn from x = 10 to about x = 1.
        Assert.InRange(ball.WorldCenterOfMass.X, 9.99f, 10.01f);     // the trigger carries no mass
    }

    [Fact]
    public void MovePositionTakesAKinematicBodyThereInOneStep()
    {
        using var ps = new PhysicsScene();
        var o = new SceneObject(ps.Scene, "Platform");
        var rb = o.AddComponent<Rigidbody>();
        rb.BodyType = BodyType.Kinematic;
        o.AddComponent<BoxCollider>();
        ps.Steps(1);
        rb.MovePosition(new Vector2(0.5f, 0.25f));
        rb.MoveRotation(30f);
        ps.Steps(1);
        Assert.InRange(o.Transform.Position.X, 0.499f, 0.501f);
        Assert.InRange(o.Transform.Position.Y, 0.249f, 0.251f);
        Assert.InRange(rb.Rotation, 29.9f, 30.1f);
        Assert.Equal(Vector2.Zero, rb.Velocity);    // it stops there
        // A move request holds for one step only: five further steps must leave the platform where
        // it arrived.
        ps.Steps(5);
        Assert.InRange(o.Transform.Position.X, 0.499f, 0.501f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LayerTableDecidesWhetherTheBallStopsOnTheFloor(bool ignore)
    {
        using var ps = new PhysicsScene();
        PhysicsLayers.SetName(8, "soil");
        PhysicsLayers.SetName(9, "ball");
        // The table is static, so the false case sets the pair to colliding explicitly and does
        // not depend on what ran before it.
        PhysicsLayers.IgnoreLayerCollision(PhysicsLayers.NameToLayer("soil"), PhysicsLayers.NameToLayer("ball"), ignore);
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1), layer: 8);
        var ball = ps.Ball("Ball", new Vector2(0, 3), 0.5f, layer: 9);

        // In 2 s a free fall from y = 3 covers almost 20 units, far below the -5 checked for; a
        // ball that is stopped rests with its centre at its radius, 0.5.
        ps.Steps(120);

        if (ignore) Assert.True(ball.Transform.Position.Y < -5f, "ball falls through an ignored layer");
        else Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        // Asks with the two layers in the opposite order to the call that set them: the table is
        // symmetric.
        Assert.Equal(ignore, PhysicsLayers.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void MovingAnObjectToAnIgnoredLayerAtRuntimeDropsItsContacts()
    {
        using var ps = new PhysicsScene();
        PhysicsLayers.SetName(17, "hidden");
        // An empty mask makes the layer collide with no layer at all.
        PhysicsLayers.SetLayerCollisionMask(17, 0);
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 2), 0.5f);
        // A resting body may be put to sleep; keeping this one awake makes sure it reacts as soon
        // as its layer changes.
        ball.SleepingAllowed = false;
        var events = ball.GameObject.AddComponent<EventRecorder>();
        ps.Steps(90);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        ball.GameObject.Layer = PhysicsLayers.NameToLayer("hidden");
        // One second of free fall takes the ball about 4.9 units down from 0.5, past the -2
        // checked below.
        ps.Steps(60);

        Assert.True(ball.Transform.Position.Y < -2f);
        Assert.Single(events.Exits);
    }

    [Fact]
    public void KinematicBodyMovedThroughItsTransformPushesADynamicBall()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 0.5f), 0.5f);
        var pusherObj = new SceneObject(ps.Scene, "Pusher");
        pusherObj.Transform.Position = new Vector3(-3f, 1f, 0f);
        pusherObj.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
        pusherObj.AddComponent<BoxCollider>().Size = new Vector2(1f, 2f);
        var mover = pusherObj.AddComponent<TransformMover>();
        // At 60 steps a second this is 4 units/s.
        mover.Step = new Vector3(4f / 60f, 0f, 0f);
        // The pusher has gone 2 units, from x = -3 to -1. With its half width of 0.5 its front is
        // at -0.5, just where the ball's left side begins, so the ball must not have moved yet.
        ps.Steps(30);
        Assert.InRange(ball.Transform.Position.X, -0.01f, 0.01f);

        ps.Steps(90); // 1.5 s at 4 units/s: the pusher travels 6 units from its start

        // Both runs count: 30 + 90 steps of 4/60 make 8 units, which puts the pusher near x = 5.
        Assert.InRange(pusherObj.Transform.Position.X, -3f + 8f - 0.05f, -3f + 8f + 0.05f);
        // Half the pusher's width plus the ball's radius is 1 unit; 0.9 leaves room for a slight
        // overlap.
        Assert.True(ball.Transform.Position.X > pusherObj.Transform.Position.X + 0.9f, "the ball stays ahead of the pusher");
        Assert.True(ball.Transform.Position.X > 3f);
    }

    /// <summary>
    /// Changes the transform in each fixed step and sets no velocity, so any push on the ball has
    /// to come from the change of pose alone.
    /// </summary>
    sealed class TransformMover : Component
    {
        public Vector3 Step;
        protected override void FixedUpdate() => Transform.Position += Step;
    }

    [Fact]
    public void HingeKeepsItsAnchorAndLimits()
    {
        using var ps = new PhysicsScene();
        // A door 4 units long pinned to the world at its left end.
        var free = MakeDoor(ps, "Free", new Vector2(0, 10));
        var limited = MakeDoor(ps, "Limited", new Vector2(20, 10));
        // The door starts level, at angle 0, and its weight turns it clockwise, so it comes to
        // rest against the lower limit. The checks allow about 1.5 to 2 degrees around -30 for the
        // give of the joint.
        limited.UseLimits = true;
        limited.LowerAngle = -30f;
        limited.UpperAngle = 30f;

        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            ps.Steps(1);
            // The minimum is tracked because the free door swings through its lowest point and up
            // the other side within these 2 s, so its final height would not show the swing.
            // Hanging straight down puts the centre at 10 - 2 = 8.
            lowest = MathF.Min(lowest, free.Transform.Position.Y);
            // The door's centre stays 2 units from the pin all along.
            Assert.InRange(Vector2.Distance(PhysicsScene.XY(free.Transform.Position), new Vector2(0, 10)), 1.97f, 2.03f);
        }

        Assert.True(free.IsBuilt && limited.IsBuilt);
        Assert.True(Vector2.Distance(free.WorldAnchor, new Vector2(0, 10)) < 0.02f);
        Assert.True(Vector2.Distance(free.ConnectedWorldAnchor, new Vector2(0, 10)) < 0.001f);
        Assert.True(Vector2.Distance(limited.WorldAnchor, new Vector2(20, 10)) < 0.02f);
        Assert.True(lowest < 8.1f, "the free door swung down");
        Assert.InRange(limited.JointAngle, -31.5f, -28f);
        // The other end of the hinge is the world, which does not turn, so the body's rotation has
        // to agree with the joint angle once whole turns are taken off.
        Assert.InRange(PhysicsTestAngles.Normalized(limited.GetComponent<Rigidbody>()!.Rotation), -31.5f, -28f);
    }

    /// <summary>
    /// Returns a dynamic door whose hinge has no connected body, which ties it to the world. The
    /// anchor is local to the door: for a pin at (0, 10) the centre goes to (2, 10), and the anchor
    /// of (-2, 0) leads back to the pin at the left end.
    /// </summary>
    static HingeJoint MakeDoor(PhysicsScene ps, string name, Vector2 pin)
    {
        var door = new SceneObject(ps.Scene, name);
        door.Transform.Position = new Vector3(pin + new Vector2(2f, 0f), 0f);
        door.AddComponent<Rigidbody>();
        door.AddComponent<BoxCollider>().Size = new Vector2(4f, 0.3f);
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector2(-2f, 0f);
        return hinge;
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBodyShapesAndJoints()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var a = ps.Ball("A", new Vector2(0, 2));
        var b = ps.Ball("B", new Vector2(5, 2));
        var weld = b.GameObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        ps.Steps(1);
        // Taken after a step, with both balls and the weld in the world, as the baseline for the
        // differences below.
        int bodies = ps.World.BodyCount, fixtures = ps.World.FixtureCount;
        Assert.Equal(1, ps.World.JointCount);

        // The weld component sits on B, yet it has to go with A: a joint cannot outlast either of
        // its bodies. The immediate form takes effect before the call returns, so the counts are
        // checked without a step.
        Scene.DestroyImmediate(a.GameObject);
        Assert.Equal(bodies - 1, ps.World.BodyCount);
        Assert.Equal(fixtures - 1, ps.World.FixtureCount);
        Assert.Equal(0, ps.World.JointCount);
        Assert.Null(ps.World.OverlapCircle(new Vector2(0, 2), 0.2f));

        Scene.Destroy(b.GameObject);                  // deferred: still there until the end of the frame
        Assert.Equal(bodies - 1, ps.World.BodyCount);
        ps.Steps(1);
        Assert.Equal(bodies - 2, ps.World.BodyCount);
        Assert.Equal(fixtures - 2, ps.World.FixtureCount);
    }

    [Fact]
    public void ShapesCreatedAndBodiesChangedInsideACollisionCallbackAreBuiltSafely()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(40, 1));
        var ball = ps.Ball("Ball", new Vector2(0, 2), 0.5f);
        var spawner = ball.GameObject.AddComponent<SpawnOnHit>();
        // Ball lands after falling 1.5 units, in about 0.55 s. Late has then dropped to about y =
        // 4.5, with its underside at 4, still clear of the ledge that appears with its top at 3.5.
        // It can therefore land on the ledge and rest at 4.
        var late = ps.Ball("Late", new Vector2(10, 6), 0.5f);

        ps.Steps(120);

        Assert.NotNull(spawner.Spawned);
        Assert.Equal(1, spawner.Spawned!.ShapeCount);
        Assert.Equal(BodyType.Static, ball.BodyType);
        // The spawned ledge holds the second ball above the floor.
        Assert.InRange(late.Transform.Position.Y, 3.9f, 4.1f);
    }

    /// <summary>
    /// Changes the world from inside a contact callback in three ways: it adds a new collider,
    /// turns the colliding body itself static, and destroys an object at once. The test then checks
    /// that the ledge got its shape and that the body type held.
    /// </summary>
    sealed class SpawnOnHit : Component
    {
        public BoxCollider? Spawned;
        public override void OnCollisionEnter(Collision collision)
        {
            // Later contacts must not build a second ledge, so the field doubles as the mark that
            // the work is done.
            if (Spawned != null) return;
            var ledge = new SceneObject(Scene, "Ledge");
            ledge.Transform.Position = new Vector3(10f, 3f, 0f);
            Spawned = ledge.AddComponent<BoxCollider>();
            Spawned.Size = new Vector2(4f, 1f);
            GetComponent<Rigidbody>()!.BodyType = BodyType.Static;
            Scene.DestroyImmediate(new SceneObject(Scene, "Scratch"));
        }
    }

    [Fact]
    public void AComponentAddedDuringAFixedStepStartsBeforeItsFirstContact()
    {
        using var ps = new PhysicsScene();
        ps.StaticBox("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        var spawner = new SceneObject(ps.Scene, "Spawner").AddComponent<SpawnInFixedStep>();
        ps.Steps(3);
        Assert.NotNull(spawner.Recorder);
        Assert.NotEmpty(spawner.Recorder!.Enters);
        Assert.True(spawner.Recorder.StartedBeforeFirstEvent);
    }

    /// <summary>
    /// Drops an object into the scene from within a fixed step, once. The circle overlaps the floor
    /// by 0.05 (centre 0.45, radius 0.5), so a contact is due as soon as physics sees it, and the
    /// recorder has to be started before that event reaches it.
    /// </summary>
    sealed class SpawnInFixedStep : Component
    {
        public EventRecorder? Recorder;
        protected override void FixedUpdate()
        {
            if (Recorder != null) return;
            var o = new SceneObject(Scene, "Dropped");
            o.Transform.Position = new Vector3(0f, 0.45f, 0f); // already touching the floor
            o.AddComponent<Rigidbody>();
            o.AddComponent<CircleCollider>().Radius = 0.5f;
            Recorder = o.AddComponent<EventRecorder>();
        }
    }

    [Fact]
    public void SameRunTwiceGivesBitIdenticalPoses()
    {
        // Builds a scene of its own on each call and captures nothing from the test, so the two
        // runs share no bodies.
        static float[] Run()
        {
            using var ps = new PhysicsScene();
            ps.StaticOutline("Valley", PhysicsScene.Valley);
            var balls = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // Six columns 1.7 apart and two rows 2.1 apart, with each ball 0.05 higher than
                // the last so that they do not land together. For i = 7 this gives x = -4.5 + 1.7
                // = -2.8 and y = 12 + 2.1 + 0.35 = 14.45. The spacing exceeds the diameter of 1.4,
                // so no two overlap at the start.
                var b = ps.Ball("B" + i, new Vector2(-4.5f + (i % 6) * 1.7f, 12f + (i / 6) * 2.1f + i * 0.05f), 0.7f);
                b.Velocity = new Vector2((i % 3) - 1, 0);
                balls.Add(b);
            }
            ps.Steps(240);
            return balls.SelectMany(b => new[] { b.Transform.Position.X, b.Transform.Position.Y, b.Rotation }).ToArray();
        }
        var first = Run();
        var second = Run();
        // Bit patterns are a stricter test than float equality, which takes 0 and -0 as equal.
        Assert.Equal(first.Select(BitConverter.SingleToInt32Bits), second.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void GravityScaleAndMassShapeTheMotion()
    {
        using var ps = new PhysicsScene();
        var full = ps.Ball("Full", new Vector2(0, 0));
        var half = ps.Ball("Half", new Vector2(5, 0));
        half.GravityScale = 0.5f;
        var none = ps.Ball("None", new Vector2(10, 0));
        none.GravityScale = 0f;
        var heavy = ps.Ball("Heavy", new Vector2(15, 0));
        heavy.GravityScale = 0f;
        // Set before the impulse, which then gives 8 / 4 = 2 units/s; without gravity that speed
        // lasts through the 60 steps.
        heavy.Mass = 4f;

        heavy.AddImpulse(new Vector2(8f, 0f));
        ps.Steps(60);

        // Both balls start at y = 0, so each height is the distance fallen. That distance is
        // proportional to the gravity scale, so the ratio is one half whatever the number of
        // steps.
        Assert.InRange(half.Transform.Position.Y / full.Transform.Position.Y, 0.49f, 0.51f);
        Assert.Equal(0f, none.Transform.Position.Y);
        Assert.InRange(heavy.Velocity.X, 1.99f, 2.01f);   // Δv = J / m
    }

    [Fact]
    public void DynamicConcaveOutlineIsSplitIntoConvexPiecesNotItsHull()
    {
        using var ps = new PhysicsScene();
        var o = new SceneObject(ps.Scene, "L");
        var rb = o.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        rb.BodyType = BodyType.Kinematic;
        var pc = o.AddComponent<PolygonCollider>();
        // An L: 3×3 square with its top-right 2×2 taken out (area 5, hull area 7).
        pc.Points = new Vector2[] { new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3) };
        Assert.Equal(1, pc.ShapeCount);               // one closed chain while kinematic

        // A chain is only a line and gives a body no area to take mass from, so the change of type
        // has to rebuild the outline as solid pieces.
        rb.BodyType = BodyType.Dynamic;
        // A hull would be a single convex shape; keeping the inner corner takes two or more.
        Assert.True(pc.ShapeCount >= 2);
        Assert.False(o.GetComponent<PolygonCollider>()!.OverlapPoint(new Vector2(2.5f, 2.5f)), "the notch is empty");
        Assert.True(pc.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.True(pc.OverlapPoint(new Vector2(2.5f, 0.5f)));
    }

    [Fact]
    public void StaticColliderFollowsItsMovedTransformAndScale()
    {
        using var ps = new PhysicsScene();
        var box = ps.StaticBox("Wall", new Vector2(0, 0), new Vector2(1, 1));
        Assert.True(ps.World.Raycast(new Vector2(-5, 0), Vector2.UnitX));

        box.Transform.Position = new Vector3(0, 10, 0);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        ps.Steps(1);

        // The old place must be empty, so the shape was moved there and not copied.
        Assert.False(ps.World.Raycast(new Vector2(-5, 0), Vector2.UnitX));
        var hit = ps.World.Raycast(new Vector2(-5, 10), Vector2.UnitX);
        Assert.True(hit);
        Assert.InRange(hit.Point.X, -2.02f, -1.98f);   // 1 unit wide scaled by 4
    }

    /// <summary>Counts the contacts its object meets without keeping anything.</summary>
    sealed class ContactCounter : Component
    {
        /// <summary>
        /// Plain numbers, because adding to a growing list would itself allocate and show up in the
        /// measurement.
        /// </summary>
        public int Enters, Stays, Exits;
        public override void OnCollisionEnter(Collision collision) { if (collision.Contacts.Count > 0) Enters++; }
        public override void OnCollisionStay(Collision collision) => Stays++;
        public override void OnCollisionExit(Collision collision) => Exits++;
    }

    [Fact]
    public void StepsWhereBodiesMeetAndPartAllocateNothingOnceWarm()
    {
        // Discrete bodies meeting each other only: the engine's time-of-impact pass, which makes
        // arrays of its own for every pair it sweeps against a fixed or fast body, stays out of it.
        using var ps = new PhysicsScene();
        // Without gravity the balls fly straight, so each round repeats the same meeting.
        ps.World.Gravity = Vector2.Zero;
        var balls = new Rigidbody[4];
        var counters = new ContactCounter[4];
        for (int i = 0; i < balls.Length; i++)
        {
            // The four balls are made on top of each other at the origin; Throw spreads them out
            // before the first step is run.
            balls[i] = ps.Ball("Ball" + i, Vector2.Zero, 0.5f);
            counters[i] = balls[i].GameObject.AddComponent<ContactCounter>();
        }
        void Throw()
        {
            // Two pairs fly at each other, glance and part; moved through their transforms.
            for (int i = 0; i < balls.Length; i++)
            {
                float side = i % 2 == 0 ? -1f : 1f;
                // Balls 0 and 1 start at (-4, -0.3) and (4, 0.3), balls 2 and 3 the same but 3
                // units higher. The height difference of 0.6 is less than the two radii together,
                // 1, so a pair touches off centre. Closing at 12 units/s they meet after about 0.6
                // s, or 36 steps, and the rest of the 60 lets them part.
                balls[i].Transform.Position = new Vector3(4f * side, 3f * (i / 2) + 0.3f * side, 0);
                balls[i].Velocity = new Vector2(-6f * side, 0);
            }
        }
        long bytes = 0;
        for (int round = 0; round < 6; round++)
        {
            Throw();
            long before = GC.GetAllocatedBytesForCurrentThread();
            ps.Steps(60);
            // The first two rounds are left out, as buffers may still grow in them; the four after
            // that must allocate nothing. The reading starts after Throw, so only the steps are
            // measured.
            if (round >= 2) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Six rounds with one meeting each: every ball enters and leaves exactly six contacts.
        Assert.All(counters, c => Assert.Equal(6, c.Enters));
        Assert.All(counters, c => Assert.Equal(6, c.Exits));
        Assert.All(counters, c => Assert.True(c.Stays > 0));
        Assert.Equal(0, bytes);
    }
}

static class PhysicsTestAngles
{
    /// <summary>
    /// Brings an angle into the range -180 to 180. The remainder keeps the sign of its input and
    /// stays within one turn, so a single correction is enough: 725 becomes 5, 350 becomes -10 and
    /// -350 becomes 10. Both 180 and -180 are left as they are.
    /// </summary>
    public static float Normalized(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

}
