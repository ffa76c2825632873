/*
 * Tests who wins a match and when, in two ways. The MatchEnd functions are called directly with
 * scores and times, while the scene tests resume a stored match in RulesFixture, add a goal or let
 * time pass, and read the winner from the game-over panel through Outcome. Resume has to seed the
 * store before the fixture is built, and it gives the state just before the deciding event, so the
 * expected winner follows from the stored score plus that goal or that time.
 */
using Kickabout.Engine.Prefs;
using ChallengeState = Kickabout.Game.ChallengeMode.ChallengeState;
using Team = Kickabout.Game.ScoreManager.Team;

namespace Kickabout.Game.Tests;

public class RulesMatchEndTests
{
    /// <summary>
    /// Without a challenge name the action stops after the scores, so the clock argument is ignored
    /// and the challenge keys stay absent. With one, it also sets a single player, the clock and
    /// the challenge flag.
    /// </summary>
    private static Action<IPreferenceStore> Resume(int left, int right, string? challenge = null, float clock = -1f) => s =>
    {
        s.SetInt("Playing", 1);
        s.SetInt("LeftTeamScore", left);
        s.SetInt("RightTeamScore", right);
        if (challenge is null) return;
        s.SetInt("challenge_mode", 1);
        s.SetInt("Player", 1);
        s.SetString("challenge_mode_state", challenge);
        s.SetFloat("runtime_play_time", clock);
    };

    /// <summary>Who the panel names as the winner; none while it is closed.</summary>
    private static Team Outcome(RulesFixture f)
    {
        // An open panel without the red image counts as a win for the right; the blue image is not
        // consulted here.
        if (!f.IsActive("gameOverPanel")) return Team.none;
        return f.IsActive("redWinImage") ? Team.left : Team.right;
    }

    [Theory]
    [InlineData(4, 2, Team.left, Team.left)]
    [InlineData(2, 4, Team.right, Team.right)]
    [InlineData(4, 4, Team.right, Team.right)]
    [InlineData(3, 4, Team.left, Team.none)]
    [InlineData(0, 0, Team.left, Team.none)]
    // Scores past five can only come from a resumed decided match (or a tampered store): the left is checked first.
    [InlineData(6, 5, Team.right, Team.left)]
    public void OutsideAChallengeFiveGoalsWin(int left, int right, Team scorer, Team winner)
    {
        // The scores are those before the goal. For example, 4:4 with a goal by the right becomes
        // 4:5 and the right wins, while 3:4 with a goal by the left becomes 4:4 and nobody has
        // five yet.
        var f = new RulesFixture(Resume(left, right));

        f.GoalFor(scorer);

        Assert.Equal(winner, Outcome(f));
        Assert.Equal(winner != Team.none, f.Controller.IsMatchDecided);
    }

    /// <summary>
    /// Columns are challenge, left score, right score, elapsed seconds and winner. A side at the
    /// total wins even after the limit, as in 6:2 at 200 s. Otherwise a late left side needs the
    /// session goals: in the first challenge 3:0 at 121 s loses because 3 is below 4, whereas 4:0
    /// at 121 s is still undecided. The boxing match is stricter, as 1:0 at 31 s goes to the right
    /// although the left leads.
    /// </summary>
    public static TheoryData<ChallengeState, int, int, float, Team> RuleCases => new()
    {
        // timed challenges: total 6, per session 4 / 3 / 2, limits 120 / 90 / 60
        { ChallengeState.TURKEY_WAR, 6, 0, 50f, Team.left },
        { ChallengeState.TURKEY_WAR, 5, 6, 50f, Team.right },
        { ChallengeState.TURKEY_WAR, 5, 5, 119f, Team.none },
        { ChallengeState.TURKEY_WAR, 3, 0, 121f, Team.right },
        { ChallengeState.TURKEY_WAR, 4, 0, 121f, Team.none },
        { ChallengeState.TURKEY_WAR, 6, 2, 200f, Team.left },
        { ChallengeState.USA_FIGHT, 2, 6, 80f, Team.right },
        { ChallengeState.USA_FIGHT, 2, 0, 90.5f, Team.right },
        { ChallengeState.USA_FIGHT, 3, 6, 95f, Team.right },
        { ChallengeState.RIO_JANEIRO, 2, 1, 61f, Team.none },
        { ChallengeState.RIO_JANEIRO, 0, 0, 61f, Team.right },
        // the boxing match: total 1, per session 1, 30 s; the first goal decides, a tie goes to the opponent
        { ChallengeState.BOXING_MATCH, 1, 0, 10f, Team.left },
        { ChallengeState.BOXING_MATCH, 0, 1, 10f, Team.right },
        { ChallengeState.BOXING_MATCH, 0, 0, 10f, Team.right },
        { ChallengeState.BOXING_MATCH, 1, 0, 31f, Team.right },
    };

    // Winning is "at least five", stopping the kick-offs and celebrating is "exactly five": a tampered score past
    // five is decided on the panel yet not treated as the deciding goal.
    [Theory]
    [InlineData(0, 0, Team.none, true, true)]
    [InlineData(4, 4, Team.none, true, true)]
    [InlineData(5, 0, Team.left, false, false)]
    [InlineData(0, 5, Team.right, false, false)]
    [InlineData(5, 5, Team.left, false, false)]
    [InlineData(6, 5, Team.left, false, false)]
    [InlineData(6, 4, Team.left, true, true)]
    [InlineData(4, 6, Team.right, true, true)]
    public void TheRulesOutsideAChallenge(int left, int right, Team winner, bool celebrates, bool kicksOff)
    {
        Assert.Equal(winner, MatchEnd.Winner(left, right));
        Assert.Equal(celebrates, MatchEnd.Celebrates(left, right));
        // The total of 1 must not matter outside a challenge. At 5:0 no side stands at 1, yet the
        // kick-offs stop, so the fixed five is what counts.
        Assert.Equal(kicksOff, MatchEnd.KicksOffAgain(challenge: false, left, right, challengeTotal: 1));
    }

