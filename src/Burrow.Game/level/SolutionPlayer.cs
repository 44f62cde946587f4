using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>What solution playback needs from the level it plays on.</summary>
public interface ISolutionHost
{
    /// <summary>Playback runs only while the player is in the game view.</summary>
    bool PlaybackRuns { get; }
    void PausePhysics();
    void ResumePhysics();
    /// <summary>Digs one piece of a stroke as a finger would; true when it threw sand grains.</summary>
    bool DigStroke(Vector2 from, Vector2 to);
    /// <summary>The containers of the level's obstacles (in obstacle order) and balls (in ball order).</summary>
    SceneObject? ObstaclesParent { get; }
    SceneObject? BallsParent { get; }
    SolutionScript? Arrow { get; }
    /// <summary>The tutorial hand, when the scene has one.</summary>
    AnimationStates? TutHand { get; }
    /// <summary>The admin panel's tutorial-hand pose, or off.</summary>
    TutHand TutHandPose { get; }
    /// <summary>Whether the first mouse button (finger 0) is held.</summary>
    bool PrimaryFingerDown { get; }
}

/// <summary>
/// Plays a recorded solution back: each physics step one recorded frame poses the pieces; once a
/// section's frames are done the arrow shows its stroke, and the player's finger digs exactly that
/// stroke as long as it stays on it. Lifting the finger after the whole stroke moves on to the next
/// section; after the last one play resumes from the replayed state.
/// </summary>
public sealed class SolutionPlayer : IPlaybackInput
{
    /// <summary>How far (in units) the finger and the stroke may be apart and still dig.</summary>
    public const float FollowDistance = 3f;
    const int MaxAdvancesPerReport = 10000;

    readonly ISolutionHost host;
    /// <summary>The cursor: section, frame and drag indices, the flags, the current section's lists.</summary>
    readonly PlayState play;

    /// <summary>The solution being played.</summary>
    public Solution? solution;

    readonly List<IRecordedPiece> pieces = new();

    public SolutionPlayer(ISolutionHost host, PlayState play)
    {
        this.host = host;
        this.play = play;
    }

    bool isPlayingSolution { get => play.isPlayingSolution; set => play.isPlayingSolution = value; }
    bool isShowingSolution { get => play.isShowingSolution; set => play.isShowingSolution = value; }
    int solutionSectionIndex { get => play.solutionSectionIndex; set => play.solutionSectionIndex = value; }
    int solutionPlaybackIndex { get => play.solutionPlaybackIndex; set => play.solutionPlaybackIndex = value; }
    int solutionDragIndex { get => play.solutionDragIndex; set => play.solutionDragIndex = value; }
    List<SolutionPlaybackFrame>? playbackFrames { get => play.playbackFrames; set => play.playbackFrames = value; }
    List<DragPos>? dragList { get => play.dragList; set => play.dragList = value; }

    /// <summary>Whether the current section's frames have all been replayed.</summary>
    public bool FramesDone => playbackFrames == null || solutionPlaybackIndex >= playbackFrames.Count;

    /// <summary>Starts at the first section. The caller has rebuilt the level; the pieces are paused here.</summary>
    public void Start(Solution s)
    {
        solution = s;
        isPlayingSolution = true;
        isShowingSolution = false;
        solutionSectionIndex = solutionPlaybackIndex = solutionDragIndex = 0;
        var first = s.sectionList.Count > 0 ? s.sectionList[0] : new SolutionSection();
        dragList = first.dragList;
        playbackFrames = first.playbackFrames;
        host.Arrow?.CleanUp(true);
        obstacleCount = ballCount = -1;
        host.PausePhysics();
    }

    /// <summary>Stops playback where it is (restart, teardown); play is not resumed here.</summary>
    public void Stop()
    {
        isPlayingSolution = isShowingSolution = false;
        host.Arrow?.CleanUp(true);
    }

    /// <summary>One physics step: replays one frame, or shows the arrow, or ends the playback.</summary>
    public void FixedStep()
    {
        if (!isPlayingSolution || !host.PlaybackRuns || solution == null) return;
        var frames = playbackFrames;
        if (frames != null && solutionPlaybackIndex < frames.Count)
        {
            var frame = frames[solutionPlaybackIndex];
            if (frame.pList.Count > 0) RefreshPieces();
            for (int i = 0; i < frame.pList.Count; i++) Apply(frame.pList[i]);
            solutionPlaybackIndex++;
            return;
        }
        bool last = solutionSectionIndex >= solution.sectionList.Count - 1;
        var drags = dragList;
        if (!last || (drags != null && drags.Count > 0))
        {
            if (drags != null) host.Arrow?.UpdateArrow1(drags, solutionDragIndex);
            ShowHand(drags);
            isShowingSolution = true;
        }
        else
        {
            Log.Info("solution playback done!");
            Finish();
        }
    }

