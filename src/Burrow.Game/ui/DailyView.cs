/*
 * Shows the daily puzzle card and fills it from the level database. Build makes the node tree,
 * keeps the parts that change in the view's fields and leaves the view hidden. Show then runs
 * Init, which removes the old cells and makes one button per level of the day. The lists cells,
 * cellButtons and cellOpen are filled together, so one index means the same level in all three. A
 * tap on an open cell goes to the UIManager with its LevelCellScript, which carries the level id.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Today's puzzles over the main menu: the day's levels in the order they are played (easiest
/// first), each shown solved, open or locked, with how many of the day are solved. A tap on an open
/// level plays it; back from it returns here. Rebuilt from the database every time it is shown.
/// </summary>
public sealed class DailyView : ViewScript
{
    /// <summary>
    /// Set in Awake and null again once the view holding it is destroyed, so callers have to allow
    /// for null.
    /// </summary>
    public static DailyView? instance;

    /// <summary>The row the level cells are built into.</summary>
    public UIRect? cellRow;
    public UIText? dateLabel, progressLabel;
    public UIImage? band;
    /// <summary>The day's levels in play order: the cell (its level id), its button and whether it is open.</summary>
    public readonly List<LevelCellScript> cells = new();
    public readonly List<UIButton> cellButtons = new();
    public readonly List<bool> cellOpen = new();

    /// <summary>The day shown (the shipped day whose levels play today), or none.</summary>
    public PuzzleDay? day;
    /// <summary>
    /// The calendar's date, which the label shows. Levels are looked up by day.live_date, which can
    /// be a different date.
    /// </summary>
    public string today = "";

    public const float CellSize = 100f, CellGap = 18f;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here; a newer view that has claimed it
        // keeps it.
        if (instance == this) instance = null;
    }

    public override void Show()
    {
        base.Show();
        // Rebuilding on each showing is what makes a level solved since the last visit turn green.
        Init();
    }

    /// <summary>Finds today's day, opens its first level and rebuilds the cells.</summary>
    public void Init()
    {
        if (cellRow == null) return;
        // The loop walks a copy because destroying a node changes the child list it came from.
        foreach (var child in cellRow.Transform.Children.ToArray()) Scene.DestroyImmediate(child.SceneObject);
        cells.Clear();
        cellButtons.Clear();
        cellOpen.Clear();
        var gm = GameManager.instance;
        // The row and the three lists are already empty here, while day and today keep their
        // earlier values.
        if (gm == null) return;
        var db = gm.localDB;
        today = DailyCalendar.Today();
        day = db.GetPuzzleDayFor(today);
        if (dateLabel != null) dateLabel.Text = today;
        // Without a day the card still shows today's date, with an empty row and no progress text.
        if (day == null)
        {
            Log.Info("daily puzzle: no day shipped");
            if (progressLabel != null) progressLabel.Text = "";
            return;
        }
        Log.Info("daily puzzle: today " + today + " plays " + day.live_date);
        var themes = gm.themePack.themeList;
        // An index outside the theme list leaves the band in its present colour, either the yellow
        // from Build or that of an earlier showing.
        if (band != null && day.theme_index >= 0 && day.theme_index < themes.Count) band.Color = themes[day.theme_index].backgroundColor1;
        // Has to run before the stats are read below, so that a level it unlocks appears open in
        // this same pass.
        db.CheckUnlockDailyPuzzle(day.live_date);
        var levels = db.GetDailyPuzzleLevels(day.live_date).ToList();
        // Three levels give 3 * 100 + 2 * 18 = 336. Math.Max keeps an empty day at 0 instead of
        // -18.
        float width = levels.Count * CellSize + Math.Max(0, levels.Count - 1) * CellGap;
        int solvedCount = 0;
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            var stats = db.GetLevelStats(level.id);
            bool solved = stats != null && stats.solved == 1;
            // A solved level stays playable even if its unlocked flag is not 1; a level without
            // stats counts as locked.
            bool open = solved || (stats != null && stats.unlocked == 1);
            if (solved) solvedCount++;
            var face = solved ? UIPalette.Green : open ? UIPalette.Yellow : UIPalette.CreamShade;
            var button = UIKit.Button(cellRow.Transform, "daily " + level.id, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), face,
                new Vector2(CellSize, CellSize), null, 46f, 22f, textColor: open ? (solved ? UIPalette.White : UIPalette.Ink) : UIPalette.Grey);
            var r = button.GetComponent<UIRect>()!;
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            // Centres the row on its parent: with three levels the width is 336, so the centres
            // fall at -168 + 50 = -118, then 0 and 118. The 14 units of lift make room for the
            // caption below.
            r.AnchoredPosition = new Vector2(-width / 2 + CellSize / 2 + i * (CellSize + CellGap), 14f);
            if (solved) Badge(button.Transform, "✓", UIPalette.White, UIPalette.Green);
            else if (!open) Badge(button.Transform, "•", UIPalette.Grey, UIPalette.CreamShade);
            var caption = UIKit.Label(cellRow.Transform, "difficulty " + level.id, DifficultyText(level.difficulty), 20f, UIPalette.InkSoft);
            // The caption's centre lies 20 units under the cell's lower edge, at 14 - 50 - 20 =
            // -56. It is a child of the row, not of the button, so Init's clearing loop removes it
            // as well.
            caption.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0.5f), r.AnchoredPosition + new Vector2(0f, -CellSize / 2 - 20f), new Vector2(CellSize + CellGap, 28f), new Vector2(0.5f, 0.5f));
            var cell = button.GameObject.AddComponent<LevelCellScript>();
            cell.level_id = level.id;
            button.Interactable = open;
            // The cell variable is declared inside the loop, so each listener keeps its own cell.
            // The UIManager is looked up at the tap, not when the row is built.
            if (open) button.OnClick.AddListener(() => UIManager.instance?.LevelCellTapped(cell));
            cells.Add(cell);
            cellButtons.Add(button);
            cellOpen.Add(open);
        }
        if (progressLabel != null)
            progressLabel.Text = string.Format(LocalizationManager.GetLocalizedValue("levelLimit", "{0}/{1}"), solvedCount, levels.Count);
    }

    /// <summary>
    /// A difficulty outside 1 to 3 gives an empty caption, not an error.
    /// </summary>
    static string DifficultyText(int difficulty) => difficulty switch
    {
        1 => LocalizationManager.GetLocalizedValue("EASY", "EASY"),
        2 => LocalizationManager.GetLocalizedValue("MEDIUM", "MEDIUM"),
        3 => LocalizationManager.GetLocalizedValue("HARD", "HARD"),
        _ => "",
    };

    /// <summary>
    /// Pins a 30 unit disc (corner radius 15) 6 units inside the parent's top right corner. It
    /// ignores touches so that a tap on it still reaches the button.
    /// </summary>
    static void Badge(Transform parent, string glyph, Color ink, Color face)
    {
        var b = UIKit.Panel(parent, "Badge", face, 15f);
        b.RaycastTarget = false;
        b.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(30f, 30f), new Vector2(1f, 1f));
        UIKit.FillLabel(b.Transform, "Glyph", glyph, 22f, ink, 0f);
    }

    /// <summary>Builds the view (hidden) under the interface's safe panel.</summary>
    public static DailyView Build(Transform parent)
    {
        var node = UIKit.FullNode(parent, "DailyView");
        var container = UIKit.FullNode(node.Transform, "Container");
        var view = node.GameObject.AddComponent<DailyView>();
        view.container = container.GameObject;
        var t = container.Transform;

        var dim = UIKit.Panel(t, "Dim", UIPalette.Dim, 0f);
        // The negative margins carry the dim 60 units past the container on two opposite sides. As
        // a raycast target it also catches the taps that miss the card.
        dim.GetComponent<UIRect>()!.Stretch(0, -60, 0, -60);
        dim.RaycastTarget = true;

        var shadow = UIKit.Node(t, "Panel");
        shadow.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(420, 400));
        UIKit.Shadow(shadow.Transform, 30f, 10f);
        var card = UIKit.Panel(shadow.Transform, "Card", UIPalette.Cream, 30f);
        card.GetComponent<UIRect>()!.Stretch();
        var ct = card.Transform;

        view.band = UIKit.Panel(ct, "Band", UIPalette.Yellow, 30f);
        view.band.RaycastTarget = false;
        var br = view.band.GetComponent<UIRect>()!;
        // Anchored to both top corners with a SizeDelta width of 0, the band follows the card's
        // width and hangs 128 units down from its top edge.
        br.AnchorMin = new Vector2(0f, 1f);
        br.AnchorMax = new Vector2(1f, 1f);
        br.Pivot = new Vector2(0.5f, 1f);
        br.AnchoredPosition = Vector2.Zero;
        br.SizeDelta = new Vector2(0f, 128f);

        var title = UIKit.Label(ct, "Title", "DAILY PUZZLE", 40f, UIPalette.Ink).Localized("DAILY PUZZLE", "DAILY PUZZLE");
        title.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -46f), new Vector2(360f, 52f), new Vector2(0.5f, 0.5f));
        view.dateLabel = UIKit.Label(ct, "Date", "", 24f, UIPalette.InkSoft);
        view.dateLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(360f, 32f), new Vector2(0.5f, 0.5f));

        var close = UIKit.Button(ct, "Close", "✕", UIPalette.Red, new Vector2(56, 56), view.HomeButtonTapped, 28f);
        close.GetComponent<UIRect>()!.Place(new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(56, 56), new Vector2(1f, 1f));

        view.cellRow = UIKit.Node(ct, "Levels");
        // The 128 equals the band's height and the 80 leaves space for the progress label, so
        // change these together.
        view.cellRow.Stretch(0, 80, 0, 128);

        view.progressLabel = UIKit.Label(ct, "Progress", "", 30f, UIPalette.Ink);
        view.progressLabel.GetComponent<UIRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 46f), new Vector2(300f, 40f), new Vector2(0.5f, 0.5f));
        view.Hide();
        return view;
    }
}
