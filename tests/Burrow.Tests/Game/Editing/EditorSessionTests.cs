using System.Numerics;
using Burrow;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Levels;
using Burrow.Tests.Game.Data;
using Burrow.Tests.Game.UI;
using Xunit;

namespace Burrow.Tests.Game.Editing;

/// <summary>
/// The level editor in the whole game, headless, driven through the real input path: editing on
/// the board, keys, test-play from memory, saving and opening again.
/// </summary>
public sealed class EditorSessionTests : IDisposable
{
    readonly WholeGameInstall game = new(1200, 1000);
    DataFixture data => game.data;
    Scene scene { get => game.scene!; set => game.scene = value; }
    readonly string folder = Path.Combine(Path.GetTempPath(), "burrow-editor-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        game.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    LevelEditorScript Start(int? level = null)
    {
        scene = new Scene();
        new GameEntry { Edit = true }.Start(scene, new GameStartOptions(level, true, true));
        Frames(2);
        var editor = LevelEditorScript.instance!;
        editor.saveFolder = folder;
        return editor;
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(1f / 60f);
    }

    Vector2 ScreenOf(Vector2 board)
    {
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(board, 0));
        return new Vector2(s.X, s.Y);
    }

    void Tap(string path)
    {
        var o = scene.Find(path) ?? throw new InvalidOperationException("no " + path);
        var p = o.GetComponent<UIRect>()!.ScreenRect.Center;
        scene.Input.QueueTouch(0, TouchPhase.Began, p);
        Frames(1);
        scene.Input.QueueTouch(0, TouchPhase.Ended, p);
        Frames(1);
    }

    const string Editor = "GameManager/UI Manager/SafeZone panel/LevelEditorView/";

    /// <summary>A press on the board, dragged through <paramref name="path"/> and released at its end.</summary>
    void Drag(params Vector2[] path)
    {
        scene.Input.QueueTouch(0, TouchPhase.Began, ScreenOf(path[0]));
        Frames(1);
        for (int i = 1; i < path.Length; i++)
        {
            scene.Input.QueueTouch(0, TouchPhase.Moved, ScreenOf(path[i]));
            Frames(1);
        }
        scene.Input.QueueTouch(0, TouchPhase.Ended, ScreenOf(path[^1]));
        Frames(1);
    }

    /// <summary>A key pressed, with the modifiers before it held for that frame.</summary>
    void Keys(params Key[] chord)
    {
        for (int i = 0; i < chord.Length - 1; i++) scene.Input.SetKeyHeld(chord[i], true);
        scene.Input.QueueKey(chord[^1]);
        Frames(1);
        for (int i = 0; i < chord.Length - 1; i++) scene.Input.SetKeyHeld(chord[i], false);
        Frames(1);
    }

