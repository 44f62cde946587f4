/*
 * Measures the level database from packing to play, in a throw-away folder under the temp path.
 * Run packs the content once, opens the database twenty times on fresh data folders, and keeps the
 * last connection for the per-level calls that Time samples. The order matters: the read-only
 * timings come before the finish-level writes, which change the database they share. The content
 * path is process-wide, so it is put back even when a step throws.
 */
using System.Diagnostics;
using Burrow.Engine;
using Burrow.Game;
using Burrow.Pack;

namespace Burrow.Bench;

/// <summary>
/// The level database on the shipped content: the first start (copy, check, open) and the calls
/// the game makes at level changes — a lookup, decoding a level, the display name, the next level,
/// and the writes of a finished level.
/// </summary>
public sealed class DatabaseBench : IBenchmark
{
    public string Name => "db";

    public void Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "burrow-bench-db-" + Guid.NewGuid().ToString("N"));
        string app = Path.Combine(root, "app");
        try
        {
            var packer = new ContentPacker(BenchGame.FindContent());
            if (!packer.Load()) throw new InvalidDataException(string.Join("\n", packer.errors));
            // Started after Load, so the figure covers only writing the pack, not reading the
            // content.
            var packSw = Stopwatch.StartNew();
            packer.Write(app);
            Report.Line("db.pack", $"ms={Report.F(packSw.Elapsed.TotalMilliseconds)} bytes={new FileInfo(Path.Combine(app, GameGlobals.local_db)).Length}");

            string oldContent = Application.ContentPath;
            Application.ContentPath = app;
            try
            {
                var opens = new List<double>();
                LocalDB? db = null;
                for (int i = 0; i < 20; i++)
                {
                    // A new data folder each round makes every open a first start; reusing one
                    // would time a database already in place.
                    string data = Path.Combine(root, "data" + i);
                    AppPaths.Current = AppPaths.ForDirectory(data);
                    Preferences.Current = new Preferences(null);
                    long t = Stopwatch.GetTimestamp();
                    db = new LocalDB(GameGlobals.local_db, "0");
                    opens.Add(Report.Ms(Stopwatch.GetTimestamp() - t));
                    // The bound goes with the loop's 20: rounds 0 to 18 close their connection,
                    // and round 19 stays open for the calls below.
                    if (i < 19) db.connection!.Close();
                }
                Report.Timings("db.first_start", opens);

                var player = new PlayerData { localDB = db };
                db!.playerData = player;
                var ids = db.GetStages().SelectMany(s => db.GetStageLevels(s.id)).Select(l => l.id).ToArray();
                Time("db.get_level", ids, id => db.GetLevelForID(id));
                // Each sample includes the lookup too, so compare it with db.get_level to see the
                // decoding alone.
                Time("db.decode_level", ids, id => db.GetLevelDataForLevel(db.GetLevelForID(id)));
                Time("db.name_of_level", ids, id => db.GetNameOfLevel(id));
                Time("db.next_level", ids, id => db.FindNextLevelIDInStage(id, true));
                // One sample spans all three calls, including the search for the next level. Later
                // rounds repeat the writes on levels already finished.
                Time("db.finish_level", ids, id =>
                {
                    db.AddTimeSpent(id, 12.5f);
                    db.DidSolveLevel(id);
                    db.UnlockLevel(db.FindNextLevelIDInStage(id, true), true);
                });
                // Closed before the outer finally deletes the folder, as an open file can block
                // the deletion.
                db.connection!.Close();
            }
            finally { Application.ContentPath = oldContent; }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Goes through all ids five times rather than repeating one id back to back; 100 ids would
    /// give 500 samples, first round included.
    /// </summary>
    static void Time(string name, int[] ids, Action<int> call)
    {
        var ms = new List<double>();
        for (int round = 0; round < 5; round++)
            foreach (int id in ids)
            {
                long t = Stopwatch.GetTimestamp();
                call(id);
                ms.Add(Report.Ms(Stopwatch.GetTimestamp() - t));
            }
        Report.Timings(name, ms);
    }
}
