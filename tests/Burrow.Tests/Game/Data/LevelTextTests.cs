/*
 * Pins how level and solution JSON becomes objects and goes back to text, and which values those
 * objects derive from their stored fields. Decoding is lenient: a bad value is mended or dropped
 * and noted in the optional problems list, while text that is no JSON object gives null. The cases
 * build their input inline and share no state. Several numbers here are defaults or unit
 * conversions of the game's classes, so changing those classes means changing the numbers with
 * them.
 */
using System.Numerics;
using Burrow.Game;
using Xunit;

namespace Burrow.Tests.Game.Data;

public sealed class LevelTextTests
{
    /// <summary>
    /// A stored height of 0 counts as not set. A box of length 10 then reports 10, while a stored 4
    /// wins over the length; a cut hole keeps its 0.
    /// </summary>
    [Theory]
    [InlineData(ObstacleType.CutHole, 10f, 0f, 0f)]
    [InlineData(ObstacleType.Box, 10f, 0f, 10f)]
    [InlineData(ObstacleType.Box, 10f, 4f, 4f)]
    [InlineData(ObstacleType.CutHole, 10f, 3f, 3f)]
    public void HeightFallsBackToLengthExceptForCutHoles(ObstacleType type, float length, float storedHeight, float expected)
    {
        var o = new Obstacle { type = type, length = length, _height = storedHeight };
        Assert.Equal(expected, o.height);
    }

    /// <summary>
    /// A stored radius of 0 counts as not set and gives way to the kind's default, 2.1 for an iron
    /// ball and 2.5 for a bomb. A coin has no default and stays at 0, and a stored 1.5 wins for
    /// either kind tested with it.
    /// </summary>
    [Theory]
    [InlineData(ObstacleType.IronBall, 0f, 2.1f)]
    [InlineData(ObstacleType.Bomb, 0f, 2.5f)]
    [InlineData(ObstacleType.Coin, 0f, 0f)]
    [InlineData(ObstacleType.Coin, 1.5f, 1.5f)]
    [InlineData(ObstacleType.IronBall, 1.5f, 1.5f)]
    public void BallRadiusFallsBackToTheKindsDefault(ObstacleType type, float stored, float expected)
    {
        Assert.Equal(expected, new Obstacle { type = type, _ballRadius = stored }.ballRadius);
    }

    [Fact]
    public void ACopyMovesOneRowDownAndKeepsOnlyShapeFields()
    {
        // The template's mass is 9 where a new obstacle has 5, so a mass that was copied by
        // mistake would show.
        var template = new Obstacle { type = ObstacleType.Box, pos = new Vector2(12, 40), length = 7, rotation = 30, mass = 9, radius = 1, offset = 0.3f, time = 2, _ballRadius = 4, power = PowerType.Gravity };
        var copy = new Obstacle(template);
        // One row is 8 units and down means a smaller y, so 40 becomes 32.
        Assert.Equal(new Vector2(12, 32), copy.pos);
        // The template stores no height, yet the copy's _height is 7: the copy stores the
        // effective height, which had fallen back to the length.
        Assert.Equal((ObstacleType.Box, 7f, 30f, 7f), (copy.type, copy.length, copy.rotation, copy._height));
        // The fields that are not copied are compared with those of a new obstacle, so a changed
        // default needs no edit here, apart from the mass of 5 pinned below.
        var fresh = new Obstacle();
        Assert.Equal((fresh.mass, fresh.radius, fresh.offset, fresh.time, fresh._ballRadius, fresh.power), (copy.mass, copy.radius, copy.offset, copy.time, copy._ballRadius, copy.power));
        Assert.Equal(5f, copy.mass);
    }

    /// <summary>
    /// A board has 50 cells plus 5 for each extra row, so two extra rows make 60. A mask with no
    /// entries or with two fits neither size and is replaced by one that is all true.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, 50)]
    [InlineData("{\"soilItems\": [true, false]}", 0, 50)]
    [InlineData("{\"extraRows\": 2}", 2, 60)]
    public void AMaskOfTheWrongLengthIsAFullBoard(string text, int extra, int cells)
    {
        var d = LevelData.FromJson(text)!;
        Assert.Equal(extra, d.extraRows);
        var mask = d.EffectiveSoilItems();
        Assert.Equal(cells, mask.Count);
        Assert.All(mask, Assert.True);
    }

