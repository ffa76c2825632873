using Kickabout.Content;
using Kickabout.Desktop.Automation;
using Kickabout.Desktop.Hosting;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Game;

namespace Kickabout.Desktop;

/// <summary>
/// The executable: reads the command line, claims the data folder, opens the log and the preference store,
/// registers the content, checks the start scene and the script, then runs the window or the headless loop.
/// </summary>
public static class DesktopApp
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error, ContentRegistry.RegisterAll);

    /// <summary>The same run with other output streams and other content (tests).</summary>
    internal static int Run(string[] args, TextWriter? stdout, TextWriter? stderr, Action<Runtime> registerContent)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var parsed = CommandLine.Parse(args);
        if (parsed.Options is not { } options)
        {
            (parsed.ExitCode == 0 ? stdout : stderr).WriteLine(parsed.Output.TrimEnd());
            return parsed.ExitCode;
        }
        if (options.Headless && options.Frames is null && options.ScriptPath is null)
        {
            stderr.WriteLine("kickabout: --headless needs --frames N or --script FILE to know when to stop.");
            return ExitCodes.Usage;
        }
        if (!options.Headless && DisplayProbe.WhyNoWindow() is { } noWindow)
        {
            stderr.WriteLine("kickabout: " + noWindow);
            return ExitCodes.NoDisplay;
        }

        var folder = DataFolder.Locate(options.DataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
        using var sink = new ConsoleAndFileLog(stderr);
        // Kept so a script's expect-log sees the start-up lines (the store's load, the data folder) too.
        var bootLines = new CapturingLogSink { Forward = sink };
        var bootLog = new Log(bootLines);
        // A folder named on the command line that cannot be made is a bad argument; a default one that cannot be
        // made still lets the game run, from memory.
        if (!DataFolder.Create(folder, bootLog) && options.DataDir is not null)
        {
            stderr.WriteLine($"kickabout: cannot use the data folder {folder}");
            return ExitCodes.Usage;
        }
        if (!FilePreferenceStore.TryOpen(folder, bootLog, out var store, out var refusal))
        {
            stderr.WriteLine("kickabout: " + refusal);
            return ExitCodes.AlreadyRunning;
        }
        using var preferences = store;
        // Only now, with the folder ours, may the log file of an earlier run be set aside.
        sink.OpenFile(folder);
        bootLog.Info($"kickabout: data folder {folder}");

        // Ctrl+C or a polite kill ends the run as closing the window does: the loop stops, the store is saved.
        using var stop = new StopRequest();
        int code;
        try
        {
            code = options.Headless
                ? RunHeadless(options, sink, preferences, bootLog, registerContent, stop, folder)
                : RunWindow(options, sink, preferences, bootLog, registerContent, stop, folder);
        }
        catch (Exception e)
        {
            bootLog.Error($"unhandled exception: {e}");
            code = ExitCodes.Failure;
        }

        // The log line reaches stderr even when the disk took nothing more; the code tells a shell or a launcher.
        if (preferences.Save()) return code;
        bootLog.Error($"prefs: could not save {preferences.FilePath} on exit; what changed since the last save is not on disk (see the lines above)");
        return code == ExitCodes.Ok ? ExitCodes.NotSaved : code;
    }

    private static int RunHeadless(LaunchOptions options, ILogSink sink, IPreferenceStore preferences, Log bootLog, Action<Runtime> registerContent, StopRequest stop, string folder)
    {
        var host = new HeadlessHost(registerContent, options.Seed, preferences);
        host.Logs.Forward = sink;
        HandOver(bootLog, host.Logs);
        host.Runtime.Screen.Width = options.Width;
        host.Runtime.Screen.Height = options.Height;
        var driver = new HeadlessDriver(host);
        if (!Start(options, driver, bootLog, folder, out var scene, out var runner, out var net, out var code)) return code;
        using var netPlay = net;

        host.Load(scene);
        return Loop(host.Runtime, options, stop, runner, net, driver.Step, closed: () => false, paceSeconds: host.FrameDelta);
    }

    private static int RunWindow(LaunchOptions options, ILogSink sink, IPreferenceStore preferences, Log bootLog, Action<Runtime> registerContent, StopRequest stop, string folder)
    {
        var logs = new CapturingLogSink { Forward = sink };
        using var audio = new RaylibAudioBackend();
        var runtime = new Runtime(new RuntimeOptions
        {
            Seed = options.Seed,
            LogSink = logs,
            Preferences = preferences,
            AudioBackend = audio,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        HandOver(bootLog, logs);
        registerContent(runtime);
        using var window = new WindowHost(runtime, logs, audio, options);
        if (!Start(options, window, bootLog, folder, out var scene, out var runner, out var net, out var code)) return code;
        using var netPlay = net;
        if (options.FrameStatsPath is not null) window.Stats = new FrameStats();

        window.Open();
        runtime.LoadSceneNow(scene);
        var exitCode = Loop(runtime, options, stop, runner, net, window.RunFrame, closed: () => window.ShouldClose, paceSeconds: null);
        if (options.FrameStatsPath is { } statsPath) WriteFrameStats(window.Stats, statsPath, runtime.Log);
        runtime.Log.Info($"textures: {window.TexturesMadeWhileDrawing} made and {window.FontsLoadedWhileDrawing} font atlases loaded while a frame waited; {window.TextureMemory}");
        runtime.Log.Info("kickabout: window closed");
        return exitCode;
    }

    /// <summary>
    /// What both hosts do once their runtime and driver exist: the outside services, the start scene and the script,
    /// then the network play the options ask for (the script may wait on it).
    /// </summary>
    private static bool Start(LaunchOptions options, IGameDriver driver, Log bootLog, string folder, out string scene, out ScriptRunner? runner, out NetPlay? net, out int code)
    {
        net = null;
        RegisterServices(driver.Runtime, options, folder);
        if (!Prepare(options, driver, bootLog, out scene, out runner, out code)) return false;
        if (!NetPlay.TryStart(options, driver.Runtime, out net))
        {
            code = ExitCodes.Failure;
            return false;
        }
        if (runner is not null) runner.Net = net;
        return true;
    }

    /// <summary>
    /// The frame loop of both hosts: the script's next steps, the network's presses, one frame, the snapshot out (and,
    /// headless with a network session, the wall-clock pace), then the ways a run ends: the script's verdict, the
    /// game's quit, the frame limit, a stop signal, the window closing. Headless, a script whose steps have run out
    /// ends the run; a window stays open for the player.
    /// </summary>
    private static int Loop(Runtime runtime, LaunchOptions options, StopRequest stop, ScriptRunner? runner, NetPlay? net, Action frame, Func<bool> closed, double? paceSeconds)
    {
        long frames = 0;
        while (!closed() && !stop.Requested)
        {
            if (runner is not null)
            {
                // Nothing once the script has finished.
                runner.BeforeFrame();
                if (runner.ExitCode is { } scriptCode) return scriptCode;
                if (runner.Finished && options.Headless) return ExitCodes.Ok;
            }
            net?.BeforeFrame();
            frame();
            net?.AfterFrame();
            if (paceSeconds is { } seconds) net?.Pace(seconds);
            frames++;
            if (QuitAfterFrame(runtime)) return ExitCodes.Ok;
            if (options.Frames is { } limit && frames >= limit)
            {
                runtime.Log.Info($"kickabout: stopping after {frames} frames");
                return ExitCodes.Ok;
            }
        }
        if (stop.Requested) runtime.Log.Info($"kickabout: stopped by {stop.Signal}");
        return ExitCodes.Ok;
    }

    /// <summary>
    /// From here on the start-up log (the store's, the exit path's) writes into the run's own capture, which
    /// begins with what the start-up log wrote so far: one ordered list for the script to search.
    /// </summary>
    private static void HandOver(Log bootLog, CapturingLogSink runLines)
    {
        if (bootLog.Sink is CapturingLogSink earlier) runLines.Prepend(earlier.Lines);
        bootLog.Sink = runLines;
    }

    private static void WriteFrameStats(FrameStats? stats, string path, Log log)
    {
        try
        {
            stats?.Write(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"kickabout: cannot write the frame timings to {path}: {e.Message}");
        }
    }

    /// <summary>The outside services (videos, ads, social, attribution, rating) and their account settings.</summary>
    private static void RegisterServices(Runtime runtime, LaunchOptions options, string folder)
    {
        DesktopServices.Register(runtime, options.VideoBreaks, options.Headless, DesktopSettings.Load(Environment.GetEnvironmentVariable, runtime.Log));
        runtime.Services.Set<IStoreBackup>(new FileStoreBackup(folder, runtime.Log));
    }

    /// <summary>
    /// The game asked to end (a quit control): the frame that asked has run to its end, and the caller stops now;
    /// the store is saved on the way out as on every exit.
    /// </summary>
    private static bool QuitAfterFrame(Runtime runtime)
    {
        if (!runtime.QuitRequested) return false;
        runtime.Log.Info("kickabout: the game asked to quit");
        return true;
    }

    /// <summary>Checks the start scene and reads the script before anything opens.</summary>
    private static bool Prepare(LaunchOptions options, IGameDriver driver, Log log, out string scene, out ScriptRunner? runner, out int exitCode)
    {
        var runtime = driver.Runtime;
        scene = options.Scene ?? ContentRegistry.DefaultStartScene;
        runner = null;
        exitCode = ExitCodes.Ok;
        if (!runtime.Scenes.IsRegistered(scene))
        {
            var known = string.Join(", ", runtime.Scenes.Names.Order(StringComparer.Ordinal));
            log.Error($"kickabout: unknown scene '{scene}' (registered scenes: {(known.Length == 0 ? "none" : known)})");
            exitCode = ExitCodes.Usage;
            return false;
        }
        if (options.ScriptPath is not { } path) return true;
        try
        {
            var script = AutomationScript.Load(path, runtime.Scenes.IsRegistered);
            runner = new ScriptRunner(script, driver);
            log.Info($"script: {path}, {script.Steps.Count} steps");
            return true;
        }
        catch (ScriptSyntaxException e)
        {
            log.Error("kickabout: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"kickabout: cannot read the script {path}: {e.Message}");
        }
        exitCode = ExitCodes.Usage;
        return false;
    }
}
