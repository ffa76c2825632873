using System.ComponentModel;
using System.Diagnostics;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Opens allowed links with the system's own opener: <c>xdg-open</c> on Linux and the BSDs, <c>open</c> on macOS,
/// <c>rundll32 url.dll,FileProtocolHandler</c> on Windows. The address is the program's one and only argument,
/// passed as an argument vector with no shell in between, so nothing in it can become a command or an option
/// (the policy also refuses links that start with '-'). The opener is never waited on: it is reaped in the
/// background when it exits, and a failure to start it is one log line.
/// </summary>
public sealed class DesktopLinkOpener : PolicyLinkOpener
{
    private readonly string _program;
    private readonly string[] _leadingArguments;

    public DesktopLinkOpener(LinkSettings settings, Log log) : this(settings, log, SystemOpener()) { }

    /// <summary>Another opener program (tests point it at a stand-in that records what it was given).</summary>
    internal DesktopLinkOpener(LinkSettings settings, Log log, (string Program, string[] LeadingArguments) opener) : base(settings, log)
    {
        _program = opener.Program;
        _leadingArguments = opener.LeadingArguments;
    }

    private static (string, string[]) SystemOpener() =>
        OperatingSystem.IsWindows() ? ("rundll32", ["url.dll,FileProtocolHandler"])
        : OperatingSystem.IsMacOS() ? ("open", [])
        : ("xdg-open", []);

    protected override bool Start(string address)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            // The opener's chatter is not ours to show; unread pipes would fill and stall it.
            RedirectStandardInput = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        foreach (var a in _leadingArguments) start.ArgumentList.Add(a);
        start.ArgumentList.Add(address);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        // Exited fires once the runtime has reaped the child, so no zombie is left and nothing waits for it.
        process.Exited += (_, _) => process.Dispose();
        try
        {
            if (process.Start()) return true;
            Log.Info($"link not opened: {_program} did not start");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Info($"link not opened: cannot start {_program}: {e.Message}");
        }
        process.Dispose();
        return false;
    }
}
