using System.Collections;
using System.Globalization;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The skins view: the player picks the look of the balls among the skins owned and buys a random
/// new one with coins. The price grows with the number of skins owned; each purchase runs a short
/// random selection over the locked boxes before one is revealed with a star burst.
/// </summary>
public sealed class SkinsView : ViewScript
{
    public static SkinsView? instance;

    public const string SkinsKey = "skins";

    /// <summary>Ids of the owned skins; always holds 0.</summary>
    public readonly List<int> skins = new();
    /// <summary>Grid positions of the boxes whose skin is not owned.</summary>
    public readonly List<int> randomIndex = new();
    /// <summary>Price of a random unlock by the number of skins owned.</summary>
    public static readonly int[] priceList = { 0, 100, 200, 400, 600, 800, 1000, 1200, 1400, 1600, 1800, 2000 };
    public int price;
    public readonly List<SkinGrid> grids = new();
    public SkinGrid? grid;
    public EnabledButton? unlockButton;
    public UIText? unlockPriceLabel;
    public bool unlocking;
    /// <summary>Draws the random selection (the game's own seeded sequence unless a test sets another).</summary>
    public Func<int, int> randomRange = n => (int)KvRandom.Value(n) % Math.Max(1, n);

    int skinAtShow;
    PlayerData? listening;

    static PlayerData? Player => GameManager.instance?.playerData;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
    }

    /// <summary>At scene start the owned list is read, 0 added when missing, and written back.</summary>
    protected override void Start()
    {
        LoadSkins();
        if (!skins.Contains(0)) skins.Insert(0, 0);
        SaveSkins();
    }

    /// <summary>The stored list: every decimal piece of "skins"; empty and unreadable pieces are skipped.</summary>
    public void LoadSkins()
    {
        skins.Clear();
        foreach (var piece in Preferences.Current.GetString(SkinsKey, "").Split(','))
        {
            if (piece.Length == 0) continue;
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id >= 0 && id < PlayerData.SkinCount)
            {
                if (!skins.Contains(id)) skins.Add(id);
            }
            else Log.Warning("skins: skipped the piece \"" + piece + "\"");
        }
    }

    /// <summary>Writes the list and flushes the store to disk at once.</summary>
    public void SaveSkins()
    {
        Preferences.Current.SetString(SkinsKey, string.Join(",", skins.Select(s => s.ToString(CultureInfo.InvariantCulture))));
        Preferences.Current.Flush();
    }

    /// <summary>Development: back to the one free skin.</summary>
    public void ResetSkins()
    {
        skins.Clear();
        skins.Add(0);
        SaveSkins();
        if (Player != null) Player.skinID = 0;
    }

    public override void Show()
    {
        if (Scene.Input.AltHeld) ResetSkins();
        if (skins.Count == 0) Start();
        grid = grids.Count > 0 ? grids[0] : null;
        skinAtShow = Player?.skinID ?? 0;
        base.Show();
        SetupGrid();
        Subscribe();
    }

    public override void Hide()
    {
        if (unlocking) return;
        base.Hide();
        Unsubscribe();
        // A new skin shows on the menu's ball at once.
        var player = Player;
        if (player != null && player.skinID != skinAtShow && UIManager.state == GameState.mainView)
        {
            skinAtShow = player.skinID;
            (UIManager.instance?.board ?? GameManager.instance as IGameBoard)?.SetupMainMenu(true);
        }
    }

    void Subscribe()
    {
        var player = Player;
        if (player == null || listening == player) return;
        Unsubscribe();
        listening = player;
        player.ChangeCoins += OnChangeCoins;
    }

    void Unsubscribe()
    {
        if (listening != null) listening.ChangeCoins -= OnChangeCoins;
        listening = null;
    }

    public static int PriceFor(int owned) => priceList[Math.Clamp(owned, 0, priceList.Length - 1)];

    public void SetupGrid()
    {
        randomIndex.Clear();
        if (grid == null) return;
        int selected = Player?.skinID ?? 0;
        for (int i = 0; i < grid.boxes.Count; i++)
        {
            var box = grid.boxes[i];
            bool owned = skins.Contains(box.id);
            if (!owned) randomIndex.Add(i);
            box.Init(box.id == selected, !owned);
        }
        price = PriceFor(skins.Count);
        if (unlockPriceLabel != null) unlockPriceLabel.Text = price.ToString(CultureInfo.InvariantCulture);
        OnChangeCoins();
    }

    public void OnChangeCoins()
    {
        if (unlockButton != null) unlockButton.interactable = (Player?.coins ?? 0) >= price && randomIndex.Count > 0;
    }

    public void UnlockRandomButtonTapped()
    {
        var player = Player;
        if (unlocking || randomIndex.Count == 0 || player == null || player.coins < price) return;
        player.coins -= price;
        if (randomIndex.Count == 1)
        {
            Unlock(randomIndex[0]);
            return;
        }
        unlocking = true;
        StopSequence("RandomUnlock");
        StartSequence("RandomUnlock", RandomSelection());
    }

    IEnumerator RandomSelection()
    {
        int r = randomRange(randomIndex.Count);
        for (int k = 1; k <= 5; k++)
        {
            grid?.boxes[randomIndex[r]].Bounce();
            int next = randomRange(randomIndex.Count - 1);
            // A different box each step: skip over the current one.
            r = next >= r ? next + 1 : next;
            yield return new WaitForSeconds(0.1f * k);
        }
        unlocking = false;
        Unlock(randomIndex[r]);
    }

    /// <summary>The box at grid position <paramref name="index"/> becomes owned (not selected) and is revealed.</summary>
    public void Unlock(int index)
    {
        if (grid == null || index < 0 || index >= grid.boxes.Count) return;
        var box = grid.boxes[index];
        if (!skins.Contains(box.id)) skins.Add(box.id);
        SaveSkins();
        SetupGrid();
        box.Unlock();
    }

    public void SkinButtonTapped(SkinBox box)
    {
        if (unlocking) return;
        var player = Player;
        if (skins.Contains(box.id) && player != null) player.skinID = box.id;
        SetupGrid();
    }

    /// <summary>Development (left Alt): the box's skin becomes owned without paying.</summary>
    public void UnlockSkinTapped(SkinBox box)
    {
        if (unlocking) return;
        if (!skins.Contains(box.id)) skins.Add(box.id);
        box.Unlock();
        SaveSkins();
        SetupGrid();
    }

    /// <summary>Development (left Alt): the box's skin is taken away again (never the free one).</summary>
    public void LockSkinTapped(SkinBox box)
    {
        if (unlocking || box.id == 0) return;
        skins.Remove(box.id);
        var player = Player;
        if (player != null && player.skinID == box.id)
            player.skinID = skins.Where(s => s < box.id).DefaultIfEmpty(0).Max();
        SaveSkins();
        SetupGrid();
    }
}

