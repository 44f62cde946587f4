/*
 * Builds obstacles into small test levels, runs them frame by frame and checks how they move, cut
 * sand, record and replay. Most tests fill a LevelData, call Build on a PlayFixture, then use the
 * same obstacle record to find the object built from it, so the record must be kept. Frames
 * advances the simulation; a script's state is read only after enough frames for the motion to
 * happen. The classes go from hinged pieces to the arc wall's geometry, then to levels holding
 * many pieces and to strokes that set a piece off. Every test makes and disposes its own fixture.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Play;
using Xunit;

namespace Burrow.Tests.Game.Pieces;

public class HingedPieceTests
{
    /// <summary>
    /// Level(null) is full sand, so the plank has sand under its whole length and the 120 frames,
    /// two seconds, must leave it level.
    /// </summary>
    [Fact]
    public void ATrapDoorRestsInItsSlotUntilTheSandBelowGoes()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Trapdoor, pos = new Vector2(20, 40), length = 10 });
        f.Build(data);
        // The door is a transform of its own, held by the script on the obstacle's object; the
        // swing is read from it, not from the root.
        var door = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TrapDoorScript>()!.door!;
        f.Frames(120);
        Assert.InRange(door.EulerAngles.Z, 0f, 2f);
    }
}

public class HingedPieceBehaviourTests
{
    /// <summary>
    /// The counterpart of the resting test: the same level and plank, with the sand under it cut
    /// away after two frames.
    /// </summary>
    [Fact]
    public void ATrapDoorSwingsDownOnceTheSandUnderItsFreeEndGoes()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Trapdoor, pos = new Vector2(20, 40), length = 10 });
        f.Build(data);
        var script = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TrapDoorScript>()!;
        // Hinged at the far end of the plank centred on the record's position.
        Assert.Equal(new Vector3(25, 40, 4), script.Transform.Position);
        // The plank spans x 15 to 25, so x 15.2 is just inside its free end: the slot must be cut
        // along the whole length, not only near the hinge.
        Assert.False(f.InSand(new Vector2(15.2f, 40)));
        f.Frames(2);
        // Centred on (18, 34) and 14 by 12, the hole reaches from x 11 to 25 and y 28 to 40, room
        // for a 10 long door hanging from y 40 down to y 30.
        f.gm.CutBoxHoleAt(new Vector3(18, 34, 0), new Vector2(14, 12), 0, false);
        f.Frames(90);
        float a = script.door!.EulerAngles.Z;
        // Hinged on its right, the door drops by turning anticlockwise: its free end, at (-10, 0)
        // from the pin, is at (0, -10) after 90 degrees. The 45 degrees either side allow for a
        // door that is still swinging after 90 frames.
        Assert.InRange(a, 45f, 135f);
    }

    /// <summary>
    /// The blast lies 6 below a plank pinned at its middle. At offset 0 its pushes on the two
    /// halves mirror each other and the turn cancels; at offset 4 it sits under the right half and
    /// the plank must spin.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(4f, false)]
    public void ABlastSquareBelowASeeSawsMiddlePushesBothEndsAlike(float offsetX, bool cancels)
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.SeeSaw, pos = new Vector2(20, 40), length = 10, offset = 0.5f, mass = 4 });
        f.Build(data);
        f.Frames(2);
        var seesaw = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<SeeSawScript>()!;
        var body = seesaw.doorBody!;
        // The blast is handed straight to the script, so no bomb has to be built or set off, and
        // the spin is read one frame later, before the plank has swung far from level.
        seesaw.BombDidExplode(new BombBlast(new Vector3(20 + offsetX, 34, 4), 1f));
        f.Frames(1);
        if (cancels) Assert.InRange(body.AngularVelocity, -0.01f, 0.01f);
        else Assert.True(MathF.Abs(body.AngularVelocity) > 5f, $"spin {body.AngularVelocity}");
        // The pin holds the plank in place either way.
        Assert.Equal(20f, body.Position.X, 1);
        Assert.Equal(40f, body.Position.Y, 1);
    }

    /// <summary>
    /// With offset 0.8 on a length of 10, the plank has 8 units left of the pin and 2 right of it,
    /// so its own weight turns it.
    /// </summary>
    [Fact]
    public void ASeeSawTurnsAboutItsPinWhereverThePinSitsAlongIt()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.SeeSaw, pos = new Vector2(20, 40), length = 10, offset = 0.8f, mass = 4 });
        f.Build(data);
        var seesaw = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<SeeSawScript>()!;
        // The pin is 0.8 of the way along: the plank's middle lies 3 to its left.
        Assert.Equal(17f, seesaw.door!.Position.X, 3);
        Assert.Equal(4f, seesaw.doorBody!.Mass, 3);
        // The lowest height over all 120 frames is kept because the plank may swing past the
        // bottom and be higher again at the end. Its middle is 3 from the pin, so the lowest it
        // can hang is 40 - 3 = 37.
        float lowest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            lowest = MathF.Min(lowest, seesaw.door.Position.Y);
        }
        // The long end has swung down under the pin; the pin has not moved.
        var hinge = seesaw.door.SceneObject.GetComponent<HingeJoint>()!;
        Assert.Equal(20f, hinge.WorldAnchor.X, 1);
        Assert.Equal(40f, hinge.WorldAnchor.Y, 1);
        Assert.InRange(lowest, 36.8f, 37.5f);
    }

    /// <summary>
    /// Checks a cross in full sand: the bars' size, the turn taken from the record, the slots cut
    /// for both bars, and that the door is kept centred.
    /// </summary>
    [Fact]
    public void ACrossTurnsInPlaceAndItsBarsAreSizedAndCut()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Cross, pos = new Vector2(20, 40), length = 8, rotation = 10, mass = 3 });
        f.Build(data);
        var cross = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<CrossScript>()!;
        Assert.Equal(new Vector3(8, 1, 1), cross.door!.GetChild(0).LocalScale);
        Assert.Equal(new Vector3(8, 1, 1), cross.door.GetChild(1).LocalScale);
        Assert.Equal(10f, cross.door.EulerAngles.Z, 2);
        // Both bars' slots are cut: along the first bar and square across it.
        var along = PieceMath.Dir(10) * 3.5f;
        // A distance of 3.5 stays inside a bar's half length of 4, so both points lie within the
        // slots.
        var across = PieceMath.Dir(100) * 3.5f;
        Assert.False(f.InSand(new Vector2(20, 40) + along));
        Assert.False(f.InSand(new Vector2(20, 40) + across));
        // 55 degrees is halfway between the bars at 10 and 100. There the point is about 2.5 from
        // either bar's centre line, well outside a bar 1 thick, so the sand must remain.
        Assert.True(f.InSand(new Vector2(20, 40) + PieceMath.Dir(55) * 3.5f));
        // Pushes the door off centre by hand; one frame must bring it back to exactly zero, not
        // merely near it.
        cross.door.LocalPosition = new Vector3(1, 1, 0);
        f.Frames(1);
        Assert.Equal(Vector3.Zero, cross.door.LocalPosition);
    }

    /// <summary>
    /// Recording and replay are checked on a trapdoor and a see-saw in one level, so that an entry
    /// meant for one piece can be seen to leave the other alone.
    /// </summary>
    [Fact]
    public void HingedPiecesRecordTheirDoorsTurnAndReplayIt()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(PlayFixture.NoSand());
        data.obstacles.Add(new Obstacle { type = ObstacleType.Trapdoor, pos = new Vector2(20, 40), length = 10 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.SeeSaw, pos = new Vector2(20, 20), length = 10, offset = 0.5f });
        f.Build(data);
        f.Frames(1);
        var trap = f.gm.FindObstacleInstance(data.obstacles[0])!.GetComponent<TrapDoorScript>()!;
        // Both Record calls write to this one frame object, so the count growing from 1 to 2 shows
        // that the turn alone was enough for a new entry.
        var frame = new SolutionPlaybackFrame();
        trap.Record(frame);
        Assert.Single(frame.pList);
        // The door swings on its pin without its position changing: still a new entry.
        f.Frames(10);
        trap.Record(frame);
        Assert.Equal(2, frame.pList.Count);
        var last = frame.pList[1];
        Assert.Equal(DragPos.ToHundredths(trap.door!.EulerAngles.Z), last.angle);

        // The entry goes to every recorded piece under the container, and each has to pick out its
        // own by item and index i, which is the place in data.obstacles.
        void Play(SolutionPlayback p) => f.scene.Find("GameLevel/Obstacles")!.Broadcast<IRecordedPiece>(r => r.Playback(p));
        // With physics running, gravity would go on turning the door and the replayed angle could
        // not be checked exactly.
        f.gm.PausePhysics();
        // Entries are in hundredths: 2500, 4000 and 4500 mean x 25, y 40 and 45 degrees. The
        // position is the hinge's, at the plank's right end, not the plank's middle at x 20.
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 0, x = 2500, y = 4000, angle = 4500 });
        Assert.Equal(45f, trap.door.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(25, 40, 4), trap.Transform.Position);
        var seesaw = f.gm.FindObstacleInstance(data.obstacles[1])!.GetComponent<SeeSawScript>()!;
        // For a see-saw the recorded position moves the door, here to x 21, while the root stays
        // at x 20.
        Play(new SolutionPlayback { item = PlaybackItem.obstacle, i = 1, x = 2100, y = 2000, angle = 1000 });
        Assert.Equal(new Vector3(21, 20, 4), seesaw.door!.Position);
        Assert.Equal(new Vector3(20, 20, 4), seesaw.Transform.Position);
    }
}

public class ArcWallTests
{
    /// <summary>
    /// The expected sizes follow from the segment count n: 10n + 26 vertices, 30n + 36 indices and
    /// 2(n + 1) outline points. For n = 15 that is 176, 486 and 32; a negative angle still yields
    /// one segment, giving 36, 66 and 4.
    /// </summary>
    [Theory]
    [InlineData(5f, MathF.PI / 2, 15, 176, 486, 32)]
    [InlineData(5f, -1f, 1, 36, 66, 4)]
    public void TheArcsMeshAndColliderFollowItsSegments(float radius, float angle, int n, int vertices, int indices, int points)
    {
        using var f = new PlayFixture();
        var obj = TemplateManager.instance!.getTemplate("ArcWall")!.Instantiate(f.scene);
        var arc = obj.GetComponent<ArcWallScript>()!;
        arc.Setup(radius, angle);
        Assert.Equal(10 * n + 26, vertices);
        Assert.Equal(vertices, arc.mesh!.Vertices.Length);
        Assert.Equal(indices, arc.mesh.Triangles.Length);
        Assert.Equal(vertices, arc.mesh.UV.Length);
        var path = obj.GetComponent<PolygonCollider>()!.GetPath(0);
        Assert.Equal(points, path.Count);
        // The outline starts on the outer edge and ends on the inner one, both at angle 0: 5 + 0.6
        // and 5 - 0.6, so the wall is 1.2 thick.
        Assert.Equal(new Vector2(5.6f, 0), path[0]);
        Assert.Equal(new Vector2(4.4f, 0), path[^1]);
        // Every face looks out of the wall: front faces toward the viewer.
        var m = arc.mesh;
        int front = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var a = m.Vertices[m.Triangles[i]];
            // Only triangles with all three corners on the front plane count; those of the sides
            // and back are skipped. At two triangles a segment there must be at least 2n.
            if (a.Z == -4.5f && m.Vertices[m.Triangles[i + 1]].Z == -4.5f && m.Vertices[m.Triangles[i + 2]].Z == -4.5f)
            {
                Assert.True(m.Normals[m.Triangles[i]].Z < -0.9f);
                front++;
            }
        }
        Assert.True(front >= 2 * n);
    }

    [Fact]
    public void ItsTextureRepeatsAlongTheArcAndATooSmallRadiusIsClamped()
    {
        using var f = new PlayFixture();
        var obj = TemplateManager.instance!.getTemplate("ArcWall")!.Instantiate(f.scene);
        var arc = obj.GetComponent<ArcWallScript>()!;
        arc.Setup(8f, MathF.PI);
        float uMax = arc.mesh!.UV.Max(u => u.X);
        // The texture coordinate at the far end is the arc's length over 180: 8 times pi is about
        // 25.13, giving about 0.14.
        Assert.Equal(8f * MathF.PI / 180f, uMax, 5);
        // A radius below the half thickness would cross the centre.
        arc.Setup(0.2f, MathF.PI / 2);
        var path = obj.GetComponent<PolygonCollider>()!.GetPath(0);
        Assert.All(path, p => Assert.True(p.Length() > 0f));
        // A wall of no length keeps a mesh but no collider.
        arc.Setup(5f, 0f);
        // Setup may run again on the same object: the path of the earlier call must be gone, not
        // left behind as a collider for a wall that no longer has length.
        Assert.Equal(0, obj.GetComponent<PolygonCollider>()!.PathCount);
        arc.CleanUp();
        Assert.Null(arc.mesh);
    }
}

public class EveryKindTests
{
    /// <summary>
    /// Puts one obstacle of each enum value on a grid five wide, so a newly added kind is covered
    /// without changing the test. For k = 7 the place is x 5 + 7 * 2 = 19, y 14 + 12 * 1 = 26.
    /// </summary>
    [Fact]
    public void ALevelHoldingEveryKindBuildsThemAllInOrder()
    {
        using var f = new PlayFixture();
        // The menu's pieces come with the interface; the game registers them at start.
        MenuPieceTemplates.Register(Resources.Shared);
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 6, 70, 6, 8));
        int k = 0;
        foreach (var kind in Enum.GetValues<ObstacleType>())
        {
            // Index 4 is where a heavy button is sent off the board: keep it for a plain piece.
            var o = new Obstacle { type = kind, pos = new Vector2(5 + 7 * (k % 5), 14 + 12 * (k / 5)), length = 4, radius = 1.5f, offset = 0.5f, mass = 2 };
            if (kind == ObstacleType.ArcWall) o.length = 90;
            data.obstacles.Add(o);
            k++;
        }
        // Only what this build logs counts (the menu level built at start has no interface here).
        lock (f.data.Lines) f.data.Lines.Clear();
        f.Build(data);
        f.Frames(30);
        Assert.False(f.data.Logged("template not found"));
        var container = f.scene.Find("GameLevel/Obstacles")!.Transform;
        // Playback entries name an obstacle by its index, so a kind that built nothing, or built
        // out of turn, would shift the pieces after it.
        Assert.Equal(data.obstacles.Count, container.ChildCount);
        for (int i = 0; i < data.obstacles.Count; i++)
            Assert.Equal(data.obstacles[i].type.ToString(), container.GetChild(i).SceneObject.Name);
    }

    [Fact]
    public void EveryShowcaseLevelBuildsAndSettles()
    {
        using var f = new PlayFixture();
        MenuPieceTemplates.Register(Resources.Shared);
        foreach (var id in new[] { 9000, 9001, 9002, 9003, 9004, 9005 })
        {
            var level = f.gm.localDB.GetLevelForID(id);
            Assert.NotNull(level);
            Assert.Equal(0, level!.stage_id);
            // The log is emptied before each build, since one fixture serves all six levels and
            // the checks below must concern only the current one.
            lock (f.data.Lines) f.data.Lines.Clear();
            f.Build(f.gm.localDB.GetLevelDataForLevel(level), id);
            f.Frames(120);
            Assert.False(f.data.Logged("template not found"));
            // Nobody digs here, so a bomb going off within the two seconds would mean the level
            // sets itself off.
            Assert.False(f.data.Logged("trigger bomb explosion"));
            Assert.All(f.gm.ballList, b => Assert.InRange(b.Transform.Position.Y, 0f, 90f));
        }
    }
}

public class ShowcasePlayTests
{
    [Theory]
    [InlineData(9001, "trigger bomb explosion", 14f, 57f, 14f, 42f)]
    [InlineData(9003, "trigger bump", 30f, 52f, 30f, 34f)]
    public void DiggingToThePieceInItsShowcaseSetsItOff(int level, string line, float x0, float y0, float x1, float y1)
    {
        using var f = new PlayFixture();
        f.Build(f.gm.localDB.GetLevelDataForLevel(f.gm.localDB.GetLevelForID(level)), level);
        f.Frames(10);
        // The line must be absent before the stroke, or its later presence would not prove that
        // the digging caused it.
        Assert.False(f.data.Logged(line));
        f.Stroke(PlayFixture.Line(new Vector2(x0, y0), new Vector2(x1, y1)));
        // Waiting ends at the log line or after 180 frames, so the assertion that follows is what
        // tells the two apart.
        f.FramesUntil(() => f.data.Logged(line), 180);
        Assert.True(f.data.Logged(line));
    }
}
