using System.Diagnostics;
using System.Security.Cryptography;
using Kickabout.Engine;
using Kickabout.Game;
using Kickabout.Net;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// Network play for one run: the host's session or the guest's around each frame, started from the command line
/// or from the menu (as the game's <see cref="INetworkPlay"/>), and the facts a script waits on. Until a session
/// is started, a frame calls nothing of the network and no socket is open.
/// </summary>
internal sealed class NetPlay : INetworkPlay, IDisposable
{
    /// <summary>The menu's port: a fixed one, so a guest's discovery knows where to ask.</summary>
    public const int MenuPort = 47650;

    /// <summary>
    /// Ports the menu tries, from <see cref="MenuPort"/> on, when the first is taken (another game on this machine, a
    /// program that holds it); discovery asks on all of them.
    /// </summary>
    public const int MenuPortTries = 5;

    private readonly Runtime _runtime;
    private readonly bool _fromCommandLine;
    private HostSession? _host;
    private GuestSession? _guest;
    private GuestLink? _finder;
    private readonly Stopwatch _pace = Stopwatch.StartNew();
    private long _paced;
    private string _status = "";

    /// <summary>Where a menu match listens and discovery asks; tests move both to loopback and a port the system picks.</summary>
    internal int ListenPort { get; set; } = MenuPort;
    internal bool LoopbackOnly { get; set; }
    internal System.Net.IPEndPoint? AskOnly { get; set; }

    private readonly LineSimulation? _simulation;

    private NetPlay(Runtime runtime, bool fromCommandLine, LineSimulation? simulation)
    {
        _runtime = runtime;
        _fromCommandLine = fromCommandLine;
        _simulation = simulation;
    }

    /// <summary>The trace the benchmark reads, when <see cref="NetTrace.Variable"/> names a file; null otherwise.</summary>
    internal NetTrace? Trace { get; private set; }

    /// <summary>
    /// Always a net play for the menu; false when the options ask for a session whose socket cannot be opened, or
    /// when the line simulation's variable is set but malformed.
    /// </summary>
    public static bool TryStart(LaunchOptions options, Runtime runtime, out NetPlay? net, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        net = null;
        LineSimulation? simulation = null;
        if (environment(LineSimulation.Variable) is { Length: > 0 } line)
        {
            simulation = LineSimulation.Parse(line, out var why);
            if (simulation is null)
            {
                runtime.Log.Error("net: " + why);
                return false;
            }
            runtime.Log.Warn($"net: simulating a bad line ({simulation.LatencyMs} ± {simulation.JitterMs} ms, {simulation.LossPercent} % lost, of what arrives here)");
        }
        net = new NetPlay(runtime, options.MatchKey is not null, simulation);
        if (environment(NetTrace.Variable) is { Length: > 0 } tracePath) net.Trace = NetTrace.Open(tracePath, runtime.Log);
        runtime.Services.Set<INetworkPlay>(net);
        if (options.MatchKey is not { } key) return true;
        if (options.HostPort is { } port)
        {
            if (net.StartHost(port, key, exact: true) is null) return false;
            return true;
        }
        var guest = net.NewGuest();
        if (!guest.Link.Connect(options.JoinAddress!, options.JoinPort, key))
        {
            guest.Link.Dispose();
            return false;
        }
        runtime.Log.Info($"net: joining {options.JoinAddress}:{options.JoinPort}");
        net._guest = guest;
        return true;
    }

    private GuestSession NewGuest()
    {
        var guest = new GuestSession(_runtime, _runtime.Log, _simulation);
        Trace?.Watch(guest);
        return guest;
    }

    public bool IsHost => _host is not null;

    public bool GuestJoined => _host?.Link.GuestsJoined > 0;

    /// <summary>The guest's connection ended (the host quit, refused or went silent).</summary>
    public bool HostGone => _guest?.HostGone == true;

    public int DefaultPort => MenuPort;

    public int HostPort => _host is { Ended: false } h ? h.Link.LocalPort : 0;

    /// <summary>
    /// The hosts discovery found. The join panel reads it every frame and the finder's list only grows, so only the
    /// newcomers are turned into entries.
    /// </summary>
    public IReadOnlyList<FoundHost> FoundHosts
    {
        get
        {
            if (_finder is null) return [];
            var found = _finder.FoundHosts;
            for (var i = _foundHosts.Count; i < found.Count; i++) _foundHosts.Add(new FoundHost(found[i].Address.ToString(), found[i].Port));
            return _foundHosts;
        }
    }

    private readonly List<FoundHost> _foundHosts = [];

    public string Status
    {
        get
        {
            if (_host is { } h) return h.EndedBecause is { } ended ? ended : h.IsWaitingForGuest ? "The guest dropped: waiting" : h.Link.HasGuest ? "A guest has joined" : h.Link.LastRefusal is { } r ? "A guest was " + r : "Waiting for a guest";
            if (_guest is { } g) return g.Link.State switch
            {
                GuestState.Connecting => "Connecting…",
                GuestState.Connected => "Connected: the host starts the match",
                _ => g.Link.EndReason is { } why ? char.ToUpperInvariant(why[0]) + why[1..] : "",
            };
            return _status;
        }
    }

    public string? Host()
    {
        // A run started with --host or --join plays that match; the menu shows it rather than open another.
        if (_fromCommandLine) return _host?.Link.Key;
        Stop();
        return StartHost(ListenPort, Protocol.NewKey(RandomNumberGenerator.GetInt32), exact: false);
    }