    [Fact]
    public void ANewLevelIsBuiltOnTheBoardByPressesHandlesAndKeys()
    {
        var editor = Start();
        Assert.Equal(GameState.levelEditorMenuView, UIManager.state);
        Tap("GameManager/UI Manager/SafeZone panel/LevelEditorMenuView/Container/Panel/Card/New");
        Assert.Equal(GameState.levelEditor, UIManager.state);
        var doc = editor.doc!;
        Assert.Equal(OwnLevels.FirstId, doc.row.id);

        Tap(Editor + "Palette/Tool Sand −");
        Drag(new Vector2(2, 44), new Vector2(14, 44), new Vector2(26, 44), new Vector2(38, 44));
        for (int c = 0; c < 5; c++) Assert.False(doc.IsSand(c, 5));
        Assert.True(doc.IsSand(0, 4));
        Assert.Equal("erase sand", doc.UndoLabel);

        Tap(Editor + "Palette/Tool Green ball");
        Drag(new Vector2(12, 60));
        Assert.Equal(new Vector2(12, 60), doc.data.ballItems[0].startPos);
        Drag(new Vector2(12, 36.85f), new Vector2(12, 20), new Vector2(12.2f, 12.85f));
        Assert.Equal(new Vector2(12, 12), doc.data.ballItems[0].basketPos);

        Tap(Editor + "Palette/Tool Wall");
        Drag(new Vector2(28.3f, 29.8f));
        Assert.Equal((ObstacleType.Wall, new Vector2(28, 30), 10f), (doc.data.obstacles[0].type, doc.data.obstacles[0].pos, doc.data.obstacles[0].length));
        Assert.Equal(new EditorSelection(SelectionKind.Obstacle, 0), editor.selection);
        // The length handle at the wall's right end, dragged 3 further: the wall grows by 6.
        Drag(new Vector2(33, 30), new Vector2(35, 30.4f), new Vector2(36, 30.2f));
        Assert.Equal(16f, doc.data.obstacles[0].length);
        // The rotation handle above the pivot, dragged round to the right: a quarter turn.
        Drag(new Vector2(28, 32.5f), new Vector2(31, 32), new Vector2(31, 30));
        Assert.Equal(270f, doc.data.obstacles[0].rotation);

        Keys(Key.LeftControl, Key.Z);
        Assert.Equal(0f, doc.data.obstacles[0].rotation);
        Keys(Key.LeftControl, Key.Z);
        Assert.Equal(10f, doc.data.obstacles[0].length);
        Keys(Key.LeftControl, Key.Y);
        Assert.Equal(16f, doc.data.obstacles[0].length);

        Keys(Key.Tab);
        Assert.Equal(new EditorSelection(SelectionKind.Ball, 0), editor.selection);
        Keys(Key.Right);
        Assert.Equal(new Vector2(13, 60), doc.data.ballItems[0].startPos);

        // The board is the document, built by the game's own builder, with physics held.
        var gm = GameManager.instance!;
        Assert.Equal(doc.Snapshot().ToJson(), gm.levelData!.ToJson());
        Assert.True(gm.physicsPaused);
        Assert.Single(gm.ballList);
        Assert.Equal(13f, gm.ballList[0].Transform.Position.X, 3);
        Assert.Equal(1, scene.Find("GameLevel/Obstacles")!.Transform.ChildCount);

        Keys(Key.Tab);
        Keys(Key.Tab);
        Assert.Equal(new EditorSelection(SelectionKind.Obstacle, 0), editor.selection);
        Keys(Key.Delete);
        Assert.Empty(doc.data.obstacles);
        Assert.Equal(0, scene.Find("GameLevel/Obstacles")!.Transform.ChildCount);
    }

    /// <summary>A ball in an open column straight over its basket: a level that solves itself.</summary>
    static void FallingLevel(LevelDocument doc)
    {
        for (int r = 1; r <= 5; r++) doc.SetSand(2, r, false);
        doc.AddBall(BallColor.Green, new Vector2(20, 44), new Vector2(20, 10));
    }

