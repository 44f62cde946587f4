/*
 * Builds levels in a headless game and checks what the build leaves behind: the sand, the balls
 * and baskets, the obstacles, the theme colours and the menu. Most tests make a PlayFixture, hand
 * a LevelData to its Build, which sets the level up at once, and then read the manager's lists or
 * the scene tree without stepping a frame. Sand is probed with InSand, which tests a point against
 * the outlines of the live cells, so holes and rounded corners are checked by geometry. The
 * fixture sets shared state such as the screen size and the current camera, and disposing it puts
 * that back, hence the using in each test.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

public class LevelBuildTests
{
    /// <summary>
    /// A mask is used as given only when it has 50 entries. The lengths here are none, too few and
    /// one too many. Each mask is all false, so the all-true result shows that it was replaced and
    /// not padded or cut.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(51)]
    public void AMaskOfTheWrongLengthBecomesAFullBoard(int entries)
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(Enumerable.Repeat(false, entries).ToList(), PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20));
        f.Build(data);
        Assert.Equal(50, data.soilItems.Count);
        Assert.All(data.soilItems, Assert.True);
        // Each mask entry is laid as four grid pieces, so 50 entries give 200.
        Assert.Equal(200, f.gm.polyGrid!.Cast<Poly?>().Count(p => p != null));
    }

    /// <summary>
    /// The board is 40 wide and 80 high. The first screen has a height to width ratio of about 2.17
    /// and gets 20 pieces above y 80; the second, at about 1.78, gets none.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 200, 220)]
    [InlineData(1080, 1920, 200, 200)]
    public void TallScreensGetARowOfSandAboveTheBoard(int w, int h, int grid, int cells)
    {
        using var f = new PlayFixture(w, h);
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        Assert.Equal(grid, f.gm.polyGrid!.Cast<Poly?>().Count(p => p != null));
        // The pieces above the board are in levelObjects but not in polyGrid, so they show up only
        // in this count. Pieces split off by holes are also missing from the grid and must be
        // subtracted first.
        Assert.Equal(cells, f.gm.levelObjects.Count(o => o.GetComponent<Poly>() != null && o.Name == "Poly" && o.Transform.Parent != null) - SplitPieces(f));
        if (cells > grid) Assert.True(f.InSand(new Vector2(2, 86)), "sand above the board's top");
    }

    // Holes cut at build (ball, basket) can split cells into extra pieces; count only the ones the grid laid.
    static int SplitPieces(PlayFixture f)
    {
        // Takes the pieces the grid holds as a set, then counts the parented pieces outside it.
        // The py limit keeps the extra row above the board out of the count; without it that row
        // would be subtracted and the tall screen would seem to have none.
        var gridCells = new HashSet<Poly>(f.gm.polyGrid!.Cast<Poly?>().Where(p => p != null)!);
        return f.gm.levelObjects.Count(o => o.GetComponent<Poly>() is Poly p && !gridCells.Contains(p) && p.py < 20 && o.Transform.Parent != null);
    }

    [Fact]
    public void ALoneSquareHasAllFourCornersRounded()
    {
        using var f = new PlayFixture();
        var mask = Enumerable.Repeat(false, 50).ToList();
        // An entry's index is column + row * 5, with rows counted from the bottom. This is entry
        // 6: second column, second row, each square being 8 units wide.
        mask[1 + 1 * 5] = true;
        f.Build(PlayFixture.Level(mask));
        // The square covers x 8–16, y 8–16: its middle is sand, its four corner tips are not.
        Assert.True(f.InSand(new Vector2(12, 12)));
        // The middle of the top edge, 0.1 inside the square, must still be sand: rounding may take
        // the tips but not lower the whole edge.
        Assert.True(f.InSand(new Vector2(12, 15.9f)));
        // Each probe lies 0.05 inside its tip on both axes, so even slight rounding leaves it
        // outside the outline.
        foreach (var corner in new[] { new Vector2(15.95f, 15.95f), new Vector2(8.05f, 15.95f), new Vector2(8.05f, 8.05f), new Vector2(15.95f, 8.05f) })
            Assert.False(f.InSand(corner), "corner " + corner + " is still square");
        // One mask entry still yields four pieces; rounding reshapes them without removing one.
        Assert.Equal(4, f.gm.polyGrid!.Cast<Poly?>().Count(p => p != null));
    }

    [Fact]
    public void BallsAndBasketsArePlacedInOrderWithTheirHoles()
    {
        using var f = new PlayFixture();
        // The two balls differ in colour, start and basket, so a swapped order or a basket matched
        // to the wrong ball shows up below.
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 10, 60, 10, 20), PlayFixture.Ball(BallColor.Blue, 30, 60, 30, 12));
        f.Build(data);
        var gm = f.gm;
        Assert.Equal(2, gm.totalBalls);
        Assert.Equal(2, gm.ballsLeft);
        Assert.Equal(new Vector3(30, 60, 2), gm.ballList[1].Transform.Position);
        Assert.Same(gm.ballList[1], gm.FindBallInstance(data.ballItems[1]));
        var basket = gm.FindBasketInstance(data.ballItems[1])!;
        Assert.Equal(new Vector3(30, 12, 2), basket.Transform.Position);
        Assert.Equal(BallColor.Blue, basket.ballItem.ballColor);
        Assert.False(f.InSand(new Vector2(10, 60)));
        // The probes go up from y 12.85, which is 0.85 above the basket's position. Open at 3.3
        // and sand at 3.8 puts the hole's upper edge between y 16.15 and 16.65.
        Assert.False(f.InSand(new Vector2(30, 12.85f + 3.3f)));
        Assert.True(f.InSand(new Vector2(30, 12.85f + 3.8f)));
        // Ball colour and basket colour agree.
        Assert.Equal(gm.ballList[1].ShownColor, basket.renderer!.SharedMaterial!.Color);
    }

    /// <summary>
    /// No frame runs between the two builds, so a piece whose removal waited for the end of the
    /// frame would still be counted or found by the lookup.
    /// </summary>
    [Fact]
    public void ARebuildInTheSameFrameSeesOnlyItsOwnPieces()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20));
        data.obstacles.Add(new Obstacle { type = ObstacleType.Board, pos = new Vector2(20, 40), length = 10 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Peg, pos = new Vector2(10, 40) });
        f.Build(data);
        f.gm.RestartLevel();
        var obstacles = f.scene.Find("GameLevel/Obstacles")!;
        Assert.Equal(2, obstacles.Transform.ChildCount);
        // The second record belongs to the second child. A lookup that still saw pieces of the
        // first build would return another object here.
        Assert.Same(obstacles.Transform.GetChild(1).SceneObject.GetComponent<ObstacleScript>(), f.gm.FindObstacleInstance(data.obstacles[1]));
        Assert.Single(f.scene.Find("GameLevel/Balls")!.Transform.Children);
        // Stepping on shows that no late clean-up of the first build takes pieces of the second
        // with it.
        f.Frames(2);
        Assert.Equal(2, obstacles.Transform.ChildCount);
    }

    /// <summary>
    /// Records and child positions drift apart once a kind is skipped: here records 1 and 3 become
    /// children 0 and 1. The lookup must therefore not use a record's index as a child index.
    /// </summary>
    [Fact]
    public void TheObstacleLookupFindsEachRecordsOwnPiecePastSkippedKinds()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20));
        // Every kind the level format names is built; kinds past its end have no piece.
        data.obstacles.Add(new Obstacle { type = (ObstacleType)98, pos = new Vector2(5, 5) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Board, pos = new Vector2(20, 40), length = 10 });
        data.obstacles.Add(new Obstacle { type = (ObstacleType)99, pos = new Vector2(30, 20) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Peg, pos = new Vector2(10, 40) });
        f.Build(data);
        Assert.Equal(2, f.scene.Find("GameLevel/Obstacles")!.Transform.ChildCount);
        foreach (int i in new[] { 1, 3 })
        {
            var piece = f.gm.FindObstacleInstance(data.obstacles[i])!;
            Assert.Same(data.obstacles[i], piece.obstacle);
            // A piece carries the index of its record in the level's list, gaps included. Playback
            // picks its piece by this number.
            Assert.Equal(i, piece.index);
        }
        Assert.Null(f.gm.FindObstacleInstance(data.obstacles[0]));
        Assert.Null(f.gm.FindObstacleInstance(data.obstacles[2]));
        // A record that is not in the level's list has no piece, although the level does hold a
        // peg.
        Assert.Null(f.gm.FindObstacleInstance(new Obstacle { type = ObstacleType.Peg }));
        // A restart finds the new pieces, never the torn-down ones.
        var old = f.gm.FindObstacleInstance(data.obstacles[3])!;
        f.gm.RestartLevel();
        // The restart keeps the same level data, so the same record is a valid key before and
        // after; only the piece behind it changes.
        var peg = f.gm.FindObstacleInstance(data.obstacles[3])!;
        Assert.NotSame(old, peg);
        Assert.False(peg.IsDestroyed);
        Assert.Equal(ObstacleType.Peg, peg.obstacle.type);
    }

    [Fact]
    public void ObstaclesArePlacedSizedAndWeighed()
    {
        using var f = new PlayFixture();
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 70, 20, 10));
        // A height of 0 means the box is as high as it is long, which gives the 3 by 3 scale
        // below.
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(10, 30), length = 3, _height = 0 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Box, pos = new Vector2(30, 30), length = 12, _height = 6 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.StoneBox, pos = new Vector2(10, 50), length = 4 });
        data.obstacles.Add(new Obstacle { type = ObstacleType.IronBall, pos = new Vector2(30, 50) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Bomb, pos = new Vector2(5, 5) });
        data.obstacles.Add(new Obstacle { type = ObstacleType.Wall, pos = new Vector2(20, 40), length = 8 });
        f.Build(data);
        var box = f.gm.FindObstacleInstance(data.obstacles[0])!;
        Assert.Equal(new Vector3(3, 3, 9), box.Transform.LocalScale);
        Assert.Equal(0.66f, box.GetComponent<Rigidbody>()!.Mass, 3);
        // Half the box is 1.5. Open at 1.55 and sand at 1.7 means the hole is slightly wider than
        // the box, by between 0.05 and 0.2 on this side.
        Assert.False(f.InSand(new Vector2(10 + 1.55f, 30)));
        Assert.True(f.InSand(new Vector2(10 + 1.7f, 30)));
        var big = f.gm.FindObstacleInstance(data.obstacles[1])!;
        // Mass does not follow area. From 3 by 3 to 12 by 6 the area grows eightfold, from 9 to
        // 72, while the mass only triples, from 0.66 to 1.98.
        Assert.Equal(1.98f, big.GetComponent<Rigidbody>()!.Mass, 3);
        Assert.Equal(new Vector3(10f / 12, 1, 1), big.Transform.GetChild(1).LocalScale);
        Assert.Equal(3.52f, f.gm.FindObstacleInstance(data.obstacles[2])!.GetComponent<Rigidbody>()!.Mass, 3);
        var iron = f.gm.FindObstacleInstance(data.obstacles[3])!;
        // The iron ball stands at depth 2, like balls and baskets in the game view, whereas boxes
        // stand at 4.
        Assert.Equal(new Vector3(30, 50, 2), iron.Transform.Position);
        Assert.Equal(4.2f, iron.Transform.LocalScale.X, 3);
        Assert.Equal(3.003f, iron.GetComponent<Rigidbody>()!.Mass, 3);
        // A bomb of the default radius: scale 5, weight 3, resting on the floor of its hole.
        var bomb = f.gm.FindObstacleInstance(data.obstacles[4])!;
        Assert.Equal(5f, bomb.Transform.LocalScale.X, 3);
        Assert.Equal(1f, bomb.GetComponent<BombScript>()!.scale, 3);
        Assert.Equal(3f, bomb.GetComponent<Rigidbody>()!.Mass, 3);
        // All six records have a piece, so child positions equal record indices here and the wall,
        // the last record, is child 5.
        Assert.Equal(6, f.scene.Find("GameLevel/Obstacles")!.Transform.ChildCount);
        // Each wall keeps its own texture density.
        var wall = f.scene.Find("GameLevel/Obstacles")!.Transform.GetChild(5).SceneObject;
        Assert.Equal("Wall", wall.Name);
        // The texture scale depends on the wall, so it is set on a material of its own. Writing it
        // to the shared wall material would change the other walls too.
        Assert.Equal(0.5f, wall.GetComponentInChildren<MeshRenderer>()!.SharedMaterial!.TextureScale.X, 4);
        Assert.NotSame(PieceMaterials.Wall, wall.GetComponentInChildren<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The expected colours are read from the theme the build picked, so the test holds for
    /// whichever theme that is.
    /// </summary>
    [Fact]
    public void TheThemeColoursTheLightCameraAndFrame()
    {
        using var f = new PlayFixture();
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        var theme = f.gm.theme!;
        Assert.Equal(theme.lightColor, f.scene.Find("Directional Light")!.GetComponent<Light>()!.Color);
        Assert.Equal(theme.backgroundColor1, f.Cam.BackgroundColor);
        Assert.Equal(theme.frameColor, f.gm.frameMaterial!.Color);
        Assert.Equal(theme.backgroundColor2, GradientSprite.instance!.bottomColor);
    }

    [Theory]
    [InlineData(540, 1170, 11.2f)]
    [InlineData(900, 1600, 0f)]
    public void TheMenuLevelStandsFurtherBackAndLiftsItsBallsOnTallScreens(int w, int h, float lift)
    {
        using var f = new PlayFixture(w, h);
        // The green basket lies below the board at y -4, and the menu moves it to (35, 10). The
        // blue one, at y 20, stays where its record puts it.
        var data = PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 10, 60, 5, -4), PlayFixture.Ball(BallColor.Blue, 30, 60, 30, 20));
        f.ui.state = GameState.mainView;
        f.Build(data, levelId: 1177);
        // Build leaves the state at the game view, so the main view is put back before the ball is
        // caught below.
        f.ui.state = GameState.mainView;
        Assert.Equal(new Vector3(10, 60 + lift, 3), f.gm.ballList[0].Transform.Position);
        Assert.Equal(new Vector3(35, 10, 3), f.gm.FindBasketInstance(data.ballItems[0])!.Transform.Position);
        Assert.Equal(new Vector3(30, 20, 3), f.gm.FindBasketInstance(data.ballItems[1])!.Transform.Position);
        // No basket holes in the menu: its baskets stand in front of the sand.
        Assert.True(f.InSand(new Vector2(30, 20.85f)));

        // A green ball resting in the moved basket is caught there, at the basket's depth.
        var ball = f.gm.ballList[0];
        // The ball is placed 0.67 above the moved basket and checked by hand with no frame in
        // between, so physics cannot shift it first.
        ball.Transform.Position = new Vector3(35, 10.67f, 3);
        ball.CheckBallInBasket();
        Assert.True(ball.inBasket);
        Assert.Equal(new Vector3(35, 10.66f, 3), ball.Transform.Position);
        // One ball home is enough to solve the menu level; the blue ball is still out.
        Assert.Equal(1, f.gm.localDB.GetLevelStats(1177)!.solved);
    }

    [Fact]
    public void TheMenuEditorPieceHasAPlaceOfItsOwnAndTheSecondLogoHalfASnugPocket()
    {
        using var f = new PlayFixture(realInterface: true);
        f.Frames(2);
        Assert.Equal(GameManager.MainMenuLevel, f.gm.levelData!.level_id);
        var pieces = f.scene.Find("GameLevel/Obstacles")!.Transform;
        // Outside development builds the editor is left out, and its piece leaves no pocket behind.
        Assert.False(pieces.GetChild(MainView.EditorIndex).SceneObject.ActiveSelf);
        Assert.True(f.InSand(new Vector2(14, 17)));

        // The second logo half rests in a pocket of its own outline, not in an open square of sky.
        var rel = f.gm.levelData.obstacles.First(o => o.type == ObstacleType.Logo_rel);
        // The half height is under 4.5, so the next probe, 4.7 above the centre, lies outside the
        // outline. A square pocket reaching that far would leave it open.
        Assert.True(MenuPieceTemplates.RelSize.Y / 2 < 4.5f);
        Assert.True(f.InSand(new Vector2(rel.pos.X, rel.pos.Y + 4.7f)));
        Assert.False(f.InSand(new Vector2(rel.pos.X, rel.pos.Y)));

        // With the editor button in (a development build) its piece lies on the board, well away from the settings corner.
        MainView.instance!.buttons[MainView.EditorIndex].GameObject.SetActive(true);
        // The menu is built again because the button's active state decides whether its piece
        // appears and cuts a pocket.
        f.gm.SetupMainMenu(true);
        f.Frames(2);
        pieces = f.scene.Find("GameLevel/Obstacles")!.Transform;
        var editor = pieces.GetChild(MainView.EditorIndex).SceneObject;
        var settings = pieces.GetChild(MainView.SettingsIndex).SceneObject;
        Assert.True(editor.ActiveSelf);
        Assert.True(Vector3.Distance(editor.Transform.Position, settings.Transform.Position) > 10f);
        Assert.False(f.InSand(new Vector2(editor.Transform.Position.X, editor.Transform.Position.Y)));
    }

    [Fact]
    public void EverySkinHasABallTemplateOfTheSameMake()
    {
        using var f = new PlayFixture();
        // Templates are found by the name of the enum value, so a new skin without a matching
        // template fails here.
        foreach (Skin skin in Enum.GetValues<Skin>())
        {
            var t = TemplateManager.instance!.getTemplate("Balls/" + skin);
            Assert.NotNull(t);
            var o = t!.Instantiate(f.scene);
            Assert.Equal(GameLayers.Ball, o.Layer);
            Assert.Equal("ball", o.Tag);
            Assert.Equal(new Vector3(4), o.Transform.LocalScale);
            Assert.Equal(0.5f, o.GetComponent<CircleCollider>()!.Radius);
            Assert.Equal(BodyType.Dynamic, o.GetComponent<Rigidbody>()!.BodyType);
            var ball = o.GetComponent<BallScript>()!;
            Assert.NotNull(ball.renderer);
            // The renderer hangs under scaleObject, which hangs under rotateObject. Each skin must
            // keep this order, since BallScript refers to all three.
            Assert.Same(ball.rotateObject, ball.scaleObject!.Parent);
            Assert.Same(ball.scaleObject, ball.renderer!.Transform.Parent);
            Scene.DestroyImmediate(o);
        }
        // A stored skin outside the list falls back to the plain ball.
        f.gm.playerData.skinID = 99;
        f.Build(PlayFixture.Level(null, PlayFixture.Ball(BallColor.Green, 20, 60, 20, 20)));
        Assert.Single(f.gm.ballList);
    }

    /// <summary>
    /// One fixture runs through the shipped levels one after another, so each build also has to
    /// clear away the level before it.
    /// </summary>
    [Fact]
    public void EveryShippedLevelBuildsAndSettlesWithItsBallsOnTheBoard()
    {
        using var f = new PlayFixture();
        var ids = f.gm.localDB.connection!.Query<Level>("SELECT * FROM Level ORDER BY id").Select(l => l.id).ToList();
        Assert.NotEmpty(ids);
        foreach (int id in ids)
        {
            // Emptying the log first ties any error found below to the level being checked.
            f.data.ClearLog();
            f.ui.state = id == 1177 ? GameState.mainView : GameState.gameView;
            f.gm.StartLevel(id);
            // 90 frames are 1.5 seconds, time for the balls to drop and settle.
            f.Frames(90);
            var data = f.gm.levelData!;
            Assert.Equal(data.ballItems.Count, f.gm.ballList.Count);
            foreach (var b in f.gm.ballList)
            {
                var p = b.Transform.Position;
                // Only the sides and the floor are checked; a ball may stand above the board's
                // top.
                Assert.True(p.X > 0 && p.X < 40 && p.Y > 0, "level " + id + ": a ball left the board at " + p);
            }
            lock (f.data.Lines)
                Assert.DoesNotContain(f.data.Lines, l => l.Level == LogLevel.Error);
        }
    }
}
