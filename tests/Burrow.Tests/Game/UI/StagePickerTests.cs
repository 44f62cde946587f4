using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The stage picker's fling and snap, its unlock sequence, and the unlock rules its cards draw.</summary>
public sealed class StagePickerTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose()
    {
        AdminOverrides.Current = new AdminOverrides();
        f.Dispose();
    }

    StagePicker2 Open()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.stageView);
        f.Frames(1);
        return StageView.instance!.stagePicker!;
    }

    static float StripX(StagePicker2 p) => p.rTRN!.AnchoredPosition.X;

    [Theory]
    // cards at 0, 100, 200, 300 with margin 0: the strip at -x centres card x.
    [InlineData(-100f, 0f, 1, 1)]   // resting on card 1
    [InlineData(-140f, 0f, 1, 1)]   // let go a little past it, no speed: back to it
    [InlineData(-140f, -2f, 1, 2)]  // a short fast drag skips on: 13 x 2 carries 26 units further
    [InlineData(-150f, 0f, 1, 1)]   // exactly half way: the lower index wins
    [InlineData(-900f, 0f, 0, 3)]   // far past the end: the last card
    [InlineData(50f, 10f, 2, 0)]    // flung back past the start: the first
    [InlineData(-20000f, 0f, 2, 2)] // nothing within reach: stays where it was
    public void AReleaseLandsOnTheCardNearestThePositionPushedOnByTheSpeed(float posX, float speedX, int current, int expected)
    {
        var xs = new[] { 0f, 100f, 200f, 300f };
        Assert.Equal(expected, StagePicker2.FlingTarget(xs, 0f, posX, speedX, 13f, current));
    }

    [Theory]
    [InlineData(0f, 0f, 0.2f)]
    [InlineData(0f, -100f, 0.3f)]
    [InlineData(-350f, 50f, 0.4f)]
    [InlineData(0f, 1600f, 0.6f)]
    public void ASnapTakesAFifthOfASecondPlusAHundredthPerSquareRootUnit(float from, float aim, float seconds) =>
        Assert.Equal(seconds, StagePicker2.SnapDuration(from, aim), 5);

    [Fact]
    public void AFlingThroughTheTouchPathGlidesToTheChosenCardAndSwapsTheCells()
    {
        var p = Open();
        Assert.True(p.stageSections.Count >= 3);
        Assert.Equal(0, p.index);
        Assert.Equal(p.margin - p.CardX(0), StripX(p), 3);
        Assert.False(p.leftButton!.ActiveSelf);
        Assert.True(p.rightButton!.ActiveSelf);

        // A fast swipe to the left, released in the middle of the screen.
        var area = p.GetComponent<UIRect>()!.ScreenRect;
        var at = new Vector2(area.X + area.Width * 0.75f, area.Center.Y);
        f.Scene.Input.QueueTouch(0, TouchPhase.Began, at);
        f.Frames(1);
        for (int i = 1; i <= 5; i++)
        {
            f.Scene.Input.QueueTouch(0, TouchPhase.Moved, at - new Vector2(i * 50f, 0f));
            f.Frames(1);
        }
        Assert.False(p.free); // dragging
        float held = StripX(p);
        Assert.True(held < p.margin - p.CardX(0));
        f.Scene.Input.QueueTouch(0, TouchPhase.Ended, at - new Vector2(250f, 0f));
        f.Frames(1);
        Assert.True(p.free);
        // 250 pixels is under one card, but the speed carries the release past the second card.
        Assert.Equal(2, p.index);
        float duration = StagePicker2.SnapDuration(held, p.margin - p.CardX(2));
        Assert.Equal(duration, p.scrollDuration, 3);
        f.Seconds(duration + 0.05f);
        Assert.Equal(p.margin - p.CardX(2), StripX(p), 3);
        Assert.True(p.leftButton.ActiveSelf);
        // The first card's cells went out; the locked third card offers its unlock button instead.
        f.Seconds(1.5f);
        Assert.All(p.Card(0).cells, c => Assert.Equal(LevelCellScript.HiddenScale, c.Transform.LocalScale.X, 5));
        Assert.Equal(1f, p.Card(2).unlockButton!.Transform.LocalScale.X, 4);

        // The arrows step one card at a time and stop at the ends.
        p.LeftButtonTapped();
        Assert.Equal(1, p.index);
        p.LeftButtonTapped();
        p.LeftButtonTapped();
        Assert.Equal(0, p.index);
        f.Seconds(0.9f);
        Assert.False(p.leftButton.ActiveSelf);
        Assert.All(p.Card(0).cells, c => Assert.Equal(1f, c.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void TheUnlockSequenceCentresTheFinishedStageThenGlidesAndRevealsTheNewOne()
    {
        f.Frames(2);
        var gm = f.GM;
        gm.playerData.level_id = gm.localDB.GetStageLevels(1).Last().id;
        StageView.instance!.Unlock(2);
        var p = StageView.instance.stagePicker!;
        var card = p.Card(1);
        Assert.Equal(1, p.index);
        Assert.False(p.free);
        Assert.Equal(p.margin - p.CardX(0), StripX(p), 3);
        Assert.False(p.leftButton!.ActiveSelf || p.rightButton!.ActiveSelf || p.closeButton!.ActiveSelf);
        Assert.True(card.lockImage!.ActiveSelf);

        f.Seconds(0.45f);
        Assert.Equal(p.margin - p.CardX(0), StripX(p), 3); // still waiting
        f.Seconds(0.1f);
        Assert.True(p.free);
        Assert.True(StripX(p) < p.margin - p.CardX(0)); // gliding
        f.Seconds(1.05f);
        Assert.Equal(p.margin - p.CardX(1), StripX(p), 3); // arrived, not yet revealed
        Assert.True(card.lockImage.ActiveSelf);
        Assert.False(card.nextLevelButton!.ActiveSelf);
        f.Seconds(0.15f);
        Assert.False(card.lockImage.ActiveSelf);
        Assert.True(card.nextLevelButton.ActiveSelf);
        Assert.Equal(20, card.party!.Particles.Count);
        Assert.True(p.closeButton.ActiveSelf && p.leftButton.ActiveSelf);
        f.Seconds(0.8f);
        Assert.All(card.cells, c => Assert.Equal(1f, c.Transform.LocalScale.X, 4));
    }

    [Fact]
    public void CellsOpenByTheStageRulesAndALockedCellOnlyLogs()
    {
        var p = Open();
        var db = f.GM.localDB;
        var stage1 = p.Card(0).cells;
        Assert.True(stage1[0].unlocked);
        Assert.All(stage1.Skip(1), c => Assert.False(c.unlocked));
        // Solving a level opens the next one on the next opening of the picker.
        db.DidSolveLevel(stage1[0].level_id);
        UIManager.StateDidChange(GameState.mainView);
        p = Open();
        stage1 = p.Card(0).cells;
        Assert.True(stage1[0].solved && stage1[1].unlocked && !stage1[2].unlocked);

        // The score reaching stage 2's requirement opens its first level, drawn open.
        var stage2 = p.Card(1);
        Assert.False(stage2.cells[0].unlocked);
        f.GM.playerData.SetScore(stage2.stage!.required_score_to_unlock);
        UIManager.StateDidChange(GameState.mainView);
        p = Open();
        Assert.True(p.Card(1).cells[0].unlocked);
        Assert.Equal(1, db.GetLevelStats(p.Card(1).cells[0].level_id)!.unlocked);
        Assert.False(p.Card(1).cells[1].unlocked);

        var locked = p.Card(0).cells[2];
        f.Board.Calls.Clear();
        locked.LevelCellButtonTapped();
        Assert.Empty(f.Board.Calls);
        Assert.True(f.Data.Logged("Level was locked, hold down ALT to unlock it"));

        // With every level unlocked by the admin panel every cell and card is open.
        f.GM.allLevelsUnlocked = true;
        UIManager.StateDidChange(GameState.mainView);
        p = Open();
        Assert.All(p.stageSections.SelectMany(s => s.cells), c => Assert.True(c.unlocked));
        Assert.All(Enumerable.Range(0, p.stageSections.Count), i => Assert.True(p.IsStageUnlocked(i)));
    }

    [Fact]
    public void WithLeftAltHeldATapCyclesTheCellsStoredState()
    {
        var p = Open();
        var db = f.GM.localDB;
        var cell = p.Card(0).cells[1];
        int id = cell.level_id;
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, true);
        f.Frames(1);
        cell.LevelCellButtonTapped();
        Assert.Equal(1, db.GetLevelStats(id)!.unlocked);
        Assert.True(cell.unlocked && !cell.solved);
        cell.LevelCellButtonTapped();
        Assert.Equal(1, db.GetLevelStats(id)!.solved);
        Assert.True(cell.solved);
        cell.LevelCellButtonTapped();
        Assert.Equal(0, db.GetLevelStats(id)!.unlocked);
        Assert.False(cell.unlocked);
        Assert.DoesNotContain(f.Board.Calls, c => c.StartsWith("SwitchToLevel", StringComparison.Ordinal));
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, false);
        f.Frames(1);
        Assert.False(f.Scene.Input.AltHeld);
    }
}
