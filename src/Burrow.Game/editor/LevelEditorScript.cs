using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>What a press on the board does.</summary>
public enum EditorTool { Select, SandPaint, SandErase, AddBall, AddObstacle }

public enum SelectionKind { None, Obstacle, Ball, Basket }

/// <summary>The piece the editor has selected: an obstacle, a ball or a ball's basket, by index.</summary>
public readonly record struct EditorSelection(SelectionKind kind, int index)
{
    public static readonly EditorSelection None = new(SelectionKind.None, -1);
}

/// <summary>
/// The level editor: edits a <see cref="LevelDocument"/> on the real board. The level is built by
/// the game's own builder with physics paused and rebuilt whenever the document changes; presses on
/// the board paint sand, place pieces and drag them and their handles; the keyboard has the usual
/// shortcuts. Test-play builds the edited level from memory and lets it run, in the editor's own
/// state, so nothing of the player's (level, score, progress rows, play time) is touched.
/// </summary>
public sealed class LevelEditorScript : Component
{
    public static LevelEditorScript? instance;

    public LevelDocument? doc;
    public EditorSelection selection = EditorSelection.None;
    public EditorTool tool = EditorTool.Select;
    public ObstacleType addKind = ObstacleType.Wall;
    public BallColor addColor = BallColor.Green;
    public bool testPlaying, testSolved;
    /// <summary>Side panels shown (hidden, the board takes the whole window).</summary>
    public bool panelsShown = true;
    /// <summary>Where level files are written; the source tree's content/levels when there is one.</summary>
    public string saveFolder = "";
    /// <summary>The editor's message line.</summary>
    public string status = "";
    /// <summary>Bottom of the view in board units (tall levels scroll).</summary>
    public float scrollY;
    public List<string> problems = new();
    /// <summary>The solution recorded by the last solved test-play, kept while the level stays as it was played.</summary>
    public Solution? recordedSolution;
    int recordedRevision = -1;
    TestPlayRecording? recording;

    public EditorView? view;
    EditorOverlay? overlay;
    int builtRevision = -1, checkedRevision = -1;
    bool wasInEditor;

    // The press being handled.
    enum Drag { None, Move, Handle, Paint }
    Drag drag;
    HandleKind dragHandle;
    Vector2 grabOffset, lastBoard;
    bool paintValue;

    static GameManager? GM => GameManager.instance;

