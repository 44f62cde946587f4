/*
 * Checks LocalDB against a small SQLite catalogue: the order of levels, their names, what unlocks
 * when, play statistics, daily puzzles, authoring writes and the decoding of stored content. Most
 * tests call Open first, which fills the tables through the fixture and opens db with a fresh
 * PlayerData; until then both fields are null. Tests then change progress through db, or set
 * fields on player directly, and read back rows and return values. Where a result alone would not
 * show which path ran, they look for a message in the fixture's log.
 */
using Burrow.Engine;
using Burrow.Game;
using SQLite;
using Xunit;

namespace Burrow.Tests.Game.Data;

/// <summary>Navigation, names, numbers and progress over a small catalogue made for the test.</summary>
public sealed class CatalogueAndProgressTests : IDisposable
{
    readonly DataFixture f = new();
    LocalDB db = null!;
    PlayerData player = null!;

    public void Dispose()
    {
        // A test that fails before opening leaves db null, hence the null checks. The connection
        // is closed before the fixture is disposed, while the database it uses is still there.
        db?.connection?.Close();
        f.Dispose();
    }

    // Stage 1: 1000, 1001, 1002 · stage 2: 2001..2003 · stage 3: 3001, 3002 (+ a Removed 3003 after them)
    // · stage 4: 4001..4005 plus an InReview 4000 in the middle · a daily level · the menu (1177).
    void Open(int stage4State = 2, bool stage4Exists = true, int[]? requirements = null)
    {
        // Index s - 1 holds the score needed for stage s, so a caller passing its own array needs
        // four entries whenever stage 4 exists.
        var req = requirements ?? new[] { 0, 2, 4, 6 };
        f.UseDatabase(c =>
        {
            for (int s = 1; s <= 3; s++) TestDatabase.AddStage(c, s, req[s - 1]);
            if (stage4Exists) TestDatabase.AddStage(c, 4, req[3], state: stage4State);
            // Levels 1000 and 1177 are used by the tests but not inserted here, so they have to be
            // in the database already when this callback runs.
            TestDatabase.AddLevel(c, 1001, 1, 2);
            TestDatabase.AddLevel(c, 1002, 1, 3);
            for (int i = 1; i <= 3; i++) TestDatabase.AddLevel(c, 2000 + i, 2, i);
            TestDatabase.AddLevel(c, 3001, 3, 1);
            TestDatabase.AddLevel(c, 3002, 3, 2);
            TestDatabase.AddLevel(c, 3003, 3, 3, state: 3);
            for (int i = 1; i <= 5; i++) TestDatabase.AddLevel(c, 4000 + i, 4, i);
            // The sort order 2.5 puts 4000 between 4002 and 4003, so ordering by id and ordering
            // by position give different answers.
            TestDatabase.AddLevel(c, 4000, 4, 2.5f, state: 1);
            // The lower id gets the higher difficulty, so picking the easiest level of the day
            // cannot be confused with picking the first id.
            TestDatabase.AddLevel(c, 9001, -2, 0, live_date: "2026-12-24", difficulty: 2);
            TestDatabase.AddLevel(c, 9002, -2, 0, live_date: "2026-12-24", difficulty: 1);
            // The next day, a harder level than any of the first; a third day needs a newer app.
            TestDatabase.AddLevel(c, 9003, -2, 0, live_date: "2026-12-25", difficulty: 1);
            TestDatabase.AddLevel(c, 9004, -2, 0, live_date: "2026-12-25", difficulty: 3);
            TestDatabase.AddLevel(c, 9005, -2, 0, live_date: "2026-12-26", difficulty: 1);
            c.Insert(new PuzzleDay { live_date = "2026-12-24", theme_index = 0 });
            c.Insert(new PuzzleDay { live_date = "2026-12-25", theme_index = 1 });
            c.Insert(new PuzzleDay { live_date = "2026-12-26", theme_index = 0, required_app_version = "99.0" });
            c.Insert(new PuzzleDay { live_date = "2026-12-30", theme_index = 0 }); // a day without levels
            c.Insert(new LocalizationLanguage { key = "Level", language = "fr", val = "Niveau" });
        });
        // The same object is handed to LocalDB and kept here, so a test can set level_id on it and
        // see the score that db writes.
        player = new PlayerData();
        db = f.Open(player);
    }

