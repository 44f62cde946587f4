using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// What the pieces' reports mean for the level: balls home and a solved level (progress booked,
/// the next level unlocked), lost balls (the restart button calls attention), explosions; the
/// player's level-flow actions, the hint that plays a recorded solution for a credit, and the
/// main menu's easter egg. Delayed steps run as sequences of the manager.
/// </summary>
public sealed class LevelOutcome
{
    readonly GameManager gm;

    public LevelOutcome(GameManager gm) => this.gm = gm;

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
            gm.ballsLeft--;
            Log.Info("balls left:" + gm.ballsLeft);
            GoalPartyAt(ball.Transform.Position);
            if (gm.ballsLeft != 0) return true;

            Log.Info("level completed");
            int id = gm.playerData.level_id;
            float idle = Time.GameTime - gm.lastActiveTime;
            // Time, solve, stages and the next level in one write; the next level is unlocked before the
            // interface records the completion, so the level the player continues with is already it.
            bool firstTime = gm.localDB.CompleteLevel(id, idle < 15f ? idle : 0f).firstTime;
            UIStateMachine.LevelCompleted(id, firstTime);
            AnalyticsManager.instance?.LevelCompleted(gm.localDB.GetLevelNumber(id));
        }
        else if (state == GameState.mainView)
        {
            if (!correctColor || gm.levelData == null || gm.levelData.level_id != gm.mainMenuLevelID) return true;
            GoalPartyAt(ball.Transform.Position);
            gm.localDB.DidSolveLevel(gm.levelData.level_id);
            // The menu's easter egg: the first time a ball gets home there, a reward.
            if (Preferences.Current.GetInt("easter_egg_collected", 0) != 1) ShowEasterEggReward();
        }
        return true;
    }

    void GoalPartyAt(Vector3 at)
    {
        var t = TemplateManager.instance?.getTemplate(PieceTemplates.GoalPartyName);
        if (t == null) return;
        var party = t.Instantiate(gm.Scene);
        party.Transform.Position = at;
        party.Transform.Rotation = Quaternion.Identity;
        gm.levelObjects.Add(party);
    }

    /// <summary>A ball fell out of reach, exploded or rests in a wrong basket: the restart button calls attention to itself.</summary>
    public bool BallIsLost(bool force)
    {
        var current = gm.localDB.GetLevelForID(gm.playerData.level_id);
        if (force || (current != null && current.stage_id == 1 && current.id != 1005))
        {
            Log.Info("Animate Restart Button");
            PlayRestartButton("Alert");
        }
        return true;
    }

    public bool IronBallEnteredCup()
    {
        var current = gm.localDB.GetLevelForID(gm.playerData.level_id);
        if (current != null && current.stage_id == 1)
        {
            Log.Info("Animate Restart Button");
            PlayRestartButton("Alert");
        }
        return true;
    }

    /// <summary>The last state the restart button was asked to play ("Alert", "Idle").</summary>
    public string restartButtonState = "Idle";

    /// <summary>The restart button plays <paramref name="state"/> ("Alert", "Idle"), and the in-game one of the interface too.</summary>
    public void PlayRestartButton(string state)
    {
        restartButtonState = state;
        if (gm.restartButtonAnim != null && gm.restartButtonAnim.HasState(state)) gm.restartButtonAnim.Play(state);
        gm.views.PlayRestartButton(state, gm.restartButtonAnim);
    }


    /// <summary>A ball with the bomb power blows up: the sand around it goes.</summary>
    public bool TriggerBallExplosion(BallScript ball)
    {
        Log.Info("trigger bomb explosion");
        PieceEvents.Blast(gm, ball.Transform.Position, ball.scale, false, gm.levelObjects);
        return true;
    }

    public bool TriggerBombExplosion(BombScript bomb)
    {
        Log.Info("trigger bomb explosion");
        PieceEvents.Blast(gm, bomb.Transform.Position, bomb.scale, true, gm.levelObjects);
        return true;
    }

    public bool TriggerBumper(BumperScript bumper)
    {
        Log.Info("trigger bump");
        PieceEvents.Bump(gm, bumper);
        return true;
    }

    public bool TriggerPowerUp(Component powerUp, int ballIndex)
    {
        Log.Info("trigger powerUp");
        return true;
    }

    public void RestartButtonTapped()
    {
        if (gm.isPlayingSolution)
        {
            gm.SolutionPlayback.Stop();
            gm.ResumePhysics();
        }
        int id = gm.playerData.level_id;
        gm.localDB.DidRestartLevel(id);
        AnalyticsManager.instance?.LevelRestart(gm.localDB.GetLevelNumber(id), gm.timeSpent);
        gm.restarts++;
        gm.RestartLevelNow();
    }

    public void LevelUp(bool showAd)
    {
        int next = gm.localDB.FindNextLevelID(gm.playerData.level_id);
        Log.Info("LevelUp.nextLevel:" + next);
        if (next != 0) gm.SwitchToLevel(next, false);
    }

    public void SkipLevel()
    {
        int next = gm.localDB.FindNextLevelID(gm.playerData.level_id);
        // At the end of a stage there is nothing to unlock.
        if (next != 0) gm.localDB.UnlockLevel(next, true);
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
        int id = gm.playerData.level_id;
        var stats = gm.localDB.GetLevelStats(id);
        var row = gm.localDB.GetLevelSolution(id);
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
        gm.solution = decoded;
        bool unlocked = stats != null && stats.solution_unlocked == 1;
        if (gm.solution.sectionList.Count == 0)
        {
            Log.Info("Solution has no sections");
            return false;
        }
        bool adminFree = AdminOverrides.Current.solutionsOn;
        bool paid = !(adminFree || unlocked || free);
        if (paid && gm.playerData.solutions <= 0) return false;

        gm.RestartLevel();
        // The rebuild took the level's stored solution again; the one decoded here plays.
        gm.solution = decoded;
        gm.SolutionPlayback.Start(decoded);
        if (paid)
        {
            gm.playerData.AddSolutions(-1);
            gm.localDB.UnlockSolution(id);
        }
        UIStateMachine.UpdateSolutions(gm.playerData.solutions, true);
        return true;
    }

    const string EasterEggSequence = "ShowEasterEggReward";

    /// <summary>Shows the easter-egg popup 1.2 s from now.</summary>
    public void ShowEasterEggReward()
    {
        if (gm.IsSequenceRunning(EasterEggSequence)) return;
        gm.StartSequence(EasterEggSequence, EasterEggPopup());
    }

    IEnumerator EasterEggPopup()
    {
        yield return new WaitForSeconds(1.2f);
        int reward = gm.localDB.GetAppConfigInt("easter_egg_reward", 3);
        static string L(string key, string def) => LocalizationManager.GetLocalizedValue(key, def);
        string title = L("Congrats", "Congratulations");
        string body = L("menu_solved.body", "You found our easter egg!") + "\n" + string.Format(L("menu_solved.reward", "Your reward is {0} new solutions!"), reward);
        Log.Info("easter egg: " + title);
        gm.views.ShowPopup(title, body, L("OK", "OK"), EasterEggReward, "EasterEgg");
    }

    /// <summary>The easter egg's reward, taken once.</summary>
    public void EasterEggReward()
    {
        if (Preferences.Current.GetInt("easter_egg_collected", 0) == 1) return;
        gm.playerData.AddSolutions(gm.localDB.GetAppConfigInt("easter_egg_reward", 3));
        Preferences.Current.SetInt("easter_egg_collected", 1);
        AnalyticsManager.instance?.LogCustomEvent("SolvedMainMenu");
        UIStateMachine.UpdateSolutions(gm.playerData.solutions, true);
    }

    public void InterstitialClosed()
    {
        float elapsed = Time.RealTime - gm.startShowInterstitialTime;
        Log.Info("•••InterstitialClosed after " + elapsed + " secs");
        if (elapsed <= 2f) return;
        AnalyticsManager.instance?.didShowInterstitialAd();
        gm.RestartLevelNow();
    }
}
