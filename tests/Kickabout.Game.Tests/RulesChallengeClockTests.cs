/*
 * Checks the challenge clock through RulesFixture: Challenge writes the preferences a match starts
 * from, the fixture runs real time or scores goals, and the tests read the controller's TimeSpan,
 * the timer text and the stored runtime_play_time. The stored value carries the clock across a
 * scene load, and -1 is what it holds once a match is decided.
 */
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

public class RulesChallengeClockTests
{
    /// <summary>
    /// Returns the preference writes as a delegate for the fixture to apply; a clock of zero or
    /// more resumes from that many seconds.
    /// </summary>
    private static Action<IPreferenceStore> Challenge(string state = "challenge_mode_turkey_war", float clock = -1f) => s =>
    {
        s.SetInt("Player", 1);
        s.SetInt("challenge_mode", 1);
        s.SetString("challenge_mode_state", state);
        s.SetFloat("runtime_play_time", clock);
    };

    private static Text Timer(RulesFixture f) => f.Object("timerText").GetComponent<Text>()!;

    [Fact]
    public void TheTimerShowsWholeSecondsAgainstTheLimitAndHidesOncePastIt()
    {
        var f = new RulesFixture(Challenge(clock: 36.5f));
        Assert.True(f.IsActive("timerText"));
        Assert.Contains("time span: 36.5", f.Host.Logs.Lines);

        f.RunReal(0.6f);
        // 36.5 stored plus 0.6 run is 37.1, shown without its fraction.
        Assert.Equal("37 : 120", Timer(f).Content);

        var g = new RulesFixture(Challenge(clock: 119.9f));
        g.RunReal(0.5f);
        Assert.False(g.IsActive("timerText"));
        // 119.9 plus 0.5 is past the limit of 120, so the object is hidden, but its last text can
        // still be read.
        Assert.Equal("120 : 120", Timer(g).Content);
    }

    [Fact]
    public void OutsideAChallengeThereIsNoTimerAndNoClock()
    {
        var f = new RulesFixture(s => s.SetFloat("runtime_play_time", 50f));

        f.RunReal(1f);

        Assert.False(f.IsActive("timerText"));
        Assert.Equal(0f, f.Controller.TimeSpan);
        Assert.Contains("is challenge mode: False", f.Host.Logs.Lines);
    }

    [Fact]
    public void TheClockStandsStillInTheFrameOfAGoalAndRunsOnSlowed()
    {
        var f = new RulesFixture(Challenge());
        f.RunReal(1f);
        var before = f.Controller.TimeSpan;

        f.GoalFor(ScoreManager.Team.left);
        f.Host.Step();
        // Exact equality holds only if the goal's frame adds nothing to the clock.
        Assert.Equal(before, f.Controller.TimeSpan);

        f.RunReal(1f);
        // One real second adds about 0.2 to the clock, so it follows the slowed game time.
        Assert.InRange(f.Controller.TimeSpan - before, 0.19f, 0.21f);
    }

    [Fact]
    public void TheClockStopsForGoodBehindThePanel()
    {
        var f = new RulesFixture(Challenge("challenge_mode_boxing_match", 12f));
        f.GoalFor(ScoreManager.Team.left);
        var shown = Timer(f).Content;

        f.RunReal(60f);

        Assert.Equal(0f, f.Controller.TimeSpan);
        Assert.Equal(shown, Timer(f).Content);
        Assert.Equal(-1f, f.Store.GetFloat("runtime_play_time"));
    }

    [Fact]
    public void SaveTimeKeepsTheClockForTheSceneAFieldExitLoads()
    {
        var f = new RulesFixture(Challenge(clock: 10f));
        f.RunReal(3f);

        // Saving has to come before the load, because the new scene takes its starting clock from
        // the store.
        f.Controller.SaveTime();
        f.Runtime.LoadScene(f.Runtime.ActiveSceneName);
        f.Host.Step(2);

        Assert.InRange(f.Store.GetFloat("runtime_play_time"), 12.9f, 13.1f);
        // The upper bound is wider than the stored one since the reloaded clock has already run
        // for two steps.
        Assert.InRange(f.Controller.TimeSpan, 12.9f, 13.2f);
    }

    [Fact]
    public void ADecidedMatchIsMarkedSoAFieldExitLeavesItAloneAndSaveTimeKeepsTheClockCleared()
    {
        var f = new RulesFixture(Challenge("challenge_mode_boxing_match", 5f));
        Assert.False(f.Controller.IsMatchDecided);

        f.GoalFor(ScoreManager.Team.right);
        // One goal decides this challenge and clears the stored clock; saving afterwards must not
        // put a running value back.
        f.Controller.SaveTime();

        Assert.True(f.Controller.IsMatchDecided);
        Assert.Equal(-1f, f.Store.GetFloat("runtime_play_time"));
    }

    [Fact]
    public void OutsideAChallengeSaveTimeStoresNothing()
    {
        var f = new RulesFixture();
        f.RunReal(1f);

        f.Controller.SaveTime();

        // The key must be absent altogether, so writing even -1 would fail here.
        Assert.False(f.Store.HasKey("runtime_play_time"));
    }
}
