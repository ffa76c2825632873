namespace Kickabout.Game;

/// <summary>A rewarded-video controller that lives and dies with its scene; a button calls <see cref="RewardedVideoComponent.ShowRewardedAd"/> on it directly.</summary>
public class RewardedVideoController : RewardedVideoComponent
{
    protected override void OnStart() => InitializeVideoService();
}
