using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>How the desktop's rewarded videos behave (<c>--video-breaks</c>).</summary>
public enum VideoBreakMode
{
    /// <summary>Ready after a short warm-up; a break counts down and can be skipped or, at its end, closed.</summary>
    Normal,

    /// <summary>Ready at once; every break ends finished in the frame after it was shown (scripted runs).</summary>
    Instant,

    /// <summary>Ready after the warm-up, but every show fails.</summary>
    Fail,

    /// <summary>Never ready: the waiting routines wait for ever.</summary>
    NeverReady,
}

/// <summary>
/// The desktop's rewarded-video service: a "video break" drawn over the running scene. One break at a time; the
/// placement is not ready while one shows, so a second waiting routine shows its own break afterwards. Every
/// show is answered once, on the main thread, in a later frame than the show. The break counts real time: the
/// game's time scale (slow motion, a cover) has nothing to do with an ad's length.
/// </summary>
public sealed class VideoBreakStandIn(Runtime runtime, VideoBreakMode mode) : IRewardedVideoService, IAnswerableVideo
{
    /// <summary>Real seconds from initialise until the first placement is ready.</summary>
    public const float WarmUpSeconds = 1.5f;

    /// <summary>Real seconds a break counts down before it can be closed.</summary>
    public const float BreakSeconds = 5f;

    private readonly Queue<ShowResult> _answersAhead = new();
    private double? _readyAt;
    private VideoBreakPlayer? _showing;

    public VideoBreakMode Mode => mode;

    public bool IsShowing => _showing is not null;

    public void Initialize(string gameId, bool testMode)
    {
        if (_readyAt is not null) return;
        _readyAt = runtime.Time.UnscaledTime + (mode == VideoBreakMode.Instant ? 0f : WarmUpSeconds);
        runtime.Log.Info($"video breaks: initialised ({ModeName(mode)}, game id {ServiceSettings.Presence(gameId)}{(testMode ? ", test mode" : "")})");
    }

    public bool IsReady(string placementId) =>
        mode != VideoBreakMode.NeverReady && _readyAt is { } at && runtime.Time.UnscaledTime >= at && _showing is null;

    public PlacementContent? GetPlacementContent(string placementId) =>
        IsReady(placementId) ? new PlacementContent(placementId, PlacementContentKind.ShowAd) : null;

    public void Show(PlacementContent content, Action<ShowResult> onFinish)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(onFinish);
        if (_showing is not null || mode == VideoBreakMode.Fail || runtime.ActiveScene is not { } scene)
        {
            runtime.Log.Info(_showing is not null ? "video break: another break is showing; this one fails" : "video break: failed to show");
            LaterFrame.Post(runtime, () => onFinish(ShowResult.Failed));
            return;
        }
        ShowResult? forced = _answersAhead.TryDequeue(out var ahead) ? ahead : mode == VideoBreakMode.Instant ? ShowResult.Finished : null;
        VideoBreakPlayer? player = null;
        runtime.Construct(() =>
        {
            var view = VideoBreakPanel.Build(scene);
            // Like a phone's ad, the break stays over a scene change until it is answered.
            view.Root.KeepAcrossLoads();
            player = view.Root.AddComponent(new VideoBreakPlayer(view, result => End(result, onFinish), forced));
        });
        _showing = player;
        runtime.Log.Info("video break: showing");
    }

    /// <summary>Ends the break on screen with the result, or keeps it for the next break shown.</summary>
    public void Answer(ShowResult result)
    {
        if (_showing is { } player) player.End(result);
        else _answersAhead.Enqueue(result);
    }

    private void End(ShowResult result, Action<ShowResult> onFinish)
    {
        _showing = null;
        runtime.Log.Info($"video break: {result.ToString().ToLowerInvariant()}");
        LaterFrame.Post(runtime, () => onFinish(result));
    }

    public static string ModeName(VideoBreakMode mode) => mode switch
    {
        VideoBreakMode.Instant => "instant",
        VideoBreakMode.Fail => "fail",
        VideoBreakMode.NeverReady => "never-ready",
        _ => "normal",
    };

    public static bool TryParseMode(string text, out VideoBreakMode mode)
    {
        foreach (var m in Enum.GetValues<VideoBreakMode>())
        {
            if (!string.Equals(ModeName(m), text, StringComparison.OrdinalIgnoreCase)) continue;
            mode = m;
            return true;
        }
        mode = VideoBreakMode.Normal;
        return false;
    }
}

/// <summary>Runs one break on screen: the countdown, the skip and close controls, and its removal at the end.</summary>
internal sealed class VideoBreakPlayer(VideoBreakView view, Action<ShowResult> onEnd, ShowResult? forced) : Component
{
    private float _played;
    private bool _ended;

    public VideoBreakView View => view;

    protected override void OnCreate()
    {
        view.Skip.OnClick.AddListener(() => End(ShowResult.Skipped));
        view.Close.OnClick.AddListener(() => End(ShowResult.Finished));
    }

    protected override void OnTick()
    {
        if (forced is { } result)
        {
            End(result);
            return;
        }
        if (_ended || _played >= VideoBreakStandIn.BreakSeconds) return;
        _played = MathF.Min(_played + Time.UnscaledDeltaTime, VideoBreakStandIn.BreakSeconds);
        view.ShowProgress(_played / VideoBreakStandIn.BreakSeconds, VideoBreakStandIn.BreakSeconds - _played);
        if (_played >= VideoBreakStandIn.BreakSeconds) view.ShowEnd();
    }

    public void End(ShowResult result)
    {
        if (_ended) return;
        _ended = true;
        view.Root.Destroy();
        onEnd(result);
    }
}
