/*
 * Builds the editor's screen in code once, then rewrites its texts and colours from the editor's
 * state whenever Refresh runs. Build links view and editor to each other, creates the bars,
 * palette and property panel, and leaves them hidden until ShowEditor. The property panel is a
 * fixed set of rows: Refresh blanks them, then ObstacleRows, BallRows or LevelRows fills them from
 * the top through Add. A plus or minus button calls the change currently bound to its row, and Add
 * follows that change with another Refresh, so the shown values and the next bindings come from
 * the new state.
 */
using System.Globalization;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The editor's screen over the board: a bar of commands at the top, the palette of tools and piece
/// kinds on the left, the property panel of the selected piece (or of the level) on the right and
/// the message line at the bottom. Every control calls the editor; <see cref="Refresh"/> shows the
/// editor's state again after a change.
/// </summary>
public sealed class EditorView : Component
{
    /// <summary>
    /// Side uses the two bar heights to fit the panels between the bars, so changing a height here
    /// moves the panels along with the bar.
    /// </summary>
    public const float TopBarHeight = 64f, StatusHeight = 44f, PaletteWidth = 150f, PanelWidth = 200f;
    /// <summary>
    /// Add drops rows beyond this number without a message. The longest lists at present, such as
    /// the level's or a see-saw's, use 8.
    /// </summary>
    const int RowCount = 13;

    public LevelEditorScript? editor;
    SceneObject? hud, palette, panel;
    UIText? status, panelTitle, problemsText, snapCaption, testCaption;
    UIInputField? idField, folderField;
    SceneObject? levelFields;
    /// <summary>
    /// Keeps what each palette button stands for, so Refresh can compare it with the editor's tool
    /// and mark the active one.
    /// </summary>
    readonly List<(UIButton button, EditorTool tool, ObstacleType kind, BallColor color)> toolButtons = new();
    readonly Row[] rows = new Row[RowCount];

    sealed class Row
    {
        public SceneObject root = null!;
        public UIText label = null!, value = null!;
        /// <summary>
        /// Receives -1 from the minus button and 1 from the plus button, and is null while the row
        /// is unused.
        /// </summary>
        public Action<int>? change;
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Shows at most two decimals, with a point whatever the system's language: 1.5 gives "1.5" and
    /// 2 gives "2". Only the text is rounded, not the stored value.
    /// </summary>
    static string F(float v) => v.ToString("0.##", Inv);

    /// <summary>Builds the editor's screen under <paramref name="parent"/> (hidden until the editor opens).</summary>
    public static EditorView Build(Transform parent, LevelEditorScript editor)
    {
        var root = UIKit.FullNode(parent, "LevelEditorView");
        var view = root.GameObject.AddComponent<EditorView>();
        // Must be set before BuildTopBar, which reads the editor at once to bind its commands.
        view.editor = editor;
        editor.view = view;
        view.hud = root.GameObject;
        view.BuildTopBar(root.Transform);
        view.BuildPalette(root.Transform);
        view.BuildPanel(root.Transform);
        view.BuildStatus(root.Transform);
        root.GameObject.SetActive(false);
        return view;
    }

    public void ShowEditor(bool shown)
    {
        hud?.SetActive(shown);
        if (shown)
        {
            // The side panels return as the user last left them, and are shown if there is no
            // editor to ask.
            ShowPanels(editor?.panelsShown ?? true);
            Refresh();
        }
    }

    /// <summary>The safe area the editor's screen fills, in canvas units from the lower left.</summary>
    public UIRectF SafeRect() => GetComponent<UIRect>()!.CanvasRect;

    /// <summary>
    /// Switches only the palette and the property panel; the top and status bars stay.
    /// </summary>
    public void ShowPanels(bool shown)
    {
        palette?.SetActive(shown);
        panel?.SetActive(shown);
    }

    static UIImage Strip(Transform parent, string name, Color color)
    {
        var img = UIKit.Panel(parent, name, color, 0f);
        return img;
    }

