using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>A level cell of the stage list: tap to play its level.</summary>
public sealed class LevelCellScript : Component
{
    public int level_id;
    public bool locked;
    public UIButton? button;

    public void LevelCellButtonTapped()
    {
        if (locked) return;
        UIManager.instance?.LevelCellTapped(this);
    }
}

/// <summary>
/// The stage list over the main menu: every released stage with its title and a grid of level
/// cells (solved, current, open, locked), scrolled vertically. Rebuilt from the database each time
/// it is shown, so it never shows stale progress.
/// </summary>
public sealed class StageView : ViewScript
{
    public static StageView? instance;

    /// <summary>The scrolled strip that holds the stage sections.</summary>
    public UIRect? content;
    public UIScrollRect? scroll;
    public readonly List<LevelCellScript> cells = new();

    public const int Columns = 5;
    public const float CellSize = 64f, CellGap = 12f, SectionGap = 26f, TitleHeight = 50f, Padding = 18f;

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Show()
    {
        base.Show();
        Init();
        ScrollToStage(GameManager.instance?.localDB.GetStageIDforLevel(GameManager.instance.playerData.level_id) ?? 0);
    }

    /// <summary>Shows the list at the stage a completion has just opened.</summary>
    public void Unlock(int stageIndex)
    {
        base.Show();
        Init();
        ScrollToStage(stageIndex);
    }

    readonly Dictionary<int, float> stageTop = new();

    /// <summary>Rebuilds the sections from the database.</summary>
    public void Init()
    {
        if (content == null) return;
        foreach (var child in content.Transform.Children.ToArray()) Scene.DestroyImmediate(child.SceneObject);
        cells.Clear();
        stageTop.Clear();
        var gm = GameManager.instance;
        if (gm == null) return;
        var db = gm.localDB;
        float width = content.Size.X;
        float y = Padding;
        bool everything = Application.IsDevelopmentBuild;
        foreach (var stage in db.GetStages().OrderBy(s => s.id))
        {
            stageTop[stage.id] = y;
            var themes = gm.themePack.themeList;
            Theme theme;
            if (stage.theme_index >= 0 && stage.theme_index < themes.Count) theme = themes[stage.theme_index];
            else
            {
                Log.Info("theme index was out of range");
                theme = themes.Count > 0 ? themes[0] : ThemePack.BuiltInTheme();
            }
            bool stageLocked = !everything && db.IsStageLocked(stage.id);
            var band = UIKit.Panel(content.Transform, "stage" + (stage.id - 1), stageLocked ? UIPalette.Grey : theme.backgroundColor1, 16f);
            band.RaycastTarget = false;
            var br = band.GetComponent<UIRect>()!;
            br.AnchorMin = br.AnchorMax = new Vector2(0f, 1f);
            br.Pivot = new Vector2(0f, 1f);
            br.AnchoredPosition = new Vector2(Padding, -y);
            br.SizeDelta = new Vector2(width - 2 * Padding, TitleHeight);
            string title = stage.id + ". " + (stage.title ?? "").ToUpperInvariant();
            UIKit.FillLabel(band.Transform, "Title", title, 26f, stageLocked ? UIPalette.White : UIPalette.Ink, 12f, TextAlign.Left);
            y += TitleHeight + CellGap;

            var levels = db.GetStageLevels(stage.id).ToList();
            float gridW = Columns * CellSize + (Columns - 1) * CellGap;
            float x0 = (width - gridW) * 0.5f;
            for (int i = 0; i < levels.Count; i++)
            {
                var level = levels[i];
                var stats = db.GetLevelStats(level.id);
                bool solved = stats != null && stats.solved == 1;
                bool current = level.id == gm.playerData.level_id;
                bool open = everything || solved || current || (stats != null && stats.unlocked == 1) || (!stageLocked && i == 0);
                int col = i % Columns, row = i / Columns;
                var face = solved ? UIPalette.Green : current ? UIPalette.Yellow : open ? UIPalette.Cream : UIPalette.CreamShade;
                var button = UIKit.Button(content.Transform, "level " + level.id, (i + 1) + ".", face,
                    new Vector2(CellSize, CellSize), null, 26f, 18f, textColor: open ? (solved ? UIPalette.White : UIPalette.Ink) : UIPalette.Grey);
                var r = button.GetComponent<UIRect>()!;
                r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
                r.Pivot = new Vector2(0f, 1f);
                r.AnchoredPosition = new Vector2(x0 + col * (CellSize + CellGap), -(y + row * (CellSize + CellGap)));
                if (solved) Badge(button.Transform, "✓", UIPalette.White, UIPalette.Green);
                else if (!open) Badge(button.Transform, "•", UIPalette.Grey, UIPalette.CreamShade);
                var cell = button.GameObject.AddComponent<LevelCellScript>();
                cell.level_id = level.id;
                cell.locked = !open;
                cell.button = button;
                button.Interactable = open;
                button.OnClick.AddListener(cell.LevelCellButtonTapped);
                cells.Add(cell);
            }
            int rows = (levels.Count + Columns - 1) / Columns;
            y += rows * (CellSize + CellGap) + SectionGap;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, y + Padding);
    }

    static void Badge(Transform parent, string glyph, Color ink, Color face)
    {
        var b = UIKit.Panel(parent, "Badge", face, 11f);
        b.RaycastTarget = false;
        var r = b.GetComponent<UIRect>()!;
        r.Place(new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(22f, 22f), new Vector2(1f, 1f));
        UIKit.FillLabel(b.Transform, "Glyph", glyph, 16f, ink, 0f);
    }

    void ScrollToStage(int stageId)
    {
        if (content == null) return;
        float top = stageTop.TryGetValue(stageId, out var t) ? t - Padding : 0f;
        var view = content.Transform.Parent?.SceneObject.GetComponent<UIRect>();
        float room = Math.Max(0f, content.SizeDelta.Y - (view?.Size.Y ?? 0f));
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, Math.Clamp(top, 0f, room));
    }
}
