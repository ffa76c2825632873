using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Kickabout.Bench;

/// <summary>
/// The windowed game's resident memory over minutes of play, read from outside (/proc) every few seconds while
/// a script walks every scene: the splash, the menu and two-player matches played through their goals and
/// reloads, and back. What a player's machine gives the process, not only the managed heap, for the published copy
/// a player runs.
/// </summary>
internal static partial class WindowBenchmarks
{
    private const double SampleSeconds = 2;

    public static void Memory(Harness h)
    {
        var minutes = h.Scale == 1 ? 5.0 : 1.0;
        if (Environment.GetEnvironmentVariable("KICKABOUT_BENCH_MINUTES") is { } m && double.TryParse(m, CultureInfo.InvariantCulture, out var asked)) minutes = asked;
        using var display = VirtualDisplay.Ensure(Width, Height);
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        using var dir = new TempFolder("kickabout-mem-");
        // The copy a player runs (./kickabout publishes it): precompiled code is mapped from its files, and the JIT
        // compiles a fraction of what a plain build's does, over the first minutes of play. KICKABOUT_BENCH_GAME names
        // another game to measure instead: a published copy's folder (an earlier commit's) or a Kickabout.dll.
        string game;
        if (Environment.GetEnvironmentVariable("KICKABOUT_BENCH_GAME") is { Length: > 0 } other)
            game = other.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? other : Path.Combine(other, "Kickabout");
        else if (RepositoryRoot() is { } root && Publish(root, dir.File("publish"), out var why))
            game = Path.Combine(dir.File("publish"), "Kickabout");
        else
        {
            Console.WriteLine("publishing failed or no repository above the bench: the plain build's Kickabout.dll is measured");
            game = GameProcess.Dll;
        }
        Console.WriteLine($"measuring {game}");
        var script = new StringBuilder("wait-real 1\nclick contBtn\nwait-real 3\n").Append(GameScripts.Prefs(players: 2));
        // One lap: a match played for 40 s (goals, reloads, a rematch), the menu, the splash, the menu again. Every
        // splash is a game start to the rating prompt, which asks at the fifth and every tenth after: answered
        // "later", as a player would, or it stays over every scene that follows.
        // The script repeats the lap itself: written out, half an hour's laps were 43,499 steps in the game's managed
        // heap (12.6 MiB after a compaction against 5.5 with a short script), memory a player's game never holds.
        // KICKABOUT_BENCH_UNROLL=1 writes them out, for a build older than the script's repeat.
        var laps = (int)Math.Ceiling(minutes * 60 / 50);
        var lap = new StringBuilder("load-scene MainGame\nwait-real 1\n").AppendTaps(players: 2, seconds: 40).Append("load-scene MainMenu\nwait-real 3\nload-scene Splash\nwait-real 1\nclick-if-present LaterButton\nwait-real 2\n");
        if (Environment.GetEnvironmentVariable("KICKABOUT_BENCH_UNROLL") == "1")
            for (var i = 0; i < laps; i++) script.Append(lap);
        else script.Append(CultureInfo.InvariantCulture, $"repeat {laps}\n").Append(lap).Append("end-repeat\n");
        script.Append("quit\n");
        var scriptPath = dir.File("laps.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var start = GameProcess.Window(game, display.Name, Width, Height, "--data-dir", dir.Path, "--script", scriptPath);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The log names each scene once it has settled: a sample belongs to the scene settled last before it (a
        // goal's reload names none, and the half second before a scene settles counts for the one before).
        var settled = new List<(double Seconds, string Scene)>();
        var lastLines = new Queue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (settled)
            {
                if (SceneSettled(line) is { } scene) settled.Add((clock.Elapsed.TotalSeconds, scene));
                lastLines.Enqueue(line);
                if (lastLines.Count > 5) lastLines.Dequeue();
            }
        };
        process.BeginErrorReadLine();
        _ = process.StandardOutput.ReadToEndAsync();
        var samples = new List<(double Seconds, double MiB)>();
        // A step of the script waits at least a frame past its time, so a lap runs over its 50 s by a tenth or so.
        var limit = TimeSpan.FromMinutes(minutes * 1.5 + 3);
        var finished = true;
        while (!process.WaitForExit(TimeSpan.FromSeconds(SampleSeconds)))
        {
            if (Resident.Bytes(process.Id) is { } rss) samples.Add((clock.Elapsed.TotalSeconds, rss / 1024.0 / 1024.0));
            if (clock.Elapsed <= limit) continue;
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"failed: the game did not finish its script in {limit.TotalMinutes:0} min; the samples up to then:");
            finished = false;
            break;
        }
        // Without a timeout the wait also lets the log's reader reach its end, so every line is in before it is read.
        process.WaitForExit();
        if (samples.Count == 0) return;
        if (finished && process.ExitCode != 0)
        {
            lock (settled) Console.WriteLine($"failed: the game exited {process.ExitCode}: {string.Join('\n', lastLines)}");
            return;
        }
        Console.WriteLine($"{samples.Count} samples every {SampleSeconds:0} s over {clock.Elapsed.TotalMinutes:0.0} min, {laps} laps of match, menu and splash");
        double At(double seconds) => samples.MinBy(s => Math.Abs(s.Seconds - seconds)).MiB;
        var late = samples.Where(s => s.Seconds >= 60).ToList();
        var afterFirstMinute = late.Select(s => s.MiB).DefaultIfEmpty(double.NaN).ToArray();
        Console.WriteLine($"resident MiB: at 5 s {At(5):0.0}, at 1 min {At(60):0.0}, at the end {samples[^1].MiB:0.0}, peak {samples.Max(s => s.MiB):0.0}");
        Console.WriteLine($"after the first minute: min {afterFirstMinute.Min():0.0}, max {afterFirstMinute.Max():0.0} (spread {afterFirstMinute.Max() - afterFirstMinute.Min():0.0} MiB)");
        // The spread holds two things: what the scenes differ by (a match's textures against the splash's few) and
        // what grows. Each scene's own range shows the first; the second shows as lows and highs that rise from one
        // five minutes to the next.
        lock (settled)
        {
            string SceneAt(double seconds) => settled.LastOrDefault(m => m.Seconds <= seconds).Scene ?? "start";
            var scenes = late.GroupBy(s => SceneAt(s.Seconds)).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => $"{g.Key} {g.Min(s => s.MiB):0.0}-{g.Max(s => s.MiB):0.0} ({g.Max(s => s.MiB) - g.Min(s => s.MiB):0.0}, {g.Count()} samples)");
            Console.WriteLine($"after the first minute, by scene: {string.Join(", ", scenes)}");
        }
        if (clock.Elapsed.TotalMinutes >= 10)
        {
            var spans = samples.GroupBy(s => (int)(s.Seconds / 300)).Select(g => (Minute: g.Key * 5, Min: g.Min(s => s.MiB), Max: g.Max(s => s.MiB))).ToList();
            Console.WriteLine($"min/max by five minutes: {string.Join(", ", spans.Select(b => $"{b.Minute}-{b.Minute + 5} min {b.Min:0.0}/{b.Max:0.0}"))}");
            // The first five minutes hold the warm-up (code paged in as it is first run); the last may be a part.
            var (second, last) = (spans[1], spans[^1]);
            Console.WriteLine($"from {second.Minute}-{second.Minute + 5} min to {last.Minute}-{last.Minute + 5} min: lows {last.Min - second.Min:+0.0;-0.0;0.0} MiB, highs {last.Max - second.Max:+0.0;-0.0;0.0} MiB");
        }
    }

    /// <summary>The scene a log line says has settled ("memory: MainMenu settled; …"), or null.</summary>
    private static string? SceneSettled(string line)
    {
        const string Prefix = "memory: ";
        const string Suffix = " settled";
        if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var end = line.IndexOf(Suffix, Prefix.Length, StringComparison.Ordinal);
        return end > Prefix.Length ? line[Prefix.Length..end] : null;
    }
}