    [Fact]
    public void TestPlayRunsTheEditedLevelFromMemoryAndLeavesThePlayerAlone()
    {
        var editor = Start();
        editor.NewLevel();
        var doc = editor.doc!;
        FallingLevel(doc);
        Frames(1);
        var gm = GameManager.instance!;
        var db = gm.localDB;
        int level = gm.playerData.level_id, score = gm.playerData.score, solutions = gm.playerData.solutions;
        int rows = db.connection!.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelStats");
        int time = db.GetTotalTimeSpent();
        string before = doc.Snapshot().ToJson();

        Keys(Key.P);
        Assert.True(editor.testPlaying);
        Assert.False(gm.physicsPaused);
        for (int i = 0; i < 600 && !editor.testSolved; i++) Frames(1);
        Assert.True(editor.testSolved);
        Assert.True(data.Logged("editor: test-play solved"));

        Assert.Equal((level, score, solutions), (gm.playerData.level_id, gm.playerData.score, gm.playerData.solutions));
        Assert.Equal(rows, db.connection.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelStats"));
        Assert.Equal(time, db.GetTotalTimeSpent());
        Assert.Null(db.GetLevelForID(doc.row.id)); // test-play stores nothing
        Assert.Equal(before, doc.Snapshot().ToJson()); // the play ran on a copy
        Assert.Equal(GameState.levelEditor, UIManager.state);

        // R restarts from the edited state, not from anything stored.
        Keys(Key.R);
        Assert.False(editor.testSolved);
        Assert.Equal(44f, gm.ballList[0].Transform.Position.Y, 1);
        // P goes back to editing: the edited board again, held still.
        Keys(Key.P);
        Assert.False(editor.testPlaying);
        Assert.True(gm.physicsPaused);
        Frames(30);
        Assert.Equal(44f, gm.ballList[0].Transform.Position.Y, 1);

        // Esc leads back to the editor's menu, its close button home to the menu level.
        Keys(Key.Escape);
        Assert.Equal(GameState.levelEditorMenuView, UIManager.state);
        Assert.False(scene.Find(Editor.TrimEnd('/'))!.ActiveSelf);
        Tap("GameManager/UI Manager/SafeZone panel/LevelEditorMenuView/Container/Panel/Card/Close");
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.Equal(GameManager.MainMenuLevel, gm.levelData!.level_id);
        Assert.False(gm.physicsPaused);
    }

    [Fact]
    public void ASavedLevelOpensAgainFromTheMenuAndItsFileOnlyWhenItKeepsTheRules()
    {
        var editor = Start();
        editor.NewLevel();
        var doc = editor.doc!;

        // No balls yet: the database keeps the work, the level file is refused with the reason.
        editor.SaveFile();
        Assert.StartsWith("file not written: 1 problem(s): no balls", editor.status);
        Assert.False(Directory.Exists(folder) && Directory.GetFiles(folder).Length > 0);

        FallingLevel(doc);
        doc.SetSand(2, 1, true); // the basket and the ball stand in sand
        doc.SetSand(2, 5, true);
        doc.AddObstacle(LevelDocument.NewObstacle(ObstacleType.SeeSaw, new Vector2(30, 50)));
        Frames(1);
        Assert.True(editor.problems.Count == 0, string.Join("; ", editor.problems));
        Keys(Key.LeftControl, Key.S);
        Assert.StartsWith("saved as own level 100000", editor.status);
        Assert.False(doc.IsDirty);
        editor.SaveFile();
        var read = LevelFile.Read(Path.Combine(folder, "100000.json"));
        Assert.True(read.Ok, string.Join("; ", read.problems));
        Assert.Equal(doc.Snapshot().ToJson(), read.data!.ToJson());
        string saved = doc.Snapshot().ToJson();

        // Another level in between, then back to the menu, where the own level is listed.
        editor.OpenLevel(1003);
        Assert.Equal(1003, editor.doc!.row.id);
        Tap(Editor + "TopBar/Menu");
        Assert.Equal(GameState.levelEditorMenuView, UIManager.state);
        var slot = scene.Find("GameManager/UI Manager/SafeZone panel/LevelEditorMenuView/Container/Panel/Card/Level 0")!;
        Assert.True(slot.ActiveInHierarchy);
        Assert.Equal("100000", slot.Find("Face/Caption")!.GetComponent<UIText>()!.Text);
        Tap("GameManager/UI Manager/SafeZone panel/LevelEditorMenuView/Container/Panel/Card/Level 0");
        Assert.Equal(GameState.levelEditor, UIManager.state);
        Assert.Equal(saved, editor.doc!.Snapshot().ToJson());
    }

    [Fact]
    public void UnsavedWorkComesBackAfterARestartAsADraftUntilItIsSaved()
    {
        var editor = Start();
        editor.NewLevel();
        FallingLevel(editor.doc!);
        string edited = editor.doc!.Snapshot().ToJson();
        Frames(90);
        Assert.True(File.Exists(LevelEditorScript.DraftPath));

        // The program ends without saving; the next run offers the draft.
        foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        LevelEditorScript.instance = null;
        UIManager.instance = null;
        UIManager.state = GameState.loading;
        CameraScript.instance = null;
        editor = Start();
        const string menu = "GameManager/UI Manager/SafeZone panel/LevelEditorMenuView/Container/Panel/Card/";
        Assert.Equal("DRAFT", scene.Find(menu + "Resume/Face/Caption")!.GetComponent<UIText>()!.Text);
        Tap(menu + "Resume");
        Assert.Equal(GameState.levelEditor, UIManager.state);
        Assert.Equal(edited, editor.doc!.Snapshot().ToJson());
        Assert.True(editor.doc.IsDirty);

        editor.SaveToDatabase();
        Assert.False(File.Exists(LevelEditorScript.DraftPath));
    }

    void Type(string path, string text)
    {
        Tap(path);
        foreach (char c in text) scene.Input.QueueChar(c);
        Frames(1);
        scene.Input.QueueKey(Key.Enter);
        Frames(1);
    }

    [Fact]
    public void TheLevelIdAndTheFolderAreTypedInAndTheFileGoesThere()
    {
        var editor = Start(1003);
        var doc = editor.doc!;
        string chosen = Path.Combine(folder, "mine");
        var id = scene.Find(Editor + "Properties/LevelFields/Id")!.GetComponent<UIInputField>()!;
        id.SetTextWithoutNotify("");
        Type(Editor + "Properties/LevelFields/Id", "1011");
        Assert.Equal(1011, doc.row.id);
        var field = scene.Find(Editor + "Properties/LevelFields/Folder")!.GetComponent<UIInputField>()!;
        field.SetTextWithoutNotify("");
        Type(Editor + "Properties/LevelFields/Folder", chosen);
        Assert.Equal(chosen, editor.saveFolder);
        // Typing an editing key into a field edits the text, not the level.
        Type(Editor + "Properties/LevelFields/Id", "x");
        Assert.Equal(1011, doc.row.id);
        Assert.Contains("whole number", editor.status);

        doc.ChangeLevel("row", (_, r) => r.sort_order = 11);
        editor.SaveFile();
        Assert.StartsWith("wrote " + Path.Combine(chosen, "1011.json"), editor.status);
        var read = LevelFile.Read(Path.Combine(chosen, "1011.json"));
        Assert.True(read.Ok, string.Join("; ", read.problems));
        Assert.Equal((1011, 1, 11f), (read.row!.id, read.row.stage_id, read.row.sort_order));
        Keys(Key.LeftControl, Key.Z);
        Keys(Key.LeftControl, Key.Z);
        Assert.Equal(1003, doc.row.id);
    }

    [Fact]
    public void AShippedLevelIsSavedAsAnOwnCopyAndTheShippedRowStays()
    {
        var editor = Start(1003);
        Assert.Equal(GameState.levelEditor, UIManager.state);
        var gm = GameManager.instance!;
        string shipped = gm.localDB.GetLevelForID(1003)!.leveldata!;
        editor.doc!.ChangeBall(0, "move", b => b.startPos += new Vector2(0, -2));
        editor.SaveToDatabase();
        Assert.Equal(OwnLevels.FirstId, editor.doc.row.id);
        Assert.Contains("a copy of level 1003", editor.status);
        Assert.Equal(shipped, gm.localDB.GetLevelForID(1003)!.leveldata);
        Assert.Equal(0, gm.localDB.GetLevelForID(OwnLevels.FirstId)!.stage_id);
    }

    /// <summary>A ball held in sand over an open column down to its basket, itself in sand: a stroke down out of the sand and one into the basket solve it.</summary>
    static void DigThroughLevel(LevelDocument doc)
    {
        foreach (int r in new[] { 2, 3, 4 }) doc.SetSand(2, r, false);
        doc.AddBall(BallColor.Green, new Vector2(20, 44), new Vector2(20, 10));
    }

    /// <summary>A stroke dug in test-play through the real touch path, one board point per frame.</summary>
    void DigDown(float x, float fromY, float toY)
    {
        var path = new List<Vector2>();
        for (float y = fromY; y >= toY; y -= 0.5f) path.Add(new Vector2(x, y));
        Drag(path.ToArray());
    }

    [Fact]
    public void ATestPlayIsKeptAsTheSolutionOnlyWhenItEndsSolvedAndTheKeptOnePassesTheLevelCheck()
    {
        var editor = Start();
        editor.saveFolder = Path.Combine(folder, "levels");
        editor.NewLevel();
        var doc = editor.doc!;
        int id = doc.row.id;
        DigThroughLevel(doc);
        Frames(1);
        var gm = GameManager.instance!;

        // Played without digging far enough: the ball stays up, the recording is refused.
        Keys(Key.P);
        Frames(60);
        DigDown(8, 40, 36); // a stroke beside the column, nowhere near the ball's cell
        Frames(120);
        Assert.False(editor.testSolved);
        Keys(Key.P);
        Assert.Contains("recording refused: the test-play did not end solved", editor.status);
        Assert.True(data.Logged("editor: recording refused: the test-play did not end solved"));
        Assert.Null(editor.CurrentSolution);
        editor.SaveToDatabase();
        Assert.Null(gm.localDB.GetLevelSolution(id));

        // Played again, digging the ball out downwards: solved, and the recording kept.
        Keys(Key.P);
        Frames(60);
        DigDown(8, 40, 36);
        Frames(20);
        DigDown(20, 44, 36);
        Frames(90);
        DigDown(20, 17, 11); // and into the basket's sand
        for (int i = 0; i < 900 && !editor.testSolved; i++) Frames(1);
        Assert.True(editor.testSolved, editor.status + "; the ball at " + gm.ballList[0].Transform.Position);
        Assert.Contains("recording kept: 3 stroke(s)", editor.status);
        var solution = editor.CurrentSolution!;
        var sections = solution.sectionList;
        Assert.Equal(4, sections.Count);
        Assert.All(sections.Take(3), s => Assert.NotEmpty(s.dragList));
        Assert.Empty(sections[^1].dragList);
        Assert.InRange(sections[1].dragList[0].y, 4390, 4410); // hundredths of a unit, through the screen and back
        // The motion from the start to the first stroke: one frame for each physics step played.
        Assert.InRange(sections[0].playbackFrames.Count, 60, 64);
        Keys(Key.P);
        Assert.NotNull(editor.CurrentSolution);

        // Saved with the level: the own row's solution and the solutions file beside the level file.
        Keys(Key.LeftControl, Key.S);
        Assert.Contains("with its recorded solution", editor.status);
        string json = solution.ToJson();
        Assert.Equal(json, gm.localDB.GetLevelSolution(id)!.solution);
        editor.SaveFile();
        Assert.True(editor.status.StartsWith("wrote "), editor.status);
        Assert.Equal(json, File.ReadAllText(Path.Combine(folder, "solutions", id + ".json")));

        // An edit after the play leaves the recording behind: it no longer belongs to the level.
        doc.ChangeBall(0, "move", b => b.startPos += new Vector2(1, 0));
        Assert.Null(editor.CurrentSolution);

        // The saved own level passes the level check of its data folder.
        foreach (var r in scene.Roots.ToArray()) Scene.DestroyImmediate(r);
        scene = null!;
        var output = new StringWriter();
        var oldOut = Console.Out;
        Console.SetOut(output);
        int exit;
        try { exit = LevelCommands.Verify(new[] { id }, data.DataDir); }
        finally { Console.SetOut(oldOut); }
        Assert.True(exit == 0, output.ToString());
        Assert.Contains($"level {id}: solved in", output.ToString());
        Assert.Contains("1 passed, 0 failed", output.ToString());
    }
}
