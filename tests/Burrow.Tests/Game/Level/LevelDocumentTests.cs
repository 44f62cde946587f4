/*
 * Checks LevelDocument's editing and history without the game or a scene. Most tests start from
 * Sample, change the document through its edit methods, and compare State strings or single fields
 * after Undo and Redo. Edits made between BeginGesture and EndGesture merge into one step, while
 * an edit outside a gesture is a step of its own if it changes something. Revision and IsDirty are
 * checked separately from the history, because undoing does not make a document clean again.
 */
using System.Numerics;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.LevelEditing;

/// <summary>The editable level: every edit undoes and redoes exactly, drags are one step, snapping.</summary>
public sealed class LevelDocumentTests
{
    /// <summary>A small level with one ball, a wall and a see-saw, two extra rows.</summary>
    static LevelDocument Sample()
    {
        // The four edits below are ordinary history steps too, so undoing everything goes past
        // this sample to the empty new level.
        var doc = LevelDocument.New(100000);
        doc.SetExtraRows(2);
        doc.AddBall(BallColor.Blue, new Vector2(12, 70), new Vector2(12, 14));
        doc.AddObstacle(LevelDocument.NewObstacle(ObstacleType.Wall, new Vector2(20, 40)));
        doc.AddObstacle(LevelDocument.NewObstacle(ObstacleType.SeeSaw, new Vector2(28, 30)));
        return doc;
    }

    /// <summary>
    /// The row's fields are appended because the "row" edit changes only those, and comparing the
    /// level data alone could miss it.
    /// </summary>
    static string State(LevelDocument d) =>
        d.data.ToJson() + $"|{d.row.id},{d.row.stage_id},{d.row.sort_order},{d.row.state},{d.row.difficulty},{d.row.live_date}";

    /// <summary>
    /// Each entry must really change Sample, or the test's before and after states would be equal.
    /// Index 0 is the wall and 1 the see-saw; the row counts 5 and 0 both differ from the sample's
    /// 2.
    /// </summary>
    static readonly Dictionary<string, Action<LevelDocument>> Edits = new()
    {
        ["paint sand"] = d => d.SetSand(2, 3, false),
        ["more rows"] = d => d.SetExtraRows(5),
        ["fewer rows"] = d => d.SetExtraRows(0),
        ["add obstacle"] = d => d.AddObstacle(LevelDocument.NewObstacle(ObstacleType.Bomb, new Vector2(5, 5))),
        ["delete obstacle"] = d => d.RemoveObstacle(0),
        ["move obstacle"] = d => d.ChangeObstacle(0, "move", o => o.pos = new Vector2(3, 4)),
        ["rotate obstacle"] = d => d.ChangeObstacle(1, "rotate", o => o.rotation = 45),
        ["resize obstacle"] = d => d.ChangeObstacle(1, "resize", o => { o.length = 20; o.mass = 9; o.offset = 0.25f; }),
        ["obstacle kind"] = d => d.ChangeObstacle(0, "kind", o => o.type = ObstacleType.Board),
        ["reorder obstacles"] = d => d.ReorderObstacle(1, 0),
        ["add ball"] = d => d.AddBall(BallColor.Green, new Vector2(30, 70), new Vector2(30, 14)),
        ["delete ball"] = d => d.RemoveBall(0),
        ["move ball"] = d => d.ChangeBall(0, "move ball", b => b.startPos = new Vector2(20, 60)),
        ["move basket"] = d => d.ChangeBall(0, "move basket", b => b.basketPos = new Vector2(28, 10)),
        ["ball colour"] = d => d.ChangeBall(0, "colour", b => b.ballColor = BallColor.Yellow),
        ["level settings"] = d => d.ChangeLevel("discrete", (l, _) => l.discreteBalls = true),
        ["row"] = d => d.ChangeLevel("row", (_, r) => { r.stage_id = 2; r.sort_order = 7; r.difficulty = 3; }),
    };

    /// <summary>
    /// The theory receives names rather than delegates, so each edit is reported as a separate,
    /// readable case and looked up again in the test.
    /// </summary>
    public static TheoryData<string> EditNames => new(Edits.Keys);

    [Theory]
    [MemberData(nameof(EditNames))]
    public void EveryEditUndoesAndRedoesExactly(string edit)
    {
        var doc = Sample();
        string before = State(doc);
        Edits[edit](doc);
        string after = State(doc);
        Assert.NotEqual(before, after);
        Assert.True(doc.IsDirty || doc.CanUndo);

        Assert.NotNull(doc.Undo());
        Assert.Equal(before, State(doc));
        Assert.NotNull(doc.Redo());
        Assert.Equal(after, State(doc));
        // The whole history unwinds to the new level it started as.
        while (doc.Undo() != null) { }
        // Reaching the new level's state shows that the edit left the older steps intact as well.
        Assert.Equal(State(LevelDocument.New(100000)), State(doc));
    }

