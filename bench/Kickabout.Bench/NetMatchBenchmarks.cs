using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Kickabout.Net;

namespace Kickabout.Bench;

/// <summary>
/// A whole networked match between two processes of the built game, headless under scripts on one machine: the
/// host plays the left side and scores, the guest taps the right side's buttons. Each process writes the trace its
/// desktop host keeps when asked (<c>KICKABOUT_NET_TRACE</c>): every frame's time and drawn poses, the presses sent
/// and applied, the bytes each way. Both end on the same score and result panel, or the run says where not.
/// Then the same over a simulated bad line, and a local match under the same script for the frame times.
/// </summary>
public static class NetMatchBenchmarks
{
    private const string Key = "BENCH42";

    /// <summary>Snapshots are sent every other frame at 60 frames a second.</summary>
    private const double SnapshotFrames = 60 / HostSession.DefaultSnapshotRate;

    // The host's keeper and striker shuffle and kick; the guest's the same on its side. Goals come from the host's
    // script, so the match ends 5-3 however the taps go.
    private static readonly string[] HostTaps = ["LeftmovelStrikerButton", "movelStrikerButton", "lStrikerButton", "movelGkButton", "lGkButton", "LeftmovelGkButton"];
    private static readonly string[] GuestTaps = ["LeftmoverStrikerButton", "rStrikerButton", "moverStrikerButton", "LeftmoverGkButton", "rGkButton", "moverGkButton"];
    private static readonly string[] Goals = ["right", "left", "right", "left", "right", "right", "left", "right"];

    /// <summary>Seconds of taps between two goals: the replay, the reload and the kick-off fit in it, and some play.</summary>
    private const double BetweenGoals = 8;

    public static void Run(Harness h)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-net-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var local = Local(dir);
            Match(dir, "loopback", simulate: null, local);
            Match(dir, "simulated line 100 ± 20 ms, 5 % loss, each way", simulate: "100,20,5", local);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string HostScript(string dumpPath, bool networked)
    {
        var s = new StringBuilder();
        if (networked) s.Append("wait-guest 60\n");
        s.Append("click TwoPlayerButton\nwait-real 3\n");
        var tap = 0;
        foreach (var goal in Goals)
        {
            for (var i = 0; i < BetweenGoals * 10; i++) s.Append(CultureInfo.InvariantCulture, $"click-if-present {HostTaps[tap++ % HostTaps.Length]}\nwait-real 0.1\n");
            s.Append(CultureInfo.InvariantCulture, $"goal {goal}\n");
        }
        // The guest has the result and the panel well before it hears the host go.
        s.Append(CultureInfo.InvariantCulture, $"wait-real 3\ndump-scene {dumpPath}\nwait-real 1\nquit\n");
        return s.ToString();
    }

    private static string GuestScript(string dumpPath)
    {
        var s = new StringBuilder("wait-real 4\n");
        // Taps through most of the match; the host's goals decide it, and its going ends the wait.
        for (var i = 0; i < Goals.Length * BetweenGoals * 10 * 0.9; i++) s.Append(CultureInfo.InvariantCulture, $"click-if-present {GuestTaps[i % GuestTaps.Length]}\nwait-real 0.1\n");
        s.Append(CultureInfo.InvariantCulture, $"wait-host-gone 120\ndump-scene {dumpPath}\nquit\n");
        return s.ToString();
    }

    private static List<double> Local(string dir)
    {
        Console.WriteLine("-- a local two-player match under the host's script (headless, kept to the wall clock as the networked runs are)");
        var run = Path.Combine(dir, "local");
        Directory.CreateDirectory(run);
        var script = Write(run, "local.txt", HostScript(Path.Combine(run, "local.json"), networked: false));
        var trace = Path.Combine(run, "local.trace");
        var p = Start(run, trace, null, "--script", script);
        var (code, err) = Finish(p, TimeSpan.FromMinutes(4));
        if (code != 0) Console.WriteLine($"failed: the local match exited {code}: {Tail(err)}");
        var frames = Trace.Read(trace).Frames.Where(f => f.InMatch).Select(f => f.BusyMs).ToList();
        Report("local frame", frames);
        return frames;
    }

