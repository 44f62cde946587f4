using System.Globalization;
using System.Numerics;
using Burrow.Engine;
using Burrow.Game;

namespace Burrow.Demo;

/// <summary>
/// A small scene that shows the platform at work until the game takes over: a full board of sand
/// cells to dig with the mouse, a glossy ball in a hole, a directional light, the camera framing the
/// 40-wide board, and a label. A red marker sits near the top left so a mirrored picture is obvious.
/// </summary>
public sealed class DemoEntry : IGameEntry
{
    /// <summary>Vertical field of view: tan(fov/2) = 1/2.25 puts the bottom of the view at y = 0.</summary>
    public static readonly float FieldOfView = 2f * MathF.Atan(1f / 2.25f) * 180f / MathF.PI;
    public static readonly Vector3 BallStart = new(20.5f, 28f, 2f);
    public static readonly Vector3 MarkerPosition = new(3f, 49f, 0f);

    /// <summary>The top of the dug valley at x: higher on the left, lowest a little right of the middle.</summary>
    public static float SurfaceY(float x) => 14f + 0.06f * (x - 22f) * (x - 22f) + (22f - x) * 0.15f;

    public const string Title = "Burrow";
    public const string Help = "Drag to dig · Esc back · F11 fullscreen";

    public void Start(Scene scene, GameStartOptions options)
    {
        scene.Physics.Gravity = new Vector2(0f, -40f); // board units are large: a brisk fall
        var camObj = new SceneObject(scene, "Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 500f;
        cam.BackgroundColor = Color.FromBytes(177, 221, 254);
        Camera.Main = cam;
        camObj.AddComponent<DemoCameraFit>();

        var lightObj = new SceneObject(scene, "Directional Light");
        var light = lightObj.AddComponent<Light>();
        light.Color = Color.FromBytes(254, 251, 226);
        light.Intensity = 1.05f;
        light.Ambient = 0.5f;
        lightObj.Transform.Rotation = LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.6f, 0.72f)));

        // A full board of soil cells; the manager's touch handling digs finger strokes into it.
        // The game's layer table: the ball (on its own layer) rolls on the soil cells.
        GameLayers.Setup();
        var manager = GameBootstrap.Create(scene);
        var level = new SceneObject(scene, "GameLevel");
        var soil = new SceneObject(scene, "Soil", level.Transform);
        manager.soilParent = soil;
        SoilBoard.BuildFull(manager, soil);
        // Dig the lopsided valley out of it (high on the left): the sand keeps its side wall in depth
        // along the dug edge. Then the ball's start is dug free, as a level build does.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int cuts = 0;
        // The rim with small strokes close together, the open air above it with large ones.
        for (float x = -1f; x <= 41f; x += 1.75f, cuts++)
            manager.CutRoundHoleAt(new Vector3(x, SurfaceY(x) + 3.5f, 0f), 3.5f, false);
        for (float x = 0f; x <= 40f; x += 8f)
            for (float y = SurfaceY(x) + 13f; y < 100f; y += 12f, cuts++)
                manager.CutRoundHoleAt(new Vector3(x, y, 0f), 9f, false);
        Log.Debug($"demo valley dug with {cuts} cuts in {watch.ElapsedMilliseconds} ms");
        manager.CutRoundHoleAt(BallStart, 3f, false);

        var blue = Color.FromBytes(45, 130, 255);
        var ball = new SceneObject(scene, "Ball") { Layer = GameLayers.Ball };
        ball.Transform.LocalPosition = BallStart;
        ball.Transform.LocalScale = new Vector3(4f);
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 1.5f;
        body.AngularDrag = 2f;
        var circle = ball.AddComponent<CircleCollider>();
        circle.Radius = 0.5f; // local: the ball is scaled to radius 2
        circle.Friction = 0.6f;
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = DemoMeshes.Sphere();
        ballRenderer.SharedMaterial = new Material("demo-ball")
        {
            MainTexture = DemoTextures.BallSkin(),
            Color = blue,
            EmissionColor = blue * 0.25f,
            Glossiness = 0.7f,
        };

        var trail = ball.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.StartWidth = 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.55f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);

        var marker = new SceneObject(scene, "Marker");
        marker.Transform.LocalPosition = MarkerPosition;
        marker.Transform.LocalScale = new Vector3(2.4f);
        marker.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Mesh = DemoMeshes.Cube();
        markerRenderer.SharedMaterial = new Material("demo-marker") { Color = Color.FromBytes(230, 60, 50), Glossiness = 0.3f };

        var cursor = new SceneObject(scene, "Cursor");
        cursor.Transform.LocalScale = new Vector3(1.2f);
        var cursorRenderer = cursor.AddComponent<MeshRenderer>();
        cursorRenderer.Mesh = ballRenderer.Mesh;
        cursorRenderer.SharedMaterial = new Material("demo-cursor") { Shader = ShaderKind.Transparent, Color = new Color(1, 1, 1, 0.7f) };
        cursorRenderer.Visible = false;

        BuildLabel(scene, cam);

        var path = new SceneObject(scene, "Drag Path");
        var line = path.AddComponent<LineRenderer>();
        line.StartWidth = 0.4f;
        line.EndWidth = 1.0f;
        line.StartColor = new Color(1f, 0.95f, 0.8f, 0.2f);
        line.EndColor = new Color(1f, 0.95f, 0.8f, 0.85f);

        var director = new SceneObject(scene, "Demo");
        var d = director.AddComponent<DemoDirector>();
        d.Ball = ball.Transform;
        d.Cursor = cursorRenderer;
        d.Path = line;
        d.LevelId = options.LevelId;
        d.Sfx = director.AddComponent<AudioSource>();
        d.Sfx.PlayOnAwake = false;
        d.Sfx.Clip = DemoSounds.Blip();
        d.Pop = DemoSounds.Pop();
        var wind = director.AddComponent<AudioSource>();
        wind.Clip = DemoSounds.Wind();
        wind.Loop = true;
        wind.Volume = 0.15f;
        wind.OutputGroup = AudioMixer.MusicGroup;
    }

    /// <summary>The label at the top left, as a UI canvas matched to the window height (960 units).</summary>
    static void BuildLabel(Scene scene, Camera cam)
    {
        var canvasObj = new SceneObject(scene, "Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(540f, 960f);
        canvas.MatchWidthOrHeight = 1f;
        canvas.WorldCamera = cam;

        const float titleSize = 64f, helpSize = 20f, pad = 14f;
        var m = UISystem.TextMeasurer;
        var titleExtent = m.Measure(Title, titleSize);
        var helpExtent = m.Measure(Help, helpSize);
        float w = MathF.Max(titleExtent.X, helpExtent.X) + 2 * pad + 4f;
        float h = titleExtent.Y + helpExtent.Y + 2.6f * pad;

        var panel = new SceneObject(scene, "Label", canvasObj.Transform);
        panel.AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(18f, -18f), new Vector2(w, h), new Vector2(0f, 1f));
        var back = panel.AddComponent<UIImage>();
        back.Color = new Color(1f, 1f, 1f, 0.72f);
        back.CornerRadius = 16f;

        // A tilted badge at the bottom right: a nine-sliced picture turned about its centre.
        var badge = new SceneObject(scene, "Badge", canvasObj.Transform);
        badge.AddComponent<UIRect>().Place(new Vector2(1f, 0f), new Vector2(-90f, 60f), new Vector2(150f, 56f), new Vector2(0.5f, 0.5f));
        badge.Transform.LocalAngleZ = 8f;
        var badgeImage = badge.AddComponent<UIImage>();
        badgeImage.Sprite = new Sprite("demo-panel", DemoTextures.Panel()) { Border = new Vector4(16f) };
        badgeImage.Type = UIImageType.Sliced;
        badgeImage.Color = Color.FromBytes(255, 205, 40);
        var badgeText = new SceneObject(scene, "Text", badge.Transform);
        badgeText.AddComponent<UIRect>().Stretch();
        var bt = badgeText.AddComponent<UIText>();
        bt.Text = "demo";
        bt.FontSize = 26f;
        bt.Color = Color.FromBytes(116, 82, 49);
        bt.Align = TextAlign.Center;

        AddText(scene, panel, "Title", Title, titleSize, Color.FromBytes(116, 82, 49), new Vector2(pad, -pad), titleExtent + new Vector2(4f, 0f));
        AddText(scene, panel, "Help", Help, helpSize, Color.FromBytes(60, 50, 40), new Vector2(pad, -pad * 1.6f - titleExtent.Y), helpExtent + new Vector2(4f, 0f));
    }

    static void AddText(Scene scene, SceneObject parent, string name, string text, float size, Color color, Vector2 topLeft, Vector2 extent)
    {
        var o = new SceneObject(scene, name, parent.Transform);
        o.AddComponent<UIRect>().Place(new Vector2(0f, 1f), topLeft, extent, new Vector2(0f, 1f));
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = TextAlign.TopLeft;
        t.Wrap = false;
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var from = Vector3.UnitZ;
        float dot = Vector3.Dot(from, forward);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, forward));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}

