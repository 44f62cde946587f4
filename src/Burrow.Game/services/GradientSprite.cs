using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The full-screen background behind the board: a quad under the main camera, just in front of its
/// far plane, sized to fill the view, with a two-colour vertical gradient (top colour above).
/// </summary>
public sealed class GradientSprite : Component
{
    public static GradientSprite? instance;

    const int GradientSteps = 128;

    public MeshRenderer? canvasRenderer;
    public Camera? cam;
    public float aspect;
    public Color topColor = Color.FromBytes(177, 221, 254);
    public Color bottomColor = Color.FromBytes(177, 221, 254);

    Texture? gradient;
    bool subscribed;

    protected override void Awake()
    {
        instance = this;
        canvasRenderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        cam = Camera.Main;
        canvasRenderer.Mesh ??= MakeQuad();
        gradient = new Texture("BackgroundGradient", 1, GradientSteps) { Wrap = TextureWrap.Clamp, Mipmaps = false };
        canvasRenderer.SharedMaterial = new Material("BackgroundGradient") { Shader = ShaderKind.Unlit, MainTexture = gradient };
        Paint();
        Screen.Resized += OnResized;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Screen.Resized -= OnResized;
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        aspect = 0;
        UpdateCameraAspect();
    }

    void OnResized() => UpdateCameraAspect();

    /// <summary>Fits the quad to the camera's view when the (clamped) aspect changed.</summary>
    public void UpdateCameraAspect()
    {
        cam ??= Camera.Main;
        if (cam == null) return;
        float a = MathF.Min(cam.Aspect, GameGlobals.ReferenceAspect);
        if (a == aspect) return;
        aspect = a;
        if (Transform.Parent != cam.Transform) Transform.SetParent(cam.Transform, worldPositionStays: false);
        float d = cam.FarClip - 1f;
        float h = 2f * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        Transform.LocalPosition = new Vector3(0, 0, d);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(h * cam.Aspect, h, 1f);
    }

    /// <summary>Takes the current level's background colours from the game manager.</summary>
    public void UpdateGradient() => UpdateGradient(topColor, bottomColor);

    public void UpdateGradient(Color top, Color bottom)
    {
        topColor = top;
        bottomColor = bottom;
        Paint();
    }

    void Paint()
    {
        if (gradient == null) return;
        var px = gradient.Pixels;
        for (int y = 0; y < GradientSteps; y++)
        {
            // Rows run from the top; a smooth curve keeps the bands invisible.
            float t = y / (float)(GradientSteps - 1);
            t = t * t * (3f - 2f * t);
            var c = Color.Lerp(topColor, bottomColor, t);
            int i = y * 4;
            px[i] = Texture.ToByte(c.R); px[i + 1] = Texture.ToByte(c.G); px[i + 2] = Texture.ToByte(c.B); px[i + 3] = 255;
        }
        gradient.MarkChanged();
    }

    /// <summary>A unit quad facing the camera, centred on the origin, texture top at the top.</summary>
    static Mesh MakeQuad() => new()
    {
        Name = "GradientQuad",
        Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        // Counter-clockwise as the viewer (looking along +z) sees it.
        Triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };
}