    /// <summary>A dark full-width bar at the top (<paramref name="edge"/> 1) or the bottom (0) of the screen.</summary>
    static UIImage Bar(Transform parent, string name, float edge, float height)
    {
        var bar = Strip(parent, name, new Color(0.16f, 0.11f, 0.22f, 0.92f));
        var r = bar.GetComponent<UIRect>()!;
        // Anchors and pivot sit on the same edge, so the height grows inward from it, and a width
        // delta of 0 keeps the bar as wide as its parent.
        r.AnchorMin = new Vector2(0, edge);
        r.AnchorMax = new Vector2(1, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0, height);
        return bar;
    }

    /// <summary>A light panel down the left (<paramref name="edge"/> 0) or right (1) side, between the bars.</summary>
    static UIImage Side(Transform parent, string name, float edge, float width)
    {
        var bg = Strip(parent, name, new Color(1f, 0.98f, 0.94f, 0.9f));
        var r = bg.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(edge, 0);
        r.AnchorMax = new Vector2(edge, 1);
        r.Pivot = new Vector2(edge, 0.5f);
        // The edge value decides which way the width extends. Edge 0 with width 150 gives x
        // offsets 0 and 150, to the right of the left border; edge 1 with width 200 gives -200 and
        // 0, to the left of the right border.
        r.OffsetMin = new Vector2(-edge * width, StatusHeight);
        r.OffsetMax = new Vector2((1 - edge) * width, -TopBarHeight);
        return bg;
    }

    static UIButton SmallButton(Transform parent, string name, string caption, Color color, Vector2 size, Action onClick, float font = 16f)
    {
        var b = UIKit.Button(parent, name, caption, color, size, onClick, font, 10f);
        // Small faces: the caption may use the whole face.
        b.Caption()?.GetComponent<UIRect>()!.Stretch(2, 1, 2, 1);
        return b;
    }

    void BuildTopBar(Transform parent)
    {
        var bar = Bar(parent, "TopBar", 1f, TopBarHeight);
        // Most commands below are bound to this editor object when the bar is built. Assigning
        // another editor to the field later would not redirect them, whereas the palette's buttons
        // read the field on each click.
        var ed = editor!;
        var items = new (string name, string caption, Color color, Action click)[]
        {
            ("Menu", "◀ Menu", UIPalette.Blue, ed.BackToMenu),
            ("Undo", "Undo", UIPalette.Purple, ed.Undo),
            ("Redo", "Redo", UIPalette.Purple, ed.Redo),
            ("Snap", "Snap", UIPalette.Grey, ed.ToggleSnap),
            ("Test", "▶ Test", UIPalette.Green, ed.ToggleTestPlay),
            ("Save", "Save", UIPalette.Orange, ed.SaveToDatabase),
            ("File", "File", UIPalette.Yellow, ed.SaveFile),
            ("Panels", "Panels", UIPalette.Grey, ed.TogglePanels),
            ("Up", "▲", UIPalette.Grey, () => ed.Scroll(1)),
            ("Down", "▼", UIPalette.Grey, () => ed.Scroll(-1)),
        };
        // Buttons share the bar's width, whatever the window.
        for (int i = 0; i < items.Length; i++)
        {
            var (name, caption, color, click) = items[i];
            var b = SmallButton(bar.Transform, name, caption, color, new Vector2(60, 44), click, 15f);
            var br = b.GetComponent<UIRect>()!;
            // With ten items, the button at index 3 spans 0.3 to 0.4 of the bar. These anchors and
            // the offsets below replace the size passed to SmallButton.
            float a0 = (float)i / items.Length, a1 = (float)(i + 1) / items.Length;
            br.AnchorMin = new Vector2(a0, 0);
            br.AnchorMax = new Vector2(a1, 1);
            br.OffsetMin = new Vector2(3, 10);
            br.OffsetMax = new Vector2(-3, -10);
            var label = b.Caption();
            if (label != null) label.Wrap = false; // narrow windows shrink the captions rather than break them
            // Refresh rewrites these two captions. They are found by the item's name, so renaming
            // an entry above means changing the test here too.
            if (name == "Snap") snapCaption = b.Caption();
            if (name == "Test") testCaption = b.Caption();
        }
    }

