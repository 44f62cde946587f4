using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>What one level build hands every obstacle placer: the sand to cut, the views, and the build values.</summary>
public sealed class ObstaclePlacement
{
    /// <summary>Where the placer cuts the sand around its piece (always with animated = false).</summary>
    public required ISoilCuts cuts;
    /// <summary>The interface the menu pieces read their anchors from.</summary>
    public required IGameViews views;
    /// <summary>The level being built.</summary>
    public required LevelData levelData;
    /// <summary>1 for the main-menu level, else 0.</summary>
    public float dz;
    /// <summary>Half the widening of every box cut around a piece (0.1).</summary>
    public float padding;
    /// <summary>8 for the main-menu level on screens narrower than 0.52, else 0.</summary>
    public float mainDy;
    /// <summary>Enlargement of main-menu pieces on screens narrower than the reference aspect.</summary>
    public float k = 1f;

    /// <summary>The enlargement of main-menu pieces on a screen of that aspect (1 from the reference aspect up).</summary>
    public static float MenuScale(float aspect) => MathF.Max(1f, GameGlobals.ReferenceAspect / MathF.Max(aspect, 0.01f));
}

/// <summary>
/// Places the piece of one obstacle kind. The build has already made the piece from the kind's
/// template, put it under the obstacle container at (pos, dz + 4) turned by the record's rotation,
/// called its <see cref="ObstacleScript.Setup"/> and listed it with the level's objects; the placer
/// does the kind's own steps: move, size and weigh the piece, set its textures, cut the sand away
/// around it. A placer keeps no state between calls; one instance serves every level.
/// </summary>
public interface IObstaclePlacer
{
    void Place(SceneObject piece, int index, Obstacle obstacle, ObstaclePlacement at);
}

/// <summary>
/// The table from obstacle kind to its placer. A kind with no placer is not built yet: the build
/// skips it with a log line. Each placer sits next to its piece in this folder and is listed here.
/// </summary>
public static class ObstaclePlacers
{
    static readonly Dictionary<ObstacleType, IObstaclePlacer> table = new()
    {
        [ObstacleType.Wall] = new WallPlacer(),
        [ObstacleType.Box] = new BoxPlacer(),
        [ObstacleType.IronBall] = new IronBallPlacer(),
        [ObstacleType.Board] = new BoardPlacer(),
        [ObstacleType.Peg] = new PegPlacer(),
        [ObstacleType.CutHole] = new CutHolePlacer(),
        [ObstacleType.Star] = new StarPlacer(),
        [ObstacleType.HeavyButton] = new HeavyButtonPlacer(),
        [ObstacleType.Logo_tov] = new LogoTovPlacer(),
        [ObstacleType.Logo_rel] = new LogoRelPlacer(),
        [ObstacleType.StoneBox] = new StoneBoxPlacer(),
        [ObstacleType.Coin] = new CoinPlacer(),
        [ObstacleType.Trapdoor] = new PiecePlacer(TrapDoorScript.Place),
        [ObstacleType.SeeSaw] = new PiecePlacer(SeeSawScript.Place),
        [ObstacleType.Cross] = new PiecePlacer(CrossScript.Place),
        [ObstacleType.ArcWall] = new PiecePlacer(ArcWallScript.Place),
        [ObstacleType.Bomb] = new PiecePlacer(BombScript.Place),
        [ObstacleType.PowerUp] = new PiecePlacer(PowerUpScript.Place),
        [ObstacleType.Turbine] = new PiecePlacer(TurbineScript.Place),
        [ObstacleType.Bumper] = new PiecePlacer(BumperScript.Place),
    };

    /// <summary>The placer of that kind, or none while the kind is not built.</summary>
    public static IObstaclePlacer? For(ObstacleType kind) => table.TryGetValue(kind, out var p) ? p : null;

    /// <summary>Whether the build places pieces of that kind.</summary>
    public static bool Places(ObstacleType kind) => table.ContainsKey(kind);

    // ---- helpers the placers share ----

    /// <summary>Pieces are never sized to nothing: a zero or negative size becomes a sliver.</summary>
    public static float MinSize(float v) => v > 0.05f ? v : 0.05f;

    public static void SetMass(SceneObject obj, float mass)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.Mass = mass > 0.001f ? mass : 0.001f;
    }

    /// <summary>Texture scale and offset on the piece's own material (the first renderer below it).</summary>
    public static void SetTexture(SceneObject obj, Vector2? scale, Vector2? offset)
    {
        var r = obj.GetComponentInChildren<MeshRenderer>();
        if (r == null) return;
        var m = r.Material;
        if (scale.HasValue) m.TextureScale = scale.Value;
        if (offset.HasValue) m.TextureOffset = offset.Value;
    }

    /// <summary>Collision detection of a rolling piece: discrete when the level asks for it, else continuous.</summary>
    public static void SetBallDetection(Rigidbody? body, LevelData data)
    {
        if (body != null) body.CollisionDetection = data.discreteBalls ? CollisionDetectionMode.Discrete : CollisionDetectionMode.Continuous;
    }
}
