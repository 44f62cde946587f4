/*
 * Calls from the board are passed to whichever view instance is published at that moment; no
 * reference is kept here, so views can come and go between calls. Without the view, commands do
 * nothing and queries give a fallback, such as false or white. Menu buttons and the logo belong to
 * MainView, the in-level controls to GameView.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The board's calls answered by the views of the scene (each through its published instance).</summary>
public sealed class SceneViews : IGameViews
{
    public void RefreshSkipButton() => GameView.instance?.RefreshSkipButton();

    public void HideLevelPlate(float seconds)
    {
        var plate = GameView.instance?.levelPlate;
        if (plate != null && plate.isShowing) plate.Hide(seconds);
    }

    public void ShrinkSkipButton()
    {
        var skip = GameView.instance?.skipButton;
        if (skip != null && skip.isShowing) skip.Shrink();
    }

    public bool TryGetMenuButtonPos(int index, out Vector2 pos)
    {
        // The position counts only when the result is true; without a main view it stays zero.
        pos = Vector2.Zero;
        var view = MainView.instance;
        if (view == null) return false;
        var p = view.GetButtonPos(index);
        pos = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>
    /// The null decline text makes Setup choose the single OK button, so onAccept becomes the
    /// action OKButtonTapped runs.
    /// </summary>
    public void ShowPopup(string title, string body, string accept, Action onAccept, string illustration) =>
        PopupView.instance?.Setup(title, body, accept, null, onAccept, null, illustration);

    public void PlayRestartButton(string state, AnimationStates? alreadyPlayed)
    {
        var anim = GameView.instance?.restartButtonAnim;
        // Skips the animation the caller passes as already played, and one that lacks the
        // requested state.
        if (anim != null && anim != alreadyPlayed && anim.HasState(state)) anim.Play(state);
    }

    public Color MenuButtonColor(int index) => MainView.instance?.GetButtonColor(index) ?? Color.White;

    public bool IsMenuButtonLeftOut(int index)
    {
        var view = MainView.instance;
        // An index past the end answers false, as a missing view does: with 4 buttons, index 4 is
        // not left out.
        return view != null && index < view.buttons.Count && !view.buttons[index].GameObject.ActiveSelf;
    }

    public void SetMenuButtonWorldSize(int index, Vector2 size) => MainView.instance?.SetButtonWorldSize(index, size);
    public void FollowMenuButton(SceneObject piece, int index) => MainView.instance?.UpdateButton(piece, index);
    public void SetLogoWorldSizes(Vector2 tov, Vector2 rel) => MainView.instance?.SetLogoWorldSizes(tov, rel);
    public void FollowLogoTov(SceneObject piece) => MainView.instance?.UpdateLogoTov(piece);
    public void FollowLogoRel(SceneObject piece) => MainView.instance?.UpdateLogoRel(piece);
}
