using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.UI;

/// <summary>Star bursts, the coin counter, coin rewards and the skins shop on the real start-up.</summary>
public sealed class RewardScreensTests : IDisposable
{
    readonly UIGameFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    // a 40 x 10 outline centred on (100, 50): perimeter 100, corners at 0.4, 0.5 and 0.9 of the walk.
    [InlineData(0f, 80f, 55f)]     // top-left corner
    [InlineData(0.2f, 100f, 55f)]  // half way along the top
    [InlineData(0.4f, 120f, 55f)]  // top-right
    [InlineData(0.45f, 120f, 50f)] // half way down the right edge
    [InlineData(0.5f, 120f, 45f)]  // bottom-right
    [InlineData(0.9f, 80f, 45f)]   // bottom-left
    [InlineData(0.95f, 80f, 50f)]  // half way up the left edge
    [InlineData(1.05f, 80f, 55f)]  // past the end: back at the start
    public void StarsStartOnTheOutlineWalkingClockwiseFromTheTopLeft(float fraction, float x, float y)
    {
        var p = StarParticle.OutlinePoint(fraction, new Vector2(100, 50), 40, 10, 1f);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void ABurstMakesItsAmountEvenlyRoundTheOutlineAndEveryStarGoes()
    {
        f.Frames(2);
        var node = UIKit.Node(f.UI.Transform, "Burst");
        node.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var party = node.GameObject.AddComponent<StarParty>();
        party.parentTRN = node;
        party.partyTRN = node;
        f.Frames(1);
        party.Show();
        Assert.Equal(20, party.Particles.Count);
        const float perimeter = 600f;
        for (int i = 0; i < 20; i++)
        {
            var s = party.Particles[i];
            var start = new Vector2(s.pos.X, s.pos.Y);
            // On the outline of the 200 x 100 rectangle (its own units, from its lower left).
            bool onEdge = MathF.Abs(start.X) < 0.01f || MathF.Abs(start.X - 200) < 0.01f || MathF.Abs(start.Y) < 0.01f || MathF.Abs(start.Y - 100) < 0.01f;
            Assert.True(onEdge, $"star {i} starts at {start}");
            // Its walk fraction lies in [i/20, i/20 + 0.1).
            float walk = WalkOf(start) / perimeter;
            float lo = i / 20f;
            Assert.InRange(walk + (walk < lo - 0.5f ? 1f : 0f), lo - 1e-3f, lo + 0.1f + 1e-3f);
            Assert.InRange(s.speed, 0.25f, 1f);
            Assert.True(s.move.Length() > 0f);
        }
        f.Seconds(3.1f);
        Assert.All(party.Particles, s => Assert.True(s.IsDestroyed));
    }

    /// <summary>Distance walked clockwise from the top-left corner of the 200 x 100 outline.</summary>
    static float WalkOf(Vector2 p)
    {
        if (MathF.Abs(p.Y - 100) < 0.01f) return p.X;
        if (MathF.Abs(p.X - 200) < 0.01f) return 200 + (100 - p.Y);
        if (MathF.Abs(p.Y) < 0.01f) return 300 + (200 - p.X);
        return 500 + p.Y;
    }

    [Fact]
    public void TheCounterCountsToEachNewTotalAndRestartsFromTheValueShown()
    {
        f.Frames(2);
        var skins = SkinsView.instance!;
        skins.Show();
        var counter = skins.GetComponentInChildren<CoinsButton>()!;
        var player = f.GM.playerData;
        Assert.Equal(0, counter.coins);
        player.coins = 1000;
        f.Seconds(0.3f);
        int shown = counter.coins;
        Assert.InRange(shown, 1, 999);
        player.coins = 500;
        f.Frames(1);
        // The new count starts where the old one was, not from 0 or 1000.
        Assert.InRange(counter.coins, Math.Min(shown, 500) - 60, Math.Max(shown, 500) + 60);
        f.Seconds(1.0f);
        Assert.Equal(500, counter.coins);
        Assert.Equal("500", counter.label!.Text);

        // With left Alt held a click adds 100; without, nothing.
        counter.Click();
        Assert.Equal(500, player.coins);
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, true);
        f.Frames(1);
        counter.Click();
        Assert.Equal(600, player.coins);
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, false);
        f.Frames(1);
    }

    [Theory]
    [InlineData(1, 2, true, 0, 150)]   // first solve of a medium stage level
    [InlineData(1, 3, true, 20, 220)]  // a hard one, with two coin pieces picked up
    [InlineData(1, 1, false, 10, 10)]  // a replay pays only its coin pieces
    [InlineData(-2, 1, true, 0, 200)]  // a daily puzzle's first solve
    [InlineData(0, 1, true, 0, 0)]     // the main menu's own level pays nothing
    [InlineData(1, 0, true, 0, 100)]   // no difficulty set counts as easy
    public void ACompletionPaysItsCoinPiecesAndOnTheFirstSolveItsSum(int stage, int difficulty, bool first, int collected, int coins) =>
        Assert.Equal(coins, CoinRewards.ForCompletion(new Level { id = 1, stage_id = stage, difficulty = difficulty }, first, collected));

    [Fact]
    public void AFirstSolveIsPaidAtOnceAndTheViewCountsTheTotalUp()
    {
        f.Frames(2);
        var db = f.GM.localDB;
        var level = db.GetStageLevels(1).First();
        var player = f.GM.playerData;
        player.level_id = level.id;
        player.coins = 40;
        UIManager.StateDidChange(GameState.gameView);
        player.CollectCoin(CoinRewards.CoinPiece);
        f.UI.LevelCompleted(level.id, true);
        int pay = CoinRewards.CoinPiece + CoinRewards.FirstSolve(level);
        Assert.Equal(40 + pay, player.coins);
        Assert.Equal(40 + pay, Preferences.Current.GetInt("coins", 0));
        Assert.Equal(0, player.collectedCoins);
        var view = LevelCompleteView.instance!;
        f.Seconds(0.85f);
        Assert.True(view.IsShown);
        Assert.Equal("+" + pay, view.rewardLabel!.Text);
        Assert.InRange(view.coinsButton!.coins, 40, 40 + pay - 1); // counting up from the old total
        f.Seconds(1.1f);
        Assert.Equal(40 + pay, view.coinsButton.coins);
        // The jingle and the star burst came with it.
        Assert.True(view.audioSource!.PlayCount > 0);
        Assert.True(view.confettiSource!.PlayCount > 0);
        Assert.Equal(view.starParty!.amount, view.starParty.Particles.Count);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 200)]
    [InlineData(5, 800)]
    [InlineData(11, 2000)]
    [InlineData(15, 2000)]
    public void ThePriceGrowsWithTheSkinsOwned(int owned, int price) => Assert.Equal(price, SkinsView.PriceFor(owned));

    [Fact]
    public void AFirstRunOwnsTheFreeSkinAndWritesIt()
    {
        f.Frames(2);
        Assert.Equal("0", Preferences.Current.GetString(SkinsView.SkinsKey, ""));
        Assert.Equal(new[] { 0 }, SkinsView.instance!.skins);
    }

    [Fact]
    public void WithTwoBoxesLeftTheSelectionAlternatesAndRevealsTheOneNotBouncedLast()
    {
        Preferences.Current.SetString(SkinsView.SkinsKey, "0,1,2,3,4,5,6,7,8,9,10,11,12,13");
        f.Frames(2);
        var view = SkinsView.instance!;
        var player = f.GM.playerData;
        player.coins = 5000;
        view.Show();
        Assert.Equal(2000, view.price);
        Assert.Equal(new[] { 14, 15 }, view.randomIndex);
        Assert.True(view.unlockButton!.interactable);
        // The bounced box is the one scaled up: record which one jumps at each step.
        var bounced = new List<int>();
        view.randomRange = n => 0;
        view.UnlockRandomButtonTapped();
        Assert.True(view.unlocking);
        Assert.Equal(3000, player.coins);
        for (int step = 0; step < 200 && view.unlocking; step++)
        {
            var big = view.grid!.boxes.Where(b => b.Transform.LocalScale.X > 1.15f).Select(b => b.id).ToList();
            if (big.Count == 1 && (bounced.Count == 0 || bounced[^1] != big[0])) bounced.Add(big[0]);
            // Hiding is refused while the selection runs.
            if (step == 10) { view.Hide(); Assert.True(view.IsShown); }
            f.Frames(1);
        }
        Assert.Equal(new[] { 14, 15, 14, 15, 14 }, bounced);
        Assert.Contains(15, view.skins);
        Assert.DoesNotContain(14, view.skins);
        Assert.Equal("0,1,2,3,4,5,6,7,8,9,10,11,12,13,15", Preferences.Current.GetString(SkinsView.SkinsKey, ""));
        Assert.Equal(0, player.skinID); // owned, not chosen
        // The last box needs no selection; then nothing is left to buy.
        view.UnlockRandomButtonTapped();
        Assert.False(view.unlocking);
        Assert.Contains(14, view.skins);
        Assert.Equal(1000, player.coins);
        Assert.False(view.unlockButton.interactable);
        view.UnlockRandomButtonTapped();
        Assert.Equal(1000, player.coins);
    }

    [Fact]
    public void TappingAnOwnedSkinChoosesItAndTheMenuBallWearsItOnClosing()
    {
        Preferences.Current.SetString(SkinsView.SkinsKey, "0,5");
        f.Frames(2);
        var view = SkinsView.instance!;
        view.Show();
        var panda = view.grid!.boxes[5];
        var cat = view.grid.boxes[1];
        f.Frames(1);
        f.Tap(cat.GetComponent<UIButton>()!); // locked: nothing
        Assert.Equal(0, f.GM.playerData.skinID);
        f.Tap(panda.GetComponent<UIButton>()!);
        Assert.Equal(5, f.GM.playerData.skinID);
        Assert.Equal(5, Preferences.Current.GetInt("skinID", 0));
        Assert.True(panda.selected && panda.selectedImage!.GameObject.ActiveSelf);
        Assert.False(view.grid.boxes[0].selectedImage!.GameObject.ActiveSelf);
        f.Board.Calls.Clear();
        f.Key(Key.Escape); // closes the skins view only
        Assert.False(view.IsShown);
        Assert.Equal(GameState.mainView, UIManager.state);
        Assert.Equal(new[] { "SetupMainMenu True" }, f.Board.Calls);
    }

    [Fact]
    public void WithLeftAltHeldBoxesAreGivenAndTakenAndOpeningResetsTheShop()
    {
        Preferences.Current.SetString(SkinsView.SkinsKey, "0,3");
        f.Frames(2);
        var view = SkinsView.instance!;
        var player = f.GM.playerData;
        view.Show();
        view.SkinButtonTapped(view.grid!.boxes[3]);
        Assert.Equal(3, player.skinID);
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, true);
        f.Frames(1);
        view.grid.boxes[7].Click(); // locked: given
        Assert.Contains(7, view.skins);
        view.grid.boxes[3].Click(); // owned and worn: taken, the nearest lower owned one worn instead
        Assert.DoesNotContain(3, view.skins);
        Assert.Equal(0, player.skinID);
        view.grid.boxes[0].Click(); // the free skin is never taken
        Assert.Contains(0, view.skins);
        Assert.Equal("0,7", Preferences.Current.GetString(SkinsView.SkinsKey, ""));
        view.Hide();
        view.Show(); // opened with Alt held: back to the free skin only
        Assert.Equal(new[] { 0 }, view.skins);
        Assert.Equal("0", Preferences.Current.GetString(SkinsView.SkinsKey, ""));
        f.Scene.Input.SetKeyHeld(Key.LeftAlt, false);
        f.Frames(1);
    }
}
