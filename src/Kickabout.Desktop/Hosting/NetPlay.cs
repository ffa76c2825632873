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

    private NetPlay(Runtime runtime, bool fromCommandLine)
    {
        _runtime = runtime;
        _fromCommandLine = fromCommandLine;
    }

    /// <summary>Always a net play for the menu; false when the options ask for a session whose socket cannot be opened.</summary>
    public static bool TryStart(LaunchOptions options, Runtime runtime, out NetPlay? net)
    {
        net = new NetPlay(runtime, options.MatchKey is not null);
        runtime.Services.Set<INetworkPlay>(net);
        if (options.MatchKey is not { } key) return true;
        if (options.HostPort is { } port)
        {
            if (net.StartHost(port, key) is null) return false;
            return true;
        }
        var guest = new GuestSession(runtime, runtime.Log);
        if (!guest.Link.Connect(options.JoinAddress!, options.JoinPort, key))
        {
            guest.Link.Dispose();
            return false;
        }
        runtime.Log.Info($"net: joining {options.JoinAddress}:{options.JoinPort}");
        net._guest = guest;
        return true;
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
            if (_host is { } h) return h.Ended ? "The guest did not come back" : h.IsWaitingForGuest ? "The guest dropped: waiting" : h.Link.HasGuest ? "A guest has joined" : h.Link.LastRefusal is { } r ? "A guest was " + r : "Waiting for a guest";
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
        return StartHost(ListenPort, Protocol.NewKey(RandomNumberGenerator.GetInt32));
    }

    private string? StartHost(int port, string key)
    {
        var link = new HostLink(key, _runtime.Log);
        if (!link.Start(port, LoopbackOnly))
        {
            link.Dispose();
            _status = $"Cannot listen on UDP port {port}";
            return null;
        }
        _runtime.Log.Info($"net: hosting on UDP port {link.LocalPort}");
        _host = new HostSession(_runtime, link);
        return key;
    }

    public void Discover()
    {
        // A link of its own that only reads answers: it joins nothing, so it knows no scene, sound or sprite.
        _finder ??= new GuestLink(_runtime.Log, knownScenes: 0, knownSounds: 0, knownSprites: 0);
        if (!_finder.Discover(MenuPort, AskOnly, LoopbackOnly)) _status = "Cannot open a UDP socket";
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
        var guest = new GuestSession(_runtime, _runtime.Log);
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
        _host?.Link.Dispose();
        _guest?.Link.Dispose();
        _host = null;
        _guest = null;
        _status = "";
    }

    public void BeforeFrame()
    {
        _finder?.Poll();
        _host?.BeforeFrame();
        _guest?.BeforeFrame();
    }

    public void AfterFrame()
    {
        _host?.AfterFrame();
        _guest?.AfterFrame();
    }

    /// <summary>
    /// A headless frame of a networked run waits for its place on the wall clock: the far side runs in real time,
    /// and frame stamps and snapshots are judged against it. A local run keeps its own pace.
    /// </summary>
    public void Pace(double frameSeconds)
    {
        if (_host is null && _guest is null) return;
        // The clock starts with the session: a match hosted from the menu is paced from then, not from launch.
        if (_paced++ == 0) _pace.Restart();
        var due = _paced * frameSeconds - _pace.Elapsed.TotalSeconds;
        if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
    }

    public void Dispose()
    {
        _finder?.Dispose();
        _host?.Link.Dispose();
        _guest?.Link.Dispose();
    }
}
