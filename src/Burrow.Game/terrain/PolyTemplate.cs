using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// Builds the "Poly" soil cell: the face renderer, the side-wall child, the static polygon collider
/// on the soil layer and the <see cref="Poly"/> behaviour. Every cell shares one face and one wall material,
/// so dressing one cell re-dresses them all.
/// </summary>
public static class PolyTemplate
{
    public const string Name = "Poly";

    public static readonly Material faceMaterial = new("SandFace") { Shader = ShaderKind.Lit };
    public static readonly Material wallMaterial = new("SandWall") { Shader = ShaderKind.Lit, HidesSharedFaces = true };

    /// <summary>Registers the template with a resource set unless it already has one.</summary>
    public static void Register(Resources resources)
    {
        if (!resources.Contains(Name)) resources.RegisterTemplate(Name, Build);
    }

    public static SceneObject Build(Scene scene, Transform? parent)
    {
        var root = new SceneObject(scene, Name, parent) { Layer = SoilLayer.Index, Tag = SoilLayer.Tag };
        root.AddComponent<MeshRenderer>().SharedMaterial = faceMaterial;
        // A static outline (no body): the physics keeps it as a closed chain, filled for queries.
        var collider = root.AddComponent<PolygonCollider>();
        collider.Friction = 0.4f;
        collider.Bounciness = 0f;
        var wall = new SceneObject(scene, "Bevel", root.Transform) { Layer = SoilLayer.Index, Tag = SoilLayer.Tag };
        wall.AddComponent<MeshRenderer>().SharedMaterial = wallMaterial;
        root.AddComponent(new Poly { bevelObject = wall });
        return root;
    }
}
