using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Obstacle placement: each record becomes its kind's piece, placed, sized and weighed, with the sand cut away around it.
public partial class GameManager : Component
{
    /// <summary>The kinds this game places so far; the others are skipped (their template is not found).</summary>
    static readonly HashSet<ObstacleType> placedKinds = new()
    {
        ObstacleType.Wall, ObstacleType.Box, ObstacleType.IronBall, ObstacleType.Board, ObstacleType.Peg, ObstacleType.CutHole,
        ObstacleType.StoneBox, ObstacleType.Star, ObstacleType.Coin, ObstacleType.HeavyButton, ObstacleType.Logo_tov, ObstacleType.Logo_rel,
    };

    /// <summary>Places obstacle <paramref name="i"/>; none when its kind has no template.</summary>
    public SceneObject? SetupObstacle(int i, Obstacle obstacle, float dz, float padding, float main_dy)
    {
        var obj = MakeObstacle(obstacle);
        if (obj != null) PlaceObstacle(obj, i, obstacle, dz, padding, main_dy);
        return obj;
    }

    /// <summary>The piece of an obstacle's kind, not yet placed; none (with a log line) when the kind has no template.</summary>
    SceneObject? MakeObstacle(Obstacle obstacle)
    {
        string name = obstacle.type.ToString();
        var template = placedKinds.Contains(obstacle.type) ? TemplateManager.instance?.getTemplate(name) : null;
        if (template == null)
        {
            if (!placedKinds.Contains(obstacle.type)) Log.Warning("template not found: " + name);
            return null;
        }
        var obj = template.Instantiate(Scene, obstaclesParent?.Transform);
        obj.Name = name;
        return obj;
    }

    /// <summary>Places, sizes and weighs a made piece and cuts the sand around it.</summary>
    void PlaceObstacle(SceneObject obj, int i, Obstacle obstacle, float dz, float padding, float main_dy)
    {
        float r = obstacle.rotation;
        var t = obj.Transform;
        t.Position = new Vector3(obstacle.pos.X, obstacle.pos.Y, dz + 4);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r * MathF.PI / 180f);
        var script = obj.GetComponent<ObstacleScript>();
        script?.Setup(obstacle, i);
        levelObjects.Add(obj);

