using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// An opacity group: <see cref="Alpha"/> multiplies into everything below it, <see cref="Interactable"/>
/// off disables the buttons and fields below it, <see cref="BlocksRaycasts"/> off lets touches pass
/// through the whole subtree.
/// </summary>
public sealed class UIGroup : Component
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one no longer apply to it.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups over an object let its controls take input.</summary>
    public static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var so = t.SceneObject;
            var comps = so.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UIGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips the elements below it to its rectangle (drawing and touches).</summary>
public sealed class UIMask : Component { }

/// <summary>
/// A button: a click (finger down and up over it) while interactable fires <see cref="OnClick"/>.
/// Tints its target graphic (the first graphic on its object unless set) while pressed, hovered or
/// disabled.
/// </summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    UIGraphic? target;
    public bool Interactable { get; set; } = true;
    public UIEvent OnClick { get; } = new();
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public UIGraphic? TargetGraphic
    {
        get => target != null && !target.IsDestroyed ? target : GetComponent<UIGraphic>();
        set => target = value;
    }

    /// <summary>A finger that went down on the button is still down.</summary>
    public bool IsPressed { get; private set; }
    /// <summary>The hover point (a mouse without a pressed button) is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether a click would fire now (its own switch, active, and the groups above allow it).</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UIGroup.AllowsInteraction(GameObject);

    /// <summary>Clicks the button from code; nothing happens while it is not interactable.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnPointerDown(PointerEvent e) { if (IsInteractable()) IsPressed = true; }
    public void OnPointerUp(PointerEvent e) { IsPressed = false; }
    public void OnPointerClick(PointerEvent e) => Click();

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        var g = TargetGraphic;
        if (g != null) g.StateTint = Color.White; // a switched-off button leaves its picture untinted
    }

    internal void ApplyTint(bool groupsInteractable)
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.StateTint = !(Interactable && groupsInteractable && IsActiveAndEnabled) ? DisabledColor
            : IsPressed ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }
}

/// <summary>
/// A one-line text field. A finger down on it focuses it; while focused it takes the frame's typed
/// characters, Backspace deletes before the caret, Left/Right move the caret, Enter ends the edit.
/// A finger down elsewhere also ends it. The text shows in <see cref="TextComponent"/>; the
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public sealed class UIInputField : Component, IPointerDownHandler
{
    string text = "";
    UIText? textComponent;
    int caret;

    public bool Interactable { get; set; } = true;
    /// <summary>Most characters the field keeps (0: no limit).</summary>
    public int CharacterLimit { get; set; }
    public UIGraphic? Placeholder { get; set; }
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);
    /// <summary>Caret width in canvas units.</summary>
    public float CaretWidth { get; set; } = 2f;
    /// <summary>Seconds per blink cycle (0: steady).</summary>
    public float CaretBlinkRate { get; set; } = 1.06f;
    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Fired with the text when an edit ends (Enter, or focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public UIText? TextComponent
    {
        get => textComponent;
        set
        {
            if (textComponent != null) textComponent.caretField = null;
            textComponent = value;
            if (value != null) value.caretField = this;
            Refresh();
        }
    }

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            if (v == text) { Refresh(); return; }
            text = v;
            caret = Math.Min(caret, text.Length);
            Refresh();
            OnValueChanged.Invoke(text);
        }
    }

    /// <summary>Sets the text without firing <see cref="OnValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        text = value ?? "";
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
        caret = Math.Min(caret, text.Length);
        Refresh();
    }

    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }
    public bool IsFocused => UISystem.For(Scene).FocusedField == this;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UIGroup.AllowsInteraction(GameObject);

    /// <summary>Focuses the field (caret at the end).</summary>
    public void Focus()
    {
        if (!IsInteractable()) return;
        caret = text.Length;
        UISystem.For(Scene).SetFocus(this);
    }

    /// <summary>Ends the edit if the field is focused.</summary>
    public void Blur()
    {
        var ui = UISystem.For(Scene);
        if (ui.FocusedField == this) ui.SetFocus(null);
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsFocused) Focus();
    }

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Blur();

    internal void EndEdit() => OnEndEdit.Invoke(text);

    internal void HandleInput(Input input)
    {
        var chars = input.TypedChars;
        bool changed = false;
        for (int i = 0; i < chars.Count; i++)
        {
            char c = chars[i];
            if (char.IsControl(c)) continue; // Backspace and Enter arrive as keys
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) continue;
            text = text.Insert(caret, c.ToString());
            caret++;
            changed = true;
        }
        if (input.GetKeyDown(Key.Backspace)) changed |= DeleteBack();
        if (input.GetKeyDown(Key.Left)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(Key.Right)) caret = Math.Min(text.Length, caret + 1);
        if (changed)
        {
            Refresh();
            OnValueChanged.Invoke(text);
        }
        if (input.GetKeyDown(Key.Enter)) Blur();
    }

    bool DeleteBack()
    {
        if (caret <= 0 || text.Length == 0) return false;
        text = text.Remove(caret - 1, 1);
        caret--;
        return true;
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.Text = text;
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    internal bool CaretVisible
    {
        get
        {
            if (!IsFocused) return false;
            if (CaretBlinkRate <= 0) return true;
            return (Time.RealTime % CaretBlinkRate) < CaretBlinkRate * 0.5f;
        }
    }
}

