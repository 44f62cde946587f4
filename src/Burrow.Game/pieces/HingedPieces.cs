using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// A trap door: a plank on a free hinge at one end. The moving part is the child <see cref="door"/>,
/// which carries the body; pause, resume, blasts and replays act on it.
/// </summary>
public class TrapDoorScript : ObstacleScript
{
    public Transform? door;
    public Rigidbody? doorBody;

    public override void Setup(Obstacle obstacle, int index)
    {
        base.Setup(obstacle, index);
        doorBody = door?.SceneObject.GetComponent<Rigidbody>();
    }

    public override void Pause() => PauseBody(doorBody);

    public override void Resume() => ResumeBody(doorBody);

    public override void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index || door == null) return;
        Transform.Position = playback.ToVector3(Transform.Position.Z);
        door.Rotation = Transform.FromEuler(new Vector3(0, 0, playback.angle * 0.01f));
    }

    /// <summary>The blast pushes the door's free end, three times as hard as a loose piece.</summary>
    public override void BombDidExplode(BombBlast blast)
    {
        if (doorBody == null || door == null) return;
        var p = Transform.Position;
        var at = p - door.Right * door.LocalScale.X;
        PushAt(doorBody, blast, p, at);
    }

    /// <summary>Adds 3 × the blast impulse measured from <paramref name="from"/> at the world point <paramref name="at"/>.</summary>
    protected static void PushAt(Rigidbody body, BombBlast blast, Vector3 from, Vector3 at)
    {
        var d = from - blast.position;
        float m = MathF.Max(d.Length(), 6f * blast.scale);
        if (m <= 0f) return;
        var impulse = 3f * GameGlobals.bombForce * blast.scale * PieceMath.Unit(d) / m;
        body.AddImpulseAtPosition(new Vector2(impulse.X, impulse.Y), new Vector2(at.X, at.Y));
    }

    TurnRecorder turns;

    /// <summary>The door's pose whenever it moved or turned (a door on its pin mostly only turns).</summary>
    public override void Record(SolutionPlaybackFrame frame)
    {
        if (door != null) turns.Record(frame, index, door);
    }

    /// <summary>Places a trap door: hinged at the far end of the plank centred on the record's position.</summary>
    public static void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        var script = obj.GetComponent<TrapDoorScript>();
        var dir = PieceMath.Dir(o.rotation);
        float len = ObstaclePlacers.MinSize(o.length);
        var c = new Vector3(o.pos + dir * len * 0.5f, 4);
        obj.Transform.Position = c;
        if (script?.door != null)
        {
            var door = script.door;
            door.LocalPosition = Vector3.Zero;
            door.LocalScale = new Vector3(len, 1, 1);
            door.Rotation = Transform.FromEuler(new Vector3(0, 0, o.rotation));
            ObstaclePlacers.SetTexture(door.SceneObject, new Vector2(len * 0.025f, 1), new Vector2(0, KvRandom.Value(1)));
            ObstaclePlacers.SetMass(door.SceneObject, 0.25f * len);
            var hinge = door.SceneObject.GetComponent<HingeJoint>();
            if (hinge != null) hinge.Anchor = Vector2.Zero;
        }
        at.CutBox(o.pos, new Vector2(len + 2 * at.padding, 1.2f + 2 * at.padding), o.rotation);
        at.CutRound(o.pos + dir * len / 2, 0.85f);
    }
}

/// <summary>A see-saw: a plank turning about a pin somewhere along it. A blast pushes both ends.</summary>
public class SeeSawScript : TrapDoorScript
{
    public override void BombDidExplode(BombBlast blast) => PushBothEnds(blast);

    /// <summary>Two pushes, one at each end of the plank; their turning effects cancel when the blast is square below the middle.</summary>
    protected void PushBothEnds(BombBlast blast)
    {
        if (doorBody == null || door == null) return;
        var h = door.Right * door.LocalScale.X * 0.5f;
        var p = door.Position;
        var e1 = p + h;
        var e2 = p - h;
        PushAt(doorBody, blast, e1, e1);
        PushAt(doorBody, blast, e2, e2);
    }

