/*
 * Follows a goal from the post that detects it to the score, the stored values, the slowed time
 * and the celebration. Most tests call the post's trigger entry through the fixture; one rolls a
 * real ball to show that physics reaches the same code. The score lives in statics, on-screen
 * texts and the store together, and the store is what carries it across the scene restart that
 * follows a goal. `Playing` decides at start whether the stored score is read back or cleared.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

public class RulesGoalAndScoreTests
{
    /// <summary>
    /// A post is named for where it stands, not for who scores: a ball in the right goal is a point
    /// for the left side.
    /// </summary>
    [Theory]
    [InlineData(GoalDetection.GoalPost.right, 1, 0)]
    [InlineData(GoalDetection.GoalPost.left, 0, 1)]
    public void ABallInAGoalCountsForTheOtherSide(GoalDetection.GoalPost post, int left, int right)
    {
        var f = new RulesFixture();

        f.BallInto(post);

        Assert.Equal((left, right), (f.Left, f.Right));
        Assert.Equal((left.ToString(), right.ToString()), (f.LeftText, f.RightText));
        Assert.Equal((left, right), (f.Store.GetInt("LeftTeamScore"), f.Store.GetInt("RightTeamScore")));
        Assert.True(GameController.gameOver);
    }

    [Theory]
    [InlineData(GoalDetection.GoalPost.right, 1, 0)]
    [InlineData(GoalDetection.GoalPost.left, 0, 1)]
    public void ARealBallRollingIntoAGoalTriggerCountsIt(GoalDetection.GoalPost post, int left, int right)
    {
        var f = new RulesFixture();
        // The same roll under another tag goes first and must leave 0:0. The second roll then
        // counts, which shows that the tag made the difference and not a ball that missed the
        // trigger.
        f.RollBallInto(post, tag: "Player");
        f.RunReal(1.5f);
        Assert.Equal((0, 0), (f.Left, f.Right));

        f.RollBallInto(post);
        f.Host.RunUntil(() => f.Left + f.Right > 0, maxFrames: 120);

        Assert.Equal((left, right), (f.Left, f.Right));
        // The slow motion is checked one step after the goal has been counted.
        f.Host.Step();
        Assert.Equal(0.2f, f.Runtime.Time.TimeScale);
    }

    /// <summary>
    /// A post ignores other tags without using up its one goal, then ignores a second ball. The
    /// left post still counts afterwards, so this memory belongs to the single post and not to the
    /// match.
    /// </summary>
    [Fact]
    public void EachPostCountsOneBallPerSceneAndOnlyABall()
    {
        var f = new RulesFixture();
        var right = f.Runtime.FindObjectsOfType<GoalDetection>().Single(p => p.goalPost == GoalDetection.GoalPost.right);

        right.OnEnter("Player");
        Assert.Equal(0, f.Left);

        right.OnEnter("Ball");
        right.OnEnter("Ball");
        Assert.Equal(1, f.Left);

        f.BallInto(GoalDetection.GoalPost.left);
        Assert.Equal((1, 1), (f.Left, f.Right));
    }

    [Fact]
    public void TheScoreSurvivesTheRestartAfterAGoal()
    {
        var f = new RulesFixture();
        f.GoalFor(ScoreManager.Team.right);
        var before = f.Controller;

        // Long enough in real seconds for the slowed celebration to end and the scene to restart.
        // The new scene brings new posts, which is why the same side can score again below.
        f.RunReal(5.2f);

        Assert.NotSame(before, f.Controller);
        Assert.Equal(("0", "1"), (f.LeftText, f.RightText));
        Assert.Equal(1, f.Store.GetInt("Playing"));

        f.GoalFor(ScoreManager.Team.right);
        Assert.Equal(("0", "2"), (f.LeftText, f.RightText));
        Assert.Equal(2, f.Store.GetInt("RightTeamScore"));
    }

    /// <summary>
    /// `Playing` stays at the fixture's 0 here, so the stored 3:4 is cleared both on screen and in
    /// the store, and `Playing` becomes 1 for later restarts.
    /// </summary>
    [Fact]
    public void ANewMatchFromTheMenuStartsAtNilWhateverWasStored()
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("LeftTeamScore", 3);
            s.SetInt("RightTeamScore", 4);
        });

        Assert.Equal(("0", "0"), (f.LeftText, f.RightText));
        Assert.Equal((0, 0), (f.Store.GetInt("LeftTeamScore"), f.Store.GetInt("RightTeamScore")));
        Assert.Equal(1, f.Store.GetInt("Playing"));
        Assert.Contains("Team Score if Statement: ", f.Host.Logs.Lines);
    }

    [Fact]
    public void ARestartWithinAMatchReadsTheStoredScoreBack()
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 3);
            s.SetInt("RightTeamScore", 4);
        });

        Assert.Equal(("3", "4"), (f.LeftText, f.RightText));
        Assert.Equal((3, 4), (f.Left, f.Right));
    }

    [Fact]
    public void AGoalIsCelebratedWithBannerOneEmojiAndTheJingle()
    {
        var f = new RulesFixture();

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(2f); // 0.25 s of tween at the slowed 0.2 is 1.25 s of real time

        Assert.Equal(50f, f.Scores.goalTextBG!.AnchoredPosition.Y, 3);
        var shown = f.Scores._EmojiPlayer.Where(e => e!.ActiveSelf).ToList();
        Assert.Single(shown);
        // The one emoji shown has finished its tween, as the banner above has.
        Assert.Equal(-75f, shown[0]!.GetComponent<RectTransform>()!.AnchoredPosition.Y, 3);
        // The other side's pictures wait for its first celebrated goal.
        Assert.All(f.Scores._EmojiAI, Assert.Null);
        Assert.Equal(1, f.Host.Audio.Count(RulesFixture.JingleName));
    }

    /// <summary>
    /// Starts at 4:0 so that one goal makes five. The banner must stay where it was parked, with no
    /// emoji and no jingle, even in the challenge, where play goes on because its total is six.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGoalThatBringsASideToFiveIsNotCelebratedInAnyMode(bool challenge)
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 4);
            s.SetInt("challenge_mode", challenge ? 1 : 0);
            s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
        });
        // Taken before the goal, so the comparison does not depend on the scene's layout numbers.
        var parked = f.Scores.goalTextBG!.AnchoredPosition.Y;

        f.GoalFor(ScoreManager.Team.left);
        f.RunReal(2f);

        Assert.Equal(5, f.Left);
        Assert.Equal(parked, f.Scores.goalTextBG!.AnchoredPosition.Y, 3);
        Assert.DoesNotContain(f.Scores._EmojiPlayer, e => e is { ActiveSelf: true });
        Assert.Equal(0, f.Host.Audio.Count(RulesFixture.JingleName));
        // Five decides only outside a challenge; a challenge runs to its own total.
        Assert.Equal(!challenge, f.Controller.IsMatchDecided);
    }

    /// <summary>
    /// `none` and an undefined side such as 7 leave the score at 0:0, and the latter logs
    /// `NOTHING`. `LeftTeam` and `RightTeam` add a goal each without a post being involved.
    /// </summary>
    [Fact]
    public void OperationsBoundInSceneDataCountLogAndIgnoreNoSide()
    {
        var f = new RulesFixture();

        f.Scores.UpdateScore(ScoreManager.Team.none);
        Assert.Equal(("0", "0"), (f.LeftText, f.RightText));

        f.Scores.UpdateScore((ScoreManager.Team)7);
        Assert.Contains("NOTHING", f.Host.Logs.Lines);
        Assert.Equal((0, 0), (f.Left, f.Right));

        f.Scores.LeftTeam();
        f.Scores.RightTeam();
        Assert.Contains("Left Team Score : 1", f.Host.Logs.Lines);
        Assert.Contains("Right Team Score : 1", f.Host.Logs.Lines);
    }

    [Fact]
    public void EveryLookupOfTheMatchControllerYieldsTheRealOneThoughPostsComeFirst()
    {
        var f = new RulesFixture();

        var byType = f.Runtime.FindObjectOfType<GameController>();

        Assert.NotNull(byType);
        // Compares the exact type, because a lookup by type may also return an instance of a
        // derived class, which `NotNull` alone would accept.
        Assert.Equal(typeof(GameController), byType.GetType());
        Assert.Same(f.Object("GameController").GetComponent<GameController>(), byType);
        Assert.Same(byType, GameController.FindMatchController(f.Runtime));
    }
}
