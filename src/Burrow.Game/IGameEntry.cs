using Burrow.Engine;

namespace Burrow.Game;

/// <summary>What the program passes to the game when it starts.</summary>
/// <param name="LevelId">Level to start straight into (from the command line), or null for the menu.</param>
/// <param name="Headless">No window: nothing is drawn and no sound plays.</param>
/// <param name="Scripted">Touches come from a script, frames last exactly 1/60 s.</param>
public sealed record GameStartOptions(int? LevelId, bool Headless, bool Scripted, bool Launcher = false);

/// <summary>
/// The one seam between the program and the game: the program makes the scene, sets the screen size
/// and the data folders, then asks the entry to fill the scene. The loop, the window and the input
/// stay with the program.
/// </summary>
public interface IGameEntry
{
    void Start(Scene scene, GameStartOptions options);
}
