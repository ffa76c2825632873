/*
 * Drives the tournament menu's components on a headless host over an in-memory preference store,
 * and checks both what the player would see and what the store holds afterwards. Bracket and
 * Leagues each build just the one panel a test needs, Run fills a store with a round and its
 * earlier opponents, and Enter starts the scene and has the component read its round. The store
 * has to be filled before Enter, because the round comes from there. The tests then call the pick,
 * the draw or the start of play themselves, and Dispose clears the shared statics.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

/// <summary>The menu's side of the tournament: the pick, the draw, the bracket and the league buttons.</summary>
public sealed class RulesTournamentMenuTests : IDisposable
{
    /// <summary>
    /// The name "slot" marks a bracket place that nothing has written to, so a test can tell it
    /// from a place showing a team's flag.
    /// </summary>
    private static readonly Sprite Slot = Blank("slot");

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so no case sees
    /// the statics of the one before.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>The bracket panel alone, with the given flag sprites (all 24 teams by default).</summary>
    private static Action<Scene> Bracket(Sprite[]? flags = null) => scene =>
    {
        var panel = scene.CreateObject("MatchTreePanel");
        Image[] Slots(string side) => Enumerable.Range(0, 3).Select(i =>
        {
            // The index is the round: 0 for the quarter-final, 1 for the semi-final, 2 for the
            // final. The selectors below follow the same order.
            var image = Image(scene, $"{side}{i}", panel);
            image.Sprite = Slot;
            return image;
        }).ToArray();
        panel.AddComponent(new Tournament
        {
            flags = flags ?? AllFlags(),
            playerTeamFlag = Slots("playerTeamFlag"),
            againstTeamFlag = Slots("againstTeamFlag"),
            panelSelectors = Enumerable.Range(0, 3).Select(i => scene.CreateObject($"panelSelector{i}", panel)).ToArray(),
            playButton = Button(scene, "PlayTournamentButton", panel),
        });
    };

    /// <summary>
    /// Both earlier opponents are stored whatever the round is. That lets a quarter-final test show
    /// that an entry for a later round is ignored: Mexico is stored, yet it can still be drawn.
    /// </summary>
    private static MemoryPreferenceStore Run(string round, string player = "team_brazil", string quarterFinal = "team_mexico", string semiFinal = "team_usa")
    {
        var store = new MemoryPreferenceStore();
        store.SetString("TournamentState", round);
        store.SetString("PlayerTeam", player);
        store.SetString("AgainstFlagInQuarterFinal", quarterFinal);
        store.SetString("AgainstFlagInSemiFinal", semiFinal);
        return store;
    }

    private static Tournament Enter(HeadlessHost host)
    {
        host.Enter();
        var tournament = host.Component<Tournament>();
        // The component's round follows the store only as of this call, so a later change to
        // "TournamentState" needs another call.
        tournament.InitilizedTournamentState();
        return tournament;
    }

    /// <summary>
    /// Null means either a disabled image or one without a sprite. A test that has to know which
    /// one must look at Enabled as well.
    /// </summary>
    private static string? FlagOf(Image image) => image.Enabled ? image.Sprite?.Name : null;

    [Fact]
    public void PickingATeamStoresItAndMakesEveryOtherTeamACandidate()
    {
        var store = new MemoryPreferenceStore();
        var host = Host(Bracket(), store);
        var tournament = Enter(host);
        tournament.SetPlayerTeam("Brazil");

        Assert.Equal("team_brazil", store.GetString("PlayerTeam"));
        // The 24 flags less the player's own leave 23.
        Assert.Equal(23, tournament.Candidates.Count);
        Assert.DoesNotContain("team_brazil", tournament.Candidates);
        // One line is logged per flag, the player's own included, so the count is 24 and not the
        // 23 candidates. Each line pairs the flag's name with the stored pick.
        Assert.Equal(24, host.Logs.Lines.Count(l => l.StartsWith("set player team: ", StringComparison.Ordinal)));
        Assert.True(host.Logs.Contains("set player team: Argentina, team_brazil"));
    }

    /// <summary>
    /// Each round leaves out one more of the 24 teams: 24 - 1 = 23, then 22, then 21. "Semi" is no
    /// round's name and falls back to the quarter-final, so only the player's team is left out
    /// although Mexico and the USA are stored.
    /// </summary>
    [Theory]
    // round → candidates, teams that may not be drawn
    [InlineData("QuarterFinal", 23, new[] { "team_brazil" })]
    [InlineData("SemiFinal", 22, new[] { "team_brazil", "team_mexico" })]
    [InlineData("Final", 21, new[] { "team_brazil", "team_mexico", "team_usa" })]
    [InlineData("Semi", 23, new[] { "team_brazil" })]
    public void TheDrawNeverReturnsThePlayersTeamOrAnEarlierOpponent(string round, int candidates, string[] excluded)
    {
        var drawn = new HashSet<string>();
        for (ulong seed = 1; seed <= 40; seed++)
        {
            // A new store and host for each seed make every draw the first of its seed, so no draw
            // depends on an earlier one.
            var store = Run(round);
            var host = Host(Bracket(), store, seed);
            var tournament = Enter(host);
            tournament.RandomTeamSelect();
            Assert.Equal(candidates, tournament.Candidates.Count);
            // The draw hands over its result through the store, under "AgainstTeam".
            var opponent = store.GetString("AgainstTeam");
            Assert.Contains(opponent, tournament.Candidates);
            Assert.DoesNotContain(opponent, excluded);
            drawn.Add(opponent);
        }
        // The seeded draw spreads over the candidates rather than always landing on one.
        Assert.True(drawn.Count >= 10, $"only {drawn.Count} different opponents in 40 draws");
    }

    [Theory]
    [InlineData("QuarterFinal", 0)]
    [InlineData("SemiFinal", 1)]
    [InlineData("Final", 2)]
    public void TheBracketShowsEveryRoundReachedSoFar(string round, int current)
    {
        var store = Run(round);
        var host = Host(Bracket(), store);
        var tournament = Enter(host);
        tournament.RandomTeamSelect();
        // The store holds ids such as "team_mexico" while the sprites are named by flag, "Mexico",
        // so the id is translated before the two are compared.
        var opponent = Constants.GetTeamFlag(store.GetString("AgainstTeam"));

        for (var i = 0; i < 3; i++) Assert.Equal(i == current, tournament.panelSelectors[i].ActiveSelf);
        // The player's flag stands in each place up to the current round. For the semi-final,
        // current is 1 and the row reads Brazil, Brazil, slot.
        string?[] player = [.. Enumerable.Range(0, 3).Select(i => i <= current ? "Brazil" : "slot")];
        Assert.Equal(player, tournament.playerTeamFlag.Select(FlagOf));
        // Past rounds show the opponents Run stored, the current one shows the team just drawn,
        // and later ones stay untouched.
        string?[] against = current switch
        {
            0 => [opponent, "slot", "slot"],
            1 => ["Mexico", opponent, "slot"],
            _ => ["Mexico", "USA", opponent],
        };
        Assert.Equal(against, tournament.againstTeamFlag.Select(FlagOf));

        // The round's opponent is remembered so the later rounds can leave it out; the final's is not.
        Assert.Equal(current == 0 ? store.GetString("AgainstTeam") : "team_mexico", store.GetString("AgainstFlagInQuarterFinal"));
        // In the final neither branch applies, so both keys must still hold what Run put there.
        Assert.Equal(current == 1 ? store.GetString("AgainstTeam") : "team_usa", store.GetString("AgainstFlagInSemiFinal"));
        Assert.True(tournament.playButton!.Interactable);
    }

    /// <summary>
    /// The semi-final leaves out Brazil and Mexico, so none of these sets yields a candidate. A
    /// sprite counts only if its name is a known team, which "Logo" and "Ninjas" are not. The first
    /// string only labels the case.
    /// </summary>
    public static TheoryData<string, string[]> EmptyDraws => new()
    {
        { "no flags at all", [] },
        { "only the player", ["Brazil"] },
        { "only the player and the quarter-final opponent", ["Brazil", "Mexico"] },
        { "sprites that are no team", ["Brazil", "Logo", "Ninjas"] },
    };

    [Theory]
    [MemberData(nameof(EmptyDraws))]
    public void WithNobodyLeftToDrawTheRoundShowsNoOpponentAndCannotBePlayed(string _, string[] flags)
    {
        var store = Run("SemiFinal");
        // An opponent is stored beforehand so that the test can see a failed draw leave it alone
        // instead of clearing or replacing it.
        store.SetString("AgainstTeam", "team_mexico");
        var host = Host(Bracket(flags.Select(Blank).ToArray()), store);
        var tournament = Enter(host);

        tournament.RandomTeamSelect();

        Assert.Empty(tournament.Candidates);
        Assert.Equal("team_mexico", store.GetString("AgainstTeam"));
        Assert.Equal("team_usa", store.GetString("AgainstFlagInSemiFinal"));
        Assert.Null(FlagOf(tournament.againstTeamFlag[1]));
        // FlagOf also gives null for an enabled image without a sprite, so the switch is checked
        // by itself.
        Assert.False(tournament.againstTeamFlag[1].Enabled);
        Assert.False(tournament.playButton!.Interactable);
        Assert.False(host.Click("PlayTournamentButton"));
        // The current round stays marked even though it cannot be played.
        Assert.True(tournament.panelSelectors[1].ActiveSelf);
    }

    [Fact]
    public void ADrawThatFindsSomebodyAgainRestoresTheSlotAndThePlayControl()
    {
        var store = Run("QuarterFinal");
        var host = Host(Bracket([Blank("Brazil"), Blank("Spain")]), store);
        var tournament = Enter(host);
        // With Spain as the player and Spain as the only flag, the draw has no candidate and play
        // is blocked.
        store.SetString("PlayerTeam", "team_spain");
        tournament.flags = [Blank("Spain")];
        tournament.RandomTeamSelect();
        Assert.False(tournament.playButton!.Interactable);

        // Adding Brazil leaves exactly one candidate, so the outcome does not hang on the seed.
        tournament.flags = [Blank("Spain"), Blank("Brazil")];
        tournament.RandomTeamSelect();
        Assert.Equal("team_brazil", store.GetString("AgainstTeam"));
        Assert.Equal("Brazil", FlagOf(tournament.againstTeamFlag[0]));
        Assert.True(tournament.playButton.Interactable);
    }

    [Theory]
    [InlineData("Final", Tournament.TournamentState.Final)]
    [InlineData("SemiFinal", Tournament.TournamentState.SemiFinal)]
    [InlineData("QuarterFinal", Tournament.TournamentState.QuarterFinal)]
    [InlineData("final", Tournament.TournamentState.QuarterFinal)]
    [InlineData("2", Tournament.TournamentState.QuarterFinal)] // the enum's number is not a round's name
    [InlineData("", Tournament.TournamentState.QuarterFinal)]
    public void TheBracketsRoundComesFromTheStoredRound(string stored, Tournament.TournamentState expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("TournamentState", stored);
        var tournament = Enter(Host(Bracket(), store));
        // Starting from Final proves that the call really sets the round: the names that fall
        // back, such as "final" in lower case, must bring it down to QuarterFinal.
        tournament.state = Tournament.TournamentState.Final;
        tournament.InitilizedTournamentState();
        Assert.Equal(expected, tournament.state);
    }

    [Fact]
    public void PlayTournamentWritesTheModeInOrderThenLoadsTheMatch()
    {
        var store = new WriteOrderStore();
        var host = Host(Bracket(), store);
        var tournament = Enter(host);
        tournament.SetLeague("SilverCup");
        // Drops the writes made on entering and by SetLeague, so that the list holds only what
        // PlayTournament writes.
        store.Writes.Clear();

        tournament.PlayTournament();
        host.Step();

        // The comparison covers order and number, so an added, missing or moved write fails the
        // test.
        Assert.Equal(["challenge_mode=0", "Tournament=1", "Playing=0", "single_player_level_mode=0"], store.Writes);
        Assert.Equal("SilverCup", store.GetString("CurrentLeague"));
        Assert.Equal(Match, host.Runtime.ActiveSceneName);
    }

    private static void Leagues(Scene scene)
    {
        var panel = scene.CreateObject("LeaguePanel");
        // A button's index is its league's number, which the unlocking compares with the stored
        // one.
        var buttons = new[] { "BronzeCup", "SilverCup", "GoldCup" }.Select(name => Button(scene, name, panel).Object).ToArray();
        panel.AddComponent(new UnlockTournament { LeagueIDs = buttons });
    }

    /// <summary>
    /// The number of open buttons is the stored league plus one, held between 1 and 3: 1 opens two,
    /// 7 opens three and -3 still opens the first. Null stands for a store without the key and acts
    /// like 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(7, 3)]
    [InlineData(-3, 1)]
    public void LeagueButtonsOpenUpToTheUnlockedLeague(int? unlocked, int open)
    {
        var store = new MemoryPreferenceStore();
        if (unlocked is { } u) store.SetInt("UnlockedLeague", u);
        var host = Host(Leagues, store).Enter();
        var leagues = host.Component<UnlockTournament>().LeagueIDs;
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(i < open, leagues[i].GetComponent<Button>()!.Interactable);
            // A locked league is greyed as well as disabled, so both the control and its colour
            // are checked.
            Assert.Equal(i < open ? Color.White : new Color(128, 128, 128, 255), leagues[i].GetComponent<Image>()!.Color);
        }
    }
}