    [Fact]
    public void ExtraRowsAddMaskRowsAtTheTop()
    {
        var mask = Enumerable.Repeat(false, 60).ToList();
        mask[55] = true;
        var d = new LevelData(1, 1) { extraRows = 2, soilItems = mask };
        // The index is the row times 5 plus the column: 11 * 5 + 0 = 55, the first cell of the
        // last row when two extra rows make twelve.
        Assert.Equal(55, LevelData.MaskIndex(0, 11));
        Assert.True(d.EffectiveSoilItems()[LevelData.MaskIndex(0, 11)]);
        Assert.Equal(60, LevelData.MaskLength(2));
    }

    [Fact]
    public void ReadingToleratesNumbersAbsentAndUnknownKeys()
    {
        const string text = """
            { "ballItems": [ { "ballColor": 1.0, "startPos": { "x": 12, "y": 40.25 }, "basketPos": { "x": 20 }, "future": 1 } ],
              "obstacles": [ { "type": 9.0, "pos": { "x": 3, "y": 4 }, "length": 8 }, { } ],
              "extraRows": 1, "level_id": 1003, "bannerAd": true, "creator": "ana", "somethingNew": [1, 2] }
            """;
        var problems = new List<string>();
        var d = LevelData.FromJson(text, problems)!;
        // Numbers written as 1.0, absent keys and unknown keys are normal input, so none of them
        // may be reported.
        Assert.Empty(problems);
        Assert.Equal(BallColor.Yellow, d.ballItems[0].ballColor);
        Assert.Equal(new Vector2(12, 40.25f), d.ballItems[0].startPos);
        // A vector that lacks one coordinate reads it as 0. That differs from a vector that is
        // absent altogether, which keeps the object's default, as the (20, 20) below shows.
        Assert.Equal(new Vector2(20, 0), d.ballItems[0].basketPos);
        Assert.Equal((ObstacleType.HeavyButton, 8f, 5f), (d.obstacles[0].type, d.obstacles[0].length, d.obstacles[0].mass));
        Assert.Equal(new Vector2(20, 20), d.obstacles[1].pos); // an empty obstacle is a new one
        Assert.Equal((1, 1003, true, "ana"), (d.extraRows, d.level_id, d.bannerAd, d.creator));
        // An absent mask stays an empty list on the decoded level; EffectiveSoilItems is what
        // turns it into a full board.
        Assert.Empty(d.soilItems);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void NothingToDecodeGivesNoLevel(string text) => Assert.Null(LevelData.FromJson(text));

    [Theory]
    [InlineData("{ \"ballItems\": [ ", "not valid JSON")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("\"text\"", "expected a JSON object")]
    public void TextThatIsNoLevelIsReportedNotThrown(string text, string problem)
    {
        // The caller gets both signals: null for the level, and the reason in the list.
        var problems = new List<string>();
        Assert.Null(LevelData.FromJson(text, problems));
        Assert.Contains(problems, p => p.Contains(problem));
    }

    [Fact]
    public void ValuesThatWouldBreakTheBuildAreMendedAtDecode()
    {
        var problems = new List<string>();
        // Of the four ball entries only colour 2 survives: 5 is no known colour, "red" is not a
        // number and 7 is not an object. Obstacles are kept instead, with the unusable length
        // going back to its default of 6.
        var d = LevelData.FromJson("""
            { "extraRows": 4000, "ballItems": [ { "ballColor": 5 }, { "ballColor": 2 }, { "ballColor": "red" }, 7 ],
              "obstacles": [ { "type": 18, "power": 9 }, { "length": "long" } ] }
            """, problems)!;
        Assert.Equal(LevelData.MaxExtraRows, d.extraRows);
        Assert.Single(d.ballItems);
        Assert.Equal(BallColor.Blue, d.ballItems[0].ballColor);
        Assert.Equal(2, d.obstacles.Count); // an unknown power keeps its place
        Assert.Equal(6f, d.obstacles[1].length);
        Assert.Contains(problems, p => p.StartsWith("extraRows"));
        Assert.Contains(problems, p => p.Contains("unknown colour 5"));
        Assert.Contains(problems, p => p.Contains("obstacles[1].length"));
        // The lower end is clamped as well, and the call shows that the problems list can be left
        // out.
        Assert.Equal(0, LevelData.FromJson("{\"extraRows\": -3}")!.extraRows);
    }

    [Fact]
    public void TheWriterEmitsEveryFieldInOrderAndReadsBack()
    {
        var d = new LevelData(1000, 1) { level_id = 1000, difficulty = 2, discreteBalls = true };
        d.ballItems.Add(new BallItem { ballColor = BallColor.Blue, startPos = new Vector2(1.5f, 2), basketPos = new Vector2(3, 4) });
        d.obstacles.Add(new Obstacle { type = ObstacleType.SeeSaw, offset = 0.25f, _height = 2 });
        d.soilItems[7] = false;
        string json = d.ToJson();
        string[] keys = { "\"ballItems\"", "\"obstacles\"", "\"soilItems\"", "\"extraRows\"", "\"level_id\"", "\"difficulty\"", "\"bannerAd\"", "\"discreteBalls\"", "\"creator\"" };
        // IndexOf gives -1 for a missing key, which would sort to the front and could pass as
        // being in order, so absence is ruled out before the order is compared.
        var at = keys.Select(k => json.IndexOf(k, StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(-1, at);
        Assert.Equal(at.OrderBy(x => x), at);
        // The derived height and ballRadius must stay out of the text, or a fallback would come
        // back as a stored value. The quotes keep the search from matching a name such as _height.
        Assert.DoesNotContain("\"height\"", json);
        Assert.DoesNotContain("\"ballRadius\"", json);

        var back = LevelData.FromJson(json)!;
        // Comparing the two texts covers the written fields without listing them. The checks after
        // it confirm that values which differ from the defaults really arrived in the objects.
        Assert.Equal(json, back.ToJson());
        Assert.False(back.soilItems[7]);
        Assert.Equal(0.25f, back.obstacles[0].offset);
    }

    /// <summary>
    /// Truncation shows in the second row: -0.057 * 100 is -5.7, which is stored as -5 where
    /// rounding would give -6. In the same way 0.009 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(12.34f, 1234)]
    [InlineData(-0.057f, -5)]
    [InlineData(0.009f, 0)]
    [InlineData(-12.5f, -1250)]
    public void DragPositionsAreHundredthsTruncatedTowardZero(float v, int stored)
    {
        Assert.Equal(stored, new DragPos(new Vector2(v, v)).x);
    }

    [Fact]
    public void SolutionsReadBackTheirValuesAndConversions()
    {
        // Stored numbers are hundredths: x 1234 reads as 12.34, y -5 as -0.05, and angle 9000 as
        // 90 degrees.
        const string text = """
            { "sectionList": [ { "playbackFrames": [ { "pList": [ { "item": 1, "i": 2, "x": 1234, "y": -5, "angle": 9000, "action": 3 } ] } ],
                                 "dragList": [ { "x": 100, "y": 200 } ] },
                               { "playbackFrames": [], "dragList": [] } ] }
            """;
        var s = Solution.FromJson(text)!;
        Assert.Equal(2, s.sectionList.Count);
        var p = s.sectionList[0].playbackFrames[0].pList[0];
        Assert.Equal((PlaybackItem.obstacle, 2, PlaybackAction.Bump), (p.item, p.i, p.action));
        Assert.Equal(12.34f, p.ToVector2().X, 5);
        Assert.Equal(-0.05f, p.ToVector2().Y, 5);
        // The depth comes from the argument, since a stored position has only x and y.
        Assert.Equal(3f, p.ToVector3(3f).Z);
        Assert.Equal(p.ToVector2().X, p.ToVector3(3f).X);
        // The rotation is checked by its effect: a quarter turn takes the x axis to the y axis.
        // Four decimals leave room for float error in the sine and cosine.
        var turned = Vector3.Transform(Vector3.UnitX, p.ToEulerAngle());
        Assert.Equal(0f, turned.X, 4);
        Assert.Equal(1f, turned.Y, 4); // 90° counter-clockwise
        Assert.Equal(new Vector2(1, 2), s.sectionList[0].dragList[0].ToVector2());
        Assert.Empty(s.sectionList[1].dragList);
        Assert.Equal(s.ToJson(), Solution.FromJson(s.ToJson())!.ToJson());
    }

    /// <summary>
    /// Empty text, broken JSON and valid JSON of the wrong kind all end in null, so a caller has
    /// one case to handle and no exception to catch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ nope")]
    [InlineData("[]")]
    public void ASolutionTextThatDoesNotDecodeIsNoSolution(string text) => Assert.Null(Solution.FromJson(text));
}
