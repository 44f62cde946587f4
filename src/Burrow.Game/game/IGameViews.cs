using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Everything the board asks of the interface in front of it. The game manager, the level build and
/// the menu pieces reach the views only through this; <c>ui/</c> answers it. Every call is safe when
/// the view it concerns is not in the scene: it then does nothing and the queries answer "none".
/// </summary>
public interface IGameViews
{
    /// <summary>Refreshes the skip/free-solution button for the level now on the board.</summary>
    void RefreshSkipButton();
    /// <summary>Fades the level plate out over <paramref name="seconds"/> when it is showing.</summary>
    void HideLevelPlate(float seconds);
    /// <summary>Shrinks the skip button when it is showing.</summary>
    void ShrinkSkipButton();
    /// <summary>The board position of main-menu button <paramref name="index"/>; false when there is no main view.</summary>
    bool TryGetMenuButtonPos(int index, out Vector2 pos);
    /// <summary>The general popup: title, body, accept caption and action, illustration name.</summary>
    void ShowPopup(string title, string body, string accept, Action onAccept, string illustration);
    /// <summary>The in-game restart button plays <paramref name="state"/> ("Alert", "Idle"), unless it is <paramref name="alreadyPlayed"/>.</summary>
    void PlayRestartButton(string state, AnimationStates? alreadyPlayed);

    // ---- the main menu's own pieces ----

    /// <summary>The tint of menu button <paramref name="index"/>; white without a main view.</summary>
    Color MenuButtonColor(int index);
    /// <summary>True when this build leaves menu button <paramref name="index"/> out (its piece goes with it).</summary>
    bool IsMenuButtonLeftOut(int index);
    /// <summary>The world size of the piece that carries menu button <paramref name="index"/>.</summary>
    void SetMenuButtonWorldSize(int index, Vector2 size);
    /// <summary>Menu button <paramref name="index"/> follows its piece (after every frame).</summary>
    void FollowMenuButton(SceneObject piece, int index);
    void SetLogoWorldSizes(Vector2 tov, Vector2 rel);
    /// <summary>The logo halves follow their pieces.</summary>
    void FollowLogoTov(SceneObject piece);
    void FollowLogoRel(SceneObject piece);
}

/// <summary>The views the board talks to; the interface's own implementation unless a test or tool sets another.</summary>
public static class GameViews
{
    public static IGameViews Current { get; set; } = new SceneViews();
}
