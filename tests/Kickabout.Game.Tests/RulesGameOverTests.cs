/*
 * Covers the end of a match in each mode: which buttons and pictures the panel shows, and what a
 * win changes in the store (coins, tournament round, leagues, levels). `In` turns a mode into
 * preferences that are written before the scene loads, since the match reads its mode from the
 * store. Most tests then call `GameOver` directly with a winner; those that need the match to
 * decide itself feed it a goal instead. Results are read from active objects, the store and the
 * log.
 */
using Kickabout.Engine.Prefs;
using Team = Kickabout.Game.ScoreManager.Team;

namespace Kickabout.Game.Tests;

public class RulesGameOverTests
{
    public enum Mode
    {
        Level,
        Tournament,
        Challenge,
        Training,
    }

    /// <summary>
    /// Runs after the fixture's own defaults, so `Player` = 1 replaces its two players. Training
    /// has no case because it is what remains when no mode key is set. `more` comes last and may
    /// replace a value set here, as the boxing test does with the challenge name.
    /// </summary>
    private static Action<IPreferenceStore> In(Mode mode, Action<IPreferenceStore>? more = null) => s =>
    {
        s.SetInt("Player", 1);
        switch (mode)
        {
            case Mode.Level:
                s.SetInt("single_player_level_mode", 1);
                s.SetInt("Current_Level", 1);
                break;
            case Mode.Tournament:
                s.SetInt("Tournament", 1);
                s.SetString("TournamentState", "QuarterFinal");
                break;
            case Mode.Challenge:
                s.SetInt("challenge_mode", 1);
                s.SetString("challenge_mode_state", "challenge_mode_turkey_war");
                break;
        }
        more?.Invoke(s);
    };

    /// <summary>
    /// Lists the visible buttons in this fixed order, so expected strings must name them in the
    /// same order, whatever their place on screen.
    /// </summary>
    private static string Buttons(RulesFixture f) =>
        string.Join(",", new[] { "rematchBtn", "nextLevelBtn", "mainMenuBtn" }.Where(f.IsActive));

    [Theory]
    [InlineData(Mode.Level, Team.left, "rematchBtn,nextLevelBtn")]
    [InlineData(Mode.Level, Team.right, "rematchBtn,mainMenuBtn")]
    [InlineData(Mode.Tournament, Team.left, "mainMenuBtn")]
    [InlineData(Mode.Tournament, Team.right, "mainMenuBtn")]
    [InlineData(Mode.Challenge, Team.left, "mainMenuBtn")]
    [InlineData(Mode.Challenge, Team.right, "mainMenuBtn")]
    [InlineData(Mode.Training, Team.left, "rematchBtn,mainMenuBtn")]
    [InlineData(Mode.Training, Team.right, "rematchBtn,mainMenuBtn")]
    public void ThePanelOffersTheButtonsOfTheMode(Mode mode, Team winner, string buttons)
    {
        var f = new RulesFixture(In(mode));
        Assert.False(f.IsActive("gameOverPanel"));

        f.Controller.GameOver(winner);

        Assert.True(f.IsActive("gameOverPanel"));
        Assert.Equal(buttons, Buttons(f));
    }

    /// <summary>
    /// Level mode uses the win and lose pictures, seen from the left side as the player; training
    /// names the winning colour, red for left and blue for right. The log line tells which of the
    /// two picture sets was taken.
    /// </summary>
    [Theory]
    [InlineData(Mode.Level, Team.left, "youWinImg", "youLoseImg", "new gameover panel image")]
    [InlineData(Mode.Level, Team.right, "youLoseImg", "youWinImg", "new gameover panel image")]
    [InlineData(Mode.Training, Team.left, "redWinImage", "blueWinImage", "old gameover panel image")]
    [InlineData(Mode.Training, Team.right, "blueWinImage", "redWinImage", "old gameover panel image")]
    public void ThePanelShowsThePicturesOfTheMode(Mode mode, Team winner, string shown, string hidden, string line)
    {
        var f = new RulesFixture(In(mode));

        f.Controller.GameOver(winner);

        Assert.True(f.IsActive(shown));
        Assert.False(f.IsActive(hidden));
        Assert.Contains(line, f.Host.Logs.Lines);
    }

    /// <summary>
    /// The cast makes a value that is neither side. The panel still opens, but the missing
    /// tournament line shows that the left-win path was not entered.
    /// </summary>
    [Fact]
    public void AWinnerOutsideBothSidesOpensThePanelAndLogsNothingElse()
    {
        var f = new RulesFixture(In(Mode.Training));

        f.Controller.GameOver((Team)9);

        Assert.True(f.IsActive("gameOverPanel"));
        Assert.Contains("NOTHING", f.Host.Logs.Lines);
        Assert.DoesNotContain("Tournament Check Call", f.Host.Logs.Lines);
    }