    /// <summary>
    /// Twenty numbers are set aside for each earlier stage, then the position within the stage is
    /// added. 2003 gives 20 + 3 = 23, and 4000 gives 60 + 3 = 63 because 4001 and 4002 sort before
    /// it.
    /// </summary>
    [Theory]
    [InlineData(1000, 1)]
    [InlineData(2003, 23)]
    [InlineData(4000, 63)] // counts levels of any state before it
    [InlineData(9001, 0)]  // a daily-puzzle level
    [InlineData(1177, 0)]  // the menu is in no stage
    [InlineData(5555, 0)]
    public void GetLevelNumberCountsTwentyPerStage(int id, int expected)
    {
        Open();
        Assert.Equal(expected, db.GetLevelNumber(id));
    }

    [Fact]
    public void GetNameOfLevelCountsOnlyLiveLevelsAndIsLocalized()
    {
        // A name consists of the stage and the position among its live levels. Levels that are in
        // review, unknown or in no stage fall back to the plain id.
        Open();
        Assert.Equal("Level ID: 4000", db.GetNameOfLevel(4000)); // in review
        Assert.Equal("Level ID: 1177", db.GetNameOfLevel(1177));
        Assert.Equal("Level ID: 777", db.GetNameOfLevel(777));
        Assert.Equal("Level 4 - 5", db.GetNameOfLevel(4005));
        Assert.Equal("Level 4 - 3", db.GetNameOfLevel(4003)); // the in-review 4000 between is not counted

        var scene = new Scene();
        var go = new SceneObject(scene, "GameManager");
        var loc = go.AddComponent<LocalizationManager>();
        loc.language = "fr";
        // With the manager in place and the language set to fr, the word comes from the
        // LocalizationLanguage row that Open inserted. The numbers stay the same.
        GameManager.instance = new GameManager { localDB = db, playerData = player };
        Assert.Equal("Niveau 4 - 5", db.GetNameOfLevel(4005));
    }

    [Fact]
    public void FindNextLevelIDInStageMovesAcrossStages()
    {
        Open();
        Assert.Equal(1001, db.FindNextLevelIDInStage(1000, true));
        Assert.Equal(3003, db.FindNextLevelIDInStage(3002, false)); // a removed level still follows
        Assert.Equal(0, db.FindNextLevelIDInStage(3003, false));
        Assert.True(f.Logged("solved last level in stage"));
        // The flag allows the step into the next stage. It lands on 4001, the first by sort order,
        // and not on 4000, the lowest id. From the last stage, or from an unknown id, the result
        // is 0.
        Assert.Equal(4001, db.FindNextLevelIDInStage(3003, true));
        Assert.Equal(0, db.FindNextLevelIDInStage(4005, true));
        Assert.Equal(0, db.FindNextLevelIDInStage(12345, true));
    }

    [Theory]
    [InlineData(1, true)]   // stage 4 in review
    [InlineData(2, false)]  // no stage 4
    public void FindNextLevelIDInStageStopsBeforeAStageThatIsNotLive(int stage4State, bool stage4Exists)
    {
        Open(stage4State, stage4Exists);
        // The search starts at the last level of stage 3 and may cross over, so the 0 comes from
        // the state or absence of stage 4.
        Assert.Equal(0, db.FindNextLevelIDInStage(3003, true));
    }

