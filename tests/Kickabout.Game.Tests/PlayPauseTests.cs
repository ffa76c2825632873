using System.Numerics;
using Kickabout.Content.Scenes;
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Physics;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>The match's pause panel in the real match scene.</summary>
public class PlayPauseTests
{
    internal static HeadlessHost Start(MemoryPreferenceStore store) => RulesRealSceneTests.Start(store);

    private static Vector2[] Bodies(HeadlessHost host) =>
        host.Runtime.FindObjectsOfType<Rigidbody2D>().Select(b => b.Transform.Position).ToArray();

    private static void Level9(IPreferenceStore s)
    {
        s.SetInt("Player", 1);
        s.SetInt("single_player_level_mode", 1);
        s.SetInt("Current_Level", 9);
    }

    private static void Challenge(IPreferenceStore s)
    {
        s.SetInt("Player", 1);
        s.SetInt("challenge_mode", 1);
        s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
        s.SetString("challenge_mode_playing_team", "challenge_mode_team_turkey");
    }

    /// <summary>Brings the match to the moment the case is about: play, level 9's slow match, a goal's slow motion.</summary>
    public static TheoryData<string, float> Moments => new() { { "play", 1f }, { "level 9", 0.5f }, { "after a goal", 0.2f }, { "challenge", 1f } };

    [Theory]
    [MemberData(nameof(Moments))]
    public void EscFreezesTheWholeMatchAndResumeFindsTheScaleAsItWas(string moment, float scale)
    {
        var host = Start(SceneFixture.NewMatch(2, moment switch { "level 9" => Level9, "challenge" => Challenge, _ => null }));
        host.RunSeconds(3f); // the ball is in, the computer kicks
        if (moment == "after a goal")
        {
            host.Runtime.FindObjectsOfType<GoalDetection>().First().OnEnter("Ball");
            Assert.True(host.RunUntil(() => host.Runtime.Time.TimeScale < 0.5f, 30));
        }
        var controller = GameController.FindMatchController(host.Runtime)!;
        Assert.Equal(scale, host.Runtime.Time.TimeScale);

        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.True(host.Object(PausePanel.PanelName).ActiveInHierarchy);
        var bodies = Bodies(host);
        var (time, clock, calls) = (host.Runtime.Time.ScaledTime, controller.TimeSpan, host.Runtime.Scheduler.PendingCalls);
        var timer = host.Object("timerText").GetComponent<Text>()!.Content;

        // Longer than the goal's five real seconds to its restart and the computer's kick timers.
        host.RunRealSeconds(8f);
        Assert.Equal(bodies, Bodies(host));
        Assert.Equal((time, clock, calls), (host.Runtime.Time.ScaledTime, controller.TimeSpan, host.Runtime.Scheduler.PendingCalls));
        Assert.Equal(timer, host.Object("timerText").GetComponent<Text>()!.Content);
        Assert.Same(controller, GameController.FindMatchController(host.Runtime));
        Assert.Equal(scale, host.Runtime.Time.TimeScale);

        Assert.True(host.Click("ResumeButton"));
        host.Step(30);
        Assert.False(host.Runtime.IsPaused);
        Assert.False(host.Object(PausePanel.PanelName).ActiveInHierarchy);
        Assert.Equal(scale, host.Runtime.Time.TimeScale);
        Assert.NotEqual(bodies, Bodies(host));
        Assert.True(host.Runtime.Time.ScaledTime > time);
        if (moment == "challenge") Assert.True(controller.TimeSpan > clock);
    }

    [Fact]
    public void LosingTheFocusPausesAndComingBackWaitsForResume()
    {
        var host = Start(SceneFixture.NewMatch(2));
        host.RunSeconds(2.5f);
        host.Runtime.Input.QueueFocus(false);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.Contains(host.Logs.Lines, l => l.Contains("lost its focus", StringComparison.Ordinal));

        host.Runtime.Input.QueueFocus(true);
        host.Step(60);
        Assert.True(host.Runtime.IsPaused);
        Assert.True(host.Object(PausePanel.PanelName).ActiveInHierarchy);

        host.PressKey(Key.Escape); // Esc on the open panel resumes, as the button does
        host.Step();
        Assert.False(host.Runtime.IsPaused);
    }

    [Fact]
    public void ThePanelKeepsTheMatchKeysFromTheFrozenBodies()
    {
        var host = Start(SceneFixture.NewMatch(2));
        host.RunSeconds(2.5f);
        var kicks = 0;
        host.Object("lGkButton").GetComponent<Button>()!.OnClick.AddListener(() => kicks++);
        host.PressKey(Key.Escape);
        host.Step();
        host.PressKey(Key.W);
        host.Step();
        Assert.Equal(0, kicks);
        host.Click("ResumeButton");
        host.Step();
        host.PressKey(Key.W);
        host.Step();
        Assert.Equal(1, kicks);
    }

