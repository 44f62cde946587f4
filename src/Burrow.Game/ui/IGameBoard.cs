namespace Burrow.Game;

/// <summary>
/// What the interface asks of the board behind it: build, start, pause and resume levels, move the
/// player on, and the in-game actions. The game manager answers these; tests hand the UI manager a
/// recorder instead.
/// </summary>
public interface IGameBoard
{
    /// <summary>Loads and builds the player's level on entering the game view.</summary>
    void StartLevel(int level_id);
    void PausePhysics();
    void ResumePhysics();
    /// <summary>Rebuilds the main-menu level as the board (unless it is the board already and not forced) and resumes it.</summary>
    void SetupMainMenu(bool forceReload);
    /// <summary>Moves to the next level of the stage, when there is one.</summary>
    void LevelUp(bool showAd);
    void SwitchToLevel(int level_id, bool levelEditor);
    void CleanupLevel();
    /// <summary>Clears the hint arrow.</summary>
    void ClearSolutionArrow();
    void HintButtonTapped(bool free);
    void RestartButtonTapped();
    void SkipLevel();
    void PlayButtonTapped();
    /// <summary>Restarts of the current level (1 on entering a level).</summary>
    int Restarts { get; }
    bool IsPlayingSolution { get; }
}
