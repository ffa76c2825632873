using System.Diagnostics;

namespace Kickabout.Bench;

/// <summary>
/// Benchmarks by name: `dotnet run -c Release --project bench/Kickabout.Bench -- physics scene`, `-- list`, or no
/// argument for all. To add one, add a line to <see cref="Benchmarks"/>.
/// </summary>
public static class Program
{
    private static readonly Benchmark[] Benchmarks =
    [
        new("physics", "one physics step of 20 bodies and 4 hinges with reports: engine next to raw Aether", PhysicsBenchmarks.Step),
        new("scene", "build and tear down 200 objects, 20 bodies, 4 hinges: engine next to a raw Aether rebuild", PhysicsBenchmarks.SceneRebuild),
        new("frame", "one frame of 200 objects with 2 ticking components each", FrameBenchmarks.Frame),
        new("raster", "sprite rasterizer: 150 sprites of 256x256 with 5 shapes each, as at start-up", RenderingBenchmarks.Rasterize),
        new("uiframe", "UI draw list and a pointer hit test over 10 panels of 10 labelled buttons", RenderingBenchmarks.UiFrame),
        new("match-rebuild", "the match scene's reload at a goal (24 team folders, bodies, ball, UI): a tight loop, then the reloads of played matches", MatchBenchmarks.Rebuild),
        new("match-memory", "managed heap and resident memory across 1000 reloads of the match scene", MatchBenchmarks.Memory),
        new("match-play", "50 headless matches each: random taps vs computer, idle vs computer, two players", MatchBenchmarks.Matches),
        new("match-skill", "the chaser bot vs an idle side and the computer, the random tapper beside it, and the chaser in every level", MatchBenchmarks.Skill),
        new("match-replay", "the goal replay: its buffer's cost per physics step and memory, a frame during the replay next to a normal one", ReplayBenchmarks.Run),
        new("match-input-replay", "a two-player match's input log recorded, then replayed in a fresh runtime: whether the hashes match, and the time per replayed frame", InputReplayBenchmarks.Run),
        new("match-draw", "what a match frame fills: its world sprites and UI quads by screen area, from the draw list (no window)", DrawAreaBenchmarks.Match),
        new("match-speed", "whole headless matches next to raw Aether stepping the same worlds with the same pushes, in process and as one-core processes", MatchSpeedBenchmarks.Run),
        new("match-speed-process", "match-speed's one-core whole processes alone, under the game's own runtime settings (and published, when given)", MatchSpeedBenchmarks.Processes),
        new("soak-kickoffs", "10000 kick-offs on one headless runtime: exceptions, managed heap and RSS at start, middle, end", SoakBenchmarks.KickOffs),
        new("soak-matches", "1000 matches vs the computer from a stored 4-4 on one headless runtime: exceptions, heap and RSS", SoakBenchmarks.Matches),
        new("menu", "the menu scene: its build, entering it from a finished match, opening a panel", MenuBenchmarks.Run),
        new("window", "the sandbox in the game window under Xvfb, uncapped, next to a bare Raylib-cs loop drawing as many textured quads over as many pixels", WindowBenchmarks.Frames),
        new("window-match", "a match played against the computer in the game window under Xvfb, uncapped, next to a bare Raylib-cs loop drawing as much", WindowBenchmarks.MatchFrames),
        new("startup", "whole-process start-up from outside: process start to the first window frame, published, built and dotnet run, two cores and one", WindowBenchmarks.Startup),
        new("window-memory", "the windowed game's resident memory from outside over minutes of matches, goals, reloads, menu and splash", WindowBenchmarks.Memory),
        new("net-match", "a whole match between a host and a guest process, headless, on loopback and over a simulated bad line: bandwidth, press latency, the mirror's error, frame times next to a local match", NetMatchBenchmarks.Run),
        new("net-local", "a local match's frames with the network play the desktop host always registers, and without, in turn: time and allocation", NetLocalCostBenchmarks.Run),
        new("window-goals", "a played two-player match in the game window under Xvfb across its goals and reloads, uncapped: slow frames, the swap's rasterising apart", WindowBenchmarks.GoalFrames),
    ];

    public static int Main(string[] args)
    {
        var quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        if (names.Contains("list"))
        {
            foreach (var b in Benchmarks) Console.WriteLine($"{b.Name,-10} {b.Description}");
            return 0;
        }
        var unknown = names.Where(n => Benchmarks.All(b => b.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"Unknown benchmark(s): {string.Join(", ", unknown)}. Known: {string.Join(", ", Benchmarks.Select(b => b.Name))}.");
            return 2;
        }
        Console.WriteLine($".NET {Environment.Version}, {Environment.ProcessorCount} cores, Stopwatch {Stopwatch.Frequency / 1_000_000.0:0.#} MHz" +
                          (Debugger.IsAttached ? ", DEBUGGER ATTACHED" : "") + (quick ? ", quick run" : ""));
        // On one CPU the runtime waits ten times longer before it optimises hot code, and every figure shifts.
        if (Environment.ProcessorCount == 1)
            Console.WriteLine("warning: this process sees one CPU; the JIT tiers up late, and in-process figures are of slower code than on two or more");
        var harness = new Harness(quick);
        foreach (var b in Benchmarks.Where(b => names.Count == 0 || names.Contains(b.Name)))
        {
            Console.WriteLine();
            Console.WriteLine($"== {b.Name}: {b.Description}");
            b.Run(harness);
        }
        return 0;
    }
}

