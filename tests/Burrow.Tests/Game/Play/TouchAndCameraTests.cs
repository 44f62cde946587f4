/*
 * Drives the game through queued touches and direct camera calls, and checks what gets dug, what
 * time is booked and where the camera stands. Touch tests convert board points to screen pixels,
 * queue the phases and run a frame, because input takes effect only when a frame is stepped; they
 * then read the sand area, the finger count or the stored level statistics. Camera tests use the
 * shared CameraScript.instance, which is fetched after the fixture is created. The fixture holds
 * scene, manager and database together and is disposed at the end of each test.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class TouchAndCameraTests
{
    /// <summary>
    /// The single frame lets the built level settle into a running state before a test measures the
    /// sand or queues a touch.
    /// </summary>
    static PlayFixture Level()
    {
        var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 75, 20, 5)));
        f.Frames(1);
        return f;
    }

    /// <summary>A button on the interface over the board; returns its centre in screen pixels (origin bottom left).</summary>
    static Vector2 Button(PlayFixture f)
    {
        var canvas = new SceneObject(f.scene, "TestCanvas").AddComponent<Canvas>();
        var o = new SceneObject(f.scene, "Button", canvas.Transform);
        var rect = o.AddComponent<UIRect>();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<UIImage>();
        // The centre counts from the bottom left, so callers pass it to QueueTouch and not to
        // QueueTouchFromTop.
        return rect.ScreenRect.Center;
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void AFingerThatWentDownOnAButtonDigsOnlyOnceItIsTenPixelsAway(int pixels, bool digs)
    {
        using var f = Level();
        var at = Button(f);
        Assert.True(UISystem.For(f.scene).IsPointOverUI(at));
        float before = f.SandArea;
        f.scene.Input.QueueTouch(0, TouchPhase.Began, at);
        f.Frames(1);
        Assert.Equal(before, f.SandArea);
        // A finger resting on the interface is not counted as touching the board, even while it is
        // held down.
        Assert.Equal(0, f.gm.touchingFingers);
        f.scene.Input.QueueTouch(0, TouchPhase.Moved, at + new Vector2(0, pixels));
        f.Frames(1);
        // The limit is inclusive: 9 pixels leave the sand whole, 10 remove more than one square
        // unit.
        Assert.Equal(digs, f.SandArea < before - 1f);
    }

    [Fact]
    public void ATapCutsOneRoundHoleOfTheStrokeRadius()
    {
        using var f = Level();
        var p = f.ScreenFromTop(new Vector2(10, 40));
        float before = f.SandArea;
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Began, p.X, p.Y);
        f.Frames(1);
        Assert.Equal(1, f.gm.touchingFingers);
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Ended, p.X, p.Y);
        f.Frames(1);
        Assert.Equal(0, f.gm.touchingFingers);
        // The stroke radius is 3, so the hole should measure 9π = 28.27. The range 27.43 to 28.56
        // leaves more room below, as a polygon drawn inside a circle covers slightly less than the
        // circle.
        Assert.InRange(before - f.SandArea, MathF.PI * 9 * 0.97f, MathF.PI * 9 * 1.01f);
        // The hole is centred on x = 10 and ends at 13, so these two points lie 0.2 to either side
        // of its rim.
        Assert.False(f.InSand(new Vector2(12.8f, 40)));
        Assert.True(f.InSand(new Vector2(13.2f, 40)));
    }

    [Fact]
    public void TwoFingersDigTheirOwnStrokes()
    {
        using var f = Level();
        var a0 = f.ScreenFromTop(new Vector2(8, 30)); var a1 = f.ScreenFromTop(new Vector2(8, 20));
        var b0 = f.ScreenFromTop(new Vector2(32, 30)); var b1 = f.ScreenFromTop(new Vector2(32, 20));
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Began, a0.X, a0.Y);
        f.scene.Input.QueueTouchFromTop(1, TouchPhase.Began, b0.X, b0.Y);
        f.Frames(1);
        Assert.Equal(2, f.gm.touchingFingers);
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Moved, a1.X, a1.Y);
        f.scene.Input.QueueTouchFromTop(1, TouchPhase.Moved, b1.X, b1.Y);
        f.Frames(1);
        // Both points are halfway along a stroke, 5 units from either end and so outside the round
        // end cuts; they are open only if the path between two touch positions is dug too.
        foreach (var p in new[] { new Vector2(8, 25), new Vector2(32, 25) }) Assert.False(f.InSand(p), p + " still sand");
        Assert.True(f.InSand(new Vector2(20, 25)), "nothing dug between the fingers");
    }

    /// <summary>
    /// Idle time up to the limit is booked as it is, 12 as 12 and 14 as 14, but anything over 15
    /// seconds is replaced by 5, so 20 books 5.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f)]
    [InlineData(12f, 12f)]
    [InlineData(14f, 14f)]
    public void AFingerLiftBooksTheTimeSinceTheLastActivity(float idle, float booked)
    {
        using var f = Level();
        f.gm.lastActiveTime = Time.GameTime - idle;
        var p = f.ScreenFromTop(new Vector2(10, 40));
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Began, p.X, p.Y);
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Ended, p.X, p.Y);
        f.Frames(1);
        // Booking truncates to whole seconds; a frame passed before the lift.
        Assert.Equal((int)booked, f.gm.localDB.GetLevelStats(1000)!.time_spent);
        Assert.Equal(idle > 15, f.data.Logged("too long idle, cap time"));
    }

    [Fact]
    public void DiggingInTheMenuBooksNoTimeToThePlayersLevel()
    {
        using var f = new PlayFixture();
        // No level is built here, which leaves the fixture in the main view.
        Assert.Equal(GameState.mainView, f.ui.state);
        f.gm.lastActiveTime = Time.GameTime - 10f;
        var p = f.ScreenFromTop(new Vector2(10, 30));
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Began, p.X, p.Y);
        f.scene.Input.QueueTouchFromTop(0, TouchPhase.Ended, p.X, p.Y);
        f.Frames(1);
        // A missing statistics row counts as zero, so the test passes whether no row exists or one
        // exists without time.
        Assert.Equal(0, f.gm.localDB.GetLevelStats(f.gm.playerData.level_id)?.time_spent ?? 0);
    }

    [Fact]
    public void TheCameraFramesTheBoard()
    {
        using var f = new PlayFixture(900, 1600);
        var cs = CameraScript.instance!;
        // The chosen field of view: bottom of the view at y = 0, 40 units across.
        Assert.Equal(47.925f, f.Cam.FieldOfView, 3);
        // At 900 by 1600, 40 units across make 71.11 high. Half of that, 35.56, is the camera's
        // height, and 35.56 / tan(23.96°) gives the distance of 80.
        Assert.Equal(-80f, cs.Transform.LocalPosition.Z, 2);
        Assert.Equal(35.56f, cs.Transform.LocalPosition.Y, 2);
        var bottom = f.Cam.ScreenToPlane(new Vector2(450, 0));
        Assert.Equal(0f, bottom.Y, 2);
        var left = f.Cam.ScreenToPlane(new Vector2(0, 800));
        Assert.Equal(0f, left.X, 2);

        // The same rule with a 60° view: 61.58 in front of the board and 27.37 up.
        f.Cam.FieldOfView = 60f;
        cs.UpdateCameraAspect(true);
        // The distance again fits 40 units across: 20 / (0.5625 · tan 30°) = 61.58. The height
        // keeps its ratio to the distance, 27.37 / 61.58 = 35.56 / 80 = 0.4444.
        Assert.Equal(-61.58f, cs.Transform.LocalPosition.Z, 2);
        Assert.Equal(27.37f, cs.Transform.LocalPosition.Y, 2);

        // A wider window sees more than the board; a narrower one exactly 40 across.
        Screen.SetSize(1200, 1600);
        // 1200 / 1600 would be 0.75, but the aspect is capped at 9 / 16; the narrower 0.4615 below
        // passes unchanged.
        Assert.Equal(0.5625f, cs.aspect);
        Screen.SetSize(540, 1170);
        Assert.Equal(540f / 1170f, cs.aspect, 5);
        f.Cam.FieldOfView = GameScene.FieldOfView;
        cs.UpdateCameraAspect(true);
        Assert.Equal(40f, f.Cam.ScreenToPlane(new Vector2(540, 585)).X - f.Cam.ScreenToPlane(new Vector2(0, 585)).X, 2);
    }

    [Fact]
    public void OnTallLevelsTheCameraFollowsTheLowestBallButNotUnderAFinger()
    {
        using var f = new PlayFixture(900, 1600);
        var cs = CameraScript.instance!;
        cs.startPos.Y = 27f;
        cs.SetupScroll(true, 100f);
        // The camera sits 16 below the height it is given, 100 - 16 = 84, and setup moves it there
        // at once without easing.
        Assert.Equal(84f, cs.newPos.Y, 3);
        Assert.Equal(84f, cs.Transform.LocalPosition.Y, 3);
        cs.SetTargetY(30f);
        cs.UpdatePos();
        // 30 - 16 = 14 would fall under the start height, so the start position of 27 acts as the
        // floor.
        Assert.Equal(27f, cs.newPos.Y, 3);

        f.gm.touchingFingers = 1;
        cs.SetTargetY(100f);
        // While a finger is down the new target is dropped and the 30 from before stays.
        Assert.Equal(30f, cs.targetPos.Y, 3);
        f.gm.touchingFingers = 0;
        cs.SetTargetY(100f);
        Assert.Equal(100f, cs.targetPos.Y, 3);
    }

    [Fact]
    public void TheCameraEasesTowardItsTargetFivePercentPerStep()
    {
        using var f = new PlayFixture(900, 1600);
        var cs = CameraScript.instance!;
        cs.SetupScroll(true, 0f);
        float start = cs.pos.Y;
        // The 16 cancels the camera's offset below its target, leaving exactly 20 units to travel;
        // one step covers 5% of that, 1 unit.
        cs.targetPos.Y = start + 16f + 20f;
        f.Frames(1);
        Assert.Equal(start + 20f * 0.05f, cs.pos.Y, 3);
    }
}
