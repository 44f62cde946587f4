/*
 * Drives the UI system through a real scene and checks layout, touch handling and draw commands by
 * their numbers. UIFixture sets the process-wide Screen to a known size, builds a scene with a
 * canvas, and offers helpers that add rects and buttons or queue a touch and run a frame. Tests
 * build a small tree, feed it input, then read back rects, recorded events or the list from
 * BuildDrawList. Canvas units and touch positions count y upward from the bottom left, while pixel
 * rects and draw commands count it downward from the top. Because Screen and the text measurer are
 * static, the fixture has to be disposed.
 */
using System.Numerics;
using Burrow.Engine;
using Xunit;

namespace Burrow.Tests.Engine.UI;

/// <summary>A phone-shaped window and a canvas; puts the screen back afterwards.</summary>
public sealed class UIFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these capture the screen as it was
    /// before SetSize changes it. Moving them into the constructor after that call would make
    /// Dispose restore the test's own size.
    /// </summary>
    readonly int w = Screen.Width, h = Screen.Height;
    readonly float dpi = Screen.DpiScale;
    public readonly Scene Scene;
    public readonly Canvas Canvas;
    public UISystem UI => UISystem.For(Scene);

    /// <summary>
    /// At the default 540 x 960 the canvas scale factor is 1, so the numbers in most tests serve
    /// both as canvas units and as window pixels.
    /// </summary>
    public UIFixture(int width = 540, int height = 960)
    {
        Screen.SetSize(width, height);
        Screen.DpiScale = 1f;
        Scene = new Scene();
        Canvas = new SceneObject(Scene, "UI").AddComponent<Canvas>();
    }

    /// <summary>
    /// Without a parent the rect goes directly under the canvas. Creation order matters to the
    /// callers: a later sibling is drawn over an earlier one and is hit first.
    /// </summary>
    public UIRect Rect(string name, Transform? parent = null)
    {
        var o = new SceneObject(Scene, name, parent ?? Canvas.Transform);
        return o.AddComponent<UIRect>();
    }

    /// <summary>A button of the given canvas rect (anchored bottom left, pivot bottom left).</summary>
    public UIButton Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var r = Rect(name, parent);
        r.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        r.GameObject.AddComponent<UIImage>();
        return r.GameObject.AddComponent<UIButton>();
    }

    /// <summary>
    /// Runs a whole frame per report, so began, moved and ended reach the UI in separate frames and
    /// assertions can follow directly after the call.
    /// </summary>
    public void Touch(int finger, TouchPhase phase, float x, float y)
    {
        Scene.Input.QueueTouch(finger, phase, new Vector2(x, y));
        Scene.Frame(1f / 60f);
    }

    /// <summary>
    /// Press and release share one position, so the drag threshold is not crossed and the pair
    /// counts as a click.
    /// </summary>
    public void Tap(float x, float y)
    {
        Touch(0, TouchPhase.Began, x, y);
        Touch(0, TouchPhase.Ended, x, y);
    }

    /// <summary>
    /// Size and scale go back to the captured values. The text measurer was not captured, so it is
    /// set to a fresh estimating one.
    /// </summary>
    public void Dispose()
    {
        Screen.SetSize(w, h);
        Screen.DpiScale = dpi;
        UISystem.TextMeasurer = new EstimatingTextMeasurer();
    }
}

public class UIRectTests
{
    /// <summary>
    /// Both bounds are inclusive. The default tolerance absorbs float rounding from the scale
    /// factor, and callers pass a tighter or looser one where the expected error differs.
    /// </summary>
    static void Near(float expected, float actual, float eps = 1e-3f) => Assert.InRange(actual, expected - eps, expected + eps);

