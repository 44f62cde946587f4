// What collision callbacks and queries hand back: contact points, collisions, hits, materials.
//
// Guarantees:
// - Normals point away from the other collider; relative velocities are the other side's motion
//   minus this side's.
// - The world reuses the collision objects from step to step: callers keep values, not objects.

using System.Numerics;

namespace Burrow.Engine;

/// <summary>One contact point of a collision, in world space. The normal points away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal)
{
    /// <summary>Velocity of the other body minus this one at this point (before the solver on the first contact).</summary>
    public Vector2 RelativeVelocity { get; init; }
}

/// <summary>
/// What a collision callback receives: this side's collider, the other side, the contact points and
/// the relative velocity. The physics world reuses one instance per touching pair and side, so keep
/// the values you need rather than the object.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> points = new(4);

    public Collision() { }

    /// <summary>Builds a collision by hand (tests, synthetic events).</summary>
    public Collision(Collider collider, Collider otherCollider, IEnumerable<ContactPoint>? contacts = null, Vector2 relativeVelocity = default)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        if (contacts != null) points.AddRange(contacts);
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    public Collider OtherCollider { get; internal set; } = null!;
    public SceneObject GameObject => OtherCollider.GameObject;
    public Transform Transform => OtherCollider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public IReadOnlyList<ContactPoint> Contacts => points;
    public int ContactCount => points.Count;
    public ContactPoint GetContact(int index) => points[index];
    /// <summary>
    /// Velocity of the other body minus this one at the first contact point. For the first contact
    /// it is measured before the solver resolved the impact, so its length is the impact speed.
    /// </summary>
    public Vector2 RelativeVelocity { get; internal set; }
}

/// <summary>A hit of a ray or swept-circle query. Converts to false when nothing was hit.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector2 Point, Vector2 Normal, float Fraction, float Distance)
{
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public bool IsHit => Collider != null;
    public static implicit operator bool(RaycastHit hit) => hit.Collider != null;
}

/// <summary>Surface properties shared by colliders. Assigning one copies its values into the collider.</summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "";
    public float Friction { get; set; } = 0.4f;
    public float Bounciness { get; set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(float friction, float bounciness, string name = "")
    {
        Friction = friction;
        Bounciness = bounciness;
        Name = name;
    }
}