    void BuildPalette(Transform parent)
    {
        var bg = Side(parent, "Palette", 0f, PaletteWidth);
        palette = bg.GameObject;
        // Kind and colour are fillers for tools that do not use them. Refresh compares the kind
        // only for AddObstacle and the colour only for AddBall.
        var entries = new List<(string caption, EditorTool tool, ObstacleType kind, BallColor color, Color face)>
        {
            ("Select", EditorTool.Select, ObstacleType.Wall, BallColor.Green, UIPalette.Blue),
            ("Sand +", EditorTool.SandPaint, ObstacleType.Wall, BallColor.Green, UIPalette.Orange),
            ("Sand −", EditorTool.SandErase, ObstacleType.Wall, BallColor.Green, UIPalette.Orange),
            ("Green ball", EditorTool.AddBall, ObstacleType.Wall, BallColor.Green, UIPalette.Green),
            ("Yellow ball", EditorTool.AddBall, ObstacleType.Wall, BallColor.Yellow, UIPalette.Yellow),
            ("Blue ball", EditorTool.AddBall, ObstacleType.Wall, BallColor.Blue, UIPalette.Blue),
        };
        // A new ObstacleType member gets its button here by itself, and the other buttons become
        // lower, since the entries share the panel's height equally.
        foreach (var kind in Enum.GetValues<ObstacleType>())
            entries.Add((kind.ToString(), EditorTool.AddObstacle, kind, BallColor.Green, UIPalette.Purple));
        float h = 1f / entries.Count;
        for (int i = 0; i < entries.Count; i++)
        {
            // These variables are declared inside the loop, so each click handler keeps its own
            // tool, kind and colour.
            var (caption, tool, kind, color, face) = entries[i];
            var b = SmallButton(bg.Transform, "Tool " + caption, caption, face, new Vector2(PaletteWidth, 30), () => editor!.SetTool(tool, kind, color), 14f);
            var br = b.GetComponent<UIRect>()!;
            // Anchors count upward from the bottom, hence the 1 minus: with 25 entries the first
            // would span 0.96 to 1 and the second 0.92 to 0.96.
            br.AnchorMin = new Vector2(0, 1 - (i + 1) * h);
            br.AnchorMax = new Vector2(1, 1 - i * h);
            br.OffsetMin = new Vector2(6, 1.5f);
            br.OffsetMax = new Vector2(-6, -1.5f);
            toolButtons.Add((b, tool, kind, color));
        }
    }

