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

    public void FrameStarts() => _frameStart = Stopwatch.GetTimestamp();

    /// <summary>The frame's time (the network's work before and after it included) and, in a match, its drawn poses.</summary>
    public void FrameEnds(Runtime runtime, HostSession? host, GuestSession? guest)
    {
        var now = Stopwatch.GetTimestamp();
        var w = _out;
        w.Write(string.Create(CultureInfo.InvariantCulture, $"F {now - _frameStart} {now}"));
        if (host is { Ended: false } && runtime.ActiveSceneName == Game.SceneNames.MainGame)
        {
            host.DrawnPoses(_poses);
            w.Write(string.Create(CultureInfo.InvariantCulture, $" H {runtime.Time.FrameCount}"));
            Poses(w);
        }
        else if (guest is { Ended: false } && runtime.ActiveSceneName == GuestSession.MirrorScene && guest.Link.Latest is not null)
        {
            guest.DrawnPoses(_poses);
            w.Write(string.Create(CultureInfo.InvariantCulture, $" G {guest.DrawnHostFrame:0.###}"));
            Poses(w);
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
