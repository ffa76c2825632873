using System.Diagnostics;
using System.Globalization;
using Kickabout.Engine;
using Kickabout.Net;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// A line per frame of what a networked run drew and how long its frame took, the presses sent and applied, and
/// the bytes each way at the end: what the two-process benchmark compares between a host and its guest. Written
/// only when <see cref="Variable"/> names a file; times are the system's monotonic clock, the same in both
/// processes of one machine.
/// </summary>
internal sealed class NetTrace : IDisposable
{
    public const string Variable = "KICKABOUT_NET_TRACE";

    private readonly StreamWriter _out;
    private readonly List<BodyPose> _poses = new(Protocol.MaxBodies);
    private long _frameStart;
    private readonly long _opened = Stopwatch.GetTimestamp();

    private NetTrace(StreamWriter writer)
    {
        _out = writer;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"T {Stopwatch.Frequency}"));
    }

    public static NetTrace? Open(string path, Log log)
    {
        try
        {
            return new NetTrace(new StreamWriter(path, append: false, System.Text.Encoding.ASCII, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"net: cannot write the trace {path}: {e.Message}");
            return null;
        }
    }

    public void Watch(HostSession host)
    {
        host.Link.CountWire();
        host.PressApplied = p => Line('A', p);
    }

    public void Watch(GuestSession guest)
    {
        guest.Link.CountWire();
        guest.Link.PressSent = p => Line('P', p);
    }

    private void Line(char kind, Press p) =>
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{kind} {p.GuestFrame} {p.Button} {Stopwatch.GetTimestamp()}"));

    private long _netBefore;

    public void FrameStarts() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>The network's work before the frame is done; the game's frame starts.</summary>
    public void NetworkDone() => _netBefore = Stopwatch.GetTimestamp() - _frameStart;

    private long _stepEnd;

    /// <summary>The game's frame is done; the network's work after it starts.</summary>
    public void StepDone() => _stepEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame's time (the network's work before and after it included, and apart) and, in a match, its drawn poses.</summary>
    public void FrameEnds(Runtime runtime, HostSession? host, GuestSession? guest)
    {
        // Read before this frame's own lines are written: the trace's cost is neither the game's nor the network's.
        var now = Stopwatch.GetTimestamp();
        var w = _out;
        NetLink? link = host is not null ? host.Link : guest?.Link;
        var wire = link?.Wire;
        w.Write(string.Create(CultureInfo.InvariantCulture,
            $"F {now - _frameStart} {now} {link?.BytesSent ?? 0} {link?.BytesReceived ?? 0} {wire?.BytesSent ?? 0} {wire?.BytesReceived ?? 0} {wire?.PacketsSent ?? 0} {_netBefore + (now - _stepEnd)}"));
        if (host is { Ended: false } && runtime.ActiveSceneName == Game.SceneNames.MainGame)
        {
            host.DrawnPoses(_poses);
            w.Write(string.Create(CultureInfo.InvariantCulture, $" H {runtime.Time.FrameCount} 0"));
            Poses(w);
        }
        else if (guest is { Ended: false } && runtime.ActiveSceneName == GuestSession.MirrorScene && guest.Link.Latest is not null)
        {
            guest.DrawnPoses(_poses);
            w.Write(string.Create(CultureInfo.InvariantCulture, $" G {guest.DrawnHostFrame:0.###} {guest.BlendFrames}"));
            Poses(w);
        }
        else if (host is null && guest is null && runtime.ActiveSceneName == Game.SceneNames.MainGame)
        {
            // A local match: its frames are told apart from the menu's, for the comparison with a networked one.
            w.Write(string.Create(CultureInfo.InvariantCulture, $" H {runtime.Time.FrameCount} 0"));
        }
        w.WriteLine();
    }

    private void Poses(StreamWriter w)
    {
        foreach (var p in _poses)
            w.Write(string.Create(CultureInfo.InvariantCulture, $" {p.Sprite}:{Codec.PackPosition(p.Position.X)}:{Codec.PackPosition(p.Position.Y)}:{Codec.PackAngle(p.Rotation)}"));
    }

    /// <summary>The bytes each way, as the game counts them (its messages) and as the socket does (with the library's own).</summary>
    public void Finish(NetLink? link)
    {
        var seconds = (Stopwatch.GetTimestamp() - _opened) / (double)Stopwatch.Frequency;
        if (link is not null)
        {
            var wire = link.Wire;
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"W {seconds:0.###} {link.BytesSent} {link.BytesReceived} {wire?.BytesSent ?? 0} {wire?.BytesReceived ?? 0} {wire?.PacketsSent ?? 0} {wire?.PacketsReceived ?? 0} {link.Drops.Total}"));
            if (link is HostLink h) _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"S {h.WholeSnapshotsSent} {h.DeltaSnapshotsSent}"));
        }
        Dispose();
    }

    public void Dispose() => _out.Dispose();
}