    void BuildPanel(Transform parent)
    {
        var bg = Side(parent, "Properties", 1f, PanelWidth);
        panel = bg.GameObject;
        var t = bg.Transform;

        panelTitle = UIKit.Label(t, "Title", "", 20f, UIPalette.Ink);
        Top(panelTitle.GetComponent<UIRect>()!, 8, 30);
        // Running distance from the panel's top. Thirteen rows of 32 bring it from 44 to 460, so
        // the level fields start at 464 and the problem list at 592.
        float y = 44;
        for (int i = 0; i < RowCount; i++)
        {
            var row = new Row();
            var node = UIKit.Node(t, "Row " + i);
            Top(node, y, 30);
            row.root = node.GameObject;
            row.label = UIKit.Label(node.Transform, "Label", "", 15f, UIPalette.InkSoft, TextAlign.Left);
            var lr = row.label.GetComponent<UIRect>()!;
            lr.AnchorMin = new Vector2(0, 0); lr.AnchorMax = new Vector2(0.42f, 1); lr.OffsetMin = new Vector2(8, 0); lr.OffsetMax = Vector2.Zero;
            // The handlers below need a copy, because a for loop has a single i that would equal
            // RowCount by the time of a click. They look up the row's change on each click, as
            // Refresh keeps rebinding it.
            int index = i;
            var minus = SmallButton(node.Transform, "Minus", "−", UIPalette.Purple, new Vector2(28, 26), () => rows[index].change?.Invoke(-1), 24f);
            minus.GetComponent<UIRect>()!.Place(new Vector2(0.42f, 0.5f), Vector2.Zero, new Vector2(28, 26), new Vector2(0, 0.5f));
            row.value = UIKit.Label(node.Transform, "Value", "", 15f, UIPalette.Ink);
            var vr = row.value.GetComponent<UIRect>()!;
            vr.AnchorMin = new Vector2(0.42f, 0); vr.AnchorMax = new Vector2(1, 1); vr.OffsetMin = new Vector2(30, 0); vr.OffsetMax = new Vector2(-34, 0);
            var plus = SmallButton(node.Transform, "Plus", "+", UIPalette.Purple, new Vector2(28, 26), () => rows[index].change?.Invoke(1), 24f);
            plus.GetComponent<UIRect>()!.Place(new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(28, 26), new Vector2(1, 0.5f));
            rows[i] = row;
            y += 32;
        }

        // The level's id and the folder level files go to, typed in.
        var fields = UIKit.Node(t, "LevelFields");
        Top(fields, y + 4, 120);
        levelFields = fields.GameObject;
        idField = Field(fields.Transform, "Id", "level id", 0, text =>
        {
            // NumberStyles.None accepts digits only, so "-5", "+5" and "1,000" are refused, as is
            // a number too large for an int. The id is held in both the row and the level data,
            // and one change writes the two together so they stay equal.
            if (int.TryParse(text.Trim(), NumberStyles.None, Inv, out int id) && id > 0) editor!.doc?.ChangeLevel("level id", (l, row) => { row.id = id; l.level_id = id; });
            else editor!.status = "a level id is a whole number above 0";
            Refresh();
        });
        folderField = Field(fields.Transform, "Folder", "folder for level files", 60, text =>
        {
            // Blank input leaves the folder as it was, and Refresh puts the old name back once the
            // box has lost focus.
            if (text.Trim().Length > 0) editor!.saveFolder = text.Trim();
            Refresh();
        });
        y += 128;

        problemsText = UIKit.Label(t, "Problems", "", 13f, UIPalette.Red, TextAlign.Left);
        problemsText.AutoShrink = false;
        var pr = problemsText.GetComponent<UIRect>()!;
        pr.AnchorMin = new Vector2(0, 0); pr.AnchorMax = new Vector2(1, 1);
        // Stretches from below the level fields to 8 units above the panel's bottom, so the list
        // gets whatever height the window leaves.
        pr.OffsetMin = new Vector2(8, 8); pr.OffsetMax = new Vector2(-8, -(y + 4));
    }

    /// <summary>
    /// A field takes 50 units: an 18 unit caption, then a box of 30 starting 20 below the top.
    /// Callers space fields by 60. The ended callback runs when editing finishes, not on each key.
    /// </summary>
    UIInputField Field(Transform parent, string name, string caption, float top, Action<string> ended)
    {
        var label = UIKit.Label(parent, name + " caption", caption, 13f, UIPalette.InkSoft, TextAlign.Left);
        Top(label.GetComponent<UIRect>()!, top, 18, 8);
        var box = UIKit.Panel(parent, name, Color.White, 6f);
        Top(box.GetComponent<UIRect>()!, top + 20, 30, 8);
        var field = box.GameObject.AddComponent<UIInputField>();
        var text = UIKit.Label(box.Transform, "Text", "", 14f, UIPalette.Ink, TextAlign.Left);
        text.GetComponent<UIRect>()!.Stretch(6, 2, 6, 2);
        field.TextComponent = text;
        field.CaretColor = UIPalette.Ink;
        field.OnEndEdit.AddListener(v => ended(v));
        return field;
    }

    /// <summary>Places a rectangle as a full-width line <paramref name="top"/> units below its parent's top.</summary>
    static void Top(UIRect r, float top, float height, float inset = 4f)
    {
        // Offsets are measured from the parent's top edge, where down is negative: top 44 and
        // height 30 give -74 for the lower side and -44 for the upper.
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.OffsetMin = new Vector2(inset, -top - height);
        r.OffsetMax = new Vector2(-inset, -top);
    }

    void BuildStatus(Transform parent)
    {
        var bar = Bar(parent, "StatusBar", 0f, StatusHeight);
        status = UIKit.FillLabel(bar.Transform, "Status", "", 16f, UIPalette.White, 8f, TextAlign.Left);
    }