    /// <summary>
    /// These three challenges run to six goals in total, so a stored 5:0 plus one left goal ends
    /// the match as a win. For the first row the balance goes from 100 to 350 and stays there,
    /// despite a later goal and another `GameOver` call.
    /// </summary>
    [Theory]
    [InlineData("challenge_mode_turkey_war", 250)]
    [InlineData("challenge_mode_usa_fight", 400)]
    [InlineData("challenge_mode_rio_jeneiro", 800)]
    public void AWonChallengePaysItsRewardOnceAndShowsIt(string state, int reward)
    {
        var f = new RulesFixture(In(Mode.Challenge, s =>
        {
            s.SetString("challenge_mode_state", state);
            // Without this the match would start at nil and the single goal below would not reach
            // the total.
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 5);
            s.SetInt("player_balance", 100);
            s.SetInt("first_game", 1);
        }));

        f.GoalFor(Team.left);
        f.RunReal(1f);
        f.GoalFor(Team.right); // behind the panel
        f.RunReal(10f);
        f.Controller.GameOver(Team.left); // even a stray second call pays nothing

        Assert.Equal(100 + reward, f.Store.GetInt("player_balance"));
        Assert.Equal(reward.ToString(), f.Object("rewardText").GetComponent<Kickabout.Engine.UI.Text>()!.Content);
        Assert.True(f.IsActive("rewardTitleText") && f.IsActive("rewardIcon"));
        Assert.Equal(0, f.Store.GetInt("player_unlock_kungfu"));
    }

    /// <summary>
    /// The boxing match has a total of one goal, so the first left goal wins it from 0:0. Its prize
    /// is the unlock key alone, hence the unchanged balance and the hidden reward objects.
    /// </summary>
    [Fact]
    public void AWonBoxingMatchUnlocksTheKungFuTeamWithoutCoinsOrRewardLine()
    {
        var f = new RulesFixture(In(Mode.Challenge, s =>
        {
            s.SetString("challenge_mode_state", "challenge_mode_boxing_match");
            s.SetInt("player_balance", 100);
            s.SetInt("first_game", 1);
        }));

        f.GoalFor(Team.left);

        Assert.Equal(1, f.Store.GetInt("player_unlock_kungfu"));
        Assert.Equal(100, f.Store.GetInt("player_balance"));
        Assert.False(f.IsActive("rewardText") || f.IsActive("rewardTitleText") || f.IsActive("rewardIcon"));
    }

    [Fact]
    public void ALostChallengePaysNothing()
    {
        var f = new RulesFixture(In(Mode.Challenge, s => s.SetInt("player_balance", 100)));

        f.Controller.GameOver(Team.right);

        Assert.Equal(100, f.Store.GetInt("player_balance"));
        Assert.False(f.IsActive("rewardText"));
    }

    /// <summary>
    /// The rounds advance in a ring, and an unknown name such as `Semi` lands on `QuarterFinal`
    /// just as `Final` does.
    /// </summary>
    [Theory]
    [InlineData("QuarterFinal", "SemiFinal")]
    [InlineData("SemiFinal", "Final")]
    [InlineData("Final", "QuarterFinal")]
    [InlineData("Semi", "QuarterFinal")]
    [InlineData("", "QuarterFinal")]
    public void AWonTournamentMatchMovesTheRoundOn(string before, string after)
    {
        var f = new RulesFixture(In(Mode.Tournament, s => s.SetString("TournamentState", before)));

        f.Controller.GameOver(Team.left);
        // The second call must change nothing. If it advanced the round again, the first row would
        // end at `Final` instead of `SemiFinal`; the log count below confirms a single pass.
        f.Controller.GameOver(Team.left);

        Assert.Equal(after, f.Store.GetString("TournamentState"));
        Assert.Equal(1, f.Host.Logs.Lines.Count(l => l == "Tournament Check working"));
    }

    [Theory]
    [InlineData(Mode.Tournament, Team.right, "SemiFinal")]
    [InlineData(Mode.Training, Team.left, "SemiFinal")]
    public void TheRoundStaysAfterALossOrOutsideTheTournament(Mode mode, Team winner, string round)
    {
        // Starts from `SemiFinal` because a wrongly applied advance would show up as `Final`.
        var f = new RulesFixture(In(mode, s => s.SetString("TournamentState", "SemiFinal")));

        f.Controller.GameOver(winner);

        Assert.Equal(round, f.Store.GetString("TournamentState"));
    }

    /// <summary>
    /// Winning a final opens the next cup and raises `UnlockedLeague`: Bronze takes 0 to 1 and sets
    /// `SilverCup`, Silver takes 1 to 2 and sets `GoldCup`. Gold has nothing above it, and a league
    /// name outside the three changes nothing.
    /// </summary>
    [Theory]
    [InlineData("BronzeCup", 0, 0, 1, 1, 0)]
    [InlineData("SilverCup", 1, 0, 2, 1, 1)]
    [InlineData("BronzeCup", 1, 1, 2, 1, 1)] // Gold already open: winning Bronze again never lowers the league
    [InlineData("GoldCup", 1, 1, 2, 1, 1)]
    [InlineData("", 0, 0, 0, 0, 0)]
    public void AWonFinalOpensTheNextLeagueOnce(string league, int silver, int gold, int unlockedAfter, int silverAfter, int goldAfter)
    {
        var f = new RulesFixture(In(Mode.Tournament, s =>
        {
            s.SetString("TournamentState", "Final");
            s.SetString("CurrentLeague", league);
            s.SetInt("SilverCup", silver);
            s.SetInt("GoldCup", gold);
            // Keeps the count in step with the two flags, one per opened cup, so each row starts
            // from a consistent state.
            s.SetInt("UnlockedLeague", silver + gold);
        }));

        f.Controller.GameOver(Team.left);

        Assert.Equal((unlockedAfter, silverAfter, goldAfter), (f.Store.GetInt("UnlockedLeague"), f.Store.GetInt("SilverCup"), f.Store.GetInt("GoldCup")));
        // Despite its wording, this line is expected only when the league is neither Bronze nor
        // Silver, that is, in the rows where no further cup can open.
        Assert.Equal(league is not ("BronzeCup" or "SilverCup"), f.Host.Logs.Lines.Contains("Bronze League Unlocked"));
    }

    /// <summary>
    /// A level win adds one but keeps the result within 1 to 10: 9 becomes 10, 10 stays, -4 ends at
    /// 1, and `int.MaxValue` ends at 10 rather than wrapping to a negative number. A loss, or a win
    /// in training, leaves the count alone.
    /// </summary>
    [Theory]
    [InlineData(Mode.Level, Team.left, 0, 1)]
    [InlineData(Mode.Level, Team.left, 9, 10)]
    [InlineData(Mode.Level, Team.left, 10, 10)]
    [InlineData(Mode.Level, Team.left, int.MaxValue, 10)]
    [InlineData(Mode.Level, Team.left, -4, 1)]
    [InlineData(Mode.Level, Team.right, 3, 3)]
    [InlineData(Mode.Training, Team.left, 3, 3)]
    public void ALevelModeWinOpensOneMoreLevel(Mode mode, Team winner, int count, int after)
    {
        var f = new RulesFixture(In(mode, s => s.SetInt("levelunlockcount", count)));

        f.Controller.GameOver(winner);

        Assert.Equal(after, f.Store.GetInt("levelunlockcount"));
    }

    /// <summary>
    /// The check is entered in level mode too, which logs the `Call` line, but it does no work
    /// outside a tournament, so the `working` line is absent. The level count still rises from 2 to
    /// 3, so the tournament check does not cut the level check short.
    /// </summary>
    [Fact]
    public void TheTournamentCheckRunsForEveryLeftWinBeforeTheLevelCheck()
    {
        var f = new RulesFixture(In(Mode.Level, s => s.SetInt("levelunlockcount", 2)));

        f.Controller.GameOver(Team.left);

        Assert.Contains("Tournament Check Call", f.Host.Logs.Lines);
        Assert.DoesNotContain("Tournament Check working", f.Host.Logs.Lines);
        Assert.Equal(3, f.Store.GetInt("levelunlockcount"));
    }

    [Fact]
    public void RematchRestartsAtNilInTheSameMode()
    {
        var f = new RulesFixture(In(Mode.Level, s =>
        {
            s.SetInt("Playing", 1);
            s.SetInt("LeftTeamScore", 4);
        }));
        // The fifth goal decides the match, so the rematch starts from an open game-over panel.
        f.GoalFor(Team.left);
        var before = f.Controller;

        f.Controller.Rematch();
        f.Host.Step(2);

        Assert.NotSame(before, f.Controller);
        Assert.Equal(("0", "0"), (f.LeftText, f.RightText));
        Assert.Equal(1, f.Store.GetInt("Playing"));
        Assert.Equal(1, f.Store.GetInt("single_player_level_mode"));
        Assert.False(f.IsActive("gameOverPanel"));
        // The runtime lives on through the scene restart, so a time scale changed by the old match
        // would otherwise carry over.
        Assert.Equal(1f, f.Runtime.Time.TimeScale);
    }

    [Fact]
    public void NextLevelAsksTheMenuForItsLevelPanelAndTheBackButtonsGoToTheMenu()
    {
        var f = new RulesFixture(In(Mode.Level));

        f.Controller.NextLevelButton();
        f.Host.Step();
        Assert.Equal(1, f.Store.GetInt("nextlevel"));
        Assert.Equal(SceneNames.MainMenu, f.Runtime.ActiveSceneName);

        // Each new fixture resets the shared statics and has its own store, so the earlier one
        // must not be used from here on.
        var g = new RulesFixture();
        g.Controller.BackToMain();
        g.Host.Step();
        Assert.Equal(SceneNames.MainMenu, g.Runtime.ActiveSceneName);

        var h = new RulesFixture();
        h.Object("BackButton").GetComponent<InGameUI>()!.BackToMain();
        h.Host.Step();
        Assert.Equal(SceneNames.MainMenu, h.Runtime.ActiveSceneName);
        // Only the next-level button leaves this request for the menu; a plain return must not
        // open the level panel.
        Assert.Equal(0, h.Store.GetInt("nextlevel"));
    }
}
