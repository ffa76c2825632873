using System.Net;
using Kickabout.Engine;
using LiteNetLib;

namespace Kickabout.Net;

/// <summary>LiteNetLib's network simulation, for the benchmark and for trying a bad line by hand.</summary>
public sealed record LineSimulation(int MinLatencyMs = 0, int MaxLatencyMs = 0, int LossPercent = 0)
{
    public static readonly LineSimulation None = new();

    internal void ApplyTo(NetManager manager)
    {
        manager.SimulateLatency = MaxLatencyMs > 0;
        manager.SimulationMinLatency = MinLatencyMs;
        manager.SimulationMaxLatency = MaxLatencyMs;
        manager.SimulatePacketLoss = LossPercent > 0;
        manager.SimulationPacketLossChance = LossPercent;
    }
}

/// <summary>
/// What the host and the guest share: the manager, the drop counts, the rate limit and the byte counts. Every
/// datagram comes through <see cref="Receive"/>, which a test can also feed directly.
/// </summary>
public abstract class NetLink : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly byte[] _sendBuffer = new byte[Codec.MaxSnapshotBytes];

    protected NetLink(Log log, LineSimulation? simulation, RateLimit limit)
    {
        Log = log;
        Limit = limit;
        Manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            // Our own timeout governs a lost guest (the pause and the wait for a reconnect); the library's only
            // notices the silence.
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
        };
        (simulation ?? LineSimulation.None).ApplyTo(Manager);
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytesSpan();
            BytesReceived += bytes.Length;
            Receive(peer, bytes, Clock());
        };
        _listener.NetworkReceiveUnconnectedEvent += (endPoint, reader, kind) => OnUnconnected(endPoint, reader.GetRemainingBytesSpan(), kind);
    }

    protected Log Log { get; }
    protected NetManager Manager { get; }
    protected RateLimit Limit { get; set; }

    public DropCounters Drops { get; } = new();

    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>Seconds, for the rate limit; the wall clock unless a test sets its own.</summary>
    public Func<double> Clock { get; set; } = () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    public int LocalPort => Manager.LocalPort;

    /// <summary>How long a silent peer counts as still there; a test shortens it to see a drop quickly.</summary>
    public int SilenceTimeoutMs
    {
        get => Manager.DisconnectTimeout;
        set => Manager.DisconnectTimeout = value;
    }

    /// <summary>Closes the socket, telling a connected peer; the link can be started again.</summary>
    public void Close() => Manager.Stop();

    /// <summary>Runs the library's events (receives, connects, drops) on the caller's thread.</summary>
    public void Poll() => Manager.PollEvents();

    /// <summary>One datagram from a peer: rate-limited, then handed to the side's parser. Never throws on content.</summary>
    internal void Receive(NetPeer? peer, ReadOnlySpan<byte> packet, double nowSeconds)
    {
        if (!Limit.Take(nowSeconds))
        {
            Drops.Count(DropReason.RateLimited);
            return;
        }
        var reason = Codec.Classify(packet, out var type);
        if (reason == DropReason.None) reason = Handle(peer, type, packet);
        Drops.Count(reason);
    }

    protected abstract DropReason Handle(NetPeer? peer, MessageType type, ReadOnlySpan<byte> packet);

    protected virtual void OnConnectionRequest(ConnectionRequest request) => request.Reject();

    protected abstract void OnConnected(NetPeer peer);

    protected abstract void OnDisconnected(NetPeer peer, DisconnectInfo info);

    protected virtual void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> bytes, UnconnectedMessageType kind) { }

    protected void Send(NetPeer peer, int length, DeliveryMethod method)
    {
        peer.Send(_sendBuffer.AsSpan(0, length), method);
        BytesSent += length;
    }

    protected Span<byte> SendBuffer => _sendBuffer;

    public virtual void Dispose()
    {
        Manager.Stop();
        GC.SuppressFinalize(this);
    }

    /// <summary>The address to bind: loopback for tests, any for a real match.</summary>
    internal static IPAddress BindAddress(bool loopbackOnly) => loopbackOnly ? IPAddress.Loopback : IPAddress.Any;
}
