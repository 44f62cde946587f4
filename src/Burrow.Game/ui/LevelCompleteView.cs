using System.Collections;
using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The level-complete view: comes up a moment after the last ball is home with a star burst,
/// confetti and a jingle (the music stops for it), shows the coins the level paid, and offers the
/// next level when the stage has one; at the end of a stage the stage picker follows.
/// </summary>
public sealed class LevelCompleteView : ViewScript
{
    public static LevelCompleteView? instance;

    public UIButton? continueButton;
    public SceneObject? standardView;
    public ConfettiBurst? levelParty;
    public StarParty? starParty;
    public UIRect? starsRow;
    public AudioSource? audioSource, musicSource, confettiSource;
    /// <summary>The completed level's name, shown under the title.</summary>
    public UIText? levelLabel;
    /// <summary>"+n": the coins this completion paid; its row hides when it paid none.</summary>
    public UIText? rewardLabel;
    public SceneObject? rewardRow;
    public CoinsButton? coinsButton;
    /// <summary>Coins the completion being shown paid (set by the UI manager before <see cref="Show(int,int,int)"/>).</summary>
    public int coinsEarned;
    public SceneObject? rewardView;
    public EnabledButton? rewardButton, claimButton;
    public AnimationStates? rewardButtonAnim, multiplierAnim;
    /// <summary>Coins the reward panel's claim button grants; nothing sets it.</summary>
    public int reward;

    const string ShowSequence = "DelayedShow", StageViewCall = "ShowStageView";

    protected override void Awake()
    {
        instance = this;
        base.Awake();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Show(int level_id, int nextStageIndex, int solvedLevels)
    {
        standardView?.SetActive(true);
        var gm = GameManager.instance;
        if (levelLabel != null) levelLabel.Text = gm?.localDB.GetTitleOfLevel(level_id) ?? "";
        if (rewardLabel != null) rewardLabel.Text = "+" + coinsEarned.ToString(CultureInfo.InvariantCulture);
        rewardRow?.SetActive(coinsEarned > 0);
        bool uiOn = AdminOverrides.Current.UIOn;
        if (uiOn)
        {
            if (nextStageIndex <= 0)
            {
                int next = gm?.localDB.FindNextLevelID(level_id) ?? 0;
                continueButton?.GameObject.SetActive(next > 0);
                // After a day's last puzzle the day's list follows, not the stage list.
                if (next == 0 && gm != null && gm.localDB.IsDailyLevel(level_id))
                    Invoke(StageViewCall, 1f, () => UIManager.StateDidChange(GameState.dailyPuzzle));
                else if (next == 0) Invoke(StageViewCall, 1f, () => StageView.instance?.Show());
            }
            else
            {
                continueButton?.GameObject.SetActive(false);
                StageView.instance?.Unlock(nextStageIndex);
            }
        }
        StopSequence(ShowSequence);
        StartSequence(ShowSequence, DelayedShow(uiOn));
    }

    IEnumerator DelayedShow(bool uiOn)
    {
        yield return new WaitForSeconds(0.8f);
        base.Show();
        // The total counts up from before this level's pay.
        var player = GameManager.instance?.playerData;
        if (player != null) coinsButton?.CountFrom(player.coins - coinsEarned);
        if (uiOn)
        {
            starParty?.Show();
            if (levelParty != null)
            {
                var at = continueButton != null && continueButton.GameObject.ActiveInHierarchy
                    ? continueButton.GetComponent<UIRect>()!.CanvasPosition
                    : standardView?.GetComponent<UIRect>()?.CanvasPosition ?? System.Numerics.Vector2.Zero;
                levelParty.Burst(at);
            }
            confettiSource?.Play();
        }
        yield return new WaitForSeconds(0.2f);
        var settings = GameSettings.Current;
        if (settings.soundOn) audioSource?.Play();
        if (settings.musicOn) musicSource?.Stop();
    }

    public override void Hide()
    {
        StopSequence(ShowSequence);
        CancelInvoke(StageViewCall);
        base.Hide();
    }

    /// <summary>The reward panel's buttons (no flow opens the panel).</summary>
    public void RewardButtonTapped()
    {
        rewardButtonAnim?.Play("Idle");
        multiplierAnim?.Play("Idle");
        if (rewardButton != null) rewardButton.interactable = false;
        if (claimButton != null) claimButton.interactable = false;
        Log.Info("•••Unlock Stage button tapped");
    }

    public void ClaimButtonTapped()
    {
        rewardButtonAnim?.Play("Idle");
        multiplierAnim?.Play("Idle");
        if (rewardButton != null) rewardButton.interactable = false;
        if (claimButton != null) claimButton.interactable = false;
        var player = GameManager.instance?.playerData;
        if (player != null) player.coins += reward;
        // The daily-level operation this leads to does not exist in this game.
        Log.Info("NextDailyLevelTapped is not part of this game");
    }
}