    static void Near(UIRectF expected, UIRectF actual)
    {
        Near(expected.X, actual.X); Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width); Near(expected.Height, actual.Height);
    }

    [Fact]
    public void AnchorsPivotAndSizeGivePixelRectsAtTwoWindowSizesAndAfterAResize()
    {
        using var f = new UIFixture(540, 960);
        // A corner button: anchored top right, centred pivot, 35 units in from the corner.
        var corner = f.Rect("Corner");
        // The offset runs from the anchor at (540, 960) to the pivot, which is the middle of the
        // button, so the pivot lands at (505, 925).
        corner.Place(Vector2.One, new Vector2(-35, -35), new Vector2(60, 40), new Vector2(0.5f, 0.5f));
        // A panel over the lower half, inset by margins, and a child pinned to its top left.
        var panel = f.Rect("Panel");
        panel.AnchorMin = Vector2.Zero; panel.AnchorMax = new Vector2(1f, 0.5f);
        panel.OffsetMin = new Vector2(10, 20); panel.OffsetMax = new Vector2(-10, -5);
        var child = f.Rect("Child", panel.Transform);
        child.Place(new Vector2(0, 1), new Vector2(5, -5), new Vector2(50, 30), new Vector2(0, 1));

        Assert.Equal(1f, f.Canvas.ScaleFactor);
        // Half the size comes off the pivot: 505 - 30 = 475 and 925 - 20 = 905.
        Near(new UIRectF(475, 905, 60, 40), corner.CanvasRect);
        // The same rect measured from the top of the window: its top edge is at 905 + 40 = 945
        // units, and 960 - 945 = 15.
        Near(new UIRectF(475, 15, 60, 40), corner.PixelRect);
        // The anchors span 0 to 540 across and 0 to 480 up. The offsets then pull the edges in to
        // 10..530 and 20..475, which gives 520 by 455.
        Near(new UIRectF(10, 20, 520, 455), panel.CanvasRect);
        // Pinned to the panel's top left (10, 475), moved by (5, -5) to (15, 470). With a top left
        // pivot the rect hangs down 30 from there.
        Near(new UIRectF(15, 475 - 5 - 30, 50, 30), child.CanvasRect);

        int resizes = 0;
        f.Canvas.Resized += () => resizes++;
        // No frame runs before the next assertion, so the canvas has to raise Resized during this
        // call.
        Screen.SetSize(1080, 2340);
        Assert.Equal(1, resizes);
        // The height sets the scale, 2340 / 960 = 2.4375. The width alone would give 2, so the
        // canvas is now about 443 units across instead of 540.
        float s = 2340f / 960f;
        Near(s, f.Canvas.ScaleFactor, 1e-5f);
        Near(1080f / s, f.Canvas.Size.X);
        Near(960f, f.Canvas.Size.Y);
        // The corner keeps its 35 units from the window's corner, now in bigger pixels.
        Near(new UIRectF(1080 - 65 * s, 15 * s, 60 * s, 40 * s), corner.PixelRect);
        float cw = 1080f / s;
        Near(new UIRectF(10, 20, cw - 20, 455), panel.CanvasRect);
        // The child's top stays 470 units above the bottom, because half the canvas height is
        // still 480. In pixels from the top that is 2340 - 470 * s.
        Near(new UIRectF(15 * s, 2340 - 470 * s, 50 * s, 30 * s), child.PixelRect);

        // The draw command of an image is the element's pixel rect.
        corner.GameObject.AddComponent<UIImage>();
        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        var c = Assert.Single(cmds);
        var pr = corner.PixelRect;
        Near(MathF.Round(pr.X), c.Rect.X); Near(MathF.Round(pr.Y), c.Rect.Y);
        // The width is the distance between the rounded edges, not the rounded width. Here
        // 921.5625 goes to 922 and 1067.8125 to 1068, so 146.25 pixels become 146.
        Near(MathF.Round(pr.X + pr.Width) - MathF.Round(pr.X), c.Rect.Z);
        Near(0.5f, c.Pivot.X, 0.01f); Near(0.5f, c.Pivot.Y, 0.01f); // the edges snapped to whole pixels
    }

    [Fact]
    public void RotatedElementsTurnAboutTheirPivotForDrawingAndTouches()
    {
        using var f = new UIFixture(540, 960);
        var bar = f.Rect("Bar");
        bar.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 20), new Vector2(0.5f, 0.5f));
        bar.GameObject.AddComponent<UIImage>();
        bar.Transform.LocalAngleZ = 90f; // now a tall thin bar
        // The turned bar covers x 260..280 and y 380..580, so (270, 570) is on it. The next point,
        // (320, 480), would be on the unturned bar, which proves that hit testing follows the
        // rotation.
        Assert.True(f.UI.IsPointOverUI(new Vector2(270, 480 + 90)));
        Assert.False(f.UI.IsPointOverUI(new Vector2(270 + 50, 480)));
        // For a turned element CanvasRect is the box around the turned shape, with width and
        // height swapped here.
        Near(new UIRectF(260, 380, 20, 200), bar.CanvasRect);
        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        // The sign flips because a counterclockwise turn with y pointing up is a negative angle
        // where y points down.
        Near(-90f, cmds[0].Rotation);
        Near(200f, cmds[0].Rect.Z); // the unturned size, turned by the renderer about the pivot
    }
}

