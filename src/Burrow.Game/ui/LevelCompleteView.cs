using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The level-complete view: comes up a moment after the last ball is home, with confetti and a
/// jingle, and offers the next level when the stage has one; at the end of a stage the stage list
/// follows.
/// </summary>
public sealed class LevelCompleteView : ViewScript
{
    public static LevelCompleteView? instance;

    public UIButton? continueButton;
    public SceneObject? standardView;
    public ConfettiBurst? levelParty;
    public AudioSource? audioSource, musicSource, confettiSource;
    /// <summary>The completed level's name, shown under the title.</summary>
    public UIText? levelLabel;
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
        if (uiOn)
        {
            if (levelParty != null)
            {
                var at = continueButton != null && continueButton.GameObject.ActiveInHierarchy
                    ? continueButton.GetComponent<UIRect>()!.CanvasPosition
                    : standardView?.GetComponent<UIRect>()?.CanvasPosition ?? Vector2.Zero;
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

    public void ClaimButtonTapped() => Log.Info("•••Claim button tapped");
    public void RewardButtonTapped() => Log.Info("•••Unlock Stage button tapped");
}
