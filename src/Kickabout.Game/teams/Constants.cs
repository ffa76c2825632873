namespace Kickabout.Game;

/// <summary>How the team-selection screen treats a team.</summary>
public enum TeamSelectionRole
{
    /// <summary>Always offers the fight button.</summary>
    Free,

    /// <summary>Offers the fight button only while its video unlock key reads 1.</summary>
    Locked,

    /// <summary>Shows its player pictures and leaves the buttons as they were.</summary>
    PicturesOnly,

    /// <summary>Hides both player pictures.</summary>
    NoPictures,
}

/// <summary>One team's three identities, and how it is unlocked.</summary>
/// <param name="TeamId">Stored in the preference store and handed to the spawner ("team_brazil").</param>
/// <param name="FlagName">Flag sprite, button argument and the name selection screens compare ("Brazil").</param>
/// <param name="Folder">Resource folder of the team's four templates ("Teams/team_brazil").</param>
/// <param name="UnlockKey">The stored flag a watched video sets, or null for teams no video unlocks.</param>
/// <param name="Role">How the team-selection screen treats it.</param>
public sealed record TeamEntry(string TeamId, string FlagName, string Folder, string? UnlockKey, TeamSelectionRole Role);

/// <summary>One challenge's row: its stored values, the team it fields and its rule figures.</summary>
public sealed record ChallengeEntry(
    ChallengeMode.ChallengeState State,
    string StateValue,
    string PlayingTeamValue,
    string LeftTeamId,
    int GoalsPerSession,
    int GoalsTotal,
    float TimeLimit,
    int Fee,
    int Reward);

/// <summary>
/// The team catalogue and the named values several parts of the game share. No state: constants and pure lookups.
/// </summary>
public sealed class Constants
{
    // ---- team ids ------------------------------------------------------------------------------------------------

    public const string TEAM_AUSTRALIA = "team_australia";
    public const string TEAM_ARGENTINA = "team_argentina";
    public const string TEAM_BLACKOPS = "team_blackops";
    public const string TEAM_BRAZIL = "team_brazil";
    public const string TEAM_ENGLAND = "team_england";
    public const string TEAM_FRANCE = "team_france";
    public const string TEAM_GERMANY = "team_germany";
    public const string TEAM_ITALY = "team_italy";
    public const string TEAM_KUNGFU = "team_kungfu";
    public const string TEAM_MEXICO = "team_mexico";
    public const string TEAM_NETHERLAND = "team_natherland";
    public const string TEAM_NIJERIA = "team_nigeria";
    public const string TEAM_NINJA = "team_ninja";
    public const string TEAM_PORTUGAL = "team_portugal";
    public const string TEAM_SPAIN = "team_spain";
    public const string TEAM_SUPERHERO = "team_superhero";
    public const string TEAM_TURKEY = "team_turkey";
    public const string TEAM_CANADA = "team_canada";
    public const string TEAM_USA = "team_usa";
    public const string TEAM_BAT = "team_bat";
    public const string TEAM_HULK = "team_hulk";
    public const string TEAM_IRON = "team_iron";
    public const string TEAM_SPIDER = "team_spider";
    public const string TEAM_THOR = "team_thor";

    // ---- flag names ----------------------------------------------------------------------------------------------

    public const string FLAG_AUSTRALIA = "Australia";
    public const string FLAG_Argentina = "Argentina";
    public const string FLAG_BLACKOPS = "Blackops";
    public const string FLAG_BRAZIL = "Brazil";
    public const string FLAG_ENGLAND = "England";
    public const string FLAG_FRANCE = "France";
    public const string FLAG_GERMANY = "Germany";
    public const string FLAG_ITALY = "Italy";
    public const string FLAG_KUNGFU = "KungFu";
    public const string FLAG_MEXICO = "Mexico";
    public const string FLAG_NETHERLAND = "Natherland";
    public const string FLAG_NIJERIA = "Nigeria";
    public const string FLAG_NINJA = "Ninja";
    public const string FLAG_PORTUGAL = "Portugal";
    public const string FLAG_SPAIN = "Spain";
    public const string FLAG_SUPERHERO = "Superhero";
    public const string FLAG_TURKEY = "Turkey";
    public const string FLAG_CANADA = "Canada";
    public const string FLAG_USA = "USA";
    public const string FLAG_BAT = "Bat";
    public const string FLAG_HULK = "Hulk";
    public const string FLAG_IRON = "Iron";
    public const string FLAG_SPIDER = "Spider";
    public const string FLAG_THOR = "Thor";

