/*
 * Puts the local database through locks, killed writers, damage, older table shapes and failed
 * writes, and checks that solved and unlocked levels survive. Most tests prepare a file, do the
 * harm to it, then call f.Open() as the next start of the game and read the progress back. The
 * open mode, the ".broken" file and the log lines tell which way that start went. Connections are
 * closed between starts, so that a test's own handle does not stand in the way of the next one.
 * LocalDB.BusyWait is static and is put back after each test.
 */
using Burrow.Engine;
using Burrow.Game;
using SQLite;
using Xunit;

namespace Burrow.Tests.Game.Data;

/// <summary>The player's progress through locks, crashes, damaged files, old table shapes and a failing end of a level.</summary>
public sealed class ProgressSurvivalTests : IDisposable
{
    readonly DataFixture f = new();
    /// <summary>
    /// Some tests shorten this static wait to 300 ms; left that way, it would make later tests give
    /// up on a lock too early.
    /// </summary>
    readonly TimeSpan oldBusyWait = LocalDB.BusyWait;

    public void Dispose()
    {
        LocalDB.BusyWait = oldBusyWait;
        f.Dispose();
    }

    /// <summary>A first start that makes the copy, and some progress in it: level 1000 solved, 1001 unlocked.</summary>
    void PlayALittle()
    {
        f.UseShippedDatabase();
        var db = f.Open();
        db.DidSolveLevel(1000);
        db.UnlockLevel(1001, false);
        db.connection!.Close();
    }

    /// <summary>
    /// A ".broken" file means the start took the database for damaged, so its absence matters as
    /// much as the rows: progress carried over from a replaced file would otherwise pass too.
    /// </summary>
    void AssertProgressKept(LocalDB db)
    {
        Assert.Equal(LocalDB.OpenMode.Writable, db.openMode);
        Assert.False(File.Exists(f.WritablePath + ".broken"), "a sound database was set aside");
        Assert.Equal(1, db.GetLevelStats(1000)?.solved);
        Assert.Equal(1, db.GetLevelStats(1001)?.unlocked);
    }

    /// <summary>
    /// Opens without the Create flag, so a wrong path fails instead of producing an empty database.
    /// </summary>
    static SQLiteConnection Connect(string file) => new(new SQLiteConnectionString(file, SQLiteOpenFlags.ReadWrite, storeDateTimeAsTicks: false));

    [SqliteShellFact]
    public void ADatabaseLockedByAnotherProgramIsWaitedForNotReplaced()
    {
        PlayALittle();
        var holder = SqliteHolder.Lock(f.WritablePath);
        // The lock is let go on another thread while f.Open() is waiting for it. This needs the
        // default BusyWait to be longer than the 1.5 seconds.
        var release = Task.Delay(1500).ContinueWith(_ => holder.Dispose());
        var db = f.Open();
        // Also brings up an exception thrown while the holder was being disposed.
        release.Wait();
        AssertProgressKept(db);
        db.connection!.Close();
    }

    [SqliteShellFact]
    public void ADatabaseHeldLongerThanTheWaitIsLeftAsItIsAndUsedAtTheNextStart()
    {
        PlayALittle();
        // Compared byte for byte after the busy start, which proves that it wrote nothing to the
        // player's file.
        byte[] before = File.ReadAllBytes(f.WritablePath);
        // Must be shorter than the time the lock is held; here the lock lasts until the using
        // block ends, so the start has to give up.
        LocalDB.BusyWait = TimeSpan.FromMilliseconds(300);
        using (SqliteHolder.Lock(f.WritablePath))
        {
            var busy = f.Open();
            Assert.Equal(LocalDB.OpenMode.PackedReadOnly, busy.openMode);
            Assert.True(f.Logged("cannot be opened now"));
            busy.connection!.Close();
        }
        Assert.Equal(before, File.ReadAllBytes(f.WritablePath));
        Assert.False(File.Exists(f.WritablePath + ".broken"));
        // The lock is gone, so this start must return to the same file with its progress.
        var db = f.Open();
        AssertProgressKept(db);
        db.connection!.Close();
    }