    [Fact]
    public void FindNextUnsolvedLevelPrefersUntouchedThenLeastPlayed()
    {
        Open();
        db.UnlockLevel(1000, false);
        Assert.Equal(1000, db.FindNextUnsolvedLevel(1000, true)); // unsolved current: no search
        // Once the current level is solved, the search for another one starts.
        db.DidSolveLevel(1000);
        foreach (int id in new[] { 2001, 1002, 3001 }) db.UnlockLevel(id, false);
        // None of the three has any play time yet. 1002 was unlocked second but comes first in the
        // catalogue, so the order of unlocking does not decide.
        Assert.Equal(1002, db.FindNextUnsolvedLevel(1000, true));
        Assert.True(f.Logged("FindFirstUnsolvedLevel: 1002"));

        db.AddTimeSpent(1002, 9);
        db.AddTimeSpent(2001, 30);
        db.AddTimeSpent(3001, 6);
        // Every unlocked level was given up on: the least played one, or the current id without that search.
        Assert.Equal(3001, db.FindNextUnsolvedLevel(1000, true));
        Assert.Equal(1000, db.FindNextUnsolvedLevel(1000, false));
    }

    [Fact]
    public void GetNumberOfStageLevelsCountsLiveLevelsOfLiveStages()
    {
        Open();
        // 3 + 3 + 2 + 5 live levels in stages 1–4; the removed, in-review, daily and menu levels are not counted.
        Assert.Equal(13, db.GetNumberOfStageLevels());
        Assert.True(f.Logged("LastReleasedStage:11"));
    }

    [Fact]
    public void FirstSolvesRaiseTheScoreAndOpenStages()
    {
        // The gaps are chosen so that stage 2 opens at exactly 3 points while stage 3, at 25,
        // stays out of reach.
        Open(requirements: new[] { 0, 3, 25, 30 });
        Assert.True(db.IsStageLocked(1));
        Assert.True(db.DidSolveLevel(1177)); // the menu's first solve counts too
        Assert.Equal(1, player.score);
        // The score is also written to the preferences, not just to the player object.
        Assert.Equal(1, Preferences.Current.GetInt("score"));
        Assert.False(db.IsStageLocked(1)); // requirement 0 opens at the first solve of any level
        Assert.True(db.IsStageLocked(2));

        Assert.True(db.DidSolveLevel(1000));
        // A repeated solve returns false and adds no score, but it still counts in solved_times,
        // which is 2 below.
        Assert.False(db.DidSolveLevel(1000));
        var row = db.GetLevelStats(1000)!;
        Assert.Equal((1, 2), (row.solved, row.solved_times));
        Assert.Equal(2, player.score);
        Assert.True(db.IsStageLocked(2));
        // The third different level brings the score to 3, which meets the requirement exactly, so
        // reaching the number is enough.
        Assert.True(db.DidSolveLevel(1001));
        Assert.Equal(3, player.score);
        Assert.False(db.IsStageLocked(2));
        Assert.True(db.IsStageLocked(3));
        Assert.True(f.Logged("unlock first level in stage:2"));

        // In a development build stage 3 counts as open although the score is 3 of 25.
        Application.IsDevelopmentBuild = true;
        Assert.False(db.IsStageLocked(3));
    }

    [Fact]
    public void PlayTimeIsTruncatedPerCallAndFreezesAtTheFirstSolve()
    {
        Open();
        // The fraction is dropped on each call: 2.9 + 2.9 is stored as 2 + 2 = 4, not as 5.
        db.AddTimeSpent(1001, 2.9f);
        db.AddTimeSpent(1001, 2.9f);
        db.DidRestartLevel(1001);
        Assert.Equal((4, 1), (db.GetLevelStats(1001)!.time_spent, db.GetLevelStats(1001)!.restarts));
        db.DidSolveLevel(1001);
        db.AddTimeSpent(1001, 100f);
        db.DidRestartLevel(1001);
        Assert.Equal((4, 1), (db.GetLevelStats(1001)!.time_spent, db.GetLevelStats(1001)!.restarts));
        Assert.Equal(4, db.GetTotalTimeSpent());

        // Locking clears the unlock, the solve, the time and the restarts, but solved_times keeps
        // its 1.
        db.LockLevel(1001);
        var row = db.GetLevelStats(1001)!;
        Assert.Equal((0, 0, 0, 0, 1), (row.unlocked, row.solved, row.time_spent, row.restarts, row.solved_times));
    }

