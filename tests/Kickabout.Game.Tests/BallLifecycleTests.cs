/*
 * Runs whole match scenes in a headless host to check when balls appear, how large they are, and
 * which objects leaving the field make the scene start over. Each test seeds the preference store
 * through Match, steps the host so the spawner's waits elapse, then counts balls or scene builds.
 * Leave reports a field exit by hand, while the tests with Dynamic set let bodies move through the
 * real trigger. An exit only queues the reload, so a Step has to follow before Builds can change.
 */
using System.Numerics;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

/// <summary>
/// Tests here share static match state with the rest of the game, which is why the class is
/// disposable.
/// </summary>
public sealed class BallLifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes one instance per test case, so the statics are reset even after a
    /// failed assertion.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// The caller's setUp runs after the two defaults and can override them: a test that sets
    /// Player to 2 replaces the 1 written here.
    /// </summary>
    private static SpawnerFixture Match(Action<IPreferenceStore>? setUp = null, SpawnerSceneOptions? options = null) => new(s =>
    {
        s.SetString("singel_player_team", "team_brazil");
        s.SetInt("Player", 1);
        setUp?.Invoke(s);
    }, options);

    /// <summary>
    /// Level mode takes both keys. Current_Level on its own leaves the match an ordinary one, which
    /// the first test relies on.
    /// </summary>
    private static Action<IPreferenceStore> Level(int level) => s =>
    {
        s.SetInt("single_player_level_mode", 1);
        s.SetInt("Current_Level", level);
    };

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(7)]
    public void OutsideLevelModeOneBallDropsTwoSecondsAfterThePlayersAndIsNeverResized(int storedLevel)
    {
        // The mode key stays unset, so levels 5 and 7 must have no effect here, although in level
        // mode 5 enlarges the ball and 7 adds a second one.
        var f = Match(s => s.SetInt("Current_Level", storedLevel));
        f.Host.Step();
        Assert.Equal(4, f.Spawner.Bodies.Count);
        Assert.Equal(0, f.BallCount);

        // 1.9 s is just short of the wait and the next 0.2 s crosses it. The further 5 s show that
        // the drop does not repeat.
        f.Host.RunSeconds(1.9f);
        Assert.Equal(0, f.BallCount);
        f.Host.RunSeconds(0.2f);
        Assert.Equal(1, f.BallCount);
        f.Host.RunSeconds(5f);
        Assert.Equal(1, f.BallCount);

        var ball = f.Spawner.selectedBall!;
        Assert.Equal(SpawnerFixture.BallScale, ball.Transform.LocalScale);
        Assert.Equal(0f, ball.Transform.Rotation);
        Assert.Contains(ball.Transform.Position, f.Spawner.spawnPointsBall.Select(p => p!.Transform.Position));
        // In level mode this line is logged even for levels without an extra ball, so its absence
        // shows that the level branch was not entered.
        Assert.DoesNotContain("double spawner", f.Host.Logs.Lines);
    }

    [Theory]
    // level → balls as soon as the players stand, balls after two seconds, regular ball scale added
    [InlineData(1, 0, 1, 0f)]
    [InlineData(2, 0, 1, 0f)]
    [InlineData(3, 0, 1, 0f)]
    [InlineData(4, 1, 2, 0f)]
    [InlineData(5, 0, 1, 0.5f)]
    [InlineData(6, 0, 1, 0f)]
    [InlineData(7, 1, 2, 0f)]
    [InlineData(8, 0, 1, 0f)]
    [InlineData(10, 1, 2, 0f)]
    [InlineData(11, 0, 1, 0f)]
    public void BallsPerLevel(int level, int atOnce, int afterTwoSeconds, float grown)
    {
        var f = Match(Level(level));
        // The first step stands the players up and, in levels 4, 7 and 10, places the extra ball
        // at once. Level 4 therefore counts 1 here and 2 after the regular ball's wait.
        f.Host.Step();
        Assert.Equal(atOnce, f.BallCount);
        Assert.Contains("double spawner", f.Host.Logs.Lines);
        f.Host.RunSeconds(2.05f);
        Assert.Equal(afterTwoSeconds, f.BallCount);

        // selectedBall is the regular ball even when the extra one was placed before it. In level
        // 5 it gains 0.5 on both axes.
        var regular = f.Spawner.selectedBall!;
        Assert.Equal(SpawnerFixture.BallScale + new Vector2(grown, grown), regular.Transform.LocalScale);
        // The extra ball keeps the template's size, whatever the level.
        Assert.All(f.Spawner.Balls.Where(b => b != regular), b => Assert.Equal(SpawnerFixture.BallScale, b.Transform.LocalScale));
    }

    [Fact]
    public void InLevelNineTheBallTakesFourRealSeconds()
    {
        var f = Match(Level(9));
        f.Host.Step();
        // At half speed the two scaled seconds last four real ones: 3.8 real seconds are 1.9
        // scaled, and 4.2 are 2.1.
        Assert.Equal(0.5f, f.Runtime.Time.TimeScale);
        f.Host.RunRealSeconds(3.8f);
        Assert.Equal(0, f.BallCount);
        f.Host.RunRealSeconds(0.4f);
        Assert.Equal(1, f.BallCount);
    }

    [Fact]
    public void ResizeBallLooksOnlyAtTheLevelNotAtTheMode()
    {
        // Only the level is stored, not the mode. A direct call still grows the object from 1 to
        // 1.5, so keeping ordinary matches unresized is up to whoever calls ResizeBall.
        var f = Match(s => s.SetInt("Current_Level", 5));
        f.Host.Step();
        var ball = f.Runtime.CreateObject("AnyBall");
        f.Spawner.ResizeBall(ball);
        Assert.Equal(new Vector2(1.5f, 1.5f), ball.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void WithoutBallSpawnPointsOrTemplatesThereIsNoBallAndOneLogLine(int spawnPoints, bool templates)
    {
        // Level 4 asks for two balls, so both ways of placing one meet the missing spawn points or
        // templates. The players must still stand.
        var f = Match(Level(4), new SpawnerSceneOptions { BallSpawnPoints = spawnPoints, BallTemplates = templates });
        f.Host.RunSeconds(3f);
        Assert.Equal(0, f.BallCount);
        Assert.Equal(4, f.Spawner.Bodies.Count);
        // One line for the extra ball, one for the regular one.
        Assert.Equal(2, f.Host.Logs.Lines.Count(l => l.Contains("no ball is placed", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABallLeavingTheFieldRestartsAtOnceWithTheScoreKept()
    {
        var f = Match(s => s.SetInt("Player", 2));
        f.Host.RunSeconds(2.5f);
        var spawner = f.Spawner;
        f.Store.SetInt("LeftTeamScore", 3);

        f.Leave(spawner.selectedBall!);
        Assert.Contains("ball outside", f.Host.Logs.Lines);
        // Leaving the field only requests the load; the old scene remains until the next step.
        Assert.True(f.Runtime.SceneLoadPending);
        f.Host.Step();

        Assert.Equal(2, f.Builds);
        // f.Spawner follows the current scene, hence the reference kept from before the reload.
        // The ball count is 0 because the new scene's two-second wait has just begun.
        Assert.NotSame(spawner, f.Spawner);
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
        Assert.Equal(3, f.Store.GetInt("LeftTeamScore"));
        Assert.Equal(0, f.BallCount);
    }

    [Fact]
    public void APlayerPartLeavingRestartsWithoutTheLogLine()
    {
        var f = Match();
        f.Host.Step();
        // The exit is reported for a child part, not for the body that owns it.
        f.Leave(f.Body("rStriker")!.Children[0]);
        f.Host.Step();
        Assert.Equal(2, f.Builds);
        Assert.DoesNotContain("ball outside", f.Host.Logs.Lines);
    }

    [Theory]
    [InlineData("Land")]
    [InlineData("Untagged")]
    [InlineData("lGK")]
    public void OtherTagsLeaveTheFieldUnnoticed(string tag)
    {
        var f = Match();
        f.Host.Step();
        f.Leave(f.Loose(tag));
        f.Host.Step();
        Assert.Equal(1, f.Builds);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(10)]
    public void ABodyTheLevelSwitchesOffIsNotAFieldExit(int level)
    {
        var f = Match(Level(level));
        f.Host.Step();
        // First throws if the level switched nobody off, so the test cannot pass without a removed
        // body.
        var removed = f.Spawner.Bodies.First(b => !b.ActiveSelf);
        f.Leave(removed.Children[0]);
        // Three seconds leave room for a delayed restart to show up as well.
        f.Host.RunSeconds(3f);
        Assert.Equal(1, f.Builds);
    }

    [Fact]
    public void ADestroyedBallIsNotAFieldExit()
    {
        var f = Match();
        f.Host.RunSeconds(2.5f);
        var ball = f.Spawner.selectedBall!;
        // Destroyed before the exit is reported, as when a trigger reports the loss of an object
        // that is already gone.
        ball.Destroy();
        f.Leave(ball);
        f.Host.Step();
        Assert.Equal(1, f.Builds);
    }

    [Theory]
    [InlineData(ScoreManager.Team.left)]
    [InlineData(ScoreManager.Team.right)]
    public void AFieldExitBehindTheGameOverPanelDoesNotRestartADecidedMatch(ScoreManager.Team winner)
    {
        var f = Match();
        f.Host.RunSeconds(2.5f);
        var controller = GameController.FindMatchController(f.Runtime)!;
        // The match is decided first; after that neither a ball nor a body part may replace the
        // scene, and the controller must be the same instance.
        controller.GameOver(winner);

        f.Leave(f.Spawner.selectedBall!);
        f.Leave(f.Body("lGK")!.Children[0]);
        f.Host.RunSeconds(2f);
        Assert.Equal(1, f.Builds);
        Assert.Same(controller, GameController.FindMatchController(f.Runtime));
    }

    [Fact]
    public void AFieldExitInAChallengeKeepsTheClock()
    {
        var f = Match(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
            s.SetString("challenge_mode_playing_team", "challenge_mode_team_turkey");
            // The stored -1 is not counted as played time: after 10 s the clock must read about
            // 10, and 9 would fall outside the range below.
            s.SetFloat("runtime_play_time", -1f);
        });
        f.Host.RunSeconds(10f);
        f.Leave(f.Spawner.selectedBall!);
        // Read before the step, so the exit itself has to save the clock ahead of the reload. The
        // new controller then carries on from it, from about 10 to about 11 after one more second.
        var stored = f.Store.GetFloat("runtime_play_time");
        Assert.InRange(stored, 9.5f, 10.5f);
        f.Host.Step();
        Assert.Equal(2, f.Builds);
        f.Host.RunSeconds(1f);
        Assert.InRange(GameController.FindMatchController(f.Runtime)!.TimeSpan, stored + 0.9f, stored + 1.1f);
    }

    [Fact]
    public void AFieldExitWithoutAMatchControllerStillRestarts()
    {
        // The restart must not depend on finding a controller to save the clock.
        var f = Match(options: new SpawnerSceneOptions { Controller = false });
        f.Host.RunSeconds(2.5f);
        f.Leave(f.Spawner.selectedBall!);
        f.Host.Step();
        Assert.Equal(2, f.Builds);
    }

    [Fact]
    public void ABallFallingOutOfTheFieldTriggerRestartsTheKickOff()
    {
        var f = Match(options: new SpawnerSceneOptions { Dynamic = true });
        f.Host.RunSeconds(2.05f);
        // Taken before the reload, since f.Spawner would afterwards return the new scene's
        // spawner.
        var ball = f.Spawner.selectedBall!;
        Assert.True(f.Host.RunUntil(() => f.Builds == 2, 600));
        Assert.Contains("ball outside", f.Host.Logs.Lines);
        // It fell from the spawn point, 14 m above the trigger's lower edge: about 1.7 s of free fall.
        Assert.True(ball.IsDestroyed);
        // Two seconds of waiting plus the fall make about 3.7 s. Scaled time has to run on across
        // the reload for this range to hold.
        Assert.InRange(f.Runtime.Time.ScaledTime, 3.3, 4.3);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(10)]
    public void BodiesSwitchedOffInsideTheTriggerDoNotRestartIt(int level)
    {
        // Without ball templates no ball can fall out and restart the match, so a second build
        // would have to come from the bodies.
        var f = Match(Level(level), new SpawnerSceneOptions { Dynamic = true, BallTemplates = false });
        f.Host.RunSeconds(3f);
        Assert.Contains(f.Spawner.Bodies, b => !b.ActiveSelf);
        Assert.Equal(1, f.Builds);
    }
}
