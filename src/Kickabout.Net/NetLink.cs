using System.Net;
using Kickabout.Engine;
using LiteNetLib;

namespace Kickabout.Net;

/// <summary>
/// A bad line, simulated on this side, for the benchmark and for trying one by hand: each datagram that arrives is
/// lost at <see cref="LossPercent"/> below the library (so its reliable channels resend, as on a real line), and
/// each message that gets through reaches the game <see cref="LatencyMs"/> ± <see cref="JitterMs"/> later, in the
/// order it came. LiteNetLib's own SimulateLatency and SimulatePacketLoss do nothing in its release build, which
/// is the one the package ships. Both sides simulating make the loss and the latency each way.
/// </summary>
public sealed record LineSimulation(int LatencyMs = 0, int JitterMs = 0, int LossPercent = 0, int Seed = 1)
{
    public static readonly LineSimulation None = new();

    /// <summary>The environment variable of the desktop host that turns the simulation on; unset, the line is the real one.</summary>
    public const string Variable = "KICKABOUT_NET_SIMULATE";

    public bool Simulates => LatencyMs > 0 || LossPercent > 0;

    /// <summary>
    /// "LATENCY,JITTER,LOSS": the latency and the jitter in milliseconds and the loss in percent, of what this
    /// side receives ("100,20,5": 80 to 120 ms, one datagram in twenty lost). Null with a reason for anything else.
    /// </summary>
    public static LineSimulation? Parse(string text, out string? why)
    {
        why = null;
        var parts = text.Split(',');
        var numbers = new int[3];
        var read = parts.Length == 3;
        for (var i = 0; read && i < 3; i++)
            read = int.TryParse(parts[i].Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out numbers[i]);
        if (!read)
        {
            why = $"{Variable} takes LATENCY_MS,JITTER_MS,LOSS_PERCENT (for example 100,20,5)";
            return null;
        }
        var (latency, jitter, loss) = (numbers[0], numbers[1], numbers[2]);
        if (latency > 5000 || jitter > latency || loss > 100)
        {
            why = $"{Variable}: the latency is at most 5000 ms, the jitter at most the latency, the loss at most 100 %";
            return null;
        }
        return new LineSimulation(latency, jitter, loss);
    }
}

/// <summary>Loses arriving datagrams before the library sees them, as a lossy line would.</summary>
internal sealed class LossyLayer(int lossPercent, int seed) : LiteNetLib.Layers.PacketLayerBase(0)
{
    private readonly Random _random = new(seed);

    public int Lost { get; private set; }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        // The library reads a length of 0 as a datagram to ignore.
        if (_random.Next(100) >= lossPercent) return;
        length = 0;
        Lost++;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}

/// <summary>
/// What the host and the guest share: the manager, the drop counts, the rate limit and the byte counts. Every
/// datagram comes through <see cref="Receive"/>, which a test can also feed directly.
/// </summary>
public abstract class NetLink : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly byte[] _sendBuffer = new byte[Codec.MaxSnapshotBytes];

    private readonly LineSimulation _simulation;
    private readonly Random _jitter;
    private readonly Queue<(double Due, NetPeer Peer, byte[] Bytes, int Length)> _held = new();
    private double _lastDue;
    private readonly LossyLayer? _lossy;

    protected NetLink(Log log, LineSimulation? simulation, RateLimit limit)
    {
        Log = log;
        Limit = limit;
        _simulation = simulation ?? LineSimulation.None;
        _jitter = new Random(_simulation.Seed + 1);
        _lossy = _simulation.LossPercent > 0 ? new LossyLayer(_simulation.LossPercent, _simulation.Seed) : null;
        Manager = new NetManager(_listener, _lossy)
        {
            AutoRecycle = true,
            UnconnectedMessagesEnabled = true,
            // Our own timeout governs a lost guest (the pause and the wait for a reconnect); the library's only
            // notices the silence.
            DisconnectTimeout = 5000,
            IPv6Enabled = false,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += OnConnected;
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytesSpan();
            BytesReceived += bytes.Length;
            if (_simulation.LatencyMs > 0) Hold(peer, bytes);
            else Receive(peer, bytes, Clock());
        };
        _listener.NetworkReceiveUnconnectedEvent += (endPoint, reader, kind) => OnUnconnected(endPoint, reader.GetRemainingBytesSpan(), kind);
    }

    protected Log Log { get; }
    protected NetManager Manager { get; }
    protected RateLimit Limit { get; set; }

    public DropCounters Drops { get; } = new();

    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>What went over the socket, the library's headers, acks and resends included; counted once asked for.</summary>
    public NetStatistics? Wire => Manager.EnableStatistics ? Manager.Statistics : null;

    public void CountWire() => Manager.EnableStatistics = true;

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
    public void Poll()
    {
        Manager.PollEvents();
        if (_held.Count > 0) Release();
    }

    private static double WallSeconds => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    /// <summary>A message the simulated line has not delivered yet; later ones never pass it.</summary>
    private void Hold(NetPeer peer, ReadOnlySpan<byte> bytes)
    {
        var delay = (_simulation.LatencyMs + (_jitter.NextDouble() * 2 - 1) * _simulation.JitterMs) / 1000.0;
        _lastDue = Math.Max(_lastDue, WallSeconds + delay);
        var copy = System.Buffers.ArrayPool<byte>.Shared.Rent(bytes.Length);
        bytes.CopyTo(copy);
        _held.Enqueue((_lastDue, peer, copy, bytes.Length));
    }

    private void Release()
    {
        var now = WallSeconds;
        while (_held.TryPeek(out var m) && m.Due <= now)
        {
            _held.Dequeue();
            // A peer gone since (a drop, a reconnect) takes its late messages with it.
            if (m.Peer.ConnectionState == ConnectionState.Connected) Receive(m.Peer, m.Bytes.AsSpan(0, m.Length), Clock());
            System.Buffers.ArrayPool<byte>.Shared.Return(m.Bytes);
        }
    }

    /// <summary>Datagrams the simulated line lost.</summary>
    public int SimulatedLosses => _lossy?.Lost ?? 0;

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