public sealed record Benchmark(string Name, string Description, Action<Harness> Run);

/// <summary>Timing figures of one measured operation, in microseconds.</summary>
public sealed record Stats(string Label, int Samples, double Median, double P99, double Mean, double AllocatedBytesPerOp)
{
    public override string ToString() =>
        $"{Label,-44} median {Median,9:0.00} µs   p99 {P99,9:0.00} µs   mean {Mean,9:0.00} µs   alloc {AllocatedBytesPerOp,8:0} B/op   (n={Samples})";
}

/// <summary>
/// A plain Stopwatch harness: warm-up first (so the JIT has tiered up), then many timed samples of one
/// operation each; median and 99th percentile, plus the bytes allocated per operation on this thread.
/// </summary>
public sealed class Harness(bool quick)
{
    public int Scale => quick ? 10 : 1;

    private double WarmupSeconds => quick ? 0.2 : 1.0;

    // How long the JIT must have compiled nothing before samples start, and the most the wait may take.
    private double QuietSeconds => quick ? 0.2 : 0.5;

    private double QuietLimitSeconds => quick ? 2 : 10;

    public Stats Measure(string label, Action op, int iterations = 5000, int warmup = 1000)
    {
        var (stats, _) = Run(label, op, null, null, iterations / Scale, warmup / Scale);
        Console.WriteLine(stats);
        ReportJit();
        return stats;
    }

    private long _jitDuringSamples;

    /// <summary>
    /// Methods the JIT compiled (or recompiled at its optimised tier) while the last samples were timed: nonzero
    /// means the warm-up did not reach steady code, and the samples mix tiers.
    /// </summary>
    private void ReportJit() => Console.WriteLine($"{"",-44} {JitLine("the timed code", _jitDuringSamples, "the samples")}");

    /// <summary>Methods the JIT has compiled in this process so far, its tier-ups included.</summary>
    public static long JitCount => System.Runtime.JitInfo.GetCompiledMethodCount();

    /// <summary>Whether timed code still met the JIT: a count of zero means it had all reached its final tier.</summary>
    public static string JitLine(string who, long compiled, string when) =>
        compiled <= 0 ? $"JIT: {who} compiled nothing during {when} (optimised code throughout)"
                      : $"JIT: {who} compiled {compiled} methods during {when} (warning: some of it ran before its optimised tier)";

    /// <summary>Two operations sampled alternately, so drift in clock speed or cache hits both alike.</summary>
    public (Stats A, Stats B) Compare(string labelA, Action a, string labelB, Action b, int iterations = 5000, int warmup = 1000)
    {
        var (sa, sb) = Run(labelA, a, labelB, b, iterations / Scale, warmup / Scale);
        Console.WriteLine(sa);
        Console.WriteLine(sb!);
        Console.WriteLine($"{"",-44} median ratio {sa.Median / sb!.Median:0.000}, mean ratio {sa.Mean / sb.Mean:0.000}");
        ReportJit();
        return (sa, sb);
    }

    private (Stats, Stats?) Run(string labelA, Action a, string? labelB, Action? b, int iterations, int warmup)
    {
        // By count and by time: the JIT promotes hot code to its optimised tier only after a delay.
        var warmupEnd = Stopwatch.GetTimestamp() + (long)(WarmupSeconds * Stopwatch.Frequency);
        for (var i = 0; i < warmup || Stopwatch.GetTimestamp() < warmupEnd; i++)
        {
            a();
            b?.Invoke();
        }
        // Then on until the JIT has been quiet for a while: it promotes code in the background, late on few cores.
        var quietFor = (long)(QuietSeconds * Stopwatch.Frequency);
        var giveUp = Stopwatch.GetTimestamp() + (long)(QuietLimitSeconds * Stopwatch.Frequency);
        var lastCount = JitCount;
        var quietSince = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - quietSince < quietFor && Stopwatch.GetTimestamp() < giveUp)
        {
            a();
            b?.Invoke();
            if (JitCount == lastCount) continue;
            lastCount = JitCount;
            quietSince = Stopwatch.GetTimestamp();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ta = new double[iterations];
        var tb = b is null ? null : new double[iterations];
        long allocA = 0, allocB = 0;
        var jitBefore = JitCount;
        var toMicro = 1_000_000.0 / Stopwatch.Frequency;
        for (var i = 0; i < iterations; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            a();
            var end = Stopwatch.GetTimestamp();
            allocA += GC.GetAllocatedBytesForCurrentThread() - before;
            ta[i] = (end - start) * toMicro;
            if (b is null) continue;
            before = GC.GetAllocatedBytesForCurrentThread();
            start = Stopwatch.GetTimestamp();
            b();
            end = Stopwatch.GetTimestamp();
            allocB += GC.GetAllocatedBytesForCurrentThread() - before;
            tb![i] = (end - start) * toMicro;
        }
        _jitDuringSamples = JitCount - jitBefore;
        var sa = Summarise(labelA, ta, allocA);
        return (sa, tb is null ? null : Summarise(labelB!, tb, allocB));
    }

    private static Stats Summarise(string label, double[] samples, long allocated)
    {
        Array.Sort(samples);
        var p99 = samples[Math.Min(samples.Length - 1, (int)Math.Ceiling(samples.Length * 0.99) - 1)];
        return new Stats(label, samples.Length, samples[samples.Length / 2], p99, samples.Average(), (double)allocated / samples.Length);
    }
}
