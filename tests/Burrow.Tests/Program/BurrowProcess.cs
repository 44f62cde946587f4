using System.Diagnostics;
using Xunit;

namespace Burrow.Tests.App;

/// <summary>Runs the built program in a child process with a clean environment and a temp data folder.</summary>
static class BurrowProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        public string[] StdoutLines => Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    public const string XvfbScreen = "-screen 0 1280x2400x24";

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Burrow.dll");

    static readonly Lazy<bool> xvfb = new(() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "xvfb-run"))));

    public static bool XvfbAvailable => xvfb.Value;

    /// <summary>Runs the program; with <paramref name="underXvfb"/> inside xvfb-run, otherwise with no display at all.</summary>
    public static Result Run(string dataDir, IEnumerable<string> args, bool underXvfb = false, int timeoutSeconds = 180, string? home = null)
    {
        using var p = Start(dataDir, args, underXvfb, home);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"Burrow {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and returns at once; the caller reads its output and ends it.</summary>
    public static Process Start(string dataDir, IEnumerable<string> args, bool underXvfb = false, string? home = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (underXvfb)
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            // An auth file of our own: xvfb-run's own temporary folder is removed after the program
            // ends, and a failure there replaces the program's exit code with 5. It lives in the
            // test's data folder, so it goes when that does.
            Directory.CreateDirectory(dataDir);
            string auth = Path.Combine(dataDir, "xvfb-auth-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(auth, []);
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(auth);
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XvfbScreen);
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(Dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Nothing may reach the real home folders, whatever the program does.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dataDir, "xdg-data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dataDir, "xdg-config");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dataDir, "xdg-state");
        if (home != null) psi.Environment["HOME"] = home;
        return Process.Start(psi)!;
    }
}

/// <summary>A test that opens a window: it runs under xvfb-run, and is skipped with a note where that is missing.</summary>
sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!BurrowProcess.XvfbAvailable) Skip = "xvfb-run is not on PATH: window test skipped (install xvfb to run it)";
    }
}

/// <summary>A temp folder removed after the test.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("burrow-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
