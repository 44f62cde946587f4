using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A burst of stars thrown out from the outline of a rectangle (a stage card's picture, a skin box,
/// the level-complete panel). The particles live in the interface, in canvas units.
/// </summary>
public sealed class StarParty : Component
{
    public int amount = 20;
    public float maxSpeed = 1f;
    /// <summary>Makes one particle under the given parent (the particle template).</summary>
    public Func<Transform, StarParticle>? starTemplate;
    /// <summary>Where new particles are placed.</summary>
    public UIRect? parentTRN;
    /// <summary>The rectangle whose outline the particles start from.</summary>
    public UIRect? partyTRN;
    public UIRect? rectTRN;
    public float size = 1f;
    public bool playOnEnable, moveOnEnable;
    /// <summary>Draws the random numbers of the bursts; effects keep their own generator so the simulation's stays untouched.</summary>
    public Random random = new(2417);

    readonly List<StarParticle> live = new();
    public IReadOnlyList<StarParticle> Particles => live;

    protected override void OnEnable()
    {
        if (playOnEnable) Show();
    }

    public void Show(float size)
    {
        if (rectTRN != null) UITweens.SetScale(rectTRN.Transform, size);
        this.size = size;
        Show();
    }

    public void Show()
    {
        if (GameManager.instance == null) return;
        var parent = parentTRN ?? GetComponent<UIRect>();
        var rect = partyTRN ?? parent;
        if (parent == null || rect == null) return;
        live.RemoveAll(p => p.IsDestroyed);
        // Particles move in canvas units, so the canvas's own scale is 1 here.
        const float scale = 1f;
        for (int i = 0; i < amount; i++)
        {
            var p = starTemplate != null ? starTemplate(parent.Transform) : StarParticle.Make(parent.Transform);
            p.GameObject.SetActive(true);
            UITweens.SetScale(p.Transform, 1f);
            p.random = random;
            p.Init(rect, parent, i, amount, scale, maxSpeed * size);
            live.Add(p);
        }
    }
}

/// <summary>One star of a burst: starts on the outline, flies out under gravity and shrinks away.</summary>
public sealed class StarParticle : Component
{
    /// <summary>Position in the parent rectangle's units, from its lower left corner.</summary>
    public Vector3 pos;
    /// <summary>Velocity in canvas units per second.</summary>
    public Vector3 move;
    public Vector3 tailScale = Vector3.One;
    public Transform? star, tail;
    public float scale = 1f;
    public float speed;
    public bool onlyUp;
    public Random random = new(1);
    UIRect? rect;

    public const float Gravity = 400f;

    /// <summary>A star picture with its streak, under a parent.</summary>
    public static StarParticle Make(Transform parent)
    {
        var r = UIKit.Node(parent, "Star");
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.SizeDelta = new Vector2(30, 30);
        var p = r.GameObject.AddComponent<StarParticle>();
        var tailRect = UIKit.Node(r.Transform, "Tail");
        tailRect.Pivot = new Vector2(0.5f, 1f);
        tailRect.SizeDelta = new Vector2(10, 40);
        var tailImage = tailRect.GameObject.AddComponent<UIImage>();
        tailImage.Sprite = UIKit.Picture("Effects/StarStreak");
        tailImage.Color = new Color(1f, 0.93f, 0.6f, 0.7f);
        tailImage.RaycastTarget = false;
        if (tailImage.Sprite == null) tailImage.CornerRadius = 5f;
        var starRect = UIKit.Node(r.Transform, "Sprite");
        starRect.Stretch();
        var img = starRect.GameObject.AddComponent<UIImage>();
        img.Sprite = UIKit.Picture("Effects/Star");
        img.Color = img.Sprite != null ? Color.White : UIPalette.Yellow;
        if (img.Sprite == null) img.CornerRadius = 15f;
        img.RaycastTarget = false;
        p.star = starRect.Transform;
        p.tail = tailRect.Transform;
        return p;
    }

    /// <summary>
    /// The start point for fraction <paramref name="f"/> of the way round a w × h outline centred on
    /// <paramref name="center"/>, walking clockwise from the top-left corner.
    /// </summary>
    public static Vector2 OutlinePoint(float f, Vector2 center, float w, float h, float scale)
    {
        float perimeter = 2f * (w + h);
        var tl = center + new Vector2(-0.5f * w, 0.5f * h) * scale;
        var tr = center + new Vector2(0.5f * w, 0.5f * h) * scale;
        var br = center + new Vector2(0.5f * w, -0.5f * h) * scale;
        var bl = center + new Vector2(-0.5f * w, -0.5f * h) * scale;
        float b1 = w / perimeter, b2 = (w + h) / perimeter, b3 = (2f * w + h) / perimeter;
        if (f <= b1) return GetPos(tl, tr, f, 0f, b1);
        if (f <= b2) return GetPos(tr, br, f, b1, b2);
        if (f <= b3) return GetPos(br, bl, f, b2, b3);
        return GetPos(bl, tl, f, b3, 1f);
    }

    static Vector2 GetPos(Vector2 a, Vector2 b, float f, float lo, float hi) =>
        hi > lo ? Vector2.Lerp(a, b, Math.Clamp((f - lo) / (hi - lo), 0f, 1f)) : a;

    /// <summary>Places the star on <paramref name="rect"/>'s outline and sends it outwards.</summary>
    public void Init(UIRect rect, UIRect parent, int index, int amount, float scale, float maxSpeed)
    {
        this.scale = scale;
        this.rect = GetComponent<UIRect>();
        // The outline rectangle in the parent's units (from the parent's lower left corner).
        var pr = parent.CanvasRect;
        var rr = rect.CanvasRect;
        var center = rr.Center - pr.Min;
        float w = rr.Width, h = rr.Height;
        float f = (float)index / amount + 0.1f * (float)random.NextDouble();
        var start = OutlinePoint(f, center, w, h, scale);
        pos = new Vector3(start, 0f);
        var m = (start - center) * (0.5f + 0.5f * (float)random.NextDouble());
        float aspect = h > 0 ? w / h : 0f;
        // Wide outlines throw their stars less sideways.
        if (aspect > 0) m.X /= aspect;
        if (onlyUp) m.Y = MathF.Abs(m.Y);
        speed = 0.25f * maxSpeed + (maxSpeed - 0.25f * maxSpeed) * (float)random.NextDouble();
        var dir = m.LengthSquared() > 1e-12f ? Vector2.Normalize(m) : Vector2.UnitY;
        move = new Vector3(dir * speed * 300f, 0f);
        if (tail != null) tailScale = tail.LocalScale;
        if (star != null)
        {
            float s = 0.5f + (float)random.NextDouble();
            star.LocalScale = new Vector3(s, s, 1f);
        }
        Place();
        StopAllSequences();
        StartSequence("Life", Life());
    }

    IEnumerator Life()
    {
        float duration = 3f * speed, t = 0f;
        while (t < duration)
        {
            yield return null;
            t = Math.Min(duration, t + Time.DeltaTime);
            UITweens.SetScale(Transform, KvLerp.EaseInOutCubic(1f, 0.001f, t, duration));
        }
        Scene.Destroy(GameObject);
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        move += new Vector3(0f, -Gravity, 0f) * dt;
        pos += move * scale * dt;
        Place();
    }

    void Place()
    {
        if (rect != null) rect.AnchoredPosition = new Vector2(pos.X, pos.Y);
        if (tail != null)
        {
            float len = new Vector2(move.X, move.Y).Length();
            tail.LocalScale = new Vector3(tailScale.X, len / 150f, tailScale.Z);
            // The streak hangs behind the star, pointing back along the flight.
            float angle = MathF.Atan2(move.Y, move.X) - MathF.PI / 2f;
            tail.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }
}
