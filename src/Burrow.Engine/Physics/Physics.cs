// The static query front over the current scene's physics world.
//
// Guarantees: each call is the current scene's world's own; without a current scene it throws
// rather than answering about nothing.

using System.Numerics;

namespace Burrow.Engine;

/// <summary>Queries against the current scene's physics (<see cref="Scene.Current"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Looked up again on every call and never cached, so after a scene change the next call
    /// already reaches the new scene's world.
    /// </summary>
    static PhysicsWorld World => (Scene.Current ?? throw new InvalidOperationException("no current scene")).Physics;

    /// <summary>
    /// Nothing is stored here: a set changes the world that is current at that moment, and a later
    /// get under another scene reads that scene's own value.
    /// </summary>
    public static Vector2 Gravity { get => World.Gravity; set => World.Gravity = value; }

    public static int OverlapCircle(Vector2 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        World.OverlapCircle(center, radius, layerMask, results, includeTriggers);

    /// <summary>
    /// The fourth argument picks the overload: a list binds to the collecting one above, a bool or
    /// nothing binds here and gives a single collider or null.
    /// </summary>
    public static Collider? OverlapCircle(Vector2 center, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        World.OverlapCircle(center, radius, layerMask, includeTriggers);

    public static int OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        World.OverlapBox(center, size, angle, layerMask, results, includeTriggers);

    public static int OverlapPoint(Vector2 point, int layerMask, List<Collider> results, bool includeTriggers = false) =>
        World.OverlapPoint(point, layerMask, results, includeTriggers);

    /// <summary>
    /// Name the mask when leaving out the distance: an int in third place converts to float, so
    /// Raycast(o, d, 4) means distance 4 on all layers, not mask 4.
    /// </summary>
    public static RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, distance, layerMask, includeTriggers);

    public static int RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, List<RaycastHit> results, bool includeTriggers = false) =>
        World.RaycastAll(origin, direction, distance, layerMask, results, includeTriggers);

    /// <summary>
    /// The second argument is an end point, not a direction: from (2, 0) to (5, 0) sweeps 3 units.
    /// A float in second place selects the direction overload below.
    /// </summary>
    public static RaycastHit CircleCast(Vector2 from, Vector2 to, float radius, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        World.CircleCast(from, to, radius, layerMask, includeTriggers);

    public static RaycastHit CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = PhysicsLayers.AllLayers, bool includeTriggers = false) =>
        World.CircleCast(origin, radius, direction, distance, layerMask, includeTriggers);

    /// <summary>
    /// Takes end points only; a caller holding a unit direction and a distance passes from +
    /// direction * distance as the end.
    /// </summary>
    public static int CircleCastAll(Vector2 from, Vector2 to, float radius, int layerMask, List<RaycastHit> results, bool includeTriggers = false) =>
        World.CircleCastAll(from, to, radius, layerMask, results, includeTriggers);

    public static void SyncTransforms() => World.SyncTransforms();
}
