/*
 * Connects the game manager's partial hooks to the live views and exposes the board through
 * IGameBoard. Each hook looks its view up when called and does nothing while that view is missing,
 * so the manager can run without an interface.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// The game manager's calls into the views, and the board the interface drives.
public partial class GameManager : IGameBoard
{
    partial void OnRefreshSkipButton() => GameView.instance?.RefreshSkipButton();

    partial void OnHideLevelPlate(float seconds)
    {
        var plate = GameView.instance?.levelPlate;
        if (plate != null && plate.isShowing) plate.Hide(seconds);
    }

    partial void OnShrinkSkipButton()
    {
        var skip = GameView.instance?.skipButton;
        if (skip != null && skip.isShowing) skip.Shrink();
    }

    partial void OnGetMenuButtonPos(int index, ref Vector2 pos, ref bool found)
    {
        var view = MainView.instance;
        // Leaves pos and found as the caller set them, so found should start out false.
        if (view == null) return;
        var p = view.GetButtonPos(index);
        pos = new Vector2(p.X, p.Y);
        found = true;
    }

    partial void OnShowPopup(string title, string body, string accept, Action onAccept, string illustration) =>
        PopupView.instance?.Setup(title, body, accept, null, onAccept, null, illustration);

    partial void OnRestartButtonState(string state)
    {
        var anim = GameView.instance?.restartButtonAnim;
        // Skips the animator the manager itself holds as restartButtonAnim, and any state the
        // view's animator does not have.
        if (anim != null && anim != restartButtonAnim && anim.HasState(state)) anim.Play(state);
    }

    void IGameBoard.ClearSolutionArrow() => solutionArrow?.CleanUp(true);
    void IGameBoard.HintButtonTapped(bool free) => HintButtonTapped(free);
    int IGameBoard.Restarts => restarts;
    bool IGameBoard.IsPlayingSolution => isPlayingSolution;
}