public enum UILayoutKind { Horizontal, Vertical, Grid }
public enum UIGridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Inner margins of a layout, in canvas units.</summary>
public record struct UIPadding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Places the active children (those with a <see cref="UIRect"/> that does not ignore layout): a
/// horizontal or vertical strip with spacing, or a grid of equal cells filled row by row from the
/// top left. Children are anchored to the top left corner; the block is placed by
/// <see cref="ChildAlignment"/> inside the padding. Applied whenever the UI is laid out.
/// </summary>
public sealed class UILayout : Component
{
    public UILayoutKind Kind { get; set; } = UILayoutKind.Vertical;
    public UIPadding Padding { get; set; }
    /// <summary>Gap between children of a strip.</summary>
    public float Spacing { get; set; }
    /// <summary>Gaps between grid cells (x between columns, y between rows).</summary>
    public Vector2 GridSpacing { get; set; }
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public UIGridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;
    public TextAlign ChildAlignment { get; set; } = TextAlign.TopLeft;
    /// <summary>Strip children take the width (height) the strip gives them instead of their own.</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>With child size control, share the spare room along the strip equally.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    static bool Takes(Transform t, out UIRect r)
    {
        r = null!;
        if (!t.SceneObject.ActiveSelf) return false;
        var rr = t.SceneObject.GetComponent<UIRect>();
        if (rr == null || rr.IgnoreLayout) return false;
        r = rr;
        return true;
    }

    static (float, float) AlignFractions(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0f, 0f), TextAlign.Top => (0.5f, 0f), TextAlign.TopRight => (1f, 0f),
        TextAlign.Left => (0f, 0.5f), TextAlign.Center => (0.5f, 0.5f), TextAlign.Right => (1f, 0.5f),
        TextAlign.BottomLeft => (0f, 1f), TextAlign.Bottom => (0.5f, 1f), _ => (1f, 1f),
    };

    /// <summary>Lays the children out in a rectangle of <paramref name="size"/> own units.</summary>
    internal void Apply(Vector2 size)
    {
        var kids = Transform.Children;
        int n = 0;
        for (int i = 0; i < kids.Count; i++) if (Takes(kids[i], out _)) n++;
        if (n == 0) return;
        var pad = Padding;
        float availW = size.X - pad.Left - pad.Right, availH = size.Y - pad.Top - pad.Bottom;
        var (fx, fy) = AlignFractions(ChildAlignment);

        if (Kind == UILayoutKind.Grid)
        {
            var cell = CellSize; var sp = GridSpacing;
            int cols, rows;
            int k = Math.Max(1, ConstraintCount);
            switch (Constraint)
            {
                case UIGridConstraint.FixedColumnCount: cols = k; rows = (n + cols - 1) / cols; break;
                case UIGridConstraint.FixedRowCount: rows = k; cols = (n + rows - 1) / rows; break;
                default:
                    cols = cell.X + sp.X > 0 ? (int)MathF.Floor((availW + sp.X + 0.001f) / (cell.X + sp.X)) : n;
                    cols = Math.Clamp(cols, 1, n);
                    rows = (n + cols - 1) / cols;
                    break;
            }
            int usedCols = Math.Min(cols, n);
            float blockW = usedCols * cell.X + (usedCols - 1) * sp.X;
            float blockH = rows * cell.Y + (rows - 1) * sp.Y;
            float x0 = pad.Left + (availW - blockW) * fx;
            float y0 = pad.Top + (availH - blockH) * fy;
            int idx = 0;
            for (int i = 0; i < kids.Count; i++)
            {
                if (!Takes(kids[i], out var r)) continue;
                int col = idx % cols, row = idx / cols;
                Put(r, x0 + col * (cell.X + sp.X), y0 + row * (cell.Y + sp.Y), cell.X, cell.Y);
                idx++;
            }
            return;
        }

        bool horizontal = Kind == UILayoutKind.Horizontal;
        float mainAvail = horizontal ? availW : availH;
        float crossAvail = horizontal ? availH : availW;
        bool controlMain = horizontal ? ControlChildWidth : ControlChildHeight;
        bool controlCross = horizontal ? ControlChildHeight : ControlChildWidth;
        bool expandMain = horizontal ? ChildForceExpandWidth : ChildForceExpandHeight;
        float spacing = Spacing;
        float share = (mainAvail - spacing * (n - 1)) / n;

        float total = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Takes(kids[i], out var r)) continue;
            var s = ChildSize(r, size);
            total += controlMain && expandMain ? share : horizontal ? s.X : s.Y;
        }
        total += spacing * (n - 1);
        float along = (horizontal ? pad.Left : pad.Top) + (mainAvail - total) * (horizontal ? fx : fy);
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Takes(kids[i], out var r)) continue;
            var s = ChildSize(r, size);
            float main = controlMain && expandMain ? share : horizontal ? s.X : s.Y;
            float cross = controlCross ? crossAvail : horizontal ? s.Y : s.X;
            float crossPos = (horizontal ? pad.Top : pad.Left) + (crossAvail - cross) * (horizontal ? fy : fx);
            if (horizontal) Put(r, along, crossPos, main, cross);
            else Put(r, crossPos, along, cross, main);
            along += main + spacing;
        }
    }

    static Vector2 ChildSize(UIRect r, Vector2 parentSize) => (r.AnchorMax - r.AnchorMin) * parentSize + r.SizeDelta;

    /// <summary>Puts a child at (x, y) from the parent's top left, y down, with a size.</summary>
    static void Put(UIRect r, float x, float y, float w, float h)
    {
        var p = r.Pivot;
        r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x + p.X * w, -(y + (1f - p.Y) * h));
    }
}