    public override void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index || door == null) return;
        door.Position = playback.ToVector3(Transform.Position.Z);
        door.Rotation = playback.ToEulerAngle();
    }


    /// <summary>Places a see-saw: the pin at the record's position, the plank shifted by its offset.</summary>
    public static new void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        var script = obj.GetComponent<SeeSawScript>();
        obj.Transform.Position = new Vector3(o.pos, 4);
        float len = ObstaclePlacers.MinSize(o.length);
        float h = len * (o.offset - 0.5f);
        var right = new Vector3(PieceMath.Dir(o.rotation), 0);
        if (script?.door != null)
        {
            var door = script.door;
            door.LocalScale = new Vector3(len, 1, 1);
            door.Rotation = Transform.FromEuler(new Vector3(0, 0, o.rotation));
            door.LocalPosition = new Vector3(-h, 0, 0);
            right = door.Right;
            ObstaclePlacers.SetTexture(door.SceneObject, new Vector2(len * 0.025f, 1), new Vector2(0, KvRandom.Value(1)));
            ObstaclePlacers.SetMass(door.SceneObject, o.mass);
            var hinge = door.SceneObject.GetComponent<HingeJoint>();
            if (hinge != null) hinge.Anchor = new Vector2(o.offset - 0.5f, 0);
        }
        var centre = o.pos - h * new Vector2(right.X, right.Y);
        at.CutBox(centre, new Vector2(len + 2 * at.padding, 1.2f + 2 * at.padding), o.rotation);
        at.CutRound(o.pos, 0.85f);
    }
}

/// <summary>A cross: two bars on a pin at their middle; it turns in place and never drifts off its pin.</summary>
public class CrossScript : SeeSawScript
{
    protected override void Update()
    {
        if (door != null) door.LocalPosition = Vector3.Zero;
    }

    public override void Playback(SolutionPlayback playback)
    {
        if (playback.item != PlaybackItem.obstacle || playback.i != index || door == null) return;
        Transform.Position = playback.ToVector3(Transform.Position.Z);
        door.Rotation = Transform.FromEuler(new Vector3(0, 0, playback.angle * 0.01f));
    }


    /// <summary>The blast pushes the ends of the first bar, as for a see-saw.</summary>
    public override void BombDidExplode(BombBlast blast)
    {
        if (door == null || door.ChildCount == 0 || doorBody == null) return;
        var bar = door.GetChild(0);
        var h = bar.Right * bar.LocalScale.X * 0.5f;
        var p = door.Position;
        PushAt(doorBody, blast, p + h, p + h);
        PushAt(doorBody, blast, p - h, p - h);
    }

    public static new void Place(ObstaclePlacement at, SceneObject obj, Obstacle o)
    {
        var script = obj.GetComponent<CrossScript>();
        obj.Transform.Position = new Vector3(o.pos, 4);
        float len = ObstaclePlacers.MinSize(o.length);
        if (script?.door != null)
        {
            var door = script.door;
            door.Rotation = Transform.FromEuler(new Vector3(0, 0, o.rotation));
            for (int b = 0; b < 2 && b < door.ChildCount; b++)
            {
                var bar = door.GetChild(b);
                bar.LocalScale = new Vector3(len, 1, 1);
                ObstaclePlacers.SetTexture(bar.SceneObject, new Vector2(len * 0.025f, 1), new Vector2(0, KvRandom.Value(1)));
            }
            ObstaclePlacers.SetMass(door.SceneObject, o.mass);
            var hinge = door.SceneObject.GetComponent<HingeJoint>();
            if (hinge != null) hinge.Anchor = Vector2.Zero;
        }
        var size = new Vector2(len + 2 * at.padding, 1.2f + 2 * at.padding);
        at.CutBox(o.pos, size, o.rotation);
        at.CutBox(o.pos, size, o.rotation + 90);
        at.CutRound(o.pos, 0.85f);
    }
}

/// <summary>
/// On a hinged piece's door, which carries the body and so hears its contacts: hands them to the
/// piece, whose impact sounds play by the surface hit.
/// </summary>
public sealed class DoorSounds : Component
{
    public ObstacleScript? piece;

    public override void OnCollisionEnter(Collision collision) => piece?.OnCollisionEnter(collision);
}