    [SqliteShellFact]
    public void AHotJournalThatAKilledWriterLeftIsRolledBackNotTakenForDamage()
    {
        PlayALittle();
        // The update rewrites every level row, far more than a one-page cache holds, so changed
        // pages reach the file before the kill. The deleted progress can then only come back
        // through the journal.
        SqliteHolder.KillMidWrite(f.WritablePath, "DELETE FROM LevelStats; UPDATE Level SET leveldata = leveldata || ' ';");
        var db = f.Open();
        AssertProgressKept(db);
        // SQLite deletes the journal once it has rolled back, so a remaining one would mean that
        // the recovery did not finish.
        Assert.False(File.Exists(f.WritablePath + "-journal"));
        db.connection!.Close();
    }

    [Fact]
    public void ADamagedDatabaseIsSetAsideAndWhatCanBeReadOfItsProgressCarriedOver()
    {
        PlayALittle();
        // A page of the level table overwritten: the integrity check fails, the progress table still reads.
        using (var c = Connect(f.WritablePath))
        {
            long page = c.ExecuteScalar<long>("PRAGMA page_size");
            // The root page is where SQLite enters the table's tree, so overwriting it makes the
            // levels unreadable through that table.
            int root = c.ExecuteScalar<int>("SELECT rootpage FROM sqlite_master WHERE name = 'Level'");
            c.Close();
            using var fs = new FileStream(f.WritablePath, FileMode.Open, FileAccess.Write);
            // SQLite counts pages from 1: root page 3 with 4096-byte pages starts at byte 8192.
            fs.Position = (root - 1) * page;
            fs.Write(Enumerable.Repeat((byte)0x5A, (int)page).ToArray());
        }
        var db = f.Open();
        Assert.True(f.Logged("is not usable"));
        Assert.True(File.Exists(f.WritablePath + ".broken"));
        Assert.Equal(LocalDB.OpenMode.Writable, db.openMode);
        // The old level table is destroyed, so this level must come from a fresh copy, while the
        // two progress rows below come from the damaged file.
        Assert.NotNull(db.GetLevelForID(1000));
        Assert.Equal(1, db.GetLevelStats(1000)?.solved);
        Assert.Equal(1, db.GetLevelStats(1001)?.unlocked);
        db.connection!.Close();
    }

    [SqliteShellFact]
    public void ProgressInAnOlderFileWithAHotJournalIsCarriedOver()
    {
        f.UseShippedDatabase();
        string older = Path.Combine(f.DataDir, "LocalDB005.db");
        TestDatabase.Create(older, c =>
        {
            c.Insert(new LevelStats { level_id = 1000, unlocked = 1, solved = 1, solved_times = 2 });
            // The extra rows spread the table over more pages, giving the interrupted delete more
            // to journal.
            for (int i = 0; i < 300; i++) c.Insert(new LevelStats { level_id = 5000 + i, unlocked = 1 });
        });
        SqliteHolder.KillMidWrite(older, "DELETE FROM LevelStats; UPDATE Level SET leveldata = 'x';");
        var db = f.Open();
        // The killed writer had deleted all the rows, so the 2 is only there if the journal was
        // rolled back before the older file was read.
        Assert.Equal(2, db.GetLevelStats(1000)?.solved_times);
        db.connection!.Close();
    }

