using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// What the pieces' reports mean for the level: balls home, a solved level, lost balls; the player's level-flow actions and the hint.
public partial class GameManager : Component
{
    public bool isPlayingSolution, isShowingSolution;
    public int solutionSectionIndex, solutionPlaybackIndex, solutionDragIndex;
    public List<SolutionPlaybackFrame>? playbackFrames;
    public List<DragPos>? dragList;
    public float startShowInterstitialTime;

    /// <summary>Hook for the popup view: shows the general popup (title, body, accept caption, accept action, illustration).</summary>
    partial void OnShowPopup(string title, string body, string accept, Action onAccept, string illustration);

    /// <summary>A ball reports it entered a basket.</summary>
    public bool BallEnteredBasket(BallScript ball, BallItem basketItem, bool correctColor)
    {
        var state = UIStateMachine.State;
        if (state == GameState.gameView)
        {
            if (!correctColor)
            {
                Log.Info("wrong ball in wrong basket");
                return true;
            }
            ballsLeft--;
            Log.Info("balls left:" + ballsLeft);
            GoalPartyAt(ball.Transform.Position);
            if (ballsLeft != 0) return true;

            Log.Info("level completed");
            int id = playerData.level_id;
            float idle = Time.GameTime - lastActiveTime;
            if (idle < 15f) localDB.AddTimeSpent(id, idle);
            bool firstTime = localDB.DidSolveLevel(id);
            // The next level is unlocked before the interface records the completion, so the level the
            // player continues with (stored at once) is already the next one.
            int next = localDB.FindNextLevelID(id);
            if (next != 0) localDB.UnlockLevel(next, true);
            UIStateMachine.LevelCompleted(id, firstTime);
            AnalyticsManager.instance?.LevelCompleted(localDB.GetLevelNumber(id));
        }
        else if (state == GameState.mainView)
        {
            if (!correctColor || levelData == null || levelData.level_id != mainMenuLevelID) return true;
            GoalPartyAt(ball.Transform.Position);
            localDB.DidSolveLevel(levelData.level_id);
            // The menu's easter egg: the first time a ball gets home there, a reward.
            if (Preferences.Current.GetInt("easter_egg_collected", 0) != 1) ShowEasterEggReward();
        }
        return true;
    }

    void GoalPartyAt(Vector3 at)
    {
        var t = TemplateManager.instance?.getTemplate(PieceTemplates.GoalPartyName);
        if (t == null) return;
        var party = t.Instantiate(Scene);
        party.Transform.Position = at;
        party.Transform.Rotation = Quaternion.Identity;
        levelObjects.Add(party);
    }

    /// <summary>A ball fell out of reach, exploded or rests in a wrong basket: the restart button calls attention to itself.</summary>
    public bool BallIsLost(bool force)
    {
        var current = localDB.GetLevelForID(playerData.level_id);
        if (force || (current != null && current.stage_id == 1 && current.id != 1005))
        {
            Log.Info("Animate Restart Button");
            PlayRestartButton("Alert");
        }
        return true;
    }

    public bool IronBallEnteredCup()
    {
        var current = localDB.GetLevelForID(playerData.level_id);
        if (current != null && current.stage_id == 1)
        {
            Log.Info("Animate Restart Button");
            PlayRestartButton("Alert");
        }
        return true;
    }

    /// <summary>The last state the restart button was asked to play ("Alert", "Idle").</summary>
    public string restartButtonState = "Idle";

    void PlayRestartButton(string state)
    {
        restartButtonState = state;
        if (restartButtonAnim != null && restartButtonAnim.HasState(state)) restartButtonAnim.Play(state);
        OnRestartButtonState(state);
    }

    /// <summary>Hook for the game view: the restart button plays <paramref name="state"/>.</summary>
    partial void OnRestartButtonState(string state);

    /// <summary>A ball with the bomb power blows up: the sand around it goes.</summary>
    public bool TriggerBallExplosion(BallScript ball)
    {
        Log.Info("trigger bomb explosion");
        float s = ball.scale;
        var p = ball.Transform.Position;
        CutExplosionHoleAt(p, 8f * s, 5.5f * s);
        var explosion = TemplateManager.instance?.getTemplate("Explosion");
        if (explosion != null)
        {
            var e = explosion.Instantiate(Scene);
            e.Transform.Position = p;
        }
        var party = TemplateManager.instance?.getTemplate("BombParty");
        if (party != null)
        {
            var b = party.Instantiate(Scene);
            b.Transform.Position = p;
            levelObjects.Add(b);
        }
        return true;
    }