public class UIInputTests
{
    [Fact]
    public void AClickOnOverlappingButtonsHitsOnlyTheTopMost()
    {
        using var f = new UIFixture();
        // The two buttons overlap over x 150..300 and y 120..200. The taps at (200, 150) fall in
        // that area, and (120, 110) lies on the lower button alone.
        var below = f.Button("Below", 100, 100, 200, 100);
        var above = f.Button("Above", 150, 120, 200, 100);
        int b = 0, a = 0;
        below.OnClick.AddListener(() => b++);
        above.OnClick.AddListener(() => a++);
        f.Tap(200, 150);      // inside both: the later sibling is drawn over the first
        Assert.Equal((0, 1), (b, a));
        f.Tap(120, 110);      // only the lower one
        Assert.Equal((1, 1), (b, a));
        above.GameObject.SetActive(false);
        f.Tap(200, 150);      // an inactive object takes nothing
        Assert.Equal((2, 1), (b, a));
        above.GameObject.SetActive(true);
        above.Interactable = false;
        f.Tap(200, 150);      // a disabled button still covers the one below it, but does not click
        Assert.Equal((2, 1), (b, a));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AGroupThatDoesNotBlockRaycastsLetsTheTouchThrough(bool blocks, bool buttonClicked)
    {
        using var f = new UIFixture();
        var button = f.Button("Button", 100, 100, 200, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A full-screen overlay (a fading plate) drawn over the button.
        var overlay = f.Rect("Overlay");
        overlay.Stretch();
        overlay.GameObject.AddComponent<UIImage>();
        var group = overlay.GameObject.AddComponent<UIGroup>();
        group.BlocksRaycasts = blocks;
        // Being invisible does not let touches through: with blocks true, this overlay at alpha 0
        // still takes the tap from the button.
        group.Alpha = 0f;
        f.Tap(150, 150);
        Assert.Equal(buttonClicked ? 1 : 0, clicks);
        // True in both cases, but for different reasons: either the overlay takes the point or the
        // button under it does. The next point, (400, 600), is off the button, so there the answer
        // depends on the group alone.
        Assert.True(f.UI.IsPointOverUI(new Vector2(150, 150)));
        Assert.Equal(blocks, f.UI.IsPointOverUI(new Vector2(400, 600)));
    }

    /// <summary>
    /// Stands in for game code that asks, in its own Update, whether a finger belongs to the UI. It
    /// adds one entry per reported touch, so frames without touches leave the list unchanged.
    /// </summary>
    sealed class Guard : Component
    {
        public readonly List<bool> Seen = new();
        protected override void Update()
        {
            foreach (var t in Scene.Input.Touches) Seen.Add(UISystem.For(Scene).IsPointerOverUI(t.FingerId));
        }
    }

    /// <summary>
    /// The button covers x 100..300 and y 100..200. Each case lies one pixel inside or outside an
    /// edge, which would expose a wrong offset or a flipped y.
    /// </summary>
    [Theory]
    [InlineData(101, 150, true)]   // 1 px inside the left edge
    [InlineData(99, 150, false)]   // 1 px outside it
    [InlineData(299, 199, true)]   // just inside the top right corner
    [InlineData(301, 150, false)]
    [InlineData(150, 201, false)]
    [InlineData(150, 99, false)]
    public void IsPointerOverUIAtTheEdgeOfAButton(float x, float y, bool over)
    {
        using var f = new UIFixture(540, 960);
        f.Button("Button", 100, 100, 200, 100);
        var guard = new SceneObject(f.Scene, "Game").AddComponent<Guard>();
        // A frame without touches first, so the objects are already running when the finger lands.
        // It adds nothing to the guard's list, which must end with exactly three entries.
        f.Scene.Frame(1f / 60f);
        f.Touch(3, TouchPhase.Began, x, y);
        f.Touch(3, TouchPhase.Moved, x, y);
        f.Touch(3, TouchPhase.Ended, x, y);
        // Asked by the game during the frame of each report, including the release.
        Assert.Equal(new[] { over, over, over }, guard.Seen);
        // The release was still reported in the frame of the Ended touch, so one more frame is
        // needed before the finger is gone.
        f.Scene.Frame(1f / 60f);
        Assert.False(f.UI.IsPointerOverUI(3)); // a finger that is up is over nothing
    }

    /// <summary>
    /// Writes down the callbacks in the order they arrive. Drag events carry x as well, so a test
    /// can tell which touch report caused them.
    /// </summary>
    sealed class DragRecorder : Component, IDragHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEvent e) => Events.Add($"begin {e.Position.X}");
        public void OnDrag(PointerEvent e) => Events.Add($"drag {e.Position.X}");
        public void OnEndDrag(PointerEvent e) => Events.Add($"end {e.Position.X}");
        public void OnPointerDown(PointerEvent e) => Events.Add("down");
        public void OnPointerUp(PointerEvent e) => Events.Add("up");
        public void OnPointerClick(PointerEvent e) => Events.Add("click");
    }

