using System.Diagnostics;
using System.Globalization;
using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Game;
using Kickabout.RawReplay;

namespace Kickabout.Bench;

/// <summary>
/// How close the whole game comes to raw Aether on the same physics: headless matches against the computer, each
/// recorded once (its worlds and pushes), then timed whole, from the first load to the decision (after it the match
/// runs at a fifth of the speed), next to raw Aether building the same worlds and stepping them with the same
/// pushes, the two alternating. Then the same as whole processes on one core: the game's executable playing a
/// scripted match headless, next to the raw replayer stepping its recording in a process of its own.
/// </summary>
internal static class MatchSpeedBenchmarks
{
    public static void Run(Harness h)
    {
        InProcess(h);
        Console.WriteLine();
        WholeProcess(h, withVariants: true);
    }

    /// <summary>The one-core whole processes alone, under the game's own settings (and published, when given).</summary>
    public static void Processes(Harness h) => WholeProcess(h, withVariants: false);

    private static void InProcess(Harness h)
    {
        var matches = h.Scale == 1 ? 16 : 3;
        const int warmups = 4;
        var seeds = Enumerable.Range(0, warmups + matches).Select(i => 500 + (ulong)i).ToArray();
        var recordings = seeds.Select(seed => Play(seed, record: true).Recording!).ToArray();
        Console.WriteLine($"{matches} matches vs the computer (random taps on the left), {recordings.Skip(warmups).Average(r => r.GameSeconds):0} game s each on average, " +
                          $"{recordings.Skip(warmups).Average(r => r.Stretches.Count):0.0} stretches (kick-offs, field exits) each; after {warmups} warm-up matches of each");
        var game = new List<double>();
        var raw = new List<double>();
        var mismatched = 0;
        var jit = new List<long>();
        var checks = new List<ReplayCheck>();
        for (var i = 0; i < seeds.Length; i++)
        {
            var timed = i >= warmups;
            var jitBefore = Harness.JitCount;
            // Alternating which goes first, so a clock that drifts over a pair slows both alike.
            double g = 0, r = 0;
            for (var k = 0; k < 2; k++)
            {
                if ((i + k) % 2 == 0)
                {
                    var run = Play(seeds[i], record: false);
                    g = run.Seconds;
                    if (run.Frames != recordings[i].Frames) mismatched++;
                }
                else
                {
                    ReplayCheck? check = null;
                    r = Time(() => check = recordings[i].Replay());
                    if (timed) checks.Add(check!);
                }
            }
            if (!timed) continue;
            jit.Add(Harness.JitCount - jitBefore);
            game.Add(g);
            raw.Add(r);
        }
        var gameSeconds = recordings.Skip(warmups).Sum(r => r.GameSeconds);
        Console.WriteLine($"headless match (whole game)  {gameSeconds / game.Sum(),8:0} game s per wall s   (per match: median {Median(game) * 1000:0} ms)");
        Console.WriteLine($"raw Aether, same worlds and pushes {gameSeconds / raw.Sum(),8:0} game s per wall s   (per match: median {Median(raw) * 1000:0} ms)");
        var ratios = game.Zip(raw, (g, r) => r / g).Order().ToArray();
        Console.WriteLine($"game speed / raw speed, per pair: median {Median(ratios):0.000} [min {ratios[0]:0.000} – max {ratios[^1]:0.000}], all matches together {raw.Sum() / game.Sum():0.000}");
        if (mismatched > 0) Console.WriteLine($"warning: {mismatched} timed matches ran a different number of frames from their recording (the match is not repeating itself)");
        Console.WriteLine(CheckLine(checks));
        // Code a match runs once (its end, its panel) reaches its call count only after many matches: a real
        // match runs it at the first tier too.
        Console.WriteLine(Harness.JitLine("this process", jit.Sum(), "the timed matches and replays") + $"; per pair, first {jit[0]}, last {jit[^1]}");
    }