    [Fact]
    public void AnEmptyProgressTableCountsNothing()
    {
        Open();
        // Without any progress rows the totals are 0, while asking for a single level's row gives
        // null, which callers have to handle.
        Assert.Equal(0, db.GetTotalTimeSpent());
        Assert.Equal(0, db.GetNumberOfSolvedLevels());
        Assert.Null(db.GetLevelStats(1000));
    }

    [Fact]
    public void UnlockingAgainChangesNothingAndAPaidHintIsAlwaysRecorded()
    {
        Open();
        db.UnlockLevel(1001, false);
        // Empties the log so that the checks below see the second unlock alone. The call is
        // logged, but the missing update message shows that no row was written.
        f.ClearLog();
        db.UnlockLevel(1001, false);
        Assert.True(f.Logged("Unlock level:1001"));
        Assert.False(f.Logged("update lvl:"));
        // No progress row yet (a hint as the very first action): the row is made, not skipped.
        db.UnlockSolution(2002);
        Assert.Equal(1, db.GetLevelStats(2002)!.solution_unlocked);
    }

    [Fact]
    public void NextStageWillBeUnlockedOnlyAtTheEndOfAStage()
    {
        Open();
        player.level_id = 2003;
        // Returns the number of the stage that comes next. The score is still 0 while stage 3 asks
        // for 4, so the answer does not wait for the requirement.
        Assert.Equal(3, db.NextStageWillBeUnlocked());
        player.level_id = 2002;
        Assert.Equal(0, db.NextStageWillBeUnlocked());
        player.level_id = 2003;
        // Once a level of stage 3 has been solved the answer is 0, even though the player stands
        // at the end of stage 2 again.
        db.DidSolveLevel(3001);
        Assert.Equal(0, db.NextStageWillBeUnlocked());
        player.level_id = 424242; // a stored id that names no level is "in no stage"
        Assert.Equal(0, db.NextStageWillBeUnlocked());
    }

    [Fact]
    public void NextStageInReviewOpensOnlyForBetaTesters()
    {
        Open(stage4State: 1);
        // 3003 is a removed level, yet it still counts as the end of stage 3. What decides here is
        // the review state of stage 4 together with the tester flag.
        player.level_id = 3003;
        Assert.Equal(0, db.NextStageWillBeUnlocked());
        db.isBetaTester = true;
        Assert.Equal(4, db.NextStageWillBeUnlocked());
    }

    [Fact]
    public void TheDailyPuzzleUnlocksItsEasiestLevelAndPlayStaysWithinItsDay()
    {
        Open();
        // 9002 has difficulty 1 and 9001 has 2, so 9002 is unlocked and the other gets no progress
        // row. Moving on within the day then goes up by difficulty, not by id.
        db.CheckUnlockDailyPuzzle("2026-12-24");
        Assert.Equal(1, db.GetLevelStats(9002)!.unlocked);
        Assert.Null(db.GetLevelStats(9001));
        Assert.Equal(9001, db.FindNextLevelIDInPuzzleDay(9002));
        // The day's hardest level ends the day, though the next day has a harder one still.
        Assert.Equal(0, db.FindNextLevelIDInPuzzleDay(9001));
        Assert.Equal(9004, db.FindNextLevelIDInPuzzleDay(9003));
        // What follows a solve: within the day for daily levels, the stage walk for the others.
        Assert.Equal((9001, 0, 2002, 3001), (db.FindNextLevelID(9002), db.FindNextLevelID(9001), db.FindNextLevelID(2001), db.FindNextLevelID(2003)));
        // A day is released from midnight on its own date and not a minute earlier. A date in
        // another format counts as not released, however late it is.
        Assert.True(new PuzzleDay { live_date = "2026-12-24" }.IsReleasedAt(new DateTime(2026, 12, 24, 0, 0, 0)));
        Assert.False(new PuzzleDay { live_date = "2026-12-24" }.IsReleasedAt(new DateTime(2026, 12, 23, 23, 59, 0)));
        Assert.False(new PuzzleDay { live_date = "24.12.2026" }.IsReleasedAt(new DateTime(2027, 1, 1)));
    }