/// <summary>A grid of skin boxes.</summary>
public sealed class SkinGrid : Component
{
    public readonly List<SkinBox> boxes = new();
}

/// <summary>One skin of the grid: its picture, a tinted cover while locked, a ring when selected.</summary>
public sealed class SkinBox : Component
{
    public int id;
    public bool selected, locked;
    public UIImage? skinImage, lockedImage, selectedImage;
    public readonly List<Color> colors = new();
    public StarParty? party;
    public SkinsView? view;

    const string BounceAnim = "Bounce";

    public void Init(bool selected, bool locked)
    {
        this.selected = selected;
        this.locked = locked;
        if (lockedImage != null)
        {
            lockedImage.GameObject.SetActive(locked);
            if (colors.Count > 0) lockedImage.Color = colors[id % colors.Count];
        }
        selectedImage?.GameObject.SetActive(selected);
        if (skinImage != null)
        {
            skinImage.GameObject.SetActive(!locked);
            if (!locked && skinImage.Sprite == null) skinImage.Sprite = UIKit.Picture("Skins/" + (Skin)id);
        }
    }

    public void Select(int skinID)
    {
        selected = skinID == id;
        selectedImage?.GameObject.SetActive(selected);
    }

    public void Unlock()
    {
        locked = false;
        lockedImage?.GameObject.SetActive(false);
        if (skinImage != null)
        {
            skinImage.GameObject.SetActive(true);
            skinImage.Sprite ??= UIKit.Picture("Skins/" + (Skin)id);
        }
        party?.Show();
        Bounce();
    }

    /// <summary>The box jumps to 1.2 × its size and settles back to 1 over a second.</summary>
    public void Bounce()
    {
        StopSequence(BounceAnim);
        float from = Transform.LocalScale.X * 1.2f;
        UITweens.SetScale(Transform, from);
        StartSequence(BounceAnim, UITweens.ScaleTo(Transform, 0f, 1f, 1f, KvLerp.EaseOutBounce));
    }

    public void Show() => UITweens.SetScale(Transform, 1f);

    public void Click()
    {
        if (view == null) return;
        bool alt = Scene.Input.AltHeld;
        if (!locked)
        {
            if (alt) view.LockSkinTapped(this);
            else view.SkinButtonTapped(this);
        }
        else if (alt) view.UnlockSkinTapped(this);
    }
}
