using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Kickabout.Desktop.Drawing;
using Kickabout.Desktop.Hosting;
using Raylib_cs;

namespace Kickabout.Bench;

/// <summary>
/// The sandbox scene in the real game window, uncapped, next to a bare Raylib-cs loop that draws as many
/// rectangles and texts per frame as the game did. Both run under the same X server (a private Xvfb when there
/// is no display), alternating, so a busy machine slows both alike. The game reports its own per-frame timings
/// (whole frame, and the part before the buffer swap) and its peak memory through a hidden option.
/// </summary>
internal static partial class WindowBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    // Long enough for the JIT to have tiered the hot paths up (a few hundred milliseconds of frames).
    private const int Warmup = 300;

    public static void Frames(Harness h) => Compare(h, "Sandbox");

    /// <summary>The same comparison on the match scene, the game's busiest screen.</summary>
    public static void MatchFrames(Harness h) => Compare(h, "MainGame");

    private static void Compare(Harness h, string scene)
    {
        var frames = 600 / h.Scale;
        var rounds = h.Scale == 1 ? 4 : 1;
        using var display = VirtualDisplay.Ensure();
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }

        var game = new List<FrameSample>();
        var bare = new List<FrameSample>();
        long peakKb = 0;
        var counts = (Quads: 0, Texts: 0, Pixels: 0.0);
        // Caught here, so that the Xvfb this run started is stopped by its using rather than left behind.
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                // The bare loop copies the game's counts, so the first round runs the game first; later rounds
                // alternate which goes first.
                if (round % 2 == 1) bare.AddRange(RunBareLoop(frames, counts.Quads, counts.Texts, counts.Pixels));
                var (samples, peak, drawn) = RunGame(scene, frames, display.Name);
                game.AddRange(samples);
                peakKb = Math.Max(peakKb, peak);
                counts = drawn;
                if (round % 2 == 0) bare.AddRange(RunBareLoop(frames, counts.Quads, counts.Texts, counts.Pixels));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            Console.WriteLine($"failed: {e.Message}");
            return;
        }

        Console.WriteLine($"per frame: {counts.Quads} textured quads and rectangles covering {counts.Pixels / (Width * Height):0.00} screens, {counts.Texts} texts, " +
                          $"{Width}x{Height}, uncapped, {frames} frames x {rounds} rounds; the bare loop's rectangles cover as much");
        Report($"game frame ({scene})", game.Select(s => s.FrameMs));
        Report("bare raylib frame", bare.Select(s => s.FrameMs));
        var gameP99 = Percentile(game.Select(s => s.FrameMs), 0.99);
        var bareP99 = Percentile(bare.Select(s => s.FrameMs), 0.99);
        Console.WriteLine($"{"",-44} p99 ratio game/bare {gameP99 / bareP99:0.000}");
        Report("game before the swap, wall clock", game.Select(s => s.CpuMs));
        Report("bare before the swap, wall clock", bare.Select(s => s.CpuMs));
        Report("game CPU time before the swap", game.Select(s => s.ThreadCpuMs));
        Report("bare CPU time before the swap", bare.Select(s => s.ThreadCpuMs));
        Console.WriteLine($"game peak resident memory: {peakKb / 1024.0:0.0} MiB");
    }

    // The strikers of a two-player match run at the other goal and kick, as a pair of busy thumbs would.
    private static readonly string[] AttackTaps =
        ["LeftmoverStrikerButton", "LeftmoverStrikerButton", "rStrikerButton", "movelStrikerButton", "movelStrikerButton", "lStrikerButton"];

    // Frames after a reload that count as its own: the new scene's first draws and uploads.
    private const int FramesAfterReload = 10;

    // Frames at the start that are the start-up's, not the match's (the JIT tiering up the first frames).
    private const int StartFrames = 60;

    /// <summary>
    /// A played two-player match in the window, uncapped, across its goals and their reloads (each reload draws
    /// new teams): frames over 16 ms, told apart into the game's own time before the swap and time in the swap
    /// (a virtual X server's own), the reload frames apart, and the start-up before the first frame.
    /// </summary>
    public static void GoalFrames(Harness h)
    {
        var seconds = h.Scale == 1 ? 90 : 20;
        using var display = VirtualDisplay.Ensure();
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var script = new System.Text.StringBuilder("""
                set-pref Player int 2
                set-pref Playing int 0
                set-pref Tournament int 0
                set-pref single_player_level_mode int 0
                set-pref training_mode int 0
                delete-pref challenge_mode
                load-scene MainGame
                wait-real 1

                """);
            for (var i = 0; i < seconds * 10; i++)
                script.Append(CultureInfo.InvariantCulture, $"click-if-present {AttackTaps[i % AttackTaps.Length]}\nclick-if-present rematchBtn\nwait-real 0.1\n");
            script.Append("quit\n");
            var scriptPath = Path.Combine(dir, "goals.txt");
            File.WriteAllText(scriptPath, script.ToString());
            var stats = Path.Combine(dir, "frames.csv");
            var start = GameStart(display.Name, "--data-dir", dir, "--fps", "0", "--script", scriptPath, "--frame-stats", stats);
            var launched = Stopwatch.StartNew();
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(seconds + 120)))
            {
                process.Kill(entireProcessTree: true);
                Console.WriteLine("failed: the game did not finish its script");
                return;
            }
            if (process.ExitCode != 0)
            {
                Console.WriteLine($"failed: the game exited {process.ExitCode}: {stderr.Result}");
                return;
            }
            var ready = stderr.Result.Split('\n').FirstOrDefault(l => l.Contains("textures: ", StringComparison.Ordinal) && l.Contains(" ready in ", StringComparison.Ordinal));
            var frames = new List<(double Frame, double BeforeSwap, double ThreadCpu, int Loads, int Made)>();
            foreach (var line in File.ReadLines(stats).Skip(1))
            {
                if (line.StartsWith('#')) continue;
                var f = line.Split(',');
                double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
                // A build from before the reload and texture columns reads as no reloads and no count.
                int I(int i) => f.Length > i ? int.Parse(f[i], CultureInfo.InvariantCulture) : -1;
                frames.Add((D(0), D(1), D(9), I(10), I(11)));
            }
            Console.WriteLine($"start-up: {ready?.Trim() ?? "(no texture preparation logged)"}; first frame {frames[0].Frame:0.0} ms, " +
                              $"the first {StartFrames} frames {frames.Take(StartFrames).Sum(f => f.Frame):0} ms (of it before the swap {frames.Take(StartFrames).Sum(f => f.BeforeSwap):0} ms)");
            var reloadFrames = new HashSet<int>();
            for (var i = Math.Max(1, StartFrames); i < frames.Count; i++)
                if (frames[i].Loads != frames[i - 1].Loads)
                    for (var k = i; k < Math.Min(frames.Count, i + FramesAfterReload); k++) reloadFrames.Add(k);
            var played = Enumerable.Range(StartFrames, Math.Max(0, frames.Count - StartFrames)).Select(i => frames[i]).ToList();
            var reloads = frames.Count < 2 ? 0 : frames[^1].Loads - frames[Math.Min(StartFrames, frames.Count - 1)].Loads;
            Console.WriteLine($"{played.Count} frames after start-up, {reloads} reloads (goals and rematches), {seconds} s; textures made while a frame waited: {(frames[^1].Made < 0 ? "not counted" : frames[^1].Made)}");
            Report("whole frame", played.Select(f => f.Frame));
            Report("before the swap, wall clock", played.Select(f => f.BeforeSwap));
            Report("CPU time before the swap", played.Select(f => f.ThreadCpu));
            var slow = played.Where(f => f.Frame > 16).ToList();
            Console.WriteLine($"frames over 16 ms: {slow.Count}; of them over 16 ms before the swap (the game's own): {slow.Count(f => f.BeforeSwap > 16)}, " +
                              $"under 4 ms before the swap (the time is in the swap): {slow.Count(f => f.BeforeSwap < 4)}");
            Console.WriteLine("slowest before the swap: " + string.Join(", ", played.Select(f => f.BeforeSwap).OrderDescending().Take(5).Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))) + " ms");
            if (reloadFrames.Count > 0)
            {
                var r = reloadFrames.Select(i => frames[i]).ToList();
                Console.WriteLine($"reloads and their next {FramesAfterReload - 1} frames: {r.Count} frames, max {r.Max(f => f.Frame):0.00} ms, " +
                                  $"max before the swap {r.Max(f => f.BeforeSwap):0.00} ms, over 16 ms {r.Count(f => f.Frame > 16)} ({r.Count(f => f.BeforeSwap > 16)} before the swap)");
            }
            Console.WriteLine($"run took {launched.Elapsed.TotalSeconds:0.0} s");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Whole frame and the part before the swap on the wall clock; the latter also on the thread's CPU clock.</summary>
    private readonly record struct FrameSample(double FrameMs, double CpuMs, double ThreadCpuMs);

    private static (List<FrameSample> Samples, long PeakKb, (int Quads, int Texts, double Pixels) Drawn) RunGame(string scene, int frames, string? display)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kickabout-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var stats = Path.Combine(dir, "frames.csv");
            var start = GameStart(display, "--data-dir", dir, "--scene", scene, "--fps", "0", "--frames", (frames + Warmup).ToString(CultureInfo.InvariantCulture),
                "--frame-stats", stats);
            using var process = Process.Start(start)!;
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish its frames");
            }
            if (process.ExitCode != 0) throw new InvalidOperationException($"the game exited {process.ExitCode}: {stderr.Result}");

            var samples = new List<FrameSample>();
            long peak = 0;
            var quads = new List<int>();
            var texts = new List<int>();
            var engine = new List<double>();
            var allocated = new List<long>();
            var pixels = new List<double>();
            foreach (var line in File.ReadLines(stats).Skip(1))
            {
                if (line.StartsWith("# peak_rss_kb=", StringComparison.Ordinal))
                {
                    peak = long.Parse(line["# peak_rss_kb=".Length..], CultureInfo.InvariantCulture);
                    continue;
                }
                var f = line.Split(',');
                engine.Add(double.Parse(f[5], CultureInfo.InvariantCulture));
                allocated.Add(long.Parse(f[6], CultureInfo.InvariantCulture));
                pixels.Add(double.Parse(f[8], CultureInfo.InvariantCulture));
                samples.Add(new FrameSample(double.Parse(f[0], CultureInfo.InvariantCulture), double.Parse(f[1], CultureInfo.InvariantCulture),
                    double.Parse(f[9], CultureInfo.InvariantCulture)));
                quads.Add(int.Parse(f[2], CultureInfo.InvariantCulture) + int.Parse(f[3], CultureInfo.InvariantCulture));
                texts.Add(int.Parse(f[4], CultureInfo.InvariantCulture));
            }
            Report("  of it the engine's frame and audio", engine.Skip(Warmup));
            Console.WriteLine($"  allocated per frame: {allocated.Skip(Warmup).Average():0} bytes");
            return (samples.Skip(Warmup).ToList(), peak, (quads.Skip(Warmup).Max(), texts.Skip(Warmup).Max(), pixels.Skip(Warmup).Average()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The least a raylib game can do per frame: clear, the same count of rectangles (turning, together as many
    /// pixels as the game's quads) and texts, swap.
    /// </summary>
    private static List<FrameSample> RunBareLoop(int frames, int quads, int texts, double pixels)
    {
        var side = quads == 0 ? 0f : (float)Math.Sqrt(pixels / quads);
        // Raylib dies inside InitWindow on a display it cannot open; ask first.
        if (Kickabout.Desktop.Platform.DisplayProbe.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "bare");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the bare loop's window did not open");
        var fontPath = FontBook.FindFace("DejaVu Sans:bold");
        var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 48, null!, 0);
        var samples = new List<FrameSample>();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames + Warmup; i++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            var threadStart = FrameStats.ThreadCpuSeconds();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(108, 182, 232, 255));
            for (var q = 0; q < quads; q++)
            {
                var x = (q * 97 + i) % Width;
                var y = (q * 53) % Height;
                Raylib.DrawRectanglePro(new Rectangle(x, y, side, side), new Vector2(side / 2, side / 2), (i + q * 10) % 360, new Color(230, 57, 70, 255));
            }
            for (var t = 0; t < texts; t++)
                Raylib.DrawTextEx(font, "Clicks: 0", new Vector2(40 + t * 13 % 900, 40 + t * 37 % 600), 44, 0, Color.White);
            var beforeSwap = clock.Elapsed.TotalMilliseconds;
            var threadCpu = (FrameStats.ThreadCpuSeconds() - threadStart) * 1000;
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalMilliseconds;
            if (i >= Warmup) samples.Add(new FrameSample(end - start, beforeSwap - start, threadCpu));
        }
        if (fontPath is not null) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return samples;
    }

    private static void Report(string label, IEnumerable<double> values)
    {
        var v = values.ToArray();
        Console.WriteLine($"{label,-44} mean {v.Average(),8:0.000} ms   p99 {Percentile(v, 0.99),8:0.000} ms   median {Percentile(v, 0.5),8:0.000} ms   (n={v.Length})");
    }

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * p) - 1, 0, sorted.Length - 1)];
    }

    private static string DotnetHost() =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>The display the bench's windows open on: the session's, or a private Xvfb it starts and stops.</summary>
    private sealed partial class VirtualDisplay : IDisposable
    {
        private Process? _xvfb;

        public string? Name { get; private set; }

        public string? Error { get; private set; }

        public static VirtualDisplay Ensure()
        {
            var d = new VirtualDisplay();
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing))
            {
                d.Name = existing;
                return d;
            }
            // Far above where xvfb-run -a starts counting (99), so the test suite's servers never race for the number.
            for (var n = 240; n < 280; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                try
                {
                    d._xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset"])
                    {
                        RedirectStandardError = true,
                        RedirectStandardOutput = true,
                        UseShellExecute = false,
                    });
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    d.Error = "no DISPLAY and no Xvfb (apt-get install xvfb)";
                    return d;
                }
                var socket = $"/tmp/.X11-unix/X{n}";
                for (var wait = 0; wait < 100 && !File.Exists(socket) && !d._xvfb!.HasExited; wait++) Thread.Sleep(50);
                // Another server may have taken the number first: ours then exits, and theirs is not ours to use.
                Thread.Sleep(100);
                if (!File.Exists(socket) || d._xvfb!.HasExited)
                {
                    d.Dispose();
                    continue;
                }
                d.Name = $":{n}";
                // The bare loop opens its window in this process: GLFW reads DISPLAY from the C environment.
                _ = SetEnv("DISPLAY", d.Name, 1);
                Environment.SetEnvironmentVariable("DISPLAY", d.Name);
                return d;
            }
            d.Error = "could not start Xvfb on displays :240 to :279";
            return d;
        }

        public void Dispose()
        {
            if (_xvfb is null) return;
            // The next window benchmark of this run must not take the stopped server for the session's display.
            if (Name is not null && Environment.GetEnvironmentVariable("DISPLAY") == Name)
            {
                _ = UnsetEnv("DISPLAY");
                Environment.SetEnvironmentVariable("DISPLAY", null);
            }
            if (!_xvfb.HasExited) _xvfb.Kill();
            _xvfb.WaitForExit();
            _xvfb.Dispose();
            _xvfb = null;
        }

        [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int SetEnv(string name, string value, int overwrite);

        [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
        private static partial int UnsetEnv(string name);
    }
}
