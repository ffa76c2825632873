/*
 * Plays the rules in the loaded match scene, where goals come from balls moved by physics and not
 * from a helper that reports them. Start loads the scene from a prepared store, Ball throws a
 * ball, and Score rolls one into a goal and waits until it counts. Results are read from the
 * static scores of ScoreManager, the on-screen texts and the store, which should agree. Waits are
 * in real seconds and must outlast the slowed period after a goal, since a restart would come only
 * at its end.
 */
using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The rules in the real match scene, with real physics and the real wallet and field trigger.</summary>
public class RulesRealSceneTests
{
    /// <summary>
    /// Steps one frame after loading, so callers find a scene that has already run once.
    /// </summary>
    internal static HeadlessHost Start(MemoryPreferenceStore store)
    {
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Match);
        host.Step();
        return host;
    }

    private static Action<IPreferenceStore> Resume(int left, int right) => s =>
    {
        s.SetInt("Playing", 1);
        s.SetInt("LeftTeamScore", left);
        s.SetInt("RightTeamScore", right);
    };

    private static SceneObject Ball(HeadlessHost host, Vector2 at, Vector2 velocity)
    {
        // Uses the first ball template and sets the velocity straight after creation, before
        // another frame can move the ball.
        var ball = host.Runtime.Instantiate(host.Runtime.Templates.LoadAll("BallPrefabs")[0], at, 0f);
        ball.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        return ball;
    }

    /// <summary>Rolls a ball into the goal on that side (+1 right, -1 left) and waits for the goal.</summary>
    private static void Score(HeadlessHost host, float side)
    {
        // The sum of both scores is remembered, not assumed to be zero, because a resumed match
        // starts with goals. Either side's goal ends the wait. A ball in the right goal counts for
        // the left team, so side +1 turns 4:1 into 5:1.
        var goals = ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore;
        // The ball starts half a unit in front of the goal mouth and 0.05 above resting height,
        // clear of the ground. The side's sign flips both position and velocity, so the ball heads
        // for the goal on either side.
        Ball(host, new Vector2(side * (Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), new Vector2(side * 6f, 0f));
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore > goals, 300), "no goal");
    }

    private static string Text(HeadlessHost host, string name) => host.Object(name).GetComponent<Text>()!.Content;

    /// <summary>
    /// Each row sets only the keys of its mode. The scores are left out because the test works them
    /// out from the mode.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> DecidedMatches => new()
    {
        { "two players", s => { } },
        { "level", s => { s.SetInt("Player", 1); s.SetInt("single_player_level_mode", 1); s.SetInt("Current_Level", 1); } },
        { "tournament", s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "team_brazil"); s.SetString("AgainstTeam", "team_spain"); s.SetString("TournamentState", "QuarterFinal"); } },
        {
            "challenge", s =>
            {
                s.SetInt("Player", 1); s.SetInt("challenge_mode", 1); s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
                s.SetString("challenge_mode_playing_team", "challenge_mode_team_turkey"); s.SetFloat("runtime_play_time", 10f);
            }
        },
    };

    [Theory]
    [MemberData(nameof(DecidedMatches))]
    public void OnceTheMatchIsDecidedTheOtherGoalCountsForNothing(string mode, Action<IPreferenceStore> setUp)
    {
        var host = Start(SceneFixture.NewMatch(2, s =>
        {
            // The mode has to be written first, since the next step looks for challenge_mode to
            // choose between 4 and 5 goals. Resume returns an action, which is then run at once on
            // the same store.
            setUp(s);
            // One goal short of the decision: five of a normal match, six of the challenge.
            var winning = s.HasKey("challenge_mode") ? 5 : 4;
            Resume(winning, 1)(s);
        }));
        Score(host, 1f);
        Assert.True(GameController.FindMatchController(host.Runtime)!.IsMatchDecided, mode);
        // Scores, stored values and the sound count are recorded after the deciding goal, so later
        // differences can only come from the extra one.
        var decided = (ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore);
        var store = host.Runtime.Preferences;
        var stored = (store.GetInt("LeftTeamScore"), store.GetInt("RightTeamScore"));
        var goalSounds = host.Audio.Count("goal");

        var leftPost = host.Runtime.FindObjectsOfType<GoalDetection>().Single(p => p.goalPost == GoalDetection.GoalPost.left);
        // The left post is triggered directly, which makes the second goal certain. It would count
        // for the right team, hence the check of the right score text below.
        leftPost.OnEnter("Ball");
        host.RunRealSeconds(2f);

        Assert.Equal(decided, (ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore));
        Assert.Equal(stored, (store.GetInt("LeftTeamScore"), store.GetInt("RightTeamScore")));
        Assert.Equal(decided.GetRightTeamScore.ToString(System.Globalization.CultureInfo.InvariantCulture), Text(host, "rightTeamScoreText"));
        Assert.Equal(goalSounds, host.Audio.Count("goal"));
    }

    [Fact]
    public void ADecidedMatchStaysOnItsPanelThroughTheSlowedSecondAndAFieldExitThenRematchStartsAfresh()
    {
        var host = Start(SceneFixture.NewMatch(2, Resume(4, 1)));
        var controller = GameController.FindMatchController(host.Runtime);

        Score(host, 1f);
        Assert.True(host.Object("gameOverPanel").ActiveInHierarchy);
        // Six real seconds exceed the five that a restart after a normal goal takes, so a restart
        // left pending would have replaced the controller by now.
        host.RunRealSeconds(6f);
        // Thrown upwards from one unit below the field's top edge, the ball soon leaves the field.
        // The log line confirms that the exit happened, and the second wait gives a restart caused
        // by it time to show.
        Ball(host, new Vector2(0f, Pitch.FieldTop - 1f), new Vector2(0f, 40f));
        host.RunRealSeconds(6f);

        Assert.True(host.Logs.Contains("ball outside"));
        Assert.Same(controller, GameController.FindMatchController(host.Runtime));
        Assert.Equal(("5", "1"), (Text(host, "leftTeamScoreText"), Text(host, "rightTeamScoreText")));
        Assert.True(host.Object("redWinImage").ActiveInHierarchy);
        Assert.False(host.Object("blueWinImage").ActiveInHierarchy);

        Assert.True(host.Click("rematchBtn"));
        // The rematch does load a new scene, seen by the new controller, and it begins at 0:0
        // instead of resuming 5:1.
        host.Step(2);
        Assert.NotSame(controller, GameController.FindMatchController(host.Runtime));
        Assert.Equal(("0", "0"), (Text(host, "leftTeamScoreText"), Text(host, "rightTeamScoreText")));
        Assert.False(host.Object("gameOverPanel").ActiveInHierarchy);
    }

    [Fact]
    public void AWonChallengePaysTheRealWalletOnce()
    {
        var host = Start(SceneFixture.NewMatch(1, s =>
        {
            Resume(5, 0)(s);
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
            s.SetString("challenge_mode_playing_team", "challenge_mode_team_turkey");
            s.SetFloat("runtime_play_time", 40f);
            s.SetInt("first_game", 1);
            s.SetInt("player_balance", 100);
        }));

        Score(host, 1f);
        host.RunRealSeconds(1f);
        // This goes into the other goal while the panel is open. It must neither score nor pay
        // again, and Score cannot be used because it would fail waiting for a goal that never
        // counts.
        Ball(host, new Vector2(-(Pitch.GoalMouthX - 0.5f), Pitch.GroundY + Pitch.BallRadius + 0.05f), new Vector2(-6f, 0f)); // behind the panel
        host.RunRealSeconds(6f);

        Assert.Equal((6, 0), (ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore));
        // The opening balance of 100 plus one reward of 250 gives 350; a second payment would show
        // as 600.
        Assert.Equal(350, host.Preferences.GetInt("player_balance"));
        Assert.Equal("250", Text(host, "rewardText"));
        Assert.False(host.Object("rematchBtn").ActiveInHierarchy);
        Assert.Equal(-1f, host.Preferences.GetFloat("runtime_play_time"));
    }

    [Fact]
    public void TheRealSceneLaysOutOnePlayerControls()
    {
        var host = Start(SceneFixture.NewMatch(1));

        // Find returning an object is taken to mean the button is shown. The filter keeps the
        // order of this array, so the expected list follows it.
        var visible = new[]
        {
            "lGkButton", "lStrikerButton", "rGkButton", "rStrikerButton", "movelGkButton", "movelStrikerButton",
            "moverGkButton", "moverStrikerButton", "LeftmovelGkButton", "LeftmovelStrikerButton", "LeftmoverGkButton", "LeftmoverStrikerButton",
        }.Where(n => host.Find(n) is not null);

        Assert.Equal(["lGkButton", "rGkButton", "movelGkButton", "moverGkButton", "LeftmovelGkButton", "LeftmoverGkButton"], visible);
        // Hidden for the whole match, the striker sets are not made at all.
        Assert.Null(host.Runtime.FindIncludingInactive("lStrikerButton"));
        Assert.Null(host.Runtime.FindIncludingInactive("LeftmoverStrikerButton"));
        // The buttons named for the right goalkeeper must steer the left striker when one person
        // plays.
        Assert.Equal(ButtonSetup.PlayerTag.lStriker, host.Object("rGkButton").GetComponent<ButtonSetup>()!.playerTag);
        Assert.Equal(MoveLeftButtonSetup.PlayerTag.lStriker, host.Object("LeftmoverGkButton").GetComponent<MoveLeftButtonSetup>()!.playerTag);
    }
}
