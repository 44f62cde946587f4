using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The main camera's rig: frames the 40-unit board on any window (wider windows see more, narrower
/// ones exactly 40 across) and, on tall levels, follows the lowest ball while no finger is down.
/// </summary>
public sealed class CameraScript : Component
{
    public static CameraScript? instance;

    public float fWidth = 40f;
    public float aspect;
    public float offset = 16f;
    public float angle = 20f;
    public Vector3 rotatedOffset = new(0, 0.5f, 1.1f);
    public bool scrollOn;
    public Vector3 targetPos, startPos, pos, newPos;
    /// <summary>The UI canvas whose plane distance follows the camera distance (when there is one).</summary>
    public Canvas? canvas;
    public Camera? cam;
    /// <summary>Camera distance from the board plane.</summary>
    public float distance;
    bool subscribed;

    protected override void Awake()
    {
        cam = GetComponent<Camera>() ?? Camera.Main;
        UpdateCameraAspect(false);
        instance = this;
        Screen.Resized += OnResized;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) Screen.Resized -= OnResized;
        if (instance == this) instance = null;
    }

    protected override void Start() => UpdateCameraAspect(false);

    void OnResized()
    {
        if (cam != null) cam.ResetAspect();
        UpdateCameraAspect(false);
        if (scrollOn)
        {
            UpdatePos();
            pos = newPos;
            Transform.LocalPosition = pos;
        }
    }

    /// <summary>The camera distance that fits <paramref name="width"/> units across at aspect <paramref name="a"/>.</summary>
    public static float DistanceFor(float width, float a, float fovDegrees) => width / a / (2f * MathF.Tan(fovDegrees * MathF.PI / 360f));

    public void UpdateCameraAspect(bool force)
    {
        cam ??= GetComponent<Camera>() ?? Camera.Main;
        float screenAspect = cam != null ? cam.Aspect : Screen.Aspect;
        float a = MathF.Min(screenAspect, GameGlobals.ReferenceAspect);
        if (a == aspect && !force) return;
        aspect = a;
        float fov = cam?.FieldOfView ?? 47.925f;
        float d = DistanceFor(fWidth, a, fov);
        distance = d;
        var p = new Vector3(Transform.LocalPosition.X, d / 2.25f, -d);
        Transform.LocalPosition = p;
        if (canvas != null) canvas.PlaneDistance = d;
        startPos = pos = targetPos = p;
    }

    public void SetupScroll(bool scrollOn, float y)
    {
        this.scrollOn = scrollOn;
        bool tilt = AdminOverrides.Current.camTiltOn;
        if (scrollOn)
        {
            if (tilt) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle * MathF.PI / 180f);
            targetPos.Y = y;
            UpdatePos();
            pos = newPos;
        }
        else
        {
            Transform.LocalRotation = Quaternion.Identity;
            pos = startPos;
        }
        Transform.LocalPosition = pos;
    }

    public void UpdatePos()
    {
        newPos = targetPos;
        newPos.Y = MathF.Max(targetPos.Y - offset, startPos.Y);
        if (AdminOverrides.Current.camTiltOn)
        {
            newPos += -Transform.Up * startPos.Y * rotatedOffset.Y;
            newPos += Transform.Forward * startPos.Z * rotatedOffset.Z;
        }
    }

    /// <summary>Follows <paramref name="y"/> on tall levels, never while a finger digs.</summary>
    public void SetTargetY(float y)
    {
        if (!scrollOn) return;
        if ((GameManager.instance?.touchingFingers ?? 0) != 0) return;
        targetPos.Y = y;
    }

    protected override void FixedUpdate()
    {
        if (!scrollOn) return;
        UpdatePos();
        if (Vector3.DistanceSquared(pos, newPos) > 0.01f)
        {
            pos += (newPos - pos) * 0.05f;
            Transform.LocalPosition = pos;
        }
    }
}
