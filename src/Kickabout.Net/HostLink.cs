using System.Net;
using Kickabout.Engine;
using LiteNetLib;

namespace Kickabout.Net;

/// <summary>
/// The host's end: accepts one guest that brings this protocol version and the match key, collects its
/// presses, and sends it snapshots and events.
/// </summary>
public sealed class HostLink : NetLink
{
    private readonly Queue<Press> _presses = new();
    private readonly FrameWindow _frames = new();
    private NetPeer? _guest;
    private readonly SnapshotRing _sent = new();
    private uint? _acked;
    private bool _leaving;

    /// <summary>A delta on a base older than this many frames (two seconds) is no smaller than a whole snapshot.</summary>
    private const uint MaxBaseAge = 120;

    public HostLink(string key, Log log, LineSimulation? simulation = null)
        : base(log, simulation, GuestLimit())
    {
        Key = key;
    }

    /// <summary>A person taps a few times a second; 60 a second sustained is far past any honest guest.</summary>
    private static RateLimit GuestLimit() => new(perSecond: 60, burst: 120);

    public string Key { get; }

    public bool HasGuest => _guest is not null;

    /// <summary>Frames the host has run since the guest joined: the ruler for the guest's frame stamps.</summary>
    public uint FramesSinceJoin { get; private set; }

    /// <summary>The last refusal, as logged (tests and the menu read it).</summary>
    public string? LastRefusal { get; private set; }

    public int GuestsJoined { get; private set; }

    public event Action? GuestJoined;

    /// <summary>The line to the guest dropped (silence, a closed socket): it may come back.</summary>
    public event Action<string>? GuestLeft;

    /// <summary>The guest said it leaves (quit, back to its menu, closed the window): it will not come back.</summary>
    public event Action? GuestQuit;

    /// <summary>The snapshot the guest last said it read whole; null until it says one.</summary>
    public Snapshot? Acknowledged => _acked is { } f ? _sent.Find(f) : null;

    /// <summary>Snapshots sent whole, and as changes on one the guest had read.</summary>
    public int WholeSnapshotsSent { get; private set; }
    public int DeltaSnapshotsSent { get; private set; }

    /// <summary>Discovery questions answered (and ignored ones, past the rate limit, counted as drops).</summary>
    public int DiscoveryAnswers { get; private set; }

    public bool Start(int port, bool loopbackOnly = false)
    {
        Manager.BroadcastReceiveEnabled = true;
        var address = BindAddress(loopbackOnly);
        if (Manager.Start(address, IPAddress.IPv6Any, port)) return true;
        Log.Error($"net: cannot listen on UDP port {port}");
        return false;
    }

    /// <summary>Counts a host frame; stamps are judged against it.</summary>
    public void FrameDone()
    {
        if (HasGuest) FramesSinceJoin++;
    }

    public bool TryTakePress(out Press press) => _presses.TryDequeue(out press);

    /// <summary>Sends a snapshot, rounded in place to what the wire carries, as changes on the newest one the guest read.</summary>
    public void SendSnapshot(Snapshot snapshot)
    {
        if (_guest is null) return;
        snapshot.Quantise();
        var basis = Acknowledged is { } a && snapshot.HostFrame - a.HostFrame <= MaxBaseAge ? a : null;
        var length = Codec.WriteSnapshot(SendBuffer, snapshot, basis);
        if (basis is null) WholeSnapshotsSent++;
        else DeltaSnapshotsSent++;
        _sent.Keep(snapshot);
        _lastSent = snapshot.HostFrame;
        Send(_guest, length, DeliveryMethod.Sequenced);
    }

    /// <summary>
    /// Leaving on purpose: a reliable bye, then the disconnect, which carries the bye again in case the first was
    /// still queued. The guest goes to its menu at once rather than wait for a return that will not come.
    /// </summary>
    public void SayBye()
    {
        if (_guest is not { } guest) return;
        _leaving = true;
        Send(guest, Codec.WriteBye(SendBuffer), DeliveryMethod.ReliableOrdered);
        Manager.DisconnectPeer(guest, Protocol.ByePayload());
        _guest = null;
        _presses.Clear();
    }

    public void SendSceneLoad(SceneLoad load)
    {
        if (_guest is null) return;
        Send(_guest, Codec.WriteSceneLoad(SendBuffer, load), DeliveryMethod.ReliableOrdered);
    }

