namespace Kickabout.Desktop;

/// <summary>What the process reports to whoever started it (a player's shell, CI, a benchmark).</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A failed expectation in a script, or an unhandled exception (written to the log first).</summary>
    public const int Failure = 1;

    /// <summary>Bad arguments, an unknown scene, an unreadable or malformed script, a click on a missing button.</summary>
    public const int Usage = 2;

    /// <summary>Another run holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>No window can be opened here (no display); <c>--headless</c> still works.</summary>
    public const int NoDisplay = 4;

    /// <summary>The run ended as asked, but the preference store could not be saved on the way out.</summary>
    public const int NotSaved = 5;
}
