using System.Numerics;
using System.Text;
using Burrow.Engine;
using Raylib_cs;
using EKey = Burrow.Engine.Key;

namespace Burrow.Platform;

/// <summary>
/// Turns the window's mouse, touch points and keys into the engine's touch reports and keys. The
/// mouse is finger 0; extra touch points become fingers 1, 2, … A release outside the window, or the
/// window losing focus, cancels every finger that is down.
/// </summary>
internal sealed class DesktopInput
{
    static readonly (KeyboardKey key, EKey ours)[] Keys =
    {
        (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.R, EKey.R), (KeyboardKey.H, EKey.H),
        (KeyboardKey.F11, EKey.F11), (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter),
        (KeyboardKey.Backspace, EKey.Backspace), (KeyboardKey.Left, EKey.Left), (KeyboardKey.Right, EKey.Right),
        (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down), (KeyboardKey.Space, EKey.Space),
        (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Delete, EKey.Delete), (KeyboardKey.Z, EKey.Z), (KeyboardKey.Y, EKey.Y),
        (KeyboardKey.S, EKey.S), (KeyboardKey.P, EKey.P),
    };

    static readonly (KeyboardKey key, EKey ours)[] Modifiers =
    {
        (KeyboardKey.LeftAlt, EKey.LeftAlt), (KeyboardKey.LeftControl, EKey.LeftControl), (KeyboardKey.LeftShift, EKey.LeftShift),
    };

    bool mouseDown;
    Vector2 lastMouse;
    bool focused = true;
    // raylib touch point id → our finger id, for the points beyond the first (which mirrors the mouse).
    readonly Dictionary<int, (int finger, Vector2 pos)> touches = new();
    readonly List<int> gone = new();
    readonly HashSet<int> seen = new();

    /// <summary>Reads this frame's input. Pointer reports are skipped when a script drives the fingers.</summary>
    public void Poll(Input input, bool pointer)
    {
        bool focusedNow = Raylib.IsWindowFocused();
        // A scripted run owns the fingers: focus changes must not touch them.
        if (focused && !focusedNow && pointer) CancelAll(input);
        focused = focusedNow;

        foreach (var (key, ours) in Keys)
            if (Raylib.IsKeyPressed(key) || (Repeats(ours) && Raylib.IsKeyPressedRepeat(key))) input.QueueKey(ours);
        Span<char> utf16 = stackalloc char[2];
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(cp, out var rune)) continue;
            int n = rune.EncodeToUtf16(utf16);
            for (int i = 0; i < n; i++) input.QueueChar(utf16[i]);
        }

        if (!pointer) return;
        // Held modifiers belong to the pointer: a scripted run sets its own.
        foreach (var (key, ours) in Modifiers) input.SetKeyHeld(ours, focusedNow && Raylib.IsKeyDown(key));
        PollMouse(input);
        PollTouches(input);
    }

    void PollMouse(Input input)
    {
        var m = Raylib.GetMousePosition();
        if (!mouseDown)
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left) && Inside(m))
            {
                mouseDown = true;
                lastMouse = m;
                input.QueueTouchFromTop(0, TouchPhase.Began, m.X, m.Y);
            }
            return;
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            mouseDown = false;
            if (Inside(m)) input.QueueTouchFromTop(0, TouchPhase.Ended, m.X, m.Y);
            else CancelAll(input);
            return;
        }
        input.QueueTouchFromTop(0, m == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, m.X, m.Y);
        lastMouse = m;
    }

    void PollTouches(Input input)
    {
        int count = Raylib.GetTouchPointCount();
        seen.Clear();
        for (int i = 1; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            seen.Add(id);
            if (touches.TryGetValue(id, out var t))
            {
                input.QueueTouchFromTop(t.finger, p == t.pos ? TouchPhase.Stationary : TouchPhase.Moved, p.X, p.Y);
                touches[id] = (t.finger, p);
            }
            else
            {
                int finger = FreeFinger();
                touches[id] = (finger, p);
                input.QueueTouchFromTop(finger, TouchPhase.Began, p.X, p.Y);
            }
        }
        gone.Clear();
        foreach (var (id, t) in touches)
            if (!seen.Contains(id)) gone.Add(id);
        foreach (int id in gone)
        {
            var t = touches[id];
            touches.Remove(id);
            input.QueueTouchFromTop(t.finger, TouchPhase.Ended, t.pos.X, t.pos.Y);
        }
    }

    int FreeFinger()
    {
        for (int f = 1; ; f++)
        {
            bool used = false;
            foreach (var t in touches.Values)
                if (t.finger == f) { used = true; break; }
            if (!used) return f;
        }
    }

    void CancelAll(Input input)
    {
        input.CancelAllFingers();
        mouseDown = false;
        touches.Clear();
    }

    /// <summary>Keys that repeat while held: deleting text, the editor's nudges and deletes.</summary>
    static bool Repeats(EKey k) => k is EKey.Backspace or EKey.Delete or EKey.Left or EKey.Right or EKey.Up or EKey.Down;

    static bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Raylib.GetScreenWidth() && p.Y < Raylib.GetScreenHeight();
}