    public void SendGameOver(GameOver over)
    {
        if (_guest is null) return;
        Send(_guest, Codec.WriteGameOver(SendBuffer, over), DeliveryMethod.ReliableOrdered);
    }

    public override void Dispose()
    {
        SayBye();
        base.Dispose();
    }

    protected override DropReason Handle(NetPeer? peer, MessageType type, ReadOnlySpan<byte> packet)
    {
        switch (type)
        {
            case MessageType.Ack:
                return TakeAck(packet);
            case MessageType.Bye:
                var bye = Codec.ReadBye(packet);
                if (bye == DropReason.None) _guestSaidBye = true;
                return bye;
            case not MessageType.Press:
                return DropReason.WrongDirection;
        }
        var reason = Codec.ReadPress(packet, out var press);
        if (reason != DropReason.None) return reason;
        reason = _frames.Judge(press.GuestFrame, FramesSinceJoin);
        if (reason != DropReason.None) return reason;
        // A backlog past a second of honest taps is a flood the rate limit let through in bursts.
        if (_presses.Count >= 64) return DropReason.RateLimited;
        _presses.Enqueue(press);
        return DropReason.None;
    }

    private bool _guestSaidBye;

    private DropReason TakeAck(ReadOnlySpan<byte> packet)
    {
        var reason = Codec.ReadAck(packet, out var frame);
        if (reason != DropReason.None) return reason;
        if (_sent.Find(frame) is null) return frame > _lastSent ? DropReason.FutureFrame : DropReason.StaleFrame;
        // Unreliable, so an older ack may land after a newer one; the base only moves forward.
        if (_acked is not { } a || frame > a) _acked = frame;
        return DropReason.None;
    }

    /// <summary>The newest frame sent, so an ack of one not yet sent is told from one too old to keep.</summary>
    private uint _lastSent;

    protected override void OnConnectionRequest(ConnectionRequest request)
    {
        var refusal = Protocol.Judge(request.Data.GetRemainingBytesSpan(), Key, HasGuest, out var guestVersion);
        if (refusal == Refusal.None)
        {
            request.Accept();
            return;
        }
        LastRefusal = Protocol.Describe(refusal, guestVersion);
        // The address is the guest's, not a secret; the key it tried is never logged.
        Log.Warn($"net: a guest from {request.RemoteEndPoint} was {LastRefusal}");
        request.Reject(Protocol.RefusalPayload(refusal));
    }

    /// <summary>Answers a guest looking for hosts, broadcast or asked directly; the answer says only the port.</summary>
    protected override void OnUnconnected(IPEndPoint from, ReadOnlySpan<byte> bytes, UnconnectedMessageType kind)
    {
        if (!Discovery.IsAsk(bytes)) return;
        // Answers are small, but a forged sender could aim them elsewhere: they share the guest's rate limit.
        if (!Limit.Take(Clock()))
        {
            Drops.Count(DropReason.RateLimited);
            return;
        }
        Manager.SendUnconnectedMessage(Discovery.Answer(LocalPort), from);
        DiscoveryAnswers++;
    }

    protected override void OnConnected(NetPeer peer)
    {
        if (_guest is not null)
        {
            Manager.DisconnectPeer(peer, Protocol.RefusalPayload(Refusal.HostFull));
            return;
        }
        _guest = peer;
        FramesSinceJoin = 0;
        // A guest back from a drop kept nothing: the next snapshot goes whole.
        _sent.Clear();
        _acked = null;
        _lastSent = 0;
        _guestSaidBye = false;
        _leaving = false;
        _frames.Reset();
        _presses.Clear();
        Limit = GuestLimit();
        GuestsJoined++;
        Log.Info($"net: a guest joined from {peer}");
        GuestJoined?.Invoke();
    }

    protected override void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (_leaving || !ReferenceEquals(peer, _guest)) return;
        _guest = null;
        _presses.Clear();
        if (_guestSaidBye || (!info.AdditionalData.IsNull && Protocol.IsBye(info.AdditionalData.GetRemainingBytesSpan())))
        {
            Log.Info("net: the guest left the match");
            GuestQuit?.Invoke();
            return;
        }
        var why = info.Reason.ToString();
        Log.Warn($"net: the guest left ({why})");
        GuestLeft?.Invoke(why);
    }
}
