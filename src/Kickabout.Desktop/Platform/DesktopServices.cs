using System.Text.RegularExpressions;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>The outside services the executable hands the game, registered before the first scene loads.</summary>
public static partial class DesktopServices
{
    /// <summary>A window run opens links with the system's opener; a headless run only records them.</summary>
    public static void Register(Runtime runtime, bool window, Func<string, string?> environment)
    {
        var links = LinkSettingsFrom(environment, runtime.Log);
        runtime.Services.Set(links);
        runtime.Services.Set<ILinkOpener>(window ? new DesktopLinkOpener(links, runtime.Log) : new RecordingLinkOpener(links, runtime.Log));
    }

    /// <summary>
    /// The link settings: defaults, each overridable by an environment variable (<c>KICKABOUT_APP_ID</c>,
    /// <c>KICKABOUT_PRIVACY_LINK</c>, <c>KICKABOUT_STORE_WEB_LINK</c>). A value that the link policy would not
    /// open, or an identifier that is not a package name, is ignored with one log line that names the variable
    /// but not the value.
    /// </summary>
    public static LinkSettings LinkSettingsFrom(Func<string, string?> environment, Log log)
    {
        var settings = LinkSettings.Default;
        string? Given(string variable) => environment(variable) is { Length: > 0 } v ? v : null;
        void Ignore(string variable) => log.Info($"settings: {variable} is not usable; keeping the default");

        if (Given("KICKABOUT_APP_ID") is { } id)
        {
            if (PackageName().IsMatch(id)) settings = settings with { AppId = id };
            else Ignore("KICKABOUT_APP_ID");
        }
        if (Given("KICKABOUT_PRIVACY_LINK") is { } privacy)
        {
            if (LinkPolicy.Decide(privacy, settings).Allowed) settings = settings with { PrivacyPolicyLink = privacy };
            else Ignore("KICKABOUT_PRIVACY_LINK");
        }
        if (Given("KICKABOUT_STORE_WEB_LINK") is { } web)
        {
            if (LinkPolicy.Decide(web + settings.AppId, settings).Allowed) settings = settings with { StoreWebLink = web };
            else Ignore("KICKABOUT_STORE_WEB_LINK");
        }
        return settings;
    }

    // Dot-separated parts, each a letter then letters, digits or underscores: what stores accept as an app's id.
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();
}
