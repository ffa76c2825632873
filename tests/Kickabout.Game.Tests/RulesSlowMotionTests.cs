/*
 * Follows the time between a goal and the next kick-off. A goal raises GameController.gameOver,
 * the controller lowers it a frame later, slows time to 0.2 and schedules BallThroughAgain, and
 * the scene then starts anew. Tests recognise the restart by f.Controller being a different
 * object, so they keep the old one for comparison. RunReal counts real seconds, and one scaled
 * second at 0.2 lasts 1 / 0.2 = 5 of them.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public class RulesSlowMotionTests
{
    private static void TurkeyWar(IPreferenceStore s)
    {
        s.SetInt("challenge_mode", 1);
        s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
        s.SetFloat("runtime_play_time", -1f);
        s.SetInt("Player", 1);
    }

    [Fact]
    public void TheFrameAfterAGoalReadersSeeTheFlagThenTheControllerSlowsTimeAndLowersIt()
    {
        var f = new RulesFixture();
        // The watcher counts the frames in which it finds the flag raised. One after the first
        // step and still one after ten more means that readers get exactly one frame to notice a
        // goal.
        var watcher = f.Runtime.FindObjectOfType<FlagWatcher>()!;

        f.GoalFor(ScoreManager.Team.left);
        f.Host.Step();

        Assert.Equal(1, watcher.FramesSeenRaised);
        Assert.False(GameController.gameOver);
        Assert.Equal(0.2f, f.Runtime.Time.TimeScale);
        Assert.True(f.Controller.IsInvoking(nameof(GameController.BallThroughAgain)));

        f.Host.Step(10);
        Assert.Equal(1, watcher.FramesSeenRaised);
    }

    [Fact]
    public void TheRestartComesOneScaledSecondThatIsFiveRealSecondsAfterTheGoal()
    {
        var f = new RulesFixture();
        var before = f.Controller;
        f.GoalFor(ScoreManager.Team.left);

        // 4.9 real seconds are 0.98 scaled ones, just short of the restart. The further 0.2 makes
        // 5.1, or 1.02 scaled, just past it.
        f.RunReal(4.9f);
        Assert.Same(before, f.Controller);

        f.RunReal(0.2f);
        Assert.NotSame(before, f.Controller);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Equal(("1", "0"), (f.LeftText, f.RightText));
    }

    [Fact]
    public void ASecondGoalInTheSameSceneNeitherSlowsAgainNorSchedulesASecondRestart()
    {
        var f = new RulesFixture();
        var before = f.Controller;
        var loads = 0;
        // Subscribed after the fixture is built, so its own first load is not counted.
        f.Runtime.SceneLoaded += _ => loads++;

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(1f);
        f.GoalFor(ScoreManager.Team.right);
        f.Host.Step();

        // The flag stays raised: only the first goal of a scene is taken.
        Assert.True(GameController.gameOver);
        Assert.Equal(0.2f, f.Runtime.Time.TimeScale);
        Assert.Same(before, f.Controller);

        // Together with the first second this is about 5.3 seconds after the first goal, past its
        // restart at 5. A restart counted from the second goal would be due only after 6, so the
        // single load belongs to the first.
        f.RunReal(4.3f);
        Assert.Equal(1, loads);
        Assert.Equal(("1", "1"), (f.LeftText, f.RightText));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASecondGoalInTheSlowedSecondStillLeadsToTheNextKickOff(bool challenge)
    {
        var f = new RulesFixture(s =>
        {
            if (challenge) TurkeyWar(s);
        });
        var before = f.Controller;

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(2.5f);
        f.GoalFor(ScoreManager.Team.right);
        f.RunReal(2.7f);

        Assert.NotSame(before, f.Controller);
        // The second goal left the flag raised in the old scene, so it has to be down again in the
        // new one, or play would begin as if a goal had just fallen.
        Assert.False(GameController.gameOver);
        Assert.Equal(("1", "1"), (f.LeftText, f.RightText));
        Assert.False(f.Controller.IsMatchDecided);
    }

    [Fact]
    public void ADecidingGoalStopsTheRestartAndASecondGoalBehindThePanelChangesNothing()
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 4);
            s.SetInt("RightTeamScore", 3);
        });
        var before = f.Controller;

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(1f);
        f.GoalFor(ScoreManager.Team.right);
        // 4:3 has become 5:3, which decides the match. Ten seconds is twice the usual wait for a
        // restart, so an unchanged controller shows that none is pending. Time stays at 0.2 behind
        // the panel.
        f.RunReal(10f);

        Assert.Same(before, f.Controller);
        Assert.True(f.IsActive("gameOverPanel"));
        Assert.Equal(("5", "3"), (f.LeftText, f.RightText));
        Assert.True(f.IsActive("redWinImage"));
        Assert.False(f.IsActive("blueWinImage"));
        Assert.Equal(0.2f, f.Runtime.Time.TimeScale);
    }

    [Fact]
    public void TheRestartAfterAGoalStoresTheChallengeClockWithTheSlowedSecondAndTheNextSceneResumesIt()
    {
        var f = new RulesFixture(TurkeyWar);
        f.RunReal(3f);
        var atGoal = f.Controller.TimeSpan;

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(5.2f);

        var stored = f.Store.GetFloat("runtime_play_time");
        // The clock runs on scaled time, so the five slowed real seconds add about one second to
        // it.
        Assert.InRange(stored - atGoal, 0.95f, 1.05f);
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("time span: ", StringComparison.Ordinal));
        // Of the 5.2 seconds about 0.2 pass in the new scene at normal speed, so its clock stands
        // slightly above the stored value.
        Assert.InRange(f.Controller.TimeSpan, stored, stored + 0.3f);
    }
}
