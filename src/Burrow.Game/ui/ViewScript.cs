using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Base of every view: shows or hides its container and carries the common navigation buttons.
/// A derived view publishes its own instance in <see cref="Awake"/> and then runs the base, so every
/// view starts hidden.
/// </summary>
public class ViewScript : Component
{
    /// <summary>The view's root; active while the view is shown.</summary>
    public SceneObject? container;
    /// <summary>Optional layout, enabled only while the view is shown.</summary>
    public Component? layout;

    protected override void Awake() => Hide();

    public virtual void Hide()
    {
        container?.SetActive(false);
        if (layout != null) layout.Enabled = false;
    }

    public virtual void Show()
    {
        container?.SetActive(true);
        if (layout != null) layout.Enabled = true;
    }

    public bool IsShown => container != null && container.ActiveInHierarchy;

    public virtual void HomeButtonTapped() => UIStateMachine.StateDidChange(GameState.mainView);
    public virtual void BackButtonTapped() => UIStateMachine.BackButtonTapped();
    public virtual void StageButtonTapped() => UIStateMachine.StateDidChange(GameState.stageView);
    public virtual void SettingsButtonTapped() => UIStateMachine.StateDidChange(GameState.settingsView);
}
