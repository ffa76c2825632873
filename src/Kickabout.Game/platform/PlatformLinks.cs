using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>How the front end's controls reach the link opener and the link settings the host registered.</summary>
internal static class PlatformLinks
{
    /// <summary>The host's link settings, or the defaults.</summary>
    public static LinkSettings Settings(Runtime runtime) => runtime.Services.Get<LinkSettings>() ?? LinkSettings.Default;

    /// <summary>Hands the link to the opener; whether it is allowed is the opener's call. Without one, a log line.</summary>
    public static void Open(Runtime runtime, string? link)
    {
        var opener = runtime.Services.Get<ILinkOpener>();
        if (opener is null)
        {
            runtime.Log.Info("no link opener: not opening " + link);
            return;
        }
        opener.Open(link ?? "");
    }
}