    /// <summary>Resource folder prefix of the team templates.</summary>
    public const string TEAMS_FOLDER = "Teams";

    // ---- unlock keys (stored flags) ------------------------------------------------------------------------------

    public const string PLAYER_UNLOCK_AUSTRALIA_1 = "player_unlock_australia_1";
    public const string PLAYER_UNLOCK_BRAZIL_1 = "player_unlock_brazil_1";
    public const string PLAYER_UNLOCK_ENGLAND_1 = "player_unlock_england_1";
    public const string PLAYER_UNLOCK_FRANCE_1 = "player_unlock_france_1";
    public const string PLAYER_UNLOCK_GERMANY_1 = "player_unlock_germany_1";
    public const string PLAYER_UNLOCK_ITLY_1 = "player_unlock_itly_1";
    public const string PLAYER_UNLOCK_MEXICO_1 = "player_unlock_mexico_1";
    public const string PLAYER_UNLOCK_PORTUGAL_1 = "player_unlock_portugal_1";
    public const string PLAYER_UNLOCK_SPAIN_1 = "player_unlock_spain_1";
    public const string PLAYER_UNLOCK_TURKEY_1 = "player_unlock_turkey_1";
    public const string PLAYER_UNLOCK_CANADA_1 = "player_unlock_canada_1";
    public const string PLAYER_UNLOCK_USA_1 = "player_unlock_usa_1";
    public const string PLAYER_UNLOCK_BAT_1 = "player_unlock_bat_1";
    public const string PLAYER_UNLOCK_HULK_1 = "player_unlock_hulk_1";
    public const string PLAYER_UNLOCK_IRON_1 = "player_unlock_iron_1";
    public const string PLAYER_UNLOCK_SPIDER_1 = "player_unlock_spider_1";
    public const string PLAYER_UNLOCK_THOR_1 = "player_unlock_thor_1";
    public const string PLAYER_UNLOCK_KUNGFU_1 = "player_unlock_kungfu_1";
    public const string PLAYER_UNLOCK_BLACKOPS_1 = "player_unlock_blackops_1";
    public const string PLAYER_UNLOCK_SUPERHERO_1 = "player_unlock_superhero_1";

    /// <summary>The wallet's own KungFu unlock, separate from the video key <see cref="PLAYER_UNLOCK_KUNGFU_1"/>.</summary>
    public const string PLAYER_UNLOCK_KUNGFU = "player_unlock_kungfu";
    public const int PLAYER_UNLOCK_KUNGFU_FEE = 1500;

    // ---- mode and other keys -------------------------------------------------------------------------------------

    public const string PLAYER_BALANCE_KEY = "player_balance";
    public const string SINGLE_PLAYER_LEVEL_MODE = "single_player_level_mode";
    public const string TRAINING_MODE = "training_mode";
    public const string SINGLE_PLAYER_MODE = "single_player_mode";
    public const string SINGLE_PLAYER_TEAM = "singel_player_team";
    public const string CHALLENGE_MODE = "challenge_mode";
    public const string CHALLENGE_MODE_PLAYING_TEAM = "challenge_mode_playing_team";
    public const string CHALLENGE_MODE_STATE = "challenge_mode_state";
    public const string Current_Level = "Current_Level";

    // ---- challenges ----------------------------------------------------------------------------------------------

    public const string CHALLENGE_MODE_TURKEY_WAR = "challenge_mode_turkey_war";
    public const string CHALLENGE_MODE_USA_FIGHT = "challenge_mode_usa_fight";
    public const string CHALLENGE_MODE_RIO_JANEIRO = "challenge_mode_rio_jeneiro";
    public const string CHALLENGE_MODE_BOXING_MATCH = "challenge_mode_boxing_match";

    public const string CHALLENGE_MODE_TEAM_TURKEY = "challenge_mode_team_turkey";
    public const string CHALLENGE_MODE_TEAM_USA = "challenge_mode_team_usa";
    public const string CHALLENGE_MODE_TEAM_BRAZIL = "challenge_mode_team_brazil";
    public const string CHALLENGE_MODE_TEAM_KUNGFU = "challenge_mode_team_kungfu";

