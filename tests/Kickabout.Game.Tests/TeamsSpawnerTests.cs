/*
 * Checks the Spawner's rules for who plays, on a small scene from SpawnerFixture whose templates
 * record the team they belong to. The store decides the mode: a tournament comes before a
 * challenge, and without either the match is random against a drawn opponent. From there the tests
 * follow the bodies, flags, layers, AI settings and level handicaps, then what happens when data
 * is missing or wrong, where the side or body concerned is left out and a log line is written.
 * Started does the common setup, and Dispose resets static state after each test case.
 */
using Kickabout.Engine;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public sealed class TeamsSpawnerTests : IDisposable
{
    /// <summary>
    /// Left side first, keeper before striker. Expected team arrays below are written in this
    /// order, so changing it changes what they mean.
    /// </summary>
    private static readonly string[] Slots = ["lGK", "lStriker", "rGK", "rStriker"];

    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// The fixture's constructor fills the store and loads the scene, and the single step lets the
    /// spawner place its bodies. The seed is fixed, so drawn teams are the same on each run.
    /// </summary>
    private static SpawnerFixture Started(Action<IPreferenceStore> setUp, SpawnerSceneOptions? options = null, ulong seed = 3)
    {
        var f = new SpawnerFixture(setUp, options, seed);
        f.Host.Step();
        return f;
    }

    [Fact]
    public void ATournamentFieldsTheStoredTeamsAndTheComputerPlaysTheRightWhateverPlayerSays()
    {
        var f = Started(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetInt("Player", 2);
            s.SetString("PlayerTeam", "team_brazil");
            s.SetString("AgainstTeam", "team_mexico");
        });

        // The fixture creates one sprite per team, so comparing references proves that the right
        // one was assigned and not merely one with the same name.
        Assert.Same(SpawnerFixture.Flags["team_brazil"], f.LeftFlag);
        Assert.Same(SpawnerFixture.Flags["team_mexico"], f.RightFlag);
        Assert.Equal(["team_brazil", "team_brazil", "team_mexico", "team_mexico"], Slots.Select(t => SpawnerFixture.TeamOf(f.Body(t)!)));
        // "Player" is set to 2, which in a random match would hand the right side to a second
        // person. A tournament ignores it and gives the right side to the computer.
        Assert.False(f.Body("lGK")!.GetComponent<PlayerController>()!.AI);
        Assert.False(f.Body("lStriker")!.GetComponent<PlayerController>()!.AI);
        Assert.True(f.Body("rGK")!.GetComponent<PlayerController>()!.AI);
        Assert.True(f.Body("rStriker")!.GetComponent<PlayerController>()!.AI);
        // Contains on a collection compares whole lines, so the missing space before False is part
        // of the expected text.
        Assert.Contains("check level boolFalse", f.Host.Logs.Lines);
    }

    [Fact]
    public void TheTournamentWinsOverAChallenge()
    {
        var f = Started(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetInt("challenge_mode", 1);
            s.SetString("PlayerTeam", "team_spain");
            s.SetString("AgainstTeam", "team_usa");
            s.SetString("challenge_mode_playing_team", "challenge_mode_team_kungfu");
        });
        Assert.Equal("team_spain", SpawnerFixture.TeamOf(f.Body("lGK")!));
        Assert.Equal("team_usa", SpawnerFixture.TeamOf(f.Body("rGK")!));
        // The chosen teams alone could hide that both branches ran with the later one winning; the
        // absent log line shows that the challenge branch was never entered.
        Assert.DoesNotContain("challenge mode", f.Host.Logs.Lines);
    }

    /// <summary>
    /// The stored value is the team id with "challenge_mode_" in front, and Mexico is the opponent
    /// in all four cases. The log texts follow no common pattern, and the Turkey row expects none,
    /// so null skips that check.
    /// </summary>
    [Theory]
    [InlineData("challenge_mode_team_kungfu", "team_kungfu", "Team kungfu")]
    [InlineData("challenge_mode_team_usa", "team_usa", "Team usa")]
    [InlineData("challenge_mode_team_brazil", "team_brazil", "player BRAZIL")]
    [InlineData("challenge_mode_team_turkey", "team_turkey", null)]
    public void AChallengeFieldsItsTeamAgainstMexico(string playing, string left, string? logLine)
    {
        var f = Started(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetInt("Player", 1);
            s.SetString("challenge_mode_playing_team", playing);
        });
        Assert.Contains("challenge mode", f.Host.Logs.Lines);
        Assert.Equal([left, left, "team_mexico", "team_mexico"], Slots.Select(t => SpawnerFixture.TeamOf(f.Body(t)!)));
        Assert.Same(SpawnerFixture.Flags[left], f.LeftFlag);
        Assert.Same(SpawnerFixture.Flags["team_mexico"], f.RightFlag);
        if (logLine is not null) Assert.Contains(logLine, f.Host.Logs.Lines);
        Assert.True(f.Body("rStriker")!.GetComponent<PlayerController>()!.AI);
    }

    /// <summary>
    /// Only 1 turns the AI on. A missing key, 0 and values outside the expected range all behave
    /// like 2, with a person on the right.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void InARandomMatchPlayerDecidesWhoPlaysTheRight(int? players, bool ai)
    {
        var f = Started(s =>
        {
            // For null the key is never written, so the spawner's own default is what gets tested.
            if (players is { } p) s.SetInt("Player", p);
            s.SetString("singel_player_team", "team_france");
        });
        Assert.Equal(ai, f.Spawner.PlayWithAI);
        Assert.Equal(ai, f.Body("rGK")!.GetComponent<PlayerController>()!.AI);
        Assert.Equal(ai, f.Body("rStriker")!.GetComponent<PlayerController>()!.AI);
        Assert.False(f.Body("lGK")!.GetComponent<PlayerController>()!.AI);
    }

    [Fact]
    public void TheStoredSinglePlayerTeamPlaysLeftUnderItsOwnFlag()
    {
        var f = Started(s => s.SetString("singel_player_team", "team_natherland"));
        // Natherland's folder is numbered, so a path built from the team id would miss it. The
        // first template in the list is the left keeper.
        Assert.Equal("Teams/team0/lGK", f.Spawner.TemplatesOf("team_natherland")[0].Path);
        Assert.Equal("team_natherland", SpawnerFixture.TeamOf(f.Body("lGK")!));
        Assert.Equal("team_natherland", SpawnerFixture.TeamOf(f.Body("lStriker")!));
        Assert.Same(SpawnerFixture.Flags["team_natherland"], f.LeftFlag);
        Assert.Equal("Natherland", f.LeftFlag!.Name);
    }

    [Fact]
    public void RandomOpponentsComeFromTheFirstEighteenSlotsOnly()
    {
        var f = Started(s => s.SetString("singel_player_team", "team_brazil"));
        var drawn = new Dictionary<string, int>();
        // The first pass reads the opponent drawn by Started; each pass then reloads the scene for
        // the next draw. The draw made by the last reload is not counted.
        for (var i = 0; i < 400; i++)
        {
            var right = SpawnerFixture.TeamOf(f.Body("rGK")!);
            drawn[right] = drawn.GetValueOrDefault(right) + 1;
            // The flag must come from the same draw as the bodies, or the screen would name one
            // team while another plays.
            Assert.Same(SpawnerFixture.Flags[right], f.RightFlag);
            f.Runtime.LoadScene(SceneNames.MainGame);
            // Lets the reloaded scene replace the old one and field its bodies before the next
            // pass reads them.
            f.Host.Step(2);
        }

        var allowed = Spawner.OpponentSlots.Take(18).ToHashSet();
        // Eighteen slots hold 16 different teams, because two teams take up two slots each: 18 - 2
        // = 16.
        Assert.Equal(16, allowed.Count);
        // Compares the sets both ways: no team from a later slot may appear, and each of the 16
        // must have been drawn at least once. With even odds, a one-slot team is expected about
        // 400 / 18, or 22 times.
        Assert.Equal(allowed.Order(StringComparer.Ordinal), drawn.Keys.Order(StringComparer.Ordinal));
        // Italy and Mexico have two slots each, so they come up about twice as often as a one-slot team.
        Assert.True(drawn["team_italy"] > drawn["team_turkey"] * 1.3, $"italy {drawn["team_italy"]}, turkey {drawn["team_turkey"]}");
    }

    [Fact]
    public void TheSameTeamOnBothSidesStillGetsFourLayers()
    {
        var f = Started(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", "team_thor");
            s.SetString("AgainstTeam", "team_thor");
        });
        // Layers follow the slot and not the team, so two Thor sides still get four different
        // ones. The child parts are checked too, as they carry the colliders.
        foreach (var (tag, layer) in new[] { ("lGK", 14), ("lStriker", 15), ("rGK", 16), ("rStriker", 17) })
        {
            var body = f.Body(tag)!;
            Assert.Equal(layer, body.Layer);
            Assert.All(body.Children, part => Assert.Equal(layer, part.Layer));
        }
    }

    [Fact]
    public void BodiesStandAtTheirSpawnPointsUpright()
    {
        var f = Started(s => s.SetString("singel_player_team", "team_germany"));
        Assert.Equal(SpawnerFixture.LeftGkPoint, f.Body("lGK")!.Transform.Position);
        Assert.Equal(SpawnerFixture.LeftStrikerPoint, f.Body("lStriker")!.Transform.Position);
        Assert.Equal(SpawnerFixture.RightGkPoint, f.Body("rGK")!.Transform.Position);
        Assert.Equal(SpawnerFixture.RightStrikerPoint, f.Body("rStriker")!.Transform.Position);
        // The spawn points aren't rotated in the fixture, so an angle other than 0 would come from
        // the spawner.
        Assert.All(f.Spawner.Bodies, b => Assert.Equal(0f, b.Transform.Rotation));
        Assert.Equal(4, f.Spawner.Bodies.Count);
    }

    [Theory]
    // level, level mode → slots deactivated
    [InlineData(6, true, "lStriker")]
    [InlineData(7, true, "lStriker,rStriker")]
    [InlineData(8, true, "rStriker")]
    [InlineData(10, true, "lGK,rGK")]
    [InlineData(1, true, "")]
    [InlineData(9, true, "")]
    [InlineData(6, false, "")]
    [InlineData(10, false, "")]
    public void LevelHandicapsRemoveBodiesBeforeTheirFirstFrame(int level, bool levelMode, string removed)
    {
        // "Player" is 1 here, and level mode is written as 0 or 1, so the last two rows show that
        // a level number alone removes nobody.
        var f = new SpawnerFixture(s =>
        {
            s.SetInt("Current_Level", level);
            s.SetInt("single_player_level_mode", levelMode ? 1 : 0);
            s.SetInt("Player", 1);
            s.SetString("singel_player_team", "team_spain");
        });
        f.Host.Step();
        // Splitting an empty string normally gives one empty entry; removing it makes the "no
        // handicap" rows expect no slots at all.
        var expected = removed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var slot in Slots)
        {
            var body = f.Body(slot);
            // A removed body is switched off, not destroyed or left unspawned, so it stays in the
            // spawner's list and Body still finds it.
            Assert.NotNull(body);
            Assert.Equal(!expected.Contains(slot), body.ActiveSelf);
        }
        // The buttons look bodies up by tag: a removed body is not found.
        foreach (var slot in expected) Assert.Null(f.Runtime.FindWithTag(slot));
    }

    /// <summary>
    /// Ids are matched exactly, so a flag name, another casing and an empty string are all unknown.
    /// None of them falls back to a random team.
    /// </summary>
    [Theory]
    [InlineData("team_atlantis")]
    [InlineData("Brazil")]
    [InlineData("TEAM_BRAZIL")]
    [InlineData("")]
    public void AnUnknownTournamentTeamLeavesItsSideUnfieldedWithOneLogLine(string stored)
    {
        var f = Started(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", stored);
            s.SetString("AgainstTeam", "team_canada");
        });
        // Three seconds carry the match past the ball drop. This shows that kick-off still happens
        // with one side empty, and that the warning isn't repeated on later frames.
        f.Host.RunSeconds(3f);
        Assert.Null(f.Body("lGK"));
        Assert.Null(f.Body("lStriker"));
        // The flag image keeps the sprite the scene was built with, because no team was found to
        // replace it.
        Assert.Same(SpawnerFixture.SceneFlag, f.LeftFlag);
        Assert.NotNull(f.Body("rGK"));
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("unknown team id", StringComparison.Ordinal));
        Assert.Equal(1, f.BallCount);
    }

    [Fact]
    public void AnUnknownStoredTeamInARandomMatchKeepsTheDrawnFlagButFieldsNoLeftSide()
    {
        var f = Started(s => s.SetString("singel_player_team", "team_wales"));
        Assert.Null(f.Body("lGK"));
        // Unlike in a tournament, a random match draws a flag for the left side first, and a
        // stored team that can't be resolved doesn't undo it. The flag therefore shows some
        // catalogue team while no left bodies stand behind it.
        Assert.NotSame(SpawnerFixture.SceneFlag, f.LeftFlag);
        Assert.Contains(f.LeftFlag, SpawnerFixture.Flags.Values);
        // These are the two bodies of the right side, which doesn't depend on the stored team.
        Assert.Equal(2, f.Spawner.Bodies.Count);
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("\"team_wales\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownChallengeTeamLeavesTheLeftUnfielded()
    {
        var f = Started(s =>
        {
            s.SetInt("challenge_mode", 1);
            s.SetString("challenge_mode_playing_team", "challenge_mode_team_mars");
        });
        Assert.Null(f.Body("lGK"));
        Assert.Equal("team_mexico", SpawnerFixture.TeamOf(f.Body("rGK")!));
        // The log line quotes the value as stored, with its full prefix, so the faulty entry can
        // be found in the store.
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("challenge_mode_team_mars", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyTeamFolderFieldsNoBodiesForThatSide()
    {
        var f = Started(s =>
        {
            s.SetInt("Tournament", 1);
            s.SetString("PlayerTeam", "team_ninja");
            s.SetString("AgainstTeam", "team_usa");
        }, new SpawnerSceneOptions { EmptyFolders = ["team_ninja"] });
        Assert.Null(f.Body("lGK"));
        // The team itself is known, so its flag is still set; only the bodies are missing. The log
        // names the folder, since that is where the gap is.
        Assert.Same(SpawnerFixture.Flags["team_ninja"], f.LeftFlag);
        Assert.NotNull(f.Body("rStriker"));
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("Teams/team_ninja", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingSpawnPointSkipsOnlyItsBody()
    {
        var f = Started(s => s.SetString("singel_player_team", "team_italy"), new SpawnerSceneOptions { LeftGkSpawnPoint = false });
        Assert.Null(f.Body("lGK"));
        // The striker shares the keeper's team but has its own spawn point, so one missing point
        // must not drop the whole side.
        Assert.NotNull(f.Body("lStriker"));
        Assert.NotNull(f.Body("rGK"));
        Assert.Single(f.Host.Logs.Lines, l => l.Contains("no spawn point for \"lGK\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each store is valid to write but makes no sense to the game: values of the wrong type,
    /// numbers such as NaN, int.MinValue or a negative level, a mode switched on without its teams,
    /// or an id with control characters inside. The label is shown if the case fails.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> TamperedStores() => new()
    {
        { "kinds swapped", s => { s.SetString("Player", "1"); s.SetFloat("Tournament", 1f); s.SetInt("singel_player_team", 3); s.SetString("Current_Level", "5"); s.SetString("single_player_level_mode", "1"); } },
        { "numbers out of range", s => { s.SetInt("Player", int.MinValue); s.SetInt("Current_Level", 999); s.SetInt("single_player_level_mode", 1); s.SetInt("Tournament", 5); s.SetFloat("runtime_play_time", float.NaN); } },
        { "level below zero", s => { s.SetInt("Current_Level", -4); s.SetInt("single_player_level_mode", 1); s.SetString("singel_player_team", "team_usa"); } },
        { "tournament with nothing stored", s => s.SetInt("Tournament", 1) },
        { "challenge with nothing stored", s => { s.SetInt("challenge_mode", 1); s.SetFloat("runtime_play_time", -7f); } },
        { "challenge with ids of the wrong kind", s => { s.SetInt("challenge_mode", 1); s.SetInt("challenge_mode_playing_team", 2); s.SetInt("challenge_mode_state", 1); } },
        { "tournament with flag names for ids", s => { s.SetInt("Tournament", 1); s.SetString("PlayerTeam", "Brazil"); s.SetString("AgainstTeam", "Mexico"); } },
        { "control characters", s => s.SetString("singel_player_team", "team_\0brazil\n") },
    };

    [Theory]
    [MemberData(nameof(TamperedStores))]
    public void ATamperedStoreNeverCrashesAKickOff(string what, Action<IPreferenceStore> tamper)
    {
        var f = Started(tamper);
        f.Host.RunSeconds(3f);
        // The second load starts from whatever the first match wrote back, and runs long enough
        // for another ball drop.
        f.Runtime.LoadScene(SceneNames.MainGame);
        f.Host.RunSeconds(3f);
        // The constructor's load is the first build and the explicit reload the second; more are
        // allowed, because the match may reload the scene by itself.
        Assert.True(f.Builds >= 2, what);
        // With all spawn points and templates present, a side is fielded with both bodies or with
        // none, so an odd count would mean a half-built side.
        Assert.True(f.Spawner.Bodies.Count is 0 or 2 or 4, what);
    }
}