    protected override void Awake()
    {
        instance = this;
        saveFolder = LevelFile.SourceTreeLevelsFolder() ?? Path.Combine(AppPaths.Current.DataDir, "levels");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool Active => UIStateMachine.State == GameState.levelEditor && doc != null;

    // ---- opening ----

    /// <summary>Opens a new, empty level under the next free own id.</summary>
    public void NewLevel()
    {
        var gm = GM;
        if (gm == null) return;
        var d = LevelDocument.New(OwnLevels.NextId(gm.localDB));
        Open(d, "new level " + d.row.id);
    }

    /// <summary>Opens a level of the database (shipped or own) as the start of an edit.</summary>
    public void OpenLevel(int levelId)
    {
        var gm = GM;
        var row = gm?.localDB.GetLevelForID(levelId);
        if (gm == null || row == null)
        {
            Log.Warning("editor: there is no level " + levelId + " to open");
            status = "there is no level " + levelId;
            view?.Refresh();
            return;
        }
        var data = gm.localDB.GetLevelDataForLevel(row);
        Open(LevelDocument.From(data, row), "opened level " + levelId);
    }

    /// <summary>Goes on with the level being edited (kept in memory while the editor menu is up).</summary>
    public void Resume()
    {
        if (doc != null) Enter("editing level " + doc.row.id);
    }

    void Open(LevelDocument d, string message)
    {
        doc = d;
        recordedSolution = null;
        selection = EditorSelection.None;
        tool = EditorTool.Select;
        scrollY = 0;
        Enter(message);
    }

    /// <summary>Narrower windows than this start with the side panels folded away (the Panels button brings them back).</summary>
    const float PanelsMinCanvasWidth = 640f;

    void Enter(string message)
    {
        if (!wasInEditor) panelsShown = (UIManager.instance?.canvas?.Size.X ?? 540f) >= PanelsMinCanvasWidth;
        testPlaying = testSolved = false;
        builtRevision = -1;
        status = message;
        Log.Info("editor: " + message);
        UIStateMachine.StateDidChange(GameState.levelEditor);
        EnsureShown();
        Rebuild();
    }

    void EnsureShown()
    {
        if (wasInEditor) return;
        wasInEditor = true;
        overlay ??= new EditorOverlay(Scene);
        view?.ShowEditor(true);
    }

    /// <summary>Leaving the editor's state (the menu, the back button): stop test-play, hide the editor.</summary>
    void Left()
    {
        wasInEditor = false;
        drag = Drag.None;
        doc?.EndGesture();
        if (testPlaying) StopTestPlay(rebuild: false);
        overlay?.Hide();
        view?.ShowEditor(false);
        CameraScript.instance?.UpdateCameraAspect(true);
    }

    // ---- the frame ----

    protected override void Update()
    {
        if (!Active)
        {
            if (wasInEditor) Left();
            return;
        }
        EnsureShown();
        var input = Scene.Input;
        if (UISystem.For(Scene).FocusedField == null) Keys(input);
        if (!testPlaying)
        {
            for (int i = 0; i < input.TouchCount; i++) Pointer(input.GetTouch(i));
            if (doc!.Revision != builtRevision) Rebuild();
        }
        else if (!testSolved && TestPlayIsSolved())
        {
            testSolved = true;
            EndRecording(solved: true);
            view?.Refresh();
        }
        KeepDraft();
        if (doc!.Revision != checkedRevision)
        {
            checkedRevision = doc.Revision;
            problems = doc.Validate();
            view?.Refresh();
        }
    }

    protected override void LateUpdate()
    {
        if (!Active) return;
        if (testPlaying && doc!.data.extraRows > 0)
        {
            // A tall level follows its lowest ball, as in play.
            float lowest = GM?.GetLowestBallPos() ?? 0f;
            float target = Math.Clamp(lowest - 16f, 0f, Math.Max(0f, doc.Top - ViewHeight() + 4f));
            scrollY += (target - scrollY) * 0.05f;
        }
        PlaceCamera();
        overlay?.Draw(this, testPlaying);
    }

    /// <summary>Esc in the editor: ends test-play first; otherwise the back button's way (to the editor menu).</summary>
    public bool EscapePressed()
    {
        if (!Active || !testPlaying) return false;
        StopTestPlay(rebuild: true);
        return true;
    }

    void Keys(Input input)
    {
        var d = doc!;
        bool ctrl = input.GetKey(Key.LeftControl);
        bool shift = input.GetKey(Key.LeftShift);
        if (input.GetKeyDown(Key.P) && !ctrl) { ToggleTestPlay(); return; }
        if (testPlaying)
        {
            if (input.GetKeyDown(Key.R)) StartTestPlay();
            return;
        }
        if (ctrl && input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
        if (ctrl && input.GetKeyDown(Key.Y)) Redo();
        if (ctrl && input.GetKeyDown(Key.S)) Save();
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) DeleteSelection();
        if (input.GetKeyDown(Key.Tab)) CycleSelection(shift ? -1 : 1);
        float step = (d.snapToGrid ? d.gridStep : 0.1f) * (shift ? 5f : 1f);
        if (input.GetKeyDown(Key.Left)) Nudge(new Vector2(-step, 0));
        if (input.GetKeyDown(Key.Right)) Nudge(new Vector2(step, 0));
        if (input.GetKeyDown(Key.Up)) Nudge(new Vector2(0, step));
        if (input.GetKeyDown(Key.Down)) Nudge(new Vector2(0, -step));
    }

    // ---- commands (keys and buttons) ----

    public void Undo()
    {
        string? label = doc?.Undo();
        status = label != null ? "undo " + label : "nothing to undo";
        KeepSelectionValid();
        view?.Refresh();
    }

    public void Redo()
    {
        string? label = doc?.Redo();
        status = label != null ? "redo " + label : "nothing to redo";
        KeepSelectionValid();
        view?.Refresh();
    }

    public void DeleteSelection()
    {
        if (doc == null) return;
        switch (selection.kind)
        {
            case SelectionKind.Obstacle: doc.RemoveObstacle(selection.index); break;
            case SelectionKind.Ball or SelectionKind.Basket: doc.RemoveBall(selection.index); break;
            default: return;
        }
        status = "deleted";
        selection = EditorSelection.None;
        view?.Refresh();
    }

    /// <summary>Tab: the next piece in the order balls (each with its basket), then obstacles.</summary>
    public void CycleSelection(int direction)
    {
        if (doc == null) return;
        var all = new List<EditorSelection>();
        for (int i = 0; i < doc.data.ballItems.Count; i++)
        {
            all.Add(new(SelectionKind.Ball, i));
            all.Add(new(SelectionKind.Basket, i));
        }
        for (int i = 0; i < doc.data.obstacles.Count; i++) all.Add(new(SelectionKind.Obstacle, i));
        if (all.Count == 0) return;
        int at = all.IndexOf(selection);
        at = at < 0 ? (direction > 0 ? 0 : all.Count - 1) : ((at + direction) % all.Count + all.Count) % all.Count;
        Select(all[at]);
    }

    public void Select(EditorSelection s)
    {
        selection = s;
        view?.Refresh();
    }

    /// <summary>Arrows: move the selected piece a grid step; with nothing selected, scroll a tall level.</summary>
    public void Nudge(Vector2 by)
    {
        if (doc == null) return;
        switch (selection.kind)
        {
            case SelectionKind.Obstacle: doc.ChangeObstacle(selection.index, "nudge", o => o.pos += by); break;
            case SelectionKind.Ball: doc.ChangeBall(selection.index, "nudge ball", b => b.startPos += by); break;
            case SelectionKind.Basket: doc.ChangeBall(selection.index, "nudge basket", b => b.basketPos += by); break;
            default: Scroll(by.Y > 0 ? 1 : by.Y < 0 ? -1 : 0); break;
        }
    }

    public void Scroll(int squares)
    {
        if (doc == null) return;
        scrollY = Math.Clamp(scrollY + squares * GameGlobals.squareSize, 0f, Math.Max(0f, doc.Top - ViewHeight() + 4f));
    }

    public void SetTool(EditorTool t, ObstacleType kind = ObstacleType.Wall, BallColor color = BallColor.Green)
    {
        tool = t;
        addKind = kind;
        addColor = color;
        status = t switch
        {
            EditorTool.SandPaint => "press and drag to paint sand",
            EditorTool.SandErase => "press and drag to erase sand",
            EditorTool.AddBall => "press on the board to place a " + color + " ball (its basket goes below it)",
            EditorTool.AddObstacle => "press on the board to place a " + kind,
            _ => "select and drag pieces; drag the handles to turn and size them",
        };
        view?.Refresh();
    }

    public void ToggleSnap()
    {
        if (doc == null) return;
        doc.snapToGrid = !doc.snapToGrid;
        status = doc.snapToGrid ? "snapping to a grid of " + doc.gridStep : "snapping off";
        view?.Refresh();
    }

    public void TogglePanels()
    {
        panelsShown = !panelsShown;
        view?.ShowPanels(panelsShown);
    }

    public void BackToMenu() => UIStateMachine.StateDidChange(GameState.levelEditorMenuView);

    // ---- the draft: unsaved work survives a crash or a closed window ----

    /// <summary>Seconds between writes of the draft while the level changes.</summary>
    const float DraftInterval = 1f;
    int draftRevision = -1;
    float lastDraftTime = float.NegativeInfinity;

    /// <summary>The file the level being edited is kept in until it is saved.</summary>
    public static string DraftPath => Path.Combine(AppPaths.Current.DataDir, "editor-draft.json");

    void KeepDraft()
    {
        var d = doc!;
        if (d.InGesture || d.Revision == draftRevision || !d.IsDirty) return;
        if (Time.RealTime - lastDraftTime < DraftInterval) return;
        draftRevision = d.Revision;
        lastDraftTime = Time.RealTime;
        try
        {
            string tmp = DraftPath + ".tmp";
            File.WriteAllText(tmp, LevelFile.Format(d.row, d.Snapshot()));
            File.Move(tmp, DraftPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("editor: could not keep the draft: " + e.Message);
        }
    }

    void DropDraft()
    {
        draftRevision = doc?.Revision ?? -1;
        try { if (File.Exists(DraftPath)) File.Delete(DraftPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("editor: could not remove the draft: " + e.Message); }
    }

    /// <summary>A draft left by an earlier run (and nothing being edited now): true when there is one to go on with.</summary>
    public bool HasDraft => doc == null && File.Exists(DraftPath);

    /// <summary>Goes on with the draft an earlier run left, unsaved as it was.</summary>
    public void ResumeDraft()
    {
        var read = LevelFile.Read(DraftPath);
        if (read.row == null || read.data == null)
        {
            Log.Warning("editor: the draft does not read: " + string.Join("; ", read.problems.Select(p => p.Message)));
            status = "the draft does not read";
            return;
        }
        var d = LevelDocument.From(read.data, read.row);
        d.MarkUnsaved();
        Open(d, "went on with the unsaved draft of level " + d.row.id);
    }

    // ---- saving ----

    /// <summary>Ctrl+S: an own level goes to the player's database; a shipped level to its level file.</summary>
    public void Save()
    {
        if (doc == null) return;
        if (OwnLevels.IsOwnId(doc.row.id)) SaveToDatabase();
        else SaveFile();
    }

    /// <summary>
    /// Stores the level as an own level of the player's database. A shipped level is stored as a copy
    /// under a new own id. A level that breaks rules is stored too (work in progress is kept), with
    /// the problems named.
    /// </summary>
    public void SaveToDatabase()
    {
        var gm = GM;
        if (doc == null || gm == null) return;
        doc.EndGesture();
        var solution = CurrentSolution;
        string copyNote = "";
        if (!OwnLevels.IsOwnId(doc.row.id))
        {
            int from = doc.row.id;
            int id = OwnLevels.NextId(gm.localDB);
            doc.ChangeLevel("own copy", (l, r) => { r.id = id; r.stage_id = 0; l.level_id = id; });
            copyNote = " (a copy of level " + from + ")";
        }
        string? failed = OwnLevels.Save(gm.localDB, doc.row, doc.data, solution);
        if (failed != null)
        {
            status = "not saved: " + failed;
            Log.Warning("editor: " + status);
        }
        else
        {
            doc.MarkSaved();
            DropDraft();
            problems = doc.Validate();
            if (solution != null) KeepSolution(solution);
            status = "saved as own level " + doc.row.id + copyNote + (solution != null ? " with its recorded solution" : "") + (problems.Count > 0 ? $"; {problems.Count} problem(s) to mend before it can ship" : "");
            Log.Info("editor: " + status);
        }
        view?.Refresh();
    }

    /// <summary>Writes the level file into <see cref="saveFolder"/>, refused while the level breaks a rule (the packer would refuse it).</summary>
    public void SaveFile()
    {
        if (doc == null) return;
        doc.EndGesture();
        problems = doc.Validate();
        if (problems.Count > 0)
        {
            status = $"file not written: {problems.Count} problem(s): " + problems[0];
            Log.Warning("editor: " + status);
            view?.Refresh();
            return;
        }
        try
        {
            var solution = CurrentSolution;
            string path = LevelFile.Write(saveFolder, doc.row, doc.data);
            if (solution != null) path += " and " + LevelFile.WriteSolution(saveFolder, doc.row.id, solution);
            if (!OwnLevels.IsOwnId(doc.row.id))
            {
                doc.MarkSaved();
                DropDraft();
            }
            status = "wrote " + path;
            Log.Info("editor: " + status);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            status = "file not written: " + e.Message;
            Log.Warning("editor: " + status);
        }
        view?.Refresh();
    }

    // ---- test-play ----

    public void ToggleTestPlay()
    {
        if (testPlaying) StopTestPlay(rebuild: true);
        else StartTestPlay();
    }

    /// <summary>Builds the edited level from memory and lets it run; a second call restarts it from the edited state.</summary>
    public void StartTestPlay()
    {
        var gm = GM;
        if (doc == null || gm == null) return;
        doc.EndGesture();
        drag = Drag.None;
        testPlaying = true;
        testSolved = false;
        selection = EditorSelection.None;
        view?.ShowPanels(false);
        Build(gm);
        recording = new TestPlayRecording(gm.obstaclesParent, gm.ballsParent);
        gm.strokeWatcher = recording;
        StartSequence("record", RecordSteps());
        gm.ResumePhysics();
        status = "test-play (recording): dig to play, R restarts, P or Esc goes back to editing";
        Log.Info("editor: test-play of level " + doc.row.id);
        view?.Refresh();
    }

    public void StopTestPlay(bool rebuild)
    {
        if (recording != null) EndRecording(solved: false);
        testPlaying = false;
        view?.ShowPanels(panelsShown);
        GM?.PausePhysics();
        status = (testSolved ? "back to editing (the test-play was solved)" : "back to editing") + "; " + recordingNote;
        builtRevision = -1;
        if (rebuild) Rebuild();
        view?.Refresh();
    }

    string recordingNote = "";

    /// <summary>After every physics step of a test-play, the pieces' motion goes into the recording.</summary>
    System.Collections.IEnumerator RecordSteps()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            recording?.RecordStep();
        }
    }

    /// <summary>
    /// Ends the test-play's recording: kept as the level's solution when the level ended solved,
    /// refused (and any earlier one left as it was) when it did not.
    /// </summary>
    void EndRecording(bool solved)
    {
        var r = recording;
        recording = null;
        StopSequence("record");
        if (GM is { } gm && gm.strokeWatcher == r) gm.strokeWatcher = null;
        if (r == null || doc == null) return;
        var (kept, message) = r.Finish(solved);
        recordingNote = message;
        if (kept != null)
        {
            recordedSolution = kept;
            recordedRevision = doc.Revision;
            status = "solved in test-play; " + message;
            Log.Info("editor: test-play solved; " + message);
        }
        else
        {
            status = message;
            Log.Warning("editor: " + message);
        }
    }

    /// <summary>The recording stays current for the level as just saved (the save may have renumbered it).</summary>
    void KeepSolution(Solution solution)
    {
        recordedSolution = solution;
        recordedRevision = doc!.Revision;
    }

    /// <summary>The recorded solution when it was played on the level as it is now.</summary>
    public Solution? CurrentSolution => doc != null && recordedSolution != null && recordedRevision == doc.Revision ? recordedSolution : null;

    bool TestPlayIsSolved()
    {
        var items = GM?.levelData?.ballItems;
        if (items == null || items.Count == 0) return false;
        foreach (var b in items)
            if (!b.isFull) return false;
        return true;
    }

    // ---- the board ----

    void Rebuild()
    {
        var gm = GM;
        if (doc == null || gm == null) return;
        gm.PausePhysics();
        Build(gm);
        builtRevision = doc.Revision;
    }

    void Build(GameManager gm)
    {
        var d = doc!;
        gm.level = LevelDocument.Clone(d.row);
        gm.levelData = d.Snapshot();
        int theme = d.row.stage_id > 0 ? gm.localDB.GetStageForID(d.row.stage_id)?.theme_index ?? 0 : 0;
        gm.SetupLevel(theme);
        // The editor places the camera itself, in editing and in test-play alike.
        CameraScript.instance?.SetupScroll(false, 0f);
        if (gm.physicsPaused) gm.ballsParent?.Broadcast<IPausable>(static p => p.Pause());
    }

    /// <summary>The board area left free by the editor's bars and panels, in canvas units (x, y from the lower left).</summary>
    public UIRectF FreeRect()
    {
        var canvas = UIManager.instance?.canvas;
        var size = canvas?.Size ?? new Vector2(540, 960);
        // The editor's screen sits in the safe area (clear of a tall screen's edges).
        var safe = view?.SafeRect() ?? new UIRectF(0, 0, size.X, size.Y);
        // Test-play keeps the editing view, so the board does not jump under the pointer.
        float left = panelsShown ? EditorView.PaletteWidth : 0f, right = panelsShown ? EditorView.PanelWidth : 0f;
        float top = EditorView.TopBarHeight, bottom = EditorView.StatusHeight;
        return new UIRectF(safe.X + left, safe.Y + bottom, Math.Max(40f, safe.Width - left - right), Math.Max(40f, safe.Height - top - bottom));
    }

    /// <summary>Board units shown from the bottom of the view to its top.</summary>
    float ViewHeight()
    {
        var free = FreeRect();
        float need = Math.Min(doc?.Top ?? 80f, 96f) + 4f;
        // The width decides when the free area is narrower than the board's shape.
        float byWidth = (GameGlobals.boardWidth + 4f) * free.Height / free.Width;
        return Math.Max(need, byWidth);
    }

    /// <summary>Puts the camera so the board (from <see cref="scrollY"/> up) fills the free area between the panels.</summary>
    void PlaceCamera()
    {
        var cam = Camera.Main;
        var canvas = UIManager.instance?.canvas;
        if (cam == null || canvas == null) return;
        var free = FreeRect();
        var size = canvas.Size;
        float viewH = ViewHeight();
        // Height of the whole window in board units, and the distance that shows it.
        float fullH = viewH * size.Y / free.Height;
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float dist = fullH / (2f * tanHalf);
        float unitsPerCanvas = fullH / size.Y;
        // The free area's centre on the board, and the window's centre from there.
        var freeCentre = new Vector2(20f, scrollY - 2f + viewH / 2f);
        var offset = (new Vector2(size.X, size.Y) / 2f - free.Center) * unitsPerCanvas;
        var p = freeCentre + offset;
        cam.Transform.Position = new Vector3(p.X, p.Y, -dist);
        cam.Transform.Rotation = Quaternion.Identity;
    }

    public Vector2 ToBoard(Vector2 screen)
    {
        var cam = Camera.Main;
        if (cam == null) return screen;
        var p = cam.ScreenToPlane(screen, 0f);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Board units per window pixel at the board plane (for handle sizes that stay the same on screen).</summary>
    public float UnitsPerPixel()
    {
        var a = ToBoard(new Vector2(0, 0));
        var b = ToBoard(new Vector2(100, 0));
        return Math.Max(1e-4f, Vector2.Distance(a, b) / 100f);
    }

    public float HandleRadius => 11f * UnitsPerPixel() * Screen.DpiScale;

    // ---- presses on the board ----

    void Pointer(Touch t)
    {
        if (t.FingerId != 0 || doc == null) return;
        var d = doc;
        var p = ToBoard(t.Position);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (UISystem.For(Scene).IsPointOverUI(t.Position)) { drag = Drag.None; return; }
                Press(p);
                lastBoard = p;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                if (drag == Drag.None || p == lastBoard) return;
                DragTo(p);
                lastBoard = p;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                if (drag == Drag.None) return;
                if (t.Phase == TouchPhase.Ended) DragTo(p);
                drag = Drag.None;
                d.EndGesture();
                if (tool is EditorTool.AddObstacle or EditorTool.AddBall) SetTool(EditorTool.Select);
                view?.Refresh();
                break;
        }
    }

    void Press(Vector2 p)
    {
        var d = doc!;
        switch (tool)
        {
            case EditorTool.SandPaint or EditorTool.SandErase:
            {
                paintValue = tool == EditorTool.SandPaint;
                d.BeginGesture(paintValue ? "paint sand" : "erase sand");
                drag = Drag.Paint;
                PaintAt(p);
                return;
            }
            case EditorTool.AddObstacle:
            {
                d.BeginGesture("add " + addKind);
                int i = d.AddObstacle(LevelDocument.NewObstacle(addKind, d.Snap(p)));
                selection = new(SelectionKind.Obstacle, i);
                grabOffset = Vector2.Zero;
                drag = Drag.Move;
                status = "placed a " + addKind;
                return;
            }
            case EditorTool.AddBall:
            {
                d.BeginGesture("add ball");
                var start = d.Snap(p);
                var basket = d.Snap(new Vector2(start.X, Math.Max(6f, start.Y - 24f)));
                int i = d.AddBall(addColor, start, basket);
                selection = new(SelectionKind.Ball, i);
                grabOffset = Vector2.Zero;
                drag = Drag.Move;
                status = "placed a " + addColor + " ball; drag its basket where it belongs";
                return;
            }
        }
        // Select: a handle of the selected piece first, then the piece under the press.
        if (selection.kind == SelectionKind.Obstacle && selection.index < d.data.obstacles.Count)
        {
            float reach = HandleRadius * 1.6f;
            foreach (var h in EditorPieces.Handles(d.data.obstacles[selection.index]))
                if (Vector2.Distance(h.pos, p) <= reach)
                {
                    d.BeginGesture(h.kind.ToString().ToLowerInvariant() + " " + d.data.obstacles[selection.index].type);
                    drag = Drag.Handle;
                    dragHandle = h.kind;
                    return;
                }
        }
        var hit = Pick(p);
        selection = hit;
        if (hit.kind == SelectionKind.None)
        {
            view?.Refresh();
            return;
        }
        grabOffset = p - PositionOf(hit);
        d.BeginGesture("move " + Describe(hit));
        drag = Drag.Move;
        view?.Refresh();
    }

    void DragTo(Vector2 p)
    {
        var d = doc!;
        switch (drag)
        {
            case Drag.Paint:
                // Every square the pointer passed, so a quick stroke leaves no gaps.
                int steps = Math.Max(1, (int)(Vector2.Distance(lastBoard, p) / 2f));
                for (int k = 1; k <= steps; k++) PaintAt(Vector2.Lerp(lastBoard, p, (float)k / steps));
                break;
            case Drag.Move:
            {
                var at = d.Snap(p - grabOffset);
                int i = selection.index;
                switch (selection.kind)
                {
                    case SelectionKind.Obstacle: d.ChangeObstacle(i, "move", o => o.pos = at); break;
                    case SelectionKind.Ball: d.ChangeBall(i, "move ball", b => b.startPos = at); break;
                    case SelectionKind.Basket: d.ChangeBall(i, "move basket", b => b.basketPos = at); break;
                }
                break;
            }
            case Drag.Handle:
                if (selection.kind == SelectionKind.Obstacle)
                    d.ChangeObstacle(selection.index, "handle", o => EditorPieces.DragHandle(o, dragHandle, d.Snap(p), d));
                break;
        }
    }

    void PaintAt(Vector2 p)
    {
        var cell = doc!.CellAt(p);
        if (cell is (int c, int r)) doc.SetSand(c, r, paintValue);
    }

    /// <summary>The piece under a board point: balls, then baskets, then obstacles from the top of the list down.</summary>
    public EditorSelection Pick(Vector2 p)
    {
        var d = doc!;
        for (int i = d.data.ballItems.Count - 1; i >= 0; i--)
            if (Vector2.Distance(d.data.ballItems[i].startPos, p) <= LevelRules.BallRadius + 0.3f) return new(SelectionKind.Ball, i);
        for (int i = d.data.ballItems.Count - 1; i >= 0; i--)
        {
            var v = p - (d.data.ballItems[i].basketPos + new Vector2(0, 0.85f));
            if (MathF.Abs(v.X) <= 3f && MathF.Abs(v.Y) <= 2.6f) return new(SelectionKind.Basket, i);
        }
        for (int i = d.data.obstacles.Count - 1; i >= 0; i--)
            if (EditorPieces.Contains(d.data.obstacles[i], p)) return new(SelectionKind.Obstacle, i);
        return EditorSelection.None;
    }

    public Vector2 PositionOf(EditorSelection s) => s.kind switch
    {
        SelectionKind.Obstacle => doc!.data.obstacles[s.index].pos,
        SelectionKind.Ball => doc!.data.ballItems[s.index].startPos,
        SelectionKind.Basket => doc!.data.ballItems[s.index].basketPos,
        _ => Vector2.Zero,
    };

    public string Describe(EditorSelection s)
    {
        var d = doc!.data;
        bool ball = s.index >= 0 && s.index < d.ballItems.Count;
        return s.kind switch
        {
            SelectionKind.Obstacle when s.index >= 0 && s.index < d.obstacles.Count => d.obstacles[s.index].type + " " + s.index,
            SelectionKind.Ball when ball => d.ballItems[s.index].ballColor + " ball " + s.index,
            SelectionKind.Basket when ball => d.ballItems[s.index].ballColor + " basket " + s.index,
            _ => "level " + doc.row.id,
        };
    }

    void KeepSelectionValid()
    {
        if (doc == null) return;
        bool ok = selection.kind switch
        {
            SelectionKind.Obstacle => selection.index < doc.data.obstacles.Count,
            SelectionKind.Ball or SelectionKind.Basket => selection.index < doc.data.ballItems.Count,
            _ => true,
        };
        if (!ok) selection = EditorSelection.None;
    }
}