        float k = MathF.Max(1f, 0.5625f / MathF.Max(Screen.Aspect, 0.01f));
        var pos2 = obstacle.pos;
        var pos3 = new Vector3(pos2, 0);
        float pad2 = 2 * padding;
        switch (obstacle.type)
        {
            case ObstacleType.Wall:
            {
                float len = MinSize(obstacle.length);
                t.LocalScale = new Vector3(len, 1, 1);
                // Each wall keeps its own texture density (one repeat per 16 units).
                SetTexture(obj, new Vector2(len * 0.0625f, 1), null);
                break;
            }
            case ObstacleType.Box:
            {
                float w = MathF.Max(obstacle.length, 1f), h = MathF.Max(obstacle.height, 1f);
                t.LocalScale = new Vector3(w, h, 9);
                float B = MathF.Min(w, h) < 5 ? 5 : 10;
                if (t.ChildCount >= 9)
                {
                    t.GetChild(0).LocalScale = new Vector3(1 - 0.5f / w, 1 - 0.5f / h, 0.9444444f);
                    t.GetChild(1).LocalScale = t.GetChild(2).LocalScale = new Vector3(B / w, 1, 1);
                    t.GetChild(3).LocalScale = t.GetChild(4).LocalScale = new Vector3(1 - 0.3f * B / w, B / h, 1);
                    for (int c = 5; c <= 8; c++) t.GetChild(c).LocalScale = new Vector3(B / w, B / h, 1);
                    var face = t.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
                    if (face != null)
                    {
                        var m = face.Material;
                        m.TextureScale = new Vector2(B * obstacle.length * 0.0075f, B * obstacle.height * 0.0075f);
                        m.TextureOffset = new Vector2(KvRandom.Value(1), 0);
                    }
                }
                SetMass(obj, (w + h) * 0.22f * 0.5f);
                CutBoxHoleAt(pos3, new Vector2(w + pad2, h + pad2), r, false);
                break;
            }
            case ObstacleType.IronBall:
            {
                float rho = MathF.Max(0.5f, obstacle.ballRadius);
                t.Position = new Vector3(pos2, 2);
                t.LocalScale = new Vector3(2 * rho);
                SetMass(obj, 1.43f * rho);
                var body = obj.GetComponent<Rigidbody>();
                if (body != null) body.CollisionDetection = levelData?.discreteBalls == true ? CollisionDetectionMode.Discrete : CollisionDetectionMode.Continuous;
                CutRoundHoleAt(pos3, rho + 0.3f, false);
                break;
            }
            case ObstacleType.Board:
            {
                float len = MinSize(obstacle.length);
                t.LocalScale = new Vector3(len, 1, 1);
                SetTexture(obj, new Vector2(len * 0.025f, 1), new Vector2(0, KvRandom.Value(1)));
                CutBoxHoleAt(pos3, new Vector2(obstacle.length + pad2, 1.2f + pad2), r, false);
                break;
            }
            case ObstacleType.Peg:
                t.Position = new Vector3(pos2, 4);
                break;
            case ObstacleType.CutHole:
            {
                t.LocalScale = new Vector3(obstacle.length + 2 * obstacle.radius, obstacle.height + 2 * obstacle.radius, 1);
                var dir = new Vector2(MathF.Cos(r * MathF.PI / 180f), MathF.Sin(r * MathF.PI / 180f));
                var perp = new Vector2(MathF.Cos((r + 90) * MathF.PI / 180f), MathF.Sin((r + 90) * MathF.PI / 180f));
                var a = dir * obstacle.length / 2;
                bool withHeight = GameGlobals.cutHoleHeight;
                if (withHeight)
                {
                    var b = perp * obstacle.height / 2;
                    CutRoundedLine(pos2 - a - b, pos2 + a - b, obstacle.radius, false);
                    CutRoundedLine(pos2 + a + b, pos2 - a + b, obstacle.radius, false);
                    CutBoxHoleAt(pos3, new Vector2(obstacle.length + MathF.Max(0, 2 * obstacle.radius), obstacle.height), r, false);
                }
                else CutRoundedLine(pos2 - a, pos2 + a, obstacle.radius, false);
                break;
            }
            case ObstacleType.Star:
                t.Position = new Vector3(pos2, -0.2f);
                break;
            case ObstacleType.HeavyButton:
                PlaceHeavyButton(i, obj, obstacle, k, main_dy);
                break;
            case ObstacleType.Logo_tov:
            {
                obstacle.pos = new Vector2(20, obstacle.pos.Y);
                var e = new Vector2(20, obstacle.pos.Y + main_dy);
                t.LocalScale = new Vector3(k, k, 1);
                t.Position = new Vector3(e, 1.3f);
                var col = obj.GetComponent<PolygonCollider>();
                if (col != null && col.PathCount > 0)
                {
                    var outline = col.GetPath(0);
                    float s = k * 1.01f;
                    Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                    foreach (var p in outline) { min = Vector2.Min(min, p * s); max = Vector2.Max(max, p * s); }
                    CutPolygon(e, outline, e + (min + max) / 2, max - min, s);
                }
                break;
            }
            case ObstacleType.Logo_rel:
                break;
            case ObstacleType.StoneBox:
            {
                float len = MinSize(obstacle.length);
                t.LocalScale = new Vector3(len, len, 9);
                SetMass(obj, 0.22f * len * len);
                SetTexture(obj, null, new Vector2(KvRandom.Value(1), 0));
                CutBoxHoleAt(pos3, new Vector2(len + pad2, len + pad2), r, false);
                break;
            }
            case ObstacleType.Coin:
                t.Position = new Vector3(pos2, 4);
                CutRoundHoleAt(pos3, 1.3f, false);
                break;
        }
        // Bodies take their placed pose over from the transform before the next physics step.
    }

    void PlaceHeavyButton(int i, SceneObject obj, Obstacle obstacle, float k, float main_dy)
    {
        var t = obj.Transform;
        if (i == 4)
        {
            t.Position = new Vector3(0, -1000, 2.9f);
            return;
        }
        float r = obstacle.rotation * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(r), MathF.Sin(r));
        Vector2 e;
        if (obstacle.length > 0)
        {
            e = new Vector2(obstacle.pos.X, obstacle.pos.Y + main_dy);
            var half = k * obstacle.length / 2 * dir;
            CutRoundedLine(e - half, e + half, k * obstacle.radius, false);
        }
        else
        {
            e = Vector2.Zero;
            bool found = false;
            OnGetMenuButtonPos(i, ref e, ref found);
            if (!found) Log.Warning("no menu button position for heavy button " + i);
            CutRoundHoleAt(new Vector3(e, 0), k * obstacle.radius, false);
        }
        t.Position = new Vector3(e, 2.9f);
        t.LocalScale = new Vector3(k, k, 1);
        if (obstacle.length <= 0 && e.X > 37.7f)
        {
            var body = obj.GetComponent<Rigidbody>();
            if (body != null) body.Simulated = false;
            obj.SetActive(false);
        }
    }

    /// <summary>Pieces are never sized to nothing: a zero or negative size becomes a sliver.</summary>
    static float MinSize(float v) => v > 0.05f ? v : 0.05f;

    static void SetMass(SceneObject obj, float mass)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.Mass = mass > 0.001f ? mass : 0.001f;
    }

    /// <summary>Texture scale and offset on the piece's own material (the first renderer below it).</summary>
    static void SetTexture(SceneObject obj, Vector2? scale, Vector2? offset)
    {
        var r = obj.GetComponentInChildren<MeshRenderer>();
        if (r == null) return;
        var m = r.Material;
        if (scale.HasValue) m.TextureScale = scale.Value;
        if (offset.HasValue) m.TextureOffset = offset.Value;
    }
}
