/*
 * Starts matches from stores holding text where numbers belong, numbers out of range and unknown
 * names, and checks that play still reaches the game-over panel. The bad values are written before
 * the scene is built, so they arrive by the same path as a normal resumed match. One broad test
 * runs the whole list of damaged stores through two goals and a decision, and the narrower ones
 * fix the exact outcome: scores are held between 0 and 999, and an unusable challenge clock starts
 * at 0.
 */
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public class RulesTamperedStoreTests
{
    /// <summary>
    /// The text of each row serves as the failure message. Rows also set the mode flags, such as
    /// Playing or challenge_mode, that go with the damaged key.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> Tamperings => new()
    {
        { "player count as text", s => s.SetString("Player", "one") },
        { "level as a float", s => { s.SetInt("single_player_level_mode", 1); s.SetFloat("Current_Level", 2f); } },
        { "level far out of range", s => { s.SetInt("single_player_level_mode", 1); s.SetInt("Current_Level", int.MinValue); } },
        { "level-mode flag of 2", s => { s.SetInt("single_player_level_mode", 2); s.SetInt("Current_Level", 9); } },
        { "huge resumed scores", s => { s.SetInt("Playing", 1); s.SetInt("LeftTeamScore", int.MaxValue); s.SetInt("RightTeamScore", -7); } },
        { "scores as text", s => { s.SetInt("Playing", 1); s.SetString("LeftTeamScore", "lots"); } },
        { "unknown challenge", s => { s.SetInt("challenge_mode", 1); s.SetString("challenge_mode_state", "challenge_mode_moon"); } },
        { "challenge clock NaN", s => { s.SetInt("challenge_mode", 1); s.SetFloat("runtime_play_time", float.NaN); } },
        { "challenge clock negative", s => { s.SetInt("challenge_mode", 1); s.SetFloat("runtime_play_time", -50f); } },
        { "challenge clock as text", s => { s.SetInt("challenge_mode", 1); s.SetString("runtime_play_time", "soon"); } },
        { "challenge clock infinite", s => { s.SetInt("challenge_mode", 1); s.SetFloat("runtime_play_time", float.PositiveInfinity); } },
        { "round and league garbage", s => { s.SetInt("Tournament", 1); s.SetInt("TournamentState", 3); s.SetFloat("CurrentLeague", 1f); } },
        { "unlock count garbage", s => { s.SetInt("single_player_level_mode", 1); s.SetString("levelunlockcount", "x"); } },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void ATamperedStoreNeverStopsAMatch(string what, Action<IPreferenceStore> tamper)
    {
        var f = new RulesFixture(tamper);

        // A goal each way, the restart, then a decided match and its panel.
        f.GoalFor(ScoreManager.Team.left);
        // Longer than the five real seconds a restart takes after a goal, so where play goes on,
        // the next goal falls in a fresh scene that has read the store again.
        f.RunReal(5.5f);
        f.GoalFor(ScoreManager.Team.right);
        f.RunReal(5.5f);
        // Called directly because the rows start from different scores and rules, so no fixed
        // number of goals would decide them all.
        f.Controller.GameOver(ScoreManager.Team.left);
        f.RunReal(1f);

        Assert.True(f.IsActive("gameOverPanel"), what);
        // The unlock count must end between 0 and 10 even in the row that stores it as text, and
        // the clock must be finite even in the rows that store NaN or infinity.
        Assert.InRange(f.Store.GetInt("levelunlockcount"), 0, 10);
        Assert.True(float.IsFinite(f.Controller.TimeSpan));
    }

    [Theory]
    [InlineData(-7, 0)]
    [InlineData(int.MaxValue, 999)]
    public void AResumedScoreOutOfRangeIsKeptWithinBounds(int stored, int shown)
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", stored);
        });

        // Values are moved to the nearest bound: -7 shows as 0 and int.MaxValue as 999. The
        // warning is expected in both cases.
        Assert.Equal(shown.ToString(), f.LeftText);
        Assert.Contains(f.Host.Logs.Lines, l => l.StartsWith("warning: stored score ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-50f)]
    [InlineData(-0.5f)]
    public void AnUnusableStoredClockStartsTheChallengeClockAfresh(float stored)
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
            s.SetFloat("runtime_play_time", stored);
        });

        f.RunReal(1f);

        // One second from a fresh start gives about 1. Resuming from -0.5 would give 0.5 and fall
        // outside the range, so a slightly negative clock is caught as well.
        Assert.InRange(f.Controller.TimeSpan, 0.9f, 1.1f);
        Assert.Contains("warning: stored challenge time is unusable, the clock starts at 0", f.Host.Logs.Lines);
    }

    [Fact]
    public void AStoredClockOfAnotherKindReadsAsNone()
    {
        var f = new RulesFixture(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_state", "challenge_mode_usa_fight");
            // The clock is read as a float, so text under its key counts as no stored time and the
            // clock starts at 0.
            s.SetString("runtime_play_time", "soon");
        });

        f.RunReal(1f);

        Assert.InRange(f.Controller.TimeSpan, 0.9f, 1.1f);
    }
}