    public const string LEVEL_1 = "LEVEL_ONE";
    public const string LEVEL_2 = "LEVEL_TWO";
    public const string LEVEL_3 = "LEVEL_THREE";
    public const string LEVEL_4 = "LEVEL_FOUR";
    public const string LEVEL_5 = "LEVEL_FIVE";
    public const string LEVEL_6 = "LEVEL_SIX";
    public const string LEVEL_7 = "LEVEL_SEVEN";
    public const string LEVEL_8 = "LEVEL_EIGHT";
    public const string LEVEL_9 = "LEVEL_NINE";
    public const string LEVEL_10 = "LEVEL_TEN";

    public const int TURKEY_WAR_GOALS_PER_SESSION = 4;
    public const int TURKEY_WAR_GOALS_TOTAL = 6;
    public const float TURKEY_WAR_TIME_LIMIT = 120f;
    public const int TURKEY_WAR_FEE = 150;
    public const int TURKEY_WAR_REWARD = 250;

    public const int USA_FIGHT_GOALS_PER_SESSION = 3;
    public const int USA_FIGHT_GOALS_TOTAL = 6;
    public const float USA_FIGHT_TIME_LIMIT = 90f;
    public const int USA_FIGHT_FEE = 250;
    public const int USA_FIGHT_REWARD = 400;

    public const int RIO_JANEIRO_GOALS_PER_SESSION = 2;
    public const int RIO_JANEIRO_GOALS_TOTAL = 6;
    public const float RIO_JANEIRO_TIME_LIMIT = 60f;
    public const int RIO_JANEIRO_FEE = 400;
    public const int RIO_JANEIRO_REWARD = 800;

    public const int BOXING_MATCH_GOALS_PER_SESSION = 1;
    public const int BOXING_MATCH_GOALS_TOTAL = 1;
    public const float BOXING_MATCH_TIME_LIMIT = 30f;
    public const int BOXING_MATCH_FEE = 600;

    /// <summary>The boxing match pays with the KungFu team, not with coins.</summary>
    public const int BOXING_MATCH_REWARD = -1;

    /// <summary>The right side of every challenge, played by the computer.</summary>
    public const string CHALLENGE_MODE_OPPONENT_TEAM = TEAM_MEXICO;

    // ---- tables --------------------------------------------------------------------------------------------------

    /// <summary>The 24 teams in catalogue order (the order the lookups test them in).</summary>
    public static IReadOnlyList<TeamEntry> Teams => TeamTable;

    // An array, so the lookups below walk it without an enumerator object each (a match's build makes dozens).
    private static readonly TeamEntry[] TeamTable =
    [
        new(TEAM_AUSTRALIA, FLAG_AUSTRALIA, "Teams/team_australia", PLAYER_UNLOCK_AUSTRALIA_1, TeamSelectionRole.Free),
        new(TEAM_ARGENTINA, FLAG_Argentina, "Teams/team2", null, TeamSelectionRole.PicturesOnly),
        new(TEAM_BLACKOPS, FLAG_BLACKOPS, "Teams/team_blackops", PLAYER_UNLOCK_BLACKOPS_1, TeamSelectionRole.Locked),
        new(TEAM_BRAZIL, FLAG_BRAZIL, "Teams/team_brazil", PLAYER_UNLOCK_BRAZIL_1, TeamSelectionRole.Free),
        new(TEAM_ENGLAND, FLAG_ENGLAND, "Teams/team_england", PLAYER_UNLOCK_ENGLAND_1, TeamSelectionRole.Free),
        new(TEAM_FRANCE, FLAG_FRANCE, "Teams/team_france", PLAYER_UNLOCK_FRANCE_1, TeamSelectionRole.Free),
        new(TEAM_GERMANY, FLAG_GERMANY, "Teams/team_germany", PLAYER_UNLOCK_GERMANY_1, TeamSelectionRole.Free),
        new(TEAM_ITALY, FLAG_ITALY, "Teams/team_italy", PLAYER_UNLOCK_ITLY_1, TeamSelectionRole.Free),
        new(TEAM_KUNGFU, FLAG_KUNGFU, "Teams/team_kungfu", PLAYER_UNLOCK_KUNGFU_1, TeamSelectionRole.Locked),
        new(TEAM_MEXICO, FLAG_MEXICO, "Teams/team_mexico", PLAYER_UNLOCK_MEXICO_1, TeamSelectionRole.Free),
        new(TEAM_NETHERLAND, FLAG_NETHERLAND, "Teams/team0", null, TeamSelectionRole.PicturesOnly),
        new(TEAM_NIJERIA, FLAG_NIJERIA, "Teams/team1", null, TeamSelectionRole.PicturesOnly),
        new(TEAM_NINJA, FLAG_NINJA, "Teams/team_ninja", null, TeamSelectionRole.NoPictures),
        new(TEAM_PORTUGAL, FLAG_PORTUGAL, "Teams/team_portugal", PLAYER_UNLOCK_PORTUGAL_1, TeamSelectionRole.Free),
        new(TEAM_SPAIN, FLAG_SPAIN, "Teams/team_spain", PLAYER_UNLOCK_SPAIN_1, TeamSelectionRole.Free),
        new(TEAM_SUPERHERO, FLAG_SUPERHERO, "Teams/team_superhero", PLAYER_UNLOCK_SUPERHERO_1, TeamSelectionRole.Locked),
        new(TEAM_TURKEY, FLAG_TURKEY, "Teams/team_turkey", PLAYER_UNLOCK_TURKEY_1, TeamSelectionRole.Free),
        new(TEAM_CANADA, FLAG_CANADA, "Teams/team_canada", PLAYER_UNLOCK_CANADA_1, TeamSelectionRole.Free),
        new(TEAM_USA, FLAG_USA, "Teams/team_usa", PLAYER_UNLOCK_USA_1, TeamSelectionRole.Free),
        new(TEAM_BAT, FLAG_BAT, "Teams/team_bat", PLAYER_UNLOCK_BAT_1, TeamSelectionRole.Locked),
        new(TEAM_HULK, FLAG_HULK, "Teams/team_hulk", PLAYER_UNLOCK_HULK_1, TeamSelectionRole.Locked),
        new(TEAM_IRON, FLAG_IRON, "Teams/team_iron", PLAYER_UNLOCK_IRON_1, TeamSelectionRole.Locked),
        new(TEAM_SPIDER, FLAG_SPIDER, "Teams/team_spider", PLAYER_UNLOCK_SPIDER_1, TeamSelectionRole.Locked),
        new(TEAM_THOR, FLAG_THOR, "Teams/team_thor", PLAYER_UNLOCK_THOR_1, TeamSelectionRole.Locked),
    ];

