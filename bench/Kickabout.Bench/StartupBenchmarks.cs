using System.Diagnostics;
using System.Globalization;

namespace Kickabout.Bench;

/// <summary>
/// Start-up as a player sees it, timed from outside the process: from the moment the process is started to the
/// game's line after its first swap (the first window frame, the splash already loaded and answering input), with
/// the start-up steps' lines timed the same way. Each way of starting is sampled in turn, round after round, on
/// two cores and on one (taskset), so a busy machine slows them alike. KICKABOUT_BENCH_BASELINE names the folder
/// of another published copy to sample beside them.
/// </summary>
internal static partial class WindowBenchmarks
{
    private sealed record Launch(string Label, string File, string[] Prefix, string? Cpus);

    public static void Startup(Harness h)
    {
        var rounds = h.Scale == 1 ? 7 : 2;
        var root = RepositoryRoot();
        if (root is null)
        {
            Console.WriteLine("skipped: the repository (Kickabout.slnx) is not above the bench's folder");
            return;
        }
        using var display = VirtualDisplay.Ensure(Width, Height);
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        using var work = new TempFolder("kickabout-start-");
        var published = work.File("publish");
        var project = Path.Combine(root, "src", "Kickabout.Desktop");
        if (!Publish(root, published, out var why))
        {
            Console.WriteLine($"skipped: publishing failed: {why}");
            return;
        }
        var built = AppContext.BaseDirectory;
        var launches = new List<Launch>();
        foreach (var cpus in new[] { "0,1", "0" })
        {
            var cores = cpus == "0" ? "1 core" : "2 cores";
            launches.Add(new($"published build, {cores}", Path.Combine(published, "Kickabout"), [], cpus));
            launches.Add(new($"release build (dotnet Kickabout.dll), {cores}", GameProcess.DotnetHost(), [Path.Combine(built, "Kickabout.dll")], cpus));
            launches.Add(new($"./kickabout (as the README), {cores}", Path.Combine(root, "kickabout"), [], cpus));
            launches.Add(new($"dotnet run --project, {cores}", GameProcess.DotnetHost(), ["run", "--project", project, "--"], cpus));
        }
        // Another published copy (an earlier commit's, say) sampled in the same rounds, for a before and after.
        if (Environment.GetEnvironmentVariable("KICKABOUT_BENCH_BASELINE") is { Length: > 0 } baseline)
        {
            launches.Insert(0, new("baseline published build, 2 cores", Path.Combine(baseline, "Kickabout"), [], "0,1"));
            launches.Insert(1, new("baseline published build, 1 core", Path.Combine(baseline, "Kickabout"), [], "0"));
        }
        // Once each untimed: the first start of ./kickabout and of dotnet run builds, and every start fills the disk cache.
        foreach (var launch in launches) StartOnce(launch, work.Path, display.Name);
        var results = launches.ToDictionary(l => l, _ => new List<StartTimes>());
        for (var round = 0; round < rounds; round++)
        {
            // Rotated, so no way of starting always follows the same other one.
            for (var i = 0; i < launches.Count; i++)
            {
                var launch = launches[(i + round) % launches.Count];
                if (StartOnce(launch, work.Path, display.Name) is { } times) results[launch].Add(times);
            }
        }
        Console.WriteLine($"{rounds} rounds; ms from process start (median [min–max]); the window line follows the first swap");
        foreach (var (launch, times) in results)
        {
            if (times.Count == 0)
            {
                Console.WriteLine($"{launch.Label}: no run reached its first frame");
                continue;
            }
            Console.WriteLine(launch.Label);
            Console.WriteLine($"  first window frame (interactive) {Spread(times.Select(t => t.FirstFrame))}");
            Console.WriteLine($"  of it: log open {Spread(times.Select(t => t.LogOpen))}, fonts found {Spread(times.Select(t => t.FontsFound))}, " +
                              $"first-scene textures ready {Spread(times.Select(t => t.TexturesReady))}");
            Console.WriteLine($"  slowest of the next 299 frames before the swap {Spread(times.Select(t => t.SlowestFrame))}, frames over 16 ms {Spread(times.Select(t => (double)t.SlowFrames))}, " +
                              $"peak resident {Spread(times.Select(t => t.PeakMiB))} MiB");
        }
    }

