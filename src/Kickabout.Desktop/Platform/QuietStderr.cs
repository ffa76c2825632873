using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Points the process's stderr at /dev/null for a moment. Native libraries print straight to file descriptor 2:
/// ALSA writes a screen of errors when there is no sound card (as under Xvfb), and the game says it once itself.
/// </summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    private readonly int _saved = -1;

    public QuietStderr()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            Console.Error.Flush();
            var devNull = Open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return;
            _saved = Dup(StderrFd);
            if (_saved >= 0) Dup2(devNull, StderrFd);
            Close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _saved = -1;
        }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        Dup2(_saved, StderrFd);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
