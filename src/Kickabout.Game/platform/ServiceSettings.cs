namespace Kickabout.Game;

/// <summary>
/// The account identifiers of the outside services. Settings with empty defaults: the host fills them from its
/// configuration, and every service works (locally) without them. Never log or show a value.
/// </summary>
public sealed record ServiceSettings
{
    public static ServiceSettings Empty { get; } = new();

    /// <summary>The rewarded-video service's game id.</summary>
    public string VideoGameId { get; init; } = "";

    /// <summary>The mobile-ads service's application id.</summary>
    public string AdsAppId { get; init; } = "";

    /// <summary>The attribution service's developer key.</summary>
    public string AttributionDevKey { get; init; } = "";

    /// <summary>The application id the attribution service knows the app by.</summary>
    public string AttributionAppId { get; init; } = "";

    /// <summary>Name of the scene object that receives the attribution service's callbacks.</summary>
    public string AttributionReceiver { get; init; } = "";

    /// <summary>"set" or "not set": the only thing a log line may say about a value.</summary>
    public static string Presence(string? value) => string.IsNullOrEmpty(value) ? "not set" : "set";
}
