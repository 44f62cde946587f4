using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A finger on the board while a recorded solution plays. <see cref="Drag"/> is asked before the
/// finger digs: true means the finger drove the recorded stroke and nothing else happens; false
/// lets the finger dig as in free play. <see cref="FingerLifted"/> is told when the last finger
/// comes up while a solution plays.
/// </summary>
public interface IPlaybackInput
{
    bool Drag(Touch touch, Vector2 toPos);
    void FingerLifted();
}
