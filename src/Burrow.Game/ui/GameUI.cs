/*
 * Assembles the whole interface in code, in a single pass started by Build. Build creates the
 * manager and its canvas, then calls one builder per view; each builder creates its nodes, stores
 * references to them in the view script and binds buttons to that script's methods. View, Dim,
 * Card, Title, CloseButton and the menu helpers supply the recurring pieces. Most builders fill a
 * container that View has already hidden, while the settings use a script on a separate object.
 * Handlers that need a manager or another view look it up when tapped, so the order of building
 * does not matter to them.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Builds the interface: the UI manager on a camera-space canvas (540 × 960 units matched to the
/// window's height), the safe panel, and every view in draw order. Run after the game scene is
/// built (camera, light, containers, game manager) and before the first frame.
/// </summary>
public static partial class GameUI
{
    public static UIManager Build(Scene scene)
    {
        // The menu's own pieces are built by the level from these templates.
        MenuPieceTemplates.Register(Resources.Shared);
        // The interface hangs below the game manager's object when there is one, with no world
        // offset kept; without a manager the root simply stays unparented.
        var parent = GameManager.instance?.GameObject;
        var root = new SceneObject(scene, "UI Manager");
        if (parent != null) root.Transform.SetParent(parent.Transform, worldPositionStays: false);
        root.AddComponent<UIRect>();
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        // A match of 1 scales by height alone: the canvas is 960 units high at any window shape
        // and its width varies, 540 units at 9:16 and 720 at 3:4. Layouts must therefore not rely
        // on a width of 540.
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 10;
        var ui = root.AddComponent<UIManager>();
        ui.canvas = canvas;
        ui.canvasTransform = root.Transform;
        // Called once both canvas references are set on the manager, and before any view is built
        // beneath the canvas.
        ui.SyncCanvasToCamera();

        var safe = UIKit.FullNode(root.Transform, "SafeZone panel");
        safe.GameObject.AddComponent<SafeZone>();
        var p = safe.Transform;

        // The order of these calls is the order of siblings, and so decides what covers what. The
        // popup, for example, comes after the menu, game, stage and settings views so that its dim
        // lies over them; moving a call changes this.
        BuildMainView(p);
        ui.gameView = BuildGameView(p, ui);
        BuildLevelCompleteView(p, ui);
        BuildStageView(p);
        DailyView.Build(p);
        BuildSkinsView(p);
        BuildSettingsView(p, scene);
        BuildAdminView(p, scene);
        BuildPopupView(p);
        ui.levelEditorMenuView = LevelEditorMenuView.Build(p);
        return ui;
    }

    /// <summary>An always-active view object filling its parent, with its container below it.</summary>
    static (T view, UIRect container) View<T>(Transform parent, string name) where T : ViewScript, new()
    {
        // The script sits on the outer node and only the container below it is meant to be hidden,
        // so the script's own object stays active. The container must be assigned before Hide is
        // called. Builders then add their content to a view that is already hidden.
        var node = UIKit.FullNode(parent, name);
        var container = UIKit.FullNode(node.Transform, "Container");
        var view = node.GameObject.AddComponent<T>();
        view.container = container.GameObject;
        view.Hide();
        return (view, container);
    }

    /// <summary>
    /// A full-size backdrop. With blocks set it is a raycast target and catches taps meant for
    /// whatever lies behind the view; without it, taps pass through.
    /// </summary>
    static UIImage Dim(Transform parent, bool blocks)
    {
        var dim = UIKit.Panel(parent, "Dim", UIPalette.Dim, 0f);
        // Negative bottom and top margins extend the dim 60 units past the container at both ends,
        // since the container lies inside the safe panel and would otherwise leave the strips
        // beyond it undimmed.
        dim.GetComponent<UIRect>()!.Stretch(0, -60, 0, -60);
        dim.RaycastTarget = blocks;
        return dim;
    }

    /// <summary>
    /// Returns the inner face, not the outer node that carries the position. Callers add their
    /// content to the face; to move the whole card together with its shadow, the face's parent has
    /// to be moved. The shadow is created first so that it is drawn behind the face.
    /// </summary>
    static UIImage Card(Transform parent, string name, Vector2 anchor, Vector2 size)
    {
        var shadow = UIKit.Node(parent, name);
        shadow.Place(anchor, Vector2.Zero, size);
        UIKit.Shadow(shadow.Transform, 30f, 10f);
        var card = UIKit.Panel(shadow.Transform, "Card", UIPalette.Cream, 30f);
        card.GetComponent<UIRect>()!.Stretch();
        return card;
    }

    /// <summary>
    /// The top argument is a positive distance down from the parent's top edge. The english text
    /// serves both as the first caption and as the fallback handed to Localized along with the key.
    /// </summary>
    static UIText Title(Transform parent, string key, string english, float top, float size = 40f)
    {
        var t = UIKit.Label(parent, "Title", english, size, UIPalette.Ink).Localized(key, english);
        var r = t.GetComponent<UIRect>()!;
        // Stretched between the side edges, the title is as wide as its parent less 150, so 75
        // units stay free on each side. The close button takes 14 + 56 = 70 of them. On the
        // 400-unit settings card the title is 250 wide.
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(1f, 1f);
        r.Pivot = new Vector2(0.5f, 1f);
        r.AnchoredPosition = new Vector2(0f, -top);
        // Clear of the close button in the top-right corner on both sides, so the title stays centred.
        r.SizeDelta = new Vector2(-150f, size * 1.3f);
        return t;
    }

    /// <summary>
    /// Anchor and pivot are both the top-right corner, so the button keeps its 14-unit margin
    /// whatever the parent's size.
    /// </summary>
    static UIButton CloseButton(Transform parent, Action onClick)
    {
        var b = UIKit.Button(parent, "Close", "✕", UIPalette.Red, new Vector2(56, 56), onClick, 28f);
        b.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(56, 56), new Vector2(1f, 1f));
        return b;
    }

    // ---- main menu ----

    static void BuildMainView(Transform parent)
    {
        var (view, c) = View<MainView>(parent, "MainView");
        var t = c.Transform;

        view.logo_tov = Logo(t, "LogoTov", "Logo/tov", "BUR", UIPalette.Orange, new Vector2(0.5f, 0.80f));
        view.logo_rel = Logo(t, "LogoRel", "Logo/rel", "ROW", UIPalette.Purple, new Vector2(0.5f, 0.71f));

        // The target is chosen at tap time: the manager's board if one is set, otherwise the game
        // manager if it implements IGameBoard. If neither is available the tap does nothing.
        Action play = () => (UIManager.instance?.board ?? GameManager.instance as IGameBoard)?.PlayButtonTapped();
        // The list is addressed by position, as with SettingsIndex and SkinsIndex below, so the
        // order of these Add calls must match those constants: play 0, stages 1, editor 2,
        // settings 3, daily 4, skins 5, daily entry 6.
        view.buttons.Add(MenuButton(t, "Play", "PLAY", "PLAY", UIPalette.Green, new Vector2(0.5f, 0.50f), new Vector2(210, 84), 40f, play));
        view.buttons.Add(MenuButton(t, "Stages", "STAGES", "STAGES", UIPalette.Orange, new Vector2(0.5f, 0.38f), new Vector2(190, 70), 30f, view.StageButtonTapped));
        var editor = MenuButton(t, "Editor", "", "EDITOR", UIPalette.Purple, new Vector2(0.5f, 0.28f), new Vector2(170, 60), 26f, view.LevelEditorButtonTapped);
        // Outside development builds the editor button is switched off but still added to the
        // list; leaving it out would shift each later index by one.
        editor.GameObject.SetActive(Application.IsDevelopmentBuild);
        view.buttons.Add(editor);
        view.buttons.Add(MenuIconButton(t, "Settings", "UI/Settings", "⚙", UIPalette.Blue, new Vector2(1f, 1f), 34f, view.SettingsButtonTapped));
        // An anchor of -1 puts the button a full parent height below the bottom edge, out of
        // sight.
        view.buttons.Add(MenuIconButton(t, "Daily", "UI/Stages", "★", UIPalette.Yellow, new Vector2(0.5f, -1f), 30f, view.DailyPuzzleButtonTapped));
        view.buttons.Add(MenuIconButton(t, "Skins", "UI/Skins", "☺", UIPalette.Pink, new Vector2(1f, 1f), 36f, SkinsTapped));
        // The daily puzzle's own entry, riding a piece of the menu level (button 4 is always off the board).
        view.buttons.Add(MenuButton(t, "DailyEntry", "DAILY", "DAILY", UIPalette.Yellow, new Vector2(0.5f, 0.28f), new Vector2(170, 60), 26f, view.DailyPuzzleButtonTapped));
        // The corner buttons sit in the corner until their pieces take them.
        view.buttons[MainView.SettingsIndex].GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-35, -35);
        view.buttons[MainView.SkinsIndex].GetComponent<UIRect>()!.AnchoredPosition = new Vector2(-95, -95);
    }

    /// <summary>
    /// The view is looked up on tap, so this button can be built before the skins view exists; with
    /// no instance, nothing happens.
    /// </summary>
    static void SkinsTapped() => SkinsView.instance?.Show();

    /// <summary>
    /// Makes one half of the logo, 200 × 100 units around its anchor. If the picture is found it is
    /// used alone and the method returns early; otherwise a plate is put together from shadow,
    /// coloured face, pale inner panel and text. Both ways return the same kind of rect, so callers
    /// need not know which was used.
    /// </summary>
    static UIRect Logo(Transform parent, string name, string picture, string text, Color color, Vector2 anchor)
    {
        var r = UIKit.Node(parent, name);
        r.Place(anchor, Vector2.Zero, new Vector2(200, 100));
        var sprite = UIKit.Picture(picture);
        if (sprite != null)
        {
            // Our painted logo half: the plate with its letters and shadow, drawn over its piece.
            var img = r.GameObject.AddComponent<UIImage>();
            img.Sprite = sprite;
            img.RaycastTarget = false;
            return r;
        }
        UIKit.Shadow(r.Transform, 26f, 8f);
        var face = UIKit.Panel(r.Transform, "Face", color, 26f);
        face.RaycastTarget = false;
        face.GetComponent<UIRect>()!.Stretch();
        var inner = UIKit.Panel(face.Transform, "Inner", new Color(1f, 1f, 1f, 0.18f), 20f);
        inner.RaycastTarget = false;
        inner.GetComponent<UIRect>()!.Stretch(8, 8, 8, 8);
        var label = UIKit.FillLabel(face.Transform, "Text", text, 80f, UIPalette.White, 6f);
        // The large text has to stay on one line even if it is wider than the plate.
        label.Wrap = false;
        return r;
    }

    /// <summary>
    /// The pivot is the centre, so whatever later sets this button's position sets its middle, not
    /// a corner.
    /// </summary>
    static UIButton MenuIconButton(Transform parent, string name, string picture, string glyph, Color color, Vector2 anchor, float font, Action onClick)
    {
        var b = UIKit.IconButton(parent, name, picture, glyph, color, 64f, onClick, font);
        b.GetComponent<UIRect>()!.Place(anchor, Vector2.Zero, new Vector2(64, 64), new Vector2(0.5f, 0.5f));
        return b;
    }

    static UIButton MenuButton(Transform parent, string name, string key, string caption, Color color, Vector2 anchor, Vector2 size, float font, Action onClick)
    {
        var b = UIKit.Button(parent, name, caption, color, size, onClick, font);
        b.GetComponent<UIRect>()!.Place(anchor, Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        // An empty key means the caption stays as given and is not localized, as with the editor
        // button.
        if (key.Length > 0) b.Caption()?.Localized(key, caption);
        return b;
    }

    // ---- in-game controls ----

    static GameView BuildGameView(Transform parent, UIManager ui)
    {
        var (view, c) = View<GameView>(parent, "GameView");
        var t = c.Transform;

        var back = UIKit.IconButton(t, "Back", "UI/Back", "◀", UIPalette.Blue, 64f, view.BackButtonTapped, 28f);
        back.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(64, 64), new Vector2(0f, 1f));

        var hint = UIKit.IconButton(t, "Hint", "UI/Hint", "?", UIPalette.Yellow, 64f, view.HintButtonTapped, 38f);
        hint.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(64, 64), new Vector2(1f, 1f));
        view.solutionButton = hint;
        var badge = UIKit.Panel(hint.Transform, "Counter", UIPalette.Red, 14f);
        badge.RaycastTarget = false;
        // Pivot and anchor are the hint button's bottom-right corner, and the offset pushes the
        // badge 6 units out past it on both sides.
        badge.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(30, 30), new Vector2(1f, 0f));
        ui.solutionsLabel = UIKit.FillLabel(badge.Transform, "Solutions", "0", 20f, UIPalette.White, 1f);
        // Takes exactly the counter's place and is drawn over it, so it starts switched off to
        // leave the number visible. Label and icon are stored in the UI manager, not in the game
        // view.
        var icon = UIKit.Panel(hint.Transform, "Unlocked", UIPalette.Green, 14f);
        icon.RaycastTarget = false;
        icon.GetComponent<UIRect>()!.Place(new Vector2(1f, 0f), new Vector2(6f, -6f), new Vector2(30, 30), new Vector2(1f, 0f));
        UIKit.Icon(icon.Transform, "UI/SolutionUnlocked", "✓", 20f, 0.8f);
        ui.solutionsIcon = icon.GameObject;
        icon.GameObject.SetActive(false);

        var restart = UIKit.IconButton(t, "Restart", "UI/Restart", "↻", UIPalette.Orange, 64f, view.RestartButtonTapped, 38f);
        // The hint button covers 14 to 78 units from the right edge, so an offset of 90 leaves a
        // gap of 12 between the two.
        restart.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-90f, -14f), new Vector2(64, 64), new Vector2(1f, 1f));
        view.restartButton = restart;
        view.restartButtonAnim = RestartAnimation(restart.GameObject);

        view.skipButton = BuildSkipButton(t, view);
        view.levelPlate = BuildLevelPlate(t);
        return view;
    }

    /// <summary>"Alert": the restart button pulses to 1.15 and back every 0.6 s with a slight wobble; "Idle": still.</summary>
    static AnimationStates RestartAnimation(SceneObject button)
    {
        var anim = button.AddComponent<AnimationStates>();
        // Idle writes both scale and rotation, because Alert may be left in the middle of a pulse
        // and the button would otherwise stay enlarged or tilted.
        anim.AddState("Idle", 0f, false, (a, _) =>
        {
            a.Transform.LocalScale = Vector3.One;
            a.Transform.LocalRotation = Quaternion.Identity;
        });
        anim.AddState("Alert", 0.6f, true, (a, t) =>
        {
            // One unit of t is one pulse, and only its fraction counts: 2.25 gives u = 0.25, a
            // scale of about 1.106 and the full tilt of 0.12 radians. At u = 0.5 the scale peaks
            // at 1.15 with no tilt. Both ends of the cycle give scale 1 and angle 0, so the loop
            // has no jump.
            float u = t - MathF.Floor(t);
            float s = 1f + 0.15f * MathF.Sin(u * MathF.PI);
            a.Transform.LocalScale = new Vector3(s, s, 1f);
            a.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.12f * MathF.Sin(u * MathF.PI * 2f));
        });
        anim.DefaultState = "Idle";
        return anim;
    }

    /// <summary>
    /// Uses two nested rects: the outer one carries the position, starting at HiddenY, and the
    /// inner one holds the face and takes the click. The script gets both, so place and face size
    /// can change separately.
    /// </summary>
    static SkipButton BuildSkipButton(Transform parent, GameView view)
    {
        var trn = UIKit.Node(parent, "SkipButton");
        // Between the back button and the restart button, whatever the window's width.
        trn.Place(new Vector2(0.5f, 1f), new Vector2(-40f, SkipButton.HiddenY), new Vector2(196, 58), new Vector2(0.5f, 0.5f));
        // The free space runs from 78 units off the left edge to 154 off the right, with its
        // middle 38 left of centre, hence the offset of about -40. On a canvas 540 wide the button
        // spans 132 to 328; below 432 units it would touch the back button.
        var skip = trn.GameObject.AddComponent<SkipButton>();
        skip.trn = trn;
        var faceRect = UIKit.Node(trn.Transform, "Button");
        faceRect.Stretch();
        skip.buttonTRN = faceRect;
        UIKit.Shadow(faceRect.Transform, 29f);
        var face = UIKit.Panel(faceRect.Transform, "Face", UIPalette.Purple, 29f);
        face.GetComponent<UIRect>()!.Stretch();
        var button = faceRect.GameObject.AddComponent<UIButton>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(view.SkipButtonTapped);
        var tip = UIKit.Panel(face.Transform, "Tip", new Color(1f, 1f, 1f, 0.22f), 8f);
        tip.RaycastTarget = false;
        // This leaves a bar 14 units high near the top of the face. Its right margin of 64, like
        // the label's 58, keeps clear of the end symbol, which takes 6 + 46 = 52 units.
        tip.GetComponent<UIRect>()!.Stretch(16, 36, 64, 8);
        skip.tipImage = tip;
        skip.label = UIKit.FillLabel(face.Transform, "Label", "Free Solution", 20f, UIPalette.White, 0f, TextAlign.Left);
        skip.label.GetComponent<UIRect>()!.Stretch(18, 4, 58, 4);
        // The right end stays a square when the face shrinks: it carries the play symbol.
        var end = UIKit.Panel(face.Transform, "End", UIPalette.Yellow, 23f);
        end.RaycastTarget = false;
        end.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(46, 46), new Vector2(1f, 0.5f));
        UIKit.Icon(end.Transform, "UI/Skip", "▶", 22f, 0.7f);
        return skip;
    }

    /// <summary>
    /// Shadow, face and badge are all taken out of raycasting, so these parts of the plate do not
    /// catch taps aimed at what lies beneath it.
    /// </summary>
    static LevelPlateScript BuildLevelPlate(Transform parent)
    {
        var r = UIKit.Node(parent, "LevelPlate");
        r.Place(new Vector2(0.5f, 0.56f), Vector2.Zero, new Vector2(340, 124));
        var plate = r.GameObject.AddComponent<LevelPlateScript>();
        UIKit.Shadow(r.Transform, 28f, 8f).RaycastTarget = false;
        var bg = UIKit.Panel(r.Transform, "Face", UIPalette.Cream, 28f);
        bg.RaycastTarget = false;
        bg.GetComponent<UIRect>()!.Stretch();
        plate.levelLabel = UIKit.Label(bg.Transform, "Level", "", 40f, UIPalette.Ink);
        plate.levelLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -14f), new Vector2(320, 52), new Vector2(0.5f, 1f));
        var row = UIKit.Node(bg.Transform, "Difficulty");
        row.Place(new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(300, 36), new Vector2(0.5f, 0f));
        var badge = UIKit.Panel(row.Transform, "Badge", UIPalette.Green, 12f);
        badge.RaycastTarget = false;
        badge.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(24, 24), new Vector2(0f, 0.5f));
        plate.difficultyImage = badge;
        // The picture names count from 1 and the array from 0: index 0 holds Difficulty1 and index
        // 2 holds Difficulty3. The plate's array must already have at least three slots.
        for (int i = 0; i < 3; i++) plate.sprites[i] = UIKit.Picture("UI/Difficulty" + (i + 1));
        plate.difficultyLabel = UIKit.Label(row.Transform, "Text", "", 22f, UIPalette.InkSoft, TextAlign.Left);
        plate.difficultyLabel.GetComponent<UIRect>()!.Stretch(44, 0, 0, 0);
        return plate;
    }

    // ---- settings ----

    static void BuildSettingsView(Transform parent, Scene scene)
    {
        // An existing settings script is reused if it is alive and belongs to this scene; one that
        // is missing, destroyed or from another scene is replaced. As the script lives on its own
        // object, View cannot be used here and the container is wired by hand.
        var settings = SettingsView.instance;
        if (settings == null || settings.IsDestroyed || settings.Scene != scene)
            settings = new SceneObject(scene, "Settings").AddComponent<SettingsView>();
        var node = UIKit.FullNode(parent, "SettingsView");
        var c = UIKit.FullNode(node.Transform, "Container");
        settings.container = c.GameObject;
        // Fills the music source only if none is set, so a reused script keeps the one it has.
        settings.musicSource ??= GameManager.instance?.musicSource;
        var t = c.Transform;
        Dim(t, blocks: true);
        var card = Card(t, "Panel", new Vector2(0.5f, 0.52f), new Vector2(400, 560));
        var ct = card.Transform;
        Title(ct, "SETTINGS", "SETTINGS", 24f, 40f);
        CloseButton(ct, settings.BackButtonTapped);
        // SwitchRow takes y by reference and lowers it, so the order of the calls is the order on
        // screen. The rows start at -100, -190, -280 and -370; the last ends at 446, ten units
        // above the admin button. A fifth row would need a taller card.
        float y = -100f;
        (settings.soundIcon, settings.soundLabel) = SwitchRow(ct, "Sound", "UI/SoundOn", "♪", ref y, settings.SoundButtonTapped);
        (settings.musicIcon, settings.musicLabel) = SwitchRow(ct, "Music", "UI/MusicOn", "♫", ref y, settings.MusicButtonTapped);
        (settings.vibrateIcon, settings.vibrateLabel) = SwitchRow(ct, "Vibrate", "UI/VibrateOn", "≋", ref y, settings.VibrateButtonTapped);
        (settings.contrastIcon, settings.contrastLabel) = SwitchRow(ct, "Contrast", "UI/ContrastOn", "◐", ref y, settings.ContrastButtonTapped);
        settings.soundOnSprite = UIKit.Picture("UI/SoundOn"); settings.soundOffSprite = UIKit.Picture("UI/SoundOff");
        settings.musicOnSprite = UIKit.Picture("UI/MusicOn"); settings.musicOffSprite = UIKit.Picture("UI/MusicOff");
        settings.vibrateOnSprite = UIKit.Picture("UI/VibrateOn"); settings.vibrateOffSprite = UIKit.Picture("UI/VibrateOff");
        settings.contrastOnSprite = UIKit.Picture("UI/ContrastOn"); settings.contrastOffSprite = UIKit.Picture("UI/ContrastOff");
        var admin = UIKit.Button(ct, "Admin", "ADMIN", UIPalette.Purple, new Vector2(140, 48), settings.AdminButtonTapped, 22f);
        admin.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(140, 48), new Vector2(0.5f, 0.5f));
        settings.adminButton = admin.GameObject;
        settings.versionLabel = UIKit.Label(ct, "Version", "v" + Application.Version, 18f, UIPalette.InkSoft);
        settings.versionLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(300, 26), new Vector2(0.5f, 0.5f));
        settings.IDLabel = UIKit.Label(ct, "ID", "", 16f, UIPalette.InkSoft);
        settings.IDLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(300, 20), new Vector2(0.5f, 0.5f));
        // Hiding and refreshing come last, when container, icons, labels and sprites have all been
        // assigned to the script.
        settings.Hide();
        settings.RefreshAll();
    }

    /// <summary>
    /// Adds a row 76 units high and moves y down by 90, which leaves a gap of 14 before the next.
    /// The icon returned is the coloured plate, with the picture as its child, and the caption
    /// starts empty.
    /// </summary>
    static (UIImage icon, UIText label) SwitchRow(Transform parent, string name, string picture, string glyph, ref float y, Action onClick)
    {
        var b = UIKit.Button(parent, name, "", UIPalette.White, new Vector2(340, 76), onClick, 24f, 24f);
        b.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(340, 76), new Vector2(0.5f, 1f));
        var face = b.Face()!.Transform;
        var icon = UIKit.Panel(face, "Icon", UIPalette.Green, 26f);
        icon.RaycastTarget = false;
        icon.GetComponent<UIRect>()!.Place(new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(52, 52), new Vector2(0f, 0.5f));
        UIKit.Icon(icon.Transform, picture, glyph, 28f, 0.7f);
        var label = UIKit.Label(face, "Caption", "", 24f, UIPalette.Ink, TextAlign.Left);
        label.GetComponent<UIRect>()!.Stretch(80, 0, 12, 0);
        y -= 90f;
        return (icon, label);
    }

    // ---- popup ----

    static void BuildPopupView(Transform parent)
    {
        var (view, c) = View<PopupView>(parent, "PopupView");
        var t = c.Transform;
        Dim(t, blocks: true);
        var card = Card(t, "Panel", new Vector2(0.5f, 0.5f), new Vector2(390, 470));
        var ct = card.Transform;
        // A radius of 50 on a 100-unit square makes the plate a circle.
        var ill = UIKit.Panel(ct, "Illustration", UIPalette.Yellow, 50f);
        ill.RaycastTarget = false;
        ill.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(100, 100), new Vector2(0.5f, 1f));
        view.illustrationImage = UIKit.Panel(ill.Transform, "Picture", Color.White, 0f);
        view.illustrationImage.RaycastTarget = false;
        view.illustrationImage.GetComponent<UIRect>()!.Stretch();
        // Created after the picture, so the glyph is drawn over it if both are visible.
        view.illustrationGlyph = UIKit.FillLabel(ill.Transform, "Glyph", "★", 60f, UIPalette.White, 0f);
        view.title = UIKit.Label(ct, "Title", "", 34f, UIPalette.Ink);
        view.title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -136f), new Vector2(350, 48), new Vector2(0.5f, 1f));
        view.body = UIKit.Label(ct, "Body", "", 24f, UIPalette.InkSoft);
        view.body.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -190f), new Vector2(340, 150), new Vector2(0.5f, 1f));
        // There are two button layouts: a single OK in the centre, or accept and decline side by
        // side. They overlap, so a popup should show one or the other. OK and accept call the same
        // handler, so a confirmation takes the same path in both.
        view.okButton = UIKit.Button(ct, "OK", "OK", UIPalette.Green, new Vector2(200, 72), view.OKButtonTapped, 32f);
        view.okButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(200, 72), new Vector2(0.5f, 0.5f));
        view.okButtonText = view.okButton.Caption();
        view.acceptButton = UIKit.Button(ct, "Accept", "OK", UIPalette.Green, new Vector2(160, 72), view.OKButtonTapped, 28f);
        // Centres at +88 and -88 with a width of 160 leave 16 units between the two buttons and 27
        // to each edge of the 390-unit card.
        view.acceptButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(88f, 62f), new Vector2(160, 72), new Vector2(0.5f, 0.5f));
        view.acceptButtonLabel = view.acceptButton.Caption();
        view.declineButton = UIKit.Button(ct, "Decline", "NO", UIPalette.Grey, new Vector2(160, 72), view.CancelButtonTapped, 28f);
        view.declineButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(-88f, 62f), new Vector2(160, 72), new Vector2(0.5f, 0.5f));
        view.declineButtonLabel = view.declineButton.Caption();
    }
}
