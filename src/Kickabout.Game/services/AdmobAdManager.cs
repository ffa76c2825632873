namespace Kickabout.Game;

/// <summary>
/// The ad manager: one per process, surviving scene loads, reached by the video buttons through
/// <see cref="IDs.ShowRewardedVideo"/>. Every copy a scene brings gives the two mediated networks their consent;
/// a copy that finds another manager live then removes itself. The first frame starts the video and ads services.
/// </summary>
public class AdmobAdManager : RewardedVideoComponent
{
    /// <summary>The one live ad manager, or null before the first has been created.</summary>
    public static AdmobAdManager? instance { get; set; }

    private IMobileAdsService? MobileAds => Runtime.Services.Get<IMobileAdsService>();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();

        // Only root objects can survive loads; a manager nested in scene data stays with its scene.
        if (Object.Parent is null) Object.KeepAcrossLoads();

        MobileAds?.SetRewardedNetworkGdprConsent(true);
        MobileAds?.SetMediatedNetworkConsent(true);
    }

    protected override void OnStart()
    {
        InitializeVideoService();
        MobileAds?.Initialize(Settings.AdsAppId);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the live manager: for tests, which build many runtimes in one process.</summary>
    internal static void ResetStatics() => instance = null;
}
