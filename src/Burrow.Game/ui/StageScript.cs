using System.Collections;
using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// One stage card of the stage picker: number and title, the stage's picture and sand, the score
/// against the stage's requirement, a lock while it is closed, and a grid of level cells. Cards and
/// cells animate in and out as the picker moves; a closed card carries an unlock button.
/// </summary>
public sealed class StageScript : Component
{
    public int stage_id;
    public Stage? stage;
    public readonly List<LevelCellScript> cells = new();
    public Transform? levelGrid;
    /// <summary>Makes one level cell inside the grid (the card's cell template).</summary>
    public Func<Transform, LevelCellScript>? levelCellTemplate;
    public UIText? stageTitle, stageBody, levelLimitLabel, unLockLabel;
    public UIImage? illustration, sandImage, outLine;
    /// <summary>The plate behind the score label; a stage open from the start (requirement 0) shows none.</summary>
    public SceneObject? levelLimitBadge;
    public SceneObject? lockImage;
    public SceneObject? unlockButton;
    public SceneObject? nextLevelButton;
    public SceneObject? comingSoon, notifyButton, updateButton;
    public StarParty? party;
    public UIRect? rTRN;

    const string UnlockAnim = "UnlockButton";

    /// <summary>Rows the grid has room for; a stage with more levels draws its grid smaller to fit.</summary>
    public const int GridRows = 4;
    public int gridColumns = 5;

    static GameManager? GM => GameManager.instance;

    public void Setup(int stage_id, int stageNumber, string title, Theme theme, Stage stage)
    {
        foreach (var c in cells)
            if (!c.IsDestroyed) Scene.DestroyImmediate(c.GameObject);
        cells.Clear();
        if (illustration != null) illustration.Sprite = UIKit.Picture("Stage/" + theme.illPath);
        if (sandImage != null)
        {
            sandImage.Sprite = UIKit.Picture("Sand/" + theme.path);
            sandImage.Color = theme.sandColor;
        }
        if (outLine != null) outLine.Color = theme.frameColor;
        this.stage_id = stage_id;
        this.stage = stage;
        if (stageTitle != null) stageTitle.Text = stageNumber + ". " + (title ?? "").ToUpperInvariant();
        if (stageBody != null) stageBody.Text = "";
        SetupCellsForStage(stage_id);
        int score = GM?.playerData.score ?? 0;
        if (levelLimitLabel != null)
            levelLimitLabel.Text = Format(LocalizationManager.GetLocalizedValue("levelLimit", "{0}/{1}"), score, stage.required_score_to_unlock);
        levelLimitBadge?.SetActive(stage.required_score_to_unlock > 0);
        if (unLockLabel != null)
            unLockLabel.Text = Format(LocalizationManager.GetLocalizedValue("unlockStage", "Solve {0} Levels to unlock"), stage.required_score_to_unlock);
        nextLevelButton?.SetActive(false);
    }

    /// <summary>Formats a localized text; a translation with broken placeholders shows as it stands.</summary>
    static string Format(string text, params object[] args)
    {
        try { return string.Format(CultureInfo.CurrentCulture, text, args); }
        catch (FormatException)
        {
            Log.Warning("bad placeholders in \"" + text + "\"");
            return text;
        }
    }

    /// <summary>
    /// Makes a cell for every live level of the stage, in order. A level opens when the one before it
    /// is solved; the first one opens once the player's score reaches the stage's requirement.
    /// </summary>
    public void SetupCellsForStage(int stage_id)
    {
        cells.Clear();
        var gm = GM;
        if (gm == null || levelGrid == null || levelCellTemplate == null || stage == null) return;
        var db = gm.localDB;
        LevelStats? previous = null;
        int i = 0;
        foreach (var level in db.GetStageLevels(stage_id))
        {
            var cell = levelCellTemplate(levelGrid);
            cell.GameObject.Name = "level " + level.id;
            var stats = db.GetLevelStats(level.id);
            bool unlocked;
            if (i == 0 && gm.playerData.score >= stage.required_score_to_unlock)
            {
                stats = db.GetOrCreateLevelStats(level.id);
                if (stats.unlocked == 0)
                {
                    Log.Info("Unlock first level in next stage");
                    db.UnlockLevel(level.id, true);
                    stats = db.GetLevelStats(level.id);
                }
                unlocked = true;
            }
            else unlocked = stats != null && stats.unlocked > 0;
            bool solved = stats != null && stats.solved > 0;
            if (previous != null && previous.solved == 1 && !unlocked)
            {
                db.UnlockLevel(level.id, true);
                unlocked = true;
            }
            cell.Setup(level.id, (i + 1) + ".", unlocked, solved);
            cells.Add(cell);
            previous = stats;
            i++;
        }
        int rows = (i + gridColumns - 1) / Math.Max(1, gridColumns);
        // The grid is anchored at its top edge: shrinking keeps it clear of the buttons below.
        UITweens.SetScale(levelGrid, rows > GridRows ? (float)GridRows / rows : 1f);
    }

