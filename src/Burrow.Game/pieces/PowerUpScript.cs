using System.Collections;
using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A floating power-up: a ball that touches it takes its power (fuse, grow, shrink, gravity) and the
/// pickup vanishes; anything else that hits it hard makes it wobble. Air from turbines is ignored.
/// </summary>
public sealed class PowerUpScript : ObstacleScript
{
    public Transform? scaleObject, rotateObject, shineObject;
    public MeshRenderer? bodyRenderer, shine, letter;
    public Vector3 ballAngle;
    public int airLayer, ballLayer;
    public int powerIndex;
    public int totalSteps;
    public float lastSquish = -1000f;
    /// <summary>Letter material per power type (fuse, grow, shrink, gravity).</summary>
    public List<Material> materials = new();
    public bool taken;

    const string SquashSequence = "Squash";

    /// <summary>Takes the power and its duration in physics steps; an unknown power gives nothing but still makes the pickup.</summary>
    public void Setup(int powerIndex, int totalSteps)
    {
        this.powerIndex = powerIndex;
        this.totalSteps = totalSteps;
        airLayer = GameLayers.Air;
        ballLayer = GameLayers.Ball;
        if (bodyRenderer != null) bodyRenderer.GameObject.Layer = GameLayers.Ball;
        if (shine != null) shine.Material.RenderQueue = 2000;
        if (letter != null)
        {
            if (powerIndex >= 0 && powerIndex < materials.Count) letter.SharedMaterial = materials[powerIndex];
            else letter.Visible = false;
        }
    }

    protected override void Update()
    {
        if (rotateObject != null) rotateObject.Rotation = Transform.FromEuler(ballAngle);
        if (bodyRenderer != null) bodyRenderer.Transform.Rotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (shineObject != null) shineObject.Rotation = Quaternion.Identity;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (other.Layer == airLayer) return;
        if (other.Layer == ballLayer)
        {
            var ball = other.GetComponentInParent<BallScript>();
            if (ball != null) PowerUpNow(ball);
            return;
        }
        if (collision.ContactCount > 0)
        {
            var c = collision.GetContact(0).Point;
            var p = Transform.Position;
            ballAngle = new Vector3(0, 0, KvMath.GetAngle(c.X - p.X, c.Y - p.Y, false));
        }
        base.OnCollisionEnter(collision);
        float r = collision.RelativeVelocity.Length();
        if (r <= 6f) return;
        float now = Time.GameTime;
        if (now - lastSquish <= 0.3f) return;
        float s = collision.ContactCount > 0 ? collision.GetContact(0).RelativeVelocity.Length() : r;
        if (s <= 0f) s = r;
        StartSequence(SquashSequence, Squash(s));
        lastSquish = now;
    }

    /// <summary>The squash's first width and height for a hit at <paramref name="speed"/>.</summary>
    public static Vector2 SquashStart(float speed)
    {
        float p = KvMath.ProgressInIntervall(speed, 0f, 40f);
        float b = 0.1f * p * p * p;
        return new Vector2(1 - b, 1 + b);
    }

    IEnumerator Squash(float speed)
    {
        var start = SquashStart(speed);
        float t = 0f;
        while (t < 1f)
        {
            if (scaleObject != null)
                scaleObject.LocalScale = new Vector3(KvLerp.EaseOutBounce(start.X, 1f, t, 1f), KvLerp.EaseOutBounce(start.Y, 1f, t, 1f), 1f);
            yield return null;
            t = MathF.Min(t + Time.DeltaTime, 1f);
        }
        if (scaleObject != null) scaleObject.LocalScale = Vector3.One;
    }

    /// <summary>Gives the power to <paramref name="ball"/> and takes the pickup out of play (it stays, unseen).</summary>
    public void PowerUpNow(BallScript ball)
    {
        if (taken) return;
        var gm = GameManager.instance;
        if (gm != null && !gm.TriggerPowerUp(this, ball.index)) return;
        taken = true;
        takenBy = ball.index;
        ball.AddPower(powerIndex, totalSteps);
        GameObject.Layer = GameLayers.Hidden;
        foreach (var r in new[] { bodyRenderer, shine, letter })
            if (r != null) r.GameObject.Layer = GameLayers.Hidden;
        if (rigidBody != null) rigidBody.Simulated = false;
    }

    int takenBy = -1;

    /// <summary>The pickup's pose, and the taking of the power (with the ball's index) at the step it happened.</summary>
    public override void Record(SolutionPlaybackFrame frame)
    {
        base.Record(frame);
        if (takenBy < 0) return;
        frame.pList.Add(PieceEvents.Entry(PlaybackItem.obstacle, index, PlaybackAction.PowerUp, Transform.Position, takenBy));
        takenBy = -1;
    }

    /// <summary>A replayed pickup: the recorded ball takes the power at the recorded step.</summary>
    public override void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index) return;
        if (playback.action != PlaybackAction.PowerUp) return;
        var balls = GameManager.instance?.ballList;
        if (balls == null || playback.angle < 0 || playback.angle >= balls.Count) return;
        var ball = balls[playback.angle];
        if (ball != null) PowerUpNow(ball);
        takenBy = -1;
    }

    /// <summary>Places a pickup upright in a small round hole and gives it its power and duration.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        obj.Transform.Rotation = Quaternion.Identity;
        obj.GetComponent<PowerUpScript>()?.Setup((int)o.power, (int)MathF.Round(o.time * 60f));
        at.CutRound(o.pos, 1.3f);
    }
}
