using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Tests.Game.Data;

namespace Burrow.Tests.Game.UI;

/// <summary>The board calls the interface makes, in order, with the level where it matters.</summary>
public sealed class BoardRecorder : IGameBoard
{
    public readonly List<string> Calls = new();
    public int restarts = 1;
    public bool playing;
    /// <summary>Runs on every call (a test can act as the game manager would).</summary>
    public Action<string>? OnCall;

    void Note(string call) { Calls.Add(call); OnCall?.Invoke(call); }

    public void StartLevel(int level_id) => Note("StartLevel " + level_id);
    public void PausePhysics() => Note("Pause");
    public void ResumePhysics() => Note("Resume");
    public void SetupMainMenu(bool forceReload) => Note("SetupMainMenu " + forceReload);
    public void LevelUp(bool showAd) => Note("LevelUp " + showAd);
    public void SwitchToLevel(int level_id, bool levelEditor) => Note("SwitchToLevel " + level_id);
    public void CleanupLevel() => Note("CleanupLevel");
    public void ClearSolutionArrow() => Note("ClearSolutionArrow");
    public void HintButtonTapped(bool free) => Note("Hint " + free);
    public void RestartButtonTapped() => Note("Restart");
    public void SkipLevel() => Note("Skip");
    public void PlayButtonTapped() => Note("Play");
    public int Restarts => restarts;
    public bool IsPlayingSolution => playing;
}

/// <summary>
/// The real start-up (database, player, settings) with the real interface on top, headless, in a
/// 540 × 1170 window; the board is a recorder so the state machine is seen on its own.
/// </summary>
public sealed class UIGameFixture : IDisposable
{
    public readonly DataFixture Data = new();
    public readonly Scene Scene;
    public readonly UIManager UI;
    public readonly GameManager GM;
    public readonly BoardRecorder Board = new();
    readonly Resources oldResources = Resources.Shared;
    readonly int w = Screen.Width, h = Screen.Height;

    public UIGameFixture(int width = 540, int height = 1170, Action<Scene>? beforeUI = null)
    {
        Screen.SetSize(width, height);
        Screen.DpiScale = 1f;
        Resources.Shared = new Resources();
        Data.UseShippedDatabase();
        File.Copy(Path.Combine(AppContext.BaseDirectory, ThemePack.FileName), Path.Combine(Data.AppDir, ThemePack.FileName), overwrite: true);
        UIManager.instance = null;
        UIManager.state = GameState.loading;
        Camera.Main = null;
        Scene = new Scene();
        beforeUI?.Invoke(Scene);
        GM = GameBootstrap.Create(Scene);
        UI = GameUI.Build(Scene);
        UI.board = Board;
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Frame(1f / 60f);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f - 1e-3f));

    public void Key(Key k)
    {
        Scene.Input.QueueKey(k);
        Frames(1);
    }

    /// <summary>A tap at a canvas element's centre, through the real touch path.</summary>
    public void Tap(UIRect r)
    {
        var p = r.ScreenRect.Center;
        Scene.Input.QueueTouch(0, TouchPhase.Began, p);
        Frames(1);
        Scene.Input.QueueTouch(0, TouchPhase.Ended, p);
        Frames(1);
    }

    public void Tap(UIButton b) => Tap(b.GetComponent<UIRect>()!);

    public void Dispose()
    {
        GM.localDB?.connection?.Close();
        UIManager.instance = null;
        UIManager.state = GameState.loading;
        MainView.instance = null; GameView.instance = null; StageView.instance = null;
        LevelCompleteView.instance = null; PopupView.instance = null; SafeZone.instance = null; SkinsView.instance = null;
        Camera.Main = null;
        Resources.Shared = oldResources;
        Data.Dispose();
        Screen.SetSize(w, h);
    }
}
