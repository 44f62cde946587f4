using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A burst of paper confetti over the interface: bright flakes thrown up and out from a point,
/// tumbling down under gravity and fading. The pieces are made once and reused by every burst.
/// </summary>
public sealed class ConfettiBurst : Component
{
    public int amount = 48;
    public float life = 2.2f;
    public float gravity = 900f;

    sealed class Piece
    {
        public required UIRect rect;
        public required UIImage image;
        public Vector2 pos, vel;
        public float spin, angle, age, wobble;
    }

    readonly List<Piece> pieces = new();
    // Effects draw from their own seeded generator: the simulation's sequence stays untouched.
    readonly Random random = new(7177);
    bool running;

    static readonly Color[] Colors = { UIPalette.Pink, UIPalette.Yellow, UIPalette.Blue, UIPalette.Green, UIPalette.Orange, UIPalette.Purple };

    public bool IsRunning => running;

    /// <summary>Throws the confetti from a point in the canvas (units from the canvas's lower left).</summary>
    public void Burst(Vector2 canvasPoint)
    {
        var own = GetComponent<UIRect>();
        var origin = own != null ? own.CanvasRect.Min : Vector2.Zero;
        var at = canvasPoint - origin;
        while (pieces.Count < amount)
        {
            var r = UIKit.Node(Transform, "Flake");
            var img = r.GameObject.AddComponent<UIImage>();
            img.RaycastTarget = false;
            img.CornerRadius = 2f;
            pieces.Add(new Piece { rect = r, image = img });
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            float a = MathF.PI * (0.15f + 0.7f * (float)random.NextDouble());
            float speed = 500f + 700f * (float)random.NextDouble();
            p.pos = at;
            p.vel = new Vector2(MathF.Cos(a) * speed * 0.8f, MathF.Sin(a) * speed);
            p.spin = (float)(random.NextDouble() * 2 - 1) * 9f;
            p.angle = (float)random.NextDouble() * 6.28f;
            p.wobble = (float)random.NextDouble() * 6.28f;
            p.age = -0.15f * (float)random.NextDouble();
            p.image.Color = Colors[i % Colors.Length];
            bool strip = i % 3 == 0;
            p.rect.AnchorMin = p.rect.AnchorMax = Vector2.Zero;
            p.rect.SizeDelta = strip ? new Vector2(6, 18) : new Vector2(12, 12);
            p.rect.GameObject.SetActive(true);
            Place(p);
        }
        running = true;
    }

    void Place(Piece p)
    {
        p.rect.AnchoredPosition = p.pos;
        // Flakes turn about their own axis: a squashed width reads as a tumble.
        p.rect.Transform.LocalScale = new Vector3(MathF.Abs(MathF.Cos(p.wobble)) * 0.8f + 0.2f, 1f, 1f);
        p.rect.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.angle);
    }

    protected override void Update()
    {
        if (!running) return;
        float dt = Time.UnscaledDeltaTime;
        bool any = false;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (!p.rect.GameObject.ActiveSelf) continue;
            p.age += dt;
            if (p.age < 0) { any = true; continue; }
            if (p.age >= life)
            {
                p.rect.GameObject.SetActive(false);
                continue;
            }
            any = true;
            p.vel.Y -= gravity * dt;
            p.vel *= MathF.Pow(0.35f, dt); // air drag
            p.pos += p.vel * dt;
            p.angle += p.spin * dt;
            p.wobble += 8f * dt;
            float fadeFrom = life * 0.7f;
            p.image.Color = p.image.Color.WithAlpha(p.age < fadeFrom ? 1f : 1f - (p.age - fadeFrom) / (life - fadeFrom));
            Place(p);
        }
        running = any;
    }
}