    private static void Match(string dir, string label, string? simulate, List<double> local)
    {
        Console.WriteLine();
        Console.WriteLine($"-- host and guest processes, {label}");
        var run = Path.Combine(dir, simulate is null ? "clean" : "bad");
        Directory.CreateDirectory(run);
        var port = FreeUdpPort().ToString(CultureInfo.InvariantCulture);
        var (hostDump, guestDump) = (Path.Combine(run, "host.json"), Path.Combine(run, "guest.json"));
        var (hostTrace, guestTrace) = (Path.Combine(run, "host.trace"), Path.Combine(run, "guest.trace"));
        var host = Start(Path.Combine(run, "h"), hostTrace, simulate, "--host", port, "--match-key", Key, "--script", Write(run, "host.txt", HostScript(hostDump, networked: true)));
        var guest = Start(Path.Combine(run, "g"), guestTrace, simulate, "--join", "127.0.0.1:" + port, "--match-key", Key, "--script", Write(run, "guest.txt", GuestScript(guestDump)));
        var (hostCode, hostErr) = Finish(host, TimeSpan.FromMinutes(4));
        var (guestCode, guestErr) = Finish(guest, TimeSpan.FromMinutes(1));
        if (hostCode != 0 || guestCode != 0)
        {
            Console.WriteLine($"failed: host exited {hostCode}, guest {guestCode}\nhost: {Tail(hostErr)}\nguest: {Tail(guestErr)}");
            return;
        }

        var (h, g) = (Trace.Read(hostTrace), Trace.Read(guestTrace));
        Ending(hostDump, guestDump);
        Bandwidth(h, g);
        Presses(h, g);
        Mirror(h, g);
        Report("local frame", local);
        Report("host frame", h.Frames.Where(f => f.InMatch).Select(f => f.BusyMs));
        Report("  of it the network's work", h.Frames.Where(f => f.InMatch).Select(f => f.NetworkMs));
        Report("guest frame", g.Frames.Where(f => f.InMatch).Select(f => f.BusyMs));
        Report("  of it the network's work", g.Frames.Where(f => f.InMatch).Select(f => f.NetworkMs));
        Console.WriteLine($"guest dropped {g.Drops} packets, host {h.Drops}; host sent {h.Whole} snapshots whole and {h.Deltas} as changes");
    }

    /// <summary>Both sides' score texts, result panel and its parts, from their last dumps.</summary>
    private static void Ending(string hostDump, string guestDump)
    {
        string[] parts = ["leftTeamScoreText", "rightTeamScoreText", "FinalScore", "gameOverPanel", "redWinImage", "blueWinImage", "mainMenuBtn"];
        var (h, g) = (Shown(hostDump), Shown(guestDump));
        var lines = parts.Select(p => (p, H: h.GetValueOrDefault(p, "(hidden)"), G: g.GetValueOrDefault(p, "(hidden)"))).ToList();
        var same = lines.All(l => l.H == l.G);
        Console.WriteLine($"ending: score {h.GetValueOrDefault("leftTeamScoreText")}-{h.GetValueOrDefault("rightTeamScoreText")} on the host, " +
                          $"{g.GetValueOrDefault("leftTeamScoreText")}-{g.GetValueOrDefault("rightTeamScoreText")} on the guest; " +
                          (same ? "the same game-over panel (" + string.Join(", ", lines.Where(l => l.H != "(hidden)").Select(l => l.p)) + ")" : "DIFFERENT: " + string.Join(", ", lines.Where(l => l.H != l.G).Select(l => $"{l.p} {l.H} vs {l.G}"))));
    }

