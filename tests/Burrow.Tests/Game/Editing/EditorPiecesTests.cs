using System.Numerics;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Editing;

/// <summary>The editor's handles: whatever the kind, a dragged handle ends under the pointer, and a press on a piece picks it.</summary>
public sealed class EditorPiecesTests
{
    static Vector2 Turn(Vector2 v, float degrees)
    {
        float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static TheoryData<ObstacleType> Kinds => new(Enum.GetValues<ObstacleType>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryHandleFollowsThePointer(ObstacleType kind)
    {
        var doc = LevelDocument.New(100000);
        doc.snapToGrid = false;
        var start = LevelDocument.NewObstacle(kind, new Vector2(20, 40));
        start.rotation = 30;
        var dir = new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6));
        foreach (var handle in EditorPieces.Handles(start))
        {
            var o = LevelDocument.Clone(start);
            // Sizes grow by pulling a handle 2 units outward; turns swing it 30° about the pivot.
            Vector2 target = handle.kind switch
            {
                HandleKind.Rotate or HandleKind.ArcAngle => o.pos + Turn(handle.pos - o.pos, 30f),
                HandleKind.Offset => handle.pos + dir * 2f,
                _ => handle.pos + Vector2.Normalize(handle.pos - o.pos) * 2f,
            };
            EditorPieces.DragHandle(o, handle.kind, target, doc);
            var after = EditorPieces.Handles(o).Single(h => h.kind == handle.kind);
            Assert.True(Vector2.Distance(target, after.pos) < 0.01f,
                $"{kind} {handle.kind}: handle at {after.pos}, pointer at {target}");
            // Every shape the piece is made of still takes a press at its own centre.
            foreach (var s in EditorPieces.Shapes(o))
                if (!s.IsArc) Assert.True(EditorPieces.Contains(o, s.centre), $"{kind}: its centre after {handle.kind} does not pick it");
        }
    }

    [Fact]
    public void TheSeeSawsPivotSlidesAlongAPlankThatStays()
    {
        var doc = LevelDocument.New(100000);
        doc.snapToGrid = false;
        var o = LevelDocument.NewObstacle(ObstacleType.SeeSaw, new Vector2(20, 40)); // length 14, pivot in the middle
        var pivotHandle = EditorPieces.Handles(o).Single(h => h.kind == HandleKind.Offset);
        EditorPieces.DragHandle(o, HandleKind.Offset, pivotHandle.pos + new Vector2(-7, 0), doc);
        Assert.Equal(0f, o.offset, 3);
        Assert.Equal(new Vector2(13, 40), o.pos);
        Assert.Equal(new Vector2(20, 40), EditorPieces.SeeSawCentre(o));
        // Past the plank's end the pivot stops at the end.
        EditorPieces.DragHandle(o, HandleKind.Offset, pivotHandle.pos + new Vector2(-20, 0), doc);
        Assert.Equal(0f, o.offset, 3);
    }

    [Theory]
    [InlineData(ObstacleType.Trapdoor, 29f, 40f, true)]   // the far half of a door hinged at (20, 40)
    [InlineData(ObstacleType.Trapdoor, 11f, 40f, false)]  // nothing on the hinge's other side
    [InlineData(ObstacleType.Cross, 20f, 44.5f, true)]    // the upright bar
    [InlineData(ObstacleType.Cross, 24f, 44f, false)]     // between the bars
    [InlineData(ObstacleType.ArcWall, 26f, 40f, true)]    // on the arc at its start angle
    [InlineData(ObstacleType.ArcWall, 14f, 40f, false)]   // the other side of its centre
    [InlineData(ObstacleType.Bumper, 20f, 41.4f, true)]   // its plate stands half a unit up
    public void APressPicksThePieceWhereItIsDrawn(ObstacleType kind, float x, float y, bool hit)
    {
        var o = LevelDocument.NewObstacle(kind, new Vector2(20, 40));
        Assert.Equal(hit, EditorPieces.Contains(o, new Vector2(x, y)));
    }
}
