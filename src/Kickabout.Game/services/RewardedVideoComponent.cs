using System.Collections;
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// What the ad manager and the plain video controller share: the placement, the waiting routine that shows a
/// video once the placement is ready, and the reward dispatch that runs when the service reports the result.
/// </summary>
public abstract class RewardedVideoComponent : Component
{
    private string gameId = "";

    public string rewardedPlacementId = "rewardedVideo";

    /// <summary>The service's game id; a setting, empty when the host configured none.</summary>
    protected string GameId => gameId;

    protected IRewardedVideoService? VideoService => Runtime.Services.Get<IRewardedVideoService>();

    protected ServiceSettings Settings => Runtime.Services.Get<ServiceSettings>() ?? ServiceSettings.Empty;

    protected override void OnCreate() => gameId = Settings.VideoGameId;

    /// <summary>Starts a waiting routine and returns at once; each call starts one more.</summary>
    public void ShowRewardedAd() => StartRoutine(WaitForAd());

    /// <summary>Tests the placement once per frame, without limit, then shows its content if it is an ad.</summary>
    public IEnumerator WaitForAd()
    {
        while (VideoService?.IsReady(rewardedPlacementId) != true)
            yield return null;
        var content = VideoService?.GetPlacementContent(rewardedPlacementId);
        if (content is null || !content.IsShowAd) yield break;
        VideoService?.Show(content, AdFinished);
    }

    /// <summary>The completion callback: a finished video grants what the last pressed video button promised.</summary>
    public void AdFinished(ShowResult result) => RewardDispatch.Grant(Runtime, result);

    protected void InitializeVideoService() => VideoService?.Initialize(gameId, testMode: false);
}

/// <summary>What each video button id grants, on the menu controller "UIController".</summary>
public static class RewardDispatch
{
    /// <summary>Logged when a finished video finds no menu to grant it in (the player left the menu meanwhile).</summary>
    public const string NoMenuLine = "rewarded video: finished, but the menu is gone; nothing granted";

    /// <summary>Ids 11 to 30 in order: the team each one unlocks, by flag name.</summary>
    public static IReadOnlyList<string> TeamsByVideoId { get; } =
    [
        Constants.FLAG_AUSTRALIA, Constants.FLAG_BRAZIL, Constants.FLAG_ENGLAND, Constants.FLAG_FRANCE, Constants.FLAG_GERMANY,
        Constants.FLAG_ITALY, Constants.FLAG_MEXICO, Constants.FLAG_PORTUGAL, Constants.FLAG_SPAIN, Constants.FLAG_TURKEY,
        Constants.FLAG_CANADA, Constants.FLAG_USA, Constants.FLAG_BAT, Constants.FLAG_HULK, Constants.FLAG_IRON,
        Constants.FLAG_SPIDER, Constants.FLAG_THOR, Constants.FLAG_BLACKOPS, Constants.FLAG_KUNGFU, Constants.FLAG_SUPERHERO,
    ];

    public const int FirstTeamId = 11;

    /// <summary>What a finished video grants for a button id: nothing for ids outside the table.</summary>
    public static VideoReward For(int buttonId)
    {
        if (buttonId is >= 0 and <= 3)
            return new VideoReward(buttonId, null, buttonId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var team = buttonId - FirstTeamId;
        if (team < 0 || team >= TeamsByVideoId.Count) return VideoReward.Nothing;
        return new VideoReward(null, TeamsByVideoId[team], buttonId == FirstTeamId ? "Unlock australia" : null);
    }

    /// <summary>
    /// The completion of a shown video: when it was watched to the end, grants by the <c>buttonId</c> of the menu
    /// controller found by name. A challenge fills and opens its details panel first and is stored second.
    /// </summary>
    public static void Grant(Runtime runtime, ShowResult result)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var controller = runtime.Find(MainMenuUI.ObjectName);
        var menu = controller?.GetComponent<MainMenuUI>();
        if (result != ShowResult.Finished) return;
        if (controller is null || menu is null)
        {
            runtime.Log.Info(NoMenuLine);
            return;
        }

        var reward = For(menu.buttonId);
        if (reward.LogLine is { } line) runtime.Log.Info(line);
        if (reward.Challenge is { } challenge)
        {
            menu.PlayChallengeModePanel(challenge);
            controller.GetComponent<ChallengeMode>()?.SetChallengeMode(challenge);
        }
        else if (reward.Team is { } team)
        {
            menu.UnlockTeam(team);
        }
    }
}

/// <summary>One row of the reward table: a challenge to open, or a team (by flag name) to unlock, and its log line.</summary>
public readonly record struct VideoReward(int? Challenge, string? Team, string? LogLine)
{
    public static VideoReward Nothing => default;
}
