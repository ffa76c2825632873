using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>What <see cref="LinkPolicy.Decide"/> made of a link: the address to open, or why not.</summary>
public readonly record struct LinkDecision(string? Address, string? Refusal)
{
    public bool Allowed => Address is not null;

    public static LinkDecision Open(string address) => new(address, null);

    public static LinkDecision Refuse(string reason) => new(null, reason);
}

/// <summary>
/// Which links the game may hand to the system, and as what. Web (<c>https</c>, <c>http</c>) and <c>mailto</c>
/// links pass when they are well-formed absolute links of printable ASCII, without whitespace, of reasonable
/// length; they go on in their normalised form. The store-scheme details link of the app's own identifier becomes
/// the store's web address for it. Everything else is refused: other schemes (<c>file:</c>, <c>javascript:</c>,
/// the store scheme for another app), relative paths, and text that starts with '-' (which an opener program
/// could read as an option).
/// Refusal reasons never repeat the link, so a hostile one cannot write into the log.
/// </summary>
public static class LinkPolicy
{
    /// <summary>Longer links are refused: no real page needs more, and an opener's command line has limits.</summary>
    public const int MaxLength = 2048;

    public static LinkDecision Decide(string? link, LinkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(link)) return LinkDecision.Refuse("the link is empty");
        if (link.Length > MaxLength) return LinkDecision.Refuse($"the link is longer than {MaxLength} characters");
        foreach (var c in link)
        {
            // Printable ASCII only: no whitespace, no control or invisible characters; other letters come percent-encoded.
            if (c is < '!' or > '~') return LinkDecision.Refuse("the link holds whitespace, control or non-ASCII characters");
        }
        if (link[0] == '-') return LinkDecision.Refuse("the link starts with '-'");

        if (link.StartsWith(settings.StoreDetailsLink, StringComparison.OrdinalIgnoreCase) && settings.StoreDetailsLink.Length > 0)
        {
            var id = link[settings.StoreDetailsLink.Length..];
            if (id != settings.AppId || id.Length == 0) return LinkDecision.Refuse("a store link of another app");
            // The web address is a setting too: it must pass as a web link itself.
            var web = Decide(settings.StoreWebLink + settings.AppId, settings with { StoreDetailsLink = "" });
            return web.Allowed ? web : LinkDecision.Refuse("the store's web address setting is not an allowed link");
        }

        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return LinkDecision.Refuse("not an absolute link");
        switch (uri.Scheme)
        {
            case "https" or "http":
                if (!link.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase) || uri.Host.Length == 0)
                    return LinkDecision.Refuse("a web link without a host");
                if (uri.UserInfo.Length > 0) return LinkDecision.Refuse("a web link with a user name in it");
                return LinkDecision.Open(uri.AbsoluteUri);
            case "mailto":
                return uri.Host.Length > 0 && uri.UserInfo.Length > 0
                    ? LinkDecision.Open(uri.AbsoluteUri)
                    : LinkDecision.Refuse("a mail link without an address");
            default:
                // Uri.Scheme holds only letters, digits, '+', '-' and '.', so it is safe to name.
                return LinkDecision.Refuse($"the scheme '{uri.Scheme}' is not allowed");
        }
    }
}

/// <summary>
/// An opener that applies <see cref="LinkPolicy"/>, then hands the address on; one log line per link either way:
/// <c>open link: ADDRESS</c> or <c>link refused: REASON</c>.
/// </summary>
public abstract class PolicyLinkOpener(LinkSettings settings, Log log) : ILinkOpener
{
    public LinkSettings Settings { get; } = settings;

    protected Log Log { get; } = log;

    public bool Open(string link)
    {
        var decision = LinkPolicy.Decide(link, Settings);
        if (decision.Address is not { } address)
        {
            Log.Info("link refused: " + decision.Refusal);
            Refused(decision.Refusal!);
            return false;
        }
        if (!Start(address)) return false;
        Log.Info("open link: " + address);
        return true;
    }

    /// <summary>Hands an allowed address to the system; false (with its own log line) when that failed.</summary>
    protected abstract bool Start(string address);

    /// <summary>Told of each refusal, after its log line.</summary>
    protected virtual void Refused(string reason) { }
}

/// <summary>
/// Opens nothing: it keeps the addresses the policy allowed and the reasons of its refusals, for headless runs
/// and tests.
/// </summary>
public sealed class RecordingLinkOpener(LinkSettings settings, Log log) : PolicyLinkOpener(settings, log)
{
    private readonly List<string> _opened = [];
    private readonly List<string> _refusals = [];

    public IReadOnlyList<string> Opened => _opened;

    public IReadOnlyList<string> Refusals => _refusals;

    protected override bool Start(string address)
    {
        _opened.Add(address);
        return true;
    }

    protected override void Refused(string reason) => _refusals.Add(reason);
}
