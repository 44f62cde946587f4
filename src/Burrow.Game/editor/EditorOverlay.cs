/*
 * Draws the editor's grid, selection outline and handles from pooled renderers that hang under one
 * root object. Draw resets two counters, then Line, Poly and Dot claim the next free renderer, and
 * whatever lies past the counters at the end is hidden. The counters must therefore be reset
 * before the first shape and the leftovers hidden after the last. Outlines and handle positions
 * come from EditorPieces, which also does the hit testing, so a change to a shape there shows here
 * too.
 */
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// What the editor draws over the board, in front of the sand: the mask's grid and the board's top,
/// the outline of the selected piece with a line to its partner (ball and basket), and the handles.
/// Line and handle widths follow the view, so they keep their size on screen.
/// </summary>
public sealed class EditorOverlay
{
    /// <summary>
    /// Lines lie at -1.5, handle rims at -1.55 and discs at -1.6, so the three never share a depth.
    /// </summary>
    const float Z = -1.5f;
    static readonly Color GridColor = new(1f, 1f, 1f, 0.35f);
    static readonly Color TopColor = new(1f, 0.35f, 0.3f, 0.8f);
    static readonly Color SelectColor = new(1f, 0.9f, 0.2f, 1f);
    static readonly Color LinkColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>
    /// ArcAngle has no case here and takes the fallback yellow.
    /// </summary>
    public static Color HandleColor(HandleKind k) => k switch
    {
        HandleKind.Rotate => UIPalette.Orange,
        HandleKind.Length => UIPalette.Blue,
        HandleKind.Height => UIPalette.Green,
        HandleKind.Radius or HandleKind.BallRadius => UIPalette.Purple,
        HandleKind.Offset => UIPalette.Pink,
        _ => UIPalette.Yellow,
    };

    readonly Scene scene;
    readonly SceneObject root;
    /// <summary>
    /// Both pools only grow. Entries below lineCount and dotCount belong to the current drawing,
    /// and handle rims take their renderers from lines as well.
    /// </summary>
    readonly List<LineRenderer> lines = new();
    readonly List<MeshRenderer> dots = new();
    readonly Dictionary<Color, Material> materials = new();
    /// <summary>
    /// Scratch buffer: EditorPieces.Outline clears and refills it, so Poly has to copy the points
    /// out before the next shape is outlined.
    /// </summary>
    readonly List<Vector2> outline = new();
    int lineCount, dotCount;

    public EditorOverlay(Scene scene)
    {
        this.scene = scene;
        root = new SceneObject(scene, "EditorOverlay");
    }

    public void Hide() => root.SetActive(false);