    [Fact]
    public void ADragFiresBeginDragEndInOrderAndNotBelowTheThreshold()
    {
        using var f = new UIFixture();
        var area = f.Rect("Picker");
        area.Stretch();
        area.GameObject.AddComponent<UIImage>();
        var rec = area.GameObject.AddComponent<DragRecorder>();

        // Moving less than the threshold (10 canvas units = 10 px here) is still a tap.
        f.Touch(0, TouchPhase.Began, 100, 300);
        f.Touch(0, TouchPhase.Moved, 109, 300);
        f.Touch(0, TouchPhase.Ended, 109, 300);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);

        rec.Events.Clear();
        f.Touch(0, TouchPhase.Began, 100, 300);
        f.Touch(0, TouchPhase.Moved, 105, 300);
        // Twenty pixels from the press, so this report crosses the threshold. It yields both a
        // begin and a first drag at 120, while the report at 105 before it yields nothing.
        f.Touch(0, TouchPhase.Moved, 120, 300);
        f.Touch(0, TouchPhase.Stationary, 120, 300);
        f.Touch(0, TouchPhase.Moved, 160, 300);
        f.Touch(0, TouchPhase.Ended, 160, 300);
        // The stationary report adds no drag. On release, up and click come before the end of the
        // drag, and the click still fires because this same object took both the press and the
        // drag.
        Assert.Equal(new[] { "down", "begin 120", "drag 120", "drag 160", "up", "click", "end 160" }, rec.Events);
        // The pointer is dropped in the frame of the release itself, without an extra frame.
        Assert.Equal(0, f.UI.ActivePointerCount);
    }

    [Fact]
    public void DraggingAListDoesNotClickTheButtonItStartedOn()
    {
        using var f = new UIFixture();
        var list = f.Rect("List");
        list.Stretch();
        list.GameObject.AddComponent<UIImage>();
        var rec = list.GameObject.AddComponent<DragRecorder>();
        // The cell is a child of the list and takes the press, while the drag goes to the recorder
        // on its parent. That is why the recorder sees no down, up or click below.
        var cell = f.Button("Cell", 100, 100, 200, 100, list.Transform);
        int clicks = 0;
        cell.OnClick.AddListener(() => clicks++);
        f.Touch(0, TouchPhase.Began, 150, 150);
        Assert.True(cell.IsPressed);
        // Thirty pixels cross the threshold, so the list takes over the gesture and the button
        // loses its pressed state at once, before the finger is lifted.
        f.Touch(0, TouchPhase.Moved, 180, 150);
        Assert.False(cell.IsPressed);
        // x = 180 is still on the button (100..300), so the missing click comes from the drag and
        // not from where the finger was released.
        f.Touch(0, TouchPhase.Ended, 180, 150);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "begin 180", "drag 180", "end 180" }, rec.Events);
        // A release far off the button does not click either.
        f.Touch(0, TouchPhase.Began, 150, 150);
        f.Touch(0, TouchPhase.Ended, 400, 150);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void InputFieldTakesTypingAndBackspaceWhileFocused()
    {
        using var f = new UIFixture();
        var fieldRect = f.Rect("Field");
        fieldRect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50), Vector2.Zero);
        fieldRect.GameObject.AddComponent<UIImage>();
        var field = fieldRect.GameObject.AddComponent<UIInputField>();
        var textRect = f.Rect("Text", fieldRect.Transform);
        textRect.Stretch();
        // The field shows its text through this component, so the assertions can read either
        // field.Text or TextComponent.Text.
        field.TextComponent = textRect.GameObject.AddComponent<UIText>();
        // A blink rate of 0 keeps the caret visible, so finding it in the draw list does not
        // depend on how many frames have run.
        field.CaretBlinkRate = 0f;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.Text = "#FF";

        // The character is used up by this frame, not kept for later: it is still absent from the
        // text once the field gets focus and more is typed.
        f.Scene.Input.QueueChar('x');
        f.Scene.Frame(1f / 60f);
        Assert.Equal("#FF", field.Text); // not focused: typing goes nowhere

        f.Touch(0, TouchPhase.Began, 150, 120);
        f.Touch(0, TouchPhase.Ended, 150, 120);
        Assert.True(field.IsFocused);
        // Four characters queued before one frame are all taken in that frame, in order, and
        // appended to the existing text.
        foreach (var c in "00AA") f.Scene.Input.QueueChar(c);
        f.Scene.Frame(1f / 60f);
        Assert.Equal("#FF00AA", field.Text);
        f.Scene.Input.QueueKey(Key.Backspace);
        f.Scene.Frame(1f / 60f);
        Assert.Equal("#FF00A", field.TextComponent!.Text);

        // The caret draws after the text while focused.
        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        int ti = cmds.FindIndex(c => c.Kind == UIDrawKind.Text);
        Assert.Equal("#FF00A", cmds[ti].Text);
        // Centred 6 glyphs of 12 px in a 300 px field from x = 100: the caret sits after the last one.
        var caret = cmds[ti + 1];
        Assert.Equal(UIDrawKind.Image, caret.Kind);
        Assert.Equal(100 + (300 - 72) / 2 + 72, caret.Rect.X, 3);

        // Enter gives up the focus and reports the final text to OnEndEdit once.
        f.Scene.Input.QueueKey(Key.Enter);
        f.Scene.Frame(1f / 60f);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "#FF00A" }, ended);

        // Focus again, then a touch elsewhere ends the edit too.
        f.Tap(150, 120);
        // Nothing lies at (500, 900), so a tap on empty space is enough to take the focus away.
        // The edit is reported again although the text did not change.
        f.Tap(500, 900);
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
    }
}

