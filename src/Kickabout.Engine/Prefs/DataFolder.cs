namespace Kickabout.Engine.Prefs;

/// <summary>
/// Where the game keeps what lasts between runs (the preference file, its backup, the instance lock, the log).
/// First match wins: the <c>--data-dir</c> value, the <c>KICKABOUT_DATA_DIR</c> environment variable,
/// <c>$XDG_DATA_HOME/kickabout</c>, then <c>~/.local/share/kickabout</c> on Linux or the platform's local
/// application data folder plus <c>Kickabout</c> elsewhere. Empty values count as unset.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "KICKABOUT_DATA_DIR";

    /// <summary>Finds the folder and creates it if it is missing. A folder that cannot be created is still
    /// returned (the store then runs from memory and logs its failed writes); the reason goes to the log.</summary>
    public static string Resolve(string? commandLineOverride, Log? log = null)
    {
        var folder = Locate(commandLineOverride, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
        Create(folder, log);
        return folder;
    }

    /// <summary>Creates the folder if it is missing; a failure is logged, not thrown.</summary>
    public static bool Create(string folder, Log? log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"prefs: cannot create the data folder {folder}: {e.Message}");
            return false;
        }
    }

    /// <summary>The folder the rules above pick, as a full path, without touching the disk.</summary>
    public static string Locate(string? commandLineOverride, Func<string, string?> environment, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(commandLineOverride)) return Path.GetFullPath(commandLineOverride);

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.GetFullPath(Path.Combine(xdg, "kickabout"));

        if (isLinux)
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.GetFullPath(Path.Combine(home, ".local", "share", "kickabout"));
        }

        return Path.GetFullPath(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kickabout"));
    }
}
