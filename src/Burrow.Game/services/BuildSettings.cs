using System.Reflection;
using Burrow.Engine;

namespace Burrow.Game;

/// <summary>
/// The build's version strings, taken from the project file when the game was built (the version,
/// identifier and build number there are stamped into the game's assembly), and whether this is a
/// development build (<c>--dev</c>). The first instance claims <see cref="instance"/>; a later one
/// deactivates itself.
/// </summary>
public sealed class BuildSettings : Component
{
    public static BuildSettings? instance;

    public string version = Stamped.Version;
    public string identifier = Stamped.Identifier;
    public string buildNumber = Stamped.BuildNumber;
    public string versionWithBuildNumber = Stamped.VersionWithBuildNumber;

    /// <summary>A development build: admin panel, open stages, the frame-rate overlay.</summary>
    public static bool isDevelopmentBuild => Application.IsDevelopmentBuild;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            GameObject.SetActive(false);
            return;
        }
        instance = this;
        Application.Version = version;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The values stamped at build time; usable before any scene exists (--version).</summary>
    public static class Stamped
    {
        public static readonly string Version = Read("BurrowVersion", "0.0.0");
        public static readonly string Identifier = Read("BurrowIdentifier", "");
        public static readonly string BuildNumber = Read("BurrowBuildNumber", "");
        public static string VersionWithBuildNumber => BuildNumber.Length == 0 ? Version : Version + " (" + BuildNumber + ")";

        static string Read(string key, string fallback)
        {
            foreach (var a in typeof(BuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
                if (a.Key == key && !string.IsNullOrWhiteSpace(a.Value)) return a.Value;
            return fallback;
        }
    }
}
