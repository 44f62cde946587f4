using System.Numerics;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// What the board does when a piece reports a blast or a bump: the sand that goes, the pushes on
/// every piece, the flash and the burst. The game manager's reports hand over to these.
/// </summary>
public static class PieceEvents
{
    /// <summary>An event entry of a recording: where it happened, and the extra value (a power-up's ball index).</summary>
    public static SolutionPlayback Entry(PlaybackItem item, int i, PlaybackAction action, Vector3 at, int angle) => new()
    {
        item = item,
        i = i,
        x = DragPos.ToHundredths(at.X),
        y = DragPos.ToHundredths(at.Y),
        angle = angle,
        action = action,
    };

    /// <summary>
    /// A blast of size <paramref name="scale"/> at <paramref name="at"/>: a star-shaped hole (outer
    /// radius 8, inner 5.5 per unit of scale), for a bomb the push on every piece and ball, then the
    /// flash and the burst.
    /// </summary>
    public static void Blast(GameManager gm, Vector3 at, float scale, bool pushPieces, List<SceneObject> levelObjects)
    {
        gm.CutExplosionHoleAt(at, 8f * scale, 5.5f * scale);
        if (pushPieces)
        {
            var blast = new BombBlast(at, scale);
            gm.obstaclesParent?.Broadcast<IBombReceiver>(r => r.BombDidExplode(blast));
            gm.ballsParent?.Broadcast<IBombReceiver>(r => r.BombDidExplode(blast));
        }
        var tm = TemplateManager.instance;
        var flash = tm?.getTemplate(PieceTemplates.ExplosionName)?.Instantiate(gm.Scene);
        if (flash != null)
        {
            flash.Transform.Position = at;
            flash.Transform.Rotation = Quaternion.Identity;
            flash.GetComponent<Explosion>()?.Show(scale);
        }
        var party = tm?.getTemplate(PieceTemplates.BombPartyName)?.Instantiate(gm.Scene);
        if (party != null)
        {
            party.Transform.Position = at;
            party.Transform.Rotation = Quaternion.Identity;
            party.GetComponent<GoalParty>()?.Show(scale);
            levelObjects.Add(party);
        }
    }

    /// <summary>A bumper fired: the 6 × 5 box of sand in front of its plate goes, with grains.</summary>
    public static void Bump(GameManager gm, BumperScript bumper)
    {
        var o = bumper.obstacle;
        var up = bumper.Transform.Up;
        var centre = new Vector3(o.pos + 3f * new Vector2(up.X, up.Y), 0);
        gm.CutBoxHoleAt(centre, new Vector2(6, 5), o.rotation, true);
    }
}

/// <summary>
/// The pose a turning piece last recorded: a new entry once it has moved 0.01 units or turned
/// 0.01 degrees since then (the first call always records).
/// </summary>
public struct TurnRecorder
{
    Vector3 last;
    float lastAngle;
    bool any;

    public void Record(SolutionPlaybackFrame frame, int index, Transform t)
    {
        var p = t.Position;
        float angle = t.EulerAngles.Z;
        float turn = MathF.Abs(((angle - lastAngle) % 360f + 540f) % 360f - 180f);
        if (any && Vector3.Distance(p, last) < PoseRecorder.MinMove && turn < 0.01f) return;
        any = true;
        last = p;
        lastAngle = angle;
        frame.pList.Add(new SolutionPlayback
        {
            item = PlaybackItem.obstacle, i = index,
            x = DragPos.ToHundredths(p.X), y = DragPos.ToHundredths(p.Y),
            angle = DragPos.ToHundredths(angle),
            action = PlaybackAction.Default,
        });
    }
}
