using ChallengeState = Kickabout.Game.ChallengeMode.ChallengeState;

namespace Kickabout.Game;

// The challenge queries. The stored state is read afresh on every call; whether the match is a challenge at all is
// read once, when the controller is created.
public partial class GameController
{
    /// <summary>The stored flag "challenge_mode".</summary>
    public bool isChallengeModes() => SavedKeys.ChallengeMode.Read(Prefs);

    /// <summary>The running challenge; a missing or unknown stored state plays as the boxing match.</summary>
    public ChallengeState ChallengeModeType() =>
        Constants.GetChallengeFromState(SavedKeys.ChallengeModeState.Read(Prefs))?.State ?? ChallengeState.BOXING_MATCH;

    public int GetChallengeModeTotalGoal() => RunningChallenge().GoalsTotal;

    public int GetChallengeModeGoalsPerSession() => RunningChallenge().GoalsPerSession;

    /// <summary>The challenge's time limit in seconds.</summary>
    public float GetChallengeModeTimeSpan() => RunningChallenge().TimeLimit;

    private ChallengeEntry RunningChallenge() =>
        Constants.GetChallenge(ChallengeModeType()) ?? throw new InvalidOperationException("the challenge table lacks a row");

    /// <summary>A won challenge: the kung-fu team for the boxing match, otherwise the row's coins and the reward line.</summary>
    private void PayChallengeReward()
    {
        var wallet = Wallet();
        if (ChallengeModeType() == ChallengeState.BOXING_MATCH)
        {
            wallet.UnlockKungfuTeam(true);
            return;
        }
        var reward = Constants.GetChallengeModeRewardFromState(SavedKeys.ChallengeModeState.Read(Prefs));
        wallet.AddPlayerBalance(reward);
        rewardTitleText?.Object.SetActive(true);
        rewardText?.Object.SetActive(true);
        rewardIcon?.Object.SetActive(true);
        if (rewardText is not null) rewardText.Content = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // The wallet normally comes with the menu scene and survives every load. A match started straight into the
    // match scene (automation, tests) has none; making it here keeps the reward instead of dropping it.
    private InventoryManager Wallet()
    {
        if (InventoryManager.Instance is { IsActiveAndEnabled: true } live && live.Runtime == Runtime) return live;
        Log.Info("no coin wallet yet, creating one for the reward");
        return Runtime.CreateObject("InventoryManager").AddComponent<InventoryManager>();
    }
}