    // ---- showing the editor's state ----

    public void Refresh()
    {
        // Without an editor or an open document the screen keeps its last contents.
        var ed = editor;
        var doc = ed?.doc;
        if (ed == null || doc == null) return;
        if (status != null) status.Text = ed.status;
        if (snapCaption != null) snapCaption.Text = doc.snapToGrid ? "Snap ✓" : "Snap ✗";
        if (testCaption != null) testCaption.Text = ed.testPlaying ? "■ Edit" : "▶ Test";
        foreach (var (button, tool, kind, color) in toolButtons)
        {
            // The tool alone is not enough for the add tools, which several buttons share. With
            // AddBall and Yellow active, only the yellow ball's button passes both tests.
            bool on = ed.tool == tool && (tool != EditorTool.AddObstacle || ed.addKind == kind) && (tool != EditorTool.AddBall || ed.addColor == color);
            button.Transform.LocalScale = on ? new Vector3(1.06f, 1.06f, 1) : Vector3.One;
            var caption = button.Caption();
            if (caption != null) caption.Color = on ? UIPalette.Ink : UIPalette.White;
        }
        // Blanking comes first because the lists differ in length; otherwise rows of the previous
        // selection would stay visible with buttons that still change it.
        for (int i = 0; i < RowCount; i++) Bind(i, null, "", null);
        int n = 0;
        var s = ed.selection;
        levelFields?.SetActive(s.kind == SelectionKind.None);
        // The index checks send a selection whose piece is no longer in the list to the level's
        // rows instead of reading past the end.
        if (s.kind == SelectionKind.Obstacle && s.index < doc.data.obstacles.Count) ObstacleRows(doc, s.index, ref n);
        else if (s.kind is SelectionKind.Ball or SelectionKind.Basket && s.index < doc.data.ballItems.Count) BallRows(doc, s.index, ref n);
        else LevelRows(doc, ref n);
        if (panelTitle != null) panelTitle.Text = ed.testPlaying ? "test-play" : ed.Describe(s.kind == SelectionKind.None ? EditorSelection.None : s);
        // A focused box is left alone so that a refresh does not overwrite half-typed text.
        // Setting the text without notifying keeps the refresh from looking like user input.
        if (idField != null && !idField.IsFocused) idField.SetTextWithoutNotify(doc.row.id.ToString(Inv));
        if (folderField != null && !folderField.IsFocused) folderField.SetTextWithoutNotify(ed.saveFolder);
        if (problemsText != null)
        {
            var p = ed.problems;
            problemsText.Color = p.Count == 0 ? UIPalette.Green : UIPalette.Red;
            // The count covers the whole list but only eight are written out: 12 problems give "12
            // problem(s):", eight lines and an ellipsis.
            problemsText.Text = p.Count == 0 ? "The level keeps every rule." : p.Count + " problem(s):\n" + string.Join("\n", p.Take(8)) + (p.Count > 8 ? "\n…" : "");
        }
    }

    /// <summary>
    /// A null label hides the row, and clearing the change with it leaves its buttons nothing to
    /// call.
    /// </summary>
    void Bind(int i, string? label, string value, Action<int>? change)
    {
        var row = rows[i];
        row.root.SetActive(label != null);
        row.label.Text = label ?? "";
        row.value.Text = value;
        row.change = change;
    }

    void Add(ref int n, string label, string value, Action<int> change)
    {
        if (n >= RowCount) return;
        // The change runs before Refresh, so the rows are rebuilt from the new values. n moves on
        // only when a row was really used.
        Bind(n++, label, value, d => { change(d); Refresh(); });
    }

    /// <summary>
    /// The rows add this step to the current coordinate rather than rounding to the grid
    /// themselves: with a step of 1, x goes from 1.3 to 2.3.
    /// </summary>
    float PosStep(LevelDocument doc) => doc.snapToGrid ? doc.gridStep : 0.1f;

