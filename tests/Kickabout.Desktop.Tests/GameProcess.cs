using System.Diagnostics;

namespace Kickabout.Desktop.Tests;

/// <summary>The built game executable, started the way a player or CI starts it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Kickabout.dll beside the test assembly (the project reference copies it there), else the desktop
    /// project's own build output of the same configuration, found by walking up to the repository.
    /// </summary>
    public static string AssemblyPath => Locate(AppContext.BaseDirectory) ?? throw new FileNotFoundException(
        $"the game is built neither next to the tests ({AppContext.BaseDirectory}) nor in src/Kickabout.Desktop/bin");

    internal static string? Locate(string testDirectory)
    {
        static bool Runnable(string dir) =>
            File.Exists(Path.Combine(dir, "Kickabout.dll")) && File.Exists(Path.Combine(dir, "Kickabout.runtimeconfig.json"));

        if (Runnable(testDirectory)) return Path.Combine(testDirectory, "Kickabout.dll");
        // .../tests/Kickabout.Desktop.Tests/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(testDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var configuration = tfm.Parent;
        for (var dir = tfm; dir is not null; dir = dir.Parent)
        {
            var project = Path.Combine(dir.FullName, "src", "Kickabout.Desktop", "bin");
            if (!Directory.Exists(project)) continue;
            var candidate = Path.Combine(project, configuration?.Name ?? "Debug", tfm.Name);
            return Runnable(candidate) ? Path.Combine(candidate, "Kickabout.dll") : null;
        }
        return null;
    }

    /// <summary>Null when windows can be opened here (a display or xvfb-run); otherwise why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (FindOnPath("xvfb-run") is not null) return null;
        return "no DISPLAY and no xvfb-run: install xvfb (bash .ci/run does) to run the window tests";
    }

    /// <summary>On a dev machine without Xvfb a window test reports itself skipped; in CI (CI set) it must run.</summary>
    public static void RequireDisplay()
    {
        var why = WhyNoDisplay();
        if (why is null) return;
        Assert.True(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")), "CI must run the window tests: " + why);
        Skip.If(true, why);
    }

    /// <summary>Windows open on a private 1920x1080 Xvfb screen (there is no display of the session's own).</summary>
    public static bool UsesVirtualDisplay => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static Result Run(IEnumerable<string> args, bool window, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // The game starts in its menu; these tests are written against the sandbox unless they name a scene.
        if (!args.Contains("--scene")) args = ["--scene", "Sandbox", .. args];
        var virtualDisplay = window && UsesVirtualDisplay;
        for (var attempt = 1; ; attempt++)
        {
            var result = RunOnce(args, virtualDisplay ? NextServerNumber() : null, timeout, environment);
            // Two Xvfb servers can still race for a number another process took: try a fresh one.
            if (!virtualDisplay || attempt == 3 || !result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal)) return result;
        }
    }

    // Each window run gets its own X server number: xvfb-run -a picks the first free one, and runs started at
    // the same moment (test classes run in parallel) would pick the same. The range depends on the process id,
    // so two test processes on one machine keep apart too.
    private static int _serverNumber = 400 + Environment.ProcessId % 100 * 50;

    private static int NextServerNumber()
    {
        while (true)
        {
            var n = Interlocked.Increment(ref _serverNumber);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }

    private static Result RunOnce(IEnumerable<string> args, int? serverNumber, TimeSpan timeout, IReadOnlyDictionary<string, string?>? environment)
    {
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (serverNumber is { } n)
        {
            start.FileName = FindOnPath("xvfb-run") ?? "xvfb-run";
            foreach (var a in new[] { "-n", n.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1920x1080x24", dotnet }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = dotnet;
        }
        // A null value takes the variable away.
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        start.ArgumentList.Add(AssemblyPath);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}: {stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>True when the ALSA library that raylib's audio opens is installed.</summary>
    public static bool HasAlsa() =>
        new[] { "/usr/lib/x86_64-linux-gnu/libasound.so.2", "/lib/x86_64-linux-gnu/libasound.so.2", "/usr/lib/aarch64-linux-gnu/libasound.so.2", "/usr/lib64/libasound.so.2", "/usr/lib/libasound.so.2" }
            .Any(File.Exists);

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A fresh data folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kickabout-test-" + Guid.NewGuid().ToString("N")[..12]);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
