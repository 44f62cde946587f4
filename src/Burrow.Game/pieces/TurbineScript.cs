using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// An air turbine: every second physics step it blows one air particle out of its mouth along its
/// up direction, and its fan spins. Nothing happens while a solution is on screen. Particles that
/// die go back to the turbine's pool, so a running turbine stops making objects once warmed up.
/// </summary>
public sealed class TurbineScript : Component
{
    public Transform? fan;
    public int counter;
    /// <summary>Particles blown so far.</summary>
    public int spawned;
    public const float BlowSpeed = 35f, Spread = 2f, FanSpeed = -600f;
    public const string ParticleTemplate = "AirParticle";

    readonly Stack<AirParticleScript> free = new();
    /// <summary>Particles in the air now.</summary>
    public readonly List<AirParticleScript> live = new();
    Random rng = new(1);

    protected override void Start()
    {
        var p = Transform.Position;
        rng = new Random(unchecked((int)(p.X * 7919) ^ (int)(p.Y * 104729) ^ 0x5EED));
    }

    protected override void FixedUpdate()
    {
        // Particles that died last step go back to the pool before anything else moves.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var a = live[i];
            if (!a.dead) continue;
            live.RemoveAt(i);
            a.Park();
            free.Push(a);
        }
        var gm = GameManager.instance;
        // A paused board blows no air either.
        if (gm != null && (gm.isShowingSolution || gm.physicsPaused)) return;
        int before = counter++;
        if ((before & 1) == 1) SpawnAirParticle();
    }

    protected override void Update()
    {
        if (fan == null || GameManager.instance?.isShowingSolution == true) return;
        fan.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Time.DeltaTime * FanSpeed * MathF.PI / 180f);
    }

    /// <summary>Blows one particle from a random lane across the mouth.</summary>
    public AirParticleScript? SpawnAirParticle()
    {
        AirParticleScript? a = free.Count > 0 ? free.Pop() : Make();
        if (a == null) return null;
        float lane = (float)(rng.NextDouble() * 2 - 1);
        var right = Transform.Right;
        var up = Transform.Up;
        var pos = Transform.Position + right * (Spread * lane);
        a.Launch(new Vector2(pos.X, pos.Y), new Vector2(up.X, up.Y) * BlowSpeed, lane, rng);
        live.Add(a);
        spawned++;
        return a;
    }

    AirParticleScript? Make()
    {
        var template = TemplateManager.instance?.getTemplate(ParticleTemplate);
        if (template == null) return null;
        var obj = template.Instantiate(Scene, Transform);
        obj.Name = "Air Particle";
        return obj.GetComponent<AirParticleScript>();
    }

    /// <summary>Places a turbine in a round hole big enough for its housing.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        obj.Transform.Position = new Vector3(o.pos, 4);
        obj.Transform.Rotation = Transform.FromEuler(new Vector3(0, 0, o.rotation));
        at.CutRound(o.pos, 3.6f);
    }
}

/// <summary>
/// One air particle: flies on, slowing by a drag, steers along walls it is about to hit, keeps to its
/// lane in the channel it flies through, and dies on any contact (having shoved what it hit), on
/// hitting sand head-on, or once old and slow.
/// </summary>
public sealed class AirParticleScript : Component, IPausable
{
    public Rigidbody? rigidBody;
    public float speed = 2f;
    public Vector2 vel;
    public float elapsedTime, pauseTime, trailTime = 0.2f;
    public float damp = 0.3f, lookAhead = 0.32f;
    public int counter;
    /// <summary>The layers the particle's rays see: sand, obstacles, hinged pieces, basket cups (never balls).</summary>
    public int layer = (1 << GameLayers.Soil) | (1 << GameLayers.Obstacle) | (1 << GameLayers.Hinge) | (1 << GameLayers.BasketBall);
    public TrailRenderer? trail;
    public float lane;
    public float laneForceFactor = 0.3f, drag = 0.992f, maxSpread = 5f;
    public bool solution, paused;
    public Vector2 savedVelocity;
    public float savedAngularVelocity;
    BodyType savedBodyType = BodyType.Dynamic;
    /// <summary>Set when the particle is done; its turbine takes it back before the next step.</summary>
    public bool dead;
    Random? rng;
    Action? setTrailTime;

    public const float MinSpeed = 12f;

    protected override void Awake()
    {
        rigidBody = GetComponent<Rigidbody>();
        trail ??= GetComponent<TrailRenderer>();
        setTrailTime = SetTrailTime;
    }

