using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

// Obstacle placement: each record becomes its kind's piece; the kind's placer sizes it and cuts the sand around it.
public partial class GameManager : Component
{
    /// <summary>Places obstacle <paramref name="i"/>; none when its kind has no template.</summary>
    public SceneObject? SetupObstacle(int i, Obstacle obstacle, float dz, float padding, float main_dy)
    {
        var obj = MakeObstacle(obstacle);
        if (obj != null) PlaceObstacle(obj, i, obstacle, Placement(dz, padding, main_dy));
        return obj;
    }

    ObstaclePlacement Placement(float dz, float padding, float main_dy) => new()
    {
        cuts = this, views = GameViews.Current, levelData = levelData ?? new LevelData(),
        dz = dz, padding = padding, mainDy = main_dy, k = ObstaclePlacement.MenuScale(Screen.Aspect),
    };

    /// <summary>The piece of an obstacle's kind, not yet placed; none (with a log line) when the kind has no template.</summary>
    SceneObject? MakeObstacle(Obstacle obstacle)
    {
        string name = obstacle.type.ToString();
        bool placed = ObstaclePlacers.Places(obstacle.type);
        var template = placed ? TemplateManager.instance?.getTemplate(name) : null;
        if (template == null)
        {
            if (!placed) Log.Warning("template not found: " + name);
            return null;
        }
        var obj = template.Instantiate(Scene, obstaclesParent?.Transform);
        obj.Name = name;
        return obj;
    }

    /// <summary>The common steps (pose, the piece's own setup, listing it), then its kind's placer.</summary>
    void PlaceObstacle(SceneObject obj, int i, Obstacle obstacle, ObstaclePlacement at)
    {
        var t = obj.Transform;
        t.Position = new Vector3(obstacle.pos.X, obstacle.pos.Y, at.dz + 4);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, obstacle.rotation * MathF.PI / 180f);
        var script = obj.GetComponent<ObstacleScript>();
        script?.Setup(obstacle, i);
        levelObjects.Add(obj);
        ObstaclePlacers.For(obstacle.type)?.Place(obj, i, obstacle, at);
        // Bodies take their placed pose over from the transform before the next physics step.
    }
}