    [SqliteShellFact]
    public void AnOlderFileThatCouldNotBeReadIsCarriedOverAtALaterStart()
    {
        f.UseShippedDatabase();
        string older = Path.Combine(f.DataDir, "LocalDB005.db");
        TestDatabase.Create(older, c => c.Insert(new LevelStats { level_id = 1000, unlocked = 1, solved = 1, solved_times = 4 }));
        LocalDB.BusyWait = TimeSpan.FromMilliseconds(300);
        // Only the older file is locked. The new one must still open for writing, without level
        // 1000 for now.
        using (SqliteHolder.Lock(older))
        {
            var first = f.Open();
            Assert.Equal(LocalDB.OpenMode.Writable, first.openMode);
            Assert.Null(first.GetLevelStats(1000));
            // Progress made meanwhile in the new file is kept beside what comes over.
            first.UnlockLevel(1001, false);
            first.connection!.Close();
        }
        var next = f.Open();
        // Both files contribute: the 4 comes from the older one, the unlocked 1001 from the new
        // one.
        Assert.Equal(4, next.GetLevelStats(1000)?.solved_times);
        Assert.Equal(1, next.GetLevelStats(1001)?.unlocked);
        next.connection!.Close();
        f.ClearLog();
        // A third start must find the carrying over already done, otherwise old rows could be
        // brought in again at each start.
        f.Open().connection!.Close();
        Assert.False(f.Logged("carried the progress"), "carried twice");
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("older shape")]
    public void AProgressTableThatIsMissingOrOfAnOlderShapeIsRepairedWithItsRowsKept(string kind)
    {
        f.UseShippedDatabase();
        TestDatabase.Create(f.WritablePath, c =>
        {
            c.Execute("DROP TABLE LevelStats");
            if (kind == "older shape")
            {
                // This shape has no stars column, so SetLevelStars below would fail with a logged
                // error unless the start had added it.
                c.Execute("CREATE TABLE LevelStats ( level_id INTEGER PRIMARY KEY, unlocked INTEGER, solved INTEGER, solution_unlocked INTEGER, p1 INTEGER, p2 INTEGER, p3 INTEGER, time_spent INTEGER, restarts INTEGER, solved_times INTEGER )");
                c.Execute("INSERT INTO LevelStats (level_id, unlocked, solved, solution_unlocked, p1, p2, p3, time_spent, restarts, solved_times) VALUES (1000, 1, 1, 0, 0, 0, 0, 33, 2, 1)");
            }
        });
        var db = f.Open();
        // The writes run in the same session as the repair, so the table has to be usable at once
        // and not only after a restart.
        db.UnlockLevel(1001, false);
        db.SetLevelStars(1001, 3);
        db.DidSolveLevel(1001);
        Assert.False(f.Logged("MySQL error"), string.Join("\n", f.Lines.Select(l => l.Text)));
        db.connection!.Close();

        f.ClearLog();
        var again = f.Open();
        Assert.False(f.Logged("older shape") || f.Logged("was missing"), "repaired again");
        var row = again.GetLevelStats(1001)!;
        Assert.Equal((1, 1, 3), (row.unlocked, row.solved, row.stars));
        // Only the older shape had a row to keep; in the missing case the table was dropped along
        // with its rows.
        if (kind == "older shape") Assert.Equal((1, 33), (again.GetLevelStats(1000)!.solved, again.GetLevelStats(1000)!.time_spent));
        again.connection!.Close();
    }

    [Fact]
    public void TheEndOfALevelIsKeptWhole()
    {
        f.UseShippedDatabase();
        var db = f.Open();
        // Taken from the database, so that the trigger guards the very row that CompleteLevel will
        // unlock.
        int next = db.FindNextLevelIDInStage(1000, true);
        var player = db.playerData!;

        // A write that fails at the last step (unlocking the next level): nothing of the end is kept.
        db.connection!.Execute($"CREATE TRIGGER fail_unlock BEFORE UPDATE OF unlocked ON LevelStats WHEN NEW.level_id = {next} BEGIN SELECT RAISE(ABORT, 'disk gone'); END");
        // The trigger fires on UPDATE, not on INSERT, so the test relies on the unlock going
        // through an update. Row 1000 must be absent afterwards, not just unsolved, and the score
        // must not run ahead of the rows.
        var failed = db.CompleteLevel(1000, 12f);
        Assert.False(failed.saved);
        Assert.Null(db.GetLevelStats(1000));
        Assert.Equal(0, player.score);
        Assert.True(f.Logged("was not saved"));

        db.connection.Execute("DROP TRIGGER fail_unlock");
        // The failed attempt must leave no trace: this one still counts as the first time, with
        // solved_times 1 and 12 seconds rather than 2 and 24.
        var done = db.CompleteLevel(1000, 12f);
        Assert.Equal((true, next, true), (done.firstTime, done.nextLevelId, done.saved));
        var row = db.GetLevelStats(1000)!;
        Assert.Equal((1, 1, 12), (row.solved, row.solved_times, row.time_spent));
        Assert.Equal(1, db.GetLevelStats(next)!.unlocked);
        Assert.Equal(1, player.score);
        db.connection.Close();
    }