    /// <summary>Starts the particle at a point with a velocity and a lane (−1 to 1).</summary>
    public void Launch(Vector2 position, Vector2 speedVector, float lane, Random random)
    {
        rng = random;
        GameObject.Layer = GameLayers.Air;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        Transform.Position = new Vector3(position, Transform.Position.Z);
        if (rigidBody != null)
        {
            rigidBody.Simulated = true;
            rigidBody.Position = position;
        }
        damp = 0.2f + 0.2f * (float)random.NextDouble();
        lookAhead = 0.3f + 0.05f * (float)random.NextDouble();
        counter = 0;
        dead = false;
        paused = false;
        solution = GameManager.instance?.isShowingSolution ?? false;
        trail?.Clear();
        if (trail != null)
        {
            trail.Lifetime = trailTime;
            trail.Emitting = true;
        }
        Setup(speedVector, lane);
    }

    public void Setup(Vector2 speedVector, float lane)
    {
        if (rigidBody != null) rigidBody.Velocity = speedVector;
        vel = speedVector;
        this.lane = lane;
        elapsedTime = 0f;
        speed = 2f;
    }

    /// <summary>Out of play until launched again.</summary>
    public void Park()
    {
        if (rigidBody != null)
        {
            rigidBody.Velocity = Vector2.Zero;
            rigidBody.Simulated = false;
        }
        trail?.Clear();
        if (trail != null) trail.Emitting = false;
        GameObject.Layer = GameLayers.Hidden;
    }

    protected override void FixedUpdate()
    {
        if (dead || rigidBody == null) return;
        var gm = GameManager.instance;
        bool showing = gm?.isShowingSolution ?? false;
        if (showing != solution)
        {
            solution = showing;
            float now = Time.GameTime;
            if (showing)
            {
                pauseTime = now;
                if (trail != null) trail.Lifetime = float.PositiveInfinity;
                Pause();
            }
            else
            {
                if (trail != null) trail.Lifetime = now - pauseTime + trailTime;
                CancelInvoke("SetTrailTime");
                Invoke("SetTrailTime", trailTime, setTrailTime!);
                Resume();
            }
        }
        if (showing || paused) return;

        // Facing the way it flew (the body takes the turn with the move below).
        if (vel != Vector2.Zero)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, KvMath.GetAngle(vel.X, vel.Y, false) * MathF.PI / 180f);
        counter++;
        vel = rigidBody.Velocity;
        float v = vel.Length();
        speed = v * drag;
        elapsedTime += Time.FixedDeltaTime;
        if (elapsedTime > 1f && v < MinSpeed) dead = true;

        var pos = rigidBody.Position;
        float reach = lookAhead * speed;
        if (reach > 0f && v > 0f)
        {
            var hit = Physics.Raycast(pos, vel / v, reach, layer);
            if (hit)
            {
                var n = hit.Normal;
                var d = vel / v;
                float c = n.X * d.Y - n.Y * d.X;
                if (MathF.Abs(Vector2.Dot(n, -d)) > 0.95f || (counter <= 1 && hit.Distance < 3f))
                    if (hit.Collider!.GameObject.Layer == GameLayers.Soil) dead = true;
                var m = c < 0 ? new Vector2(n.Y, -n.X) : new Vector2(-n.Y, n.X);
                var other = hit.Rigidbody;
                bool still = other == null || (other.Velocity.Length() < 0.1f && MathF.Abs(other.AngularVelocity) < 1f);
                if (still && (rng?.NextDouble() ?? 1.0) > 0.1)
                {
                    float k = damp * 1.5f * speed / TurbineScript.BlowSpeed;
                    rigidBody.Velocity = speed * ((1 - k) * d + k * m);
                }
            }
        }

        var u = PieceMath.Unit(rigidBody.Velocity);
        var sideA = new Vector2(u.Y, -u.X);
        var sideB = -sideA;
        float s = speed * 0.5f * maxSpread / 45f;
        var ha = u == Vector2.Zero ? default : Physics.Raycast(pos, sideA, maxSpread, layer);
        var hb = u == Vector2.Zero ? default : Physics.Raycast(pos, sideB, maxSpread, layer);
        var pA = ha ? ha.Point : pos + s * sideA;
        var pB = hb ? hb.Point : pos + s * sideB;
        var target = (pA + pB) / 2 + lane * 0.35f * (pA - pB);
        rigidBody.Position = (1 - laneForceFactor) * pos + laneForceFactor * target;
        rigidBody.Velocity = speed * PieceMath.Unit(rigidBody.Velocity);
    }

    /// <summary>Any contact ends the particle (the physics has already given the other body its shove).</summary>
    public override void OnCollisionEnter(Collision collision) => dead = true;

    public void SetTrailTime()
    {
        if (trail != null) trail.Lifetime = trailTime;
    }

    public void Pause()
    {
        if (rigidBody == null) return;
        if (paused)
        {
            Log.Debug("already paused");
            return;
        }
        BodyPause.Freeze(rigidBody, out savedVelocity, out savedAngularVelocity, out savedBodyType);
        paused = true;
    }

    public void Resume()
    {
        if (rigidBody == null || !paused) return;
        BodyPause.Release(rigidBody, savedVelocity, savedAngularVelocity, savedBodyType);
        paused = false;
    }
}