    void ShowHand(List<DragPos>? drags)
    {
        var hand = host.TutHand;
        if (hand == null) return;
        var pose = host.TutHandPose;
        if (pose != TutHand.off && host.PrimaryFingerDown && drags != null && solutionDragIndex < drags.Count)
        {
            var p = drags[solutionDragIndex].ToVector2();
            hand.Transform.Position = new Vector3(p, hand.Transform.Position.Z);
            var state = pose.ToString();
            if (hand.HasState(state) && !hand.IsInState(state)) hand.Play(state);
        }
        else
        {
            if (hand.HasState("Hidden")) hand.Play("Hidden");
            hand.SetBool("Pressed", false);
        }
    }

    /// <summary>
    /// A finger report (began or moved) at board position <paramref name="finger"/> while a solution
    /// plays. Returns true when the finger belongs to the recorded stroke (it then digs nothing else).
    /// The stroke advances while its next point stays within 3 units of the finger, by at most 3 units
    /// of path per report. While the section's motion is still replaying the finger does nothing.
    /// </summary>
    public bool Drag(Touch touch, Vector2 finger) => Drag(finger);

    public bool Drag(Vector2 finger)
    {
        var drags = dragList;
        if (!isPlayingSolution || drags == null || drags.Count == 0) return false;
        if (!FramesDone || solutionDragIndex >= drags.Count) return true;
        var s = drags[solutionDragIndex].ToVector2();
        bool pressed = false;
        for (int n = 0; n < MaxAdvancesPerReport && solutionDragIndex < drags.Count; n++)
        {
            var from = drags[solutionDragIndex].ToVector2();
            var to = solutionDragIndex + 1 < drags.Count ? drags[solutionDragIndex + 1].ToVector2() : from;
            if (MathF.Max(Vector2.Distance(from, s), Vector2.Distance(to, finger)) >= FollowDistance) break;
            solutionDragIndex++;
            pressed = host.DigStroke(from, to);
        }
        host.TutHand?.SetBool("Pressed", pressed);
        return true;
    }

    /// <summary>The last finger was lifted: once the stroke is all dug, on to the next section (or the end).</summary>
    public void FingerLifted()
    {
        var drags = dragList;
        if (!isPlayingSolution || solution == null || !FramesDone) return;
        if (drags != null && solutionDragIndex < drags.Count) return;
        solutionSectionIndex++;
        int n = solution.sectionList.Count;
        if (solutionSectionIndex < n)
        {
            var section = solution.sectionList[solutionSectionIndex];
            solutionPlaybackIndex = solutionDragIndex = 0;
            dragList = section.dragList;
            playbackFrames = section.playbackFrames;
            Log.Info("section index:" + solutionSectionIndex + " of " + n);
            isShowingSolution = false;
            host.Arrow?.CleanUp(false);
        }
        else
        {
            // A last section that still had a stroke: the playback ends here, and play goes on.
            Log.Info("solution playback done?");
            Finish();
        }
    }

    void Finish()
    {
        isPlayingSolution = false;
        isShowingSolution = false;
        host.Arrow?.CleanUp(true);
        host.ResumePhysics();
    }

    /// <summary>
    /// Applies one recorded change: every piece of the level is handed the entry and the one it
    /// addresses (by kind and index) applies it: a pose, a bomb going off, a bumper firing, a power-up
    /// given to a ball, a ball checking its basket. Entries that address no piece change nothing.
    /// </summary>
    void Apply(SolutionPlayback entry)
    {
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            // A piece a replayed event took out of play (a ball that exploded) takes nothing more.
            if (piece is Component c && c.IsDestroyed) continue;
            piece.Playback(entry);
        }
    }

    // The pieces are gathered again only when the containers gained or lost objects (a late build
    // stage, a split ball); a replayed frame does not walk the level's objects.
    SceneObject? collectedObstacles, collectedBalls;
    int obstacleCount = -1, ballCount = -1;

    void RefreshPieces()
    {
        var o = host.ObstaclesParent;
        var b = host.BallsParent;
        int oc = o?.Transform.ChildCount ?? 0, bc = b?.Transform.ChildCount ?? 0;
        if (o == collectedObstacles && b == collectedBalls && oc == obstacleCount && bc == ballCount) return;
        Collect(pieces);
        collectedObstacles = o;
        collectedBalls = b;
        obstacleCount = oc;
        ballCount = bc;
    }

    void Collect<T>(List<T> into) where T : class
    {
        into.Clear();
        host.ObstaclesParent?.GetComponentsInChildren(into);
        host.BallsParent?.GetComponentsInChildren(into);
    }
}
