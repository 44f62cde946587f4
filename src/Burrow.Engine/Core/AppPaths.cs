namespace Burrow.Engine;

/// <summary>
/// The writable folders: data (database copy, analytics log), config (preferences) and state
/// (log), after the XDG base directories on Linux and the user's application folders elsewhere.
/// One folder for all of them when the command line gives one. Nothing is written beside the program.
/// </summary>
public sealed record AppPaths(string DataDir, string ConfigDir, string StateDir)
{
    public const string AppName = "burrow";

    public static AppPaths Current { get; set; } = ForDirectory(Path.Combine(Path.GetTempPath(), "burrow-default"));

    public static AppPaths ForDirectory(string dir)
    {
        var full = Path.GetFullPath(dir);
        return new AppPaths(full, full, full);
    }

    /// <summary>The folders for this user; throws <see cref="InvalidOperationException"/> when no absolute home folder is known.</summary>
    public static AppPaths FromEnvironment()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string Home()
            {
                string home = Environment.GetEnvironmentVariable("HOME") ?? "";
                if (!Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                // Without a home folder the data would land relative to wherever the program was started.
                if (!Path.IsPathRooted(home))
                    throw new InvalidOperationException("no home folder is known (HOME is not set to an absolute path); pass --data-dir");
                return home;
            }
            string Xdg(string variable, string fallback)
            {
                var v = Environment.GetEnvironmentVariable(variable);
                // The XDG rules ignore relative paths.
                return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? Path.Combine(v, AppName) : Path.Combine(Home(), fallback, AppName);
            }
            return new AppPaths(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", ".local/state"));
        }
        string Rooted(Environment.SpecialFolder folder)
        {
            string p = Environment.GetFolderPath(folder);
            if (!Path.IsPathRooted(p)) throw new InvalidOperationException("no user application folder is known; pass --data-dir");
            return p;
        }
        var local = Path.Combine(Rooted(Environment.SpecialFolder.LocalApplicationData), "Burrow");
        var roaming = Path.Combine(Rooted(Environment.SpecialFolder.ApplicationData), "Burrow");
        return new AppPaths(local, roaming, local);
    }

    public string PreferencesFile => Path.Combine(ConfigDir, "preferences.json");
    public string LogFile => Path.Combine(StateDir, "burrow.log");

    public void Create()
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(StateDir);
    }
}
