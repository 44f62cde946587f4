using System.Globalization;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The small, always-loaded record of the player, mirrored key by key in the preferences store:
/// every setter writes its key at once. Per-level progress lives in the level database instead.
/// </summary>
public sealed class PlayerData
{
    /// <summary>Number of ball skins (the values 0–15).</summary>
    public const int SkinCount = 16;

    public event Action? ChangeCoins;

    public int level_id;
    public int score;
    public int solutions;
    public bool no_ads;
    public int next_level_id;
    public int recent_daily_level_id;
    public int collectedCoins;
    int _coins;
    int _skinID;

    /// <summary>The database the player's progress is read from; the game manager's when not set.</summary>
    public LocalDB? localDB;

    LocalDB? Database => localDB ?? GameManager.instance?.localDB;

    static Preferences Prefs => Preferences.Current;

    public PlayerData() => Init();

    /// <summary>Loads every field from the store; writes no key and raises no event.</summary>
    public void Init()
    {
        level_id = Prefs.GetInt("level_id", GameGlobals.first_level_id);
        score = Prefs.GetInt("score", 0);
        solutions = Prefs.GetInt("solutions", GameGlobals.solutionsFromStart);
        no_ads = Prefs.GetInt("no_ads", 0) == 1;
        next_level_id = level_id;
        recent_daily_level_id = 0;
        collectedCoins = 0;
        _coins = Prefs.GetInt("coins", 0);
        _skinID = Prefs.GetInt("skinID", 0);
        if (!OwnedSkins().Contains(_skinID))
        {
            // A skin the player does not own (or that does not exist) would find no ball to build.
            Log.Warning("skinID " + _skinID + " is not an owned skin; using skin 0");
            _skinID = 0;
        }
    }

    public int coins
    {
        get => _coins;
        set
        {
            _coins = value;
            Prefs.SetInt("coins", value);
            ChangeCoins?.Invoke();
        }
    }

    public int skinID
    {
        get => _skinID;
        set
        {
            _skinID = value;
            Prefs.SetInt("skinID", value);
        }
    }

    /// <summary>The skins the player owns: skin 0 always, plus every valid id of the "skins" list (bad pieces are skipped).</summary>
    public static HashSet<int> OwnedSkins()
    {
        var owned = new HashSet<int> { 0 };
        foreach (var piece in Prefs.GetString("skins", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id >= 0 && id < SkinCount)
                owned.Add(id);
        return owned;
    }

    /// <summary>One more first solve; the score stops at the largest integer rather than wrapping.</summary>
    public void LevelSolved()
    {
        if (score < int.MaxValue) score += 1;
        Prefs.SetInt("score", score);
    }

    public void SetScore(int score)
    {
        this.score = score;
        Prefs.SetInt("score", score);
    }

    public void AddSolutions(int amount)
    {
        solutions += amount;
        Prefs.SetInt("solutions", solutions);
    }

    public void SetSolutions(int total)
    {
        solutions = total;
        Prefs.SetInt("solutions", solutions);
    }

    public void EnterNewLevel(Level level)
    {
        level_id = level.id;
        // The main-menu level is in no stage (stage 0) but must never become the level Play starts.
        if (level.stage_id >= 0 && level.id != GameManager.MainMenuLevel)
        {
            next_level_id = level.id;
            var stats = Database?.GetLevelStats(level.id);
            if (stats != null && stats.solved == 0) Prefs.SetInt("level_id", next_level_id);
        }
        if (level.stage_id == -2) recent_daily_level_id = level_id;
        collectedCoins = 0;
    }

    public void EnterNewLevel(int level_id) => this.level_id = level_id;

    public void LevelCompleted(Level level)
    {
        level_id = level.id;
        if (level.stage_id >= 0 && level.id != GameManager.MainMenuLevel)
        {
            var db = Database;
            if (db != null) Prefs.SetInt("level_id", db.FindNextUnsolvedLevel(level.id, true));
        }
    }

    public void CollectCoin(int collect) => collectedCoins += collect;

    public void ResetScoreAndClearPrefs()
    {
        Prefs.DeleteAll();
        Init();
    }

    /// <summary>
    /// After the database opens: a stored level that names no level (a damaged store, a database
    /// shipped under a new name) is moved to the first level, so no reader meets a missing row.
    /// </summary>
    public void RepairLevel(LocalDB db)
    {
        CheckAgainstProgress(db);
        if (db.GetLevelForID(level_id) != null) return;
        int repaired = GameGlobals.first_level_id;
        if (db.GetLevelForID(repaired) == null)
        {
            var firstStage = db.GetStages().OrderBy(s => s.id).FirstOrDefault();
            var first = firstStage != null ? db.GetStageLevels(firstStage.id).FirstOrDefault() : null;
            if (first == null)
            {
                Log.Warning("stored level " + level_id + " is not in the database, and there is no first level to move to");
                return;
            }
            repaired = first.id;
        }
        Log.Warning("stored level " + level_id + " is not in the database; moved to level " + repaired);
        level_id = next_level_id = repaired;
        Prefs.SetInt("level_id", repaired);
    }

    /// <summary>
    /// The rows of the level database are the record of what was solved; the score and the stored
    /// level are written after them and a crash can lose those writes. A score below the number of
    /// solved rows is raised to it; a stored stage level that is already solved moves on to the
    /// level the end of it would have stored.
    /// </summary>
    public void CheckAgainstProgress(LocalDB db)
    {
        int solvedRows = db.CountSolvedRows();
        if (score < solvedRows)
        {
            Log.Warning("score " + score + " is below the " + solvedRows + " solved levels; raised to " + solvedRows);
            SetScore(solvedRows);
        }
        var level = db.GetLevelForID(level_id);
        if (level == null || level.stage_id < 0 || level.id == GameManager.MainMenuLevel || db.GetLevelStats(level.id)?.solved != 1) return;
        int next = db.FindNextUnsolvedLevel(level.id, true);
        if (next == level_id || next == 0) return;
        Log.Warning("stored level " + level_id + " is already solved; moved on to level " + next);
        level_id = next_level_id = next;
        Prefs.SetInt("level_id", next);
    }
}
