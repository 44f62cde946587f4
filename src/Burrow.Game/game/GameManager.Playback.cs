using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Solution playback: the level room's player moves the cursor kept in the play state; the manager
// runs one replay step per physics step and lends the player the level it plays on.
public partial class GameManager : Component
{
    SolutionPlayer? solutionPlayer;

    /// <summary>The playback of the current level's solution.</summary>
    public SolutionPlayer SolutionPlayback => solutionPlayer ??= new SolutionPlayer(new PlaybackHost(this), play);

    /// <summary>Per physics step: one recorded frame while a solution plays.</summary>
    protected override void FixedUpdate()
    {
        if (!isInstance) return;
        SolutionPlayback.FixedStep();
    }

    /// <summary>The level as solution playback sees it.</summary>
    sealed class PlaybackHost(GameManager gm) : ISolutionHost
    {
        public bool PlaybackRuns => UIStateMachine.State == GameState.gameView;
        public void PausePhysics() => gm.PausePhysics();
        public void ResumePhysics() => gm.ResumePhysics();
        public bool DigStroke(Vector2 from, Vector2 to) => gm.digger.CutRoundedLine(from, to, GameGlobals.cutRadius, OptimizeFPS.isHighEnd);
        public SceneObject? ObstaclesParent => gm.obstaclesParent ??= gm.Scene.Find("GameLevel/Obstacles");
        public SceneObject? BallsParent => gm.ballsParent ??= gm.Scene.Find("GameLevel/Balls");
        public SolutionScript? Arrow => gm.solutionArrow;
        public AnimationStates? TutHand => gm.tutHand;
        public TutHand TutHandPose => AdminOverrides.Current.tutHand;
        public bool PrimaryFingerDown => gm.Scene.Input.IsFingerDown(0);
    }
}