/// <summary>Frames the 40-wide board: the camera at (20, 20/a, −45/a) with a = min(aspect, 9/16).</summary>
public sealed class DemoCameraFit : Component
{
    protected override void OnEnable()
    {
        Screen.Resized += Fit;
        Fit();
    }

    protected override void OnDisable() => Screen.Resized -= Fit;

    void Fit()
    {
        float a = MathF.Min(Screen.Aspect, GameGlobals.ReferenceAspect);
        Transform.Position = new Vector3(20f, 20f / a, -45f / a);
    }
}

/// <summary>
/// Logs the touches it gets with their board points, shows a cursor under the finger, logs the
/// ball's position once a second.
/// </summary>
public sealed class DemoDirector : Component
{
    public Transform Ball = null!;
    public MeshRenderer Cursor = null!;
    public LineRenderer Path = null!;
    public int? LevelId;
    const int LogEvery = 60;
    public AudioSource Sfx = null!;
    public AudioClip Pop = null!;

    protected override void Start()
    {
        if (LevelId != null) Log.Info($"demo: level {LevelId} asked for; the demonstration scene has no levels");
        var prefs = Preferences.Current;
        prefs.SetInt("demo.runs", prefs.GetInt("demo.runs") + 1);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        var cam = Camera.Main;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var board = cam != null ? cam.ScreenToPlane(t.Position) : Vector3.Zero;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"demo touch frame={Time.FrameCount} finger={t.FingerId} phase={t.Phase} screen=({t.Position.X:0.0},{t.Position.Y:0.0}) board=({board.X:0.00},{board.Y:0.00})"));
            if (t.Phase == TouchPhase.Began) Sfx.PlayOneShot(Pop);
            else if (t.Phase == TouchPhase.Ended) Sfx.Play();
            if (t.FingerId != 0) continue;
            Cursor.Visible = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            Cursor.Transform.Position = new Vector3(board.X, board.Y, -1f);
            // The finger's path since it went down, as a band in front of the sand.
            if (t.Phase == TouchPhase.Began) Path.Positions.Clear();
            var point = new Vector3(board.X, board.Y, -0.5f);
            if (Cursor.Visible && (Path.Positions.Count == 0 || Vector3.DistanceSquared(Path.Positions[^1], point) > 0.01f)) Path.Positions.Add(point);
            else Path.Positions.Clear();
        }
        if (Time.FrameCount % LogEvery == 0)
        {
            var p = Ball.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"demo ball frame={Time.FrameCount} x={p.X:0.0000} y={p.Y:0.0000} sound={Sfx.IsPlaying}"));
        }
    }
}
