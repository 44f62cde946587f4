/*
 * Builds the editor menu in code and keeps its two button grids in step with two lists of level
 * ids. Build creates the editor component first, then a fixed set of buttons for each grid. Show
 * reads the ids from the local database into own and shipped, corrects the page numbers and calls
 * Fill; Turn changes a page and calls Fill again. A tapped button knows just its slot, so OpenOwn
 * and OpenShipped combine it with the current page to find the id they hand to LevelEditorScript.
 * The lists are as fresh as the last Show.
 */
using System.Globalization;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The level editor's menu: a new level, the level being edited (kept while the menu is up), the
/// player's own levels and every shipped level as a start. Lists longer than a page turn with the
/// arrows beside them.
/// </summary>
public sealed class LevelEditorMenuView : ViewScript
{
    /// <summary>
    /// These sizes are tied to the fixed offsets in Build. Eight own buttons in 4 columns make 2
    /// rows, ending at 206 + 54 + 46 = 306, just above the next heading at 330; twenty shipped ones
    /// make 5 rows, ending at 366 + 4 * 54 + 46 = 628 on a card 760 high.
    /// </summary>
    const int OwnPerPage = 8, ShippedPerPage = 20;

    public static LevelEditorMenuView? instance;
    public LevelEditorScript? editor;
    UIButton? resumeButton;
    readonly List<UIButton> ownButtons = new(), shippedButtons = new();
    UIText? ownEmpty, ownPageLabel, shippedPageLabel;
    List<int> own = new(), shipped = new();
    /// <summary>
    /// Zero-based, and kept between openings of the menu; Page adds one for display.
    /// </summary>
    int ownPage, shippedPage;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // The check keeps an older view, destroyed late, from clearing the reference to a newer
        // one.
        if (instance == this) instance = null;
    }

    /// <summary>Builds the editor (its controller and screen) and its menu under the interface's safe panel.</summary>
    public static LevelEditorMenuView Build(Transform parent)
    {
        var editorObj = new SceneObject(parent.SceneObject.Scene, "Level Editor");
        // Must exist before the buttons below, since the New button binds its handler to this very
        // instance.
        var editor = editorObj.AddComponent<LevelEditorScript>();
        EditorView.Build(parent, editor);

        var node = UIKit.FullNode(parent, "LevelEditorMenuView");
        var container = UIKit.FullNode(node.Transform, "Container");
        var view = node.GameObject.AddComponent<LevelEditorMenuView>();
        view.container = container.GameObject;
        view.editor = editor;
        var dim = UIKit.Panel(container.Transform, "Dim", UIPalette.Dim, 0f);
        dim.GetComponent<UIRect>()!.Stretch(0, -60, 0, -60);

        var shadow = UIKit.Node(container.Transform, "Panel");
        shadow.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 760));
        UIKit.Shadow(shadow.Transform, 30f, 10f);
        var card = UIKit.Panel(shadow.Transform, "Card", UIPalette.Cream, 30f);
        card.GetComponent<UIRect>()!.Stretch();
        var t = card.Transform;

        var title = UIKit.Label(t, "Title", "LEVEL EDITOR", 36f, UIPalette.Ink);
        title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(340, 48), new Vector2(0.5f, 1f));
        var close = UIKit.Button(t, "Close", "✕", UIPalette.Red, new Vector2(52, 52), view.HomeButtonTapped, 26f);
        close.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-12, -12), new Vector2(52, 52), new Vector2(1f, 1f));

        var newButton = UIKit.Button(t, "New", "NEW LEVEL", UIPalette.Green, new Vector2(180, 60), editor.NewLevel, 24f);
        newButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(-96, -90), new Vector2(180, 60), new Vector2(0.5f, 1f));
        // What to resume is decided at the tap: a level still in memory comes first, then a draft
        // file on disk, and with neither the tap does nothing.
        view.resumeButton = UIKit.Button(t, "Resume", "RESUME", UIPalette.Orange, new Vector2(180, 60), () =>
        {
            if (editor.doc != null) editor.Resume();
            else if (editor.HasDraft) editor.ResumeDraft();
        }, 24f);
        view.resumeButton.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(96, -90), new Vector2(180, 60), new Vector2(0.5f, 1f));

        Heading(t, "OWN LEVELS", 170);
        // The page field goes by reference so that Turn changes the view's own field, and the
        // count is read at each tap because Show replaces the list.
        view.ownPageLabel = Pager(t, 170, d => view.Turn(ref view.ownPage, view.own.Count, OwnPerPage, d));
        view.ownEmpty = UIKit.Label(t, "None", "none yet: save a level to keep it here", 18f, UIPalette.InkSoft);
        view.ownEmpty.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -214), new Vector2(360, 30), new Vector2(0.5f, 1f));
        Grid(t, view.ownButtons, OwnPerPage, 4, 206, UIPalette.Purple, i => view.OpenOwn(i));

        Heading(t, "SHIPPED LEVELS", 330);
        view.shippedPageLabel = Pager(t, 330, d => view.Turn(ref view.shippedPage, view.shipped.Count, ShippedPerPage, d));
        Grid(t, view.shippedButtons, ShippedPerPage, 4, 366, UIPalette.Blue, i => view.OpenShipped(i));
        view.Hide();
        return view;
    }

    static void Heading(Transform t, string text, float top)
    {
        var h = UIKit.Label(t, text, text, 22f, UIPalette.InkSoft, TextAlign.Left);
        h.GetComponent<UIRect>()!.Place(new Vector2(0f, 1f), new Vector2(28, -top), new Vector2(240, 30), new Vector2(0f, 1f));
    }

    static UIText Pager(Transform t, float top, Action<int> turn)
    {
        var prev = UIKit.Button(t, "Prev", "◀", UIPalette.Grey, new Vector2(40, 32), () => turn(-1), 16f, 8f);
        prev.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-150, -top), new Vector2(40, 32), new Vector2(0f, 1f));
        var label = UIKit.Label(t, "Page", "", 16f, UIPalette.InkSoft);
        label.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-106, -top), new Vector2(50, 32), new Vector2(0f, 1f));
        var next = UIKit.Button(t, "Next", "▶", UIPalette.Grey, new Vector2(40, 32), () => turn(1), 16f, 8f);
        next.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-52, -top), new Vector2(40, 32), new Vector2(0f, 1f));
        return label;
    }

    static void Grid(Transform t, List<UIButton> into, int count, int columns, float top, Color color, Action<int> open)
    {
        for (int i = 0; i < count; i++)
        {
            // A copy per pass is needed: the lambda would otherwise share the loop variable, and
            // every button would report the final count as its slot.
            int slot = i;
            var b = UIKit.Button(t, "Level " + i, "", color, new Vector2(86, 46), () => open(slot), 18f, 12f);
            int c = i % columns, r = i / columns;
            // Centres the columns about the card's middle: with 4 columns the offsets are -141,
            // -47, 47 and 141, leaving 8 units between buttons 86 wide.
            b.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2((c - (columns - 1) / 2f) * 94f, -top - r * 54f), new Vector2(86, 46), new Vector2(0.5f, 1f));
            // Every slot carries a caption, so a page shows whatever ids it holds.
            UIKit.FillLabel(b.Face()!.Transform, "Caption", "", 18f, UIPalette.White, 4f);
            // The position in this list equals the slot given to the tap handler; Page relies on
            // the same order.
            into.Add(b);
        }
    }

    void Turn(ref int page, int total, int perPage, int by)
    {
        // Rounds up, and counts an empty list as one page so the modulo below never divides by
        // zero.
        int pages = Math.Max(1, (total + perPage - 1) / perPage);
        // Wraps both ways. With 17 ids at 8 per page there are 3 pages, and going back from page 0
        // gives (-1 % 3 + 3) % 3 = 2; C#'s remainder alone would leave -1.
        page = ((page + by) % pages + pages) % pages;
        Fill();
    }

    public override void Show()
    {
        base.Show();
        var db = GameManager.instance?.localDB;
        own = db != null ? OwnLevels.List(db).Select(l => l.id).ToList() : new List<int>();
        shipped = new List<int>();
        if (db != null)
        {
            foreach (var stage in db.GetStages())
                foreach (var l in db.GetStageLevels(stage.id))
                    if (!OwnLevels.IsOwnId(l.id)) shipped.Add(l.id);
            if (db.GetLevelForID(GameManager.MainMenuLevel) != null) shipped.Add(GameManager.MainMenuLevel);
        }
        // Pulls the page back if the list has shrunk: with 8 ids left, page 1 becomes (8 - 1) / 8
        // = 0. For an empty list the outer Max keeps the page at 0.
        ownPage = Math.Min(ownPage, Math.Max(0, (own.Count - 1) / OwnPerPage));
        shippedPage = Math.Min(shippedPage, Math.Max(0, (shipped.Count - 1) / ShippedPerPage));
        Fill();
    }

    void Fill()
    {
        resumeButton?.GameObject.SetActive(editor != null && (editor.doc != null || editor.HasDraft));
        var caption = resumeButton?.Caption();
        // DRAFT tells the user that the button will read the file of an earlier run rather than
        // return to the level in memory.
        if (caption != null && editor != null) caption.Text = editor.doc == null && editor.HasDraft ? "DRAFT" : "RESUME";
        Page(ownButtons, own, ownPage, OwnPerPage, ownPageLabel);
        Page(shippedButtons, shipped, shippedPage, ShippedPerPage, shippedPageLabel);
        ownEmpty?.GameObject.SetActive(own.Count == 0);
    }

    static void Page(List<UIButton> buttons, List<int> ids, int page, int perPage, UIText? label)
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            // On page 2 of 20 ids at 8 per page this starts at 16, so slots 0 to 3 show ids and
            // slots 4 to 7 are hidden.
            int at = page * perPage + i;
            bool has = at < ids.Count;
            buttons[i].GameObject.SetActive(has);
            var caption = buttons[i].Caption();
            if (has && caption != null) caption.Text = ids[at].ToString(CultureInfo.InvariantCulture);
        }
        // Must round the same way as Turn, or the label would disagree with where the arrows wrap.
        int pages = Math.Max(1, (ids.Count + perPage - 1) / perPage);
        if (label != null) label.Text = (page + 1) + "/" + pages;
    }

    void OpenOwn(int slot)
    {
        int at = ownPage * OwnPerPage + slot;
        // A slot beyond the end of a part-filled last page is ignored.
        if (at < own.Count) editor?.OpenLevel(own[at]);
    }

    void OpenShipped(int slot)
    {
        int at = shippedPage * ShippedPerPage + slot;
        if (at < shipped.Count) editor?.OpenLevel(shipped[at]);
    }
}