    public void Init(bool locked, bool showUnlock)
    {
        lockImage?.SetActive(locked);
        if (illustration != null) illustration.Color = locked ? new Color(0f, 0f, 0f, 0.5f) : Color.White;
        unLockLabel?.GameObject.SetActive(locked);
        comingSoon?.SetActive(false);
        notifyButton?.SetActive(false);
        updateButton?.SetActive(false);
        if (unlockButton != null)
        {
            unlockButton.SetActive(showUnlock);
            UITweens.SetScale(unlockButton.Transform, 0.001f);
        }
    }

    protected override void OnEnable() => UpdateStage();

    /// <summary>Redraws every cell whose level has a progress row.</summary>
    public void UpdateStage()
    {
        var db = GM?.localDB;
        if (cells.Count == 0 || db == null) return;
        Log.Info("Update stage section:" + stage_id);
        foreach (var c in cells)
        {
            var stats = db.GetLevelStats(c.level_id);
            if (stats != null) c.UpdateCell(stats.unlocked == 1, stats.solved == 1);
        }
        nextLevelButton?.SetActive(false);
    }

    public void ShowNow()
    {
        foreach (var c in cells) c.ShowNow();
        nextLevelButton?.SetActive(false);
    }

    public void HideNow()
    {
        foreach (var c in cells) c.HideNow();
        nextLevelButton?.SetActive(false);
        ShrinkUnlockButton();
    }

    public void Show()
    {
        for (int k = 0; k < cells.Count; k++) cells[k].Show(k);
        nextLevelButton?.SetActive(false);
    }

    public void Hide()
    {
        int n = cells.Count;
        for (int k = 0; k < n; k++) cells[k].Hide(n - k);
        nextLevelButton?.SetActive(false);
        ShrinkUnlockButton();
    }

    public void ShowUnlock()
    {
        if (unlockButton == null) return;
        unlockButton.SetActive(true);
        StopSequence(UnlockAnim);
        StartSequence(UnlockAnim, UITweens.ScaleTo(unlockButton.Transform, 0.25f, 1f, 1f, KvLerp.EaseOutBounce));
    }

    void ShrinkUnlockButton()
    {
        StopSequence(UnlockAnim);
        if (unlockButton == null || !unlockButton.ActiveInHierarchy) return;
        StartSequence(UnlockAnim, UITweens.ScaleTo(unlockButton.Transform, 0f, 0.0001f, 0.5f, KvLerp.EaseInOutCubic));
    }

    /// <summary>The reveal of a stage just opened: lock gone, star burst, picture lit, next-level button.</summary>
    public void Unlock()
    {
        lockImage?.SetActive(false);
        unLockLabel?.GameObject.SetActive(false);
        party?.Show();
        if (illustration != null) illustration.Color = Color.White;
        nextLevelButton?.SetActive(true);
        if (unlockButton != null && unlockButton.ActiveSelf) ShrinkUnlockButton();
    }

    /// <summary>The unlock button of a closed stage: the rewarded video completes at once, and the stage opens.</summary>
    public void UnlockButtonTapped()
    {
        bool success = true;
        Log.Info("RewardedVideoToUnlockStageCompleted success:" + success);
        AnalyticsManager.instance?.didShowRewardedVideo("unlock");
        if (stage == null) return;
        GM?.localDB.UnlockStage(stage.id);
        if (cells.Count > 0) cells[0].UpdateCell(true, false);
        Init(false, false);
        Show();
    }
}
