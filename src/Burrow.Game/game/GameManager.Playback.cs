using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Solution playback: the cursor lives in the level room's player; the manager keeps the names the
// rest of the game reads and runs one replay step per physics step.
public partial class GameManager : Component
{
    SolutionPlayer? solutionPlayer;

    /// <summary>The playback of the current level's solution.</summary>
    public SolutionPlayer SolutionPlayback => solutionPlayer ??= new SolutionPlayer(new PlaybackHost(this));

    public bool isPlayingSolution
    {
        get => SolutionPlayback.isPlayingSolution;
        set => SolutionPlayback.isPlayingSolution = value;
    }

    public bool isShowingSolution
    {
        get => SolutionPlayback.isShowingSolution;
        set => SolutionPlayback.isShowingSolution = value;
    }

    public int solutionSectionIndex => SolutionPlayback.solutionSectionIndex;
    public int solutionPlaybackIndex => SolutionPlayback.solutionPlaybackIndex;
    public int solutionDragIndex => SolutionPlayback.solutionDragIndex;
    public List<SolutionPlaybackFrame>? playbackFrames => SolutionPlayback.playbackFrames;
    public List<DragPos>? dragList => SolutionPlayback.dragList;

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
        public bool DigStroke(Vector2 from, Vector2 to) => gm.CutRoundedLine(from, to, GameGlobals.cutRadius, OptimizeFPS.isHighEnd);
        public SceneObject? ObstaclesParent => gm.obstaclesParent ??= gm.Scene.Find("GameLevel/Obstacles");
        public SceneObject? BallsParent => gm.ballsParent ??= gm.Scene.Find("GameLevel/Balls");
        public SolutionScript? Arrow => gm.solutionArrow;
        public AnimationStates? TutHand => gm.tutHand;
        public TutHand TutHandPose => AdminOverrides.Current.tutHand;
        public bool PrimaryFingerDown => gm.Scene.Input.IsFingerDown(0);
    }
}