    [Fact]
    public void AtStartTheScoreAndStoredLevelCatchUpWithTheSolvedRows()
    {
        // A crash after the rows were written and before the player data was: score and level behind.
        f.UseShippedDatabase();
        var db = f.Open();
        int next = db.FindNextLevelIDInStage(1000, true);
        db.CompleteLevel(1000, 0);
        db.CompleteLevel(next, 0);
        db.connection!.Close();
        // Two levels are solved but the score says 0, and the stored level is one already solved.
        Preferences.Current.SetInt("score", 0);
        Preferences.Current.SetInt("level_id", next);

        var player = new PlayerData();
        var again = f.Open(player);
        // Needs the opened database, since the solved rows decide which level the player can stand
        // on.
        player.RepairLevel(again);
        Assert.Equal(2, player.score);
        Assert.Equal(2, Preferences.Current.GetInt("score", 0));
        Assert.NotEqual(next, player.level_id);
        // A level without a row counts as unsolved here.
        Assert.Equal(0, again.GetLevelStats(player.level_id)?.solved ?? 0);
        again.connection!.Close();
    }

    [Fact]
    public void TheScoreStopsAtTheLargestIntegerInsteadOfWrapping()
    {
        f.UseShippedDatabase();
        var db = f.Open();
        db.playerData!.SetScore(int.MaxValue);
        // The solve still counts as new although the score has no room left; adding 1 to
        // int.MaxValue unchecked would give int.MinValue.
        Assert.True(db.DidSolveLevel(1000));
        Assert.Equal(int.MaxValue, db.playerData.score);
        db.connection!.Close();

        // A stored value beyond 32 bits (an edited file) is read clamped, not wrapped.
        string file = Path.Combine(f.DataDir, "edited.json");
        File.WriteAllText(file, """{"score":{"i":4294967297},"debt":{"i":-4294967297}}""");
        // 4294967297 is 2^32 + 1, so cutting it to 32 bits would give 1, and the negative one -1.
        var edited = new Preferences(file);
        Assert.Equal((int.MaxValue, int.MinValue), (edited.GetInt("score"), edited.GetInt("debt")));
    }

    [Fact]
    public void RepeatedIdenticalStatementErrorsAreLoggedSparingly()
    {
        f.UseShippedDatabase();
        // Throwing before the rename leaves no finished writable copy, so the game runs on the
        // read-only packed database, where each write of the loop below fails.
        LocalDB.BeforeCopyRename = _ => throw new IOException("no room");
        var db = f.Open();
        Assert.Equal(LocalDB.OpenMode.PackedReadOnly, db.openMode);
        f.ClearLog();
        for (int i = 0; i < 500; i++) db.UnlockSolution(1000);
        // Two failing statements a call: logged at the 1st, 10th, 100th and 1000th time.
        Assert.InRange(f.CountLogged("MySQL error"), 1, 4);
        // 500 calls with two errors each reach exactly 1000. A change in the number of statements
        // per call would need a new loop count.
        Assert.True(f.Logged("(1000 times)"));
        db.connection!.Close();
    }
}