    /// <summary>The active objects of a dump, by name, with their text (or "shown").</summary>
    private static Dictionary<string, string> Shown(string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            if (!o.GetProperty("active").GetBoolean()) continue;
            var text = o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "shown";
            shown.TryAdd(o.GetProperty("name").GetString()!, text);
        }
        return shown;
    }

    private static void Bandwidth(Trace h, Trace g)
    {
        var (from, to) = (h.Frames.First(f => f.InMatch), h.Frames.Last(f => f.InMatch));
        var seconds = (to.At - from.At) / (double)h.Frequency;
        double Rate(long bytes) => bytes / seconds / 1024;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bandwidth over {seconds:0} s of match: host→guest {Rate(to.Sent - from.Sent):0.00} KB/s of messages, {Rate(to.WireSent - from.WireSent):0.00} KB/s on the socket " +
            $"({Rate(to.WireSent - from.WireSent + 28 * (to.PacketsSent - from.PacketsSent)):0.00} KB/s with UDP/IP headers); " +
            $"guest→host {Rate(to.Received - from.Received):0.00} KB/s of messages, {Rate(to.WireReceived - from.WireReceived):0.00} KB/s on the socket"));
        // The format before: a whole snapshot every frame, 25 fixed bytes, the score texts and 16 bytes a body.
        var before = h.Frames.Where(f => f.InMatch && f.HostFrame >= 0).Sum(f => 25L + 2 + 16L * Math.Min(f.Bodies.Count, Protocol.MaxBodies));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the same frames in the earlier format (whole, every frame, 32-bit floats): {before / seconds / 1024:0.00} KB/s of messages; {h.Frames.Where(f => f.InMatch).Average(f => f.Bodies.Count):0.0} sprites drawn a frame"));
    }

    /// <summary>From the guest's tap going out to the host clicking the button, matched in order.</summary>
    private static void Presses(Trace h, Trace g)
    {
        var applied = h.Applied.GroupBy(a => (a.Frame, a.Button)).ToDictionary(x => x.Key, x => new Queue<long>(x.Select(a => a.At)));
        var ms = new List<double>();
        foreach (var p in g.Sent)
            if (applied.TryGetValue((p.Frame, p.Button), out var q) && q.TryDequeue(out var at)) ms.Add((at - p.At) * 1000.0 / h.Frequency);
        Console.WriteLine($"presses: {g.Sent.Count} sent, {h.Applied.Count} applied (the rest met a hidden button: a goal, the panel)");
        Report("guest tap → host applies it", ms, "ms");
    }

    /// <summary>
    /// Each frame the guest drew against the host's own poses at the frame it shows: within one snapshot when the
    /// guest's pose is no further from the host's than the host's own drawing of it went within one snapshot
    /// interval either side (the gap between the two snapshots the guest blends: longer where one was lost). The error is given apart for sprites that moved smoothly there, and the jumps (a
    /// kick-off's respawn, two like sprites trading places in the drawing order) are counted; and how long after
    /// the host the guest shows a frame.
    /// </summary>
    private static void Mirror(Trace h, Trace g)
    {
        var byFrame = h.Frames.Where(f => f.HostFrame >= 0).GroupBy(f => f.HostFrame).ToDictionary(x => x.Key, x => x.First());
        long compared = 0, within = 0, jumps = 0;
        var errors = new List<double>();
        var delays = new List<double>();
        // Half a wire step on each axis, in wire units.
        const double rounding = 1.5;
        const double jump = 2 * Codec.PositionsPerMetre;
        foreach (var f in g.Frames)
        {
            if (f.Shown < 0) continue;
            var at = (long)Math.Round(f.Shown);
            if (!byFrame.TryGetValue(at, out var hf)) continue;
            delays.Add((f.At - hf.At) * 1000.0 / h.Frequency);
            for (var i = 0; i < f.Bodies.Count && i < hf.Bodies.Count; i++)
            {
                var (gb, hb) = (f.Bodies[i], hf.Bodies[i]);
                if (gb.Sprite != hb.Sprite) continue;
                var error = Distance(gb, hb);
                var reach = rounding;
                // One snapshot interval: the nominal one, or the longer gap a lost snapshot left.
                var interval = Math.Max((long)SnapshotFrames, f.Gap);
                for (var k = at - interval; k <= at + interval; k++)
                    if (byFrame.TryGetValue(k, out var near) && i < near.Bodies.Count && near.Bodies[i].Sprite == gb.Sprite)
                        reach = Math.Max(reach, Distance(near.Bodies[i], hb) + rounding);
                compared++;
                if (error <= reach) within++;
                if (reach - rounding > jump) jumps++;
                else if (reach > rounding) errors.Add(error / Codec.PositionsPerMetre * 1000);
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mirror: {compared} drawn sprites compared in {g.Frames.Count(f => f.Shown >= 0)} guest frames; within one snapshot of the host's: {100.0 * within / Math.Max(1, compared):0.000} % ({compared - within} not); {jumps} at a jump of over 2 m"));
        Report("  position error of a sprite moving smoothly", errors, "mm");
        Report("  guest shows a host frame, after the host drew it", delays, "ms");
    }

    private static double Distance(Pose a, Pose b) => Math.Sqrt((a.X - b.X) * (double)(a.X - b.X) + (a.Y - b.Y) * (double)(a.Y - b.Y));

    private static void Report(string label, IEnumerable<double> values, string unit = "ms")
    {
        var v = values.Order().ToArray();
        if (v.Length == 0)
        {
            Console.WriteLine($"{label,-44} no samples");
            return;
        }
        double P(double q) => v[Math.Clamp((int)Math.Ceiling(v.Length * q) - 1, 0, v.Length - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-44} median {P(0.5),8:0.000} {unit}   p99 {P(0.99),8:0.000} {unit}   max {v[^1],8:0.000} {unit}   mean {v.Average(),8:0.000} {unit}   (n={v.Length})"));
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static string Write(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(8));

    /// <summary>The built game in this bench's folder, headless, its trace and its data in their own places.</summary>
    private static Process Start(string dataDir, string trace, string? simulate, params string[] args)
    {
        Directory.CreateDirectory(dataDir);
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host, [Path.Combine(AppContext.BaseDirectory, "Kickabout.dll"), "--headless", "--scene", "MainMenu", "--data-dir", dataDir, .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment["KICKABOUT_NET_TRACE"] = trace;
        if (simulate is not null) start.Environment[LineSimulation.Variable] = simulate;
        return Process.Start(start)!;
    }

    private static (int Code, string Stderr) Finish(Process p, TimeSpan limit)
    {
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stderr.Result);
        }
        var code = p.ExitCode;
        p.Dispose();
        return (code, stderr.Result);
    }

    private readonly record struct Pose(int Sprite, int X, int Y);

    private sealed record TracedFrame(double BusyMs, long At, long Sent, long Received, long WireSent, long WireReceived, long PacketsSent, double NetworkMs, long HostFrame, double Shown, long Gap, List<Pose> Bodies)
    {
        public bool InMatch => HostFrame >= 0 || Shown >= 0;
    }

    /// <summary>One process's trace, as <c>NetTrace</c> writes it.</summary>
    private sealed class Trace
    {
        public long Frequency { get; private set; } = Stopwatch.Frequency;
        public List<TracedFrame> Frames { get; } = [];
        public List<(long Frame, int Button, long At)> Sent { get; } = [];
        public List<(long Frame, int Button, long At)> Applied { get; } = [];
        public int Drops { get; private set; }
        public int Whole { get; private set; }
        public int Deltas { get; private set; }

        public static Trace Read(string path)
        {
            var t = new Trace();
            if (!File.Exists(path)) return t;
            foreach (var line in File.ReadLines(path))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length == 0) continue;
                long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
                switch (f[0])
                {
                    case "T":
                        t.Frequency = L(1);
                        break;
                    case "P":
                        t.Sent.Add((L(1), (int)L(2), L(3)));
                        break;
                    case "A":
                        t.Applied.Add((L(1), (int)L(2), L(3)));
                        break;
                    case "W":
                        t.Drops = (int)L(8);
                        break;
                    case "S":
                        (t.Whole, t.Deltas) = ((int)L(1), (int)L(2));
                        break;
                    case "F":
                        t.Frames.Add(ReadFrame(f));
                        break;
                }
            }
            return t;
        }

        private static TracedFrame ReadFrame(string[] f)
        {
            long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
            var frequency = (double)Stopwatch.Frequency;
            var bodies = new List<Pose>();
            long hostFrame = -1, gap = 0;
            double shown = -1;
            if (f.Length > 9)
            {
                if (f[9] == "H") hostFrame = L(10);
                else shown = double.Parse(f[10], CultureInfo.InvariantCulture);
                gap = L(11);
                for (var i = 12; i < f.Length; i++)
                {
                    var p = f[i].Split(':');
                    bodies.Add(new Pose(int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture)));
                }
            }
            return new TracedFrame(L(1) * 1000.0 / frequency, L(2), L(3), L(4), L(5), L(6), L(7), L(8) * 1000.0 / frequency, hostFrame, shown, gap, bodies);
        }
    }
}

