using System.Numerics;
using Burrow.Engine;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Play;

/// <summary>The hint arrow: the stroke resampled and thinned to dots, drawn from the next point to dig.</summary>
public class HintArrowTests
{
    static List<DragPos> Points(params (float x, float y)[] pts) => pts.Select(p => new DragPos(new Vector2(p.x, p.y))).ToList();

    [Fact]
    public void A_stroke_of_four_points_a_unit_apart_is_3_long_with_dots_2_5_apart_from_31_samples()
    {
        var stroke = Points((10, 50), (11, 50), (12, 50), (13, 50));
        var pts = new List<Vector2>();
        int mark = SolutionScript.Resample(stroke, 0, pts, out float total);
        Assert.Equal(3f, total, 4);
        Assert.Equal(31, pts.Count);
        Assert.Equal(1, mark);
        Assert.Equal(2.5f, SolutionScript.DotGap(total), 4);
        // The samples run a tenth of a unit apart from the first point to the last.
        Assert.Equal(new Vector2(10, 50), pts[0]);
        Assert.Equal(10.1f, pts[1].X, 4);
        Assert.Equal(new Vector2(13, 50), pts[^1]);
    }

    [Theory]
    [InlineData(4f, 2f)]
    [InlineData(5f, 2.5f)]
    [InlineData(5.9f, 2.95f)]
    [InlineData(12.5f, 2.25f)]
    public void The_dot_gap_keeps_between_2_and_3_units(float total, float gap) =>
        Assert.Equal(gap, SolutionScript.DotGap(total), 4);

    static (PlayFixture f, SolutionScript arrow) Fixture()
    {
        var f = new PlayFixture();
        return (f, f.gm.solutionArrow!);
    }

    static List<SceneObject> Shown(SolutionScript a, string name) =>
        a.objects.Where(o => o.Name == name && o.ActiveSelf).ToList();

    [Fact]
    public void Drawing_the_same_index_twice_draws_once()
    {
        var (f, arrow) = Fixture();
        using var _ = f;
        var stroke = SolutionRecording.StrokePoints(new[] { new Vector2(5, 60), new Vector2(35, 60) }, 0.5f);
        arrow.UpdateArrow1(stroke, 0);
        var first = arrow.objects.ToList();
        arrow.UpdateArrow1(stroke, 0);
        Assert.Equal(1, arrow.draws);
        Assert.Equal(first, arrow.objects);
        arrow.UpdateArrow1(stroke, 4);
        Assert.Equal(2, arrow.draws);
    }

    [Fact]
    public void The_arrow_shows_only_the_part_still_to_dig()
    {
        var (f, arrow) = Fixture();
        using var _ = f;
        // Along the bottom and then up the right: the head must point up at the end.
        var stroke = SolutionRecording.StrokePoints(new[] { new Vector2(5, 40), new Vector2(25, 40), new Vector2(25, 60) }, 0.5f);
        int from = 20; // 10 units along
        arrow.UpdateArrow1(stroke, from);

        Assert.True(arrow.line!.Visible);
        Assert.Equal(new Vector3(15, 40, SolutionScript.zPos), arrow.startTRN!.Position);
        Assert.True(arrow.startTRN.SceneObject.ActiveSelf);
        // Dots of the part already dug stay hidden; every shown dot lies on the rest of the stroke.
        var dots = arrow.objects.Where(o => o.Name == "Dot").ToList();
        Assert.Contains(dots, d => !d.ActiveSelf && d.Transform.Position.X < 14f);
        var shown = Shown(arrow, "Dot");
        Assert.NotEmpty(shown);
        Assert.All(shown, d => Assert.True(d.Transform.Position.X >= 14.5f && d.Transform.Position.Z == SolutionScript.zPos));
        // Dots are at least a unit apart.
        for (int i = 1; i < dots.Count; i++)
            Assert.True(Vector3.Distance(dots[i].Transform.Position, dots[i - 1].Transform.Position) > 1f);
        // The head sits on the last point and turns along the last leg (straight up: 90 degrees).
        Assert.Equal(new Vector3(25, 60, SolutionScript.zPos), arrow.endTRN!.Position);
        Assert.Equal(90f, AngleOf(arrow.endTRN.Rotation), 1);
        // The curve runs from the next point to dig to the end, in front of the sand, through the corner.
        var line = arrow.line.Positions;
        Assert.Equal(new Vector3(15, 40, SolutionScript.lineZ), line[0]);
        Assert.Equal(new Vector3(25, 60, SolutionScript.lineZ), line[^1]);
        Assert.Contains(line, p => Vector3.Distance(p, new Vector3(25, 40, SolutionScript.lineZ)) < 0.2f);
        Assert.All(line, p => Assert.InRange(p.X, 14.9f, 25.1f));

        arrow.CleanUp(true);
        Assert.False(arrow.line.Visible);
        Assert.Empty(arrow.line.Positions);
        Assert.Empty(arrow.objects);
        Assert.False(arrow.startTRN.SceneObject.ActiveSelf);
        Assert.False(arrow.endTRN.SceneObject.ActiveSelf);
        Assert.Equal(-1, arrow.lastDragIndex);
    }

    [Fact]
    public void Past_the_last_point_nothing_is_drawn()
    {
        var (f, arrow) = Fixture();
        using var _ = f;
        var stroke = SolutionRecording.StrokePoints(new[] { new Vector2(5, 40), new Vector2(10, 40) }, 0.5f);
        arrow.UpdateArrow1(stroke, stroke.Count);
        Assert.Equal(stroke.Count, arrow.lastDragIndex);
        Assert.Empty(arrow.objects);
        Assert.Equal(0, arrow.draws);
    }

    static float AngleOf(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
}
