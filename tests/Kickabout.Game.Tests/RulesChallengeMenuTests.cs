/*
 * Checks the menu's challenge handling in three stages: the details panel, the stored choice, and
 * the move to the match scene. Tests enter a menu host with `DetailsPanel` as scene setup, call
 * `MainMenuUI` or `ChallengeMode` directly, then read back panel texts, preference keys, log lines
 * or the active scene. Where stored values matter, a test hands in its own preference store so
 * that it can plant or inspect keys.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using static Kickabout.Game.Tests.MenuFixture;
using ChallengeState = Kickabout.Game.ChallengeMode.ChallengeState;

namespace Kickabout.Game.Tests;

/// <summary>The menu's side of the challenges: the details panel, the stored choice and the start of the match.</summary>
public sealed class RulesChallengeMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case and disposes it afterwards, so the reset also
    /// runs after a failed case and statics do not leak into the next one.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// Gives the menu the texts, images and sprites that the panel code fills in. The blank sprites
    /// differ only by name, which lets a test tell which team's picture was chosen without real
    /// artwork.
    /// </summary>
    private static void DetailsPanel(Scene scene)
    {
        var menu = Controller(scene);
        var panel = scene.Runtime.FindIncludingInactive("ChallengeDetailsPanel")!;
        menu.challengeModeDetailsTitle = Text(scene, "challengeModeDetailsTitle", panel);
        menu.challengeModeDetailsRequirements1 = Text(scene, "challengeModeDetailsRequirements1", panel);
        menu.challengeModeDetailsRequirements2 = Text(scene, "challengeModeDetailsRequirements2", panel);
        menu.challengeModeDetailsPlayerGK = Image(scene, "challengeModeDetailsPlayerGK", panel);
        menu.challengeModeDetailsPlayerStriker = Image(scene, "challengeModeDetailsPlayerStriker", panel);
        menu.challengeModeTurkeySpriteGK = Blank("turkey-gk");
        menu.challengeModeTurkeySpriteStriker = Blank("turkey-striker");
        menu.challengeModeUSASpriteGK = Blank("usa-gk");
        menu.challengeModeUSASpriteStriker = Blank("usa-striker");
        menu.challengeModeBrazilSpriteGK = Blank("brazil-gk");
        menu.challengeModeBrazilSpriteStriker = Blank("brazil-striker");
        menu.challengeModeKungfuSpriteGK = Blank("kungfu-gk");
        menu.challengeModeKungfuSpriteStriker = Blank("kungfu-striker");
    }

    /// <summary>
    /// Flattens the panel into one tuple so that a single comparison covers it. Texts must be wired
    /// beforehand, while an image without a sprite reads as null.
    /// </summary>
    private static (string Title, string Line1, string Line2, string? Goalkeeper, string? Striker) Details(MainMenuUI menu) =>
        (menu.challengeModeDetailsTitle!.Content, menu.challengeModeDetailsRequirements1!.Content, menu.challengeModeDetailsRequirements2!.Content,
            menu.challengeModeDetailsPlayerGK!.Sprite?.Name, menu.challengeModeDetailsPlayerStriker!.Sprite?.Name);

    [Theory]
    [InlineData(0, "TURKEY WAR", "> MAKE 4 GOALS IN 120 SEC", "> TOTAL GOALS: 6", "turkey")]
    [InlineData(1, "USA FIGHT", "> MAKE 3 GOALS IN 90 SEC", "> TOTAL GOALS: 6", "usa")]
    [InlineData(2, "RIO JANEIRO", "> MAKE 2 GOALS IN 60 SEC", "> TOTAL GOALS: 6", "brazil")]
    [InlineData(3, "BOXING MATCH", "> MAKE 1 GOALS IN 30 SEC. IF OPPONENT SCORE 1 GOAL CHALLENGE WILL FAIL.", "> TOTAL GOALS: 1", "kungfu")]
    public void TheDetailsPanelShowsTheChallengesConditions(int challenge, string title, string line1, string line2, string team)
    {
        var host = Host(DetailsPanel).Enter();
        var menu = host.Component<MainMenuUI>();
        menu.PlayChallengeModePanel(challenge);
        Assert.Equal((title, line1, line2, team + "-gk", team + "-striker"), Details(menu));
        Assert.Equal(["ChallengeDetailsPanel"], host.OpenPanels());
    }

    /// <summary>
    /// Only 0 to 3 name a challenge. Challenge 1 is shown first to leave known USA texts behind,
    /// and the main panel is opened in between; the last assertion therefore proves that the
    /// unknown value itself opened the details panel.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(4)]
    public void AnotherValueOpensThePanelWithItsPreviousTexts(int value)
    {
        var host = Host(DetailsPanel).Enter();
        var menu = host.Component<MainMenuUI>();
        menu.PlayChallengeModePanel(1);
        menu.OpenPanel("MainMenuPanel");
        var before = Details(menu);

        menu.PlayChallengeModePanel(value);

        Assert.Equal(before, Details(menu));
        Assert.Equal(["ChallengeDetailsPanel"], host.OpenPanels());
    }

    [Theory]
    [InlineData(0, "challenge_mode_turkey_war", "challenge_mode_team_turkey")]
    [InlineData(1, "challenge_mode_usa_fight", "challenge_mode_team_usa")]
    [InlineData(2, "challenge_mode_rio_jeneiro", "challenge_mode_team_brazil")]
    [InlineData(3, "challenge_mode_boxing_match", "challenge_mode_team_kungfu")]
    [InlineData(5, null, null)]
    [InlineData(-1, null, null)]
    public void SetChallengeModeStoresTheChallengeAndItsTeam(int challenge, string? state, string? team)
    {
        var store = new MemoryPreferenceStore();
        var host = Host(DetailsPanel, store).Enter();
        // Counted after the menu has started, so that skipping this many lines leaves just what
        // `SetChallengeMode` logs: the number for a known challenge, nothing for 5 or -1.
        var lines = host.Logs.Count;
        host.Component<ChallengeMode>().SetChallengeMode(challenge);

        // `HasKey` separates a key that was never written from one holding a default, so the null
        // cases prove that nothing was stored.
        Assert.Equal(state, store.HasKey("challenge_mode_state") ? store.GetString("challenge_mode_state") : null);
        Assert.Equal(team, store.HasKey("challenge_mode_playing_team") ? store.GetString("challenge_mode_playing_team") : null);
        Assert.Equal(state is null ? Array.Empty<string>() : [challenge.ToString(System.Globalization.CultureInfo.InvariantCulture)], host.Logs.Lines.Skip(lines));
    }

    [Fact]
    public void PlayChallengeModeWritesInOrderThenLoadsTheMatch()
    {
        var store = new WriteOrderStore();
        var host = Host(DetailsPanel, store).Enter();
        // Drops the writes made while the menu started; the list below must match exactly, in
        // order and in number.
        store.Writes.Clear();
        host.Component<ChallengeMode>().PlayChallengeMode();
        host.Step();
        Assert.Equal(["challenge_mode=1", "Player=1", "Tournament=0", "Playing=0", "single_player_level_mode=0", "runtime_play_time=-1"], store.Writes);
        Assert.Equal(Match, host.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData("challenge_mode_turkey_war", ChallengeState.TURKEY_WAR)]
    [InlineData("challenge_mode_boxing_match", ChallengeState.BOXING_MATCH)]
    [InlineData("LEVEL_ONE", ChallengeState.level1)]
    [InlineData("LEVEL_SEVEN", ChallengeState.level7)]
    [InlineData("LEVEL_TEN", ChallengeState.level10)]
    [InlineData("level_ten", ChallengeState.USA_FIGHT)]
    [InlineData("", ChallengeState.USA_FIGHT)]
    public void TheChallengeStateIsReadBackFromTheStore(string stored, ChallengeState expected)
    {
        var store = new MemoryPreferenceStore();
        var host = Host(DetailsPanel, store).Enter();
        var challenge = host.Component<ChallengeMode>();
        // A starting value that none of the recognised strings maps to. If it is still there
        // afterwards, the stored text was not recognised: `LEVEL_TEN` gives `level10`, but
        // lower-case `level_ten` leaves `USA_FIGHT`, so matching is case-sensitive.
        challenge.state = ChallengeState.USA_FIGHT;
        store.SetString("challenge_mode_state", stored);
        challenge.InitializeChallengeState();
        Assert.Equal(expected, challenge.state);
    }
}
