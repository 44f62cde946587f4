using System.Diagnostics;
using Xunit;

namespace Burrow.Tests.Game.Data;

/// <summary>
/// Another program on a database file: the sqlite3 shell in a child process. It can hold a lock for
/// as long as the test wants, or be killed in the middle of a write so that it leaves the file with
/// a hot journal, exactly as a crash does.
/// </summary>
sealed class SqliteHolder : IDisposable
{
    readonly Process p;

    SqliteHolder(string file, string statements)
    {
        var psi = new ProcessStartInfo("sqlite3", new[] { "-batch", file })
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        p = Process.Start(psi)!;
        p.StandardInput.WriteLine(".bail on");
        p.StandardInput.WriteLine(statements);
        p.StandardInput.WriteLine("SELECT 'holding';");
        p.StandardInput.Flush();
        // Statements before may print (a pragma answers with its value): read up to our marker.
        var until = Task.Run(async () =>
        {
            string? line;
            while ((line = await p.StandardOutput.ReadLineAsync()) != null)
                if (line == "holding") return true;
            return false;
        });
        if (!until.Wait(TimeSpan.FromSeconds(20)) || !until.Result)
        {
            string err = p.HasExited ? p.StandardError.ReadToEnd() : "(still running)";
            Kill();
            Assert.Fail("sqlite3 did not take the database: " + err);
        }
    }

    /// <summary>Holds an exclusive lock on the file until disposed.</summary>
    public static SqliteHolder Lock(string file) => new(file, "BEGIN EXCLUSIVE;");

    /// <summary>
    /// Starts a write transaction that runs <paramref name="sql"/>, spills its pages into the file (a
    /// one-page cache), and kills the writer before it commits: the file is left half-written with
    /// the journal that undoes it.
    /// </summary>
    public static void KillMidWrite(string file, string sql)
    {
        using (var writer = new SqliteHolder(file, "PRAGMA journal_mode=DELETE; PRAGMA cache_size=1; BEGIN; " + sql))
            writer.Kill();
        Assert.True(File.Exists(file + "-journal"), "the killed writer left no journal");
    }

    void Kill()
    {
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
    }

    public void Dispose()
    {
        if (!p.HasExited)
        {
            // Ends the transaction and the shell the polite way.
            try
            {
                p.StandardInput.WriteLine("ROLLBACK;");
                p.StandardInput.Close();
            }
            catch (IOException) { }
            if (!p.WaitForExit(5000)) Kill();
        }
        p.Dispose();
    }
}

/// <summary>A test that needs the sqlite3 shell as the other program; skipped with a note where it is missing.</summary>
sealed class SqliteShellFactAttribute : FactAttribute
{
    static readonly Lazy<bool> available = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "sqlite3"))));

    public SqliteShellFactAttribute()
    {
        if (!available.Value) Skip = "the sqlite3 shell is not on PATH: the other program on the database is missing (install sqlite3 to run it)";
    }
}