    void ObstacleRows(LevelDocument doc, int i, ref int n)
    {
        var o = doc.data.obstacles[i];
        // Edits go through the document by list index, not by holding on to the obstacle read
        // above, which serves only for the texts and the choice of rows.
        void Set(string label, Action<Obstacle> change) => doc.ChangeObstacle(i, label, change);
        var kinds = Enum.GetValues<ObstacleType>();
        // Adding the length before the remainder keeps minus from going negative: from kind 0 it
        // reaches the last, and plus on the last returns to 0. Using the kind as an index needs
        // enum values that run from 0 without gaps.
        Add(ref n, "kind", o.type.ToString(), d => Set("kind", x => x.type = kinds[((int)x.type + d + kinds.Length) % kinds.Length]));
        Add(ref n, "order", i.ToString(Inv), d =>
        {
            doc.ReorderObstacle(i, i + d);
            // The selection follows the piece to its new place in the list. The clamp keeps it
            // valid at the ends, so minus on the first piece leaves index 0 selected.
            editor!.selection = new(SelectionKind.Obstacle, Math.Clamp(i + d, 0, doc.data.obstacles.Count - 1));
        });
        float step = PosStep(doc);
        Add(ref n, "x", F(o.pos.X), d => Set("move", x => x.pos.X += d * step));
        Add(ref n, "y", F(o.pos.Y), d => Set("move", x => x.pos.Y += d * step));
        if (EditorPieces.UsesRotation(o.type))
            Add(ref n, "rotation", F(o.rotation), d => Set("rotate", x => x.rotation = doc.SnapAngle(x.rotation + d * (doc.snapToGrid ? doc.angleStep : 1f))));
        foreach (var field in EditorPieces.Fields(o.type))
        {
            switch (field)
            {
                // An arc wall keeps its sweep in degrees in length, so it needs its own step and
                // limits. This guarded case has to stand before the plain "length" case.
                case "length" when o.type == ObstacleType.ArcWall:
                    Add(ref n, "arc angle", F(o.length), d => Set("arc angle", x => x.length = Math.Clamp(x.length + d * 15f, 15f, 360f)));
                    break;
                case "length":
                    Add(ref n, o.type == ObstacleType.Box ? "width" : o.type == ObstacleType.StoneBox ? "side" : "length", F(o.length),
                        d => Set("resize", x => x.length = Math.Clamp(x.length + d * 0.5f, LevelDocument.MinSize, LevelDocument.MaxSize)));
                    break;
                case "height":
                    // A cut hole may have height 0 because its radius still gives it extent:
                    // EditorPieces adds twice the radius, so radius 2 leaves it 4 high.
                    Add(ref n, "height", F(o.height), d => Set("resize", x => x.height = Math.Clamp(x.height + d * 0.5f, o.type == ObstacleType.CutHole ? 0f : LevelDocument.MinSize, LevelDocument.MaxSize)));
                    break;
                case "radius":
                    // The outline of an arc wall runs 0.6 inside and outside its radius, so the
                    // lower limit of 0.75 keeps the inner edge at a positive 0.15.
                    Add(ref n, "radius", F(o.radius), d => Set("radius", x => x.radius = Math.Clamp(x.radius + d * 0.25f, o.type == ObstacleType.ArcWall ? 0.75f : 0f, LevelDocument.MaxSize)));
                    break;
                case "ballRadius":
                    Add(ref n, "ball radius", F(o.ballRadius), d => Set("ball radius", x => x.ballRadius = Math.Clamp(x.ballRadius + d * 0.1f, LevelDocument.MinSize, 10f)));
                    break;
                case "mass":
                    Add(ref n, "mass", F(o.mass), d => Set("mass", x => x.mass = Math.Clamp(x.mass + d * 0.5f, 0.5f, 100f)));
                    break;
                case "offset":
                    Add(ref n, "pivot at", F(o.offset), d => Set("pivot", x =>
                    {
                        // The centre must be read before the offset changes, since it is computed
                        // from both offset and position.
                        var c = EditorPieces.SeeSawCentre(x);
                        // Rounds to twentieths, so a dragged pivot falls back into step: 0.52 plus
                        // 0.05 is 0.57, which becomes 0.55.
                        x.offset = Math.Clamp(MathF.Round((x.offset + d * 0.05f) * 20f) / 20f, 0f, 1f);
                        // The plank stays; the pivot moves along it.
                        var dir = new Vector2(MathF.Cos(x.rotation * MathF.PI / 180f), MathF.Sin(x.rotation * MathF.PI / 180f));
                        // Reverses SeeSawCentre. A level plank of length 10 centred at x 0, with
                        // its offset going from 0.5 to 0.55, puts the pivot at x 0.5.
                        x.pos = c + dir * x.length * (x.offset - 0.5f);
                    }));
                    break;
                case "power":
                    // Wraps over the values 0 to 3, so minus on 0 gives 3. Both 4s have to follow
                    // the number of powers.
                    Add(ref n, "power", o.power.ToString(), d => Set("power", x => x.power = (PowerType)(((int)x.power + d + 4) % 4)));
                    break;
                case "time":
                    Add(ref n, "seconds", F(o.time), d => Set("time", x => x.time = Math.Clamp(x.time + d * 0.5f, 0.5f, 60f)));
                    break;
            }
        }
    }

