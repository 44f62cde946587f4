using System.Numerics;

namespace Burrow.Engine;

/// <summary>One contact point of a collision, in world space. The normal points away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>What a collision callback receives: the other side, the contact points and the relative velocity.</summary>
public sealed class Collision
{
    public required Collider Collider { get; init; }
    public required Collider OtherCollider { get; init; }
    public SceneObject GameObject => OtherCollider.GameObject;
    public IReadOnlyList<ContactPoint> Contacts { get; init; } = Array.Empty<ContactPoint>();
    /// <summary>Velocity of the other body relative to this one at the first contact.</summary>
    public Vector2 RelativeVelocity { get; init; }
}

/// <summary>Base of the collider components.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>The physics of a scene (placeholder until the physics layer lands).</summary>
public sealed class PhysicsWorld
{
    public Scene Scene { get; }
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal PhysicsWorld(Scene scene) { Scene = scene; }

    internal void Step(float dt) { }
}
