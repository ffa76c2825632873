using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kickabout.Bench;

/// <summary>A fresh folder under the temp folder (a data folder, a script's home), deleted with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "kickabout-bench-")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A game process still closing its log: the temp folder is the system's to clean.
        }
    }
}

/// <summary>Automation scripts for the built game: the matches the window and process benchmarks play.</summary>
internal static class GameScripts
{
    /// <summary>The prefs of a plain match (no ladder, tournament or challenge) for one or two players, then the match.</summary>
    public static StringBuilder Match(int players) => Prefs(players).Append("load-scene MainGame\n");

    /// <summary>The prefs of a plain match for one or two players, to be loaded later.</summary>
    public static StringBuilder Prefs(int players) => new(string.Create(CultureInfo.InvariantCulture, $"""
        set-pref Player int {players}
        set-pref Playing int 0
        set-pref Tournament int 0
        set-pref single_player_level_mode int 0
        set-pref training_mode int 0
        set-pref singel_player_team string team_brazil
        delete-pref challenge_mode

        """));

    // The strikers of a two-player match run at the other goal and kick, as a pair of busy thumbs would.
    private static readonly string[] TwoPlayerTaps =
        ["LeftmoverStrikerButton", "LeftmoverStrikerButton", "rStrikerButton", "movelStrikerButton", "movelStrikerButton", "lStrikerButton"];

    // Against the computer the left side's keeper and striker (on the right keeper's buttons) go forward and kick.
    private static readonly string[] OnePlayerTaps =
        ["movelGkButton", "moverGkButton", "rGkButton", "movelGkButton", "lGkButton", "moverGkButton", "rGkButton", "LeftmoverGkButton"];

    /// <summary>
    /// Taps every tenth of a real second (and the rematch when a match is decided), for that many seconds: busy
    /// thumbs that score, so the run crosses goals, reloads and rematches.
    /// </summary>
    public static StringBuilder AppendTaps(this StringBuilder script, int players, double seconds)
    {
        var taps = players == 2 ? TwoPlayerTaps : OnePlayerTaps;
        for (var i = 0; i < seconds * 10; i++)
            script.Append(CultureInfo.InvariantCulture, $"click-if-present {taps[i % taps.Length]}\nclick-if-present rematchBtn\nwait-real 0.1\n");
        return script;
    }
}

/// <summary>Starting the built game (the copy in this bench's folder) as another process.</summary>
internal static class GameProcess
{
    public static string DotnetHost() =>
        Environment.ProcessPath is { } p && System.IO.Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static string Dll => System.IO.Path.Combine(AppContext.BaseDirectory, "Kickabout.dll");

    /// <summary>The game's window at the given size on the given display, its output read.</summary>
    public static ProcessStartInfo Window(string? display, int width, int height, params string[] args) => Window(Dll, display, width, height, args);

    /// <summary>
    /// The same for the game built in <paramref name="game"/> (another build's, for a before and after): a Kickabout.dll
    /// run by the dotnet host, or a published copy's own executable.
    /// </summary>
    public static ProcessStartInfo Window(string game, string? display, int width, int height, params string[] args)
    {
        string[] size = ["--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture)];
        var start = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? Start(DotnetHost(), [game, .. args, .. size]) : Start(game, [.. args, .. size]);
        if (display is not null) start.Environment["DISPLAY"] = display;
        return start;
    }

    /// <summary>A program with its output read, pinned to <paramref name="cpus"/> (taskset's list) when given.</summary>
    public static ProcessStartInfo Start(string file, string[] args, string? cpus = null) =>
        new(cpus is null ? file : "taskset", cpus is null ? args : ["-c", cpus, file, .. args])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
}

/// <summary>Resident memory as the system counts it, read from /proc (Linux).</summary>
internal static class Resident
{
    /// <summary>VmRSS of a process (this one without a pid); null where there is no such file.</summary>
    public static long? Bytes(int? pid = null) => Field(pid, "status", "VmRSS:");

    /// <summary>
    /// The resident set split as smaps_rollup counts it: anonymous pages (heaps, the GC's, the C heap's) and file
    /// pages (mapped libraries and assemblies, shared with other processes when they map the same files).
    /// </summary>
    public static (long Anonymous, long File)? Split(int? pid = null) =>
        Field(pid, "smaps_rollup", "Anonymous:") is { } anon && Field(pid, "smaps_rollup", "Rss:") is { } rss ? (anon, rss - anon) : null;

    private static long? Field(int? pid, string file, string key)
    {
        var path = $"/proc/{(pid is null ? "self" : pid.Value.ToString(CultureInfo.InvariantCulture))}/{file}";
        try
        {
            foreach (var line in System.IO.File.ReadLines(path))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }
}

/// <summary>The display the bench's windows open on: the session's, or a private Xvfb it starts and stops.</summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private Process? _xvfb;

    public string? Name { get; private set; }

    public string? Error { get; private set; }

    public static VirtualDisplay Ensure(int width, int height)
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
            if (Held($"/tmp/.X{n}-lock")) continue;
            try
            {
                d._xvfb = Process.Start(new ProcessStartInfo("Xvfb", [$":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset"])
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
            // Another server may have taken the number first (two benchmarks started together): ours then exits, and
            // theirs is not ours to use — nor to stop when this benchmark ends. The lock file names the server that won.
            Thread.Sleep(100);
            if (!File.Exists(socket) || d._xvfb!.HasExited || !OwnsLock($"/tmp/.X{n}-lock", d._xvfb.Id))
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

    /// <summary>
    /// A display's lock file names a live server. One left by a server that died is not: Xvfb takes such a
    /// number and replaces the stale file itself.
    /// </summary>
    private static bool Held(string lockFile) => File.Exists(lockFile) && (LockOwner(lockFile) is not { } pid || Directory.Exists($"/proc/{pid}"));

    private static bool OwnsLock(string lockFile, int pid) => LockOwner(lockFile) == pid;

    /// <summary>The pid a display's lock file names; null when it cannot be read.</summary>
    private static int? LockOwner(string lockFile)
    {
        try
        {
            return int.TryParse(File.ReadAllText(lockFile).Trim(), CultureInfo.InvariantCulture, out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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
