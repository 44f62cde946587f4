using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Builds the scene the game plays in: the board frame with its side walls, the main camera with its
/// rig, its spot light and the background gradient, the light, the level containers, the marker, the hint arrow,
/// the sounds, the analytics and (last) the game manager. The interface is added by its own builder.
/// </summary>
public static class GameScene
{
    /// <summary>Vertical field of view that puts the bottom of the view at y = 0 on every window.</summary>
    public static readonly float FieldOfView = 2f * MathF.Atan(1f / 2.25f) * 180f / MathF.PI;

    /// <summary>Gravity on the board: its units are large (a ball is 4 across), so things fall briskly.</summary>
    public static readonly Vector2 Gravity = new(0f, -30f);

    /// <summary>Name of the board's spot light, a child of the main camera.</summary>
    public const string SpotlightName = "Spotlight";
    const float SpotIntensity = 0.11f;

    public static GameManager Build(Scene scene)
    {
        GameLayers.Setup();
        GameContent.Register(Resources.Shared);
        scene.Physics.Gravity = Gravity;
        PieceTemplates.Register(Resources.Shared);

        // The board frame: posts beside the board and a sill below it; walls keep balls on the board.
        var frame = new SceneObject(scene, "BoardFrame");
        var frameMaterial = new Material("BoardFrame") { Color = Color.FromBytes(116, 82, 49), Glossiness = 0.2f };
        var frameModel = new SceneObject(scene, "Frame", frame.Transform);
        var fr = frameModel.AddComponent<MeshRenderer>();
        fr.SharedMaterial = frameMaterial;
        fr.Mesh = PieceTemplates.Combine("BoardFrame", PieceMeshes.Box, new[]
        {
            (new Vector3(-1.25f, 150f, 3.5f), new Vector3(2.5f, 320f, 7.6f)),
            (new Vector3(41.25f, 150f, 3.5f), new Vector3(2.5f, 320f, 7.6f)),
            (new Vector3(20f, -1.25f, 3.5f), new Vector3(45f, 2.5f, 7.6f)),
        });
        foreach (float x in new[] { -0.5f, 40.5f })
        {
            var wall = new SceneObject(scene, "SideWall", frame.Transform) { Tag = "wall", Layer = GameLayers.Default };
            wall.Transform.LocalPosition = new Vector3(x, 150f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1f, 400f);
        }
        var floor = new SceneObject(scene, "Floor", frame.Transform) { Tag = "wall", Layer = GameLayers.Default };
        floor.Transform.LocalPosition = new Vector3(20f, -40f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector2(60f, 2f);

        // The camera looks along +z at the board's centre line; its rig sets the distance and height.
        var camObj = new SceneObject(scene, "Main Camera", frame.Transform);
        camObj.Transform.LocalPosition = new Vector3(20f, 35.56f, -80f);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 1000f;
        cam.CullingMask = ~(1 << GameLayers.Hidden);
        Camera.Main = cam;
        camObj.AddComponent<CameraScript>();
        var gradient = new SceneObject(scene, "Gradient", camObj.Transform);
        gradient.AddComponent<GradientSprite>();

        // A soft pool of warm light from the camera onto the board, brightest in the middle of the
        // view and fading gently toward its edges. It rides with the camera as tall boards scroll;
        // the low quality turns its object off.
        var spotObj = new SceneObject(scene, SpotlightName, camObj.Transform);
        var spot = spotObj.AddComponent<Light>();
        spot.Kind = LightKind.Spot;
        spot.Color = Color.FromBytes(255, 246, 228);
        spot.Intensity = SpotIntensity;
        spot.InnerSpotAngle = 0f;
        spot.SpotAngle = 50f;
        spot.Range = 400f;

        var lightObj = new SceneObject(scene, "Directional Light");
        var dir = Vector3.Normalize(new Vector3(0.3f, -0.6f, 1f));
        lightObj.Transform.Rotation = FromTo(Vector3.UnitZ, dir);
        var light = lightObj.AddComponent<Light>();
        light.Color = Color.FromBytes(254, 251, 226);
        light.Intensity = 1f;

        var level = new SceneObject(scene, "GameLevel");
        foreach (var name in new[] { "Soil", "Obstacles", "Balls", "Baskets" }) new SceneObject(scene, name, level.Transform);

        var marker = new SceneObject(scene, "Marker");
        var arrowObj = new SceneObject(scene, "Hint Arrow");
        var arrow = arrowObj.AddComponent<SolutionScript>();
        arrow.line = arrowObj.AddComponent<LineRenderer>();
        arrow.line.Visible = false;
        arrow.line.StartWidth = arrow.line.EndWidth = 0.5f;

        var analytics = new SceneObject(scene, "Analytics");
        analytics.AddComponent<AnalyticsManager>();

        var gm = GameBootstrap.Create(scene);
        gm.marker = marker;
        gm.frameMaterial = frameMaterial;
        gm.solutionArrow = arrow;
        gm.GameObject.AddComponent<BuildSettings>();
        gm.GameObject.AddComponent<OptimizeFPS>();

        var sandLoop = new SceneObject(scene, "SandLoop", gm.Transform);
        gm.sandLoopSource = sandLoop.AddComponent<AudioSource>();
        gm.sandLoopSource.Clip = PieceSounds.Clip("dig_loop");
        gm.sandLoopSource.Loop = true;
        gm.sandLoopSource.Volume = 0f;
        gm.sandLoopSource.PlayOnAwake = gm.sandLoopSource.Clip != null;
        if (gm.sandLoopSource.Clip != null) gm.sandLoopSource.Play();
        var music = new SceneObject(scene, "Music", gm.Transform);
        gm.musicSource = music.AddComponent<AudioSource>();
        gm.musicSource.Clip = PieceSounds.Clip("music_main");
        gm.musicSource.Loop = true;
        gm.musicSource.OutputGroup = AudioMixer.MusicGroup;
        if (gm.musicSource.Clip != null) gm.musicSource.Play();
        gm.WirePlay();
        return gm;
    }

    static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f) return d > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }
}
