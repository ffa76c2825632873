namespace Kickabout.Game;

/// <summary>The mobile-ads service and the consent calls of its two mediated ad networks.</summary>
public interface IMobileAdsService
{
    void Initialize(string appId);

    /// <summary>GDPR consent for the mediated network that also serves the rewarded videos.</summary>
    void SetRewardedNetworkGdprConsent(bool consent);

    /// <summary>Consent for the further mediated network.</summary>
    void SetMediatedNetworkConsent(bool consent);
}