    /// <summary>One whole match from its first load to the decision, on a fresh host; recorded when asked.</summary>
    private static (double Seconds, int Frames, MatchRecording? Recording) Play(ulong seed, bool record)
    {
        GameStatics.Reset();
        var host = GameHost.New(seed, MatchBenchmarks.Store(1));
        var recording = record ? new MatchRecording() : null;
        var recorder = recording is null ? null : PhysicsRecorder.Attach(host.Runtime, recording);
        var start = Stopwatch.GetTimestamp();
        host.Load(MatchPlay.Scene);
        using var play = new MatchPlay(host, leftTaps: true, rightTaps: false, seed: seed * 7919);
        var frames = 0;
        while (!play.Decided && host.Runtime.Time.ScaledTime < MatchPlay.GiveUpAfter)
        {
            play.Frame();
            frames++;
        }
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (recording is not null)
        {
            recorder!.Close();
            recording.Frames = frames;
            recording.LeftScore = ScoreManager.GetLeftTeamScore;
            recording.RightScore = ScoreManager.GetRightTeamScore;
        }
        return (seconds, frames, recording);
    }

    /// <summary>Whether the raw replays ended where the games did: the proof that the baseline did the same work.</summary>
    private static string CheckLine(List<ReplayCheck> checks)
    {
        var worst = checks.MaxBy(c => c.LargestGap)!;
        var held = checks.Count(c => c.Holds);
        return $"raw replays: {held} of {checks.Count} end where their game did in every stretch; the furthest {worst}" +
               (held == checks.Count ? "" : " — warning: a replay that drifts is not doing the game's work");
    }

