/*
 * Fits each plain piece to its level record: most placers here scale or move the transform, some
 * also set mass and texture, and those whose piece needs a pocket cut it from the sand. The table
 * in ObstaclePlacers picks the placer by obstacle kind, and its MinSize, SetMass and SetTexture
 * are imported statically here. Cuts are given in world units from the record's position, so they
 * do not depend on the piece's transform.
 */
using System.Numerics;
using Burrow.Engine;
using static Burrow.Game.ObstaclePlacers;

namespace Burrow.Game;

// The placers of the plain obstacle kinds, whose piece is the base ObstacleScript.

sealed class WallPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        float len = MinSize(o.length);
        piece.Transform.LocalScale = new Vector3(len, 1, 1);
        // Each wall keeps its own texture density (one repeat per 16 units).
        SetTexture(piece, new Vector2(len * 0.0625f, 1), null);
    }
}

/// <summary>
/// Sizes a box from nine child parts. Their scales multiply the root's, so dividing by w or h
/// cancels the stretch and keeps the border parts at a constant size: with w = 20 and B = 10, a
/// child scale of 0.5 comes out as 10 again.
/// </summary>
sealed class BoxPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        var t = piece.Transform;
        // The floor of 1 also keeps the divisions by w and h below away from zero.
        float w = MathF.Max(o.length, 1f), h = MathF.Max(o.height, 1f);
        t.LocalScale = new Vector3(w, h, 9);
        // The border size halves on thin boxes: 20 by 4 gets 5, 20 by 5 gets 10.
        float B = MathF.Min(w, h) < 5 ? 5 : 10;
        if (t.ChildCount >= 9)
        {
            t.GetChild(0).LocalScale = new Vector3(1 - 0.5f / w, 1 - 0.5f / h, 0.9444444f);
            t.GetChild(1).LocalScale = t.GetChild(2).LocalScale = new Vector3(B / w, 1, 1);
            t.GetChild(3).LocalScale = t.GetChild(4).LocalScale = new Vector3(1 - 0.3f * B / w, B / h, 1);
            for (int c = 5; c <= 8; c++) t.GetChild(c).LocalScale = new Vector3(B / w, B / h, 1);
            var face = t.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
            if (face != null)
            {
                var m = face.Material;
                m.TextureScale = new Vector2(B * o.length * 0.0075f, B * o.height * 0.0075f);
                m.TextureOffset = new Vector2(KvRandom.Value(1), 0);
            }
        }
        // Mass grows with the sum of the sides, not the area: 10 by 10 weighs 2.2.
        SetMass(piece, (w + h) * 0.22f * 0.5f);
        float pad2 = 2 * at.padding;
        at.cuts.CutBoxHoleAt(new Vector3(o.pos, 0), new Vector2(w + pad2, h + pad2), o.rotation, false);
    }
}

sealed class IronBallPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        // The floored radius drives everything below: 2 gives scale 4, mass 2.86 and a hole of
        // radius 2.3, which leaves 0.3 of room all round.
        float rho = MathF.Max(0.5f, o.ballRadius);
        piece.Transform.Position = new Vector3(o.pos, 2);
        piece.Transform.LocalScale = new Vector3(2 * rho);
        SetMass(piece, 1.43f * rho);
        SetBallDetection(piece.GetComponent<Rigidbody>(), at.levelData);
        at.cuts.CutRoundHoleAt(new Vector3(o.pos, 0), rho + 0.3f, false);
    }
}

sealed class BoardPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        float len = MinSize(o.length);
        piece.Transform.LocalScale = new Vector3(len, 1, 1);
        SetTexture(piece, new Vector2(len * 0.025f, 1), new Vector2(0, KvRandom.Value(1)));
        float pad2 = 2 * at.padding;
        at.cuts.CutBoxHoleAt(new Vector3(o.pos, 0), new Vector2(o.length + pad2, 1.2f + pad2), o.rotation, false);
    }
}

sealed class PegPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at) => piece.Transform.Position = new Vector3(o.pos, 4);
}

sealed class StarPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at) => piece.Transform.Position = new Vector3(o.pos, -0.2f);
}

sealed class CoinPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        piece.Transform.Position = new Vector3(o.pos, 4);
        at.cuts.CutRoundHoleAt(new Vector3(o.pos, 0), 1.3f, false);
    }
}

/// <summary>
/// Cuts a rounded slot, or a rounded rectangle when the global height switch is on.
/// </summary>
sealed class CutHolePlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        float r = o.rotation;
        var pos2 = o.pos;
        piece.Transform.LocalScale = new Vector3(o.length + 2 * o.radius, o.height + 2 * o.radius, 1);
        var dir = new Vector2(MathF.Cos(r * MathF.PI / 180f), MathF.Sin(r * MathF.PI / 180f));
        var perp = new Vector2(MathF.Cos((r + 90) * MathF.PI / 180f), MathF.Sin((r + 90) * MathF.PI / 180f));
        var a = dir * o.length / 2;
        bool withHeight = GameGlobals.cutHoleHeight;
        if (withHeight)
        {
            var b = perp * o.height / 2;
            // Two rounded lines along the long edges and a box between them join into one shape:
            // length 10, height 4 and radius 1 clear 12 by 6 with round corners.
            at.cuts.CutRoundedLine(pos2 - a - b, pos2 + a - b, o.radius, false);
            at.cuts.CutRoundedLine(pos2 + a + b, pos2 - a + b, o.radius, false);
            at.cuts.CutBoxHoleAt(new Vector3(pos2, 0), new Vector2(o.length + MathF.Max(0, 2 * o.radius), o.height), r, false);
        }
        else at.cuts.CutRoundedLine(pos2 - a, pos2 + a, o.radius, false);
    }
}

sealed class StoneBoxPlacer : IObstaclePlacer
{
    public void Place(SceneObject piece, int index, Obstacle o, ObstaclePlacement at)
    {
        float len = MinSize(o.length);
        piece.Transform.LocalScale = new Vector3(len, len, 9);
        // Mass follows the face's area, so doubling the side makes the stone four times as heavy.
        SetMass(piece, 0.22f * len * len);
        SetTexture(piece, null, new Vector2(KvRandom.Value(1), 0));
        float pad2 = 2 * at.padding;
        at.cuts.CutBoxHoleAt(new Vector3(o.pos, 0), new Vector2(len + pad2, len + pad2), o.rotation, false);
    }
}