    /// <summary>
    /// The video unlocks as the reward dispatch matches them: flag name to key. This is the dispatch's own order
    /// (nationals, then costumes), which differs from the catalogue's.
    /// </summary>
    public static IReadOnlyList<KeyValuePair<string, string>> VideoUnlocks { get; } =
    [
        new(FLAG_AUSTRALIA, PLAYER_UNLOCK_AUSTRALIA_1),
        new(FLAG_BRAZIL, PLAYER_UNLOCK_BRAZIL_1),
        new(FLAG_ENGLAND, PLAYER_UNLOCK_ENGLAND_1),
        new(FLAG_FRANCE, PLAYER_UNLOCK_FRANCE_1),
        new(FLAG_GERMANY, PLAYER_UNLOCK_GERMANY_1),
        new(FLAG_ITALY, PLAYER_UNLOCK_ITLY_1),
        new(FLAG_MEXICO, PLAYER_UNLOCK_MEXICO_1),
        new(FLAG_PORTUGAL, PLAYER_UNLOCK_PORTUGAL_1),
        new(FLAG_SPAIN, PLAYER_UNLOCK_SPAIN_1),
        new(FLAG_TURKEY, PLAYER_UNLOCK_TURKEY_1),
        new(FLAG_CANADA, PLAYER_UNLOCK_CANADA_1),
        new(FLAG_USA, PLAYER_UNLOCK_USA_1),
        new(FLAG_BAT, PLAYER_UNLOCK_BAT_1),
        new(FLAG_HULK, PLAYER_UNLOCK_HULK_1),
        new(FLAG_IRON, PLAYER_UNLOCK_IRON_1),
        new(FLAG_SPIDER, PLAYER_UNLOCK_SPIDER_1),
        new(FLAG_THOR, PLAYER_UNLOCK_THOR_1),
        new(FLAG_KUNGFU, PLAYER_UNLOCK_KUNGFU_1),
        new(FLAG_BLACKOPS, PLAYER_UNLOCK_BLACKOPS_1),
        new(FLAG_SUPERHERO, PLAYER_UNLOCK_SUPERHERO_1),
    ];

