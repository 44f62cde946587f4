using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Everything that lives for one built level: its scene objects, soil cells, balls, baskets and
/// obstacle pieces (each findable by the index of its record in the level data), the ball counts and
/// the level's look. <see cref="Dispose"/> tears it all down in the same frame (out of the
/// containers at once); a rebuild starts from a new session, so nothing of the old level survives.
/// </summary>
public sealed class LevelSession : IDisposable
{
    /// <summary>Every scene object made for this level.</summary>
    public List<SceneObject> levelObjects = new();
    /// <summary>The cells made by the build, by cell column and row.</summary>
    public Poly?[,]? polyGrid;
    /// <summary>The level's balls in ball-item order (items whose ball could not be made are left out).</summary>
    public readonly List<BallScript> ballList = new();
    public int totalBalls, ballsLeft;
    /// <summary>The containers "GameLevel/Soil", "GameLevel/Obstacles", "GameLevel/Balls", "GameLevel/Baskets".</summary>
    public SceneObject? soilParent, obstaclesParent, ballsParent, basketsParent;

    /// <summary>The look of the level, from its theme or the admin override; the cells read the sand.</summary>
    public Texture? sandTexture;
    public Color sandColor = Color.White;
    public Color backgroundColor1 = Color.FromBytes(177, 221, 254), backgroundColor2 = Color.FromBytes(177, 221, 254);
    public Color frameColor = Color.FromBytes(116, 82, 49);

    readonly Dictionary<int, ObstacleScript> obstacles = new();
    readonly Dictionary<int, BallScript> balls = new();
    readonly Dictionary<int, BasketScript> baskets = new();

    public bool IsDisposed { get; private set; }

    /// <summary>Notes the piece of obstacle record <paramref name="index"/> (whatever records before it were skipped).</summary>
    public void AddObstacle(int index, ObstacleScript piece) => obstacles[index] = piece;
    /// <summary>Notes the ball and basket of ball item <paramref name="index"/>.</summary>
    public void AddBall(int index, BallScript ball) => balls[index] = ball;
    public void AddBasket(int index, BasketScript basket) => baskets[index] = basket;

    /// <summary>The piece of obstacle record <paramref name="index"/>; none when that record's kind was skipped or failed.</summary>
    public ObstacleScript? ObstacleAt(int index) => Live(obstacles, index);
    public BallScript? BallAt(int index) => Live(balls, index);
    public BasketScript? BasketAt(int index) => Live(baskets, index);

    static T? Live<T>(Dictionary<int, T> map, int index) where T : Component =>
        map.TryGetValue(index, out var c) && !c.IsDestroyed ? c : null;

    /// <summary>
    /// A new "Poly" cell at the origin of <paramref name="parent"/> (the soil container when none),
    /// listed with the level's objects; none (and nothing left behind) when the template has no cell.
    /// </summary>
    public Poly? NewSoilCell(Scene scene, Template template, SceneObject? parent = null)
    {
        parent ??= soilParent ?? scene.Find("GameLevel/Soil");
        var obj = template.Instantiate(scene, parent?.Transform);
        obj.Name = PolyTemplate.Name;
        obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        obj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var poly = obj.GetComponent<Poly>();
        if (poly == null)
        {
            Scene.DestroyImmediate(obj);
            return null;
        }
        levelObjects.Add(obj);
        return poly;
    }

    /// <summary>The height of the lowest ball not yet home; 0 without balls, <paramref name="whenAllHome"/> when every ball is home.</summary>
    public float LowestBallY(float whenAllHome)
    {
        if (ballList.Count == 0) return 0f;
        float y = 1000f;
        bool any = false;
        foreach (var b in ballList)
        {
            if (b == null || b.IsDestroyed || b.inBasket) continue;
            y = MathF.Min(y, b.Transform.Position.Y);
            any = true;
        }
        return any ? y : whenAllHome;
    }

    /// <summary>Freezes every obstacle, then every ball (each keeps its motion to resume with).</summary>
    public void PausePieces(Scene scene)
    {
        Containers(scene, out var obstacles, out var balls);
        obstacles?.Broadcast<IPausable>(static p => p.Pause());
        balls?.Broadcast<IPausable>(static p => p.Pause());
    }

    /// <summary>Lets every obstacle, then every ball go on from where it was.</summary>
    public void ResumePieces(Scene scene)
    {
        Containers(scene, out var obstacles, out var balls);
        obstacles?.Broadcast<IPausable>(static p => p.Resume());
        balls?.Broadcast<IPausable>(static p => p.Resume());
    }

    void Containers(Scene scene, out SceneObject? obstacles, out SceneObject? balls)
    {
        obstacles = obstaclesParent ??= scene.Find("GameLevel/Obstacles");
        balls = ballsParent ??= scene.Find("GameLevel/Balls");
    }

    /// <summary>An empty session for the same board: the containers and the look carry over, nothing else.</summary>
    public LevelSession Successor() => new()
    {
        soilParent = soilParent, obstaclesParent = obstaclesParent, ballsParent = ballsParent, basketsParent = basketsParent,
        sandTexture = sandTexture, sandColor = sandColor, backgroundColor1 = backgroundColor1, backgroundColor2 = backgroundColor2, frameColor = frameColor,
    };

    /// <summary>Destroys every object made for the level; each piece frees what it made first.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        ballList.Clear();
        foreach (var obj in levelObjects)
        {
            if (obj.IsDestroyed) continue;
            obj.GetComponent<Poly>()?.CleanUp();
            obj.GetComponent<ILevelCleanUp>()?.CleanUp();
            // Out of its container now, so a rebuild in this frame sees only the new pieces.
            obj.SetActive(false);
            obj.Transform.SetParent(null, true);
            Scene.Destroy(obj);
        }
        levelObjects.Clear();
        obstacles.Clear();
        balls.Clear();
        baskets.Clear();
        polyGrid = null;
    }
}

/// <summary>Pieces that free what they made (meshes, colliders) before the level destroys them.</summary>
public interface ILevelCleanUp
{
    void CleanUp();
}
