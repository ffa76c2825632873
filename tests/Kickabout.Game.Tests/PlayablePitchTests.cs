using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;

namespace Kickabout.Game.Tests;

/// <summary>The pitch with real physics: goals count, roofs shed the ball, the stretched goals of level 3 still stand.</summary>
public class PlayablePitchTests
{
    private static SceneObject DropBall(HeadlessHost host, Vector2 at)
    {
        var template = host.Runtime.Templates.LoadAll("BallPrefabs")[0];
        return host.Runtime.Instantiate(template, at, 0f);
    }

    [Theory]
    [InlineData(1f, 1, 0)]
    [InlineData(-1f, 0, 1)]
    public void ABallRolledIntoAGoalCountsForTheOtherSideAndTheScoreSurvivesTheReload(float side, int left, int right)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.Step();
        var ball = DropBall(host, new Vector2(side * (Pitch.GoalMouthX - 1.2f), Pitch.GroundY + Pitch.BallRadius + 0.05f));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(side * 6f, 0);

        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore == 1, 300));
        Assert.Equal((left, right), (ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore));
        var text = side > 0 ? "leftTeamScoreText" : "rightTeamScoreText";
        Assert.Equal("1", host.Object(text).GetComponent<Engine.UI.Text>()!.Content);

        // The slowed second after the goal, then the next kick-off reads the score back.
        var before = host.Object("Net_L");
        host.RunRealSeconds(5.5f);
        Assert.True(before.IsDestroyed);
        Assert.Equal("1", host.Object(text).GetComponent<Engine.UI.Text>()!.Content);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void ABallThatLandsOnAGoalRoofRollsBackIntoPlay(float side)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.Step();
        // Dropped gently onto the middle of the roof.
        var ball = DropBall(host, new Vector2(side * (Pitch.WallX - Pitch.GoalDepth / 2), Pitch.GroundY + Pitch.GoalHeight + Pitch.RoofBackHeight + 0.6f));
        // Back in front of the goal and below the crossbar: somewhere a body can reach it.
        bool InPlay() => MathF.Abs(ball.Transform.Position.X) < Pitch.GoalMouthX && ball.Transform.Position.Y < Pitch.GroundY + Pitch.GoalHeight;
        Assert.True(host.RunUntil(InPlay, 360), $"the ball stays at {ball.Transform.Position} over the goal");
    }

    [Fact]
    public void LevelThreeStretchesTheGoalsButTheyStillStandOnTheGrass()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(1, s =>
        {
            s.SetInt("single_player_level_mode", 1);
            s.SetInt("Current_Level", 3);
        }));
        host.Load(SceneFixture.Match);
        host.Step(2);

        foreach (var name in new[] { "Net_L", "Net_R" })
        {
            var net = host.Object(name);
            Assert.True(net.Transform.LocalScale.Y > 1.05f, name + " was not stretched");
            var trigger = net.Children.Single(c => c.Name.StartsWith("GoalPost", StringComparison.Ordinal));
            var box = trigger.GetComponent<BoxCollider2D>()!;
            var bottom = trigger.Transform.Position.Y - box.Size.Y * trigger.Transform.LossyScale.Y / 2;
            Assert.InRange(bottom, Pitch.GroundY - 0.05f, Pitch.GroundY + 0.05f);
        }

        // And the taller mouth still takes a goal at the height of the old crossbar.
        var ball = DropBall(host, new Vector2(Pitch.GoalMouthX - 1f, Pitch.GroundY + Pitch.GoalHeight + 0.2f));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(7f, 0);
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore == 1, 300));
    }

    /// <summary>A body's parts all thrown up at once, as a swinging leg against the ball can do.</summary>
    private static SceneObject Launch(HeadlessHost host, string slot, Vector2 velocity)
    {
        var body = host.Runtime.FindWithTag(slot)!;
        foreach (var rigid in body.GetComponentsInChildren<Rigidbody2D>()) rigid.Velocity = velocity;
        return body.FindChild("Body")!;
    }

    // what is thrown, from where, how fast (m/s); all of them rise far above the old field top (12.5 m) and walls (17.5 m)
    [Theory]
    [InlineData("ball", 0f, 0f, 0f, 17f)]
    [InlineData("ball", 3f, 0f, 6f, 17f)] // up against the right wall
    [InlineData("ball", -3f, 0f, -6f, 17f)] // and the left
    [InlineData("ball", 1f, 0f, 1f, 32f)] // about the highest kick seen in scripted matches: 80 m up
    [InlineData("lStriker", 0f, 0f, 0f, 35f)] // a body's damping takes most of its speed away
    [InlineData("rStriker", 0f, 0f, -2f, 35f)]
    public void ABallOrBodyFlyingHighInsideTheArenaFallsBackIntoPlayWithoutARestart(string what, float x, float y, float vx, float vy)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.RunSeconds(0.5f);
        var net = host.Object("Net_L");
        var flier = what == "ball" ? DropBall(host, new Vector2(x, y)) : Launch(host, what, new Vector2(vx, vy));
        if (what == "ball") flier.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, vy);

        var highest = float.MinValue;
        var rose = false;
        bool Landed()
        {
            highest = MathF.Max(highest, flier.Transform.Position.Y);
            rose |= highest > 14f;
            return net.IsDestroyed || rose && flier.Transform.Position.Y < 0f;
        }
        Assert.True(host.RunUntil(Landed, 1200), $"the {what} is at {flier.Transform.Position}, {highest} m at most");
        Assert.False(net.IsDestroyed, $"the {what} restarted the kick-off from {highest} m up");
        Assert.True(highest > 14f, $"the {what} only rose to {highest} m");
        Assert.DoesNotContain("ball outside", host.Logs.Lines);
    }

    [Fact]
    public void ABallThatGetsOverAWallStillRestartsTheKickOff()
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Load(SceneFixture.Match);
        host.Step();
        var net = host.Object("Net_L");
        // Just above the right wall's top, drifting out over it.
        var ball = DropBall(host, new Vector2(Pitch.WallX - 0.5f, Pitch.GroundY + Pitch.WallHeight + 1f));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4f, 0f);
        Assert.True(host.RunUntil(() => net.IsDestroyed, 600), $"the ball is at {ball.Transform.Position}");
        Assert.Contains("ball outside", host.Logs.Lines);
    }

    /// <summary>
    /// The celebration during the goal zoom leaves the goal readable: the emoji's picture stays off the goal
    /// mouth, the net and the keeper's place in front of it, and on the screen, whatever the window's shape.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280, 720)]
    [InlineData(-1f, 1280, 720)]
    [InlineData(1f, 1024, 768)]
    [InlineData(-1f, 720, 720)]
    [InlineData(1f, 720, 720)]
    [InlineData(-1f, 2560, 1080)]
    public void TheGoalCelebrationLeavesTheGoalInSight(float side, int width, int height)
    {
        var host = SceneFixture.Host(SceneFixture.NewMatch(2));
        host.Runtime.Screen.Width = width;
        host.Runtime.Screen.Height = height;
        host.Load(SceneFixture.Match);
        host.Step();
        var ball = DropBall(host, new Vector2(side * (Pitch.GoalMouthX - 1.2f), Pitch.GroundY + Pitch.BallRadius + 0.05f));
        ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(side * 6f, 0);
        Assert.True(host.RunUntil(() => ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore == 1, 300));
        host.RunRealSeconds(1.5f);

        var screen = host.Runtime.Screen;
        var field = side > 0 ? "_EmojiPlayer" : "_EmojiAI";
        var emoji = Enumerable.Range(0, 3).Select(i => host.Runtime.FindIncludingInactive(field + i)).Single(o => o is { ActiveSelf: true })!;
        var shown = Engine.UI.UiLayout.ScreenRectOf(emoji, screen);
        Assert.True(PlayableControlsTests.OnScreen(shown, screen), $"the emoji at {shown} is off the screen");

        // The goal from a keeper's width in front of its line to the back net, grass to crossbar, in screen pixels.
        var camera = host.Runtime.Rendering.MainCamera!;
        Assert.True(camera.OrthographicSize < 3.2f, $"no zoom: {camera.OrthographicSize}");
        var front = camera.WorldToScreen(new Vector2(side * (Pitch.GoalMouthX - 0.6f), Pitch.GroundY + Pitch.GoalHeight + Pitch.RoofFrontHeight), screen);
        var back = camera.WorldToScreen(new Vector2(side * Pitch.WallX, Pitch.GroundY), screen);
        var goal = new Engine.UI.UiRect(MathF.Min(front.X, back.X), front.Y, MathF.Abs(back.X - front.X), back.Y - front.Y);
        Assert.False(PlayableControlsTests.Overlap(shown, goal), $"the emoji at {shown} covers the goal at {goal}");
    }
}