    private sealed record StartTimes(double LogOpen, double FontsFound, double TexturesReady, double FirstFrame, double SlowestFrame, int SlowFrames, double PeakMiB);

    private static StartTimes? StartOnce(Launch launch, string work, string? display)
    {
        var data = Path.Combine(work, "data-" + Guid.NewGuid().ToString("N")[..8]);
        var stats = Path.Combine(data, "frames.csv");
        string[] game = [.. launch.Prefix, "--data-dir", data, "--frames", "300", "--frame-stats", stats];
        var start = GameProcess.Start(launch.File, game, launch.Cpus);
        if (display is not null) start.Environment["DISPLAY"] = display;
        var clock = Stopwatch.StartNew();
        var lines = new List<(double Ms, string Text)>();
        using var process = new Process { StartInfo = start };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add((clock.Elapsed.TotalMilliseconds, e.Data));
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Console.WriteLine($"{launch.Label}: timed out");
            return null;
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.WriteLine($"{launch.Label}: exited {process.ExitCode}: {string.Join(" | ", lines.TakeLast(3).Select(l => l.Text))}");
            return null;
        }
        double At(Func<string, bool> match) => lines.FirstOrDefault(l => match(l.Text)) is { Text: not null } l ? l.Ms : double.NaN;
        var frames = File.ReadLines(stats).Skip(1).Where(l => !l.StartsWith('#'))
            .Select(l => double.Parse(l.Split(',')[1], CultureInfo.InvariantCulture)).ToList();
        var peakLine = File.ReadLines(stats).FirstOrDefault(l => l.StartsWith("# peak_rss_kb=", StringComparison.Ordinal));
        var peak = peakLine is null ? double.NaN : long.Parse(peakLine["# peak_rss_kb=".Length..], CultureInfo.InvariantCulture) / 1024.0;
        return new StartTimes(
            At(t => t.Contains("kickabout: data folder", StringComparison.Ordinal)),
            At(t => t.Contains("fonts: ", StringComparison.Ordinal)),
            At(t => t.Contains("textures: ", StringComparison.Ordinal) && t.Contains(" ready in ", StringComparison.Ordinal)),
            At(t => t.Contains("window: ", StringComparison.Ordinal) && t.Contains('x', StringComparison.Ordinal)),
            // Before the swap: the game's own time (the swap waits for vsync's cap or the X server). The first frame
            // is the start-up's own; the ones after it are what the background work costs.
            frames.Skip(1).DefaultIfEmpty(0).Max(),
            frames.Skip(1).Count(f => f > 16),
            peak);
    }

    private static string Spread(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).Order().ToArray();
        return v.Length == 0 ? "n/a" : $"{v[v.Length / 2],7:0.0} [{v[0]:0.0}–{v[^1]:0.0}]";
    }

    /// <summary>The game built as a player's copy is (what ./kickabout runs), with the project's own publish settings.</summary>
    private static bool Publish(string root, string folder, out string why) =>
        RunQuietly(GameProcess.DotnetHost(), ["publish", Path.Combine(root, "src", "Kickabout.Desktop"), "-c", "Release", "-o", folder], TimeSpan.FromMinutes(4), out why);

    private static bool RunQuietly(string file, string[] args, TimeSpan limit, out string output)
    {
        var start = GameProcess.Start(file, args);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            output = "timed out";
            return false;
        }
        output = (stdout.Result + stderr.Result).Trim();
        return process.ExitCode == 0;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kickabout.slnx"))) return dir.FullName;
        return null;
    }
}
