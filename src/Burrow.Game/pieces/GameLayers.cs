using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The game's physics layers and which of them collide. Set up once at start; the soil layer sits at
/// index 8 (digging queries use its mask) and the pickup layer at 14 (things a ball's trigger takes away).
/// </summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Soil = SoilLayer.Index;
    public const int Ball = 9;
    public const int Basket = 10;
    public const int BasketBall = 11;
    public const int Goal = 12;
    public const int Air = 13;
    public const int Pickup = 14;
    public const int Obstacle = 15;
    public const int Hinge = 16;
    public const int Hidden = 17;
    public const int Gravel = 18;

    static bool done;

    /// <summary>Names the layers and fills the collision table (idempotent).</summary>
    public static void Setup()
    {
        if (done) return;
        done = true;
        PhysicsLayers.SetName(UI, "UI");
        PhysicsLayers.SetName(Soil, SoilLayer.Name);
        PhysicsLayers.SetName(Ball, "ball");
        PhysicsLayers.SetName(Basket, "basket");
        PhysicsLayers.SetName(BasketBall, "basket_ball");
        PhysicsLayers.SetName(Goal, "goal");
        PhysicsLayers.SetName(Air, "air");
        PhysicsLayers.SetName(Pickup, "pickup");
        PhysicsLayers.SetName(Obstacle, "obstacle");
        PhysicsLayers.SetName(Hinge, "hinge");
        PhysicsLayers.SetName(Hidden, "hidden");
        PhysicsLayers.SetName(Gravel, "gravel");

        // Every pair not listed below is off.
        for (int i = 0; i < PhysicsLayers.Count; i++) PhysicsLayers.SetLayerCollisionMask(i, 0);
        // Plain scene content (the board's side walls) meets everything that moves.
        PhysicsLayers.SetLayerCollisionMask(Default, M(Default, Ball, Obstacle, Hinge, Air, Gravel));
        Pair(Soil, Ball, Air, Obstacle, Hinge, Gravel);
        Pair(Ball, Ball, BasketBall, Goal, Air, Pickup, Obstacle, Hinge);
        Pair(BasketBall, Air, Obstacle, Hinge, Gravel);
        Pair(Air, Obstacle, Hinge);
        Pair(Obstacle, Obstacle, Hinge, Basket);
        Pair(Hinge, Hinge);
        // Loose grains only bounce on sand and cups: among the pieces they would pile up under a falling
        // bomb or box and soften its landing. The basket's own root never meets a ball; hidden pieces meet nothing.
        PhysicsLayers.IgnoreLayerCollision(Ball, Basket);
        PhysicsLayers.SetLayerCollisionMask(Hidden, 0);
    }

    /// <summary>Turns the table back into its unset state so <see cref="Setup"/> runs again (tests).</summary>
    public static void Invalidate() => done = false;

    static int M(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    static void Pair(int a, params int[] others)
    {
        foreach (var b in others) PhysicsLayers.IgnoreLayerCollision(a, b, false);
    }
}
