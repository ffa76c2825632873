using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>A rewarded-video service whose shows can be answered from outside: a script step or a test.</summary>
public interface IAnswerableVideo
{
    /// <summary>Ends the video being shown with <paramref name="result"/>, or, when none is, the next one shown.</summary>
    void Answer(ShowResult result);
}

/// <summary>
/// A rewarded-video service for headless runs and tests: it records every call and shows nothing. A show waits for
/// <see cref="Answer"/>, or is answered with <see cref="AutoAnswer"/> in the next frame.
/// </summary>
public sealed class RecordingRewardedVideo(Runtime runtime) : IRewardedVideoService, IAnswerableVideo
{
    private readonly Queue<Action<ShowResult>> _pending = new();
    private readonly Queue<ShowResult> _answersAhead = new();

    /// <summary>Whether placements are ready once the service is initialised.</summary>
    public bool Ready { get; set; } = true;

    /// <summary>The kind of content a ready placement hands out; null hands out none.</summary>
    public PlacementContentKind? ContentKind { get; set; } = PlacementContentKind.ShowAd;

    /// <summary>When set, every show is answered with it in the next frame.</summary>
    public ShowResult? AutoAnswer { get; set; }

    public List<(string GameId, bool TestMode)> Initializations { get; } = [];

    public int ReadyChecks { get; private set; }

    public List<PlacementContent> Shows { get; } = [];

    public int PendingShows => _pending.Count;

    public void Initialize(string gameId, bool testMode) => Initializations.Add((gameId, testMode));

    public bool IsReady(string placementId)
    {
        ReadyChecks++;
        return IsReadyQuietly();
    }

    public PlacementContent? GetPlacementContent(string placementId) =>
        IsReadyQuietly() && ContentKind is { } kind ? new PlacementContent(placementId, kind) : null;

    private bool IsReadyQuietly() => Ready && Initializations.Count > 0;

    public void Show(PlacementContent content, Action<ShowResult> onFinish)
    {
        ArgumentNullException.ThrowIfNull(onFinish);
        Shows.Add(content);
        if (AutoAnswer is { } auto) LaterFrame.Post(runtime, () => onFinish(auto));
        else if (_answersAhead.TryDequeue(out var ahead)) LaterFrame.Post(runtime, () => onFinish(ahead));
        else _pending.Enqueue(onFinish);
    }

    /// <summary>Answers the oldest waiting show now (call it between frames), or keeps the answer for the next show.</summary>
    public void Answer(ShowResult result)
    {
        if (_pending.TryDequeue(out var callback)) callback(result);
        else _answersAhead.Enqueue(result);
    }
}

/// <summary>The mobile-ads service as a record of its calls; each kind of call is logged the first time, without the id.</summary>
public sealed class RecordingMobileAds(Log log) : IMobileAdsService
{
    private readonly HashSet<string> _logged = [];

    public List<string> Calls { get; } = [];

    public void Initialize(string appId) => Record("Initialize", $"mobile ads: initialised (application id {ServiceSettings.Presence(appId)})");

    public void SetRewardedNetworkGdprConsent(bool consent) =>
        Record($"RewardedNetworkGdprConsent {consent}", $"mobile ads: GDPR consent {(consent ? "given" : "refused")} to the rewarded-video network");

    public void SetMediatedNetworkConsent(bool consent) =>
        Record($"MediatedNetworkConsent {consent}", $"mobile ads: consent {(consent ? "given" : "refused")} to the second mediated network");

    private void Record(string call, string line)
    {
        Calls.Add(call);
        if (_logged.Add(call)) log.Info(line);
    }
}

/// <summary>The install-attribution service as a record of its calls, each logged with "set" or "not set" for its values.</summary>
public sealed class RecordingAttribution(Log log) : IAttributionService
{
    public List<string> Calls { get; } = [];

    public void SetDevKey(string devKey)
    {
        Calls.Add("SetDevKey");
        log.Info($"attribution: developer key {ServiceSettings.Presence(devKey)}");
    }

    public void SetAppId(string appId)
    {
        Calls.Add("SetAppId");
        log.Info($"attribution: application id {ServiceSettings.Presence(appId)}");
    }

    public void Start(string devKey, string callbackReceiver)
    {
        Calls.Add("Start");
        log.Info($"attribution: started (developer key {ServiceSettings.Presence(devKey)}, callback receiver {ServiceSettings.Presence(callbackReceiver)})");
    }
}

/// <summary>
/// The social service for tests: initialisation completes when the test says so, and the test covers and uncovers
/// the game through the visibility callback the service was given.
/// </summary>
public sealed class RecordingSocial : ISocialService
{
    private Action? _onInitComplete;
    private Action<bool>? _onVisibilityChanged;

    public bool IsInitialized { get; set; }

    public int InitCalls { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        InitCalls++;
        _onInitComplete = onInitComplete;
        _onVisibilityChanged = onVisibilityChanged;
    }

    public void ActivateApp() => Activations++;

    /// <summary>Ends the pending initialisation, successfully or not, through the callback.</summary>
    public void CompleteInit(bool success)
    {
        IsInitialized = success;
        _onInitComplete?.Invoke();
    }

    public void Cover() => _onVisibilityChanged?.Invoke(false);

    public void Uncover() => _onVisibilityChanged?.Invoke(true);
}

/// <summary>The rating prompt as a record of the counts it was started with.</summary>
public sealed class RecordingRatingPrompt : IRatingPrompt
{
    public List<int> Inits { get; } = [];

    public void Init(int gameStarts) => Inits.Add(gameStarts);
}
