using System.Collections;

namespace Burrow.Engine;

/// <summary>Base of the things a sequence can wait for.</summary>
public abstract class SequenceWait { }

/// <summary>Waits for a number of game seconds (scaled time).</summary>
public sealed class WaitForSeconds(float seconds) : SequenceWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for a number of real seconds (unscaled time, still stepping with the loop).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : SequenceWait
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after the after-frame callbacks.</summary>
public sealed class WaitForEndOfFrame : SequenceWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until just after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : SequenceWait
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until a condition holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : SequenceWait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A running timed effect. Yield <c>null</c> for the next frame, a <see cref="SequenceWait"/>,
/// another <see cref="IEnumerator"/> to run it inside this one, or a <see cref="Sequence"/> to wait
/// for it to finish.
/// </summary>
public sealed class Sequence
{
    internal enum Phase { Frame, EndOfFrame, Fixed }

    readonly Stack<IEnumerator> stack = new();
    internal Phase waitPhase;
    internal double waitUntilGame = double.NegativeInfinity;
    internal double waitUntilReal = double.NegativeInfinity;
    internal long readyFrame;
    internal long readyFixed;
    internal Func<bool>? waitCondition;
    internal Sequence? waitFor;

    public Component Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; private set; } = true;

    internal Sequence(Component owner, string? name, IEnumerator routine)
    {
        Owner = owner;
        Name = name;
        stack.Push(routine);
    }

    public void Stop()
    {
        IsRunning = false;
        stack.Clear();
    }

    internal bool IsReady(Phase phase, double gameTime, double realTime, long frame, long fixedStep)
    {
        if (!IsRunning || waitPhase != phase) return false;
        if (phase == Phase.Fixed) return fixedStep >= readyFixed;
        if (phase == Phase.EndOfFrame) return frame >= readyFrame;
        if (frame < readyFrame) return false;
        if (gameTime < waitUntilGame || realTime < waitUntilReal) return false;
        if (waitFor != null && waitFor.IsRunning) return false;
        if (waitCondition != null && !waitCondition()) return false;
        return true;
    }

    /// <summary>Runs the sequence to its next wait. Exceptions end it with an error line.</summary>
    internal void Advance(double gameTime, double realTime, long frame, long fixedStep)
    {
        waitCondition = null; waitFor = null;
        waitUntilGame = waitUntilReal = double.NegativeInfinity;
        try
        {
            while (IsRunning && stack.Count > 0)
            {
                var top = stack.Peek();
                if (!top.MoveNext())
                {
                    stack.Pop();
                    continue;
                }
                if (!IsRunning) return;
                switch (top.Current)
                {
                    case null:
                        waitPhase = Phase.Frame; readyFrame = frame + 1; return;
                    case WaitForSeconds w:
                        waitPhase = Phase.Frame; readyFrame = frame + 1; waitUntilGame = gameTime + w.Seconds; return;
                    case WaitForSecondsRealtime w:
                        waitPhase = Phase.Frame; readyFrame = frame + 1; waitUntilReal = realTime + w.Seconds; return;
                    case WaitForEndOfFrame:
                        waitPhase = Phase.EndOfFrame; readyFrame = frame; return;
                    case WaitForFixedUpdate:
                        waitPhase = Phase.Fixed; readyFixed = fixedStep + 1; return;
                    case WaitUntil w:
                        if (w.Condition()) continue;
                        waitPhase = Phase.Frame; readyFrame = frame + 1; waitCondition = w.Condition; return;
                    case Sequence s:
                        if (!s.IsRunning) continue;
                        waitPhase = Phase.Frame; readyFrame = frame + 1; waitFor = s; return;
                    case IEnumerator inner:
                        stack.Push(inner); continue;
                    default:
                        waitPhase = Phase.Frame; readyFrame = frame + 1; return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"sequence {Name ?? "(unnamed)"} on {Owner} failed: {e}");
        }
        IsRunning = false;
        stack.Clear();
    }
}