    void BallRows(LevelDocument doc, int i, ref int n)
    {
        // Selecting either the ball or its basket leads here, as one item holds both positions.
        var b = doc.data.ballItems[i];
        void Set(string label, Action<BallItem> change) => doc.ChangeBall(i, label, change);
        float step = PosStep(doc);
        // Cycles through the three colours: minus on 0 gives (0 - 1 + 3) % 3 = 2.
        Add(ref n, "colour", b.ballColor.ToString(), d => Set("colour", x => x.ballColor = (BallColor)(((int)x.ballColor + d + 3) % 3)));
        Add(ref n, "ball x", F(b.startPos.X), d => Set("move ball", x => x.startPos.X += d * step));
        Add(ref n, "ball y", F(b.startPos.Y), d => Set("move ball", x => x.startPos.Y += d * step));
        Add(ref n, "basket x", F(b.basketPos.X), d => Set("move basket", x => x.basketPos.X += d * step));
        Add(ref n, "basket y", F(b.basketPos.Y), d => Set("move basket", x => x.basketPos.Y += d * step));
    }

    void LevelRows(LevelDocument doc, ref int n)
    {
        var ed = editor!;
        // Read only for the texts shown; the changes below write to the row that ChangeLevel hands
        // them.
        var row = doc.row;
        Add(ref n, "stage", row.stage_id.ToString(Inv), d => doc.ChangeLevel("stage", (_, r) => r.stage_id = Math.Clamp(r.stage_id + d, -2, 18)));
        Add(ref n, "sort order", F(row.sort_order), d => doc.ChangeLevel("sort order", (_, r) => r.sort_order = Math.Max(0, r.sort_order + d)));
        Add(ref n, "difficulty", row.difficulty.ToString(Inv), d => doc.ChangeLevel("difficulty", (_, r) => r.difficulty = Math.Clamp(r.difficulty + d, 0, 3)));
        // No limit is applied here, so the range of extra rows is up to SetExtraRows.
        Add(ref n, "extra rows", doc.data.extraRows.ToString(Inv), d => doc.SetExtraRows(doc.data.extraRows + d));
        // The direction is ignored: plus and minus both flip the value, as they do for snap below.
        Add(ref n, "discrete", doc.data.discreteBalls ? "yes" : "no", _ => doc.ChangeLevel("discrete balls", (l, _) => l.discreteBalls = !l.discreteBalls));
        Add(ref n, "snap", doc.snapToGrid ? "on" : "off", _ => ed.ToggleSnap());
        // Grid and angle step are set directly on the document instead of through ChangeLevel.
        // Their lower limits of 0.5 and 5 keep either step from reaching zero.
        Add(ref n, "grid", F(doc.gridStep), d => doc.gridStep = Math.Clamp(doc.gridStep + d * 0.5f, 0.5f, 8f));
        Add(ref n, "angle step", F(doc.angleStep), d => doc.angleStep = Math.Clamp(doc.angleStep + d * 5f, 5f, 90f));
    }
}