    [Fact]
    public void EscNoLongerLeavesTheMatchButTheBackButtonStillDoes()
    {
        var host = Start(SceneFixture.NewMatch(2));
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(SceneFixture.Match, host.Runtime.ActiveSceneName);

        host.Click("ResumeButton");
        host.Step();
        Assert.True(host.Click("BackButton"));
        host.Step();
        Assert.Equal(SceneFixture.Menu, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void MainMenuAsksFirstAndItsEscOnlyClosesTheQuestion()
    {
        var host = Start(SceneFixture.NewMatch(2));
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Click("PauseMainMenuButton"));
        host.Step();
        Assert.True(host.Object(PausePanel.ConfirmPanelName).ActiveInHierarchy);
        Assert.Equal(SceneFixture.Match, host.Runtime.ActiveSceneName);

        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(host.Object(PausePanel.ConfirmPanelName).ActiveInHierarchy);
        Assert.True(host.Runtime.IsPaused);

        host.Click("PauseMainMenuButton");
        host.Step();
        Assert.True(host.Click("ConfirmMainMenuButton"));
        host.Step();
        Assert.Equal(SceneFixture.Menu, host.Runtime.ActiveSceneName);
        Assert.False(host.Runtime.IsPaused);
    }

    [Fact]
    public void RestartStartsTheMatchAfreshAsTheRematchDoes()
    {
        var host = Start(SceneFixture.NewMatch(2, s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 3);
            s.SetInt("RightTeamScore", 2);
        }));
        var controller = GameController.FindMatchController(host.Runtime);
        Assert.Equal("3", host.Object("leftTeamScoreText").GetComponent<Text>()!.Content);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Click("RestartMatchButton"));
        host.Step(2);
        Assert.NotSame(controller, GameController.FindMatchController(host.Runtime));
        Assert.False(host.Runtime.IsPaused);
        Assert.Equal(("0", "0"), (host.Object("leftTeamScoreText").GetComponent<Text>()!.Content, host.Object("rightTeamScoreText").GetComponent<Text>()!.Content));
    }
}

/// <summary>The pause panels are made at the first pause of a kick-off, not with every reload of the scene.</summary>
public class PlayPausePanelsOnFirstUseTests
{
    private static readonly string[] Made =
        [PausePanel.PanelName, PausePanel.ConfirmPanelName, MenuScene.SettingsPanel, SettingsCard.ControlsPanel, SettingsCard.KeyPromptPanel, SettingsCard.ResetConfirmPanel, "PauseNotice", "Bind_lGkButton"];

    private static int Count(HeadlessHost host, string name) => host.Runtime.Objects.Count(o => o.Name == name);

    [Fact]
    public void TheFirstPauseMakesThePanelsOnceAndTheNextKickOffStartsWithoutThem()
    {
        var host = PlayPauseTests.Start(SceneFixture.NewMatch(2));
        host.RunSeconds(1f);
        var before = host.Runtime.Objects.Count;
        Assert.All(Made, name => Assert.Equal(0, Count(host, name)));
        // The pads' line sits in the HUD and is there from the start.
        Assert.Equal(1, Count(host, "PadSeats"));

        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.All(Made, name => Assert.Equal(1, Count(host, name)));
        Assert.True(host.Runtime.Find(PausePanel.PanelName)!.ActiveInHierarchy);
        Assert.Null(host.Runtime.Find(PausePanel.ConfirmPanelName));
        Assert.Null(host.Runtime.Find(MenuScene.SettingsPanel));
        var made = host.Runtime.Objects.Count;

        host.PressKey(Key.Escape);
        host.Step();
        Assert.False(host.Runtime.IsPaused);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        Assert.Equal(made, host.Runtime.Objects.Count);

        // The settings opened at the first pause show the stored state, as when they were made with the scene.
        Assert.True(host.Click("SettingsButton"));
        host.Step();
        Assert.True(host.Runtime.Find(MenuScene.SettingsPanel)!.ActiveInHierarchy);
        Assert.False(string.IsNullOrEmpty(host.Object("musicVolumeText").GetComponent<Text>()!.Content));

        host.Runtime.LoadSceneNow(SceneFixture.Match);
        host.RunSeconds(1f);
        Assert.Equal(before, host.Runtime.Objects.Count);
        Assert.All(Made, name => Assert.Equal(0, Count(host, name)));
    }
}
