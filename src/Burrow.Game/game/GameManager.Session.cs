using Burrow.Engine;

namespace Burrow.Game;

// The current level's state under the names the rest of the game uses; the level session owns it.
public partial class GameManager : Component
{
    /// <summary>The level now on the board; replaced by every build and teardown.</summary>
    public LevelSession session { get; private set; } = new();

    /// <summary>Every scene object made for the current level.</summary>
    public List<SceneObject> levelObjects { get => session.levelObjects; set => session.levelObjects = value; }
    /// <summary>The cells made by the level build, by cell column and row.</summary>
    public Poly?[,]? polyGrid { get => session.polyGrid; set => session.polyGrid = value; }
    /// <summary>The level's balls in ball-item order.</summary>
    public List<BallScript> ballList => session.ballList;
    public int totalBalls { get => session.totalBalls; set => session.totalBalls = value; }
    public int ballsLeft { get => session.ballsLeft; set => session.ballsLeft = value; }
    /// <summary>The containers "GameLevel/Soil", "GameLevel/Obstacles", "GameLevel/Balls", "GameLevel/Baskets".</summary>
    public SceneObject? soilParent { get => session.soilParent; set => session.soilParent = value; }
    public SceneObject? obstaclesParent { get => session.obstaclesParent; set => session.obstaclesParent = value; }
    public SceneObject? ballsParent { get => session.ballsParent; set => session.ballsParent = value; }
    public SceneObject? basketsParent { get => session.basketsParent; set => session.basketsParent = value; }
    /// <summary>The look of the current level; the cells read the sand texture and tint.</summary>
    public Texture? sandTexture { get => session.sandTexture; set => session.sandTexture = value; }
    public Color sandColor { get => session.sandColor; set => session.sandColor = value; }
    public Color backgroundColor1 { get => session.backgroundColor1; set => session.backgroundColor1 = value; }
    public Color backgroundColor2 { get => session.backgroundColor2; set => session.backgroundColor2 = value; }
    public Color frameColor { get => session.frameColor; set => session.frameColor = value; }

    /// <summary>Tears the level's objects down and puts an empty session for the same board in its place.</summary>
    internal void ReplaceSession(LevelSession next)
    {
        session.Dispose();
        session = next;
    }
}
