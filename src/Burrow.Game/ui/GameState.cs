using Burrow.Engine;

namespace Burrow.Game;

/// <summary>The states of the game and its interface; the UI manager owns the current one.</summary>
public enum GameState
{
    loading, mainView, stageView, settingsView, gameView, levelCompletedView, nextLevel, levelEditorMenuView, levelEditor, dailyPuzzle,
}

/// <summary>What the game manager and the views ask of the UI state machine.</summary>
public interface IUIStateMachine
{
    void StateDidChange(GameState newState);
    void BackButtonTapped();

    /// <summary>The state the interface is in now.</summary>
    GameState gameState => UIStateMachine.lastRequested ?? GameState.loading;

    /// <summary>A level of the game view was solved (<paramref name="firstTime"/>: never before): record it and show the level-complete view.</summary>
    void LevelCompleted(int level_id, bool firstTime) => Log.Warning("LevelCompleted(" + level_id + ") is not handled by the interface");

    /// <summary>The solution credits changed; <paramref name="animated"/> asks for a count-up.</summary>
    void UpdateSolutions(int solutions, bool animated) => Log.Debug("UpdateSolutions(" + solutions + ") is not handled by the interface");
}

/// <summary>
/// The way to the UI state machine. The UI manager plugs itself in as <see cref="machine"/> when it
/// claims its instance; until then requests are only logged, so the start-up runs without screens.
/// </summary>
public static class UIStateMachine
{
    public static IUIStateMachine? machine;

    /// <summary>The last state asked for, whoever answered it.</summary>
    public static GameState? lastRequested { get; private set; }

    public static void StateDidChange(GameState newState)
    {
        lastRequested = newState;
        if (machine != null) machine.StateDidChange(newState);
        else Log.Debug("state " + newState + " asked for before the interface exists");
    }

    /// <summary>The state the interface is in (the last one asked for while no interface exists).</summary>
    public static GameState State => machine?.gameState ?? lastRequested ?? GameState.loading;

    public static void LevelCompleted(int level_id, bool firstTime)
    {
        if (machine != null) machine.LevelCompleted(level_id, firstTime);
        else Log.Debug("level completed before the interface exists");
    }

    public static void UpdateSolutions(int solutions, bool animated)
    {
        if (machine != null) machine.UpdateSolutions(solutions, animated);
    }

    public static void BackButtonTapped()
    {
        if (machine != null) machine.BackButtonTapped();
        else Log.Debug("back asked for before the interface exists");
    }

    internal static void Reset()
    {
        machine = null;
        lastRequested = null;
    }
}
