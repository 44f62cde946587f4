using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A ball: colours itself from its record, rolls with a little extra resistance at low speed, keeps
/// its speed across the seams of the sand, checks the baskets when it comes to rest, squashes on hard
/// hits and plays impact and rolling sounds by surface.
/// </summary>
public sealed class BallScript : Component, IPausable, IBombReceiver, IRecordedPiece
{
    public BallItem ballItem = new();
    public int index;
    public bool inBasket;
    public bool belowBasket;
    public bool isMoving;
    public float speed;
    public Vector2 vel;

    public Color[] ballColors = { Color.FromBytes(76, 200, 80), Color.FromBytes(255, 205, 40), Color.FromBytes(45, 130, 255) };
    public Color[] contrastColors = { Color.FromBytes(230, 159, 0), Color.FromBytes(86, 180, 233) };
    /// <summary>The ball's picture (material 0, tinted) and its features (material 1).</summary>
    public MeshRenderer? renderer;
    public MeshRenderer? renderer2;
    public Transform? shineObject, scaleObject, rotateObject;
    public Vector3 ballAngle;

    public AudioSource? rollSource, audioSource;
    public AudioClip? sandLoop, wallLoop, woodLoop;
    public AudioClip[] sandClips = Array.Empty<AudioClip>(), woodClips = Array.Empty<AudioClip>(), wallClips = Array.Empty<AudioClip>(), ballClips = Array.Empty<AudioClip>();
    public AudioClip[]? audioClips;

    public Rigidbody? rigidbody;
    public int soilLayer, obstacleLayer, basketLayer, airLayer, goalLayer;
    public bool paused;
    public Vector2 savedVelocity;
    public float savedAngularVelocity;
    BodyType savedBodyType = BodyType.Dynamic;
    public float lastSquish = -1000f;
    public float scale = 1f;

    const string SquashSequence = "Squash", RollFadeSequence = "RollFade";

    protected override void Awake()
    {
        rigidbody ??= GetComponent<Rigidbody>();
    }

    /// <summary>Takes the record, resolves the layers and colours the ball.</summary>
    public void Setup(BallItem item, int index)
    {
        ballItem = item;
        this.index = index;
        rigidbody = GetComponent<Rigidbody>();
        soilLayer = GameLayers.Soil;
        obstacleLayer = GameLayers.Obstacle;
        basketLayer = GameLayers.BasketBall;
        airLayer = GameLayers.Air;
        goalLayer = GameLayers.Goal;
        GameObject.Layer = GameLayers.Ball;
        if (renderer != null) renderer.GameObject.Layer = GameLayers.Ball;

        int ci = Math.Clamp((int)item.ballColor, 0, ballColors.Length - 1);
        var admin = AdminOverrides.Current;
        Color c = admin.overrideOn ? admin.ballColor : ballColors[ci];
        Tint(renderer, c);
        if (GameSettings.Current.contrastOn && contrastColors.Length >= 2)
        {
            if (shineObject != null) shineObject.SceneObject.SetActive(false);
            if (item.ballColor == BallColor.Blue)
            {
                Tint(renderer, contrastColors[0]);
                Tint(renderer2, contrastColors[1]);
            }
            else Tint(renderer, contrastColors[Math.Clamp(ci, 0, contrastColors.Length - 1)]);
        }
        if (rollSource != null) rollSource.Volume = 0f;
    }

    static void Tint(MeshRenderer? r, Color c)
    {
        if (r == null) return;
        var m = r.Material;
        m.Color = c;
        m.EmissionColor = c * 0.25f;
    }

    /// <summary>The colour the ball shows (material 0).</summary>
    public Color ShownColor => renderer?.SharedMaterial?.Color ?? Color.White;

    protected override void FixedUpdate()
    {
        if (rigidbody == null || paused) return;
        if (rigidbody.BodyType != BodyType.Dynamic) return;
        vel = rigidbody.Velocity;
        speed = vel.Length();
        if (!isMoving)
        {
            if (speed > 0.5f) isMoving = true;
            else return;
        }
        if (speed < 2f)
        {
            speed = MathF.Max(speed - 0.01f, 0f);
            rigidbody.Velocity = Unit(vel) * speed;
        }
        if (speed < 0.01f)
        {
            rigidbody.Velocity = Vector2.Zero;
            speed = 0f;
            vel = Vector2.Zero;
            isMoving = false;
            CheckIfBelowBasket();
            CheckBallInBasket();
        }
    }