public class UIDrawTests
{
    [Fact]
    public void GroupAlphaMultipliesIntoTheDrawCommandsInTreeOrder()
    {
        using var f = new UIFixture();
        var panel = f.Rect("Panel");
        panel.Stretch();
        var bg = panel.GameObject.AddComponent<UIImage>();
        bg.Color = new Color(1, 0, 0, 1);
        // A group also applies to graphics on its own object, so the red background comes out at 1
        // * 0.5.
        panel.GameObject.AddComponent<UIGroup>().Alpha = 0.5f;
        var inner = f.Rect("Inner", panel.Transform);
        inner.GameObject.AddComponent<UIGroup>().Alpha = 0.5f;
        var label = inner.GameObject.AddComponent<UIText>();
        label.Text = "Hi";
        // Nested groups multiply: 0.8 * 0.5 * 0.5 = 0.2, the alpha expected for the text command.
        label.Color = new Color(0, 0, 0, 0.8f);
        var hidden = f.Rect("Hidden", panel.Transform);
        hidden.GameObject.AddComponent<UIImage>();
        hidden.GameObject.SetActive(false);
        var last = f.Rect("Last", panel.Transform);
        last.GameObject.AddComponent<UIImage>().Color = Color.Blue;
        var off = f.Rect("Off", panel.Transform);
        off.GameObject.AddComponent<UIImage>().Enabled = false;

        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        // A parent comes before its children and siblings follow in creation order. The inactive
        // object and the disabled image yield no command, so three remain.
        Assert.Equal(new[] { UIDrawKind.Image, UIDrawKind.Text, UIDrawKind.Image }, cmds.Select(c => c.Kind));
        Assert.Equal(0.5f, cmds[0].Color.A, 5);
        Assert.Equal(0.2f, cmds[1].Color.A, 5);
        Assert.Equal(Color.Blue.WithAlpha(0.5f), cmds[2].Color);

        // A group at zero hides its subtree from drawing.
        panel.GameObject.GetComponent<UIGroup>()!.Alpha = 0f;
        cmds.Clear();
        f.UI.BuildDrawList(cmds);
        Assert.Empty(cmds);
    }

