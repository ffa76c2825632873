/*
 * Drives the scenes through a headless host, pressing controls by name and reading the results
 * from scene objects, the preference store and the audio log. Click presses and steps, FreshStart
 * opens the splash, and ToMenu carries on to the menu. Progress between scenes is read back from
 * the store, and a restart is imitated by resetting the statics and giving the same store to a new
 * host. Matches are decided by calling GameOver instead of being played out.
 */
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;

namespace Kickabout.Game.Tests;

/// <summary>
/// A player's way through the real splash, menu and match scenes, by clicks on named controls: from a fresh start
/// to each mode's match, back after a win, and the sound switches across a restart.
/// </summary>
public sealed class FrontendEndToEndTests : IDisposable
{
    /// <summary>
    /// Scores and other static match state would otherwise leak into the next test.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// Fails with the control and scene named if nothing could be pressed. The step afterwards lets
    /// the click take effect, including a scene change.
    /// </summary>
    private static void Click(HeadlessHost host, string name)
    {
        Assert.True(host.Click(name), "no active, interactable " + name + " in " + host.Runtime.ActiveSceneName);
        host.Step();
    }

    /// <summary>A fresh device through the splash: the policy card, Continue, then the menu.</summary>
    private static HeadlessHost FreshStart(IPreferenceStore? store = null)
    {
        // Without a store the device is new; passing a used one imitates a later start, where the
        // policy card may already have been accepted.
        var host = SceneFixture.Host(store ?? new MemoryPreferenceStore());
        host.Load("Splash");
        host.Step();
        return host;
    }

    private static HeadlessHost ToMenu(HeadlessHost host)
    {
        // The card is optional here, so the helper also works when the policy was accepted
        // earlier.
        if (Shown(host, "contBtn")) Click(host, "contBtn");
        // At most 600 steps, so a stuck splash fails the test instead of hanging it. The extra
        // step gives the menu its first frame before anything is read.
        Assert.True(host.RunUntil(() => host.Runtime.ActiveSceneName == SceneFixture.Menu, 600), "the splash never moved on");
        host.Step();
        return host;
    }

    /// <summary>
    /// Looks at each panel's own active flag and keeps the order of the panels array, so a
    /// single-name comparison also proves that the other panels are closed.
    /// </summary>
    private static string[] OpenPanels(HeadlessHost host) =>
        host.Object(MainMenuUI.ObjectName).GetComponent<MainMenuUI>()!.panels.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();

    /// <summary>
    /// The pattern is false for null too, so an object that cannot be found counts as not shown.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Runtime.Find(name) is { ActiveInHierarchy: true };

    private static bool Interactable(HeadlessHost host, string name) => host.Object(name).GetComponent<Button>()!.Interactable;

    private static string? SpriteOf(HeadlessHost host, string name) => host.Object(name).GetComponent<Image>()!.Sprite?.Name;

    /// <summary>
    /// Flags and team ids are separate keys: pictures carry the flag name, the store the id. Single
    /// throws if a flag is unknown or listed twice.
    /// </summary>
    private static string TeamId(string flag) => Constants.Teams.Single(t => t.FlagName == flag).TeamId;

    private static GameController Controller(HeadlessHost host) => GameController.FindMatchController(host.Runtime)!;

