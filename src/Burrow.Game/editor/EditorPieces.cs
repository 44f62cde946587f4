using System.Numerics;

namespace Burrow.Game;

/// <summary>What a handle of a selected piece changes when dragged.</summary>
public enum HandleKind { Rotate, Length, Height, Radius, BallRadius, Offset, ArcAngle }

/// <summary>One handle: what it changes and where it stands on the board.</summary>
public readonly record struct EditorHandle(HandleKind kind, Vector2 pos);

/// <summary>
/// The editor's knowledge of each obstacle kind's shape on the board, taken from how the level build
/// places it: what a click on the board hits, the outline drawn around a selected piece, its handles,
/// and what dragging each handle does to the obstacle's fields. Kinds that use a field get the
/// handle for it; the rest of a kind's fields are set in the property panel.
/// </summary>
public static class EditorPieces
{
    /// <summary>Thickness the editor gives planks when picking and outlining them.</summary>
    const float Plank = 1.4f;
    /// <summary>How far beyond a piece its rotation handle stands.</summary>
    const float RotateReach = 2.5f;

    static Vector2 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));
    static Vector2 Perp(float degrees) => Dir(degrees + 90f);

    /// <summary>A piece's outline for picking and drawing: a turned rectangle, a circle, or a ring sector.</summary>
    public readonly record struct Shape(Vector2 centre, Vector2 half, float angle, float radius, bool round, float arcFrom = 0, float arcSweep = 0)
    {
        public bool IsArc => arcSweep != 0;
    }

    /// <summary>The shapes that make up an obstacle (a cross has two bars).</summary>
    public static IEnumerable<Shape> Shapes(Obstacle o)
    {
        float r = o.rotation;
        var d = Dir(r);
        switch (o.type)
        {
            case ObstacleType.Wall:
                yield return Rect(o.pos, o.length, 1f, r); break;
            case ObstacleType.Board:
                yield return Rect(o.pos, o.length, Plank, r); break;
            case ObstacleType.Trapdoor:
                yield return Rect(o.pos + d * o.length * 0.5f, o.length, Plank, r); break;
            case ObstacleType.SeeSaw:
                yield return Rect(SeeSawCentre(o), o.length, Plank, r); break;
            case ObstacleType.Cross:
                yield return Rect(o.pos, o.length, Plank, r);
                yield return Rect(o.pos, o.length, Plank, r + 90f);
                break;
            case ObstacleType.Box:
                yield return Rect(o.pos, MathF.Max(o.length, 1f), MathF.Max(o.height, 1f), r); break;
            case ObstacleType.StoneBox:
                yield return Rect(o.pos, o.length, o.length, r); break;
            case ObstacleType.CutHole:
                yield return Rect(o.pos, o.length + 2 * o.radius, o.height + 2 * o.radius, r); break;
            case ObstacleType.HeavyButton:
                yield return Rect(o.pos, MathF.Max(o.length, 0f) + 2 * o.radius, 2 * o.radius, r); break;
            case ObstacleType.Bumper:
                yield return Rect(o.pos + Perp(r) * 0.5f, 6f, 2f, r); break;
            case ObstacleType.IronBall or ObstacleType.Bomb:
                yield return Circle(o.pos, MathF.Max(0.5f, o.ballRadius)); break;
            case ObstacleType.Turbine:
                yield return Circle(o.pos, 3.6f); break;
            case ObstacleType.Logo_tov or ObstacleType.Logo_rel:
                yield return Rect(o.pos, 16f, 8f, 0f); break;
            case ObstacleType.ArcWall:
                yield return new Shape(o.pos, Vector2.Zero, 0, o.radius, false, r, o.length == 0 ? 0.05f : o.length); break;
            case ObstacleType.Peg:
                yield return Circle(o.pos, 1f); break;
            default: // Star, Coin, PowerUp
                yield return Circle(o.pos, 1.4f); break;
        }
    }

    static Shape Rect(Vector2 c, float w, float h, float angle) => new(c, new Vector2(MathF.Abs(w) / 2, MathF.Abs(h) / 2), angle, 0, false);
    static Shape Circle(Vector2 c, float radius) => new(c, Vector2.Zero, 0, radius, true);

    /// <summary>The centre of a see-saw's plank: the pivot sits at <c>offset</c> of its length.</summary>
    public static Vector2 SeeSawCentre(Obstacle o) => o.pos - Dir(o.rotation) * o.length * (o.offset - 0.5f);

    /// <summary>True when <paramref name="p"/> lies on the shape, with <paramref name="slack"/> units to spare.</summary>
    public static bool Contains(Shape s, Vector2 p, float slack = 0.3f)
    {
        if (s.IsArc)
        {
            var v = p - s.centre;
            float dist = v.Length();
            if (MathF.Abs(dist - s.radius) > 0.6f + slack) return false;
            float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - s.arcFrom;
            float sweep = s.arcSweep;
            if (sweep < 0) { a = -a; sweep = -sweep; }
            a %= 360f;
            if (a < 0) a += 360f;
            return a <= sweep;
        }
        if (s.round) return Vector2.Distance(s.centre, p) <= s.radius + slack;
        var local = Rotate(p - s.centre, -s.angle);
        return MathF.Abs(local.X) <= s.half.X + slack && MathF.Abs(local.Y) <= s.half.Y + slack;
    }

    public static bool Contains(Obstacle o, Vector2 p)
    {
        foreach (var s in Shapes(o))
            if (Contains(s, p)) return true;
        return false;
    }

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The closed outline of a shape as board points (circles and arcs as polylines).</summary>
    public static void Outline(Shape s, List<Vector2> into)
    {
        into.Clear();
        if (s.IsArc)
        {
            int n = Math.Max(4, (int)(MathF.Abs(s.arcSweep) / 8f));
            for (int k = 0; k <= n; k++) into.Add(s.centre + Dir(s.arcFrom + s.arcSweep * k / n) * (s.radius + 0.6f));
            for (int k = n; k >= 0; k--) into.Add(s.centre + Dir(s.arcFrom + s.arcSweep * k / n) * (s.radius - 0.6f));
            into.Add(into[0]);
            return;
        }
        if (s.round)
        {
            for (int k = 0; k <= 24; k++) into.Add(s.centre + Dir(k * 15f) * s.radius);
            return;
        }
        foreach (var (x, y) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1), (-1, -1) })
            into.Add(s.centre + Rotate(new Vector2(x * s.half.X, y * s.half.Y), s.angle));
    }

    /// <summary>The handles a selected obstacle shows, each where dragging it makes sense.</summary>
    public static List<EditorHandle> Handles(Obstacle o)
    {
        var h = new List<EditorHandle>();
        float r = o.rotation;
        var d = Dir(r);
        var n = Perp(r);
        switch (o.type)
        {
            case ObstacleType.Wall or ObstacleType.Board:
                h.Add(new(HandleKind.Length, o.pos + d * o.length / 2));
                h.Add(new(HandleKind.Rotate, o.pos + n * RotateReach));
                break;
            case ObstacleType.Trapdoor:
                h.Add(new(HandleKind.Length, o.pos + d * o.length));
                h.Add(new(HandleKind.Rotate, o.pos + n * RotateReach));
                break;
            case ObstacleType.SeeSaw:
            {
                var c = SeeSawCentre(o);
                h.Add(new(HandleKind.Length, c + d * o.length / 2));
                h.Add(new(HandleKind.Offset, o.pos - n * 1.6f));
                h.Add(new(HandleKind.Rotate, o.pos + n * RotateReach));
                break;
            }
            case ObstacleType.Cross:
                h.Add(new(HandleKind.Length, o.pos + d * o.length / 2));
                h.Add(new(HandleKind.Rotate, o.pos + Dir(r + 45f) * RotateReach * 1.5f));
                break;
            case ObstacleType.Box:
            {
                float w = MathF.Max(o.length, 1f), hh = MathF.Max(o.height, 1f);
                h.Add(new(HandleKind.Length, o.pos + d * w / 2));
                h.Add(new(HandleKind.Height, o.pos + n * hh / 2));
                h.Add(new(HandleKind.Rotate, o.pos + n * (hh / 2 + RotateReach)));
                break;
            }
            case ObstacleType.StoneBox:
                h.Add(new(HandleKind.Length, o.pos + d * o.length / 2));
                h.Add(new(HandleKind.Rotate, o.pos + n * (o.length / 2 + RotateReach)));
                break;
            case ObstacleType.CutHole:
                h.Add(new(HandleKind.Length, o.pos + d * o.length / 2));
                h.Add(new(HandleKind.Height, o.pos + n * o.height / 2));
                h.Add(new(HandleKind.Radius, o.pos + d * (o.length / 2 + o.radius)));
                h.Add(new(HandleKind.Rotate, o.pos + n * (o.height / 2 + o.radius + RotateReach)));
                break;
            case ObstacleType.HeavyButton:
                h.Add(new(HandleKind.Length, o.pos + d * MathF.Max(o.length, 0f) / 2));
                h.Add(new(HandleKind.Radius, o.pos + n * o.radius));
                h.Add(new(HandleKind.Rotate, o.pos + n * (o.radius + RotateReach)));
                break;
            case ObstacleType.IronBall or ObstacleType.Bomb:
                h.Add(new(HandleKind.BallRadius, o.pos + Dir(45f) * MathF.Max(0.5f, o.ballRadius)));
                break;
            case ObstacleType.ArcWall:
                h.Add(new(HandleKind.Rotate, o.pos + d * o.radius));
                h.Add(new(HandleKind.ArcAngle, o.pos + Dir(r + o.length) * o.radius));
                h.Add(new(HandleKind.Radius, o.pos + Dir(r + o.length / 2) * (o.radius + 1.2f)));
                break;
            case ObstacleType.Turbine:
                h.Add(new(HandleKind.Rotate, o.pos + n * (3.6f + RotateReach)));
                break;
            case ObstacleType.Bumper:
                h.Add(new(HandleKind.Rotate, o.pos + n * (1.5f + RotateReach)));
                break;
        }
        return h;
    }

    /// <summary>
    /// Drags a handle to board point <paramref name="p"/> (already snapped when snapping is on),
    /// writing the fields that handle stands for. Sizes stay within the editor's limits.
    /// </summary>
    public static void DragHandle(Obstacle o, HandleKind kind, Vector2 p, LevelDocument doc)
    {
        float r = o.rotation;
        var d = Dir(r);
        var n = Perp(r);
        float Size(float v) => Math.Clamp(v, LevelDocument.MinSize, LevelDocument.MaxSize);
        float Along(Vector2 from) => Vector2.Dot(p - from, d);
        switch (kind)
        {
            case HandleKind.Rotate:
            {
                var v = p - o.pos;
                if (v.LengthSquared() < 0.01f) return;
                float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
                // The handle stands off the piece's own axis: take the angle it has from there.
                float standOff = o.type switch
                {
                    ObstacleType.ArcWall => 0f,
                    ObstacleType.Cross => 45f,
                    _ => 90f,
                };
                o.rotation = doc.SnapAngle(a - standOff);
                break;
            }
            case HandleKind.Length:
                switch (o.type)
                {
                    case ObstacleType.Trapdoor: o.length = Size(Along(o.pos)); break;
                    case ObstacleType.SeeSaw:
                    {
                        // The far end follows the handle; the near end and the pivot stay where they are.
                        var near = SeeSawCentre(o) - d * o.length / 2;
                        float len = Size(Along(near));
                        float pivotAlong = Vector2.Dot(o.pos - near, d);
                        o.length = len;
                        o.offset = Math.Clamp(pivotAlong / len, 0f, 1f);
                        o.pos = near + d * o.offset * len;
                        break;
                    }
                    case ObstacleType.HeavyButton: o.length = Size(2 * Along(o.pos)); break;
                    default: o.length = Size(2 * Along(o.pos)); break;
                }
                break;
            case HandleKind.Height:
                o.height = Size(2 * Vector2.Dot(p - o.pos, n));
                break;
            case HandleKind.Radius:
                if (o.type == ObstacleType.CutHole) o.radius = Math.Clamp(Along(o.pos) - o.length / 2, 0f, LevelDocument.MaxSize);
                else if (o.type == ObstacleType.ArcWall) o.radius = Math.Max(0.7f, Vector2.Distance(p, o.pos) - 1.2f);
                else o.radius = Size(Vector2.Dot(p - o.pos, n));
                break;
            case HandleKind.BallRadius:
                o.ballRadius = Math.Clamp(Vector2.Distance(p, o.pos) , LevelDocument.MinSize, 10f);
                break;
            case HandleKind.Offset:
            {
                // The pivot slides along the plank; the plank stays.
                var near = SeeSawCentre(o) - d * o.length / 2;
                o.offset = Math.Clamp(Vector2.Dot(p - near, d) / o.length, 0f, 1f);
                o.pos = near + d * o.offset * o.length;
                break;
            }
            case HandleKind.ArcAngle:
            {
                var v = p - o.pos;
                float a = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI - r;
                a %= 360f;
                if (a <= 0) a += 360f;
                o.length = doc.SnapAngle(a) is var s && s > 0 ? s : a;
                break;
            }
        }
    }

    /// <summary>Which fields of a kind the property panel offers (beyond position and rotation).</summary>
    public static IEnumerable<string> Fields(ObstacleType t)
    {
        switch (t)
        {
            case ObstacleType.Wall or ObstacleType.Board or ObstacleType.Trapdoor: yield return "length"; break;
            case ObstacleType.Box: yield return "length"; yield return "height"; break;
            case ObstacleType.StoneBox: yield return "length"; break;
            case ObstacleType.IronBall or ObstacleType.Bomb: yield return "ballRadius"; break;
            case ObstacleType.CutHole: yield return "length"; yield return "height"; yield return "radius"; break;
            case ObstacleType.HeavyButton: yield return "length"; yield return "radius"; break;
            case ObstacleType.SeeSaw: yield return "length"; yield return "offset"; yield return "mass"; break;
            case ObstacleType.Cross: yield return "length"; yield return "mass"; break;
            case ObstacleType.ArcWall: yield return "radius"; yield return "length"; break;
            case ObstacleType.PowerUp: yield return "power"; yield return "time"; break;
        }
    }

    /// <summary>Kinds whose rotation matters (a power-up's is reset by the build).</summary>
    public static bool UsesRotation(ObstacleType t) => t is not (ObstacleType.PowerUp or ObstacleType.Logo_tov);
}