    [Fact]
    public void GridAndStripLayoutsPlaceTheirChildren()
    {
        using var f = new UIFixture();
        var grid = f.Rect("Grid");
        grid.Place(Vector2.Zero, new Vector2(20, 100), new Vector2(400, 500), Vector2.Zero);
        var layout = grid.GameObject.AddComponent<UILayout>();
        layout.Kind = UILayoutKind.Grid;
        layout.CellSize = new Vector2(100, 50);
        layout.GridSpacing = new Vector2(10, 20);
        // As the expected positions show, the 5 insets the left edge and the 7 the top.
        layout.Padding = new UIPadding(5, 0, 7, 0);
        layout.Constraint = UIGridConstraint.FixedColumnCount;
        layout.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => f.Rect("Cell" + i, grid.Transform)).ToList();
        f.Rect("Skipped", grid.Transform).GameObject.SetActive(false);
        // No frame runs in this test, so the layout has to be brought up to date by hand before
        // the rects are read.
        f.UI.UpdateLayout();
        // Row by row from the top left: grid top is y = 600, first row 7 below it.
        for (int i = 0; i < 5; i++)
        {
            // Columns step by 100 + 10 and rows by 50 + 20. The last 50 is taken off because y
            // names the bottom edge of a cell. Cell 4 is column 1, row 1: x = 20 + 5 + 110 = 135,
            // y = 600 - 7 - 70 - 50 = 473.
            var r = cells[i].CanvasRect;
            int col = i % 3, row = i / 3;
            Assert.Equal(20 + 5 + col * 110, r.X, 3);
            Assert.Equal(600 - 7 - row * 70 - 50, r.Y, 3);
            Assert.Equal(new Vector2(100, 50), r.Size);
        }