    /// <summary>
    /// With two playable days the results match the number of days since the first one, taken
    /// modulo 2. 2027-03-01 is 67 days later, which is odd, so it gets the second day; 2026-12-23
    /// is day -1 and wraps round to the second as well.
    /// </summary>
    [Theory]
    [InlineData("2026-12-24", "2026-12-24")] // a shipped day plays on its own date
    [InlineData("2026-12-25", "2026-12-25")]
    // Other dates take the shipped days in turn (the day needing a newer app, and the one without
    // levels, left out), after the last day and before the first alike.
    [InlineData("2026-12-26", "2026-12-24")]
    [InlineData("2026-12-27", "2026-12-25")]
    [InlineData("2026-12-23", "2026-12-25")]
    [InlineData("2027-03-01", "2026-12-25")]
    [InlineData("24.12.2026", "2026-12-24")] // not a day: the first shipped day
    public void TodayPlaysItsOwnDayOrTheShippedDaysInTurn(string today, string expected)
    {
        Open();
        Assert.Equal(new[] { "2026-12-24", "2026-12-25" }, db.GetPuzzleDays().Select(d => d.live_date));
        Assert.Equal(expected, db.GetPuzzleDayFor(today)?.live_date);
    }

    [Fact]
    public void AuthoringWritesInsertOrUpdateWithTheValuesGiven()
    {
        Open();
        // The new row reads back with uploaded 1 although the call ends in 0, whereas the update
        // below, also ending in 0, leaves it at 0. Inserting and updating differ in that column.
        db.UpdateLevel(5000, 5, 1, 7, "2026-01-02 03:04:05", 2, "{}", 3, "2026-02-02", 0);
        var inserted = db.GetLevelForID(5000)!;
        Assert.Equal((5, 7, 1, 3, "2026-02-02"), (inserted.stage_id, inserted.creator, inserted.uploaded, inserted.difficulty, inserted.live_date));
        db.UpdateLevel(5000, 6, 2, 7, "2026-01-03 00:00:00", 1, "{\"level_id\": 5000}", 2, "", 0);
        var updated = db.GetLevelForID(5000)!;
        Assert.Equal((6, 2f, 1, 2, 0), (updated.stage_id, updated.sort_order, updated.state, updated.difficulty, updated.uploaded));

        // Unlike UpdateLevel, this does not create a missing row: an unknown id is logged and
        // nothing is stored.
        db.UpdateLevelData(6000, "{}", 1);
        Assert.True(f.Logged("UpdateLevel 6000 was not in db"));
        Assert.Null(db.GetLevelForID(6000));
        db.UpdateLevelState(5000, 3, 1);
        Assert.Equal(3, db.GetLevelForID(5000)!.state);

        db.UpdateSolution(5000, "{\"sectionList\": []}", "2026-01-01 00:00:00", 0);
        // The second call replaces the solution stored by the first, so one section and the new
        // uploaded value are read back.
        db.UpdateSolution(5000, "{\"sectionList\": [{}]}", "2026-01-02 00:00:00", 1);
        Assert.Equal((1, 1), (db.GetSolutionForLevel(5000)!.sectionList.Count, db.GetLevelSolution(5000)!.uploaded));

        db.UpdateStage(9, "New", "2026-01-01 00:00:00", 1, 2, "{}", 99);
        db.UpdateStage(9, "Renamed", "2026-01-01 00:00:00", 2, 3, "{}", 98);
        var stage = db.GetStageForID(9)!;
        Assert.Equal(("Renamed", 2, 3, 98), (stage.title, stage.state, stage.theme_index, stage.required_score_to_unlock));
    }

