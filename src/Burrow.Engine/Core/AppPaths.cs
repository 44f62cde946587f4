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

    public static AppPaths FromEnvironment()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string Xdg(string variable, string fallback)
            {
                var v = Environment.GetEnvironmentVariable(variable);
                // The XDG rules ignore relative paths.
                return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? Path.Combine(v, AppName) : Path.Combine(home, fallback, AppName);
            }
            return new AppPaths(Xdg("XDG_DATA_HOME", ".local/share"), Xdg("XDG_CONFIG_HOME", ".config"), Xdg("XDG_STATE_HOME", ".local/state"));
        }
        var local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Burrow");
        var roaming = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Burrow");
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