/// <summary>
/// What network play costs a local match now that the desktop host always registers it: the same played
/// two-player match frame by frame, each sample a few frames with the calls the headless loop makes around them
/// (before, after, the pace) or without, taken in turn.
/// </summary>
public static class NetLocalCostBenchmarks
{
    private const int FramesPerSample = 10;

    public static void Run(Harness h)
    {
        var host = GameHost.New(1, MatchBenchmarks.Store(2));
        if (!Desktop.Hosting.NetPlay.TryStart(new Desktop.LaunchOptions(), host.Runtime, out var net, _ => null)) throw new InvalidOperationException("no network play");
        using var _ = net;
        host.Load(MatchPlay.Scene);
        using var play = new MatchPlay(host, leftTaps: true, rightTaps: true, seed: 5);
        void Frames(bool withNet)
        {
            for (var i = 0; i < FramesPerSample; i++)
            {
                if (play.Decided) host.Click("rematchBtn");
                if (withNet) net!.BeforeFrame();
                play.Frame();
                if (!withNet) continue;
                net!.AfterFrame();
                net.Pace(1 / 60.0);
            }
        }
        h.Compare($"{FramesPerSample} match frames with network play", () => Frames(true), $"{FramesPerSample} match frames without it", () => Frames(false), iterations: 3000, warmup: 1000);
        // The two sets of samples are different frames of one match (a goal's reload lands in one or the other), so
        // the calls are also timed alone, where any allocation of theirs would show by itself.
        h.Measure($"the calls alone, {FramesPerSample} frames' worth", () =>
        {
            for (var i = 0; i < FramesPerSample; i++)
            {
                net!.BeforeFrame();
                net.AfterFrame();
                net.Pace(1 / 60.0);
            }
        }, iterations: 20000, warmup: 2000);
    }
}