    private static double Time(Action a)
    {
        var start = Stopwatch.GetTimestamp();
        a();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// A way to run the two processes: a label, the runtime settings both start with (on top of the game's
    /// runtimeconfig, which the raw replay is started under too), and the folder of a published copy, whose game and
    /// replayer are both precompiled; null for the build beside this bench.
    /// </summary>
    private sealed record Variant(string Label, (string Name, string Value)[] Environment, string? PublishedFolder = null);

    private static readonly Variant[] Variants =
    [
        new("its runtimeconfig", []),
        new("TieredCompilation=0", [("DOTNET_TieredCompilation", "0")]),
        new("TC_QuickJitForLoops=0", [("DOTNET_TC_QuickJitForLoops", "0")]),
        new("TieredPGO=1", [("DOTNET_TieredPGO", "1")]),
    ];

    /// <summary>The replayer's assembly, beside this bench and in a published copy.</summary>
    private const string Replayer = "Kickabout.RawReplay.dll";

    /// <summary>
    /// Whole processes on one core (taskset -c 0), alternating: the game's executable playing a scripted match
    /// headless up to its decision, and the raw replayer stepping that match's physics in raw Aether. Both pay the
    /// runtime's start and the JIT, under the same runtime settings: the replayer is started with the game's
    /// runtimeconfig and each variant's variables, and next to a published game it is the published, precompiled
    /// replayer. The runtime on one CPU waits longer before it optimises hot code.
    /// </summary>
    private static void WholeProcess(Harness h, bool withVariants)
    {
        var rounds = h.Scale == 1 ? 7 : 2;
        using var dir = new TempFolder();
        var script = dir.File("match.txt");
        File.WriteAllText(script, GameScripts.Match(players: 1).AppendTaps(players: 1, seconds: MatchPlay.GiveUpAfter).ToString());
        const string seed = "3";
        // The same script and seed in this process, recorded: its frames to the decision and its physics.
        var recording = new MatchRecording();
        var data = dir.File("record");
        GameStatics.Reset();
        var code = Kickabout.Desktop.DesktopApp.Run(["--headless", "--seed", seed, "--data-dir", data, "--script", script], TextWriter.Null, TextWriter.Null, runtime =>
        {
            ContentRegistry.RegisterAll(runtime);
            var recorder = PhysicsRecorder.Attach(runtime, recording);
            // Quit the frame the decision is seen: the process runs are stopped at the same frame by count.
            runtime.Physics.AetherWorld.Add(new QuitWhen(() => recorder.Stopped, () =>
            {
                recording.Frames = (int)runtime.Time.FrameCount + 1;
                recording.LeftScore = ScoreManager.GetLeftTeamScore;
                recording.RightScore = ScoreManager.GetRightTeamScore;
                runtime.RequestQuit();
            }));
        });
        if (code != 0 || recording.Stretches.Count == 0)
        {
            Console.WriteLine($"skipped: the scripted match did not run in this process (exit {code})");
            return;
        }
        var recordingPath = dir.File("match.rec");
        recording.Write(recordingPath);
        // The processes read only as much script as they play (the same taps, so the same match): reading the
        // rest would be the bench's cost, not the game's.
        File.WriteAllText(script, GameScripts.Match(players: 1).AppendTaps(players: 1, seconds: recording.Frames / 60.0 + 2).ToString());
        var variants = withVariants ? Variants.ToList() : [Variants[0]];
        if (Published() is { } published) variants.Add(new("published (ReadyToRun), its runtimeconfig", [], published));
        Console.WriteLine($"whole processes on one core (taskset -c 0): a scripted match vs the computer, {recording.Frames} frames, " +
                          $"{recording.GameSeconds:0} game s of physics to the decision ({recording.LeftScore}-{recording.RightScore}); {rounds} rounds, alternating; ms wall, median [min–max]");
        Console.WriteLine("the raw replay runs under the game's runtimeconfig and the same variables; beside a published game it is published too");
        var empty = dir.File("empty.rec");
        new MatchRecording().Write(empty);
        ProcessStartInfo Game(Variant v, int frames)
        {
            string[] args = ["--headless", "--seed", seed, "--data-dir", dir.File("run-" + Guid.NewGuid().ToString("N")[..8]),
                "--script", script, "--frames", frames.ToString(CultureInfo.InvariantCulture)];
            var start = v.PublishedFolder is { } folder
                ? GameProcess.Start(Path.Combine(folder, "Kickabout"), args, cpus: "0")
                : GameProcess.Start(GameProcess.DotnetHost(), [GameProcess.Dll, .. args], cpus: "0");
            foreach (var (name, value) in v.Environment) start.Environment[name] = value;
            return start;
        }
        ProcessStartInfo Raw(Variant v, string file)
        {
            var folder = v.PublishedFolder ?? AppContext.BaseDirectory;
            var start = GameProcess.Start(GameProcess.DotnetHost(),
                ["exec", "--runtimeconfig", Path.Combine(folder, "Kickabout.runtimeconfig.json"), Path.Combine(folder, Replayer), file], cpus: "0");
            foreach (var (name, value) in v.Environment) start.Environment[name] = value;
            return start;
        }
        const string gameStart = "  game start-up alone (its first 2 frames)";
        const string rawStart = "  raw start-up alone (an empty recording)";
        var launches = new List<(string Label, Func<ProcessStartInfo> Start)>();
        foreach (var v in variants)
        {
            launches.Add(("game, " + v.Label, () => Game(v, recording.Frames)));
            launches.Add(("raw, " + v.Label, () => Raw(v, recordingPath)));
        }
        launches.Add((gameStart, () => Game(variants[0], 2)));
        launches.Add((rawStart, () => Raw(variants[0], empty)));
        var runs = launches.ToDictionary(l => l.Label, _ => new List<double?>());
        // What each raw replay said of where it ended, against where the game's bodies stood.
        var said = launches.ToDictionary(l => l.Label, _ => new List<string>());
        // Round -1 is untimed: the first start of each fills the disk cache. The order rotates each round, so no
        // run always follows the same other one.
        for (var round = -1; round < rounds; round++)
        {
            for (var i = 0; i < launches.Count; i++)
            {
                var (label, start) = launches[(i + Math.Max(0, round)) % launches.Count];
                var (ms, output) = Wall(start());
                if (round >= 0) runs[label].Add(ms);
                if (output.Trim() is { Length: > 0 } line) said[label].Add(line);
            }
        }
        var failed = runs.Where(r => r.Value.All(ms => ms is null)).Select(r => r.Key.Trim()).ToList();
        if (failed.Count > 0)
        {
            Console.WriteLine("failed: " + string.Join(", ", failed) + " never finished");
            return;
        }
        List<double> Done(string label) => [.. runs[label].OfType<double>()];
        foreach (var v in variants)
        {
            var game = Done("game, " + v.Label);
            var raw = Done("raw, " + v.Label);
            // Per round: the two of one round ran next to each other, on a machine in the same state.
            var ratios = runs["raw, " + v.Label].Zip(runs["game, " + v.Label], (r, g) => r / g).OfType<double>().Order().ToArray();
            var atLeast = ratios.Count(r => r >= 0.8);
            Console.WriteLine($"{v.Label}:");
            Console.WriteLine($"{"  game process",-44} {Spread(game)}   speed vs raw: {Median(raw) / Median(game):0.000} (per round {ratios[0]:0.000}–{ratios[^1]:0.000}, ≥ 0.8 in {atLeast} of {ratios.Length})");
            Console.WriteLine($"{"  raw Aether replay process",-44} {Spread(raw)}");
            foreach (var line in said["raw, " + v.Label].CountBy(l => l)) Console.WriteLine($"    {line.Value} run(s): {line.Key}");
            if (v != variants[0]) continue;
            Console.WriteLine($"{gameStart,-44} {Spread(Done(gameStart))}");
            Console.WriteLine($"{rawStart,-44} {Spread(Done(rawStart))}");
            // What is left once each has started: the match itself, where the two do the same physics.
            var gameMatch = Median(game) - Median(Done(gameStart));
            var rawMatch = Median(raw) - Median(Done(rawStart));
            Console.WriteLine($"  the match without the start-up (medians): game {gameMatch:0} ms, raw {rawMatch:0} ms, speed vs raw {rawMatch / gameMatch:0.000}");
        }
    }

    /// <summary>
    /// The folder of a published copy when KICKABOUT_BENCH_PUBLISHED names one that holds the game and the
    /// replayer, both published (`dotnet publish src/Kickabout.Desktop -c Release -o DIR` and `dotnet publish
    /// bench/Kickabout.RawReplay -c Release -o DIR`); null otherwise, with a line saying what is missing.
    /// </summary>
    private static string? Published()
    {
        if (System.Environment.GetEnvironmentVariable("KICKABOUT_BENCH_PUBLISHED") is not { Length: > 0 } dir) return null;
        if (File.Exists(Path.Combine(dir, "Kickabout")) && File.Exists(Path.Combine(dir, Replayer))) return dir;
        Console.WriteLine($"no published line: {dir} needs both the published game and the published replayer (dotnet publish bench/Kickabout.RawReplay -c Release -o {dir}), " +
                          "so that each side runs precompiled code");
        return null;
    }

    private static string Spread(List<double> ms)
    {
        var v = ms.Order().ToArray();
        return $"{v[v.Length / 2],7:0} [{v[0]:0}–{v[^1]:0}]";
    }

    /// <summary>A process's wall time from start to exit in ms (null, reported, when it failed) and what it printed.</summary>
    private static (double? Ms, string Output) Wall(ProcessStartInfo start)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"{start.ArgumentList.Last()}: timed out");
            return (null, "");
        }
        process.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode == 0) return (ms, stdout.Result);
        Console.WriteLine($"a process exited {process.ExitCode}: {string.Join(" | ", stderr.Result.Split('\n').TakeLast(3))}");
        return (null, "");
    }

    /// <summary>Runs an action from inside the world's step once a condition holds.</summary>
    private sealed class QuitWhen(Func<bool> condition, Action then) : nkast.Aether.Physics2D.Controllers.Controller
    {
        private bool _done;

        public override void Update(float dt)
        {
            if (_done || !condition()) return;
            _done = true;
            then();
        }
    }
}
