using Burrow.Engine;

namespace Burrow;

/// <summary>
/// One copy of the game per data folder: two copies would overwrite each other's preferences and
/// progress. The lock is the operating system's lock on a file in the folder, so a killed copy
/// leaves nothing held behind.
/// </summary>
static class DataFolderLock
{
    public const string FileName = "burrow.lock";

    static FileStream? held;

    /// <summary>
    /// Takes the folder's lock for the rest of the process. False, with the message to show, when
    /// another copy holds it. A folder where the lock file cannot even be made (read-only) is let
    /// through: nothing can be saved there, so nothing can be overwritten.
    /// </summary>
    public static bool TryTake(string dataDir, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            // FileShare.None takes an exclusive lock on the file that another process cannot share.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return true;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = $"another copy of Burrow is already running on the data folder {Path.GetFullPath(dataDir)}; close it first, or start this one with another --data-dir";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] no lock file in {dataDir} ({e.Message}); a second copy of the game would not be noticed");
            return true;
        }
    }

    // How the runtime reports a file another process holds locked: the sharing-violation code, or on
    // Unix the errno of a lock that would block (EWOULDBLOCK: 11 on Linux, 35 on the BSDs and macOS).
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 11 or 35;
}
