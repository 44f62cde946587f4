using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A physical menu button of the main-menu level: a wooden stadium lying in the sand, tinted from
/// its menu button, carrying that button on itself after every frame.
/// </summary>
public sealed class HeavyButtonScript : ObstacleScript
{
    public SceneObject? leftCylinder, rightCylinder, midCube;
    public int buttonIndex;

    /// <summary>Depth of the parts along the view axis.</summary>
    public const float Depth = 4f;
    /// <summary>Gap between the colliders and the sand cut around the piece.</summary>
    public const float Clearance = 0.15f;

    public override void Setup(Obstacle obstacle, int index)
    {
        buttonIndex = index;
        base.Setup(obstacle, index);
        float L = MathF.Max(0f, obstacle.length);
        float R = MathF.Max(0.1f, obstacle.radius);
        var views = GameViews.Current;
        var color = views.MenuButtonColor(index) * 0.7f;
        if (leftCylinder != null) Part(leftCylinder, new Vector3(-L / 2, 0, 0), new Vector3(2 * R, 2 * R, Depth), color);
        if (rightCylinder != null) Part(rightCylinder, new Vector3(L / 2, 0, 0), new Vector3(2 * R, 2 * R, Depth), color);
        if (midCube != null)
        {
            Part(midCube, Vector3.Zero, new Vector3(L, 2 * R, Depth), color);
            midCube.SetActive(L > 0.01f);
        }
        // A menu button this build leaves out (the editor outside development builds) takes its piece with it.
        if (views.IsMenuButtonLeftOut(index))
        {
            if (rigidBody != null) rigidBody.Simulated = false;
            GameObject.SetActive(false);
        }
        // The colliders follow the parts, two discs and the box between them; made once, from the record.
        if (GameObject.GetComponent<Collider>() != null) return;
        // A hair thinner than the sand cut, so the piece rests in its pocket instead of pressing on
        // every edge of it (which keeps the solver busy every step).
        float rc = MathF.Max(0.05f, R - Clearance);
        AddDisc(new Vector2(-L / 2, 0), rc);
        if (L > 0.01f)
        {
            AddDisc(new Vector2(L / 2, 0), rc);
            var box = GameObject.AddComponent<BoxCollider>();
            box.Size = new Vector2(L, 2 * rc);
            box.Friction = 0.6f;
        }
        views.SetMenuButtonWorldSize(index, new Vector2(L + 2 * R, 2 * R));
    }

    void AddDisc(Vector2 offset, float r)
    {
        var c = GameObject.AddComponent<CircleCollider>();
        c.Radius = r;
        c.Offset = offset;
        c.Friction = 0.6f;
    }

    static void Part(SceneObject part, Vector3 pos, Vector3 scale, Color color)
    {
        part.Transform.LocalPosition = pos;
        part.Transform.LocalScale = scale;
        var r = part.GetComponent<MeshRenderer>();
        if (r != null) r.Material.Color = color;
    }

    protected override void LateUpdate()
    {
        var views = GameViews.Current;
        float s = Transform.LossyScale.X;
        float L = MathF.Max(0f, obstacle.length), R = MathF.Max(0.1f, obstacle.radius);
        views.SetMenuButtonWorldSize(buttonIndex, new Vector2(L + 2 * R, 2 * R) * s);
        views.FollowMenuButton(GameObject, buttonIndex);
    }
}

/// <summary>The first half of the logo: a piece the logo picture rides on.</summary>
public sealed class LogoTovScript : ObstacleScript
{
    public override void Setup(Obstacle obstacle, int index)
    {
        base.Setup(obstacle, index);
        Transform.LocalScale = Vector3.One;
        GameViews.Current.SetLogoWorldSizes(MenuPieceTemplates.TovSize, MenuPieceTemplates.RelSize);
    }

    protected override void Update() => GameViews.Current.FollowLogoTov(GameObject);
}

/// <summary>The second half of the logo.</summary>
public sealed class LogoRelScript : ObstacleScript
{
    public override void Setup(Obstacle obstacle, int index)
    {
        base.Setup(obstacle, index);
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update() => GameViews.Current.FollowLogoRel(GameObject);
}

/// <summary>
/// A heavy button sits where its menu button is anchored (or along its own stadium when it has a
/// length), enlarged on narrow screens; the menu's hidden fifth obstacle is parked out of view, and a
/// button anchored off the board switches its piece off.
/// </summary>
sealed class HeavyButtonPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int i, Obstacle obstacle, ObstaclePlacement at)
    {
        var t = piece.Transform;
        if (i == GameGlobals.HiddenHeavyButtonIndex)
        {
            t.Position = new Vector3(0, -1000, 2.9f);
            return;
        }
        // A button this build leaves out cuts no pocket: its piece goes, and the sand stays whole.
        if (at.views.IsMenuButtonLeftOut(i)) return;
        float k = at.k;
        float r = obstacle.rotation * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
        Vector2 e;
        if (obstacle.length > 0)
        {
            e = new Vector2(obstacle.pos.X, obstacle.pos.Y + at.mainDy);
            var half = k * obstacle.length / 2 * dir;
            at.cuts.CutRoundedLine(e - half, e + half, k * obstacle.radius, false);
        }
        else
        {
            if (!at.views.TryGetMenuButtonPos(i, out e)) Log.Warning("no menu button position for heavy button " + i);
            at.cuts.CutRoundHoleAt(new Vector3(e, 0), k * obstacle.radius, false);
        }
        t.Position = new Vector3(e, 2.9f);
        t.LocalScale = new Vector3(k, k, 1);
        if (obstacle.length <= 0 && e.X > GameGlobals.MenuButtonOffBoardX)
        {
            var body = piece.GetComponent<Rigidbody>();
            if (body != null) body.Simulated = false;
            piece.SetActive(false);
        }
    }
}