    /// <summary>The four challenges, in the order of <see cref="ChallengeMode.ChallengeState"/>.</summary>
    public static IReadOnlyList<ChallengeEntry> Challenges { get; } =
    [
        new(ChallengeMode.ChallengeState.TURKEY_WAR, CHALLENGE_MODE_TURKEY_WAR, CHALLENGE_MODE_TEAM_TURKEY, TEAM_TURKEY,
            TURKEY_WAR_GOALS_PER_SESSION, TURKEY_WAR_GOALS_TOTAL, TURKEY_WAR_TIME_LIMIT, TURKEY_WAR_FEE, TURKEY_WAR_REWARD),
        new(ChallengeMode.ChallengeState.USA_FIGHT, CHALLENGE_MODE_USA_FIGHT, CHALLENGE_MODE_TEAM_USA, TEAM_USA,
            USA_FIGHT_GOALS_PER_SESSION, USA_FIGHT_GOALS_TOTAL, USA_FIGHT_TIME_LIMIT, USA_FIGHT_FEE, USA_FIGHT_REWARD),
        new(ChallengeMode.ChallengeState.RIO_JANEIRO, CHALLENGE_MODE_RIO_JANEIRO, CHALLENGE_MODE_TEAM_BRAZIL, TEAM_BRAZIL,
            RIO_JANEIRO_GOALS_PER_SESSION, RIO_JANEIRO_GOALS_TOTAL, RIO_JANEIRO_TIME_LIMIT, RIO_JANEIRO_FEE, RIO_JANEIRO_REWARD),
        new(ChallengeMode.ChallengeState.BOXING_MATCH, CHALLENGE_MODE_BOXING_MATCH, CHALLENGE_MODE_TEAM_KUNGFU, TEAM_KUNGFU,
            BOXING_MATCH_GOALS_PER_SESSION, BOXING_MATCH_GOALS_TOTAL, BOXING_MATCH_TIME_LIMIT, BOXING_MATCH_FEE, BOXING_MATCH_REWARD),
    ];

    // ---- lookups -------------------------------------------------------------------------------------------------

    /// <summary>Flag name to team id; null for anything that is not exactly a flag name (case and blanks count).</summary>
    public static string? GetTeamName(string? flagName)
    {
        if (string.IsNullOrEmpty(flagName)) return null;
        foreach (var t in TeamTable)
            if (string.Equals(t.FlagName, flagName, StringComparison.Ordinal)) return t.TeamId;
        return null;
    }

    /// <summary>Team id to flag name; null for anything that is not exactly a team id.</summary>
    public static string? GetTeamFlag(string? teamName)
    {
        if (string.IsNullOrEmpty(teamName)) return null;
        foreach (var t in TeamTable)
            if (string.Equals(t.TeamId, teamName, StringComparison.Ordinal)) return t.FlagName;
        return null;
    }

    /// <summary>The catalogue row of a team id, or null.</summary>
    public static TeamEntry? GetTeam(string? teamName)
    {
        if (string.IsNullOrEmpty(teamName)) return null;
        foreach (var t in TeamTable)
            if (string.Equals(t.TeamId, teamName, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>The key a watched video sets for a flag name, or null when no video unlocks that name.</summary>
    public static string? GetVideoUnlockKey(string? flagName)
    {
        if (string.IsNullOrEmpty(flagName)) return null;
        foreach (var (flag, key) in VideoUnlocks)
            if (string.Equals(flag, flagName, StringComparison.Ordinal)) return key;
        return null;
    }

    /// <summary>The challenge row of a stored state value, or null for any other text.</summary>
    public static ChallengeEntry? GetChallengeFromState(string? state)
    {
        foreach (var c in Challenges)
            if (string.Equals(c.StateValue, state, StringComparison.Ordinal)) return c;
        return null;
    }

    /// <summary>The row of a challenge value; values outside the four challenges give null.</summary>
    public static ChallengeEntry? GetChallenge(ChallengeMode.ChallengeState state)
    {
        foreach (var c in Challenges)
            if (c.State == state) return c;
        return null;
    }

    /// <summary>Coins a won challenge pays: 0 for the boxing match (it pays with a team) and for unknown values.</summary>
    public static int GetChallengeModeRewardFromState(string? state)
    {
        var c = GetChallengeFromState(state);
        return c is null || c.Reward < 0 ? 0 : c.Reward;
    }

    /// <summary>A challenge's listed fee, 0 for unknown values. Nothing charges it: a challenge costs a video.</summary>
    public static int GetChallengeModeFeeFromState(string? state) => GetChallengeFromState(state)?.Fee ?? 0;
}
