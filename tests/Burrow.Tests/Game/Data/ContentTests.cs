/*
 * Checks the content in two forms: the JSON and TSV sources under content/, which ContentPacker
 * loads and validates, and the SQLite database beside the test binaries, which is opened read-only
 * and queried. The source tests find content/ by walking up from the binaries, and the one that
 * breaks a source works in a copy under a temp folder that Dispose removes. The database tests pin
 * exact ids, play orders and minimum counts, so a change to the levels, stages or daily days
 * usually needs a matching change here. xUnit makes a new instance for each test case, so no
 * instance state passes between cases.
 */
using Burrow.Game;
using Burrow.Pack;
using SQLite;
using Xunit;

namespace Burrow.Tests.Game.Data;

/// <summary>The shipped content: it packs cleanly, it says what the game's code expects, and a bad source is named.</summary>
public sealed class ContentTests : IDisposable
{
    /// <summary>
    /// This is only a path: the folder comes into being when a test copies the content into it. The
    /// Guid keeps test cases, and test runs side by side, out of each other's copies.
    /// </summary>
    readonly string temp = Path.Combine(Path.GetTempPath(), "burrow-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never made the folder end up here too: the DirectoryNotFoundException that
        // Delete then throws is an IOException, so the catch covers it.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Content.targets is the marker that tells the source folder from any other folder that
    /// happens to be called content. The nearest match above the binaries wins.
    /// </summary>
    static string ContentDir()
    {
        // Parent is null at the root of the drive, which ends the walk and leads to the exception
        // below.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Content.targets"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheShippedSourcesPackWithoutProblems()
    {
        var packer = new ContentPacker(ContentDir());
        // The joined errors become the failure message, so a failing run shows what the packer
        // found and not just that Load returned false.
        Assert.True(packer.Load(), string.Join("\n", packer.errors));
    }

    // The texts the game's code passes, with the English each must ship with.
    public static TheoryData<string, string> CodeKeys => new()
    {
        { "Level", "Level" }, { "DIFFICULTY: ", "DIFFICULTY: " }, { "EASY", "EASY" }, { "MEDIUM", "MEDIUM" }, { "HARD", "HARD" },
        { "Skip.button", "Skip?" }, { "Solution.button", "Free Solution" },
        { "SOUND ON", "SOUND ON" }, { "SOUND OFF", "SOUND OFF" }, { "MUSIC ON", "MUSIC ON" }, { "MUSIC OFF", "MUSIC OFF" },
        { "VIBRATE ON", "VIBRATE ON" }, { "VIBRATE OFF", "VIBRATE OFF" }, { "COLORBLIND MODE ON", "COLORBLIND MODE ON" }, { "COLORBLIND MODE OFF", "COLORBLIND MODE OFF" },
        { "Congrats", "Congratulations" }, { "AllLevelsCompleted2", "You have completed all levels! New levels will be added soon." },
        { "OK", "OK" }, { "menu_solved.body", "You found our easter egg!" }, { "menu_solved.reward", "Your reward is {0} new solutions!" },
        { "levelLimit", "{0}/{1}" }, { "unlockStage", "Solve {0} Levels to unlock" },
    };

    /// <summary>
    /// Each pair in CodeKeys runs as its own case, so a failure names the key. A new text in the
    /// game's code needs a pair there to be covered.
    /// </summary>
    [Theory]
    [MemberData(nameof(CodeKeys))]
    public void EveryKeyTheCodePassesShipsInAllLanguages(string key, string english)
    {
        var c = new SQLiteConnection(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        try
        {
            var rows = c.Query<LocalizationLanguage>("SELECT * FROM LocalizationLanguage WHERE key = ?", key);
            // Single fails on a missing English row and also on a second one for the same key.
            Assert.Equal(english, rows.Single(r => r.language == "en").val);
            // Both sides are sorted, so the order of the rows does not matter, but a missing,
            // extra or repeated language still makes the sequences differ.
            Assert.Equal(LocalizationManager.Languages.OrderBy(x => x), rows.Select(r => r.language!).OrderBy(x => x));
        }
        finally { c.Close(); }
    }

    [Fact]
    public void TheShippedCatalogueHasItsStagesAndItsFirstLevels()
    {
        var c = new SQLiteConnection(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        try
        {
            var stages = c.Query<Stage>("SELECT * FROM Stage");
            Assert.Equal(new[] { 1, 2, 3, 4, 5 }, stages.Select(s => s.id));
            // For stage 1 the count below covers no levels and gives 0, so its requirement has to
            // be 0. Stage 2's 12 must be met by the live levels of stage 1 alone, stage 3's 15 by
            // those of stages 1 and 2, and so on.
            Assert.Equal(new[] { 0, 12, 15, 18, 20 }, stages.Select(s => s.required_score_to_unlock));
            // Every stage can be opened by its requirement: the live levels of the stages before it pay for it.
            foreach (var s in stages)
                Assert.True(s.required_score_to_unlock <= c.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE stage_id >= 1 AND stage_id < ? AND state = 2", s.id),
                    $"stage {s.id} asks for {s.required_score_to_unlock}");
            // Five different indexes over five stages means that no two stages share a theme.
            Assert.Equal(5, stages.Select(s => s.theme_index).Distinct().Count());
            var stage1 = c.Query<Level>("SELECT * FROM Level WHERE stage_id = 1 ORDER BY sort_order").Select(l => l.id);
            // The list is in play order, which is not id order: 1019 is played third. Moving a
            // level within the stage means moving its id here.
            Assert.Equal(new[] { 1000, 1001, 1019, 1002, 1011, 1013, 1003, 1004, 1006, 1017, 1008, 1012, 1014, 1007, 1015, 1016, 1009, 1010, 1018, 1005 }, stage1);
            // Stage 3 brings the trap doors and the see-saws: twenty live levels in play order, nearly all with one of them, some tall.
            var stage3 = c.Query<Level>("SELECT * FROM Level WHERE stage_id = 3 ORDER BY sort_order");
            Assert.Equal(Enumerable.Range(1040, 20), stage3.Select(l => l.id));
            Assert.Equal(Enumerable.Range(1, 20), stage3.Select(l => (int)l.sort_order));
            Assert.All(stage3, l => Assert.Equal(2, l.state));
            var stage3Data = stage3.Select(l => LevelData.FromJson(l.leveldata)!).ToList();
            // These are lower bounds, so single levels can be reworked without touching the test.
            // A level with both kinds counts in each of the first two checks but once in the
            // third, which leaves room for one level in twenty with neither.
            Assert.True(stage3Data.Count(d => d.obstacles.Any(o => o.type == ObstacleType.Trapdoor)) >= 10);
            Assert.True(stage3Data.Count(d => d.obstacles.Any(o => o.type == ObstacleType.SeeSaw)) >= 5);
            Assert.True(stage3Data.Count(d => d.obstacles.Any(o => o.type is ObstacleType.Trapdoor or ObstacleType.SeeSaw)) >= 19);
            Assert.True(stage3Data.Count(d => d.extraRows > 0) >= 3);
            // Stage 4 brings the bombs and the power-ups: every one of its levels has one of them, some are tall.
            var stage4 = c.Query<Level>("SELECT * FROM Level WHERE stage_id = 4 ORDER BY sort_order");
            // Play order departs from id order in one place: 1064 comes before 1063.
            Assert.Equal(new[] { 1060, 1061, 1062, 1064, 1063, 1065, 1066, 1067, 1068, 1069, 1070, 1071, 1072, 1073, 1074, 1075, 1076, 1077, 1078, 1079 },
                stage4.Select(l => l.id));
            // sort_order is a float column, so the expected whole numbers are converted before the
            // sequences are compared.
            Assert.Equal(Enumerable.Range(1, 20).Select(i => (float)i), stage4.Select(l => l.sort_order));
            Assert.All(stage4, l => Assert.InRange(l.difficulty, 1, 3));
            var stage4Data = stage4.Select(l => LevelData.FromJson(l.leveldata)!).ToList();
            Assert.All(stage4Data, d => Assert.Contains(d.obstacles, o => o.type is ObstacleType.Bomb or ObstacleType.PowerUp));
            Assert.True(stage4Data.Count(d => d.extraRows > 0) >= 3);
            // Stage 5 is whole: ids 1080 to 1099, in play order 1 to 20.
            var stage5 = c.Query<Level>("SELECT * FROM Level WHERE stage_id = 5 ORDER BY sort_order").ToList();
            // The rows arrive by sort_order and are put in id order for this check, so the ids may
            // be played in any order. The next check uses the rows as they came and requires
            // positions 1 to 20 without a gap or a repeat.
            Assert.Equal(Enumerable.Range(1080, 20), stage5.Select(l => l.id).Order());
            Assert.Equal(Enumerable.Range(1, 20).Select(n => (float)n), stage5.Select(l => (float)l.sort_order));
            foreach (var s in stages) Assert.True(c.ExecuteScalar<int>("SELECT COUNT(*) FROM Level WHERE stage_id = ? AND state = 2", s.id) >= 2);
            Assert.Equal(0, c.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelStats"));
            // Every live stage level and every daily level can be hinted: its recording's last section, and only that one, has no stroke.
            foreach (var level in c.Query<Level>("SELECT * FROM Level WHERE state = 2 AND (stage_id >= 1 OR stage_id = -2)"))
            {
                // No row gives null, which the next line reports with the level's id; two rows for
                // one level make SingleOrDefault throw.
                var row = c.Query<LevelSolution>("SELECT * FROM LevelSolution WHERE level_id = ?", level.id).SingleOrDefault();
                Assert.True(row != null, $"level {level.id} has no solution");
                var sections = Solution.FromJson(row!.solution)!.sectionList;
                // The count is checked first because a lone section without a stroke would satisfy
                // the comparison below, which would then be true against true.
                Assert.True(sections.Count >= 2, $"level {level.id}: a solution needs a stroke and the motion after it");
                // For three sections the expected sequence is false, false, true, so an empty
                // section in the middle fails just as a stroke in the last one does.
                Assert.Equal(Enumerable.Range(0, sections.Count).Select(i => i == sections.Count - 1),
                    sections.Select(sec => sec.dragList.Count == 0));
            }
            // Level 1177 sits in stage 0, outside the stages that the loop above selects, so it is
            // checked apart: it has no solution, but it must hold at least one ball.
            Assert.Equal(0, c.ExecuteScalar<int>("SELECT COUNT(*) FROM LevelSolution WHERE level_id = 1177"));
            var menu = c.Query<Level>("SELECT * FROM Level WHERE id = 1177").Single();
            Assert.Equal(0, menu.stage_id);
            var menuData = LevelData.FromJson(menu.leveldata)!;
            Assert.NotEmpty(menuData.ballItems);
            foreach (var level in c.Query<Level>("SELECT * FROM Level"))
            {
                // Decoding mends bad values and goes on, so a non-null level alone proves little.
                // The list has to stay empty as well, and it is new for each level so that a
                // problem belongs to the level just read.
                var problems = new List<string>();
                Assert.NotNull(LevelData.FromJson(level.leveldata, problems));
                Assert.Empty(problems);
            }
        }
        finally { c.Close(); }
    }

    [Fact]
    public void StageTwoShipsTwentyLevelsOnAGentleRamp()
    {
        var c = new SQLiteConnection(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        try
        {
            var levels = c.Query<Level>("SELECT * FROM Level WHERE stage_id = 2 ORDER BY sort_order");
            // Play order again, not id order: 1022 is played eighth. Reordering the stage means
            // reordering this list, while the sort_order check below stays as it is.
            Assert.Equal(new[] { 1020, 1021, 1023, 1024, 1030, 1025, 1037, 1022, 1027, 1026, 1028, 1031, 1039, 1029, 1032, 1033, 1034, 1035, 1036, 1038 },
                levels.Select(l => l.id));
            Assert.Equal(Enumerable.Range(1, 20).Select(n => (float)n), levels.Select(l => l.sort_order));
            Assert.All(levels, l => Assert.Equal((int)LevelState.Live, l.state));
            // The ramp: a level is never marked easier than the one before it, and the stage reaches hard.
            var difficulty = levels.Select(l => l.difficulty).ToList();
            // Comparing the list with its own sorted copy tests that it never falls: 1, 1, 2, 3
            // equals its sorted copy, but 1, 2, 1 sorts to 1, 1, 2 and fails.
            Assert.Equal(difficulty.OrderBy(d => d), difficulty);
            // As the list never falls, fixing its two ends at 1 and 3 also keeps each value
            // between them in that range.
            Assert.Equal((1, 3), (difficulty[0], difficulty[^1]));
            // Some of its boards are taller than the screen.
            Assert.True(levels.Count(l => LevelData.FromJson(l.leveldata)!.extraRows > 0) >= 3);
        }
        finally { c.Close(); }
    }

    [Fact]
    public void EveryDailyDayShipsThreeLevelsOnConsecutiveDays()
    {
        var c = new SQLiteConnection(Path.Combine(AppContext.BaseDirectory, GameGlobals.local_db), SQLiteOpenFlags.ReadOnly);
        try
        {
            // live_date is text written yyyy-MM-dd, so sorting it as text also sorts it by date.
            var days = c.Query<PuzzleDay>("SELECT * FROM PuzzleDay ORDER BY live_date").Select(d => d.live_date).ToList();
            var first = new DateTime(2026, 12, 24);
            // The expected days are counted from the first one for as many rows as there are. Days
            // can be added at the end without a change here, but a gap, a repeat or another first
            // day fails.
            Assert.Equal(Enumerable.Range(0, days.Count).Select(i => first.AddDays(i).ToString("yyyy-MM-dd")), days);
            var daily = c.Query<Level>("SELECT * FROM Level WHERE stage_id = -2 ORDER BY id").ToList();
            Assert.All(daily, l => Assert.Equal((int)LevelState.Live, l.state));
            // Ids run in date order from 3001, three a day, played easy, medium, hard.
            Assert.Equal(Enumerable.Range(3001, 3 * days.Count), daily.Select(l => l.id));
            for (int d = 0; d < days.Count; d++)
            {
                // Skip counts rows, so this relies on the id check above. Day 0 takes 3001 to
                // 3003, and day 1 takes 3004 to 3006.
                var day = daily.Skip(3 * d).Take(3).ToList();
                // This ties the two tables together: the date stored on each level must be that of
                // the PuzzleDay row at the same position.
                Assert.All(day, l => Assert.Equal(days[d], l.live_date));
                Assert.Equal(new[] { 1, 2, 3 }, day.Select(l => l.difficulty));
                Assert.Equal(new[] { 1f, 2f, 3f }, day.Select(l => l.sort_order));
            }
        }
        finally { c.Close(); }
    }

    /// <summary>
    /// Copies the files of one folder, then calls itself for each subfolder. File.Copy throws if
    /// the target file exists, so the destination has to be fresh, as the unique temp folder is.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDir(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Each row gives a file, the text to find in it, the replacement and a piece of the message
    /// expected. The find texts include exact spacing and line breaks, so reformatting a source
    /// breaks its row. The fourth row, for example, moves the point at x 28 to x 14, two units from
    /// the one at x 12 with the same y, and expects the overlap to be reported.
    /// </summary>
    [Theory]
    [InlineData("levels/1003.json", "\"ballColor\": 0", "\"ballColor\": 0,, ", "not valid JSON")]
    [InlineData("levels/1003.json", "\"isFull\"", "\"isFul\"", "unknown key \"isFul\"")]
    [InlineData("levels/1003.json", "\"x\": 12,\n        \"y\": 62", "\"x\": 12,\n        \"y\": 92", "not in sand")]
    [InlineData("levels/1003.json", "\"x\": 28,\n        \"y\": 62", "\"x\": 14,\n        \"y\": 62", "start on top of each other")]
    [InlineData("levels/1020.json", "\"difficulty\": 1\n", "\"difficulty\": 4\n", "must be 1, 2 or 3")]
    [InlineData("stages.json", "\"id\": 3,", "\"id\": 7,", "without gaps")]
    [InlineData("stages.json", "\"required_score_to_unlock\": 20", "\"required_score_to_unlock\": 999", "stage 5 asks for 999 solved levels, but the stages before it have only")]
    [InlineData("localization.tsv", "OK\tko\t확인\n", "", "\"OK\" has no ko text")]
    [InlineData("localization.tsv", "unlockStage\tde\tLöse {0} Level zum Freischalten", "unlockStage\tde\tLöse Level zum Freischalten", "must keep the placeholders {0}")]
    [InlineData("app_config.tsv", "Ads_d4\t1", "Ads_d4\tyes", "plain decimal integer")]
    [InlineData("themes.json", "\"#DB8C5E\"", "\"pink\"", "expected a colour")]
    [InlineData("daily.json", "\"2026-12-24\"", "\"24.12.2026\"", "is not a day written yyyy-MM-dd")]
    [InlineData("levels/3003.json", "\"live_date\": \"2026-12-24\"", "\"live_date\": \"2027-03-01\"", "is not a day of daily.json")]
    [InlineData("levels/3002.json", "\"difficulty\": 2,\n    \"live_date\"", "\"difficulty\": 1,\n    \"live_date\"", "also level 3001's on day 2026-12-24")]
    [InlineData("levels/1002.json", "\"difficulty\": 1\n", "\"difficulty\": 1,\n    \"live_date\": \"2026-12-24\"\n", "only daily-puzzle levels")]
    public void ABadSourceIsNamedWithItsProblem(string file, string find, string replace, string problem)
    {
        string content = Path.Combine(temp, "content");
        // The whole tree is copied although one file changes, because some checks span files: a
        // stage's requirement is held against the levels before it, and a level's live_date
        // against daily.json.
        CopyDir(ContentDir(), content);
        string path = Path.Combine(content, file);
        string text = File.ReadAllText(path);
        // If the source no longer holds the text, Replace would change nothing and the test would
        // fail further down for a misleading reason. This stops it where the cause is plain.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var packer = new ContentPacker(content);
        Assert.False(packer.Load());
        // File is the path from the content folder's parent, with forward slashes. Other errors
        // may stand beside the expected one, since a single edit can upset more than one check.
        Assert.Contains(packer.errors, e => e.File == "content/" + file && e.Message.Contains(problem));
        // The printed form starts with the file and then carries the word error and a code, a
        // shape that MSBuild recognises as an error in a tool's output.
        Assert.Contains(packer.errors, e => e.ToString().StartsWith("content/" + file) && e.ToString().Contains(": error BURROW01: "));
    }
}