    static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l > 0f ? v / l : Vector2.Zero;
    }

    /// <summary>The speed a ball keeps after touching a sand seam: most of it on a graze, only what the physics left on a sharp turn.</summary>
    public static float SeamSpeed(Vector2 before, float keptSpeed, Vector2 after)
    {
        float m = after.Length();
        float k = Vector2.Dot(Unit(before), Unit(after));
        if (k < 0.7f) k = 0f;
        return MathF.Max(m + (keptSpeed - m) * k - 0.1f, 0f);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Layer == airLayer && airLayer != 0) return;
        if (rigidbody != null && !paused && rigidbody.BodyType == BodyType.Dynamic &&
            (other.Layer == soilLayer || (other.Layer == obstacleLayer && other.Tag == "arc")))
        {
            var cur = rigidbody.Velocity;
            speed = SeamSpeed(vel, speed, cur);
            rigidbody.Velocity = Unit(cur) * speed;
        }

        if (collision.ContactCount > 0) AngleToward(collision.GetContact(0).Point);
        float r = collision.RelativeVelocity.Length();
        if (r < 1f) return;
        float now = Time.GameTime;
        if (r > 6f && now > lastSquish + 0.3f)
        {
            StopSequence(SquashSequence);
            StartSequence(SquashSequence, Squash(r));
            lastSquish = now;
        }
        if (other.Layer == basketLayer)
        {
            var basket = other.GetComponentInParent<BasketScript>();
            if (basket != null && basket.ballItem.ballColor == ballItem.ballColor) basket.HiliteBasket();
            // A hard knock on a cup would buzz a phone; the desktop has no haptics.
        }
        if (PieceSounds.SoundOn && audioSource != null)
        {
            var set = other.Tag switch
            {
                "wood" => woodClips,
                "wall" or "stone" => wallClips,
                "ball" => ballClips,
                _ => sandClips,
            };
            audioClips = PieceSounds.PlayImpact(audioSource, audioClips, set, r * 0.01f);
        }
    }

    public override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        if (PieceSounds.SoundOn && rollSource != null && rigidbody != null)
        {
            StopSequence(RollFadeSequence);
            PieceSounds.KeepRolling(rollSource, LoopFor(other.Tag), rigidbody.Velocity.Length());
        }
        if (collision.ContactCount > 0) AngleToward(collision.GetContact(0).Point);
    }

    public override void OnCollisionExit(Collision collision)
    {
        if (rollSource == null) return;
        if (PieceSounds.LeavesRollingSurface(rollSource, LoopFor(collision.GameObject.Tag)))
            StartSequence(RollFadeSequence, PieceSounds.RollFade(rollSource));
    }

    AudioClip? LoopFor(string tag) => PieceSounds.LoopFor(tag, sandLoop, wallLoop, woodLoop);

    void AngleToward(Vector2 contact)
    {
        var p = Transform.Position;
        ballAngle = new Vector3(0, 0, KvMath.GetAngle(contact.X - p.X, contact.Y - p.Y, false));
    }

    /// <summary>Flattens the ball toward the hit, then bounces back to round over a second.</summary>
    IEnumerator Squash(float contactSpeed)
    {
        float p = KvMath.ProgressInIntervall(contactSpeed, 0f, 40f);
        float b = KvLerp.EaseInCubic(0f, 0.1f, p, 1f);
        float t = 0f;
        while (t < 1f)
        {
            float w = KvLerp.EaseOutBounce(1f - b, 1f, t, 1f);
            float h = KvLerp.EaseOutBounce(1f + b, 1f, t, 1f);
            if (scaleObject != null) scaleObject.LocalScale = new Vector3(w, h, 1f);
            yield return null;
            t = MathF.Min(t + Time.FixedDeltaTime, 1f);
        }
        if (scaleObject != null) scaleObject.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (rotateObject != null) rotateObject.Rotation = Transform.FromEuler(ballAngle);
        if (renderer != null) renderer.Transform.Rotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (shineObject != null) shineObject.Rotation = Quaternion.Identity;
    }

    /// <summary>The point a resting ball of this colour is caught at for a basket record.</summary>
    public Vector2 BasketTarget(BallItem item)
    {
        var target = item.basketPos;
        if (target.Y < 0 && ballItem.ballColor == BallColor.Green) target = new Vector2(35, 10);
        return target;
    }

    /// <summary>On coming to rest: is the ball sitting in a basket?</summary>
    public void CheckBallInBasket()
    {
        if (inBasket) return;
        var gm = GameManager.instance;
        var items = gm?.levelData?.ballItems;
        if (items == null) return;
        var p = Transform.Position;
        for (int i = 0; i < items.Count; i++)
        {
            if (inBasket) break;
            var item = items[i];
            var target = BasketTarget(item);
            float d = Vector2.Distance(new Vector2(p.X, p.Y), target + new Vector2(0, 0.67f));
            if (d < 4f) Log.Debug("dist:" + d);
            if (d < 0.15f)
            {
                var basket = gm!.FindBasketInstance(item);
                float z = basket != null ? basket.Transform.Position.Z : p.Z;
                Land(item, new Vector3(target.X, target.Y + 0.66f, z));
            }
        }
    }

    /// <summary>A ball is in the basket of <paramref name="item"/>: held there when its colour is right, reported either way.</summary>
    void Land(BallItem item, Vector3 holdAt)
    {
        inBasket = true;
        landedSinceRecord = true;
        bool correct = item.ballColor == ballItem.ballColor;
        var gm = GameManager.instance;
        if (correct)
        {
            item.isFull = true;
            if (rigidbody != null)
            {
                rigidbody.BodyType = BodyType.Kinematic;
                rigidbody.Velocity = Vector2.Zero;
                rigidbody.AngularVelocity = 0f;
            }
            Transform.Position = holdAt;
            if (rigidbody != null) rigidbody.Position = new Vector2(holdAt.X, holdAt.Y);
        }
        else gm?.BallIsLost(false);
        gm?.BallEnteredBasket(this, item, correct);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var o = other.GameObject;
        if (o.Layer == GameLayers.Pickup)
        {
            // A coin the ball touches is the player's once the level is solved.
            if (o.Name == nameof(ObstacleType.Coin) && o.ActiveSelf) GameManager.instance?.playerData.CollectCoin(CoinRewards.CoinPiece);
            o.SetActive(false);
            return;
        }
        if (o.Layer != goalLayer || goalLayer == 0 || inBasket) return;
        var basket = o.Transform.Parent?.SceneObject.GetComponent<BasketScript>();
        if (basket == null) return;
        Land(basket.ballItem, basket.Transform.Position + new Vector3(0, 0.66f, 0));
    }

    /// <summary>On coming to rest lower than every basket of its colour (and not home): the ball is lost.</summary>
    public void CheckIfBelowBasket()
    {
        if (belowBasket || ballItem.isFull) return;
        var items = GameManager.instance?.levelData?.ballItems;
        if (items == null) return;
        float y = Transform.Position.Y;
        float h = y;
        foreach (var item in items)
            if (item.ballColor == ballItem.ballColor) h = MathF.Max(h, item.basketPos.Y);
        if (h > y)
        {
            belowBasket = true;
            GameManager.instance?.BallIsLost(false);
        }
    }

    public void BombDidExplode(BombBlast blast)
    {
        if (inBasket || rigidbody == null) return;
        if (blast.TryImpulseAt(Transform.Position, 1f, out var impulse)) rigidbody.AddImpulse(impulse);
    }

    public void Pause()
    {
        if (rigidbody == null || paused) return;
        BodyPause.Freeze(rigidbody, out savedVelocity, out savedAngularVelocity, out savedBodyType);
        paused = true;
    }

    public void Resume()
    {
        if (rigidbody == null || !paused || inBasket) return;
        BodyPause.Release(rigidbody, savedVelocity, savedAngularVelocity, savedBodyType);
        paused = false;
        CheckBallInBasket();
    }

    PoseRecorder recorded;
    /// <summary>The ball landed in a basket since the last recorded step.</summary>
    bool landedSinceRecord;

    /// <summary>The ball's pose when it moved, then its landing in a basket at the step it happened.</summary>
    public void Record(SolutionPlaybackFrame frame)
    {
        recorded.Record(frame, PlaybackItem.ball, index, Transform);
        if (!landedSinceRecord) return;
        landedSinceRecord = false;
        var p = Transform.Position;
        frame.pList.Add(new SolutionPlayback
        {
            item = PlaybackItem.ball, i = index,
            x = DragPos.ToHundredths(p.X), y = DragPos.ToHundredths(p.Y),
            angle = DragPos.ToHundredths(Transform.EulerAngles.Z),
            action = PlaybackAction.EnterBasket,
        });
    }

    /// <summary>A recorded pose moves the ball there; a recorded landing makes it check its basket.</summary>
    public void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.ball || playback.i != index) return;
        if (playback.action == PlaybackAction.EnterBasket)
        {
            CheckBallInBasket();
            return;
        }
        if (playback.action != PlaybackAction.Default) return;
        var p = Transform.Position;
        Transform.Position = playback.ToVector3(p.Z);
        Transform.Rotation = playback.ToEulerAngle();
    }

    /// <summary>A power-up was taken: its effect object rides on the ball and runs for <paramref name="totalSteps"/> physics steps.</summary>
    public void AddPower(int powerIndex, int totalSteps)
    {
        string? name = powerIndex switch { 0 => "FusePower", 1 => "GrowPower", 2 => "ShrinkPower", 3 => "GravityPower", _ => null };
        if (name == null) return;
        var template = TemplateManager.instance?.getTemplate(name);
        if (template == null) return;
        var obj = template.Instantiate(Scene, Transform);
        obj.Transform.LocalPosition = Vector3.Zero;
        obj.Transform.LocalRotation = Quaternion.Identity;
        obj.Transform.LocalScale = Vector3.One;
        obj.GetComponent<IBallPower>()?.StartPower(this, totalSteps);
    }

    public void RemovePower(Component power) { }

    /// <summary>A fuse ran out: the ball blows up and leaves play.</summary>
    public void Explode()
    {
        GameManager.instance?.TriggerBallExplosion(this);
        GameManager.instance?.BallIsLost(true);
        GameObject.Layer = GameLayers.Hidden;
        if (renderer != null) renderer.GameObject.Layer = GameLayers.Hidden;
    }
}
