using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The stage picker over the main menu. The cards are rebuilt from the database every time the
/// view is shown, so they never show stale progress.
/// </summary>
public sealed class StageView : ViewScript
{
    public static StageView? instance;

    public StagePicker2? stagePicker;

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
        stagePicker?.Init();
        stagePicker?.Setup();
    }

    /// <summary>Shows the picker with the unlock sequence of the stage a completion has just opened.</summary>
    public void Unlock(int stageIndex)
    {
        base.Show();
        stagePicker?.Init();
        stagePicker?.Unlock(stageIndex);
    }
}