    [Fact]
    public void ADragIsOneStepAndAnIdleGestureLeavesNone()
    {
        var doc = Sample();
        string start = State(doc);
        doc.BeginGesture("drag wall");
        // Thirty moves of 0.5 carry the wall from x 20 to 35, yet the single Undo below must take
        // back all 15 units.
        for (int i = 1; i <= 30; i++) doc.ChangeObstacle(0, "move", o => o.pos += new Vector2(0.5f, 0));
        doc.EndGesture();
        Assert.Equal(35f, doc.data.obstacles[0].pos.X);
        Assert.Equal("drag wall", doc.UndoLabel);
        doc.Undo();
        Assert.Equal(start, State(doc));

        doc.Redo();
        // The redo puts the drag back on top of the history, so an empty gesture that left a step
        // would show as "tap" in UndoLabel.
        doc.BeginGesture("tap");
        doc.EndGesture();
        Assert.Equal("drag wall", doc.UndoLabel);

        // A new edit after an undo drops the redo branch.
        doc.Undo();
        doc.SetSand(0, 0, false);
        Assert.False(doc.CanRedo);
    }

    [Fact]
    public void ANoOpEditLeavesNoStepAndSavingClearsDirty()
    {
        var doc = Sample();
        doc.MarkSaved();
        doc.SetSand(1, 1, true); // already sand
        // Reading the position back from the wall gives an edit that runs its callback but changes
        // nothing.
        var at = doc.data.obstacles[0].pos;
        doc.ChangeObstacle(0, "same", o => o.pos = at);
        Assert.False(doc.IsDirty);
        // Nor does a drag that snaps to where the piece already is (the board is not built again).
        int revision = doc.Revision;
        doc.BeginGesture("drag");
        doc.ChangeObstacle(0, "move", o => o.pos = at);
        // Checked before EndGesture: an unchanged piece must not move the revision even while the
        // drag is still open.
        Assert.Equal(revision, doc.Revision);
        doc.EndGesture();
        doc.SetSand(1, 1, false);
        Assert.True(doc.IsDirty);
        doc.Undo();
        Assert.True(doc.IsDirty); // a revision moved, even back: the view redraws, the save button stays honest
    }

    [Fact]
    public void ExtraRowsKeepTheMaskInStepAndRestoreDroppedRowsOnUndo()
    {
        var doc = Sample();
        doc.SetSand(4, 11, false); // top row of two extra rows
        // Five columns by twelve rows make 60 cells; dropping both extra rows cuts the mask to 50
        // and discards the cleared cell, which Undo has to bring back still cleared.
        doc.SetExtraRows(0);
        Assert.Equal(50, doc.data.soilItems.Count);
        doc.Undo();
        Assert.Equal(60, doc.data.soilItems.Count);
        Assert.False(doc.IsSand(4, 11));
        // A count above the limit is clamped rather than refused, and the mask grows to match the
        // clamped count.
        doc.SetExtraRows(99);
        Assert.Equal(LevelData.MaxExtraRows, doc.data.extraRows);
        Assert.Equal(LevelData.MaskLength(LevelData.MaxExtraRows), doc.data.soilItems.Count);
    }

    /// <summary>
    /// With snapping on, 37° goes to 30°, the nearest multiple of 15; with it off, points and
    /// angles pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 12.4f, 7.6f, 12f, 8f, 37f, 30f)]
    [InlineData(false, 12.4f, 7.6f, 12.4f, 7.6f, 37f, 37f)]
    public void SnappingCanBeTurnedOff(bool snap, float x, float y, float sx, float sy, float angle, float snappedAngle)
    {
        var doc = Sample();
        doc.snapToGrid = snap;
        Assert.Equal(new Vector2(sx, sy), doc.Snap(new Vector2(x, y)));
        Assert.Equal(snappedAngle, doc.SnapAngle(angle));
        // Negative angles are brought into the 0 to 360 range in both modes, so -15 becomes 345.
        Assert.Equal(345f, doc.SnapAngle(-15f));
    }

    [Fact]
    public void TheHistoryIsBounded()
    {
        var doc = Sample();
        // Each pass sets a different x outside a gesture, so each is a step. The oldest steps fall
        // away, Sample's own among them, and exactly MaxHistory remain to undo.
        for (int i = 0; i < LevelDocument.MaxHistory + 50; i++) doc.ChangeObstacle(0, "move", o => o.pos = new Vector2(i, 1));
        int undone = 0;
        while (doc.Undo() != null) undone++;
        Assert.Equal(LevelDocument.MaxHistory, undone);
    }
}