/// <summary>The first logo half is centred on the board and clears the sand under its own outline.</summary>
sealed class LogoTovPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle obstacle, ObstaclePlacement at)
    {
        float k = at.k;
        var t = piece.Transform;
        obstacle.pos = new Vector2(20, obstacle.pos.Y);
        var e = new Vector2(20, obstacle.pos.Y + at.mainDy);
        t.LocalScale = new Vector3(k, k, 1);
        t.Position = new Vector3(e, 1.3f);
        CutOutline(piece, e, k, at);
    }

    /// <summary>Cuts the piece's collider outline (a hair larger) out of the sand around <paramref name="e"/>.</summary>
    public static void CutOutline(SceneObject piece, Vector2 e, float k, ObstaclePlacement at)
    {
        var col = piece.GetComponent<PolygonCollider>();
        if (col == null || col.PathCount == 0) return;
        var outline = col.GetPath(0);
        float s = k * 1.01f;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in outline) { min = Vector2.Min(min, p * s); max = Vector2.Max(max, p * s); }
        at.cuts.CutPolygon(e, outline, e + (min + max) / 2, max - min, s);
    }
}

/// <summary>
/// The second logo half stays where the level puts it (neither enlarged nor lifted) and clears the
/// sand under its own outline, so the sand hugs its rounded plate.
/// </summary>
sealed class LogoRelPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle obstacle, ObstaclePlacement at) =>
        LogoTovPlacer.CutOutline(piece, new Vector2(obstacle.pos.X, obstacle.pos.Y), 1f, at);
}

/// <summary>
/// The templates of the main menu's own pieces: the heavy buttons and the two logo halves. The logo
/// pieces draw nothing themselves; the menu's logo pictures ride on them at the outline's size.
/// </summary>
public static class MenuPieceTemplates
{
    /// <summary>
    /// The logo halves' plates are the painted logo's own outlines, drawn smaller so the two fit the
    /// menu: the first half 18 units wide, the second 15.5 (it rests in a cave 16 wide).
    /// </summary>
    public const float TovScale = 18f / 22f, RelScale = 15.5f / 22f;

    /// <summary>The world size each logo picture is drawn at (the plate and its shadow margin) at scale 1.</summary>
    public static Vector2 TovSize => LogoArt.WorldSize(LogoArt.Tov) * TovScale;
    public static Vector2 RelSize => LogoArt.WorldSize(LogoArt.Rel) * RelScale;

    public static void Register(Resources res)
    {
        if (!res.Contains(nameof(ObstacleType.HeavyButton))) res.RegisterTemplate(nameof(ObstacleType.HeavyButton), BuildHeavyButton);
        if (!res.Contains(nameof(ObstacleType.Logo_tov))) res.RegisterTemplate(nameof(ObstacleType.Logo_tov), (s, p) => BuildLogo<LogoTovScript>(s, p, "Logo_tov", LogoArt.Tov, TovScale));
        if (!res.Contains(nameof(ObstacleType.Logo_rel))) res.RegisterTemplate(nameof(ObstacleType.Logo_rel), (s, p) => BuildLogo<LogoRelScript>(s, p, "Logo_rel", LogoArt.Rel, RelScale));
    }

    static SceneObject BuildHeavyButton(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, "HeavyButton", parent) { Layer = GameLayers.Obstacle, Tag = "wood" };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var script = root.AddComponent<HeavyButtonScript>();
        script.leftCylinder = Part(scene, root, "LeftCylinder", PieceMeshes.Cylinder);
        script.rightCylinder = Part(scene, root, "RightCylinder", PieceMeshes.Cylinder);
        script.midCube = Part(scene, root, "MidCube", PieceMeshes.Box);
        return root;
    }

    static SceneObject Part(Scene scene, SceneObject root, string name, Mesh mesh)
    {
        var o = new SceneObject(scene, name, root.Transform) { Layer = root.Layer };
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = PieceMaterials.Make("HeavyButton", null, Color.White, 0.35f);
        return o;
    }

    static SceneObject BuildLogo<T>(Scene scene, Transform? parent, string name, LogoArt.Half half, float scale) where T : ObstacleScript, new()
    {
        var root = new SceneObject(scene, name, parent) { Layer = GameLayers.Obstacle, Tag = "wood" };
        var body = root.AddComponent<Rigidbody>();
        var size = half.Size * scale;
        body.Mass = size.X * size.Y * 0.03f;
        var col = root.AddComponent<PolygonCollider>();
        col.Points = LogoArt.Outline(half).Select(p => p * scale).ToArray();
        col.Friction = 0.6f;
        root.AddComponent<T>();
        return root;
    }

    /// <summary>A rounded rectangle centred on the origin, counter-clockwise, <paramref name="steps"/> segments per corner.</summary>
    public static Vector2[] RoundedRect(Vector2 size, float radius, int steps)
    {
        var pts = new List<Vector2>();
        float hx = size.X / 2 - radius, hy = size.Y / 2 - radius;
        var centres = new[] { new Vector2(hx, -hy), new Vector2(hx, hy), new Vector2(-hx, hy), new Vector2(-hx, -hy) };
        for (int c = 0; c < 4; c++)
            for (int s = 0; s <= steps; s++)
            {
                float a = (c - 1) * MathF.PI / 2 + s * MathF.PI / 2 / steps;
                pts.Add(centres[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        return pts.ToArray();
    }
}
