/*
 * Starts the built program as child processes and judges them by exit code and stderr. Each test
 * makes its own temporary folder, puts the obstacle in place (a running copy, or a link to
 * `/dev/full`), and only then starts the run under test.
 */
using System.Globalization;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>The real program on data folders shared with a second copy, or on disks that take no writes.</summary>
public class DataFolderRunTests
{
    [Fact]
    public void ASecondCopyOnTheSameDataFolderIsRefusedWithAClearMessage()
    {
        using var dir = new TempDir();
        // The frame count only has to outlast the test; the finally block ends this copy.
        using var first = BurrowProcess.Start(dir.Path, new[] { "--headless", "--frames", "100000000" });
        try
        {
            // Wait until the first copy has its database open (and so its lock).
            string log = dir.File("burrow.log");
            // Polls for at most 300 × 50 ms = 15 s and then goes on regardless, so a first copy
            // that never opened its database shows up as a wrong exit code below.
            for (int i = 0; i < 300 && !(File.Exists(log) && File.ReadAllText(log).Contains("LocalDB: PersistentPath:")); i++) Thread.Sleep(50);
            var second = BurrowProcess.Run(dir.Path, new[] { "--headless", "--frames", "5" });
            Assert.Equal(3, second.ExitCode);
            Assert.Contains("another copy of Burrow is already running on the data folder", second.Stderr);
        }
        finally
        {
            // Waiting after the kill matters: the third run needs the lock gone, and the folder is
            // deleted at the end.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // A killed copy holds nothing: the next one starts.
        var after = BurrowProcess.Run(dir.Path, new[] { "--headless", "--frames", "5" });
        Assert.True(after.ExitCode == 0, after.Stderr);
    }

    [Fact]
    public void ALogOnAFullDiskDoesNotStopALevelBeingSolved()
    {
        using var dir = new TempDir();
        string script = dir.File("solve.txt");
        File.WriteAllLines(script, CrashSafetyTests.SolveScript(out int endFrame));
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // `/dev/full` opens normally but fails writes with "no space left", which imitates a full
        // disk without filling one.
        File.CreateSymbolicLink(Path.Combine(data, "burrow.log"), "/dev/full");
        var r = BurrowProcess.Run(data, new[] { "--headless", "--level", "1000", "--input", script, "--frames", (endFrame + 600).ToString(CultureInfo.InvariantCulture) });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("LocalDB: the end of level 1000 is saved", r.Stderr);
        // The failure is reported once, not again for later log lines.
        Assert.Single(r.StderrLines, l => l.Contains("cannot be written"));
    }

    [XvfbFact]
    public void AScreenshotOntoAFullDiskIsReportedAsAFailure()
    {
        using var dir = new TempDir();
        string shot = dir.File("shot.png");
        File.CreateSymbolicLink(shot, "/dev/full");
        var r = BurrowProcess.Run(dir.File("data"), new[] { "--demo", "--frames", "3", "--screenshot", shot }, underXvfb: true);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("was not written", r.Stderr);
    }
}
