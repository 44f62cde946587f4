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
    public static readonly Vector3 BallStart = new(13f, 34f, 2f);
    public static readonly Vector3 MarkerPosition = new(3f, 49f, 0f);

    readonly List<UIDrawCommand> overlay = new();
    readonly ITextMeasurer measurer;

    /// <summary>The label's draw commands for this frame.</summary>
    public IReadOnlyList<UIDrawCommand> Overlay => overlay;

    public DemoEntry(ITextMeasurer measurer) { this.measurer = measurer; }

    public void Start(Scene scene, GameStartOptions options)
    {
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

        // A full board of soil cells; finger moves dig strokes into it.
        var manager = GameBootstrap.Create(scene);
        var level = new SceneObject(scene, "GameLevel");
        var soil = new SceneObject(scene, "Soil", level.Transform);
        manager.soilParent = soil;
        SoilBoard.BuildFull(manager, soil);
        manager.GameObject.AddComponent<TouchDigger>();
        // The ball's start is dug free, as a level build does.
        manager.CutRoundHoleAt(BallStart, 3f, false);

        var blue = Color.FromBytes(45, 130, 255);
        var ball = new SceneObject(scene, "Ball");
        ball.Transform.LocalPosition = BallStart;
        ball.Transform.LocalScale = new Vector3(4f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = DemoMeshes.Sphere();
        ballRenderer.SharedMaterial = new Material("demo-ball")
        {
            MainTexture = DemoTextures.BallSkin(),
            Color = blue,
            EmissionColor = blue * 0.25f,
            Glossiness = 0.7f,
        };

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

        var director = new SceneObject(scene, "Demo");
        var d = director.AddComponent<DemoDirector>();
        d.Ball = ball.Transform;
        d.Cursor = cursorRenderer;
        d.Overlay = overlay;
        d.Measurer = measurer;
        d.LevelId = options.LevelId;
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
        float a = MathF.Min(Screen.Aspect, 0.5625f);
        Transform.Position = new Vector3(20f, 20f / a, -45f / a);
    }
}

/// <summary>
/// Logs the touches it gets with their board points, shows a cursor under the finger, logs the
/// ball's position once a second, and lays out the label.
/// </summary>
public sealed class DemoDirector : Component
{
    public Transform Ball = null!;
    public MeshRenderer Cursor = null!;
    public List<UIDrawCommand> Overlay = null!;
    public ITextMeasurer Measurer = null!;
    public int? LevelId;

    protected override void Start()
    {
        if (LevelId != null) Log.Info($"demo: level {LevelId} asked for; the demonstration scene has no levels");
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
            if (t.FingerId != 0) continue;
            Cursor.Visible = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            Cursor.Transform.Position = new Vector3(board.X, board.Y, -1f);
        }
        if (Time.FrameCount % 60 == 0)
        {
            var p = Ball.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"demo ball frame={Time.FrameCount} x={p.X:0.0000} y={p.Y:0.0000}"));
        }
    }

    protected override void LateUpdate()
    {
        Overlay.Clear();
        float s = Screen.Height / 960f;
        const string title = "Burrow";
        const string help = "Drag to dig · Esc back · F11 fullscreen";
        float titleSize = 64f * s, helpSize = 20f * s, pad = 14f * s;
        var titleExtent = Measurer.Measure(title, titleSize);
        var helpExtent = Measurer.Measure(help, helpSize);
        float w = MathF.Max(titleExtent.X, helpExtent.X) + 2 * pad;
        float h = titleExtent.Y + helpExtent.Y + 2.6f * pad;
        float x = 18f * s, y = 18f * s;
        Overlay.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Image, Rect = new Vector4(x, y, w, h), Color = new Color(1f, 1f, 1f, 0.72f), CornerRadius = 16f * s,
        });
        Overlay.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text, Rect = new Vector4(x + pad, y + pad, titleExtent.X, titleExtent.Y), Color = Color.FromBytes(116, 82, 49),
            Text = title, FontSize = titleSize, Align = TextAlign.TopLeft,
        });
        Overlay.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text, Rect = new Vector4(x + pad, y + pad * 1.6f + titleExtent.Y, helpExtent.X, helpExtent.Y), Color = Color.FromBytes(60, 50, 40),
            Text = help, FontSize = helpSize, Align = TextAlign.TopLeft,
        });
    }
}
