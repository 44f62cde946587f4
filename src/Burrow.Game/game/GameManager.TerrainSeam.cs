using Burrow.Engine;

namespace Burrow.Game;

// Stand-ins for the manager's own fields until its main file lands; digging reads them through
// the three accessors at the bottom so the swap touches this file only.
public partial class GameManager : Component
{
    public static GameManager? instance;
    float scale = 100f;
    public List<SceneObject> levelObjects = new();
    public SceneObject? soilParent;
    public Texture? sandTexture;
    public Color sandColor = Color.White;
    public Poly?[,]? polyGrid;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    Template? PolyCellTemplate() => Resources.Shared.Load<Template>(PolyTemplate.Name);
    SceneObject? DigSoilParent() => soilParent ?? Scene.Find("GameLevel/Soil");
    List<SceneObject> DigLevelObjects() => levelObjects;
}
