using System.Diagnostics;
using Xunit;

namespace Burrow.Tests.Engine.Core;

/// <summary>
/// A folder the tests fill and then make truly read-only: by its permissions for an ordinary user, or,
/// for root (whom permissions do not stop), by marking the folder and its files immutable.
/// </summary>
sealed class ReadOnlyFolder : IDisposable
{
    public string Path { get; }
    bool immutable, chmodded;

    public ReadOnlyFolder() => Path = Directory.CreateTempSubdirectory("burrow-ro-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>From now on nothing in the folder can be created, changed or removed.</summary>
    public void Seal()
    {
        if (Environment.UserName != "root" && !OperatingSystem.IsWindows())
        {
            foreach (var f in Directory.GetFiles(Path)) System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead);
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            chmodded = true;
        }
        else
        {
            immutable = Run("chattr", new[] { "+i", Path }.Concat(Directory.GetFiles(Path)).ToArray());
            if (!immutable) Assert.Fail("could not make a read-only folder");
        }
    }

    static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>Whether this machine lets the tests make one (root needs chattr).</summary>
    public static readonly Lazy<bool> Possible = new(() =>
    {
        if (OperatingSystem.IsWindows()) return false;
        if (Environment.UserName != "root") return true;
        var probe = Directory.CreateTempSubdirectory("burrow-ro-probe-").FullName;
        try
        {
            bool ok = Run("chattr", "+i", probe);
            if (ok) Run("chattr", "-i", probe);
            return ok;
        }
        finally { Directory.Delete(probe, true); }
    });

    public void Dispose()
    {
        if (immutable) Run("chattr", new[] { "-i", Path }.Concat(Directory.GetFiles(Path)).ToArray());
        if (chmodded && !OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            foreach (var f in Directory.GetFiles(Path)) System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs a read-only folder; skipped with a note where none can be made.</summary>
sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (!ReadOnlyFolder.Possible.Value) Skip = "no read-only folder can be made here (root without chattr): test skipped";
    }
}
