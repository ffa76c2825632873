namespace Kickabout.Game;

/// <summary>Hands a link to the system (a browser, a mail program). Reached through <c>Runtime.Services</c>.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the link if it is allowed; false (with one log line) when it was refused or could not be started.</summary>
    bool Open(string link);
}

/// <summary>The links the front end opens and the app's own identifier; settings with sensible defaults.</summary>
public sealed record LinkSettings
{
    public static LinkSettings Default { get; } = new();

    /// <summary>The app's own package identifier, as the store knows it.</summary>
    public string AppId { get; init; } = "com.kickabout.game";

    /// <summary>What the rate control asks for: the store-scheme details link, to which the identifier is appended.</summary>
    public string StoreDetailsLink { get; init; } = "market://details?id=";

    /// <summary>The store's web address for the same page; a store-scheme link is turned into this plus the identifier.</summary>
    public string StoreWebLink { get; init; } = "https://play.google.com/store/apps/details?id=";

    public string PrivacyPolicyLink { get; init; } = "https://kickabout.game/privacy";
}
