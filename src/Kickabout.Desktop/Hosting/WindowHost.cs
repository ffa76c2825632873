using System.Diagnostics;
using Kickabout.Desktop.Drawing;
using Kickabout.Desktop.Platform;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using Raylib_cs;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// The game in a raylib window: each frame reads the input, runs the engine's frame with the real delta (the
/// engine clamps it), feeds the audio streams, draws the world and the UI, and swaps. Vsync paces it unless a
/// frame rate cap was asked for (0: uncapped, for benchmarks).
/// </summary>
public sealed class WindowHost : IGameDriver, IDisposable
{
    public const string Title = "Kickabout";

    private readonly LaunchOptions _options;
    private readonly RaylibAudioBackend _audio;
    private readonly InputTranslator _input = new();
    private readonly RaylibInputSource _inputSource = new();
    private float? _forcedScale;
    private DisplayScale _display = new(1, 1, 1, 1);
    private readonly PadTranslator _pads = new();
    private readonly RaylibPadSource _padSource = new();
    private WindowMemory? _memory;
    private readonly Stopwatch _clock = new();
    private TextureCache? _textures;
    private FontBook? _fonts;
    private SceneDrawer? _drawer;
    private double _lastFrameAt;
    private string? _screenshotPath;
    private bool _announced;
    private int _vsyncCheckFrames;
    private double _vsyncCheckStart;
    private int _sceneLoads;
    private string? _sceneName;
    private bool _otherScene;
    private int _compactionsLogged;
    private int _preparedLoads = -1;
    private bool _startedBackground;
    private bool _backgroundReported;

    public WindowHost(Runtime runtime, CapturingLogSink logs, RaylibAudioBackend audio, LaunchOptions options)
    {
        Runtime = runtime;
        Logs = logs;
        _audio = audio;
        _options = options;
        runtime.SceneLoaded += scene =>
        {
            _sceneLoads++;
            // Two loads may come before a frame prepares them: another scene between them is still another.
            _otherScene |= scene.Name != _sceneName;
            _sceneName = scene.Name;
        };
    }

    public Runtime Runtime { get; }

    public CapturingLogSink Logs { get; }

    public bool HasWindow => true;

    public double RealSeconds => _clock.Elapsed.TotalSeconds;

    public bool ScreenshotPending => _screenshotPath is not null;

    public string? LastScreenshotError { get; private set; }

