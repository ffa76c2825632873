/*
 * Shoots a real ball out of the field and checks what the match does: restart with the score kept,
 * stay put once decided, or carry a challenge's clock over. A restart is recognised by a different
 * controller instance, so tests hold on to the old one before shooting.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public class RulesFieldExitTests
{
    /// <summary>
    /// `Playing` = 1 makes the match read the stored scores instead of starting at nil. `more` runs
    /// last and can override them.
    /// </summary>
    private static Action<IPreferenceStore> Resume(int left, int right, Action<IPreferenceStore>? more = null) => s =>
    {
        s.SetInt("Playing", 1);
        s.SetInt("LeftTeamScore", left);
        s.SetInt("RightTeamScore", right);
        more?.Invoke(s);
    };

    [Fact]
    public void ABallLeavingTheFieldRestartsAtOnceWithTheScoreKept()
    {
        var f = new RulesFixture(Resume(2, 1));
        var before = f.Controller;

        f.ShootBallOut();
        Assert.True(f.Host.RunUntil(() => !ReferenceEquals(before, GameController.FindMatchController(f.Runtime)), maxFrames: 60));
        f.Host.Step();

        Assert.Equal(("2", "1"), (f.LeftText, f.RightText));
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Contains("ball outside", f.Host.Logs.Lines);
    }

    [Fact]
    public void AFieldExitBehindTheGameOverPanelDoesNotRestartTheDecidedMatch()
    {
        var f = new RulesFixture(Resume(4, 2));
        // The fifth left goal (4 + 1) decides the match before the ball leaves.
        f.GoalFor(ScoreManager.Team.left);
        var decided = f.Controller;
        Assert.True(decided.IsMatchDecided);

        f.ShootBallOut();
        f.RunReal(8f);

        Assert.Same(decided, f.Controller);
        Assert.True(f.IsActive("gameOverPanel"));
        Assert.Equal(("5", "2"), (f.LeftText, f.RightText));
    }

    [Fact]
    public void AFieldExitInAChallengeKeepsTheClockWhereItStood()
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_state", "challenge_mode_usa_fight");
            s.SetFloat("runtime_play_time", 20f);
        });
        f.RunReal(10f);
        var before = f.Controller;

        f.ShootBallOut();
        f.Host.RunUntil(() => !ReferenceEquals(before, GameController.FindMatchController(f.Runtime)), maxFrames: 60);
        f.Host.Step();

        // 20 s stored plus 10 s played gives 30; the extra 0.6 s allows for the ball's flight and
        // the restart.
        Assert.InRange(f.Controller.TimeSpan, 30f, 30.6f);
    }
}
