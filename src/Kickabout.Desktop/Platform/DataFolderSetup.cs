/*
 * Picks the data folder, then guards it against a second running copy through a lock file opened
 * inside it.
 */
namespace Kickabout.Desktop.Platform;

// placeholder until the preference store's own data folder and lock land in the engine
internal static class DataFolderSetup
{
    public static string Locate(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable("KICKABOUT_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over for the home folder, while the two explicit
        // choices above are resolved against the current directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kickabout");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "kickabout");
    }

    public static IDisposable? TryLock(string folder, out string message)
    {
        message = "";
        try
        {
            // The open handle is the lock, not the file's existence, so a leftover file blocks
            // nothing; the caller must keep the stream until exit.
            return new FileStream(Path.Combine(folder, "kickabout.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            message = $"Kickabout is already running with data folder {folder}";
            return null;
        }
    }
}