    /// <summary>Per-frame timings, when asked for (the benchmark reads them).</summary>
    public FrameStats? Stats { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>The largest window side the host asks for, whatever the command line says.</summary>
    public const int MaxWindowSide = 16384;

    public bool ShouldClose => Raylib.WindowShouldClose();

    public void Open()
    {
        NativeHeap.Configure();
        var flags = ConfigFlags.ResizableWindow;
        if (_options.Fps is null) flags |= ConfigFlags.VSyncHint;
        _forcedScale = DisplayScale.ParseForced(Environment.GetEnvironmentVariable(DisplayScale.ForceVariable));
        // A forced scale opens the framebuffer that many times larger itself; raylib's own scaling stays out of it.
        if (_forcedScale is null) flags |= ConfigFlags.HighDpiWindow;
        // fontconfig's answers take two process starts; they come while the window opens.
        var fonts = Task.Run(() => new FontBook(Runtime.Log));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        // X11 takes no window past 32767 pixels and GPUs rarely draw one past 16384: asked for more, raylib and Xlib
        // crash rather than fail, so the size is cut down before the window exists, and to the monitor after.
        var width = Math.Min((int)(_options.Width * (_forcedScale ?? 1f)), MaxWindowSide);
        var height = Math.Min((int)(_options.Height * (_forcedScale ?? 1f)), MaxWindowSide);
        Raylib.InitWindow(width, height, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        IsOpen = true;
        var monitor = Raylib.GetCurrentMonitor();
        var (monitorWidth, monitorHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (monitorWidth > 0 && monitorHeight > 0)
        {
            width = Math.Max(CommandLine.MinWidth, Math.Min(width, monitorWidth));
            height = Math.Max(CommandLine.MinHeight, Math.Min(height, monitorHeight));
        }
        if (width != (int)(_options.Width * (_forcedScale ?? 1f)) || height != (int)(_options.Height * (_forcedScale ?? 1f)))
        {
            Runtime.Log.Warn($"window: {_options.Width}x{_options.Height} is more than the display can take; opening at {width}x{height}");
            Raylib.SetWindowSize(width, height);
        }
        Raylib.SetWindowMinSize(CommandLine.MinWidth, CommandLine.MinHeight);
        // Esc belongs to the game ("back"), not to raylib's close-the-window default.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_options.Fps is { } fps) Raylib.SetTargetFPS(fps);
        _memory = new WindowMemory(Runtime.Preferences, _options, Runtime.Log);
        _memory.Restore();

        _textures = new TextureCache();
        _fonts = fonts.GetAwaiter().GetResult();
        _drawer = new SceneDrawer(_textures, _fonts);

        // Raylib's own lines would go to stdout; the one line that matters comes from the backend.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        using (new QuietStderr()) _audio.Open(Runtime.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        UpdateScreenSize();
        var dpi = Raylib.GetWindowScaleDPI();
        Runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"window: display scale {_display.Scale:0.##} ({(_forcedScale is null ? $"monitor {dpi.X:0.##}" : "forced")}), logical {_display.LogicalWidth}x{_display.LogicalHeight}, framebuffer {_display.FramebufferWidth}x{_display.FramebufferHeight}"));
        _clock.Start();
        _lastFrameAt = 0;
    }

    /// <summary>Textures rasterised while a frame waited, which the preparation is there to prevent.</summary>
    public int TexturesMadeWhileDrawing => _textures?.MadeWhileDrawing ?? 0;

    /// <summary>What the textures kept hold, by kind: under a software GL driver, that much of the process's memory.</summary>
    public string TextureMemory
    {
        get
        {
            var (based, sharper, ui) = _textures?.Bytes ?? default;
            static string MiB(long bytes) => (bytes / 1048576.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            return $"kept {MiB(based)} MiB of sprites ({MiB(_textures?.PackedBytes ?? 0)} MiB packed), {MiB(sharper)} MiB of sharper copies, {MiB(ui)} MiB of UI sizes, {MiB(_fonts?.TextureBytes ?? 0)} MiB of font atlases";
        }
    }

    /// <summary>Font atlases a frame had to wait for, beyond what each scene's first frame was given.</summary>
    public int FontsLoadedWhileDrawing => _fonts?.LoadedOnDemand ?? 0;

    /// <summary>
    /// Before a scene's first frame draws, the sprites and font atlases it draws are made (the sprites on worker
    /// threads); after the first scene's, every other sprite the content lists is made in the background and
    /// uploaded a little each frame, so the window shows at once and a team, a flag or a banner first seen
    /// after a goal's reload is drawn from a texture that is already there. Font atlases are made only for the
    /// sizes drawn (see <see cref="FontBook"/>).
    /// </summary>
    private void PrepareScene()
    {
        if (_preparedLoads == _sceneLoads) return;
        _preparedLoads = _sceneLoads;
        CollectYoungGarbage();
        var clock = Stopwatch.StartNew();
        var sprites = new List<Sprite>();
        foreach (var r in Runtime.Rendering.VisibleRenderers())
            if (r.Sprite is { } sprite) sprites.Add(sprite);
        var texts = new List<(float, bool, string)>();
        foreach (var item in Runtime.Ui.DrawList())
        {
            if (item.Sprite is { } sprite) sprites.Add(sprite);
            if (item.Kind == UiDrawKind.Text && item.FontSize >= 1f && float.IsFinite(item.FontSize)) texts.Add((item.FontSize, item.Bold, item.Text));
        }
        _textures!.SceneLoaded(sprites, _otherScene);
        _otherScene = false;
        // The atlases are made on this thread's turn between sprite uploads, both sets rasterised by workers.
        int? atlases = null;
        var fontMs = 0.0;
        var made = _textures!.Prepare(sprites, () =>
        {
            var start = clock.Elapsed.TotalMilliseconds;
            atlases = _fonts!.Prepare(texts);
            fontMs = clock.Elapsed.TotalMilliseconds - start;
            return false;
        });
        atlases ??= _fonts!.Prepare(texts);
        if (_startedBackground)
        {
            if (made > 0 || atlases > 0)
                Runtime.Log.Info($"textures: {made} sprites the background had not reached and {atlases} font atlases made before the scene's first frame");
            return;
        }
        _startedBackground = true;
        Runtime.Log.Info($"textures: {made} sprites and {atlases} font atlases for the first scene ready in {clock.Elapsed.TotalMilliseconds:0} ms (the atlases {fontMs:0} ms)");
        _textures.PrepareInBackground(Runtime.SpriteCatalogue.All());
    }

    /// <summary>Bytes allocated since the last collection of the young generations above which a scene's start makes one.</summary>
    private const long YoungGarbageBytes = 4L << 20;

    private int _youngCollections = -1;
    private long _allocatedAtYoungCollection;

    /// <summary>
    /// The collector lets young garbage grow to a budget of its own, near twenty megabytes on a big machine, and
    /// a match allocates so little between reloads that the old scenes' objects sit in memory for minutes. At a
    /// scene's start, when a few megabytes have come since the last young collection, one is made: with the
    /// small heap the game keeps it takes a fraction of a millisecond. The first two generations both: the objects of
    /// a scene live for a kick-off or two, long enough to be promoted once.
    /// </summary>
    private void CollectYoungGarbage()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (GC.CollectionCount(1) != _youngCollections)
        {
            _youngCollections = GC.CollectionCount(1);
            _allocatedAtYoungCollection = allocated;
        }
        if (allocated - _allocatedAtYoungCollection < YoungGarbageBytes) return;
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        _youngCollections = GC.CollectionCount(1);
        _allocatedAtYoungCollection = allocated;
    }

    /// <summary>A line for each compaction a scene's settling made: what it cost and what the heap holds after it.</summary>
    private void FollowCompactions()
    {
        if (_textures!.Compactions != _compactionsLogged)
        {
            _compactionsLogged = _textures.Compactions;
            Runtime.Log.Info($"memory: {_sceneName} settled; one compacting collection in {_textures.LastCompactionMs:0.0} ms, " +
                             $"the managed heap {_textures.HeapAfterCompaction / 1048576.0:0.0} MiB after it");
        }
    }

    /// <summary>One line once the background has made everything, with how long it took from the first frame.</summary>
    private void FollowBackground()
    {
        // Atlases a text first asked for after its scene's first frame go up here, whenever that is.
        _fonts?.Pump();
        if (_backgroundReported || !_startedBackground) return;
        if (!_textures!.BackgroundDone) return;
        _backgroundReported = true;
        // The rasterisers' pixel buffers are garbage now, most of them on the large-object heap, which is never
        // compacted by itself: one compacting collection hands those pages back to the system.
        var collect = Stopwatch.StartNew();
        NativeHeap.CompactAll();
        Runtime.Log.Info($"textures: {_textures.BaseCount} sprites ready, " +
                         $"the background's share {_clock.Elapsed.TotalMilliseconds:0} ms after the first frame " +
                         $"(then {collect.Elapsed.TotalMilliseconds:0} ms to give its buffers back)");
    }

    /// <summary>One frame: input, the engine's frame, audio, drawing, and the buffer swap.</summary>
    public void RunFrame()
    {
        Stats?.BeginFrame();
        var frameStart = _clock.Elapsed.TotalSeconds;
        var delta = _lastFrameAt == 0 ? 1f / 60f : (float)(frameStart - _lastFrameAt);
        _lastFrameAt = frameStart;

        HandleWindowKeys();
        _input.Apply(_inputSource, Runtime.Input);
        _pads.Apply(_padSource, Runtime.Input, Runtime.Log);
        _memory?.Follow();
        UpdateScreenSize();
        Runtime.Frame(delta);
        _audio.Update();
        PrepareScene();
        FollowBackground();
        FollowCompactions();
        var afterEngine = _clock.Elapsed.TotalSeconds;

        Raylib.BeginDrawing();
        // Raylib scales drawing from its logical screen up to the framebuffer; the game draws in framebuffer pixels.
        Rlgl.LoadIdentity();
        _drawer!.Draw(Runtime);
        if (_screenshotPath is { } path) TakeScreenshot(path);
        var beforeSwap = _clock.Elapsed.TotalSeconds;
        var threadCpu = Stats?.ThreadCpuSinceBegin() ?? 0;
        Raylib.EndDrawing();
        if (!_announced)
        {
            // After the first swap, so a fullscreen start reports the size it really got.
            _announced = true;
            Runtime.Log.Info($"window: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, " +
                (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "fullscreen, " : "") +
                (_options.Fps switch { null => "vsync", 0 => "uncapped", var n => $"capped at {n} fps" }));
        }
        CheckVsync();
        Stats?.Add(frameStart, afterEngine, beforeSwap, _clock.Elapsed.TotalSeconds, _drawer, threadCpu, _sceneLoads, TexturesMadeWhileDrawing);
    }

    // Frames to watch before deciding whether vsync paces the window.
    private const int VsyncCheckFrames = 120;

    /// <summary>
    /// Some drivers (software GL, a virtual X server, a compositor's setting) ignore the vsync request, and the
    /// window would then spin as fast as the CPU allows. If frames come much faster than the monitor refreshes,
    /// cap at the refresh rate instead.
    /// </summary>
    private void CheckVsync()
    {
        if (_options.Fps is not null || _vsyncCheckFrames > VsyncCheckFrames) return;
        if (_vsyncCheckFrames++ == 0)
        {
            _vsyncCheckStart = _clock.Elapsed.TotalSeconds;
            return;
        }
        if (_vsyncCheckFrames <= VsyncCheckFrames) return;
        var monitor = Raylib.GetCurrentMonitor();
        var refresh = Raylib.GetMonitorRefreshRate(monitor);
        if (refresh is < 24 or > 500) refresh = 60;
        var perFrame = (_clock.Elapsed.TotalSeconds - _vsyncCheckStart) / (VsyncCheckFrames - 1);
        if (perFrame >= 0.5 / refresh) return;
        Raylib.SetTargetFPS(refresh);
        Runtime.Log.Info($"window: vsync is not pacing frames here; capping at {refresh} fps");
    }

    public void RequestScreenshot(string path)
    {
        LastScreenshotError = null;
        _screenshotPath = path;
    }

    private void TakeScreenshot(string path)
    {
        _screenshotPath = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Everything queued so far must reach the back buffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, Path.GetFullPath(path))) LastScreenshotError = $"could not write the screenshot {path}";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastScreenshotError = $"could not write the screenshot {path}: {e.Message}";
        }
        if (LastScreenshotError is null) Runtime.Log.Info($"screenshot: {path}");
    }

    private void HandleWindowKeys()
    {
        var altEnter = Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt));
        if (!Raylib.IsKeyPressed(KeyboardKey.F11) && !altEnter) return;
        _input.Swallow(altEnter ? Engine.Key.Enter : Engine.Key.F11);
        // The switch is stored; the window follows it (and says so) later in the frame, as for the settings' switch.
        _memory!.ToggleFullscreen();
    }

    private void UpdateScreenSize()
    {
        var (screenWidth, screenHeight) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _display = _forcedScale is { } forced
            ? DisplayScale.Forced(screenWidth, screenHeight, forced)
            : DisplayScale.From(screenWidth, screenHeight, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        (Runtime.Screen.Width, Runtime.Screen.Height) = _display.DrawSize;
        var toFramebuffer = _display.ToFramebuffer(System.Numerics.Vector2.One, screenWidth, screenHeight);
        _inputSource.PointerScale = toFramebuffer;
        if (_textures is not null) _textures.ScreenPixels = (long)_display.FramebufferWidth * _display.FramebufferHeight;
        if (_drawer is null) return;
        _drawer.Display = _display;
        _drawer.RaylibScalesScissor = _forcedScale is null && _display.Scale != 1f;
    }

    public void Dispose()
    {
        _audio.Dispose();
        if (!IsOpen) return;
        _fonts?.Dispose();
        _textures?.Dispose();
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
