namespace Burrow.Game;

/// <summary>
/// The state of play on the level the player is on that outlives a rebuild of it: the level's
/// timing, and the cursor of a recorded solution being played (the hint rebuilds the level and
/// then plays into the new build). Teardown clears the playing flags; the build resets the timing.
/// </summary>
public sealed class PlayState
{
    /// <summary>When the level was built, the last activity on it, and the time spent on it (game seconds).</summary>
    public float levelStartTime, lastActiveTime, timeSpent;

    /// <summary>A recorded solution is being played / is on screen (pieces that move on their own hold still).</summary>
    public bool isPlayingSolution, isShowingSolution;
    /// <summary>The section being played, its next frame and its next drag point.</summary>
    public int solutionSectionIndex, solutionPlaybackIndex, solutionDragIndex;
    /// <summary>The frames and the drag path of the section being played.</summary>
    public List<SolutionPlaybackFrame>? playbackFrames;
    public List<DragPos>? dragList;
}