    public void Draw(LevelEditorScript editor, bool testPlaying)
    {
        var doc = editor.doc;
        if (doc == null || testPlaying)
        {
            Hide();
            return;
        }
        root.SetActive(true);
        lineCount = dotCount = 0;
        float px = editor.UnitsPerPixel() * Screen.DpiScale;
        float top = doc.Top;

        // The <= adds the closing line at the board's right edge. The rows below use < because the
        // top edge gets its own thicker line in TopColor.
        for (int c = 0; c <= GameGlobals.soilColumns; c++)
        {
            float x = c * GameGlobals.squareSize;
            Line(GridColor, 1.5f * px, new Vector2(x, 0), new Vector2(x, top));
        }
        for (int r = 0; r < doc.Rows; r++)
        {
            float y = r * GameGlobals.squareSize;
            Line(GridColor, 1.5f * px, new Vector2(0, y), new Vector2(GameGlobals.boardWidth, y));
        }
        Line(TopColor, 3f * px, new Vector2(0, top), new Vector2(GameGlobals.boardWidth, top));

        var s = editor.selection;
        switch (s.kind)
        {
            // The index check covers a selection that points past the end of the list: nothing is
            // outlined, and the grid still appears.
            case SelectionKind.Obstacle when s.index < doc.data.obstacles.Count:
            {
                var o = doc.data.obstacles[s.index];
                foreach (var shape in EditorPieces.Shapes(o))
                {
                    EditorPieces.Outline(shape, outline);
                    Poly(SelectColor, 3f * px, outline);
                }
                Dot(SelectColor, o.pos, 4f * px);
                foreach (var h in EditorPieces.Handles(o)) Dot(HandleColor(h.kind), h.pos, editor.HandleRadius);
                break;
            }
            case SelectionKind.Ball or SelectionKind.Basket when s.index < doc.data.ballItems.Count:
            {
                var b = doc.data.ballItems[s.index];
                // The basket's middle is taken 0.85 above its stored position. With half sizes 3
                // and 2.6, the outline runs from 1.75 below that position to 3.45 above it.
                var basket = b.basketPos + new Vector2(0, 0.85f);
                Line(LinkColor, 2f * px, b.startPos, basket);
                if (s.kind == SelectionKind.Ball)
                {
                    EditorPieces.Outline(new EditorPieces.Shape(b.startPos, Vector2.Zero, 0, LevelRules.BallRadius + 0.3f, true), outline);
                }
                else
                {
                    EditorPieces.Outline(new EditorPieces.Shape(basket, new Vector2(3f, 2.6f), 0, 0, false), outline);
                }
                Poly(SelectColor, 3f * px, outline);
                break;
            }
        }

        // If the last drawing used 40 lines and this one 30, entries 30 to 39 would otherwise stay
        // on screen.
        for (int i = lineCount; i < lines.Count; i++) lines[i].Visible = false;
        for (int i = dotCount; i < dots.Count; i++) dots[i].GameObject.SetActive(false);
    }

    void Line(Color color, float width, Vector2 a, Vector2 b)
    {
        var lr = NextLine(color, width);
        lr.Positions.Add(new Vector3(a, Z));
        lr.Positions.Add(new Vector3(b, Z));
    }

    void Poly(Color color, float width, List<Vector2> points)
    {
        var lr = NextLine(color, width);
        foreach (var p in points) lr.Positions.Add(new Vector3(p, Z));
    }

    /// <summary>
    /// Adds a renderer only when the pool is used up. A reused one may be hidden and still hold old
    /// points, so it is shown and cleared before the caller adds its own.
    /// </summary>
    LineRenderer NextLine(Color color, float width)
    {
        if (lineCount == lines.Count)
        {
            var o = new SceneObject(scene, "Line", root.Transform);
            lines.Add(o.AddComponent<LineRenderer>());
        }
        var lr = lines[lineCount++];
        lr.Visible = true;
        lr.Positions.Clear();
        lr.StartColor = lr.EndColor = color;
        lr.StartWidth = lr.EndWidth = width;
        return lr;
    }

    void Dot(Color color, Vector2 at, float radius)
    {
        if (dotCount == dots.Count)
        {
            var o = new SceneObject(scene, "Handle", root.Transform);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = PieceMeshes.Disc;
            dots.Add(mr);
        }
        var dot = dots[dotCount++];
        dot.GameObject.SetActive(true);
        dot.SharedMaterial = MaterialFor(color);
        dot.Transform.Position = new Vector3(at, Z - 0.1f);
        // The scale is the diameter, which meets the rim below when the disc mesh is one unit
        // across.
        dot.Transform.LocalScale = new Vector3(2 * radius, 2 * radius, 1f);
        // A dark rim keeps a handle visible on any sand.
        var rim = NextLine(new Color(0.1f, 0.05f, 0.15f, 0.9f), radius * 0.25f);
        // Sixteen steps of 22.5 degrees need 17 points, as the last repeats the first to close the
        // ring.
        for (int k = 0; k <= 16; k++)
        {
            float a = k * MathF.PI * 2 / 16;
            rim.Positions.Add(new Vector3(at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Z - 0.05f));
        }
    }

    Material MaterialFor(Color c)
    {
        // Discs of one colour share a material, so altering it for one handle would recolour the
        // others.
        if (!materials.TryGetValue(c, out var m))
            materials[c] = m = new Material("EditorHandle") { Color = c, Shader = ShaderKind.Unlit, DoubleSided = true };
        return m;
    }
}
