using Burrow.Engine;

namespace Burrow.Game;

// What the pieces' reports mean for the level, the level-flow actions and the hint, under the names the game uses; the level outcome decides.
public partial class GameManager : Component
{
    /// <summary>The timing of the player's level and the cursor of a played solution.</summary>
    public readonly PlayState play = new();

    public float levelStartTime { get => play.levelStartTime; set => play.levelStartTime = value; }
    public float lastActiveTime { get => play.lastActiveTime; set => play.lastActiveTime = value; }
    public float timeSpent { get => play.timeSpent; set => play.timeSpent = value; }
    public bool isPlayingSolution { get => play.isPlayingSolution; set => play.isPlayingSolution = value; }
    public bool isShowingSolution { get => play.isShowingSolution; set => play.isShowingSolution = value; }
    public int solutionSectionIndex { get => play.solutionSectionIndex; set => play.solutionSectionIndex = value; }
    public int solutionPlaybackIndex { get => play.solutionPlaybackIndex; set => play.solutionPlaybackIndex = value; }
    public int solutionDragIndex { get => play.solutionDragIndex; set => play.solutionDragIndex = value; }
    public List<SolutionPlaybackFrame>? playbackFrames { get => play.playbackFrames; set => play.playbackFrames = value; }
    public List<DragPos>? dragList { get => play.dragList; set => play.dragList = value; }
    /// <summary>When the last interstitial advert was shown (real seconds).</summary>
    public float startShowInterstitialTime;

    LevelOutcome? _outcome;
    LevelOutcome outcome => _outcome ??= new LevelOutcome(this);

    /// <summary>The last state the restart button was asked to play ("Alert", "Idle").</summary>
    public string restartButtonState => outcome.restartButtonState;

    /// <summary>A ball reports it entered a basket.</summary>
    public bool BallEnteredBasket(BallScript ball, BallItem basketItem, bool correctColor) => outcome.BallEnteredBasket(ball, basketItem, correctColor);
    /// <summary>A ball fell out of reach, exploded or rests in a wrong basket.</summary>
    public bool BallIsLost(bool force) => outcome.BallIsLost(force);
    public bool IronBallEnteredCup() => outcome.IronBallEnteredCup();
    /// <summary>A ball with the bomb power blows up: the sand around it goes.</summary>
    public bool TriggerBallExplosion(BallScript ball) => outcome.TriggerBallExplosion(ball);
    /// <summary>A bomb goes off: the sand around it goes and every piece and ball is pushed away.</summary>
    public bool TriggerBombExplosion(BombScript bomb) => outcome.TriggerBombExplosion(bomb);
    /// <summary>A bumper fires: the sand in front of its plate goes.</summary>
    public bool TriggerBumper(BumperScript bumper) => outcome.TriggerBumper(bumper);
    public bool TriggerPowerUp(Component powerUp, int ballIndex) => outcome.TriggerPowerUp(powerUp, ballIndex);
    public void RestartButtonTapped() => outcome.RestartButtonTapped();
    public void LevelUp(bool showAd) => outcome.LevelUp(showAd);
    public void SkipLevel() => outcome.SkipLevel();
    /// <summary>Plays the level's recorded solution (for a credit unless it was unlocked); true when the playback started.</summary>
    public bool HintButtonTapped(bool free) => outcome.HintButtonTapped(free);
    /// <summary>Shows the easter-egg popup 1.2 s from now.</summary>
    public void ShowEasterEggReward() => outcome.ShowEasterEggReward();
    /// <summary>The easter egg's reward, taken once.</summary>
    public void EasterEggReward() => outcome.EasterEggReward();
    public void InterstitialClosed() => outcome.InterstitialClosed();
    internal void PlayRestartButton(string state) => outcome.PlayRestartButton(state);
}
