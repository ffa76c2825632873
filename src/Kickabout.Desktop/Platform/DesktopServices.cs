using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// Hands the outside services to a runtime: in a window the stand-ins that make every path playable, headless
/// the recording doubles (a script answers their videos); the account ids from the settings in both.
/// </summary>
public static class DesktopServices
{
    public static void Register(Runtime runtime, VideoBreakMode videoBreaks, bool headless, DesktopSettings settings)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(settings);
        settings.LogPresence(DesktopSettings.ServiceNames, runtime.Log);
        var services = runtime.Services;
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
}
