/*
 * Builds the admin panel's controls around an AdminSettingsView that already exists, instead of
 * creating the component. BuildAdminView works down the card with a running y, hands the admin's
 * own methods to the buttons and stores the labels, fields and swatches back in the admin's
 * fields. Toggle, Arrow and ColorRow each lay out one kind of control at the y they are given;
 * only BuildAdminView moves y on.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The admin panel, shown over the settings view.
public static partial class GameUI
{
    static void BuildAdminView(Transform parent, Scene scene)
    {
        var admin = AdminSettingsView.instance;
        // Builds nothing unless a live admin component belongs to the scene being built, so a
        // leftover instance from another scene gets no panel.
        if (admin == null || admin.IsDestroyed || admin.Scene != scene) return;
        var node = UIKit.FullNode(parent, "AdminSettingsView");
        var c = UIKit.FullNode(node.Transform, "Container");
        admin.container = c.GameObject;
        admin.Hide();
        var t = c.Transform;
        Dim(t, blocks: true);
        var card = Card(t, "Panel", new Vector2(0.5f, 0.5f), new Vector2(420, 860));
        var ct = card.Transform;
        var title = UIKit.Label(ct, "Title", "ADMIN", 36f, UIPalette.Ink);
        title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -18f), new Vector2(300, 48), new Vector2(0.5f, 1f));
        CloseButton(ct, admin.Hide);
        // Enum.GetNames returns names in the order of their values, so the ball materials are
        // listed in that order too.
        foreach (var skin in Enum.GetNames<Skin>())
            admin.ballMaterials.Add(PieceMaterials.BallSkin(skin).body);

        // Distance from the card's top edge, growing downwards as y falls. The switch rows sit at
        // -84, -144 and -204, the sand row at -276, the ball row at -346 and the colour rows from
        // -424 to -640.
        float y = -84f;
        admin.UILabel = Toggle(ct, "Interface", 0, y, admin.UIButtonTapped);
        admin.gravelLabel = Toggle(ct, "Gravel", 1, y, admin.GravelButtonTapped);
        y -= 60f;
        admin.solutionsLabel = Toggle(ct, "Solutions", 0, y, admin.SolutionsButtonTapped);
        admin.cameraLabel = Toggle(ct, "Camera", 1, y, admin.ScrollButtonTapped);
        y -= 60f;
        admin.overrideLabel = Toggle(ct, "Override", 0, y, admin.OverrideButtonTapped);
        admin.handLabel = Toggle(ct, "Hand", 1, y, admin.HandButtonTapped);
        y -= 72f;

        // Sand: previous, the preview (tap: override on or off), next.
        Arrow(ct, "PreviousSand", "UI/ArrowLeft", "◀", -160f, y, admin.PreviousSandButtonTapped);
        // The sand preview is itself a button, while the ball's box further down is a plain panel
        // that takes no touches and changes only through its arrows.
        var sand = UIKit.Button(ct, "Sand", "", UIPalette.White, new Vector2(240, 58), admin.SandButtonTapped, 20f, 16f);
        sand.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(240, 58), new Vector2(0.5f, 1f));
        var sandFace = sand.Face()!.Transform;
        var preview = UIKit.Node(sandFace, "Preview");
        preview.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(70, 42), new Vector2(0f, 0.5f));
        admin.sandImage = preview.GameObject.AddComponent<UIImage>();
        admin.sandImage.RaycastTarget = false;
        admin.sandLabel = UIKit.Label(sandFace, "Title", "", 22f, UIPalette.Ink, TextAlign.Left);
        // The left inset of 88 clears the preview, which ends at 8 + 70 = 78, and leaves a gap of
        // 10.
        admin.sandLabel.GetComponent<UIRect>()!.Stretch(88, 4, 8, 4);
        Arrow(ct, "NextSand", "UI/ArrowRight", "▶", 160f, y, admin.NextSandButtonTapped);
        y -= 70f;

        Arrow(ct, "PreviousBall", "UI/ArrowLeft", "◀", -160f, y, admin.PreviousBallButtonTapped);
        var ball = UIKit.Panel(ct, "Ball", UIPalette.White, 16f);
        ball.RaycastTarget = false;
        ball.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(240, 58), new Vector2(0.5f, 1f));
        admin.ballLabel = UIKit.Label(ball.Transform, "Skin", "Ball", 22f, UIPalette.Ink);
        admin.ballLabel.GetComponent<UIRect>()!.Stretch(8, 4, 8, 4);
        Arrow(ct, "NextBall", "UI/ArrowRight", "▶", 160f, y, admin.NextBallButtonTapped);
        y -= 78f;

        (admin.sandField, admin.sandTip) = ColorRow(ct, "Sand", y, admin); y -= 54f;
        (admin.topField, admin.topTip) = ColorRow(ct, "Top", y, admin); y -= 54f;
        (admin.bottomField, admin.bottomTip) = ColorRow(ct, "Bottom", y, admin); y -= 54f;
        (admin.frameField, admin.frameTip) = ColorRow(ct, "Frame", y, admin); y -= 54f;
        (admin.ballField, admin.ballTip) = ColorRow(ct, "Ball", y, admin);

        // Anchored to the card's bottom edge, so it does not follow y. Its top is 82 units up, or
        // 778 down the 860 unit card, clear of the last colour row, which ends at 684.
        var unlock = UIKit.Button(ct, "UnlockAll", "Unlock All", UIPalette.Orange, new Vector2(240, 64), admin.UnlockAllButtonTapped, 26f);
        unlock.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(240, 64), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A switch button in one of two columns; returns its caption.</summary>
    static UIText Toggle(Transform parent, string name, int column, float y, Action onClick)
    {
        // The button's own caption stays empty; the label made below is returned so that the admin
        // can write the switch's state into it.
        var b = UIKit.Button(parent, name, "", UIPalette.Purple, new Vector2(186, 50), onClick, 20f, 16f);
        // Column 0 goes left and any other number right. At 186 wide and 97 off centre the two
        // columns span -190 to -4 and 4 to 190, which leaves 20 units to each side of the 420
        // card.
        b.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(column == 0 ? -97f : 97f, y), new Vector2(186, 50), new Vector2(0.5f, 1f));
        var label = UIKit.Label(b.Face()!.Transform, "Caption", "", 20f, UIPalette.White);
        label.GetComponent<UIRect>()!.Stretch(8, 4, 8, 4);
        return label;
    }

    static void Arrow(Transform parent, string name, string picture, string glyph, float x, float y, Action onClick)
    {
        var b = UIKit.IconButton(parent, name, picture, glyph, UIPalette.Orange, 52f, onClick, 24f);
        // The arrow is 52 high beside a 58 high box, so lowering it by (58 - 52) / 2 = 3 lines up
        // their centres.
        b.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(x, y - 3f), new Vector2(52, 52), new Vector2(0.5f, 1f));
    }

    /// <summary>"Name  [RRGGBB]  (swatch)": a colour entry that applies as it is typed.</summary>
    static (UIInputField field, UIImage tip) ColorRow(Transform parent, string name, float y, AdminSettingsView admin)
    {
        var caption = UIKit.Label(parent, name, name, 22f, UIPalette.InkSoft, TextAlign.Left);
        // Measured from the card's middle, the caption spans -180 to -80, the field -70 to 110 and
        // the swatch 128 to 172, so widening one means moving its neighbours.
        caption.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(-130f, y), new Vector2(100, 44), new Vector2(0.5f, 1f));
        var box = UIKit.Panel(parent, name + "Field", UIPalette.White, 10f);
        box.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(20f, y), new Vector2(180, 44), new Vector2(0.5f, 1f));
        var text = UIKit.Label(box.Transform, "Text", "", 24f, UIPalette.Ink, TextAlign.Left);
        text.GetComponent<UIRect>()!.Stretch(12, 2, 8, 2);
        var field = box.GameObject.AddComponent<UIInputField>();
        field.TextComponent = text;
        // Room for two characters more than a plain RRGGBB entry.
        field.CharacterLimit = 8;
        // Passes the field instead of the typed text, since the rows share one handler and it
        // needs to know which of them changed.
        field.OnValueChanged.AddListener(_ => admin.InputFieldChanged(field));
        // A radius of 22 on a 44 unit square makes the swatch round.
        var tip = UIKit.Panel(parent, name + "Tip", Color.White, 22f);
        tip.RaycastTarget = false;
        tip.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(150f, y), new Vector2(44, 44), new Vector2(0.5f, 1f));
        return (field, tip);
    }
}