/// <summary>
/// Drags a <see cref="Content"/> rectangle inside its own (the viewport), kept from leaving it, with
/// a little glide after the finger lifts.
/// </summary>
public sealed class UIScrollRect : Component, IDragHandler
{
    Vector2 velocity;
    bool dragging;

    public UIRect? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public void OnBeginDrag(PointerEvent e) { dragging = true; velocity = Vector2.Zero; }

    public void OnDrag(PointerEvent e)
    {
        var canvas = Canvas.RootOf(GameObject);
        float s = canvas?.ScaleFactor ?? 1f;
        var d = e.Delta / s;
        Move(d);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public void OnEndDrag(PointerEvent e) { dragging = false; }

    protected override void Update()
    {
        if (dragging || !Inertia || velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        if (!Move(velocity * dt)) velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a delta in canvas units, clamped; false when it could not move.</summary>
    bool Move(Vector2 d)
    {
        var content = Content;
        if (content == null || content.IsDestroyed) return false;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        var before = content.AnchoredPosition;
        content.AnchoredPosition = before + d;
        Clamp(content);
        var moved = content.AnchoredPosition - before;
        if (moved != Vector2.Zero) OnValueChanged.Invoke(content.AnchoredPosition);
        return moved != Vector2.Zero;
    }

    void Clamp(UIRect content)
    {
        // Compare in this element's units: the content must cover the viewport where it is larger,
        // and stay inside it where it is smaller.
        var view = GetComponent<UIRect>();
        if (view == null) return;
        var vr = view.CanvasRect; var cr = content.CanvasRect;
        Vector2 fix = Vector2.Zero;
        if (cr.Width > vr.Width) { if (cr.X > vr.X) fix.X = vr.X - cr.X; else if (cr.X + cr.Width < vr.X + vr.Width) fix.X = vr.X + vr.Width - cr.X - cr.Width; }
        else { if (cr.X < vr.X) fix.X = vr.X - cr.X; else if (cr.X + cr.Width > vr.X + vr.Width) fix.X = vr.X + vr.Width - cr.X - cr.Width; }
        if (cr.Height > vr.Height) { if (cr.Y > vr.Y) fix.Y = vr.Y - cr.Y; else if (cr.Y + cr.Height < vr.Y + vr.Height) fix.Y = vr.Y + vr.Height - cr.Y - cr.Height; }
        else { if (cr.Y < vr.Y) fix.Y = vr.Y - cr.Y; else if (cr.Y + cr.Height > vr.Y + vr.Height) fix.Y = vr.Y + vr.Height - cr.Y - cr.Height; }
        if (fix != Vector2.Zero) content.AnchoredPosition += fix;
    }
}