    [Fact]
    public void AFreshStartWaitsOnThePolicyThenContinueReachesTheMenuWithTheFirstStartDefaults()
    {
        var host = FreshStart();
        Assert.True(Shown(host, "policyPanel"));
        Assert.False(Shown(host, "LoadingText"), "nothing loads while the card waits");
        // Waiting must neither move on by itself nor store consent.
        host.RunRealSeconds(3f);
        Assert.Equal("Splash", host.Runtime.ActiveSceneName);
        Assert.False(host.Preferences.HasKey("policy"));

        Click(host, "contBtn");
        Assert.False(Shown(host, "policyPanel"));
        Assert.True(Shown(host, "LoadingText"));
        ToMenu(host);

        var store = host.Preferences;
        Assert.Equal(1, store.GetInt("policy"));
        MenuFixture.AssertFirstStartDefaults(store);
        Assert.Equal(150, store.GetInt("player_balance"));
        Assert.Equal("150", host.Object("balanceText").GetComponent<Text>()!.Content);
        Assert.Equal(["MainMenuPanel"], OpenPanels(host));
        Assert.False(host.Object("Main Camera").GetComponent<AudioSource>()!.Mute);

        // A later start goes straight through, and the gift is not given twice.
        TestStatics.Reset();
        // If the cast gave null, FreshStart would create an empty store and the card would show
        // again, failing the next assertion.
        var again = FreshStart(store as MemoryPreferenceStore);
        Assert.False(Shown(again, "policyPanel"));
        Assert.True(again.RunUntil(() => again.Runtime.ActiveSceneName == SceneFixture.Menu, 600));
        again.Step();
        Assert.Equal("150", again.Object("balanceText").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void LevelOneWithATeamStartsAOnePlayerLevelMatchAndAWinOpensOneMoreLevel()
    {
        var host = ToMenu(FreshStart());
        Click(host, "LevelButton");
        Assert.Equal(["WarPanel"], OpenPanels(host));
        Assert.True(Interactable(host, "Level1Button"));
        // Locks count from 0 and buttons from 1, so lock_Img0 belongs to Level1Button and
        // lock_Img1 to Level2Button.
        Assert.False(Shown(host, "lock_Img0"));
        Assert.False(Interactable(host, "Level2Button"));
        Assert.True(Shown(host, "lock_Img1"));

        Click(host, "Level1Button");
        Assert.Equal(["singlePlayerMode"], OpenPanels(host));
        // The fight button appears only once a team has been picked.
        Assert.False(Shown(host, "fightButton"));
        Click(host, "AustraliaFlag");
        Click(host, "fightButton");

        Assert.Equal(SceneFixture.Match, host.Runtime.ActiveSceneName);
        // The match scene is already active after the click; this step gives its objects a first
        // frame, so the spawner has placed the bodies.
        host.Step();
        var store = host.Preferences;
        Assert.Equal((1, 1, 1, 0), (store.GetInt("Player"), store.GetInt("single_player_level_mode"), store.GetInt("Current_Level"), store.GetInt("Tournament")));
        var spawner = host.Runtime.FindObjectOfType<Spawner>()!;
        Assert.Equal("Australia", spawner.leftFlag!.Sprite!.Name);
        // Tags starting with r are the right side, which the computer plays; those starting with l
        // are the player's.
        Assert.All(spawner.Bodies, b => Assert.Equal(b.Tag[0] == 'r', b.GetComponent<PlayerController>()!.AI));
        // One player: the second player's own buttons are gone.
        Assert.True(Shown(host, "lGkButton"));
        Assert.False(Shown(host, "lStrikerButton"));

        Controller(host).GameOver(ScoreManager.Team.left);
        host.Step();
        Assert.True(Shown(host, "youWinImg"));
        Assert.False(Shown(host, "mainMenuBtn"));
        Click(host, "nextLevelBtn");

        Assert.Equal(SceneFixture.Menu, host.Runtime.ActiveSceneName);
        host.Step();
        Assert.Equal(["WarPanel"], OpenPanels(host));
        // The key must read 0 once the menu has opened the level panel.
        Assert.Equal(0, store.GetInt("nextlevel"));
        Assert.True(Interactable(host, "Level2Button"));
        Assert.False(Shown(host, "lock_Img1"));
        // A win opens exactly one level: the second is free and the third still locked.
        Assert.False(Interactable(host, "Level3Button"));
        Assert.True(Shown(host, "lock_Img2"));
        Click(host, "Level2Button");
        Assert.Equal(2, store.GetInt("Current_Level"));
        Assert.Equal(["singlePlayerMode"], OpenPanels(host));
    }

    [Fact]
    public void ABronzeCupShowsTheBracketPlaysTheQuarterFinalAndAWinComesBackToTheSemiFinalWithANewOpponent()
    {
        var host = ToMenu(FreshStart());
        Click(host, "TournamentButton");
        Assert.Equal(["TournamentPanel"], OpenPanels(host));
        Click(host, "BronzeCup");
        Click(host, "GermanyFlag");
        Click(host, "fightButton");

        Assert.Equal(["MatchTreePanel"], OpenPanels(host));
        Assert.Equal("Germany", SpriteOf(host, "playerTeamFlag0"));
        // The opponent is read from the bracket, not expected by name; the test only requires a
        // team other than the player's own and then follows it through store and match.
        var quarter = SpriteOf(host, "againstTeamFlag0")!;
        Assert.NotEqual("Germany", quarter);
        Assert.Equal(TeamId(quarter), host.Preferences.GetString("AgainstTeam"));
        Assert.True(Shown(host, "panelSelectors0"));
        Assert.True(Interactable(host, "PlayTournamentButton"));

        Click(host, "PlayTournamentButton");
        Assert.Equal(SceneFixture.Match, host.Runtime.ActiveSceneName);
        host.Step();
        Assert.Equal(1, host.Preferences.GetInt("Tournament"));
        var spawner = host.Runtime.FindObjectOfType<Spawner>()!;
        Assert.Equal(("Germany", quarter), (spawner.leftFlag!.Sprite!.Name, spawner.rightFlag!.Sprite!.Name));

        Controller(host).GameOver(ScoreManager.Team.left);
        host.Step();
        // The round advances as soon as the match is decided, before the player returns to the
        // menu.
        Assert.Equal("SemiFinal", host.Preferences.GetString("TournamentState"));
        Assert.False(Shown(host, "rematchBtn"));
        Click(host, "mainMenuBtn");

        Assert.Equal(SceneFixture.Menu, host.Runtime.ActiveSceneName);
        host.Step();
        Assert.Equal(["MatchTreePanel"], OpenPanels(host));
        // The beaten opponent stays in the first column while the second column gets the player
        // and a new opponent.
        Assert.Equal(quarter, SpriteOf(host, "againstTeamFlag0"));
        Assert.Equal("Germany", SpriteOf(host, "playerTeamFlag1"));
        var semi = SpriteOf(host, "againstTeamFlag1")!;
        Assert.NotEqual("Germany", semi);
        Assert.NotEqual(quarter, semi);
        Assert.Equal(TeamId(semi), host.Preferences.GetString("AgainstTeam"));
        Assert.True(Shown(host, "panelSelectors1"));
        Assert.False(Shown(host, "panelSelectors0"));

        Click(host, "PlayTournamentButton");
        host.Step();
        // The semi-final opponent from the bracket must be the one whose flag hangs in the match.
        Assert.Equal(semi, host.Runtime.FindObjectOfType<Spawner>()!.rightFlag!.Sprite!.Name);
    }

    [Fact]
    public void TheSoundSwitchesOutlastARestartAndEachSilencesOnlyWhatItNames()
    {
        var store = new MemoryPreferenceStore();
        var host = ToMenu(FreshStart(store));
        var music = host.Object("Main Camera").GetComponent<AudioSource>()!;
        Click(host, "SettingsButton");
        Assert.Equal(["SettingsPanel"], OpenPanels(host));
        // Shows that effects are audible before the switch is used, so the silence later on means
        // something.
        Assert.True(host.Audio.Count("click") > 0);
        var onSprites = (SpriteOf(host, "Music"), SpriteOf(host, "SoundFX"));

        Click(host, "Music");
        Assert.True(music.Mute);
        Assert.Equal(0, store.GetInt("Music"));
        Click(host, "SoundFX");
        Assert.Equal(0, store.GetInt("SoundFX"));
        // Counted after the SoundFX click, so it does not matter whether that click itself was
        // heard.
        var clicks = host.Audio.Count("click");
        Click(host, "BackToMainButton");
        Assert.Equal(clicks, host.Audio.Count("click"));

        // The restart: a new process over the same store, through the splash.
        TestStatics.Reset();
        var later = FreshStart(store);
        Assert.True(later.RunUntil(() => later.Runtime.ActiveSceneName == SceneFixture.Menu, 600));
        later.Step();
        Assert.True(later.Object("Main Camera").GetComponent<AudioSource>()!.Mute);
        Click(later, "SettingsButton");
        // Both switches are off by now, so each picture must differ from the one noted before the
        // restart.
        var offSprites = (SpriteOf(later, "Music"), SpriteOf(later, "SoundFX"));
        Assert.NotEqual(onSprites.Item1, offSprites.Item1);
        Assert.NotEqual(onSprites.Item2, offSprites.Item2);
        Assert.False(later.Object("Music").GetComponent<ButtonSprite>()!.IsOn);
        Assert.False(later.Object("SoundFX").GetComponent<ButtonSprite>()!.IsOn);
        // The new host has its own audio log, so zero covers every click since the restart.
        Assert.Equal(0, later.Audio.Count("click"));

        // Music back on: the music plays again, the effects stay silent.
        Click(later, "Music");
        Assert.False(later.Object("Main Camera").GetComponent<AudioSource>()!.Mute);
        Assert.Equal(0, later.Audio.Count("click"));
        Click(later, "BackToMainButton");
        Click(later, "TwoPlayerButton");
        Assert.Equal(SceneFixture.Match, later.Runtime.ActiveSceneName);
        later.Step();
        Assert.False(later.Object("Main Camera").GetComponent<AudioSource>()!.Mute);
        // Long enough for the two-second ball wait to pass before the goal is reported.
        later.RunSeconds(2.5f);
        later.Runtime.FindObjectsOfType<GoalDetection>().First(p => p.goalPost == GoalDetection.GoalPost.right).OnEnter("Ball");
        later.Step();
        // The sum is used because only the fact that a goal was scored matters, not for whom. It
        // proves that the missing goal sound is due to the switch and not to a missing goal.
        Assert.Equal(1, ScoreManager.GetLeftTeamScore + ScoreManager.GetRightTeamScore);
        Assert.Equal(0, later.Audio.Count("goal"));
        Assert.Equal(0, later.Audio.Count("click"));
    }
}