    public bool TriggerPowerUp(Component powerUp, int ballIndex)
    {
        Log.Info("trigger powerUp");
        return true;
    }

    public void RestartButtonTapped()
    {
        if (isPlayingSolution)
        {
            isPlayingSolution = false;
            ResumePhysics();
        }
        int id = playerData.level_id;
        localDB.DidRestartLevel(id);
        AnalyticsManager.instance?.LevelRestart(localDB.GetLevelNumber(id), timeSpent);
        restarts++;
        RestartLevelNow();
    }

    public void LevelUp(bool showAd)
    {
        int next = localDB.FindNextLevelID(playerData.level_id);
        Log.Info("LevelUp.nextLevel:" + next);
        if (next != 0) SwitchToLevel(next, false);
    }

    public void SkipLevel()
    {
        int next = localDB.FindNextLevelID(playerData.level_id);
        // At the end of a stage there is nothing to unlock.
        if (next != 0) localDB.UnlockLevel(next, true);
        LevelUp(false);
        UIStateMachine.StateDidChange(GameState.gameView);
        AnalyticsManager.instance?.LevelSkipped();
    }

    /// <summary>
    /// Plays the level's recorded solution, for one credit unless its solution was unlocked before.
    /// Returns true when the playback started.
    /// </summary>
    public bool HintButtonTapped(bool free)
    {
        Log.Info("Hint button tapped");
        int id = playerData.level_id;
        var stats = localDB.GetLevelStats(id);
        var row = localDB.GetLevelSolution(id);
        if (row == null)
        {
            Log.Info("Level has no solution");
            return false;
        }
        var decoded = Solution.FromJson(row.solution);
        if (decoded == null)
        {
            Log.Info("Level has no solution");
            return false;
        }
        solution = decoded;
        bool unlocked = stats != null && stats.solution_unlocked == 1;
        if (solution.sectionList.Count == 0)
        {
            Log.Info("Solution has no sections");
            return false;
        }
        bool adminFree = AdminSettingsView.instance?.solutionsOn == true;
        bool paid = !(adminFree || unlocked || free);
        if (paid && playerData.solutions <= 0) return false;

        RestartLevel();
        isPlayingSolution = true;
        solutionSectionIndex = solutionPlaybackIndex = solutionDragIndex = 0;
        dragList = solution.sectionList[0].dragList;
        playbackFrames = solution.sectionList[0].playbackFrames;
        PausePhysics();
        if (paid)
        {
            playerData.AddSolutions(-1);
            localDB.UnlockSolution(id);
        }
        UIStateMachine.UpdateSolutions(playerData.solutions, true);
        return true;
    }

    const string EasterEggSequence = "ShowEasterEggReward";

    /// <summary>Shows the easter-egg popup 1.2 s from now.</summary>
    public void ShowEasterEggReward()
    {
        if (IsSequenceRunning(EasterEggSequence)) return;
        StartSequence(EasterEggSequence, EasterEggPopup());
    }

    IEnumerator EasterEggPopup()
    {
        yield return new WaitForSeconds(1.2f);
        int reward = localDB.GetAppConfigInt("easter_egg_reward", 3);
        static string L(string key, string def) => LocalizationManager.GetLocalizedValue(key, def);
        string title = L("Congrats", "Congratulations");
        string body = L("menu_solved.body", "You found our easter egg!") + "\n" + string.Format(L("menu_solved.reward", "Your reward is {0} new solutions!"), reward);
        Log.Info("easter egg: " + title);
        OnShowPopup(title, body, L("OK", "OK"), EasterEggReward, "EasterEgg");
    }

    /// <summary>The easter egg's reward, taken once.</summary>
    public void EasterEggReward()
    {
        if (Preferences.Current.GetInt("easter_egg_collected", 0) == 1) return;
        playerData.AddSolutions(localDB.GetAppConfigInt("easter_egg_reward", 3));
        Preferences.Current.SetInt("easter_egg_collected", 1);
        AnalyticsManager.instance?.LogCustomEvent("SolvedMainMenu");
        UIStateMachine.UpdateSolutions(playerData.solutions, true);
    }

    public void InterstitialClosed()
    {
        float elapsed = Time.RealTime - startShowInterstitialTime;
        Log.Info("•••InterstitialClosed after " + elapsed + " secs");
        if (elapsed <= 2f) return;
        AnalyticsManager.instance?.didShowInterstitialAd();
        RestartLevelNow();
    }
}
