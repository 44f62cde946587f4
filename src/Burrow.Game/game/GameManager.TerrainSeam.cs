using Burrow.Engine;

namespace Burrow.Game;

// The level's soil state that digging and the cells read. The level build fills these fields;
// the three accessors keep digging's own reads in one place.
public partial class GameManager : Component
{
    /// <summary>Every scene object made for the current level.</summary>
    public List<SceneObject> levelObjects = new();
    /// <summary>The container "GameLevel/Soil".</summary>
    public SceneObject? soilParent;
    /// <summary>Sand texture and tint of the current level, read by the cells.</summary>
    public Texture? sandTexture;
    public Color sandColor = Color.White;
    /// <summary>The cells made by the level build, by cell column and row.</summary>
    public Poly?[,]? polyGrid;

    Template? PolyCellTemplate() => TemplateManager.instance?.getTemplate(PolyTemplate.Name) ?? Resources.Shared.Load<Template>(PolyTemplate.Name);
    SceneObject? DigSoilParent() => soilParent ?? Scene.Find("GameLevel/Soil");
    List<SceneObject> DigLevelObjects() => levelObjects;
}