    /// <summary>
    /// Listens on <paramref name="port"/>, or (not <paramref name="exact"/>, as the menu hosts) on the next free one
    /// of the few after it; the port bound is logged and shown. An exact port that is taken is an error that says so.
    /// </summary>
    private string? StartHost(int port, string key, bool exact)
    {
        var tries = exact || port == 0 ? 1 : MenuPortTries;
        for (var i = 0; i < tries && port + i <= ushort.MaxValue; i++)
        {
            var link = new HostLink(key, _runtime.Log, _simulation);
            if (link.Start(port + i, LoopbackOnly))
            {
                if (i > 0) _runtime.Log.Info($"net: UDP port {port} is taken; took {port + i}, the next free one");
                _runtime.Log.Info($"net: hosting on UDP port {link.LocalPort}");
                _host = new HostSession(_runtime, link);
                Trace?.Watch(_host);
                return key;
            }
            link.Dispose();
        }
        var taken = PortTaken(port, LoopbackOnly);
        _status = tries == 1
            ? taken ? $"UDP port {port} is in use by another program" : $"Cannot listen on UDP port {port}"
            : $"UDP ports {port} to {port + tries - 1} are all in use";
        _runtime.Log.Error(exact && taken
            ? $"net: UDP port {port} is in use by another program (another game hosting?); choose another port, or 0 for a free one"
            : "net: " + char.ToLowerInvariant(_status[0]) + _status[1..]);
        return null;
    }

    /// <summary>Whether another socket holds the port, as opposed to a port this machine cannot give at all.</summary>
    internal static bool PortTaken(int port, bool loopbackOnly)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
            probe.Bind(new System.Net.IPEndPoint(loopbackOnly ? System.Net.IPAddress.Loopback : System.Net.IPAddress.Any, port));
            return false;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            return e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse;
        }
    }

    public void Discover()
    {
        // A link of its own that only reads answers: it joins nothing, so it knows no scene, sound or sprite.
        _finder ??= new GuestLink(_runtime.Log, knownScenes: 0, default);
        // A host that found the menu's port taken listens on one of the next few: each is asked.
        for (var i = 0; i < (AskOnly is null ? MenuPortTries : 1); i++)
        {
            if (_finder.Discover(MenuPort + i, AskOnly, LoopbackOnly)) continue;
            _status = "Cannot open a UDP socket";
            return;
        }
    }

    public bool Join(string address, int port, string key)
    {
        if (_fromCommandLine)
        {
            _status = "This run already plays the match it was started for";
            return false;
        }
        Stop();
        var normal = Protocol.NormaliseKey(key, out var why);
        if (normal is null)
        {
            _status = char.ToUpperInvariant(why![0]) + why[1..];
            return false;
        }
        // The same form the command line takes, so a typed address can name nothing the command line could not.
        if (!NetAddress.TryParse(address + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture), out var name, out _))
        {
            _status = "Type a host name or an IPv4 address, and a port of 1 to 65535";
            return false;
        }
        address = name;
        var guest = NewGuest();
        if (!guest.Link.Connect(address, port, normal, LoopbackOnly))
        {
            guest.Link.Dispose();
            _status = "Cannot open a UDP socket";
            return false;
        }
        // The address is where the player asked to go; the key they typed stays out of the log.
        _runtime.Log.Info($"net: joining {address}:{port}");
        _guest = guest;
        return true;
    }

    /// <summary>Leaving the network panels ends what they started; a session the command line asked for stays.</summary>
    public void Stop()
    {
        _finder?.Dispose();
        _finder = null;
        _foundHosts.Clear();
        if (_fromCommandLine) return;
        // Disposing a link that has a peer tells it first: the other side goes on without waiting for a return.
        _host?.Detach();
        _host?.Link.Dispose();
        _guest?.Link.Dispose();
        _host = null;
        _guest = null;
        _status = "";
    }

    public void BeforeFrame()
    {
        Trace?.FrameStarts();
        _finder?.Poll();
        _host?.BeforeFrame();
        _guest?.BeforeFrame();
        Trace?.NetworkDone();
    }

    public void AfterFrame()
    {
        Trace?.StepDone();
        _host?.AfterFrame();
        _guest?.AfterFrame();
        Trace?.FrameEnds(_runtime, _host, _guest);
    }

    /// <summary>
    /// A headless frame of a networked run waits for its place on the wall clock: the far side runs in real time,
    /// and frame stamps and snapshots are judged against it. A local run keeps its own pace, unless traced: then it
    /// keeps to the wall clock too, so its frame times compare with a networked run's.
    /// </summary>
    public void Pace(double frameSeconds)
    {
        if (_host is null && _guest is null && Trace is null) return;
        // The clock starts with the session: a match hosted from the menu is paced from then, not from launch.
        if (_paced++ == 0) _pace.Restart();
        var due = _paced * frameSeconds - _pace.Elapsed.TotalSeconds;
        if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
    }

    /// <summary>The run ends (quit, the window closed, a signal): a peer still there is told, then the sockets close.</summary>
    public void Dispose()
    {
        _finder?.Dispose();
        if (_host is { } host)
        {
            if (host.Link.HasGuest) _runtime.Log.Info("net: leaving; the guest was told");
            host.Detach();
        }
        else if (_guest?.Link.State == GuestState.Connected) _runtime.Log.Info("net: leaving; the host was told");
        Trace?.Finish(_host?.Link ?? (NetLink?)_guest?.Link);
        _host?.Link.Dispose();
        _guest?.Link.Dispose();
    }
}
