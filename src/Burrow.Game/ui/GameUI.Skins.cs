/*
 * Builds the skins view and the coin pill that other views reuse. BuildSkinsView lays out the
 * card, asks SkinBoxAt for one box per skin id and adds the unlock button. Taps on that button
 * pass through an EnabledButton, so they reach the view only while it is interactable. The star
 * layer is made last and then handed to each box's StarParty, because the boxes exist before it
 * does.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The skins view and the coin counter.
public static partial class GameUI
{
    public const int SkinColumns = 4;
    /// <summary>
    /// One step in the grid is 88 + 12 = 100 units; the grid's width, the box positions and the
    /// size of the selection ring all depend on these two.
    /// </summary>
    public const float SkinBoxSize = 88f, SkinBoxGap = 12f;

    /// <summary>Cover tints of the locked boxes, by id.</summary>
    static readonly Color[] SkinCoverColors = { UIPalette.Purple, UIPalette.Blue, UIPalette.Pink, UIPalette.Orange, UIPalette.Green, UIPalette.Yellow };

    /// <summary>A pill with the coin picture and the player's coins, counting on every change.</summary>
    public static CoinsButton CoinsPill(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 pivot)
    {
        // No click handler is given here because the counter it should call is only added to this
        // same object further down.
        var b = UIKit.Button(parent, name, "", new Color(0.16f, 0.1f, 0.22f, 0.72f), new Vector2(150, 52), null, 26f, 26f);
        b.GetComponent<UIRect>()!.Place(anchor, offset, new Vector2(150, 52), pivot);
        var face = b.Face()!.Transform;
        var coin = UIKit.Node(face, "Coin");
        coin.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(42, 42), new Vector2(0f, 0.5f));
        var img = coin.GameObject.AddComponent<UIImage>();
        img.Sprite = UIKit.Picture("UI/Coin");
        img.RaycastTarget = false;
        // Without the coin picture, a yellow image with a radius of half its 42 units stands in as
        // a round coin.
        if (img.Sprite == null) { img.Color = UIPalette.Yellow; img.CornerRadius = 21f; }
        var counter = b.GameObject.AddComponent<CoinsButton>();
        counter.label = UIKit.Label(face, "Coins", "0", 28f, UIPalette.Yellow);
        // The coin ends at 6 + 42 = 48, so an inset of 52 keeps the number 4 units clear of it.
        counter.label.GetComponent<UIRect>()!.Stretch(52, 4, 12, 4);
        b.OnClick.AddListener(counter.Click);
        return counter;
    }

    static void BuildSkinsView(Transform parent)
    {
        var (view, c) = View<SkinsView>(parent, "SkinsView");
        var t = c.Transform;
        Dim(t, blocks: true);
        // Four boxes and three gaps: 4 * 88 + 3 * 12 = 388, which makes the card 428 wide.
        float gridW = SkinColumns * SkinBoxSize + (SkinColumns - 1) * SkinBoxGap;
        var card = Card(t, "Panel", new Vector2(0.5f, 0.5f), new Vector2(gridW + 40f, 700f));
        var ct = card.Transform;
        Title(ct, "SKINS", "SKINS", 22f, 40f);
        CloseButton(ct, view.Hide);
        CoinsPill(ct, "CoinsButton", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(0.5f, 1f));

        var gridNode = UIKit.Node(ct, "Grid");
        // Tall enough for four rows, which at four columns holds ids 0 to 15.
        gridNode.Place(new Vector2(0.5f, 1f), new Vector2(0f, -154f), new Vector2(gridW, 4 * SkinBoxSize + 3 * SkinBoxGap), new Vector2(0.5f, 1f));
        var grid = gridNode.GameObject.AddComponent<SkinGrid>();
        // Boxes are added in id order, so a box's index in the grid equals its skin id.
        for (int id = 0; id < PlayerData.SkinCount; id++)
            grid.boxes.Add(SkinBoxAt(gridNode.Transform, view, id));
        view.grids.Add(grid);

        // The unlock button: "UNLOCK" with the price in coins beside it.
        var unlock = UIKit.Button(ct, "Unlock", "", UIPalette.Green, new Vector2(300, 84), null, 30f);
        unlock.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 66f), new Vector2(300, 84), new Vector2(0.5f, 0.5f));
        var face = unlock.Face()!;
        // Sits on the same object as the UIButton and adds the disabled look and the click guard.
        // The images and colours are assigned before anything sets interactable, whose setter does
        // the painting.
        var enabled = unlock.GameObject.AddComponent<EnabledButton>();
        enabled.buttonImage = face;
        enabled.enabledColor = UIPalette.Green;
        enabled.disabledColor = UIPalette.Grey;
        enabled.buttonText = UIKit.Label(face.Transform, "Caption", "UNLOCK", 30f, UIPalette.White).Localized("UNLOCK", "UNLOCK");
        // The wide right inset keeps the caption off the price plate.
        enabled.buttonText.GetComponent<UIRect>()!.Stretch(16, 6, 130, 6);
        var pricePlate = UIKit.Panel(face.Transform, "Price", new Color(0f, 0f, 0f, 0.18f), 24f);
        pricePlate.RaycastTarget = false;
        pricePlate.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 2f), new Vector2(120, 52), new Vector2(1f, 0.5f));
        enabled.tipImage = pricePlate;
        enabled.enabledTipColor = new Color(0f, 0f, 0f, 0.18f);
        enabled.disabledTipColor = new Color(0f, 0f, 0f, 0.1f);
        var coin = UIKit.Node(pricePlate.Transform, "Coin");
        coin.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(38, 38), new Vector2(0f, 0.5f));
        var coinImg = coin.GameObject.AddComponent<UIImage>();
        coinImg.Sprite = UIKit.Picture("UI/Coin");
        coinImg.RaycastTarget = false;
        // No enabled or disabled icon is assigned here, so with these settings a change of state
        // leaves the coin's sprite alone.
        enabled.iconImage = coinImg;
        view.unlockPriceLabel = UIKit.Label(pricePlate.Transform, "Amount", "100", 26f, UIPalette.White);
        view.unlockPriceLabel.GetComponent<UIRect>()!.Stretch(44, 2, 8, 2);
        enabled.clickEvent.AddListener(view.UnlockRandomButtonTapped);
        // A tap runs from the UIButton to enabled.Click and, only if interactable, on through
        // clickEvent to the view. Connecting the view straight to OnClick would bypass that check.
        unlock.OnClick.AddListener(enabled.Click);
        view.unlockButton = enabled;

        var stars = UIKit.FullNode(ct, "Stars");
        foreach (var box in grid.boxes) box.party!.parentTRN = stars;
    }

    static SkinBox SkinBoxAt(Transform grid, SkinsView view, int id)
    {
        // Ids fill the grid row by row: id 6 gives column 6 % 4 = 2 and row 6 / 4 = 1.
        int col = id % SkinColumns, row = id / SkinColumns;
        var b = UIKit.Button(grid, "skin " + id, "", UIPalette.White, new Vector2(SkinBoxSize, SkinBoxSize), null, 20f, 22f, "UI/Cell");
        var r = b.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        // Places the box's centre relative to the grid's top left corner, with y negative going
        // down. Id 6 lands at x = 2 * 100 + 44 = 244 and y = -(100 + 44) = -144.
        r.AnchoredPosition = new Vector2(col * (SkinBoxSize + SkinBoxGap) + SkinBoxSize / 2, -(row * (SkinBoxSize + SkinBoxGap) + SkinBoxSize / 2));
        var box = b.GameObject.AddComponent<SkinBox>();
        box.id = id;
        box.view = view;
        box.colors.AddRange(SkinCoverColors);
        var face = b.Face()!.Transform;
        var pic = UIKit.Node(face, "Skin");
        pic.Stretch(10, 12, 10, 8);
        box.skinImage = pic.GameObject.AddComponent<UIImage>();
        box.skinImage.RaycastTarget = false;
        // Created after the skin picture on the same face and with smaller insets, so it covers
        // the picture's whole area. It ignores touches, which leaves the tap to the button.
        var cover = UIKit.Panel(face, "Cover", Color.White, 18f, "UI/SkinCover");
        cover.RaycastTarget = false;
        cover.GetComponent<UIRect>()!.Stretch(6, 8, 6, 6);
        box.lockedImage = cover;
        var ring = UIKit.Panel(b.Transform, "Selected", UIPalette.Green, 0f, "UI/Selected");
        ring.RaycastTarget = false;
        // Negative margins make the ring 88 + 12 = 100 units wide, exactly one grid step, so it
        // reaches halfway into the gap on each side.
        ring.GetComponent<UIRect>()!.Stretch(-6, -6, -6, -6);
        box.selectedImage = ring;
        // The stars fly over the whole panel: their layer is set by the view.
        var party = b.GameObject.AddComponent<StarParty>();
        // The burst is tied to this box's own rect, while parentTRN stays unset until
        // BuildSkinsView has made the star layer.
        party.partyTRN = r;
        party.amount = 14;
        party.maxSpeed = 0.8f;
        box.party = party;
        // Added last because the handler belongs to the SkinBox, which can only be created once
        // the button exists.
        b.OnClick.AddListener(box.Click);
        return box;
    }
}
