using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Asks the X server for a connection before raylib does: raylib's window set-up does not survive a display
/// it cannot open (the process dies inside it), so the game checks first and says what is wrong.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run";
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == 0) return $"cannot open the display {display}; run with --headless, or under xvfb-run";
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing, so no window can be opened; run with --headless";
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int XCloseDisplay(nint display);
}
