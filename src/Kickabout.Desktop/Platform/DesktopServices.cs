using System.Text.RegularExpressions;
using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Hands the outside services to a runtime: in a window the stand-ins that make every path playable, headless
/// the recording doubles (a script answers their videos); the account ids from the settings in both. Links open
/// with the system's opener in a window and are only recorded headless.
/// </summary>
public static partial class DesktopServices
{
    public static void Register(Runtime runtime, VideoBreakMode videoBreaks, bool headless, DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        settings.LogPresence(DesktopSettings.ServiceNames, runtime.Log);
        var services = runtime.Services;
        var links = LinkSettingsFrom(settings.Get, runtime.Log);
        services.Set(links);
        services.Set<ILinkOpener>(headless ? new RecordingLinkOpener(links, runtime.Log) : new DesktopLinkOpener(links, runtime.Log));
        services.Set(settings.ToServiceSettings());
        services.Set<IMobileAdsService>(new RecordingMobileAds(runtime.Log));
        services.Set<IAttributionService>(new RecordingAttribution(runtime.Log));
        if (headless)
        {
            services.Set<IRewardedVideoService>(new RecordingRewardedVideo(runtime)
            {
                Ready = videoBreaks != VideoBreakMode.NeverReady,
                AutoAnswer = videoBreaks switch
                {
                    VideoBreakMode.Instant => ShowResult.Finished,
                    VideoBreakMode.Fail => ShowResult.Failed,
                    _ => null,
                },
            });
            services.Set<ISocialService>(new RecordingSocial());
            services.Set<IRatingPrompt>(new RecordingRatingPrompt());
        }
        else
        {
            services.Set<IRewardedVideoService>(new VideoBreakStandIn(runtime, videoBreaks));
            services.Set<ISocialService>(new SocialStandIn(runtime));
            services.Set<IRatingPrompt>(new RatingPromptStandIn(runtime));
        }
    }

    /// <summary>
    /// The link settings: defaults, each overridable by a setting (environment variable or settings file) (<c>KICKABOUT_APP_ID</c>,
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
