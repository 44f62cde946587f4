using System.Numerics;
using System.Runtime.CompilerServices;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The live soil cells of each scene and the shape queries digging asks about them. A cell counts
/// as its filled outline: a small shape wholly inside a cell overlaps it.
/// </summary>
public static class SoilCells
{
    sealed class Registry
    {
        public readonly List<Poly> cells = new();
    }

    static readonly ConditionalWeakTable<Scene, Registry> registries = new();

    internal static void Add(Poly p) => registries.GetOrCreateValue(p.Scene).cells.Add(p);

    internal static void Remove(Poly p)
    {
        if (registries.TryGetValue(p.Scene, out var r)) r.cells.Remove(p);
    }

    /// <summary>Every cell of the scene, active or not, in creation order.</summary>
    public static IReadOnlyList<Poly> All(Scene scene) => registries.GetOrCreateValue(scene).cells;

    static readonly List<Collider> colliders = new();
    static readonly List<RaycastHit> castHits = new();

    static void CellsOf(List<Collider> found, List<Poly> hits)
    {
        for (int i = 0; i < found.Count; i++)
        {
            var p = found[i].GetComponent<Poly>();
            // Every collider on the soil layer is expected to be a cell; anything else is skipped.
            if (p != null && p.GameObject.ActiveInHierarchy && !hits.Contains(p)) hits.Add(p);
        }
        found.Clear();
    }

    /// <summary>Cells whose filled outline overlaps the circle.</summary>
    public static void OverlapCircle(Scene scene, Vector2 center, float radius, List<Poly> hits)
    {
        hits.Clear();
        scene.Physics.OverlapCircle(center, radius, SoilLayer.Mask, colliders);
        CellsOf(colliders, hits);
    }

    /// <summary>Cells the circle touches while it moves from <paramref name="origin"/> over <paramref name="distance"/> along <paramref name="direction"/>.</summary>
    public static void CircleCast(Scene scene, Vector2 origin, float radius, Vector2 direction, float distance, List<Poly> hits)
    {
        hits.Clear();
        scene.Physics.CircleCastAll(origin, origin + direction * distance, radius, SoilLayer.Mask, castHits);
        for (int i = 0; i < castHits.Count; i++)
            if (castHits[i].Collider != null) colliders.Add(castHits[i].Collider!);
        castHits.Clear();
        CellsOf(colliders, hits);
    }

    /// <summary>Cells whose filled outline overlaps the box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static void OverlapBox(Scene scene, Vector2 center, Vector2 size, float angle, List<Poly> hits)
    {
        hits.Clear();
        scene.Physics.OverlapBox(center, new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)), angle, SoilLayer.Mask, colliders);
        CellsOf(colliders, hits);
    }

    /// <summary>Wakes every body that touches the given areas (world bounds of cells before they changed).</summary>
    public static void WakeBodiesIn(Scene scene, IReadOnlyList<(Vector2 min, Vector2 max)> areas)
    {
        for (int a = 0; a < areas.Count; a++)
        {
            var (min, max) = areas[a];
            // A body resting on the sand touches the old outline; a little margin catches it.
            var size = max - min + new Vector2(0.5f, 0.5f);
            scene.Physics.OverlapBox((min + max) / 2, size, 0f, ~SoilLayer.Mask, colliders);
            for (int i = 0; i < colliders.Count; i++)
            {
                var body = colliders[i].AttachedRigidbody;
                if (body != null && body.IsSleeping) body.WakeUp();
            }
            colliders.Clear();
        }
    }
}

/// <summary>The physics layer of the soil cells.</summary>
public static class SoilLayer
{
    public const int Index = 8;
    public const int Mask = 1 << Index;
    public const string Name = "soil";
    public const string Tag = "soil";
}
