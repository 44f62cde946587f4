using System.Collections;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The coin counter: shows the player's coins and counts to the new total over a second whenever
/// they change (a change during the count starts again from the value shown).
/// </summary>
public sealed class CoinsButton : Component
{
    public UIText? label;
    /// <summary>The value shown.</summary>
    public int coins;

    const string Count = "Count";
    PlayerData? listening;

    static PlayerData? Player => GameManager.instance?.playerData;

    protected override void OnEnable()
    {
        var player = Player;
        if (player == null) return;
        listening = player;
        player.ChangeCoins += OnChangeCoins;
        StopSequence(Count);
        SetShown(player.coins);
    }

    protected override void OnDisable()
    {
        if (listening != null) listening.ChangeCoins -= OnChangeCoins;
        listening = null;
    }

    protected override void OnDestroy() => OnDisable();

    void OnChangeCoins()
    {
        var player = Player;
        if (player == null || !GameObject.ActiveInHierarchy) return;
        StopSequence(Count);
        StartSequence(Count, CountTo(player.coins));
    }

    /// <summary>Shows <paramref name="from"/> at once and counts up (or down) to the player's total.</summary>
    public void CountFrom(int from)
    {
        var player = Player;
        if (player == null || !GameObject.ActiveInHierarchy) return;
        SetShown(from);
        StopSequence(Count);
        StartSequence(Count, CountTo(player.coins));
    }

    IEnumerator CountTo(int target)
    {
        int start = coins;
        float t = 0f;
        while (t < 1f)
        {
            yield return null;
            t = Math.Min(1f, t + Time.DeltaTime);
            SetShown((int)MathF.Round(KvLerp.EaseOutBounce(start, target, t, 1f)));
        }
        SetShown(target);
    }

    void SetShown(int value)
    {
        coins = value;
        if (label != null) label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>With left Alt held (desktop development) adds 100 coins; otherwise nothing.</summary>
    public void Click()
    {
        var player = Player;
        if (player != null && Scene.Input.AltHeld) player.coins += 100;
    }
}
