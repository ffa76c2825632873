using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Turns SIGINT and SIGTERM into a request that the frame loop sees between frames, so the run ends the way
/// closing the window ends it (preferences saved, exit code 0) instead of dying mid-frame.
/// </summary>
public sealed class StopRequest : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile string? _signal;

    public StopRequest() =>
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];

    public bool Requested => _signal is not null;

    public string Signal => _signal ?? "";

    private void Handle(PosixSignalContext context)
    {
        // A second signal while the first is being handled falls through to the default: the process ends.
        if (_signal is not null) return;
        _signal = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