        // A horizontal strip, centred, children keeping their own widths.
        var strip = f.Rect("Strip");
        strip.Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 60), Vector2.Zero);
        var sl = strip.GameObject.AddComponent<UILayout>();
        sl.Kind = UILayoutKind.Horizontal;
        sl.Spacing = 10;
        sl.ChildAlignment = TextAlign.Center;
        var a = f.Rect("A", strip.Transform); a.SizeDelta = new Vector2(50, 20);
        var b = f.Rect("B", strip.Transform); b.SizeDelta = new Vector2(70, 40);
        f.UI.UpdateLayout();
        // The content is 50 + 10 + 70 = 130 wide, so it starts at (300 - 130) / 2 = 85, and B
        // follows at 85 + 50 + 10 = 145. Vertically each child is centred by its own height: (60 -
        // 20) / 2 = 20 and (60 - 40) / 2 = 10.
        Assert.Equal(new UIRectF(85, 20, 50, 20), a.CanvasRect);
        Assert.Equal(new UIRectF(145, 10, 70, 40), b.CanvasRect);
    }

    [Fact]
    public void TextWrapsAtTheRectWidthAndImagesSliceOrFill()
    {
        using var f = new UIFixture();
        var r = f.Rect("Label");
        r.Place(Vector2.Zero, Vector2.Zero, new Vector2(80, 200), Vector2.Zero);
        var t = r.GameObject.AddComponent<UIText>();
        t.FontSize = 20; t.Align = TextAlign.TopLeft; t.LineSpacing = 1f;
        t.Text = "aaaa bbbb cccc"; // 10 px a glyph: two words (90 px) do not fit in 80
        var img = f.Rect("Panel");
        img.Place(Vector2.Zero, new Vector2(200, 0), new Vector2(100, 60), Vector2.Zero);
        var tex = new Texture("panel", 30, 30);
        img.GameObject.AddComponent<UIImage>().Sprite = new Sprite("panel", tex) { Border = new Vector4(10, 10, 10, 10) };
        img.GameObject.GetComponent<UIImage>()!.Type = UIImageType.Sliced;

        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        // Each wrapped line becomes a text command of its own. The rect's top is at 960 - 200 =
        // 760, and the lines step by 20, the font size times a line spacing of 1.
        var lines = cmds.Where(c => c.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(new[] { "aaaa", "bbbb", "cccc" }, lines.Select(c => c.Text));
        Assert.Equal(new[] { 760f, 780f, 800f }, lines.Select(c => c.Rect.Y)); // from the top of the 960 window
        var panel = cmds.Single(c => c.Kind == UIDrawKind.Image);
        Assert.Equal(new Vector4(200, 900, 100, 60), panel.Rect);
        Assert.Equal(1f, panel.SliceScale);    // a sprite pixel per canvas unit, a window pixel per unit here
        // The same picture as a simple image stretches whatever its border; filled shows a part of it.
        var image = img.GameObject.GetComponent<UIImage>()!;
        image.Type = UIImageType.Filled;
        image.FillAmount = 0.25f;
        cmds.Clear();
        f.UI.BuildDrawList(cmds);
        var filled = cmds.Single(c => c.Kind == UIDrawKind.Image);
        // A quarter of the width is kept from the left, and the source is cut to match, 30 * 0.25
        // = 7.5, so the picture is cropped and not squeezed.
        Assert.Equal(new Vector4(200, 900, 25, 60), filled.Rect);
        Assert.Equal(new Vector4(0, 0, 7.5f, 30), filled.SourceRect);
        // The sprite still has its border, but a slice scale of 0 shows that a filled image is not
        // sliced.
        Assert.Equal(0f, filled.SliceScale);
    }
}

