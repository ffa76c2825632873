using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kickabout.Desktop.Drawing;
using Kickabout.Desktop.Hosting;
using Raylib_cs;

namespace Kickabout.Bench;

/// <summary>
/// A scene in the real game window, uncapped, next to a bare Raylib-cs loop that draws per frame as many textured
/// quads (one texture each, over as many pixels in all) and texts as the game did. Both run under the same X server
/// (a private Xvfb when there is no display), alternating, so a busy machine slows both alike. The game reports its
/// own per-frame timings (whole frame, and the part before the buffer swap) and its peak memory through a hidden
/// option. Under Xvfb the GL driver is Mesa's llvmpipe: it rasterises the frame on this process's own threads
/// when the swap flushes it, then hands the finished image to the X server, so the time in the swap is the
/// process's own rasterising (it grows with every pixel every quad fills), not the X server's.
/// </summary>
internal static partial class WindowBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    // Long enough for the JIT to have tiered the hot paths up (a few hundred milliseconds of frames).
    private const int Warmup = 300;

    public static void Frames(Harness h) => Compare(h, "Sandbox", played: false);

    /// <summary>
    /// The same comparison on a played match against the computer (scripted taps for the left side, goals and
    /// their reloads, the rematch), the game's busiest screen.
    /// </summary>
    public static void MatchFrames(Harness h) => Compare(h, "MainGame", played: true);

    private static void Compare(Harness h, string scene, bool played)
    {
        var frames = 600 / h.Scale;
        var rounds = h.Scale == 1 ? 4 : 1;
        using var display = VirtualDisplay.Ensure(Width, Height);
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }

        // The shapes of the game's quads, from its draw list: a few big quads fill cheaper than many small ones of
        // the same area (whole tiles need no edge tests), so the bare loop copies their sizes, not only their sum.
        var shapes = DrawAreaBenchmarks.SceneQuads(scene).Select(q => (q.Width, q.Height)).ToArray();
        var game = new List<FrameSample>();
        var bare = new List<FrameSample>();
        // Another build of the game (an earlier commit's bin folder) sampled in the same rounds, for a before and after.
        var baselineDll = Environment.GetEnvironmentVariable("KICKABOUT_BENCH_BASELINE") is { Length: > 0 } folder && File.Exists(Path.Combine(folder, "Kickabout.dll"))
            ? Path.Combine(folder, "Kickabout.dll")
            : null;
        var baseline = new List<FrameSample>();
        var baselinePixels = 0.0;
        long peakKb = 0, gameJit = 0, bareJit = 0;
        var counts = (Quads: 0, Texts: 0, Pixels: 0.0, Switches: 0);
        // Caught here, so that the Xvfb this run started is stopped by its using rather than left behind.
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                // The bare loop copies the game's counts, so the first round runs the game first; later rounds
                // alternate which goes first.
                if (round % 2 == 1) bare.AddRange(RunBareLoop(frames, Sizes(shapes, counts.Quads, counts.Pixels), counts.Texts, counts.Switches, ref bareJit));
                if (baselineDll is not null && round % 2 == 0)
                {
                    var before = RunGame(baselineDll, scene, played, frames, display.Name);
                    baseline.AddRange(before.Samples);
                    baselinePixels = before.Drawn.Pixels;
                }
                var run = RunGame(GameProcess.Dll, scene, played, frames, display.Name);
                game.AddRange(run.Samples);
                if (baselineDll is not null && round % 2 == 1)
                {
                    var before = RunGame(baselineDll, scene, played, frames, display.Name);
                    baseline.AddRange(before.Samples);
                    baselinePixels = before.Drawn.Pixels;
                }
                peakKb = Math.Max(peakKb, run.PeakKb);
                gameJit = gameJit < 0 || run.JitDuringSamples < 0 ? -1 : gameJit + run.JitDuringSamples;
                counts = run.Drawn;
                if (round % 2 == 0) bare.AddRange(RunBareLoop(frames, Sizes(shapes, counts.Quads, counts.Pixels), counts.Texts, counts.Switches, ref bareJit));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            Console.WriteLine($"failed: {e.Message}");
            return;
        }

        Console.WriteLine($"per frame: {counts.Quads} textured quads and rectangles, {counts.Texts} texts, {counts.Switches} texture switches, {Width}x{Height}, uncapped, {frames} frames x {rounds} rounds" +
                          (played ? ", a match played against the computer" : ""));
        Console.WriteLine($"pixels filled per frame: {counts.Pixels / (Width * Height):0.00} screens (the quads' area drawn on screen / the screen's area; " +
                          "overlaps count each time; the clear not counted); the bare loop fills as many, in quads shaped as the game's draw list's, in as many runs of one texture as the game switches");
        Report($"game frame ({scene})", game.Select(s => s.FrameMs));
        Report("bare raylib frame (textured quads)", bare.Select(s => s.FrameMs));
        Ratios("game/bare", game.Select(s => s.FrameMs), bare.Select(s => s.FrameMs));
        if (baseline.Count > 0)
        {
            Report("baseline build's game frame", baseline.Select(s => s.FrameMs));
            Ratios("game/baseline", game.Select(s => s.FrameMs), baseline.Select(s => s.FrameMs));
            Console.WriteLine($"{"",-44} the baseline build filled {baselinePixels / (Width * Height):0.00} screens per frame");
        }
        Report("game before the swap, wall clock", game.Select(s => s.CpuMs));
        Report("bare before the swap, wall clock", bare.Select(s => s.CpuMs));
        Report("game CPU time before the swap", game.Select(s => s.ThreadCpuMs));
        Report("bare CPU time before the swap", bare.Select(s => s.ThreadCpuMs));
        Report("game in the swap (its own llvmpipe rasterising)", game.Select(s => s.FrameMs - s.CpuMs));
        Report("bare in the swap (its own llvmpipe rasterising)", bare.Select(s => s.FrameMs - s.CpuMs));
        Console.WriteLine((gameJit < 0 ? "JIT: not counted by this build of the game" : Harness.JitLine("game", gameJit, $"its {frames * rounds} timed frames")) +
                          "; " + Harness.JitLine("bare loop", bareJit, "its timed frames"));
        Console.WriteLine($"game peak resident memory: {peakKb / 1024.0:0.0} MiB");
    }

    private static void Ratios(string label, IEnumerable<double> a, IEnumerable<double> b)
    {
        var x = a.ToArray();
        var y = b.ToArray();
        Console.WriteLine($"{"",-44} {label}: mean ratio {x.Average() / y.Average():0.000}, median ratio {Percentile(x, 0.5) / Percentile(y, 0.5):0.000}, p99 ratio {Percentile(x, 0.99) / Percentile(y, 0.99):0.000}");
    }

    // Frames after a reload that count as its own: the new scene's first draws and uploads.
    private const int FramesAfterReload = 10;

    // Frames at the start that are the start-up's, not the match's (the JIT tiering up the first frames).
    private const int StartFrames = 60;

    /// <summary>
    /// A played two-player match in the window, uncapped, across its goals and their reloads (each reload draws
    /// new teams): frames over 16 ms, told apart into the game's own time before the swap and time in the swap
    /// (the process's own llvmpipe rasterising), the reload frames apart, and the start-up before the first frame.
    /// </summary>
    public static void GoalFrames(Harness h)
    {
        var seconds = h.Scale == 1 ? 90 : 20;
        using var display = VirtualDisplay.Ensure(Width, Height);
        if (display.Error is { } error)
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        using var dir = new TempFolder();
        var script = GameScripts.Match(players: 2).Append("wait-real 1\n").AppendTaps(players: 2, seconds).Append("quit\n");
        var scriptPath = dir.File("goals.txt");
        File.WriteAllText(scriptPath, script.ToString());
        var stats = dir.File("frames.csv");
        var start = GameProcess.Window(display.Name, Width, Height, "--data-dir", dir.Path, "--fps", "0", "--script", scriptPath, "--frame-stats", stats);
        var launched = Stopwatch.StartNew();
        if (RunToEnd(start, TimeSpan.FromSeconds(seconds + 120)) is not { } stderr) return;
        var ready = stderr.Split('\n').FirstOrDefault(l => l.Contains("textures: ", StringComparison.Ordinal) && l.Contains(" ready in ", StringComparison.Ordinal));
        var frames = ReadFrames(stats).Rows;
        Console.WriteLine($"start-up: {ready?.Trim() ?? "(no texture preparation logged)"}; first frame {frames[0].FrameMs:0.0} ms, " +
                          $"the first {StartFrames} frames {frames.Take(StartFrames).Sum(f => f.FrameMs):0} ms (of it before the swap {frames.Take(StartFrames).Sum(f => f.CpuMs):0} ms)");
        var reloadFrames = new HashSet<int>();
        for (var i = Math.Max(1, StartFrames); i < frames.Count; i++)
            if (frames[i].Loads != frames[i - 1].Loads)
                for (var k = i; k < Math.Min(frames.Count, i + FramesAfterReload); k++) reloadFrames.Add(k);
        var played = frames.Skip(StartFrames).ToList();
        var reloads = frames.Count < 2 ? 0 : frames[^1].Loads - frames[Math.Min(StartFrames, frames.Count - 1)].Loads;
        Console.WriteLine($"{played.Count} frames after start-up, {reloads} reloads (goals and rematches), {seconds} s; textures made while a frame waited: {(frames[^1].Made < 0 ? "not counted" : frames[^1].Made)}");
        Report("whole frame", played.Select(f => f.FrameMs));
        Report("before the swap, wall clock", played.Select(f => f.CpuMs));
        Report("CPU time before the swap", played.Select(f => f.ThreadCpuMs));
        Report("in the swap (its own llvmpipe rasterising)", played.Select(f => f.FrameMs - f.CpuMs));
        var slow = played.Where(f => f.FrameMs > 16).ToList();
        Console.WriteLine($"frames over 16 ms: {slow.Count}; of them over 16 ms before the swap (the game's logic): {slow.Count(f => f.CpuMs > 16)}, " +
                          $"under 4 ms before the swap (the time is in the swap, rasterising): {slow.Count(f => f.CpuMs < 4)}");
        Console.WriteLine("slowest before the swap: " + string.Join(", ", played.Select(f => f.CpuMs).OrderDescending().Take(5).Select(v => v.ToString("0.0", CultureInfo.InvariantCulture))) + " ms");
        // The frame that reloads draws the new scene as built, before its components' starts have hidden anything.
        var first = Enumerable.Range(Math.Max(1, StartFrames), Math.Max(0, frames.Count - Math.Max(1, StartFrames))).Where(i => frames[i].Loads != frames[i - 1].Loads).ToList();
        if (first.Count > 0)
        {
            Console.WriteLine($"pixels filled per frame: the reload frames median {Percentile(first.Select(i => frames[i].Pixels), 0.5) / (Width * Height):0.00} screens, " +
                              $"the others median {Percentile(played.Select(f => f.Pixels), 0.5) / (Width * Height):0.00}");
        }
        if (reloadFrames.Count > 0)
        {
            var r = reloadFrames.Select(i => frames[i]).ToList();
            Console.WriteLine($"reloads and their next {FramesAfterReload - 1} frames: {r.Count} frames, max {r.Max(f => f.FrameMs):0.00} ms, " +
                              $"max before the swap {r.Max(f => f.CpuMs):0.00} ms, over 16 ms {r.Count(f => f.FrameMs > 16)} ({r.Count(f => f.CpuMs > 16)} before the swap)");
        }
        Console.WriteLine(frames[^1].Jit < 0 ? "JIT: not counted by this build of the game"
            : Harness.JitLine("the game", frames[^1].Jit - frames[StartFrames].Jit, "the frames after start-up"));
        Console.WriteLine($"run took {launched.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>Whole frame and the part before the swap on the wall clock; the latter also on the thread's CPU clock.</summary>
    private readonly record struct FrameSample(double FrameMs, double CpuMs, double ThreadCpuMs);

    /// <summary>One line of the game's frame timings; -1 where a build from before the column wrote none.</summary>
    private readonly record struct FrameRow(double FrameMs, double CpuMs, int Quads, int Texts, double EngineMs, long Allocated, double Pixels, double ThreadCpuMs, int Loads, int Made, long Jit, int Switches);

    private static (List<FrameRow> Rows, long PeakKb) ReadFrames(string path)
    {
        var rows = new List<FrameRow>();
        long peak = 0;
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            if (line.StartsWith("# peak_rss_kb=", StringComparison.Ordinal)) peak = long.Parse(line["# peak_rss_kb=".Length..], CultureInfo.InvariantCulture);
            if (line.StartsWith('#')) continue;
            var f = line.Split(',');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            long L(int i) => f.Length > i ? long.Parse(f[i], CultureInfo.InvariantCulture) : -1;
            rows.Add(new FrameRow(D(0), D(1), (int)(L(2) + L(3)), (int)L(4), D(5), L(6), D(8), D(9), (int)L(10), (int)L(11), L(12), (int)L(13)));
        }
        return (rows, peak);
    }

    /// <summary>Runs the game to its end; its stderr, or null (with the failure reported) when it failed or hung.</summary>
    private static string? RunToEnd(ProcessStartInfo start, TimeSpan limit)
    {
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Console.WriteLine("failed: the game did not finish in time");
            return null;
        }
        if (process.ExitCode == 0) return stderr.Result;
        Console.WriteLine($"failed: the game exited {process.ExitCode}: {string.Join('\n', stderr.Result.Split('\n').TakeLast(5))}");
        return null;
    }

    private readonly record struct GameRun(List<FrameSample> Samples, long PeakKb, (int Quads, int Texts, double Pixels, int Switches) Drawn, long JitDuringSamples);

    private static GameRun RunGame(string dll, string scene, bool played, int frames, string? display)
    {
        using var dir = new TempFolder();
        var stats = dir.File("frames.csv");
        string[] args = ["--data-dir", dir.Path, "--fps", "0", "--frames", (frames + Warmup).ToString(CultureInfo.InvariantCulture), "--frame-stats", stats];
        if (played)
        {
            // Far more taps than the frames last: the frame limit ends the run mid-match.
            var script = dir.File("match.txt");
            File.WriteAllText(script, GameScripts.Match(players: 1).AppendTaps(players: 1, seconds: 600).ToString());
            args = [.. args, "--script", script];
        }
        else
        {
            args = [.. args, "--scene", scene];
        }
        using var process = Process.Start(GameProcess.Window(dll, display, Width, Height, args))!;
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its frames");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"the game exited {process.ExitCode}: {stderr.Result}");

        var (rows, peak) = ReadFrames(stats);
        var timed = rows.Skip(Warmup).ToList();
        Report("  of it the engine's frame and audio", timed.Select(r => r.EngineMs));
        Console.WriteLine($"  allocated per frame: {timed.Average(r => r.Allocated):0} bytes; scene loads in the timed frames: {timed[^1].Loads - rows[Warmup - 1].Loads}");
        return new GameRun(timed.Select(r => new FrameSample(r.FrameMs, r.CpuMs, r.ThreadCpuMs)).ToList(), peak,
            (timed.Max(r => r.Quads), timed.Max(r => r.Texts), timed.Average(r => r.Pixels), timed.Max(r => r.Switches)), timed[^1].Jit < 0 ? -1 : timed[^1].Jit - rows[Warmup - 1].Jit);
    }

    /// <summary>
    /// The least a raylib game can do per frame for the same picture work: clear, the same count of quads in as many
    /// runs of one texture as the game switches textures (each switch is a draw call; the texts are one more), sampled
    /// about one texel a pixel, filling as many pixels as the game's quads, and as many texts; swap. Flat rectangles
    /// would fill far cheaper than textured quads do. A game that counts no switches gets a texture a quad.
    /// </summary>
    private static List<FrameSample> RunBareLoop(int frames, (float W, float H)[] sizes, int texts, int switches, ref long jit)
    {
        var quads = sizes.Length;
        var runs = switches <= 0 ? quads : Math.Clamp(switches - (texts > 0 ? 1 : 0), 1, Math.Max(1, quads));
        // Raylib dies inside InitWindow on a display it cannot open; ask first.
        if (Kickabout.Desktop.Platform.DisplayProbe.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "bare");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the bare loop's window did not open");
        var fontPath = FontBook.FindFace("DejaVu Sans:bold");
        var font = fontPath is null ? Raylib.GetFontDefault() : Raylib.LoadFontEx(fontPath, 48, null!, 0);
        // Quad q draws from run q * runs / quads, each run's texture the size of its first quad.
        var textures = new Texture2D[quads == 0 ? 0 : runs];
        for (var r = 0; r < textures.Length; r++)
        {
            var q = (r * quads + runs - 1) / runs;
            var image = Raylib.GenImageGradientLinear(Math.Max(1, (int)sizes[q].W), Math.Max(1, (int)sizes[q].H), q * 37 % 360,
                new Color(q * 53 % 256, (120 + q * 7) % 256, 200, 255), new Color(255, q * 29 % 256, 60, 200));
            textures[r] = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(textures[r], TextureFilter.Bilinear);
        }
        var samples = new List<FrameSample>();
        var clock = Stopwatch.StartNew();
        var jitAtStart = 0L;
        for (var i = 0; i < frames + Warmup; i++)
        {
            if (i == Warmup) jitAtStart = Harness.JitCount;
            var start = clock.Elapsed.TotalMilliseconds;
            var threadStart = FrameStats.ThreadCpuSeconds();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(108, 182, 232, 255));
            for (var q = 0; q < quads; q++)
            {
                var t = textures[q * runs / quads];
                var (w, h) = sizes[q];
                var x = (q * 97 + i) % Math.Max(1, Width - (int)w);
                var y = (q * 53) % Math.Max(1, Height - (int)h);
                Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
            }
            for (var t = 0; t < texts; t++)
                Raylib.DrawTextEx(font, "Clicks: 0", new Vector2(40 + t * 13 % 900, 40 + t * 37 % 600), 44, 0, Color.White);
            var beforeSwap = clock.Elapsed.TotalMilliseconds;
            var threadCpu = (FrameStats.ThreadCpuSeconds() - threadStart) * 1000;
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalMilliseconds;
            if (i >= Warmup) samples.Add(new FrameSample(end - start, beforeSwap - start, threadCpu));
        }
        jit += Harness.JitCount - jitAtStart;
        foreach (var t in textures) Raylib.UnloadTexture(t);
        if (fontPath is not null) Raylib.UnloadFont(font);
        Raylib.CloseWindow();
        return samples;
    }

    /// <summary>
    /// <paramref name="count"/> quad sizes taken in turn from the draw list's shapes, scaled alike so together they
    /// fill <paramref name="pixels"/>, each kept within the screen.
    /// </summary>
    private static (float W, float H)[] Sizes((float W, float H)[] shapes, int count, double pixels)
    {
        if (shapes.Length == 0 || count == 0) return [];
        var picked = Enumerable.Range(0, count).Select(i => shapes[i % shapes.Length]).ToArray();
        var k = (float)Math.Sqrt(pixels / picked.Sum(s => (double)s.W * s.H));
        return picked.Select(s => (MathF.Min(Width, s.W * k), MathF.Min(Height, s.H * k))).ToArray();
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
}
