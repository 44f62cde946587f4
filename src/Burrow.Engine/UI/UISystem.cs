using System.Numerics;
using System.Runtime.CompilerServices;

namespace Burrow.Engine;

/// <summary>
/// The UI of one scene: its canvases, the fingers pressing on them, the focused text field. Each
/// frame, right after the frame's touches are published and before any game step, it lays the UI
/// out and sends pointer down/up/click and drag begin/drag/end to the top-most raycast target under
/// each finger (or the first handler above it). <see cref="IsPointerOverUI"/> answers from the
/// finger's position in the current frame, so it is right whenever it is asked.
/// </summary>
public sealed class UISystem
{
    static readonly ConditionalWeakTable<Scene, UISystem> systems = new();

    /// <summary>Measures text for layout; the platform sets its font's measurer.</summary>
    public static ITextMeasurer TextMeasurer { get; set; } = new EstimatingTextMeasurer();

    /// <summary>The UI of a scene (made on first use).</summary>
    public static UISystem For(Scene scene) => systems.GetValue(scene, static s => new UISystem(s));

    /// <summary>The UI of the current scene.</summary>
    public static UISystem Current => For(Scene.Current ?? throw new InvalidOperationException("no scene"));

    readonly List<Canvas> canvases = new();
    readonly Dictionary<int, PointerEvent> pointers = new();
    readonly Stack<PointerEvent> pool = new();
    readonly List<int> finished = new();
    UIButton? hovered;

    public Scene Scene { get; }

    /// <summary>How far (canvas units) a finger must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Where a mouse without a pressed button is (screen pixels, bottom left), for hover tints; null: none.</summary>
    public Vector2? HoverPosition { get; set; }

    public UIInputField? FocusedField { get; private set; }

    /// <summary>Root canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    UISystem(Scene scene)
    {
        Scene = scene;
        scene.InputReady += Process;
    }

