/*
 * Checks the free-solution button and the level plate by stepping the fixture's clock and reading
 * positions, sizes and alphas between steps. Entering gameView starts both timed sequences, so the
 * waits in a test add up from that call. The assertions sit just before and just after each
 * expected change, and altering a delay or fade length in the controls means altering these waits
 * too.
 */
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>The in-game controls: the free-solution offer's timing and shape, and the level plate's fade.</summary>
public sealed class GameViewTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The button slides vertically, so its anchored Y against HiddenY and ShownY tells where it
    /// is.
    /// </summary>
    static float Y(SkipButton s) => s.trn!.AnchoredPosition.Y;

    [Fact]
    public void TheFreeSolutionOfferSlidesInAfterASecondAndATapPlaysTheSolutionForFree()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        var view = GameView.instance!;
        var skip = view.skipButton!;
        Assert.Equal(SkipButton.HiddenY, Y(skip));
        // Nothing at 0.9 s and showing at 1.1 s brackets the one-second delay; the later wait
        // brings the total to 2.15 s, when the slide has ended.
        f.Seconds(0.9f);
        Assert.False(skip.isShowing);
        f.Seconds(0.2f);
        Assert.True(skip.isShowing);
        Assert.Equal("Free Solution", skip.label!.Text);
        f.Seconds(1.05f);
        Assert.Equal(SkipButton.ShownY, Y(skip)); // the slide ends exactly on its target
        Assert.False(skip.moving);

        // Empties the recorded calls so that the "Hint True" found below can only come from this
        // tap.
        f.Board.Calls.Clear();
        f.Tap(skip.buttonTRN!);
        Assert.Contains("Hint True", f.Board.Calls);
        Assert.False(GameView.instance!.isShowingRV);
        Assert.True(f.Data.Logged("•••RewardedVideoToSkipCompleted success:True"));
    }

    [Fact]
    public void ATouchOnTheBoardShrinksTheOfferToASquareAndShowAgainRestoresIt()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        var skip = GameView.instance!.skipButton!;
        // Long enough for both the delay and the slide, so the full size is measured at rest.
        f.Seconds(2.2f);
        var size = skip.buttonTRN!.Size;
        float tipAlpha = skip.tipImage!.Color.A;
        Assert.True(tipAlpha < 0.5f); // the highlight is faint
        skip.Shrink();
        f.Seconds(0.55f);
        Assert.Equal(0f, skip.label!.Color.A);
        f.Seconds(0.5f);
        Assert.True(skip.shrink);
        // The left anchor moves right until the width left equals the height. A 200 by 50 button
        // would get 1 − 50/200 = 0.75, leaving the right quarter, 50 wide.
        Assert.Equal(1f - size.Y / size.X, skip.buttonTRN.AnchorMin.X, 4);
        var face = skip.buttonTRN.Size;
        Assert.Equal(face.Y, face.X, 2); // a square at the right end

        // Hide during the slide is ignored; HideNow always hides; the next Show is full width again.
        skip.Hide();
        // Two frames leave the first Hide's slide under way, so the second call arrives in the
        // middle of it.
        f.Frames(2);
        skip.Hide();
        Assert.False(skip.isShowing);
        skip.HideNow();
        Assert.Equal(SkipButton.HiddenY, Y(skip));
        skip.Show();
        Assert.Equal(0f, skip.buttonTRN.AnchorMin.X);
        Assert.Equal(1f, skip.label.Color.A);
        // The highlight comes back as faint as it was, never as an opaque bar over the caption.
        Assert.Equal(tipAlpha, skip.tipImage.Color.A, 4);
    }

    [Fact]
    public void TheOfferIsNeverMadeOnTheMenuLevelOrOutsideLiveStages()
    {
        f.Frames(2);
        // The availability rule is asked directly, with only the player's level id changed between
        // the two answers.
        f.GM.playerData.level_id = GameManager.MainMenuLevel;
        Assert.False(GameView.instance!.IsSkipButtonAvailable());
        f.GM.playerData.level_id = 1000;
        Assert.True(GameView.instance.IsSkipButtonAvailable());
    }

    [Fact]
    public void LevelPlateFadesInHoldsAndFadesOutAndATouchCutsItShort()
    {
        f.Frames(2);
        UIManager.StateDidChange(GameState.gameView);
        var plate = GameView.instance!.levelPlate!;
        Assert.Equal("Level 1 - 1", plate.levelLabel!.Text);
        Assert.Equal("DIFFICULTY: " + DifficultyWord(f.GM.localDB.GetDiffcultyOfLevelID(1000)), plate.difficultyLabel!.Text);
        Assert.Equal(0f, plate.fade!.Alpha);
        Assert.False(plate.fade.BlocksRaycasts);
        // Running total from entering the view: still faint at 0.5 s, opaque at 0.8 s, held at
        // 1.65 s, leaving at 1.75 s and gone by 2.6 s. isShowing drops when the fade-out begins,
        // isMoving only when it has ended.
        f.Seconds(0.5f);
        Assert.True(plate.fade.Alpha < 0.1f);
        f.Seconds(0.3f);
        Assert.Equal(1f, plate.fade.Alpha);
        f.Seconds(0.85f);
        Assert.True(plate.isShowing);
        f.Seconds(0.1f);
        Assert.False(plate.isShowing);
        f.Seconds(0.85f);
        Assert.Equal(0f, plate.fade.Alpha);
        Assert.False(plate.isMoving);

        plate.Show("Level 1 - 2", 0);
        Assert.Equal("DIFFICULTY: ", plate.difficultyLabel.Text); // difficulty 0: an empty line
        f.Seconds(0.9f);
        // The argument is the fade's length in seconds, so the same 0.2 s wait must bring alpha to
        // exactly 0.
        plate.Hide(0.2f);
        f.Seconds(0.2f);
        Assert.Equal(0f, plate.fade.Alpha);
        Assert.False(plate.isShowing);
    }

    /// <summary>
    /// Repeats the plate's wording so the expected caption follows the database's difficulty; any
    /// number outside 1 to 3 gives an empty word.
    /// </summary>
    static string DifficultyWord(int d) => d switch { 3 => "HARD", 2 => "MEDIUM", 1 => "EASY", _ => "" };
}
