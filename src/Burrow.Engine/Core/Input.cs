using System.Numerics;

namespace Burrow.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger's report for a frame. Positions are screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>Keys the game reacts to. The modifiers are read as held (<see cref="Input.GetKey"/>).</summary>
public enum Key
{
    None, Escape, R, H, F11, Enter, Space, Backspace, Left, Right, Up, Down, Tab, LeftAlt, LeftControl, LeftShift,
    // The level editor's keys.
    Delete, Z, Y, S, P,
}

/// <summary>
/// The frame's touches and keys. The platform (or a script) queues reports between frames; the loop
/// publishes them at the start of the next frame. Every finger that is down is tracked so a lost
/// release can be turned into a cancel.
/// </summary>
public sealed class Input
{
    readonly List<Touch> queued = new();
    readonly List<Touch> touches = new();
    readonly HashSet<Key> queuedKeys = new();
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<Key> queuedHeld = new();
    readonly HashSet<Key> keysHeld = new();
    readonly List<char> queuedChars = new();
    readonly List<char> chars = new();
    readonly Dictionary<int, Vector2> fingersDown = new();

    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;
    /// <summary>Text typed this frame (for text input fields).</summary>
    public IReadOnlyList<char> TypedChars => chars;

    public bool GetKeyDown(Key key) => keysDown.Contains(key);

    /// <summary>Whether the key is held this frame (the modifiers: left Alt, Ctrl, Shift).</summary>
    public bool GetKey(Key key) => keysHeld.Contains(key);

    /// <summary>Left Alt held: the desktop's development actions (unlock a cell, add coins, lock a skin).</summary>
    public bool AltHeld => keysHeld.Contains(Key.LeftAlt);

    /// <summary>Reports whether a key is held; the state carries over to later frames until reported again.</summary>
    public void SetKeyHeld(Key key, bool held)
    {
        if (held) queuedHeld.Add(key);
        else queuedHeld.Remove(key);
    }

    /// <summary>Queues a touch report given in screen pixels with origin bottom left.</summary>
    public void QueueTouch(int fingerId, TouchPhase phase, Vector2 position)
    {
        Vector2 delta = Vector2.Zero;
        if (fingersDown.TryGetValue(fingerId, out var last)) delta = position - last;
        if (phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (!fingersDown.Remove(fingerId)) return; // nothing was down: nothing to end
        }
        else if (phase == TouchPhase.Began)
        {
            delta = Vector2.Zero;
            fingersDown[fingerId] = position;
        }
        else
        {
            if (!fingersDown.ContainsKey(fingerId)) return; // a move without a press is dropped
            fingersDown[fingerId] = position;
        }
        queued.Add(new Touch(fingerId, phase, position, delta));
    }

    /// <summary>Queues a touch given in window pixels from the top left (the platform's and scripts' form).</summary>
    public void QueueTouchFromTop(int fingerId, TouchPhase phase, float x, float yFromTop) =>
        QueueTouch(fingerId, phase, new Vector2(x, Screen.Height - yFromTop));

    /// <summary>Ends every finger that is down with a cancel (focus lost, release outside the window).</summary>
    public void CancelAllFingers()
    {
        foreach (var (id, pos) in fingersDown.ToArray())
            QueueTouch(id, TouchPhase.Canceled, pos);
    }

    public bool IsFingerDown(int fingerId) => fingersDown.ContainsKey(fingerId);
    public int FingersDownCount => fingersDown.Count;

    public void QueueKey(Key key) => queuedKeys.Add(key);
    public void QueueChar(char c) => queuedChars.Add(c);

    internal void BeginFrame()
    {
        touches.Clear();
        touches.AddRange(queued);
        queued.Clear();
        keysDown.Clear();
        foreach (var k in queuedKeys) keysDown.Add(k);
        queuedKeys.Clear();
        keysHeld.Clear();
        foreach (var k in queuedHeld) keysHeld.Add(k);
        chars.Clear();
        chars.AddRange(queuedChars);
        queuedChars.Clear();
    }
}
