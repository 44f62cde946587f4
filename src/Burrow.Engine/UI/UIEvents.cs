using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// One finger's pointer as the UI sees it. The object is reused for the finger's whole press, so a
/// handler that keeps it sees it change; copy the values it needs.
/// </summary>
public sealed class PointerEvent
{
    public int FingerId { get; internal set; }
    /// <summary>Where the finger is, in screen pixels from the bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last report, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The raycast target under the finger when it went down (null: nothing).</summary>
    public SceneObject? PressRaycast { get; internal set; }
    /// <summary>The raycast target under the finger now.</summary>
    public SceneObject? CurrentRaycast { get; internal set; }
    /// <summary>The object whose down/click handler took the press.</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>The object whose drag handler took the press.</summary>
    public SceneObject? DragTarget { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>Whether lifting the finger over the press target counts as a click.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Game time of the press.</summary>
    public float PressTime { get; internal set; }

    internal IPointerClickHandler? clickHandler;
    internal IPointerDownHandler? downHandler;
    internal IPointerUpHandler? upHandler;
    internal IDragHandler? dragHandler;
    internal Canvas? canvas;
    internal bool seenThisFrame;

    internal void Reset()
    {
        Position = Delta = PressPosition = Vector2.Zero;
        PressRaycast = CurrentRaycast = PressTarget = DragTarget = null;
        IsDragging = EligibleForClick = false;
        clickHandler = null; downHandler = null; upHandler = null; dragHandler = null;
        canvas = null;
        seenThisFrame = false;
    }
}

/// <summary>Gets the press of a finger that went down over this object (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Gets the release of a finger that went down over this object.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>A finger went down and came up over this object without dragging something else.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>
/// Drags of a finger that went down over this object: begin once it moved past the drag threshold,
/// then one call per move, then end when it lifts or is cancelled.
/// </summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>A list of listeners, as buttons and fields expose them.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool changed;

    public void AddListener(Action a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }
    public int ListenerCount => listeners.Count;

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>A list of listeners taking one value.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool changed;

    public void AddListener(Action<T> a) { listeners.Add(a); changed = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }
    public int ListenerCount => listeners.Count;

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var a in snapshot)
        {
            try { a(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}