    /// <summary>
    /// The total is compared for equality, not as a minimum: 6:0 against a total of 6 stops the
    /// kick-offs, but 7:0 lets them go on.
    /// </summary>
    [Theory]
    [InlineData(6, 0, 6, false)]
    [InlineData(5, 6, 6, false)]
    [InlineData(5, 0, 6, true)]
    [InlineData(7, 0, 6, true)]
    [InlineData(0, 0, 1, true)]
    [InlineData(1, 0, 1, false)]
    public void AChallengeKicksOffAgainUnlessASideStandsAtItsTotal(int left, int right, int total, bool kicksOff) =>
        Assert.Equal(kicksOff, MatchEnd.KicksOffAgain(challenge: true, left, right, total));

    /// <summary>
    /// Reaching the limit exactly still counts as in time, so 120 of 120 is not up and 120.01 is.
    /// </summary>
    [Theory]
    [InlineData(120f, 120f, false)]
    [InlineData(120.01f, 120f, true)]
    [InlineData(0f, 0f, false)]
    public void TimeIsUpOnlyPastTheLimit(float elapsed, float limit, bool up) => Assert.Equal(up, MatchEnd.TimeUp(elapsed, limit));

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void TheChallengeRule(ChallengeState kind, int left, int right, float elapsed, Team winner)
    {
        // Totals and limits come from the game's own table, so these cases also fail when a number
        // in that table changes.
        var row = Constants.GetChallenge(kind)!;

        var decided = MatchEnd.ChallengeWinner(kind, left, right, elapsed, row.GoalsTotal, row.GoalsPerSession, row.TimeLimit);

        Assert.Equal(winner, decided);
    }

    [Theory]
    [InlineData("challenge_mode_turkey_war", 5, 0, 30f, Team.left, Team.left)]
    [InlineData("challenge_mode_turkey_war", 4, 4, 30f, Team.left, Team.none)]
    [InlineData("challenge_mode_usa_fight", 1, 5, 80f, Team.right, Team.right)]
    [InlineData("challenge_mode_boxing_match", 0, 0, 5f, Team.left, Team.left)]
    [InlineData("challenge_mode_boxing_match", 0, 0, 5f, Team.right, Team.right)]
    // Beyond the limit with enough goals: play goes on until a side reaches six.
    [InlineData("challenge_mode_turkey_war", 5, 1, 130f, Team.left, Team.left)]
    public void AGoalInAChallengeIsJudgedByItsRule(string state, int left, int right, float clock, Team scorer, Team winner)
    {
        // The goal is added to the resumed score: 5:0 becomes 6:0 and wins, 4:4 becomes 5:4 and
        // stays open, and in the boxing match 0:0 becomes 1:0, which already meets its total of 1.
        var f = new RulesFixture(Resume(left, right, state, clock));

        f.GoalFor(scorer);

        Assert.Equal(winner, Outcome(f));
        Assert.Contains("called", f.Host.Logs.Lines);
    }

    [Theory]
    [InlineData("challenge_mode_turkey_war", 3, 119.5f, Team.right)]
    [InlineData("challenge_mode_turkey_war", 4, 119.5f, Team.none)]
    [InlineData("challenge_mode_boxing_match", 0, 29.5f, Team.right)]
    // An unknown stored challenge plays as the boxing match: 30 s.
    [InlineData("no_such_challenge", 0, 29.5f, Team.right)]
    public void WhenTimeRunsOutTheRuleDecidesWithoutAGoal(string state, int left, float clock, Team winner)
    {
        var f = new RulesFixture(Resume(left, 0, state, clock));

        // One second carries the clock over the limit without a goal: 119.5 becomes 120.5 against
        // 120, and 29.5 becomes 30.5 against 30. Three goals then fall short of the four needed,
        // while four keep the match open.
        f.RunReal(1f);

        Assert.Equal(winner, Outcome(f));
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("time span: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterATimeOutDecisionTheCheckStopsAndTheSceneRunsAtNormalSpeed()
    {
        var f = new RulesFixture(Resume(3, 0, "challenge_mode_turkey_war", 119.9f));
        f.RunReal(0.5f);
        Assert.Equal(Team.right, Outcome(f));
        // Taken after the clock has passed 120 (119.9 + 0.5) and the panel is open. An unchanged
        // count two seconds later shows that the timed check no longer runs, because it would have
        // logged again.
        var lines = f.Host.Logs.Count;

        f.RunReal(2f);

        Assert.Equal(lines, f.Host.Logs.Count);
        Assert.Equal(0f, f.Controller.TimeSpan);
        // The stored clock is back at -1, so a later challenge does not resume from the time of
        // this one.
        Assert.Equal(-1f, f.Store.GetFloat("runtime_play_time"));
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
    }

    [Fact]
    public void TimeUpWithoutADecisionLetsTheMatchRunOnToSix()
    {
        var f = new RulesFixture(Resume(4, 0, "challenge_mode_turkey_war", 121f));
        f.RunReal(1f);
        Assert.Equal(Team.none, Outcome(f));

        f.GoalFor(Team.left);
        // A goal slows time to a fifth and the next kick-off follows one scaled second later,
        // which is five real seconds. Waiting 5.2 puts the next goal in the new scene, where it
        // takes the score from 5 to 6.
        f.RunReal(5.2f);
        Assert.Equal(Team.none, Outcome(f));
        f.GoalFor(Team.left);

        Assert.Equal(Team.left, Outcome(f));
        Assert.Equal(6, f.Left);
    }
}
