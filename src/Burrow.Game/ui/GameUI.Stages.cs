/*
 * Builds the stage picker screen and supplies the factories for its cards and level cells.
 * BuildStageView makes the view with its drag area and arrows, then gives StageCard to the picker
 * as a delegate, so a card comes into being when that delegate is called and not while the view is
 * built. StageCard in turn stores a delegate to LevelCell in its card, which yields one cell per
 * call. The size constants are shared by these steps, so strip, card, grid and cells agree. Texts
 * start empty or as placeholders; the scripts receive references here, not stage data.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The stage picker, its cards and their level cells.
public static partial class GameUI
{
    /// <summary>
    /// The picker's cardWidth, the strip and the card all read these two values, so a change
    /// reaches them together. Many offsets inside StageCard are plain numbers, however, and must be
    /// checked by hand after a change.
    /// </summary>
    public const float StageCardWidth = 380f, StageCardHeight = 690f;
    public const float LevelCellSize = 58f, LevelCellGap = 8f;
    /// <summary>
    /// Five columns need 5 × 58 + 4 × 8 = 322 units, which leaves 29 on each side of a 380-unit
    /// card. A sixth column would need 388 and stick out.
    /// </summary>
    public const int LevelCellColumns = 5;

    static void BuildStageView(Transform parent)
    {
        var (view, c) = View<StageView>(parent, "StageView");
        var t = c.Transform;
        Dim(t, blocks: true);
        var title = UIKit.Label(t, "Title", "STAGES", 44f, UIPalette.White).Localized("STAGES", "STAGES");
        title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -26f), new Vector2(300, 60), new Vector2(0.5f, 1f));
        var close = CloseButton(t, view.HomeButtonTapped);

        // The picker area takes the drags: an invisible face over the whole middle of the screen.
        var area = UIKit.Node(t, "StagePicker");
        // Anchored to both side edges with a width delta of 0, the area follows the parent's
        // width, while its height is fixed at 690 + 20 = 710, ten units more than a card above and
        // below.
        area.AnchorMin = new Vector2(0f, 0.5f);
        area.AnchorMax = new Vector2(1f, 0.5f);
        area.Pivot = new Vector2(0.5f, 0.5f);
        area.AnchoredPosition = new Vector2(0f, 6f);
        area.SizeDelta = new Vector2(0f, StageCardHeight + 20f);
        var catcher = area.GameObject.AddComponent<UIImage>();
        catcher.Color = new Color(1f, 1f, 1f, 0f);
        var picker = area.GameObject.AddComponent<StagePicker2>();
        picker.cardWidth = StageCardWidth;
        var strip = UIKit.Node(area.Transform, "Strip");
        // With anchor and pivot both on the left, the strip's x position is the distance between
        // its left edge and the area's left edge, and a wider strip grows to the right only.
        strip.AnchorMin = strip.AnchorMax = new Vector2(0f, 0.5f);
        strip.Pivot = new Vector2(0f, 0.5f);
        strip.SizeDelta = new Vector2(StageCardWidth, StageCardHeight);
        picker.rTRN = strip;
        picker.cardTemplate = StageCard;

        // The arrows bind to the picker's methods, so they can only be made after it; their
        // objects are then handed back to it below.
        var left = UIKit.IconButton(t, "Left", "UI/ArrowLeft", "◀", UIPalette.Orange, 72f, picker.LeftButtonTapped, 30f);
        left.GetComponent<UIRect>()!.Place(new Vector2(0f, 0f), new Vector2(24f, 26f), new Vector2(72, 72), new Vector2(0f, 0f));
        var right = UIKit.IconButton(t, "Right", "UI/ArrowRight", "▶", UIPalette.Orange, 72f, picker.RightButtonTapped, 30f);
        right.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(-24f, 26f), new Vector2(72, 72), new Vector2(1f, 0f));
        picker.leftButton = left.GameObject;
        picker.rightButton = right.GameObject;
        picker.closeButton = close.GameObject;
        view.stagePicker = picker;
    }

    /// <summary>One stage card: picture and sand, lock, score badge, title, the grid of cells, unlock and next buttons.</summary>
    public static StageScript StageCard(Transform strip)
    {
        var root = UIKit.Node(strip, "stage");
        root.AnchorMin = root.AnchorMax = new Vector2(0f, 0.5f);
        root.Pivot = new Vector2(0f, 0.5f);
        root.SizeDelta = new Vector2(StageCardWidth, StageCardHeight);
        var card = root.GameObject.AddComponent<StageScript>();
        card.rTRN = root;
        UIKit.Shadow(root.Transform, 30f, 10f);
        var face = UIKit.Panel(root.Transform, "Face", UIPalette.Cream, 30f);
        face.RaycastTarget = false;
        face.GetComponent<UIRect>()!.Stretch();

        // The stage's picture with a band of its sand below, framed in the theme's colour.
        var pic = UIKit.Node(root.Transform, "Picture");
        pic.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(StageCardWidth - 32f, 250f), new Vector2(0.5f, 1f));
        // The picture sits inside the frame's stroke, so the frame's rounded corners hide its square ones.
        var illRect = UIKit.Node(pic.Transform, "Illustration");
        // The margins run left, bottom, right, top. Of the picture's 250 units, 46 below and 14
        // above leave 190 for the illustration; the sand, with 16 and 204, fills the 30 units from
        // 16 to 46, so the two meet without a gap.
        illRect.Stretch(16, 46, 16, 14);
        var ill = illRect.GameObject.AddComponent<UIImage>();
        ill.RaycastTarget = false;
        card.illustration = ill;
        var sand = UIKit.Panel(pic.Transform, "Sand", Color.White, 0f);
        sand.RaycastTarget = false;
        sand.GetComponent<UIRect>()!.Stretch(20, 16, 20, 204);
        card.sandImage = sand;
        // Added after the illustration and the sand because later siblings are drawn on top;
        // placed earlier, the frame could not cover their edges.
        var outline = UIKit.Panel(pic.Transform, "Outline", Color.White, 0f, "UI/CardOutline");
        outline.RaycastTarget = false;
        outline.GetComponent<UIRect>()!.Stretch();
        card.outLine = outline;

        var lockPlate = UIKit.Panel(pic.Transform, "Lock", new Color(0.16f, 0.1f, 0.22f, 0.78f), 48f);
        lockPlate.RaycastTarget = false;
        lockPlate.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(96, 96));
        UIKit.Icon(lockPlate.Transform, "UI/Lock", "🔒", 48f, 0.62f);
        card.lockImage = lockPlate.GameObject;

        var badge = UIKit.Panel(pic.Transform, "Score", new Color(0.16f, 0.1f, 0.22f, 0.7f), 18f);
        badge.RaycastTarget = false;
        badge.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(112, 36), new Vector2(1f, 1f));
        var star = UIKit.Node(badge.Transform, "Star");
        star.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(26, 26), new Vector2(0f, 0.5f));
        var starImg = star.GameObject.AddComponent<UIImage>();
        starImg.Sprite = UIKit.Picture("Effects/Star");
        starImg.RaycastTarget = false;
        card.levelLimitLabel = UIKit.Label(badge.Transform, "Limit", "0/0", 22f, UIPalette.White);
        // The star ends at 8 + 26 = 34, so a left margin of 36 keeps the text clear of it.
        card.levelLimitLabel.GetComponent<UIRect>()!.Stretch(36, 2, 8, 2);

        var partyNode = UIKit.FullNode(root.Transform, "Party");
        var party = partyNode.GameObject.AddComponent<StarParty>();
        party.parentTRN = partyNode;
        party.partyTRN = pic;
        card.levelLimitBadge = badge.GameObject;
        party.amount = 20;
        party.maxSpeed = 1.2f;
        card.party = party;

        card.stageTitle = UIKit.Label(root.Transform, "Title", "", 32f, UIPalette.Ink);
        card.stageTitle.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -276f), new Vector2(StageCardWidth - 40f, 44f), new Vector2(0.5f, 1f));
        card.stageBody = UIKit.Label(root.Transform, "Body", "", 20f, UIPalette.InkSoft);
        card.stageBody.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -318f), new Vector2(StageCardWidth - 40f, 26f), new Vector2(0.5f, 1f));
        // Sits at the same offset as stageBody, so the two texts would print over each other if
        // both were shown with content.
        card.unLockLabel = UIKit.Label(root.Transform, "UnlockText", "", 22f, UIPalette.InkSoft);
        card.unLockLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -318f), new Vector2(StageCardWidth - 40f, 30f), new Vector2(0.5f, 1f));

        float gridW = LevelCellColumns * LevelCellSize + (LevelCellColumns - 1) * LevelCellGap;
        var grid = UIKit.Node(root.Transform, "Levels");
        // The button below reaches 46 + 31 = 77 units up from the card's bottom, which leaves 690
        // - 348 - 77 = 265 for the grid. Four rows take 256; a fifth would need 322 and run under
        // the button.
        grid.Place(new Vector2(0.5f, 1f), new Vector2(0f, -348f), new Vector2(gridW, StageScript.GridRows * LevelCellSize + (StageScript.GridRows - 1) * LevelCellGap), new Vector2(0.5f, 1f));
        card.levelGrid = grid.Transform;
        card.gridColumns = LevelCellColumns;
        // The index is read from card.cells at the moment of the call, so whoever calls this must
        // add each new cell to that list before asking for the next. Otherwise two cells get the
        // same index and land on the same spot.
        card.levelCellTemplate = parent => LevelCell(parent, card.cells.Count);

        // Unlock and next share one position and size, so only one of them should be active at a
        // time; next, added later, would cover unlock.
        var unlock = UIKit.Button(root.Transform, "Unlock", "UNLOCK", UIPalette.Purple, new Vector2(220, 62), card.UnlockButtonTapped, 28f);
        unlock.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(220, 62), new Vector2(0.5f, 0.5f));
        unlock.Caption()?.Localized("UNLOCK", "UNLOCK");
        card.unlockButton = unlock.GameObject;
        // The manager is looked up on each tap, not when the card is built, and a tap does nothing
        // while there is none.
        var next = UIKit.Button(root.Transform, "Next", "NEXT", UIPalette.Green, new Vector2(220, 62), () => UIManager.instance?.NextLevelTapped(), 30f);
        next.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(220, 62), new Vector2(0.5f, 0.5f));
        next.Caption()?.Localized("NEXT", "NEXT");
        card.nextLevelButton = next.GameObject;
        return card;
    }

    /// <summary>One level cell at grid position <paramref name="i"/>: face, number, status symbol, current-level ring.</summary>
    static LevelCellScript LevelCell(Transform grid, int i)
    {
        // Cells fill row by row from the top left. Index 7 gives column 2, row 1, so its centre
        // lies at x = 2 × 66 + 29 = 161 and y = -(66 + 29) = -95.
        int col = i % LevelCellColumns, row = i / LevelCellColumns;
        // No click handler is passed because the cell script that handles the tap is added to this
        // same button afterwards; it is attached at the end.
        var b = UIKit.Button(grid, "level", "", UIPalette.White, new Vector2(LevelCellSize, LevelCellSize), null, 22f, 16f, "UI/Cell");
        var r = b.GetComponent<UIRect>()!;
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.AnchoredPosition = new Vector2(col * (LevelCellSize + LevelCellGap) + LevelCellSize / 2, -(row * (LevelCellSize + LevelCellGap) + LevelCellSize / 2));
        var cell = b.GameObject.AddComponent<LevelCellScript>();
        var face = b.Face()!;
        cell.buttonImage = face;
        var ring = UIKit.Panel(b.Transform, "Current", UIPalette.Orange, 0f, "UI/Selected");
        ring.RaycastTarget = false;
        // Negative margins push the ring 7 units out on each side, to 72 × 72. With a gap of 8 it
        // stops one unit short of the neighbouring cell.
        ring.GetComponent<UIRect>()!.Stretch(-7, -7, -7, -7);
        ring.GameObject.SetActive(false);
        cell.currentImage = ring.GameObject;
        cell.levelLabel = UIKit.Label(face.Transform, "Number", "", 22f, UIPalette.Ink);
        cell.levelLabel.GetComponent<UIRect>()!.Stretch(2, 24, 2, 4);
        var status = UIKit.Node(face.Transform, "Status");
        var statusImg = status.GameObject.AddComponent<UIImage>();
        statusImg.RaycastTarget = false;
        cell.statusImage = statusImg;
        cell.lockSprite = UIKit.Picture("UI/Lock");
        cell.playSprite = UIKit.Picture("UI/PlayCell");
        cell.checkSprite = UIKit.Picture("UI/CheckCell");
        // The status node gets its place only here, each time the cell raises Laid, because its
        // size and anchor depend on whether the cell is open. Until then it has no layout of its
        // own.
        cell.Laid += open =>
        {
            // An open cell shows its number above a small symbol; a locked one only its lock, larger.
            if (open) status.Place(new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(22, 22), new Vector2(0.5f, 0f));
            else status.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 2f), new Vector2(30, 30), new Vector2(0.5f, 0.5f));
        };
        b.OnClick.AddListener(cell.LevelCellButtonTapped);
        return cell;
    }
}
