/*
 * Checks LevelRules, LevelFile, ContentPacker and OwnLevels against a small sample level that
 * Valid builds afresh on each call. The Rules table pairs a rule's name with an action that spoils
 * the sample and the message this must give; a theory runs through the names. File tests write
 * below temp, which Dispose deletes afterwards. The packer test works on a copy of the content
 * folder, found by FindContent and copied by CopyDir, so the shipped levels are only read. The
 * own-level test saves to a DataFixture database instead.
 */
using System.Numerics;
using Burrow.Game;
using Burrow.Pack;
using Burrow.Tests.Game.Data;
using Xunit;

namespace Burrow.Tests.Game.LevelEditing;

/// <summary>The level rules the packer and the editor share, the level file form, and own levels in the player's database.</summary>
public sealed class LevelRulesAndFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each gets its own folder name.
    /// The folder itself appears only when a test writes into it.
    /// </summary>
    readonly string temp = Path.Combine(Path.GetTempPath(), "burrow-levelfile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no file leave no folder, and Delete then throws
        // DirectoryNotFoundException. That is an IOException, so the catch lets them end normally.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>A level that keeps every rule: one ball over its basket, a wall, full sand.</summary>
    static (Level row, LevelData data) Valid(int id = 2000)
    {
        var doc = LevelDocument.New(id);
        // Stage 1 brings the stage-only rules into play, so the "stage state" and "sort order"
        // cases need to change just one field.
        doc.ChangeLevel("row", (_, r) => { r.stage_id = 1; r.sort_order = 3; r.difficulty = 2; });
        // Sand cells measure 8 units, so the ball at (12, 62) lies in column 1, row 7, and the
        // basket at (12, 16) in column 1, row 2. The "ball in sand" and "basket in sand" cases
        // clear exactly those cells.
        doc.AddBall(BallColor.Green, new Vector2(12, 62), new Vector2(12, 16));
        // This wall takes obstacle index 0, which is why a single piece added by a rule case is
        // reported as obstacles[1].
        doc.AddObstacle(LevelDocument.NewObstacle(ObstacleType.Wall, new Vector2(28, 40)));
        return (doc.row, doc.data);
    }

    /// <summary>
    /// Starts from the kind's defaults and then applies set, so a case has to name only the field
    /// it spoils.
    /// </summary>
    static Obstacle Ob(ObstacleType t, Action<Obstacle>? set = null)
    {
        var o = LevelDocument.NewObstacle(t, new Vector2(30, 30));
        set?.Invoke(o);
        return o;
    }

    // One case per rule: what breaks it, and the message it must give.
    static readonly Dictionary<string, (Action<Level, LevelData> breakIt, string message)> Rules = new()
    {
        ["mask length"] = ((_, d) => d.soilItems.RemoveAt(0), "soilItems has 49 entries; a level with 0 extra rows needs 50"),
        ["extra rows"] = ((_, d) => d.extraRows = 11, "extraRows 11 is outside 0–10"),
        ["banner"] = ((_, d) => d.bannerAd = true, "bannerAd must be false (the game shows no banner)"),
        ["creator"] = ((_, d) => d.creator = "me", "creator must be empty"),
        ["level id"] = ((_, d) => d.level_id = 7, "level_id 7 differs from the row id 2000"),
        ["no balls"] = ((_, d) => d.ballItems.Clear(), "no balls"),
        ["colour"] = ((_, d) => d.ballItems[0].ballColor = (BallColor)3, "ballItems[0]: unknown colour 3"),
        ["isFull"] = ((_, d) => d.ballItems[0].isFull = true, "ballItems[0]: isFull must be false in a stored level"),
        ["ball in sand"] = ((_, d) => d.soilItems[LevelData.MaskIndex(1, 7)] = false, "ballItems[0]: the ball starts at (12, 62), which is not in sand"),
        ["ball on board"] = ((_, d) => d.ballItems[0].startPos = new Vector2(12, 92), "ballItems[0]: the ball starts at (12, 92), which is not in sand"),
        ["basket below 0"] = ((_, d) => d.ballItems[0].basketPos = new Vector2(12, -3), "ballItems[0]: basketPos.y is below 0"),
        ["basket in sand"] = ((_, d) => d.soilItems[LevelData.MaskIndex(1, 2)] = false, "ballItems[0]: the basket at (12, 16) is not in sand"),
        ["balls overlap"] = ((_, d) => d.ballItems.Add(new BallItem { startPos = new Vector2(14, 62), basketPos = new Vector2(30, 16) }), "ballItems[0] and ballItems[1] start on top of each other"),
        ["baskets overlap"] = ((_, d) => d.ballItems.Add(new BallItem { startPos = new Vector2(30, 62), basketPos = new Vector2(14, 16) }), "the baskets of ballItems[0] and ballItems[1] overlap"),
        ["ball in basket room"] = ((_, d) => d.ballItems[0].startPos = new Vector2(12, 20), "a ball starting at (12, 20) sits in the room cut for a basket"),
        ["type"] = ((_, d) => d.obstacles.Add(Ob((ObstacleType)20)), "obstacles[1]: unknown type 20"),
        ["power"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.PowerUp, o => o.power = (PowerType)4)), "obstacles[1]: unknown power 4"),
        ["time"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.PowerUp, o => o.time = 0)), "obstacles[1]: time must be above 0"),
        ["ball radius"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.Bomb, o => o._ballRadius = -1)), "obstacles[1]: _ballRadius must be 0 (the kind's default) or above"),
        ["wall length"] = ((_, d) => d.obstacles[0].length = 0, "obstacles[0]: a Wall needs a length above 0"),
        ["stone length"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.StoneBox, o => o.length = -2)), "obstacles[1]: a StoneBox needs a length above 0"),
        ["see-saw length"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.SeeSaw, o => o.length = 0)), "obstacles[1]: a SeeSaw needs a length above 0"),
        ["cross mass"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.Cross, o => o.mass = 0)), "obstacles[1]: a Cross needs a mass above 0"),
        ["arc radius"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.ArcWall, o => o.radius = 0.6f)), "obstacles[1]: an ArcWall needs a radius above 0.6"),
        ["arc angle"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.ArcWall, o => o.length = 0)), "obstacles[1]: an ArcWall needs an arc angle (length) above 0"),
        ["button index 4"] = ((_, d) =>
        {
            // The sample's wall is at index 0 and the pegs take 1 to 3, so the button lands on
            // index 4, the one the rule refuses.
            for (int i = 0; i < 3; i++) d.obstacles.Add(Ob(ObstacleType.Peg));
            d.obstacles.Add(Ob(ObstacleType.HeavyButton));
        }, "obstacles[4]: a HeavyButton at obstacle index 4 is always sent off the board"),
        ["button length"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.HeavyButton, o => o.length = 0)), "obstacles[1]: a HeavyButton in a level needs a length above 0"),
        ["logo"] = ((_, d) => d.obstacles.Add(Ob(ObstacleType.Logo_rel)), "obstacles[1]: logo pieces belong to the main menu only"),
        ["menu bomb"] = ((r, d) => { r.id = GameManager.MainMenuLevel; r.stage_id = 0; d.level_id = 0; d.obstacles.Add(Ob(ObstacleType.PowerUp, o => o.power = PowerType.Bomb)); }, "obstacles[1]: the main menu has no bombs"),
        ["stage state"] = ((r, _) => r.state = (int)LevelState.InReview, "only Live (2) levels may sit in a stage; give other levels a stage_id of 0 or less"),
        ["sort order"] = ((r, _) => r.sort_order = -1, "sort_order must be 0 or more inside a stage"),
        ["difficulty"] = ((r, _) => r.difficulty = 4, "difficulty 4 must be 1, 2 or 3 (EASY, MEDIUM, HARD)"),
        ["daily date"] = ((r, _) => { r.stage_id = -2; r.live_date = "24.12.2026"; }, "a daily-puzzle level needs a live_date \"yyyy-MM-dd\""),
    };

    /// <summary>
    /// Only the names go to xUnit, as strings it can show and serialise; the delegates stay in
    /// Rules and are looked up by name.
    /// </summary>
    public static TheoryData<string> RuleNames => new(Rules.Keys);

    /// <summary>
    /// Gives the theory its footing: because the untouched sample yields no message, whatever a
    /// rule case reports comes from its own change.
    /// </summary>
    [Fact]
    public void TheSampleKeepsEveryRule()
    {
        var (row, data) = Valid();
        Assert.Empty(LevelRules.Check(row, data));
    }

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void EachRuleIsRefusedWithItsMessage(string rule)
    {
        var (row, data) = Valid();
        var (breakIt, message) = Rules[rule];
        breakIt(row, data);
        // Comparing with a one-element array refuses extra messages as well as a missing one. A
        // basket at y -3, for instance, is also outside the sand, yet only the message about being
        // below 0 may appear.
        Assert.Equal(new[] { message }, LevelRules.Check(row, data));
    }

    [Fact]
    public void TheMenuMayKeepABasketBelowTheBoardAndItsButtons()
    {
        var (row, data) = Valid(GameManager.MainMenuLevel);
        row.stage_id = 0;
        data.ballItems[0].basketPos = new Vector2(30, -20);
        data.obstacles.Clear();
        // With the list emptied, the five buttons take indices 0 to 4. In another level the last
        // would be refused for its index and each for its length of -1, so this covers both
        // exemptions.
        for (int i = 0; i < 5; i++) data.obstacles.Add(Ob(ObstacleType.HeavyButton, o => o.length = -1));
        data.obstacles.Add(Ob(ObstacleType.Logo_tov));
        Assert.Empty(LevelRules.Check(row, data));
    }

    [Fact]
    public void ASavedFileReloadsToTheSameLevel()
    {
        var doc = LevelDocument.New(100003);
        // The extra row must come first: a plain level has rows 0 to 9, and the next line clears a
        // cell in row 10.
        doc.SetExtraRows(1);
        doc.SetSand(0, 10, false);
        doc.SetSand(3, 0, false);
        doc.AddBall(BallColor.Yellow, new Vector2(20.25f, 70.1f), new Vector2(21.5f, 12.3f));
        // Goes through the whole enum, so a new obstacle type is covered without a change here. It
        // includes pieces the rules refuse, which the file must still carry.
        foreach (var t in Enum.GetValues<ObstacleType>())
            doc.AddObstacle(LevelDocument.NewObstacle(t, new Vector2(1.1f * (int)t, 33.3f)));
        doc.ChangeObstacle(3, "turn", o => o.rotation = 12.345f);
        doc.ChangeLevel("discrete", (l, _) => l.discreteBalls = true);

        // The folder does not exist yet, so Write has to create it. The file is named after the
        // row id.
        string path = LevelFile.Write(temp, doc.row, doc.data);
        Assert.Equal(Path.Combine(temp, "100003.json"), path);
        var read = LevelFile.Read(path);
        Assert.NotNull(read.data);
        // The JSON text compares the level data in one go; the row is held apart from it, so its
        // fields are compared separately.
        Assert.Equal(doc.Snapshot().ToJson(), read.data!.ToJson());
        Assert.Equal((doc.row.id, doc.row.stage_id, doc.row.sort_order, doc.row.state, doc.row.difficulty),
            (read.row!.id, read.row.stage_id, read.row.sort_order, read.row.state, read.row.difficulty));
        // Rule problems (logos, the hidden button index) are reported, not silently dropped.
        Assert.Contains(read.problems, p => p.Message.Contains("logo pieces"));
        Assert.DoesNotContain(read.problems, p => p.Message.Contains("unknown key"));
    }

    [Fact]
    public void EveryShippedLevelFileKeepsItsContentWhenTheEditorWritesItAgain()
    {
        string levels = Path.Combine(FindContent(), "levels");
        foreach (var file in Directory.GetFiles(levels, "*.json"))
        {
            var read = LevelFile.Read(file);
            Assert.True(read.Ok, file + ": " + string.Join("; ", read.problems));
            // Format and Parse work on text, so the shipped file is not rewritten. The level data
            // must match, not the layout of the text.
            var again = LevelFile.Parse(LevelFile.Format(read.row!, read.data!));
            Assert.True(again.Ok, string.Join("; ", again.problems));
            Assert.Equal(read.data!.ToJson(), again.data!.ToJson());
        }
    }

    [Fact]
    public void ThePackerTakesALevelTheEditorWrote()
    {
        // The packer loads a whole content folder, so the new level goes into a copy rather than
        // among the shipped ones.
        string content = Path.Combine(temp, "content");
        CopyDir(FindContent(), content);
        // A free id and place: stage 2 has room, and no shipped level sits at 50.
        var (row, data) = Valid(1030);
        row.stage_id = 2;
        row.sort_order = 50;
        LevelFile.Write(Path.Combine(content, "levels"), row, data);
        var packer = new ContentPacker(content);
        Assert.True(packer.Load(), string.Join("\n", packer.errors));

        // And the same rules speak through the packer, naming the file.
        data.ballItems.Clear();
        // The same id gives the same file name, so this replaces the good 1030.json.
        LevelFile.Write(Path.Combine(content, "levels"), row, data);
        packer = new ContentPacker(content);
        Assert.False(packer.Load());
        Assert.Contains(packer.errors, e => e.File == "content/levels/1030.json" && e.Message == "no balls");
    }

    [Fact]
    public void OwnLevelsAreStoredFromTheirOwnIdsAndReadBack()
    {
        using var f = new DataFixture();
        f.UseDatabase();
        var db = f.Open();
        // The finally block closes the connection before f is disposed, as a using declaration
        // ends only with the method.
        try
        {
            Assert.Equal(OwnLevels.FirstId, OwnLevels.NextId(db));
            var (row, data) = Valid(OwnLevels.FirstId);
            row.stage_id = 0;
            // Save reports success as null and a refusal as text, as the shipped id further down
            // shows.
            Assert.Null(OwnLevels.Save(db, row, data));
            // NextId has to be asked after the first save, since the stored row is what moves it
            // on by one.
            var second = Valid(OwnLevels.NextId(db));
            Assert.Equal(OwnLevels.FirstId + 1, second.row.id);
            Assert.Null(OwnLevels.Save(db, second.row, second.data));

            data.ballItems[0].ballColor = BallColor.Blue;
            Assert.Null(OwnLevels.Save(db, row, data)); // saving again updates the row
            // Three saves leave two ids, so the third replaced its row instead of adding one.
            Assert.Equal(new[] { OwnLevels.FirstId, OwnLevels.FirstId + 1 }, OwnLevels.List(db).Select(l => l.id));
            var stored = db.GetLevelForID(OwnLevels.FirstId)!;
            Assert.Equal(0, stored.stage_id);
            Assert.Equal((int)LevelState.Live, stored.state);
            var back = db.GetLevelDataForLevel(stored);
            Assert.Equal(BallColor.Blue, back.ballItems[0].ballColor);
            // The clone leaves data untouched while level_id is set to the row's id, the value the
            // stored level must carry.
            var expected = LevelDocument.Clone(data);
            expected.level_id = row.id;
            Assert.Equal(expected.ToJson(), back.ToJson());

            var shipped = Valid(GameGlobals.first_level_id);
            Assert.Contains("not an own level", OwnLevels.Save(db, shipped.row, shipped.data));
            Assert.Equal(0, db.connection!.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelStats"));
        }
        finally { db.connection?.Close(); }
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds content/Content.targets, so neither the
    /// working directory nor the depth of the build output matters. Asking for that file keeps
    /// another folder named content from matching. Passing the root without a hit throws.
    /// </summary>
    static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Content.targets"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found");
    }

    /// <summary>
    /// Copies the files, then calls itself for each subfolder. File.Copy throws on an existing
    /// file, so the target must not already hold files of the same names.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
