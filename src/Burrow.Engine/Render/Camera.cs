using System.Numerics;

namespace Burrow.Engine;

/// <summary>
/// A perspective camera looking along its object's forward (+z for no rotation) with y up.
/// Screen points are pixels with the origin at the bottom left; viewport points are 0..1; the z
/// of a screen point is the depth in world units along the camera's forward.
/// </summary>
public sealed class Camera : Component
{
    public static Camera? Main { get; set; }

    float? aspect;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.69f, 0.87f, 1f, 1f);
    /// <summary>Layers the camera draws, as a bit mask.</summary>
    public int CullingMask { get; set; } = ~0;

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float Aspect
    {
        get => aspect ?? Screen.Aspect;
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    protected override void Awake()
    {
        Main ??= this;
    }

    protected override void OnDestroy()
    {
        if (Main == this) Main = null;
    }

    float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    public Vector3 WorldToCameraSpace(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = WorldToCameraSpace(world);
        float z = c.Z == 0 ? 1e-6f : c.Z;
        float t = TanHalf;
        float nx = c.X / (z * t * Aspect);
        float ny = c.Y / (z * t);
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.Width, v.Y * Screen.Height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalf;
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        var c = new Vector3(nx * viewport.Z * t * Aspect, ny * viewport.Z * t, viewport.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    /// <summary>Origin and unit direction of the ray through a screen point.</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1f));
        var o = Transform.Position;
        return (o, Vector3.Normalize(far - o));
    }

    /// <summary>Where the ray through a screen point meets the plane z = <paramref name="planeZ"/>.</summary>
    public Vector3 ScreenToPlane(Vector2 screen, float planeZ = 0f)
    {
        var (o, d) = ScreenPointToRay(screen);
        if (MathF.Abs(d.Z) < 1e-6f) return o;
        float k = (planeZ - o.Z) / d.Z;
        return o + d * k;
    }
}
