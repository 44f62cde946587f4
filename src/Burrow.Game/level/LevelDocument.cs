using System.Numerics;

namespace Burrow.Game;

/// <summary>
/// A level being edited: its content and its database row, every edit to them, and undo/redo of
/// each. An edit is one call (paint a cell, add a piece, change a piece); a drag is one gesture
/// (<see cref="BeginGesture"/> … <see cref="EndGesture"/>) however many changes it makes, and undoes
/// as one step. Undo keeps a copy of the level from before each step; a level is a few kilobytes,
/// so a long history costs little, and nothing an edit touches can be missed.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>Steps of history kept; the oldest go first.</summary>
    public const int MaxHistory = 500;
    /// <summary>Smallest and largest lengths, radii and masses the editor's handles give.</summary>
    public const float MinSize = 0.5f, MaxSize = 60f;

    public LevelData data;
    /// <summary>The level's row: id, stage, sort order, state, difficulty, day.</summary>
    public Level row;

    /// <summary>Positions snap to a grid of <see cref="gridStep"/> units and angles to <see cref="angleStep"/> degrees while on.</summary>
    public bool snapToGrid = true;
    public float gridStep = 1f;
    public float angleStep = 15f;

    readonly List<Step> undo = new(), redo = new();
    Step? gesture;
    int revision, savedRevision;

    readonly record struct Step(string label, LevelData data, Level row);

    public LevelDocument(LevelData data, Level row)
    {
        this.data = data;
        this.row = row;
        FitMask();
    }

    /// <summary>A new level: a full board of sand, no pieces; an own level of stage 0.</summary>
    public static LevelDocument New(int levelId)
    {
        var data = new LevelData(levelId, 0) { level_id = levelId };
        var row = new Level { id = levelId, stage_id = 0, sort_order = 0, state = (int)LevelState.Live, difficulty = 0, live_date = "" };
        return new LevelDocument(data, row);
    }

    /// <summary>A copy of a level to edit (the original stays as it was).</summary>
    public static LevelDocument From(LevelData data, Level row) => new(Clone(data), Clone(row));

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public string? UndoLabel => undo.Count > 0 ? undo[^1].label : null;
    public string? RedoLabel => redo.Count > 0 ? redo[^1].label : null;
    /// <summary>Changed since the last <see cref="MarkSaved"/>.</summary>
    public bool IsDirty => revision != savedRevision;
    /// <summary>Counts every change, undo and redo included: a view redraws when it moves.</summary>
    public int Revision => revision;
    public int Rows => GameGlobals.soilRows + data.extraRows;
    public float Top => GameGlobals.boardHeight + GameGlobals.squareSize * data.extraRows;

    public void MarkSaved() => savedRevision = revision;
    /// <summary>Marks the level as not stored anywhere yet (a draft brought back).</summary>
    public void MarkUnsaved() => savedRevision = -1;

    // ---- history ----

    /// <summary>Starts a gesture: the changes until <see cref="EndGesture"/> undo as one step.</summary>
    public void BeginGesture(string label)
    {
        if (gesture != null) EndGesture();
        gesture = new Step(label, Clone(data), Clone(row));
    }

    /// <summary>Ends the gesture; a gesture that changed nothing leaves no step.</summary>
    public void EndGesture()
    {
        if (gesture is not Step g) return;
        gesture = null;
        if (SameLevel(g.data, g.row, data, row)) return;
        Push(g);
    }

    public bool InGesture => gesture != null;

    void Edit(string label, Action change)
    {
        if (gesture != null)
        {
            // A drag that snaps to the same place changes nothing: the board is not built again.
            string text = data.ToJson();
            var rowBefore = Clone(row);
            change();
            if (!SameLevel(data, rowBefore, text, row)) revision++;
            return;
        }
        var before = new Step(label, Clone(data), Clone(row));
        change();
        if (SameLevel(before.data, before.row, data, row)) return;
        Push(before);
    }

    void Push(Step before)
    {
        undo.Add(before);
        if (undo.Count > MaxHistory) undo.RemoveAt(0);
        redo.Clear();
        revision++;
    }

    /// <summary>Takes back the last step; returns its label, or null when there is none.</summary>
    public string? Undo()
    {
        EndGesture();
        if (undo.Count == 0) return null;
        var step = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add(new Step(step.label, data, row));
        (data, row) = (step.data, step.row);
        revision++;
        return step.label;
    }

    /// <summary>Does the last undone step again; returns its label, or null when there is none.</summary>
    public string? Redo()
    {
        EndGesture();
        if (redo.Count == 0) return null;
        var step = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add(new Step(step.label, data, row));
        (data, row) = (step.data, step.row);
        revision++;
        return step.label;
    }

    // ---- snapping ----

    public Vector2 Snap(Vector2 p) =>
        snapToGrid && gridStep > 0 ? new Vector2(MathF.Round(p.X / gridStep) * gridStep, MathF.Round(p.Y / gridStep) * gridStep) : p;

    public float SnapAngle(float degrees)
    {
        float a = snapToGrid && angleStep > 0 ? MathF.Round(degrees / angleStep) * angleStep : degrees;
        a %= 360f;
        if (a < 0) a += 360f;
        return a;
    }

    // ---- sand ----

    public bool IsSand(int column, int maskRow)
    {
        int i = LevelData.MaskIndex(column, maskRow);
        return column >= 0 && column < GameGlobals.soilColumns && i >= 0 && i < data.soilItems.Count && data.soilItems[i];
    }

    /// <summary>The mask square under a board point, or null off the board.</summary>
    public (int column, int row)? CellAt(Vector2 p)
    {
        if (p.X < 0 || p.X >= GameGlobals.boardWidth || p.Y < 0 || p.Y >= Top) return null;
        return ((int)(p.X / GameGlobals.squareSize), (int)(p.Y / GameGlobals.squareSize));
    }

    public void SetSand(int column, int maskRow, bool sand)
    {
        if (column < 0 || column >= GameGlobals.soilColumns || maskRow < 0 || maskRow >= Rows) return;
        Edit(sand ? "paint sand" : "erase sand", () => data.soilItems[LevelData.MaskIndex(column, maskRow)] = sand);
    }

    /// <summary>Sets the number of mask rows above the standard ten; new rows are sand, dropped rows go.</summary>
    public void SetExtraRows(int extraRows)
    {
        extraRows = Math.Clamp(extraRows, 0, LevelData.MaxExtraRows);
        Edit("extra rows", () =>
        {
            data.extraRows = extraRows;
            FitMask();
        });
    }

    void FitMask()
    {
        int n = LevelData.MaskLength(data.extraRows);
        if (data.soilItems.Count > n) data.soilItems.RemoveRange(n, data.soilItems.Count - n);
        while (data.soilItems.Count < n) data.soilItems.Add(true);
    }

    // ---- obstacles ----

    /// <summary>A new obstacle of a kind with the sizes that kind starts with in the editor.</summary>
    public static Obstacle NewObstacle(ObstacleType type, Vector2 pos)
    {
        var o = new Obstacle { type = type, pos = pos };
        switch (type)
        {
            case ObstacleType.Wall or ObstacleType.Board or ObstacleType.Trapdoor: o.length = 10; break;
            case ObstacleType.Box: o.length = 4; break;
            case ObstacleType.StoneBox: o.length = 4; break;
            case ObstacleType.SeeSaw: o.length = 14; o.offset = 0.5f; break;
            case ObstacleType.Cross: o.length = 10; break;
            case ObstacleType.CutHole: o.length = 6; o.height = 4; o.radius = 1; break;
            case ObstacleType.HeavyButton: o.length = 6; o.radius = 2; break;
            case ObstacleType.ArcWall: o.length = 90; o.radius = 6; break;
            case ObstacleType.PowerUp: o.power = PowerType.Large; o.time = 6; break;
        }
        return o;
    }

    /// <summary>Adds an obstacle at the end of the list; returns its index.</summary>
    public int AddObstacle(Obstacle o)
    {
        Edit("add " + o.type, () => data.obstacles.Add(o));
        return data.obstacles.Count - 1;
    }

    public void RemoveObstacle(int index)
    {
        if (index < 0 || index >= data.obstacles.Count) return;
        Edit("delete " + data.obstacles[index].type, () => data.obstacles.RemoveAt(index));
    }

    /// <summary>Changes one obstacle's fields (position, rotation, sizes, kind-specific values).</summary>
    public void ChangeObstacle(int index, string label, Action<Obstacle> change)
    {
        if (index < 0 || index >= data.obstacles.Count) return;
        Edit(label, () => change(data.obstacles[index]));
    }

    /// <summary>Moves an obstacle to another place in the list (the index decides, e.g., which menu button a heavy button drives).</summary>
    public void ReorderObstacle(int index, int newIndex)
    {
        if (index < 0 || index >= data.obstacles.Count) return;
        newIndex = Math.Clamp(newIndex, 0, data.obstacles.Count - 1);
        if (newIndex == index) return;
        Edit("reorder " + data.obstacles[index].type, () =>
        {
            var o = data.obstacles[index];
            data.obstacles.RemoveAt(index);
            data.obstacles.Insert(newIndex, o);
        });
    }

    // ---- balls and baskets ----

    /// <summary>Adds a ball with its basket; returns its index.</summary>
    public int AddBall(BallColor color, Vector2 start, Vector2 basket)
    {
        Edit("add ball", () => data.ballItems.Add(new BallItem { ballColor = color, startPos = start, basketPos = basket }));
        return data.ballItems.Count - 1;
    }

    public void RemoveBall(int index)
    {
        if (index < 0 || index >= data.ballItems.Count) return;
        Edit("delete ball", () => data.ballItems.RemoveAt(index));
    }

    public void ChangeBall(int index, string label, Action<BallItem> change)
    {
        if (index < 0 || index >= data.ballItems.Count) return;
        Edit(label, () => change(data.ballItems[index]));
    }

    // ---- the level's own settings and its row ----

    public void ChangeLevel(string label, Action<LevelData, Level> change) => Edit(label, () =>
    {
        change(data, row);
        FitMask();
    });

    /// <summary>Every rule the level breaks, as the packer would report it.</summary>
    public List<string> Validate() => LevelRules.Check(row, data);

    /// <summary>The level as it would be stored: a copy with the row's id.</summary>
    public LevelData Snapshot()
    {
        var copy = Clone(data);
        copy.level_id = row.id;
        return copy;
    }

    // ---- copies ----

    public static LevelData Clone(LevelData d) => new()
    {
        ballItems = d.ballItems.Select(b => new BallItem { ballColor = b.ballColor, startPos = b.startPos, basketPos = b.basketPos, isFull = b.isFull }).ToList(),
        obstacles = d.obstacles.Select(Clone).ToList(),
        soilItems = new List<bool>(d.soilItems),
        extraRows = d.extraRows,
        level_id = d.level_id,
        difficulty = d.difficulty,
        bannerAd = d.bannerAd,
        discreteBalls = d.discreteBalls,
        creator = d.creator,
    };

    /// <summary>A field-by-field copy (unlike the record's own copy construction, which moves and drops fields).</summary>
    public static Obstacle Clone(Obstacle o) => new()
    {
        type = o.type, pos = o.pos, power = o.power, length = o.length, mass = o.mass, time = o.time,
        rotation = o.rotation, radius = o.radius, offset = o.offset, _ballRadius = o._ballRadius, _height = o._height,
    };

    public static Level Clone(Level r) => new()
    {
        id = r.id, stage_id = r.stage_id, sort_order = r.sort_order, creator = r.creator, last_change = r.last_change,
        state = r.state, leveldata = r.leveldata, uploaded = r.uploaded, difficulty = r.difficulty, live_date = r.live_date,
    };

    static bool SameLevel(LevelData a, Level ra, LevelData b, Level rb) => SameLevel(a, ra, b.ToJson(), rb);

    static bool SameLevel(LevelData a, Level ra, string b, Level rb) =>
        a.ToJson() == b
        && ra.id == rb.id && ra.stage_id == rb.stage_id && ra.sort_order == rb.sort_order && ra.state == rb.state
        && ra.difficulty == rb.difficulty && ra.live_date == rb.live_date;
}
