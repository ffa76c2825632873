using Kickabout.Engine;
using LiteNetLib;

namespace Kickabout.Net;

public enum GuestState
{
    Idle,
    Connecting,
    Connected,
    Refused,
    Lost,
}

/// <summary>
/// The guest's end: connects with the version and the key, sends presses stamped with its frame, and keeps the
/// newest snapshot and the host's events for the guest's scene to take.
/// </summary>
public sealed class GuestLink : NetLink
{
    private readonly Queue<SceneLoad> _loads = new();
    private readonly Queue<GameOver> _overs = new();
    private Snapshot _incoming = new();
    private NetPeer? _host;
    private (string Address, int Port, string Key, bool LoopbackOnly)? _target;

    public GuestLink(Log log, int knownScenes, int knownSounds, int knownSprites, LineSimulation? simulation = null)
        : base(log, simulation, new RateLimit(perSecond: 240, burst: 480))
    {
        KnownScenes = knownScenes;
        KnownSounds = knownSounds;
        KnownSprites = knownSprites;
    }

    public int KnownScenes { get; }
    public int KnownSounds { get; }
    public int KnownSprites { get; }

    public GuestState State { get; private set; }

    /// <summary>Why the last attempt or connection ended, as shown to the player.</summary>
    public string? EndReason { get; private set; }

    /// <summary>The host's refusal of the last attempt; None when it was the line, not the host, that failed.</summary>
    public Refusal LastRefusal { get; private set; }

    /// <summary>The newest snapshot read whole; null until the first.</summary>
    public Snapshot? Latest { get; private set; }

    /// <summary>Incremented with every snapshot taken, so the scene sees a new one without comparing frames.</summary>
    public int SnapshotsTaken { get; private set; }

    /// <summary>Frames since the connection, stamped on each press.</summary>
    public uint Frame { get; private set; }

    private Snapshot _latest = new();

    /// <summary>The version this guest announces; only a test speaks another.</summary>
    internal ushort AnnouncedVersion { get; set; } = Protocol.Version;

    public bool Connect(string address, int port, string key, bool loopbackOnly = false)
    {
        if (!EnsureStarted(loopbackOnly)) return false;
        _target = (address, port, key, loopbackOnly);
        State = GuestState.Connecting;
        EndReason = null;
        LastRefusal = Refusal.None;
        var payload = new LiteNetLib.Utils.NetDataWriter();
        payload.Put(Protocol.ConnectPayload(key, AnnouncedVersion));
        Manager.Connect(address, port, payload);
        return true;
    }

    /// <summary>Opens the socket the first time a connection or a discovery needs it.</summary>
    private bool EnsureStarted(bool loopbackOnly)
    {
        if (Manager.IsRunning || Manager.Start(BindAddress(loopbackOnly), System.Net.IPAddress.IPv6Any, 0)) return true;
        Log.Error("net: cannot open a UDP socket");
        return false;
    }

    public void FrameDone()
    {
        if (State == GuestState.Connected) Frame++;
    }

    public void SendPress(int button)
    {
        if (_host is null || button is < 0 or >= Protocol.GuestButtonCount) return;
        Send(_host, Codec.WritePress(SendBuffer, new Press(Frame, (byte)button)), DeliveryMethod.ReliableOrdered);
    }

    public bool TryTakeSceneLoad(out SceneLoad load) => _loads.TryDequeue(out load);

    public bool TryTakeGameOver(out GameOver over) => _overs.TryDequeue(out over);

    private readonly List<System.Net.IPEndPoint> _found = [];

    /// <summary>Hosts that answered discovery, each once, in the order they answered.</summary>
    public IReadOnlyList<System.Net.IPEndPoint> FoundHosts => _found;

    /// <summary>
    /// Asks who hosts a match on <paramref name="port"/>: a broadcast on the local network, or one host asked
    /// directly (<paramref name="only"/>, as tests on loopback do).
    /// </summary>
    public bool Discover(int port, System.Net.IPEndPoint? only = null, bool loopbackOnly = false)
    {
        if (!EnsureStarted(loopbackOnly)) return false;
        var ask = Discovery.Ask();
        return only is null ? Manager.SendBroadcast(ask, port) : Manager.SendUnconnectedMessage(ask, only);
    }

    protected override void OnUnconnected(System.Net.IPEndPoint from, ReadOnlySpan<byte> bytes, UnconnectedMessageType kind)
    {
        if (!Discovery.TryReadAnswer(bytes, out var port)) return;
        var host = new System.Net.IPEndPoint(from.Address, port);
        // The list is what the panel shows; a flood of forged answers must not grow it without end.
        if (_found.Count < 16 && !_found.Contains(host)) _found.Add(host);
    }

    /// <summary>Tries the last host again with the same key; false before any <see cref="Connect"/>.</summary>
    public bool Reconnect() => _target is { } t && Connect(t.Address, t.Port, t.Key, t.LoopbackOnly);

    public void Leave()
    {
        if (_host is not null) Manager.DisconnectPeer(_host);
    }

    /// <summary>
    /// The line goes dead without a word to the host, as a pulled cable or a sleeping laptop would: the host
    /// only learns of it from the silence.
    /// </summary>
    internal void CutLine()
    {
        Manager.Stop(sendDisconnectMessages: false);
        _host = null;
        State = GuestState.Lost;
        EndReason = "the connection to the host was lost (cut)";
    }

    protected override DropReason Handle(NetPeer? peer, MessageType type, ReadOnlySpan<byte> packet)
    {
        switch (type)
        {
            case MessageType.Snapshot:
                var reason = Codec.ReadSnapshot(packet, KnownSounds, KnownSprites, _incoming);
                if (reason != DropReason.None) return reason;
                // Only a snapshot read whole replaces the one the scene draws from.
                (_latest, _incoming) = (_incoming, _latest);
                Latest = _latest;
                SnapshotsTaken++;
                return DropReason.None;
            case MessageType.SceneLoad:
                reason = Codec.ReadSceneLoad(packet, KnownScenes, out var load);
                if (reason == DropReason.None) _loads.Enqueue(load);
                return reason;
            case MessageType.GameOver:
                reason = Codec.ReadGameOver(packet, out var over);
                if (reason == DropReason.None) _overs.Enqueue(over);
                return reason;
            default:
                return DropReason.WrongDirection;
        }
    }

    protected override void OnConnected(NetPeer peer)
    {
        _host = peer;
        Frame = 0;
        State = GuestState.Connected;
        Log.Info("net: joined the host");
    }

    protected override void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _host = null;
        ushort hostVersion = 0;
        var refusal = info.AdditionalData.IsNull ? Refusal.None : Protocol.ReadRefusal(info.AdditionalData.GetRemainingBytesSpan(), out hostVersion);
        LastRefusal = refusal;
        if (refusal != Refusal.None)
        {
            State = GuestState.Refused;
            EndReason = Protocol.Describe(refusal, hostVersion);
            Log.Warn("net: the host " + EndReason);
            return;
        }
        var wasConnected = State == GuestState.Connected;
        State = wasConnected ? GuestState.Lost : GuestState.Refused;
        EndReason = wasConnected ? $"the connection to the host was lost ({info.Reason})" : $"could not reach the host ({info.Reason})";
        Log.Warn("net: " + EndReason);
    }
}
