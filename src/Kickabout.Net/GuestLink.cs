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

    /// <summary>The host said it leaves the match; it will not be back.</summary>
    HostLeft,
}

/// <summary>
/// The guest's end: connects with the version and the key, sends presses stamped with its frame, and keeps the
/// newest snapshot and the host's events for the guest's scene to take.
/// </summary>
public sealed class GuestLink : NetLink
{
    private readonly Queue<SceneLoad> _loads = new();
    private readonly Queue<GameOver> _overs = new();
    private readonly Snapshot _incoming = new();
    private readonly SnapshotRing _received = new();
    private readonly Queue<byte> _sounds = new();
    private ushort _lastSound;
    private bool _heardAny;
    private double _lastAckAt = double.NegativeInfinity;
    private bool _hostSaidBye;
    private NetPeer? _host;
    private (string Address, int Port, string Key, bool LoopbackOnly)? _target;

    public GuestLink(Log log, int knownScenes, Known known, LineSimulation? simulation = null)
        : base(log, simulation, new RateLimit(perSecond: 240, burst: 480))
    {
        KnownScenes = knownScenes;
        Known = known;
    }

    public int KnownScenes { get; }
    public Known Known { get; }

    /// <summary>Acks go out at most this often: enough to keep the host's base recent, few enough to stay far under its rate limit.</summary>
    private const double AckEvery = 0.06;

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

    /// <summary>Called with each press as it goes out (the benchmark times the trip to the host).</summary>
    public Action<Press>? PressSent { get; set; }

    public void SendPress(int button)
    {
        if (_host is null || button is < 0 or >= Protocol.GuestButtonCount) return;
        var press = new Press(Frame, (byte)button);
        Send(_host, Codec.WritePress(SendBuffer, press), DeliveryMethod.ReliableOrdered);
        PressSent?.Invoke(press);
    }

    public bool TryTakeSceneLoad(out SceneLoad load) => _loads.TryDequeue(out load);

    public bool TryTakeGameOver(out GameOver over) => _overs.TryDequeue(out over);

    /// <summary>The next sound the host's match started that this guest has not yet played (an index into the sound table).</summary>
    public bool TryTakeSound(out byte sound) => _sounds.TryDequeue(out sound);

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

    /// <summary>
    /// Leaving on purpose: a reliable bye, then the disconnect carrying it again, so the host goes on at once
    /// instead of waiting for a return.
    /// </summary>
    public void Leave()
    {
        _target = null;
        if (_host is not { } host) return;
        Send(host, Codec.WriteBye(SendBuffer), DeliveryMethod.ReliableOrdered);
        _host = null;
        State = GuestState.Idle;
        Manager.DisconnectPeer(host, Protocol.ByePayload());
    }

    public override void Dispose()
    {
        Leave();
        base.Dispose();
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
                var reason = Codec.ReadSnapshot(packet, Known, _received, _incoming);
                if (reason != DropReason.None) return reason;
                // Only a snapshot read whole replaces the one the scene draws from, and only it may be a base.
                Latest = _received.Keep(_incoming);
                SnapshotsTaken++;
                Hear(Latest);
                Acknowledge(peer, Latest.HostFrame);
                return DropReason.None;
            case MessageType.Bye:
                reason = Codec.ReadBye(packet);
                if (reason == DropReason.None) _hostSaidBye = true;
                return reason;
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

    /// <summary>Queues the sounds not heard yet: a snapshot repeats the host's until one the guest acked held them.</summary>
    private void Hear(Snapshot s)
    {
        for (var i = 0; i < s.Sounds.Count; i++)
        {
            var number = (ushort)(s.FirstSound + i);
            if (_heardAny && (short)(number - _lastSound) <= 0) continue;
            _heardAny = true;
            _lastSound = number;
            // A guest too busy to play them keeps the newest few.
            if (_sounds.Count == 16) _sounds.Dequeue();
            _sounds.Enqueue(s.Sounds[i]);
        }
    }

    private void Acknowledge(NetPeer? peer, uint frame)
    {
        var now = Clock();
        if (peer is null || now - _lastAckAt < AckEvery) return;
        _lastAckAt = now;
        Send(peer, Codec.WriteAck(SendBuffer, frame), DeliveryMethod.Unreliable);
    }

    protected override void OnConnected(NetPeer peer)
    {
        _host = peer;
        Frame = 0;
        _received.Clear();
        _heardAny = false;
        _hostSaidBye = false;
        _lastAckAt = double.NegativeInfinity;
        State = GuestState.Connected;
        Log.Info("net: joined the host");
    }

    protected override void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _host = null;
        ushort hostVersion = 0;
        var data = info.AdditionalData.IsNull ? [] : info.AdditionalData.GetRemainingBytesSpan();
        if (State == GuestState.Connected && (_hostSaidBye || Protocol.IsBye(data)))
        {
            State = GuestState.HostLeft;
            EndReason = "the host left the match";
            Log.Info("net: " + EndReason);
            return;
        }
        var refusal = data.IsEmpty ? Refusal.None : Protocol.ReadRefusal(data, out hostVersion);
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