public class UICanvasTests
{
    [Fact]
    public void ACornerButtonOnACameraCanvasSitsAtItsBoardPosition()
    {
        using var f = new UIFixture(540, 960);
        // The board camera: 40 units across at 9:16, canvas plane on the board (z = 0).
        var cam = new SceneObject(f.Scene, "Main Camera").AddComponent<Camera>();
        // Makes the tangent of half the vertical angle 1 / 2.25, so at distance d the view is 2 *
        // d / 2.25 high.
        cam.FieldOfView = 2f * MathF.Atan(1f / 2.25f) * 180f / MathF.PI;
        // The view height is 40 / 0.5625 = 71.11, and dividing by 2 / 2.25 gives a distance of 80.
        float d = 40f / 0.5625f / (2f / 2.25f);
        // Half the view is 20 across and 80 / 2.25 = 35.56 up, so this position puts the bottom
        // left corner of the view at the world origin.
        cam.Transform.LocalPosition = new Vector3(20f, d / 2.25f, -d);
        f.Canvas.WorldCamera = cam;
        f.Canvas.PlaneDistance = d;
        var button = f.Rect("Settings");
        button.Place(Vector2.One, new Vector2(-35, -35), new Vector2(60, 60), new Vector2(0.5f, 0.5f));
        // The pivot sits at (505, 925) on the canvas, which maps to 505 / 540 * 40 = 37.41 and 925
        // / 960 * 71.11 = 68.52.
        var p = button.WorldPosition;
        Assert.Equal(37.41f, p.X, 2);
        Assert.Equal(68.52f, p.Y, 2);
        Assert.Equal(0f, p.Z, 3);
        // World width over canvas width: 40 / 540 = 0.07407.
        Assert.Equal(0.07407f, f.Canvas.WorldUnitsPerCanvasUnit, 4);
        Scene.DestroyImmediate(cam.GameObject); // leaves Camera.Main as it found it
    }

    [Fact]
    public void AMaskClipsItsChildrenForDrawingAndTouches()
    {
        using var f = new UIFixture();
        var view = f.Rect("Viewport");
        view.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100), Vector2.Zero);
        view.GameObject.AddComponent<UIMask>();
        // On the canvas the card covers x 250..450 while the viewport ends at 300, so x = 320 is
        // on the card but masked, and x = 280 is on both.
        var inside = f.Button("Card", 150, 0, 200, 100, view.Transform); // half of it past the right edge
        int clicks = 0;
        inside.OnClick.AddListener(() => clicks++);
        f.Tap(320, 150);      // on the card but outside the viewport
        Assert.Equal(0, clicks);
        f.Tap(280, 150);
        Assert.Equal(1, clicks);
        var cmds = new List<UIDrawCommand>();
        f.UI.BuildDrawList(cmds);
        // The clip is the viewport in window pixels, with its top at 960 - 200 = 760. The mask
        // adds no command of its own, so the card's is the single one.
        Assert.Equal(new Vector4(100, 760, 200, 100), cmds.Single().Clip);
    }

    [Fact]
    public void AScrollRectFollowsTheDragAndStopsAtTheContentEdge()
    {
        using var f = new UIFixture();
        var view = f.Rect("Picker");
        view.Place(Vector2.Zero, Vector2.Zero, new Vector2(540, 300), Vector2.Zero);
        view.GameObject.AddComponent<UIImage>();
        var scroll = view.GameObject.AddComponent<UIScrollRect>();
        scroll.Vertical = false;
        // Without inertia the content rests exactly where the drag puts it, which the exact
        // comparisons below rely on.
        scroll.Inertia = false;
        var content = f.Rect("Strip", view.Transform);
        // Content of 1620 in a view of 540 leaves 1080 to scroll, so the x position is held
        // between -1080 and 0.
        content.Place(Vector2.Zero, Vector2.Zero, new Vector2(1620, 300), Vector2.Zero);
        scroll.Content = content;
        f.Touch(0, TouchPhase.Began, 400, 150);
        // The full 100 pixels count, with nothing taken off for the drag threshold. The 10 pixels
        // upward are ignored because Vertical is off.
        f.Touch(0, TouchPhase.Moved, 300, 160);
        Assert.Equal(new Vector2(-100, 0), content.AnchoredPosition);
        f.Touch(0, TouchPhase.Moved, 500, 160);   // back past the start: held at the left edge
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
        // The finger is far outside the window, yet it still drives the list because the drag
        // began on it.
        f.Touch(0, TouchPhase.Moved, -2000, 160); // far left: the strip's right end stops at the view's
        Assert.Equal(new Vector2(-1080, 0), content.AnchoredPosition);
        f.Touch(0, TouchPhase.Ended, -2000, 160);
    }
}
