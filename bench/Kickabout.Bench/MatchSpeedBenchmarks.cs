using System.Diagnostics;
using System.Globalization;
using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Game;

namespace Kickabout.Bench;

/// <summary>
/// How close the whole game comes to raw Aether on the same physics: headless matches against the computer, each
/// recorded once (its worlds and pushes), then timed whole, from the first load to the decision (after it the match
/// runs at a fifth of the speed), next to raw Aether building the same worlds and stepping them with the same
/// pushes, the two alternating. Then the same as whole processes on one core: the game's executable playing a
/// scripted match headless, next to this bench replaying its recording in a process of its own.
/// </summary>
internal static class MatchSpeedBenchmarks
{
    /// <summary>The bench's hidden command a raw-Aether process runs: replay the recording in the file, nothing else.</summary>
    public const string ReplayCommand = "aether-replay";

    public static void Run(Harness h)
    {
        InProcess(h);
        Console.WriteLine();
        WholeProcess(h);
    }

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
                    r = Time(() => recordings[i].Replay());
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

    /// <summary>A variant of the game's process: its label and the runtime settings it starts with.</summary>
    private sealed record Variant(string Label, (string Name, string Value)[] Environment, string? Executable = null);

    private static readonly Variant[] Variants =
    [
        new("game process (its runtimeconfig)", []),
        new("game process, TieredCompilation=0", [("DOTNET_TieredCompilation", "0")]),
        new("game process, TC_QuickJitForLoops=0", [("DOTNET_TC_QuickJitForLoops", "0")]),
        new("game process, TieredPGO=1", [("DOTNET_TieredPGO", "1")]),
    ];

    /// <summary>
    /// Whole processes on one core (taskset -c 0), alternating: the game's executable playing a scripted match
    /// headless up to its decision, and this bench replaying that match's physics in raw Aether. Both pay the
    /// runtime's start and the JIT; the runtime on one CPU waits longer before it optimises hot code.
    /// </summary>
    private static void WholeProcess(Harness h)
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
        var variants = Variants.ToList();
        if (Published() is { } published) variants.Add(new("published game (ReadyToRun), its own start", [], published));
        Console.WriteLine($"whole processes on one core (taskset -c 0): a scripted match vs the computer, {recording.Frames} frames, " +
                          $"{recording.GameSeconds:0} game s of physics to the decision ({recording.LeftScore}-{recording.RightScore}); {rounds} rounds, alternating; ms wall, median [min–max]");
        var bench = Path.Combine(AppContext.BaseDirectory, "Kickabout.Bench.dll");
        var empty = dir.File("empty.rec");
        new MatchRecording().Write(empty);
        ProcessStartInfo Game(Variant v, int frames)
        {
            string[] args = ["--headless", "--seed", seed, "--data-dir", dir.File("run-" + Guid.NewGuid().ToString("N")[..8]),
                "--script", script, "--frames", frames.ToString(CultureInfo.InvariantCulture)];
            var start = v.Executable is { } exe ? GameProcess.Start(exe, args, cpus: "0") : GameProcess.Start(GameProcess.DotnetHost(), [GameProcess.Dll, .. args], cpus: "0");
            foreach (var (name, value) in v.Environment) start.Environment[name] = value;
            return start;
        }
        const string raw = "raw Aether replay process";
        const string rawStart = "  start-up alone (an empty recording)";
        const string gameStart = "  start-up alone (its first 2 frames)";
        var launches = variants.Select(v => (v.Label, Start: (Func<ProcessStartInfo>)(() => Game(v, recording.Frames)))).ToList();
        launches.Add((gameStart, () => Game(variants[0], 2)));
        launches.Add((raw, () => GameProcess.Start(GameProcess.DotnetHost(), [bench, ReplayCommand, recordingPath], cpus: "0")));
        launches.Add((rawStart, () => GameProcess.Start(GameProcess.DotnetHost(), [bench, ReplayCommand, empty], cpus: "0")));
        var runs = launches.ToDictionary(l => l.Label, _ => new List<double>());
        // Round -1 is untimed: the first start of each fills the disk cache. The order rotates each round, so no
        // run always follows the same other one.
        for (var round = -1; round < rounds; round++)
        {
            for (var i = 0; i < launches.Count; i++)
            {
                var (label, start) = launches[(i + Math.Max(0, round)) % launches.Count];
                if (Wall(start()) is { } ms && round >= 0) runs[label].Add(ms);
            }
        }
        if (runs.Values.Any(r => r.Count == 0))
        {
            Console.WriteLine("failed: " + string.Join(", ", runs.Where(r => r.Value.Count == 0).Select(r => r.Key.Trim())) + " never finished");
            return;
        }
        var rawMedian = Median(runs[raw]);
        Console.WriteLine($"{raw,-44} {Spread(runs[raw])}");
        Console.WriteLine($"{rawStart,-44} {Spread(runs[rawStart])}");
        foreach (var v in variants)
        {
            var ms = runs[v.Label];
            var ratios = ms.Zip(runs[raw], (g, r) => r / g).Order().ToArray();
            Console.WriteLine($"{v.Label,-44} {Spread(ms)}   speed vs raw: {rawMedian / Median(ms):0.000} (per round {ratios[0]:0.000}–{ratios[^1]:0.000})");
            if (v == variants[0]) Console.WriteLine($"{gameStart,-44} {Spread(runs[gameStart])}");
        }
        // What is left once each has started: the match itself, where the two do the same physics.
        var gameMatch = Median(runs[variants[0].Label]) - Median(runs[gameStart]);
        var rawMatch = rawMedian - Median(runs[rawStart]);
        Console.WriteLine($"the match without the start-up (medians): game {gameMatch:0} ms, raw {rawMatch:0} ms, speed vs raw {rawMatch / gameMatch:0.000}");
    }

    /// <summary>
    /// The game published as a player's copy (ReadyToRun, its own launcher) when KICKABOUT_BENCH_PUBLISHED names
    /// the folder of one (`dotnet publish src/Kickabout.Desktop -c Release -o DIR`); null otherwise.
    /// </summary>
    private static string? Published() =>
        System.Environment.GetEnvironmentVariable("KICKABOUT_BENCH_PUBLISHED") is { Length: > 0 } dir && File.Exists(Path.Combine(dir, "Kickabout")) ? Path.Combine(dir, "Kickabout") : null;

    private static string Spread(List<double> ms)
    {
        var v = ms.Order().ToArray();
        return $"{v[v.Length / 2],7:0} [{v[0]:0}–{v[^1]:0}]";
    }

    /// <summary>A process's wall time from start to exit in ms; null (reported) when it failed.</summary>
    private static double? Wall(ProcessStartInfo start)
    {
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"{start.ArgumentList.Last()}: timed out");
            return null;
        }
        process.WaitForExit();
        var ms = clock.Elapsed.TotalMilliseconds;
        if (process.ExitCode == 0) return ms;
        Console.WriteLine($"a process exited {process.ExitCode}: {string.Join(" | ", stderr.Result.Split('\n').TakeLast(3))}");
        return null;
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
