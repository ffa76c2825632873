using System.Diagnostics;
using Kickabout.Engine;
using Kickabout.Net;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// A networked run from the command line: the host's session or the guest's around each frame, and the facts a
/// script waits on. A local run has none, and its loop calls nothing of the network.
/// </summary>
internal sealed class NetPlay : IDisposable
{
    private readonly HostSession? _host;
    private readonly GuestSession? _guest;
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private long _paced;

    private NetPlay(HostSession? host, GuestSession? guest)
    {
        _host = host;
        _guest = guest;
    }

    /// <summary>Null when the options ask for no network; false when the socket cannot be opened.</summary>
    public static bool TryStart(LaunchOptions options, Runtime runtime, out NetPlay? net)
    {
        net = null;
        if (options.MatchKey is not { } key) return true;
        if (options.HostPort is { } port)
        {
            var link = new HostLink(key, runtime.Log);
            if (!link.Start(port))
            {
                link.Dispose();
                return false;
            }
            runtime.Log.Info($"net: hosting on UDP port {link.LocalPort}");
            net = new NetPlay(new HostSession(runtime, link), null);
            return true;
        }
        var guest = new GuestSession(runtime, runtime.Log);
        if (!guest.Link.Connect(options.JoinAddress!, options.JoinPort, key))
        {
            guest.Link.Dispose();
            return false;
        }
        runtime.Log.Info($"net: joining {options.JoinAddress}:{options.JoinPort}");
        net = new NetPlay(null, guest);
        return true;
    }

    public bool IsHost => _host is not null;

    public bool GuestJoined => _host?.Link.GuestsJoined > 0;

    /// <summary>The guest's connection ended (the host quit, refused or went silent).</summary>
    public bool HostGone => _guest?.HostGone == true;

    public void BeforeFrame()
    {
        _host?.BeforeFrame();
        _guest?.BeforeFrame();
    }

    public void AfterFrame()
    {
        _host?.AfterFrame();
        _guest?.AfterFrame();
    }

    /// <summary>
    /// A headless frame waits for its place on the wall clock: the far side runs in real time, and frame stamps
    /// and snapshots are judged against it.
    /// </summary>
    public void Pace(double frameSeconds)
    {
        _paced++;
        var due = _paced * frameSeconds - _pace.Elapsed.TotalSeconds;
        if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
    }

    public void Dispose()
    {
        _host?.Link.Dispose();
        _guest?.Link.Dispose();
    }
}