    // ---- canvases ----

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        canvases.Add(c);
        CanvasOrderChanged();
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void CanvasOrderChanged()
    {
        // Insertion sort: stable, so canvases of one order keep the order they came in.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }

    static bool Drawable(Canvas c) => c.IsActiveAndEnabled && c.IsRoot;

    static UINode RootNode(Canvas c)
    {
        c.RootSpace(out var w, out var min, out var max);
        return new UINode { World = w, Min = min, Max = max, Alpha = 1f, Interactable = true, BlocksRaycasts = true, Scale = c.ScaleFactor };
    }

    // ---- walking the tree ----

    static void Enter(SceneObject o, in UINode parent, bool root, out UINode node)
    {
        node = parent;
        if (!root)
        {
            var r = o.GetComponent<UIRect>();
            if (r != null) r.PlaceIn(parent.World, parent.Min, parent.Max, out node.World, out node.Min, out node.Max);
        }
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UIGroup g && g.Enabled && !g.IsDestroyed)
            {
                if (g.IgnoreParentGroups) { node.Alpha = 1f; node.Interactable = true; node.BlocksRaycasts = true; }
                node.Alpha *= g.Alpha;
                node.Interactable &= g.Interactable;
                node.BlocksRaycasts &= g.BlocksRaycasts;
            }
            else if (c is UILayout l && l.Enabled && !l.IsDestroyed)
                l.Apply(node.Max - node.Min);
        }
    }

    static void ApplyMask(SceneObject o, ref UINode node)
    {
        var m = o.GetComponent<UIMask>();
        if (m == null || !m.Enabled) return;
        var b = node.PixelBounds();
        node.Clip = node.HasClip ? UINode.Intersect(node.Clip, b) : b;
        node.HasClip = true;
    }

    void Walk(SceneObject o, in UINode parent, bool root, List<UIDrawCommand>? into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        Enter(o, parent, root, out var node);
        if (into != null)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UIButton b && b.Enabled && !b.IsDestroyed) b.ApplyTint(node.Interactable);
            if (node.Alpha > 0f)
            {
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not UIGraphic g || !g.Enabled || g.IsDestroyed) continue;
                    g.Emit(into, node);
                    if (g is UIText t && t.caretField is { } f && FocusedField == f && f.CaretVisible) t.EmitCaret(into, node, f);
                }
            }
        }
        ApplyMask(o, ref node);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].SceneObject, node, false, into);
    }

    SceneObject? RaycastWalk(SceneObject o, in UINode parent, bool root, Vector2 canvasPoint, Vector2 screenPoint)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        Enter(o, parent, root, out var node);
        if (!node.BlocksRaycasts) return null;
        var self = node;
        ApplyMask(o, ref node);
        var kids = o.Transform.Children;
        if (node.ClipContainsScreen(screenPoint))
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                var hit = RaycastWalk(kids[i].SceneObject, node, false, canvasPoint, screenPoint);
                if (hit != null) return hit;
            }
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not UIGraphic g || !g.RaycastTarget || !g.Enabled || g.IsDestroyed) continue;
            if (self.ClipContainsScreen(screenPoint) && self.ContainsCanvasPoint(canvasPoint)) return o;
        }
        return null;
    }

    /// <summary>Lays out every canvas now (layout groups place their children).</summary>
    public void UpdateLayout()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (Drawable(c)) Walk(c.GameObject, RootNode(c), true, null);
        }
    }

    /// <summary>
    /// Appends the frame's UI draw commands in window pixels from the top left: canvases by sort
    /// order, each in tree order (an object before its children, children in sibling order), group
    /// opacity multiplied in, inactive, disabled and fully transparent things left out.
    /// </summary>
    public void BuildDrawList(List<UIDrawCommand> into)
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (Drawable(c)) Walk(c.GameObject, RootNode(c), true, into);
        }
    }

    /// <summary>The top-most raycast target at a screen point (pixels, origin bottom left), or null.</summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!Drawable(c)) continue;
            var hit = RaycastWalk(c.GameObject, RootNode(c), true, screenPoint / c.ScaleFactor, screenPoint);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Whether a screen point (pixels, origin bottom left) is over a UI element that takes touches.</summary>
    public bool IsPointOverUI(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>
    /// Whether a finger is over a UI element: at its position in this frame's touches when it has one,
    /// else where it was last seen while down. A finger that is not down is over nothing.
    /// </summary>
    public bool IsPointerOverUI(int fingerId)
    {
        var touches = Scene.Input.Touches;
        for (int i = touches.Count - 1; i >= 0; i--)
            if (touches[i].FingerId == fingerId) return IsPointOverUI(touches[i].Position);
        if (pointers.TryGetValue(fingerId, out var p)) return IsPointOverUI(p.Position);
        return false;
    }

    // ---- events ----

    static T? FindHandler<T>(SceneObject? o, out SceneObject? owner) where T : class
    {
        owner = null;
        for (var t = o?.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) { owner = so; return h; }
            var canvas = so.GetComponent<Canvas>();
            if (canvas != null && canvas.IsRoot) break;
        }
        return null;
    }

    static bool Alive(object? handler) => handler is Component c && !c.IsDestroyed && c.GameObject.ActiveInHierarchy;

    internal void SetFocus(UIInputField? field)
    {
        if (FocusedField == field) return;
        var old = FocusedField;
        FocusedField = field;
        if (old != null && !old.IsDestroyed) old.EndEdit();
    }

    void Process()
    {
        if (canvases.Count > 0) UpdateLayout();
        var touches = Scene.Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            // A failing handler costs its own event, never the frame.
            try { HandleTouch(touches[i]); }
            catch (Exception e) { Log.Error($"UI event for finger {touches[i].FingerId} failed: {e}"); }
        }
        if (finished.Count > 0)
        {
            foreach (var id in finished)
                if (pointers.Remove(id, out var p)) { p.Reset(); pool.Push(p); }
            finished.Clear();
        }
        if (FocusedField != null)
        {
            if (FocusedField.IsDestroyed || !FocusedField.IsActiveAndEnabled) SetFocus(null);
            else
            {
                try { FocusedField.HandleInput(Scene.Input); }
                catch (Exception e) { Log.Error($"text field {FocusedField.Name} failed: {e}"); }
            }
        }
        UpdateHover();
    }

    void UpdateHover()
    {
        UIButton? now = null;
        if (HoverPosition is { } hp && pointers.Count == 0)
            now = FindHandler<UIButton>(Raycast(hp), out _);
        if (now == hovered) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = now;
        if (now != null) now.IsHovered = true;
    }

    float ThresholdPixels(PointerEvent p) => DragThreshold * (p.canvas?.ScaleFactor ?? 1f);

    void HandleTouch(Touch t)
    {
        if (t.Phase == TouchPhase.Began)
        {
            if (pointers.Remove(t.FingerId, out var stale)) { Release(stale, cancelled: true); stale.Reset(); pool.Push(stale); }
            var p = pool.Count > 0 ? pool.Pop() : new PointerEvent();
            p.Reset();
            p.FingerId = t.FingerId;
            p.Position = p.PressPosition = t.Position;
            p.PressTime = Time.GameTime;
            pointers[t.FingerId] = p;
            Press(p);
            return;
        }
        if (!pointers.TryGetValue(t.FingerId, out var ptr)) return;
        ptr.Delta = t.Position - ptr.Position;
        ptr.Position = t.Position;
        ptr.CurrentRaycast = Raycast(t.Position);
        if (t.Phase != TouchPhase.Canceled) DragStep(ptr, t.Phase == TouchPhase.Moved || (t.Phase == TouchPhase.Ended && ptr.Delta != Vector2.Zero));
        if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(ptr, t.Phase == TouchPhase.Canceled);
            finished.Add(t.FingerId);
        }
    }

    void Press(PointerEvent p)
    {
        var hit = Raycast(p.Position);
        p.PressRaycast = p.CurrentRaycast = hit;
        p.canvas = hit != null ? Canvas.RootOf(hit) : null;
        p.EligibleForClick = true;

        var field = FindHandler<UIInputField>(hit, out _);
        if (FocusedField != null && FocusedField != field) SetFocus(null);

        p.downHandler = FindHandler<IPointerDownHandler>(hit, out var downOwner);
        p.clickHandler = FindHandler<IPointerClickHandler>(hit, out var clickOwner);
        p.upHandler = downOwner != null ? FindHandler<IPointerUpHandler>(downOwner, out _) : null;
        p.PressTarget = downOwner ?? clickOwner;
        p.dragHandler = FindHandler<IDragHandler>(hit, out var dragOwner);
        p.DragTarget = dragOwner;
        p.downHandler?.OnPointerDown(p);
    }

    void DragStep(PointerEvent p, bool moved)
    {
        if (p.dragHandler == null || !Alive(p.dragHandler)) return;
        if (!p.IsDragging)
        {
            if (Vector2.Distance(p.Position, p.PressPosition) < ThresholdPixels(p)) return;
            p.IsDragging = true;
            if (p.DragTarget != p.PressTarget)
            {
                // A drag that belongs to something else ends the press: no click.
                if (p.upHandler != null && Alive(p.upHandler)) p.upHandler.OnPointerUp(p);
                p.upHandler = null;
                p.EligibleForClick = false;
            }
            p.dragHandler.OnBeginDrag(p);
        }
        if (moved && Alive(p.dragHandler)) p.dragHandler.OnDrag(p);
    }

    void Release(PointerEvent p, bool cancelled)
    {
        if (p.upHandler != null && Alive(p.upHandler)) p.upHandler.OnPointerUp(p);
        if (!cancelled && p.EligibleForClick && p.clickHandler != null && Alive(p.clickHandler)
            && FindHandler<IPointerClickHandler>(p.CurrentRaycast, out _) == p.clickHandler)
            p.clickHandler.OnPointerClick(p);
        if (p.IsDragging && p.dragHandler != null && Alive(p.dragHandler)) p.dragHandler.OnEndDrag(p);
        p.IsDragging = false;
    }

    /// <summary>Fingers currently pressing on the UI (for diagnostics and tests).</summary>
    public int ActivePointerCount => pointers.Count;
}
