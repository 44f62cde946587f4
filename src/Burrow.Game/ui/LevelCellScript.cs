using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// One level of a stage card: its number, and a lock, play or check symbol on a face tinted by
/// state; the player's current level wears a marker. Tapping an open cell starts its level; with
/// left Alt held (desktop development) a tap cycles the level's stored state instead.
/// </summary>
public sealed class LevelCellScript : Component
{
    public int level_id;
    public UIText? levelLabel;
    public UIImage? buttonImage;
    public UIImage? statusImage;
    public SceneObject? currentImage;
    public Sprite? lockSprite, playSprite, checkSprite;
    public bool unlocked, solved;
    public Color solvedColor = UIPalette.Green;
    public Color skippedColor = UIPalette.White;
    public Color lockedColor = UIPalette.CreamShade;
    public Color currentColor = UIPalette.Yellow;
    /// <summary>Symbol tints: light on the green solved face, plum on the open faces, soft on the locked one.</summary>
    public Color onSolved = UIPalette.White, onOpen = UIPalette.Ink, onLocked = UIPalette.InkSoft;

    /// <summary>Raised after every redraw with whether the cell is open (the layout moves its symbol).</summary>
    public event Action<bool>? Laid;

    public const float HiddenScale = 0.0001f;
    const string ShowHide = "ShowHide";

    static GameManager? GM => GameManager.instance;

    public void Setup(int level_id, string title, bool unlocked, bool solved)
    {
        this.level_id = level_id;
        if (levelLabel != null) levelLabel.Text = title;
        UpdateCell(unlocked, solved);
    }

    /// <summary>Every cell opens in a development build and once the admin panel unlocked everything.</summary>
    public static bool EverythingOpen => Application.IsDevelopmentBuild || AdminOverrides.Current.allLevelsUnlocked;

    bool IsCurrent => GM != null && GM.playerData.level_id == level_id;

    public void UpdateCell(bool unlocked, bool solved)
    {
        if (EverythingOpen) unlocked = true;
        this.unlocked = unlocked;
        this.solved = solved;
        levelLabel?.GameObject.SetActive(unlocked);
        Sprite? symbol;
        Color face, ink;
        bool current = false;
        if (unlocked && solved) { symbol = checkSprite; face = solvedColor; ink = onSolved; }
        else if (unlocked && IsCurrent) { symbol = playSprite; face = currentColor; ink = onOpen; current = true; }
        else if (unlocked) { symbol = playSprite; face = skippedColor; ink = onOpen; }
        else { symbol = lockSprite; face = lockedColor; ink = onLocked; }
        currentImage?.SetActive(current);
        if (buttonImage != null) buttonImage.Color = face;
        if (statusImage != null)
        {
            statusImage.Sprite = symbol;
            statusImage.Color = ink;
            statusImage.Enabled = symbol != null;
        }
        if (levelLabel != null) levelLabel.Color = ink;
        Laid?.Invoke(unlocked);
    }

    public void LevelCellButtonTapped()
    {
        Log.Info("LevelCellButtonTapped level_id:" + level_id);
        var db = GM?.localDB;
        if (Scene.Input.AltHeld && db != null)
        {
            var stats = db.GetLevelStats(level_id);
            if (stats == null || stats.unlocked == 0)
            {
                db.UnlockLevel(level_id, false);
                UpdateCell(true, false);
            }
            else if (stats.solved == 1)
            {
                db.LockLevel(level_id);
                UpdateCell(false, false);
            }
            else
            {
                db.DidSolveLevel(level_id);
                UpdateCell(true, true);
            }
            return;
        }
        if (unlocked) UIManager.instance?.LevelCellTapped(this);
        else Log.Info("Level was locked, hold down ALT to unlock it");
    }

    public void Show(int waitIndex)
    {
        StopSequence(ShowHide);
        currentImage?.SetActive(IsCurrentMarker);
        StartSequence(ShowHide, UITweens.ScaleTo(Transform, 0.02f * waitIndex, 1f, 0.5f, KvLerp.EaseInOutCubic));
    }

    public void Hide(int waitIndex)
    {
        StopSequence(ShowHide);
        currentImage?.SetActive(false);
        StartSequence(ShowHide, UITweens.ScaleTo(Transform, 0.02f * waitIndex, HiddenScale, 0.25f, KvLerp.EaseInOutCubic));
    }

    public void ShowNow()
    {
        StopSequence(ShowHide);
        UITweens.SetScale(Transform, 1f);
        currentImage?.SetActive(IsCurrentMarker);
    }

    public void HideNow()
    {
        StopSequence(ShowHide);
        UITweens.SetScale(Transform, HiddenScale);
        currentImage?.SetActive(false);
    }

    /// <summary>The marker shows on the player's current level while it is open and unsolved.</summary>
    bool IsCurrentMarker => IsCurrent && unlocked && !solved;
}
