using Burrow.Engine;
using Burrow.Game;

namespace Burrow;

/// <summary>
/// The game itself behind the program's seam: the game scene (camera, light, containers, the game
/// manager), then the interface on top. With a level given on the command line the player goes
/// straight into it once the start-up has run.
/// </summary>
public sealed class GameEntry : IGameEntry
{
    /// <summary>Open the level editor (on the level given, else its menu) instead of the game's menu.</summary>
    public bool Edit { get; init; }

    public void Start(Scene scene, GameStartOptions options)
    {
        if (options.Launcher)
        {
            // The developer launcher first; its play button builds the game in its place.
            LevelPicker.Build(scene, () => Start(scene, options with { Launcher = false }));
            return;
        }
        GameScene.Build(scene);
        GameUI.Build(scene);
        if (Edit)
            new SceneObject(scene, "Editor Start").AddComponent<EditorStart>().level_id = options.LevelId;
        else if (options.LevelId is int id)
            new SceneObject(scene, "Level Start").AddComponent<LevelStart>().level_id = id;
    }
}

/// <summary>
/// Starts a given level on the first frame, after the game manager has opened the main menu. A
/// level that does not exist (or the menu's own) leaves the player on the main menu, with a log line.
/// </summary>
public sealed class LevelStart : Component
{
    public int level_id;

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var level = gm.localDB.GetLevelForID(level_id);
        if (level == null || level_id == gm.mainMenuLevelID)
            Log.Warning("--level " + level_id + ": no such level to start; staying on the main menu");
        else
        {
            Log.Info("starting straight into level " + level_id);
            gm.SwitchToLevel(level_id, false);
        }
        Scene.Destroy(GameObject);
    }
}

/// <summary>Opens the level editor on the first frame: on a level when one is given, else its menu.</summary>
public sealed class EditorStart : Component
{
    public int? level_id;

    protected override void Start()
    {
        var editor = LevelEditorScript.instance;
        if (GameManager.instance == null || editor == null)
        {
            Log.Warning("edit: the game has no editor to open");
            return;
        }
        UIStateMachine.StateDidChange(GameState.levelEditorMenuView);
        if (level_id is int id)
        {
            editor.OpenLevel(id);
            if (editor.doc == null) Log.Warning("edit " + id + ": no such level; the editor menu is open");
        }
        Scene.Destroy(GameObject);
    }
}
