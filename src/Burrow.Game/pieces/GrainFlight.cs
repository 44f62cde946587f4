using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// How one thrown grain moves: not a physics body but a little integrator of its own on the fixed
/// step. Each step adds the world's gravity, then sweeps the grain's circle along its motion with
/// the world's circle cast (which makes nothing); at a hit it stops on the surface, stands off a
/// hair so the next sweep can slide along it, bounces (30 %, or the surface's own bounce when
/// livelier; slow hits do not bounce at all) and loses sliding speed to friction, as much as the
/// push off the surface allows. Up to <see cref="MaxHits"/> hits are followed within one step.
/// Grains push nothing: what they meet stays where it is, and nothing in the world sees them.
/// </summary>
public sealed class GrainFlight
{
    /// <summary>Hits followed within one step; what is left of the step after the last is dropped.</summary>
    public const int MaxHits = 4;
    /// <summary>The grain's own bounciness and friction, mixed with the surface's as the physics mixes them.</summary>
    public const float Bounce = 0.3f, Friction = 0.4f;
    /// <summary>Hits slower than this (units per second, along the surface's normal) do not bounce.</summary>
    public const float BounceThreshold = 1f;
    /// <summary>
    /// How far off a surface a grain stops after a hit: twice the gap at which the sweep counts a
    /// touch, so a sweep along the surface starts clear of it.
    /// </summary>
    public const float StandOff = 0.01f;
    /// <summary>Steps without a hit after which touching the same surface again counts as a new landing.</summary>
    const int QuietSteps = 3;

    public Vector2 position, velocity;
    /// <summary>Turn about the view axis (radians) and its rate; rolling along a surface sets the rate.</summary>
    public float angle, spin;
    public float radius = 0.25f;
    /// <summary>The grain started (or was caught) inside solid sand: it stops and is not shown.</summary>
    public bool buried;

    Collider? lastTouch;
    int stepsSinceTouch = QuietSteps;

    /// <summary>Puts the grain at a point, at rest, touching nothing.</summary>
    public void Reset(Vector2 at, float angleRadians)
    {
        position = at;
        velocity = Vector2.Zero;
        angle = angleRadians;
        spin = 0f;
        buried = false;
        lastTouch = null;
        stepsSinceTouch = QuietSteps;
    }

    /// <summary>
    /// One fixed step of <paramref name="dt"/> seconds against the colliders of the layers in
    /// <paramref name="layerMask"/>. Returns the surface the grain landed on when it began touching
    /// one this step (else null) with the grain's speed just before that hit.
    /// </summary>
    public Collider? Step(PhysicsWorld world, float dt, int layerMask, out float impactSpeed)
    {
        impactSpeed = 0f;
        if (buried) return null;
        velocity += world.Gravity * dt;
        Collider? first = null;
        float left = 1f;
        for (int i = 0; i < MaxHits && left > 0f; i++)
        {
            var move = velocity * (dt * left);
            var to = position + move;
            var hit = world.CircleCast(position, to, radius, layerMask);
            if (!hit.IsHit)
            {
                position = to;
                break;
            }
            var n = hit.Normal;
            // A sweep starting inside a solid outline reports the start itself as the hit point.
            if (hit.Fraction <= 0f && Vector2.DistanceSquared(hit.Point, position) < 1e-12f)
            {
                buried = true;
                velocity = Vector2.Zero;
                spin = 0f;
                return null;
            }
            position += move * hit.Fraction;
            left *= 1f - hit.Fraction;
            float gap = Vector2.Dot(position - hit.Point, n) - radius;
            if (gap < StandOff)
            {
                // Back off the way it came, so a grain settling on a slope does not creep down it
                // by a push sideways at every touch; along the normal when it came in skimming.
                float moved = move.Length();
                float facing = moved > 1e-9f ? -Vector2.Dot(move, n) / moved : 0f;
                position += facing > 0.5f ? move * (-(StandOff - gap) / (facing * moved)) : n * (StandOff - gap);
            }

            float vn = Vector2.Dot(velocity, n);
            if (vn >= 0f) continue;
            if (first == null)
            {
                first = hit.Collider;
                impactSpeed = velocity.Length();
            }
            var c = hit.Collider!;
            float e = MathF.Max(Bounce, c.Bounciness);
            float mu = MathF.Sqrt(Friction * MathF.Max(0f, c.Friction));
            float after = -vn > BounceThreshold ? -e * vn : 0f;
            var vt = velocity - vn * n;
            float slide = vt.Length();
            // Friction takes at most mu times the push the surface gave.
            float drop = mu * (after - vn);
            vt = slide > drop ? vt * (1f - drop / slide) : Vector2.Zero;
            velocity = n * after + vt;
            // Rolling along the surface: clockwise when moving to the right on a floor.
            spin = -Vector2.Dot(vt, new Vector2(n.Y, -n.X)) / radius;
        }
        angle += spin * dt;

        Collider? landed = null;
        if (first != null)
        {
            if (first != lastTouch || stepsSinceTouch >= QuietSteps) landed = first;
            lastTouch = first;
            stepsSinceTouch = 0;
        }
        else if (stepsSinceTouch < QuietSteps) stepsSinceTouch++;
        if (landed == null) impactSpeed = 0f;
        return landed;
    }
}
