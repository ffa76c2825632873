namespace Kickabout.Game;

/// <summary>What the rewarded-video service reports for a shown video. Only <see cref="Finished"/> earns a reward.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a placement holds once it is ready; only the show-an-ad kind can be shown.</summary>
public enum PlacementContentKind
{
    ShowAd,
    Other,
}

/// <summary>The content of one placement, handed back to <see cref="IRewardedVideoService.Show"/>.</summary>
public sealed record PlacementContent(string PlacementId, PlacementContentKind Kind)
{
    public bool IsShowAd => Kind == PlacementContentKind.ShowAd;
}

/// <summary>
/// The rewarded-video ad service. Reached through <c>Runtime.Services</c>; every callback arrives on the main
/// thread, in a later frame than the call that asked for it.
/// </summary>
public interface IRewardedVideoService
{
    void Initialize(string gameId, bool testMode);

    /// <summary>True when a video of the placement can be shown now.</summary>
    bool IsReady(string placementId);

    /// <summary>The placement's content, or null when it has none.</summary>
    PlacementContent? GetPlacementContent(string placementId);

    /// <summary>Shows the content; <paramref name="onFinish"/> is called once, later, with the result.</summary>
    void Show(PlacementContent content, Action<ShowResult> onFinish);
}
