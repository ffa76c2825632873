/*
 * Pins the static tables in Constants: teams, unlock keys, challenge rows, rewards and fees. A
 * team has three names, an id such as "team_usa", a flag name such as "USA" and a template folder,
 * and the lookups between them are checked in both directions. Despite its name, GetTeamName takes
 * a flag name and returns an id, while GetTeamFlag takes an id and returns a flag name. Failed
 * lookups give null, or 0 for rewards and fees. No scene or host is started, so the tests share
 * nothing but the constants.
 */
namespace Kickabout.Game.Tests;

public class TeamsCatalogueTests
{
    /// <summary>
    /// Feeds the round-trip theory straight from the catalogue, so a new team is covered without
    /// editing the data. The argument order must match the parameters of IdsAndFlagsRoundTrip; all
    /// three are strings, so a swap would compile.
    /// </summary>
    public static TheoryData<string, string, string> Rows()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var t in Constants.Teams) data.Add(t.TeamId, t.FlagName, t.Folder);
        return data;
    }

    [Fact]
    public void TheCatalogueHasTwentyFourDistinctTeams()
    {
        Assert.Equal(24, Constants.Teams.Count);
        // A plain count would miss a copied row. Each of the three columns must be unique by
        // itself, because ids and flag names act as lookup keys and a shared folder would give two
        // teams the same bodies.
        Assert.Equal(24, Constants.Teams.Select(t => t.TeamId).Distinct().Count());
        Assert.Equal(24, Constants.Teams.Select(t => t.FlagName).Distinct().Count());
        Assert.Equal(24, Constants.Teams.Select(t => t.Folder).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void IdsAndFlagsRoundTrip(string teamId, string flagName, string folder)
    {
        // For Brazil this goes from "team_brazil" to "Brazil" and back to "team_brazil"; the next
        // line starts from the flag name instead.
        Assert.Equal(teamId, Constants.GetTeamName(Constants.GetTeamFlag(teamId)));
        Assert.Equal(flagName, Constants.GetTeamFlag(Constants.GetTeamName(flagName)));
        // An id where a flag is expected (and the other way round) matches nothing.
        Assert.Null(Constants.GetTeamName(teamId));
        Assert.Null(Constants.GetTeamFlag(flagName));
        Assert.StartsWith("Teams/", folder, StringComparison.Ordinal);
    }

    /// <summary>
    /// These rows can't be derived from a pattern: three folders are numbered instead of named
    /// after the team, and "Natherland", "USA" and "KungFu" have their own spelling or casing. The
    /// strings must stay exactly as they are, since the id is also what the preference store holds.
    /// </summary>
    [Theory]
    [InlineData("team_natherland", "Natherland", "Teams/team0")]
    [InlineData("team_nigeria", "Nigeria", "Teams/team1")]
    [InlineData("team_argentina", "Argentina", "Teams/team2")]
    [InlineData("team_brazil", "Brazil", "Teams/team_brazil")]
    [InlineData("team_blackops", "Blackops", "Teams/team_blackops")]
    [InlineData("team_usa", "USA", "Teams/team_usa")]
    [InlineData("team_kungfu", "KungFu", "Teams/team_kungfu")]
    public void TheOddlyNamedRowsAreExact(string teamId, string flagName, string folder)
    {
        Assert.Equal(teamId, Constants.GetTeamName(flagName));
        Assert.Equal(folder, Constants.GetTeam(teamId)!.Folder);
    }

    /// <summary>
    /// The lookup neither trims, ignores case nor corrects spelling, so "Netherland" fails just as
    /// "natherland" does. Empty and null give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("natherland")]
    [InlineData("NATHERLAND")]
    [InlineData("Natherland ")]
    [InlineData(" Natherland")]
    [InlineData("Netherland")]
    [InlineData("Kungfu")]
    [InlineData("")]
    [InlineData(null)]
    public void FlagNamesMatchExactly(string? flagName) => Assert.Null(Constants.GetTeamName(flagName));

    [Theory]
    [InlineData("team_netherland")]
    [InlineData("Team_natherland")]
    [InlineData("team_natherland ")]
    [InlineData("team_nigeria1")]
    [InlineData("")]
    [InlineData(null)]
    public void TeamIdsMatchExactly(string? teamId)
    {
        Assert.Null(Constants.GetTeamFlag(teamId));
        Assert.Null(Constants.GetTeam(teamId));
    }

    /// <summary>
    /// The key is looked up by flag name and can't be built from it: Italy's reads "itly". A team
    /// without a video gives null, and so does a wrongly cased name such as "thor".
    /// </summary>
    [Theory]
    [InlineData("Italy", "player_unlock_itly_1")]
    [InlineData("KungFu", "player_unlock_kungfu_1")]
    [InlineData("Thor", "player_unlock_thor_1")]
    [InlineData("USA", "player_unlock_usa_1")]
    [InlineData("Ninja", null)]
    [InlineData("Argentina", null)]
    [InlineData("Natherland", null)]
    [InlineData("Nigeria", null)]
    [InlineData("thor", null)]
    public void VideoUnlockKeys(string flagName, string? key) => Assert.Equal(key, Constants.GetVideoUnlockKey(flagName));

    [Fact]
    public void TheLockedTeamsAreTheEightCostumeSides()
    {
        // Sorting ordinally makes the comparison independent of catalogue order and of the
        // machine's culture. Italy and USA have video keys too but are absent here, so having a
        // key doesn't make a team locked.
        var locked = Constants.Teams.Where(t => t.Role == TeamSelectionRole.Locked).Select(t => t.FlagName).Order(StringComparer.Ordinal);
        Assert.Equal(["Bat", "Blackops", "Hulk", "Iron", "KungFu", "Spider", "Superhero", "Thor"], locked);
        // Each locked team's catalogue key is the one its video sets.
        Assert.All(Constants.Teams.Where(t => t.UnlockKey is not null), t => Assert.Equal(t.UnlockKey, Constants.GetVideoUnlockKey(t.FlagName)));
        // KungFu can be opened in two ways that are stored under separate keys; if the two were
        // equal, one way would overwrite the other.
        Assert.NotEqual(Constants.PLAYER_UNLOCK_KUNGFU, Constants.PLAYER_UNLOCK_KUNGFU_1);
        Assert.Equal(1500, Constants.PLAYER_UNLOCK_KUNGFU_FEE);
    }

    /// <summary>
    /// The stored state for Rio is spelled "jeneiro", so the correctly spelled value counts as
    /// unknown and yields 0 for both. The boxing match has a fee but a reward of 0, so a zero
    /// reward alone doesn't mean an unknown state.
    /// </summary>
    [Theory]
    [InlineData("challenge_mode_turkey_war", 250, 150)]
    [InlineData("challenge_mode_usa_fight", 400, 250)]
    [InlineData("challenge_mode_rio_jeneiro", 800, 400)]
    [InlineData("challenge_mode_boxing_match", 0, 600)]
    [InlineData("challenge_mode_rio_janeiro", 0, 0)]
    [InlineData("LEVEL_ONE", 0, 0)]
    [InlineData("", 0, 0)]
    [InlineData(null, 0, 0)]
    public void ChallengeRewardsAndFeesByState(string? state, int reward, int fee)
    {
        Assert.Equal(reward, Constants.GetChallengeModeRewardFromState(state));
        Assert.Equal(fee, Constants.GetChallengeModeFeeFromState(state));
    }

    [Theory]
    [InlineData(ChallengeMode.ChallengeState.TURKEY_WAR, "challenge_mode_team_turkey", "team_turkey", 4, 6, 120f)]
    [InlineData(ChallengeMode.ChallengeState.USA_FIGHT, "challenge_mode_team_usa", "team_usa", 3, 6, 90f)]
    [InlineData(ChallengeMode.ChallengeState.RIO_JANEIRO, "challenge_mode_team_brazil", "team_brazil", 2, 6, 60f)]
    [InlineData(ChallengeMode.ChallengeState.BOXING_MATCH, "challenge_mode_team_kungfu", "team_kungfu", 1, 1, 30f)]
    public void ChallengeTable(ChallengeMode.ChallengeState state, string playingTeam, string leftTeam, int perSession, int total, float limit)
    {
        var row = Constants.GetChallenge(state)!;
        Assert.Equal(playingTeam, row.PlayingTeamValue);
        Assert.Equal(leftTeam, row.LeftTeamId);
        Assert.Equal(perSession, row.GoalsPerSession);
        Assert.Equal(total, row.GoalsTotal);
        Assert.Equal(limit, row.TimeLimit);
        // Looking a row up by its stored text must give the very same object as looking it up by
        // enum value.
        Assert.Same(row, Constants.GetChallengeFromState(row.StateValue));
        Assert.NotNull(Constants.GetTeam(row.LeftTeamId));
        // The list order is tied to the enum: a row's index equals its state's number. Reordering
        // either one alone breaks this.
        Assert.Equal((int)state, Constants.Challenges.ToList().IndexOf(row));
    }

    [Fact]
    public void LevelValuesAreNotChallenges()
    {
        Assert.Null(Constants.GetChallenge(ChallengeMode.ChallengeState.level1));
        // The level values share the enum with the challenges but have no row, so GetChallenge
        // must return null for them rather than index past its table.
        Assert.Equal(13, (int)ChallengeMode.ChallengeState.level10);
    }
}