    [Fact]
    public void StepsThroughTheLevelsOfTheCurrentUser()
    {
        Open();
        // Gives user 7 two levels, a new one and the existing 1000, with levels of other creators
        // between them that the walk has to skip.
        db.UpdateLevel(5000, 5, 1, 7, "", 2, "{}", 1, "", 0);
        db.UpdateLevel(1000, 1, 1, 7, "", 2, "{}", 1, "", 0);
        // A second LocalDB over the same database, now with a user id. Dispose closes db alone, so
        // the test closes this connection itself.
        var mine = new LocalDB(GameGlobals.local_db, "7");
        Assert.Equal(5000, mine.FindNextLevelByMe(1000));
        // The starting level need not belong to the user; the search takes the next higher id that
        // does.
        Assert.Equal(5000, mine.FindNextLevelByMe(4000));
        Assert.Equal(5000, mine.FindNextLevelByMe(5000)); // none later: the id given
        Assert.Equal(1000, mine.FindPrevLevelByMe(5000));
        mine.connection!.Close();
        // A user id that is not a number counts as 0, the creator of every other level here.
        var unnamed = new LocalDB(GameGlobals.local_db, "abc");
        // 1000 now belongs to user 7, and 1001 is the next level whose creator is 0.
        Assert.Equal(1001, unnamed.FindNextLevelByMe(1000));
        Assert.Equal(9005, unnamed.FindNextLevelByMe(9005)); // the highest id: none later
        unnamed.connection!.Close();
    }

    [Fact]
    public void LevelContentIsDecodedAndReconciledWithItsRow()
    {
        f.UseDatabase(c =>
        {
            TestDatabase.AddLevel(c, 1500, 1, 5, leveldata: "{\"level_id\": 1400, \"ballItems\": [{\"ballColor\": 1}]}");
            // Whole numbers written as 2.0 and 1.0 must still be read into the enum and the int
            // field, and the missing level_id has to be filled in from the row.
            TestDatabase.AddLevel(c, 1501, 1, 6, leveldata: "{\"ballItems\": [{\"ballColor\": 2.0, \"startPos\": {\"x\": 10, \"y\": 70.5}}], \"extraRows\": 1.0}");
            TestDatabase.AddLevel(c, 1502, 1, 7, leveldata: "{\"ballItems\": [ oops");
            c.Insert(new LevelSolution { level_id = 1500, solution = "{\"sectionList\": [ {\"dragList\": [ {\"x\": 100, \"y\": 200} ]}, {} ]}" });
            c.Insert(new LevelSolution { level_id = 1501, solution = "{\"sectionList\": [ " });
        });
        db = f.Open();
        var mismatched = db.GetLevelDataForLevel(db.GetLevelForID(1500));
        // When the content names a different level, its own id is kept and the mismatch is logged
        // rather than corrected.
        Assert.Equal(1400, mismatched.level_id);
        Assert.True(f.Logged("level_id mismatch:1500 1400"));

        var ok = db.GetLevelDataForLevel(db.GetLevelForID(1501));
        Assert.Equal(1501, ok.level_id);
        Assert.Equal(1, ok.extraRows);
        Assert.Equal(BallColor.Blue, ok.ballItems[0].ballColor);
        Assert.Equal(70.5f, ok.ballItems[0].startPos.Y);

        var broken = db.GetLevelDataForLevel(db.GetLevelForID(1502));
        // Content that cannot be decoded gives a default level instead of an exception: no balls,
        // 50 soil items set, and the id taken from the row.
        Assert.Empty(broken.ballItems);
        Assert.Equal(50, broken.soilItems.Count(s => s));
        Assert.Equal(1502, broken.level_id);
        Assert.True(f.Logged("level 1502 data does not decode"));

        Assert.Equal(2, db.GetSolutionForLevel(1500)!.sectionList.Count);
        // A solution that cannot be decoded and one that does not exist both come back as null;
        // the log message tells them apart.
        Assert.Null(db.GetSolutionForLevel(1501));
        Assert.True(f.Logged("level 1501 solution does not decode"));
        Assert.Null(db.GetSolutionForLevel(1000));

        // The row of level 1000 gives a usable empty level, and EffectiveSoilItems still reports
        // 50 set items for it.
        var empty = db.GetLevelDataForLevel(db.GetLevelForID(1000));
        Assert.Equal((1000, 0, 0), (empty.level_id, empty.ballItems.Count, empty.obstacles.Count));
        Assert.Equal(50, empty.EffectiveSoilItems().Count(s => s));
    }
}
