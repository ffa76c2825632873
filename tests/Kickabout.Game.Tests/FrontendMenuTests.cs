/*
 * Drives the MainMenuUI controller without a display and checks what it leaves in the preference
 * store, the panels, the log and the scene loader. Most tests pass a scene builder and a store to
 * Host, then call Enter, which loads the menu and runs its first frame. Whatever the entry itself
 * reads must be seeded before Enter, while a button test may write its flags afterwards and then
 * call the controller's method directly. A scene load only takes effect in a later host.Step(), so
 * a test either checks the pending request or steps once more.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

public sealed class FrontendMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row and disposes it afterwards, so
    /// static state such as InventoryManager.Instance does not carry over from one row to the next.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>The controller with its panels, the bracket on the (hidden) tournament panel, and the menu music.</summary>
    private static void BasicMenu(Scene scene)
    {
        var menu = Controller(scene);
        // The scroll bar is handed to the controller here, while the tournament, the challenge
        // mode and the music source are left unassigned for the controller to find by itself.
        menu.level_Scroll = scene.CreateObject("level_Scroll").AddComponent(new Scrollbar());
        var tree = scene.Runtime.FindIncludingInactive("MatchTreePanel")!;
        tree.AddComponent(new Tournament { flags = AllFlags() });
        // Hidden only after the bracket is attached, so the first frame meets a Tournament on an
        // inactive object and a search limited to active objects would miss it.
        tree.SetActive(false);
        MusicCamera(scene);
    }

    [Fact]
    public void AFreshDeviceGetsTheFirstStartDefaultsAndOpensTheMainPanel()
    {
        var store = new MemoryPreferenceStore();
        // Starts at 1 so that the expected 0 proves the first start overwrites the key; a key left
        // alone would still read 1.
        store.SetInt("single_player_mode", 1);
        var host = Host(BasicMenu, store).Enter();

        AssertFirstStartDefaults(store);
        Assert.Equal(["MainMenuPanel"], host.OpenPanels());

        var menu = host.Component<MainMenuUI>();
        // The tournament sits on a hidden panel and is still found and set to the stored round.
        Assert.Same(host.Component<Tournament>(), menu.tournament);
        Assert.Equal(Tournament.TournamentState.QuarterFinal, menu.tournament!.state);
        Assert.False(menu.Source!.Mute);
        // A run at the quarter-final draws no opponent on entry, so the key must not exist at all.
        Assert.False(store.HasKey("AgainstTeam"));
    }

    [Fact]
    public void ALaterEntryLeavesTheProgressAsItIs()
    {
        var store = new MemoryPreferenceStore();
        // This flag marks the device as already seen. The values below differ from the first-start
        // ones (league 2 instead of 0, both switches 0 instead of 1), so a second round of
        // defaults would show up.
        store.SetInt("FirstPlay", 1);
        store.SetInt("UnlockedLeague", 2);
        store.SetString("TournamentState", "QuarterFinal");
        store.SetInt("Music", 0);
        store.SetInt("SoundFX", 0);
        var host = Host(BasicMenu, store).Enter();

        Assert.Equal(2, store.GetInt("UnlockedLeague"));
        Assert.Equal(0, store.GetInt("SoundFX"));
        Assert.True(host.Component<MainMenuUI>().Source!.Mute);
    }

    /// <summary>
    /// A null leaves the key out of the store. Without FirstPlay the entry writes Music=1 before
    /// the switch is applied, so the music plays; with FirstPlay=1 nothing is filled in and a
    /// missing Music counts as off. Of the values tried only 1 means on, and 2 mutes just like 0.
    /// </summary>
    [Theory]
    // FirstPlay, Music → muted
    [InlineData(null, null, false)]
    [InlineData(1, null, true)]
    [InlineData(1, 0, true)]
    [InlineData(1, 2, true)]
    [InlineData(1, 1, false)]
    public void TheMenuMusicFollowsTheMusicSwitch(int? firstPlay, int? music, bool muted)
    {
        var store = new MemoryPreferenceStore();
        if (firstPlay is { } f) store.SetInt("FirstPlay", f);
        if (music is { } m) store.SetInt("Music", m);
        var host = Host(BasicMenu, store).Enter();
        Assert.Equal(muted, host.Component<MainMenuUI>().Source!.Mute);
    }

    [Fact]
    public void AChallengeNeverStaysSelectedAcrossAVisitButItsStateIsReloaded()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("challenge_mode", 1);
        // The stored text has its own spelling, different from the enum member's name, and has to
        // match letter for letter for the state to be recognised.
        store.SetString("challenge_mode_state", "challenge_mode_rio_jeneiro");
        var host = Host(BasicMenu, store).Enter();

        // The entry removes the key instead of writing 0, which is why its presence is checked and
        // not its value.
        Assert.False(store.HasKey("challenge_mode"));
        var menu = host.Component<MainMenuUI>();
        Assert.Same(host.Component<ChallengeMode>(), menu.challengeMode);
        Assert.Equal(ChallengeMode.ChallengeState.RIO_JANEIRO, menu.challengeMode!.state);
    }

    /// <summary>
    /// A "nextlevel" of exactly 1 beats any round and opens the level panel; 2 is ignored.
    /// Otherwise "SemiFinal" and "Final" reopen the bracket, while "QuarterFinal" or an unknown
    /// round such as "Semi" ends at the main panel.
    /// </summary>
    [Theory]
    [InlineData("SemiFinal", 0, "MatchTreePanel")]
    [InlineData("Final", 0, "MatchTreePanel")]
    [InlineData("QuarterFinal", 0, "MainMenuPanel")]
    [InlineData("Semi", 0, "MainMenuPanel")]
    [InlineData("Final", 1, "WarPanel")]
    [InlineData("QuarterFinal", 1, "WarPanel")]
    [InlineData("QuarterFinal", 2, "MainMenuPanel")]
    public void TheFirstPanelFollowsTheRunningTournamentAndTheNextLevelButton(string round, int nextLevel, string opened)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("FirstPlay", 1);
        store.SetString("TournamentState", round);
        // The player's own team and the two opponents are stored so that the draw has teams it
        // must leave out.
        store.SetString("PlayerTeam", "team_brazil");
        store.SetString("AgainstFlagInQuarterFinal", "team_mexico");
        store.SetString("AgainstFlagInSemiFinal", "team_usa");
        store.SetInt("nextlevel", nextLevel);
        var host = Host(BasicMenu, store).Enter();

        Assert.Equal([opened], host.OpenPanels());
        // The request is used up by the entry that honours it: 1 becomes 0, while 0 and 2 stay as
        // they were.
        Assert.Equal(nextLevel == 1 ? 0 : nextLevel, store.GetInt("nextlevel"));
        // A run at the semi-final or the final draws that round's opponent on every entry, even when the level panel wins.
        var drawn = round is "SemiFinal" or "Final";
        Assert.Equal(drawn, store.HasKey("AgainstTeam"));
        if (drawn)
        {
            // Checks only which teams are ruled out, so the test does not depend on the team that
            // the host's seed happens to pick.
            Assert.DoesNotContain(store.GetString("AgainstTeam"), new[] { "team_brazil", "team_mexico", "team_usa" });
            // Both panel names are logged in this case, the bracket first. That order shows the
            // bracket is opened before the level panel replaces it, which is why the opponent is
            // drawn although the bracket is not left on screen.
            if (nextLevel == 1) Assert.True(host.Logs.IndexOf("MatchTreePanel", 0) < host.Logs.IndexOf("WarPanel", 0));
        }
    }

    /// <summary>
    /// Two of the panels log their name twice, the main panel once. Matching is case-sensitive:
    /// "warpanel" fits no panel, so everything closes, yet the name is still logged once.
    /// </summary>
    [Theory]
    [InlineData("WarPanel", 2, new[] { "WarPanel" })]
    [InlineData("ChallengeDetailsPanel", 2, new[] { "ChallengeDetailsPanel" })]
    [InlineData("MainMenuPanel", 1, new[] { "MainMenuPanel" })]
    [InlineData("warpanel", 1, new string[0])]
    [InlineData("", 1, new string[0])]
    public void OpenPanelShowsExactlyThePanelsOfThatNameAndLogsIt(string name, int lines, string[] open)
    {
        var host = Host(BasicMenu).Enter();
        // The entry already opens a panel and logs its name, so only the lines added by the call
        // below are counted.
        var before = host.LinesEqual(name);
        host.Component<MainMenuUI>().OpenPanel(name);
        Assert.Equal(lines, host.LinesEqual(name) - before);
        Assert.Equal(open, host.OpenPanels());
    }

    [Fact]
    public void PanelsSharingANameAllOpen()
    {
        // This scene has no bracket, scroll bar or music camera, so the test also needs the
        // controller's first frame to cope without them.
        var host = Host(scene => Controller(scene, "MainMenuPanel", "Pick", "Pick", "SettingsPanel")).Enter();
        host.Component<MainMenuUI>().OpenPanel("Pick");
        Assert.Equal(["Pick", "Pick"], host.OpenPanels());
    }

    /// <summary>
    /// The position runs from 0 to 3 and stops at both ends, with the bar at 0, 0.333, 0.666 and
    /// 0.9. Presses beyond an end are not saved up: after RRRRR the position is 3, so a single L
    /// gives 2 and 0.666. In the same way LLLR ends at 1, not below 0.
    /// </summary>
    [Theory]
    // presses (R right, L left) → scroll value after the last press, position
    [InlineData("R", 0.333f, 1)]
    [InlineData("RR", 0.666f, 2)]
    [InlineData("RRR", 0.9f, 3)]
    [InlineData("RRRRR", 0.9f, 3)]
    [InlineData("RRRRRL", 0.666f, 2)]
    [InlineData("RRRRRLL", 0.333f, 1)]
    [InlineData("RRRRRLLL", 0f, 0)]
    [InlineData("RRRRRLLLL", 0f, 0)]
    [InlineData("LLLR", 0.333f, 1)]
    [InlineData("RLR", 0.333f, 1)]
    public void TheScrollStepsThroughFourFixedStops(string presses, float value, int position)
    {
        var host = Host(BasicMenu).Enter();
        var menu = host.Component<MainMenuUI>();
        foreach (var press in presses)
        {
            if (press == 'R') menu.RightControl();
            else menu.LeftControl();
        }
        // The comparison has no tolerance, so each stop must be set as its fixed value; adding up
        // steps could be off by a rounding error or miss 0.9.
        Assert.Equal(value, menu.level_Scroll!.Value);
        Assert.Equal(position, menu.ScrollValue);
    }

    [Fact]
    public void DraggingTheScrollBarDoesNotMoveTheStepPosition()
    {
        var host = Host(BasicMenu).Enter();
        var menu = host.Component<MainMenuUI>();
        // The bar is moved while the position is still 0, so the next press leads to stop 1 at
        // 0.333. A step worked out from the bar's 0.8 would land on 0.9.
        menu.level_Scroll!.Value = 0.8f;
        menu.RightControl();
        Assert.Equal(0.333f, menu.level_Scroll.Value);
    }

    /// <summary>
    /// Lets a theory row name a button, which the switch in the test turns into a method call. It
    /// is public because a public test method takes it as a parameter.
    /// </summary>
    public enum ModeButton { Level, Tournament, Training, TwoPlayer }

    [Theory]
    [InlineData(ModeButton.Level, 1, 0, 0)]
    [InlineData(ModeButton.Tournament, 0, 1, 0)]
    [InlineData(ModeButton.Training, 0, 0, 1)]
    [InlineData(ModeButton.TwoPlayer, 0, 0, 0)]
    public void EachModeButtonWritesTheThreeModeFlags(ModeButton button, int level, int tournament, int training)
    {
        var store = new MemoryPreferenceStore();
        // All flags start at 1, so an expected 0 can only come from the button. This also shows
        // that each button writes the flags it turns off, not just its own.
        foreach (var key in new[] { "single_player_level_mode", "Tournament", "training_mode" }) store.SetInt(key, 1);
        var host = Host(BasicMenu, store).Enter();
        var menu = host.Component<MainMenuUI>();
        switch (button)
        {
            case ModeButton.Level: menu.LevelButton(); break;
            case ModeButton.Tournament: menu.TournamentButton(); break;
            case ModeButton.Training: menu.TrainingButton(); break;
            default: menu.TwoPlayerButton(); break;
        }
        Assert.Equal(level, store.GetInt("single_player_level_mode", -1));
        Assert.Equal(tournament, store.GetInt("Tournament", -1));
        Assert.Equal(training, store.GetInt("training_mode", -1));
        // Only the two-player button starts a match; the others leave the panel change to their binding.
        Assert.Equal(button == ModeButton.TwoPlayer, host.Runtime.SceneLoadPending);
        if (button == ModeButton.TwoPlayer) Assert.Equal(2, store.GetInt("Player"));
    }

    /// <summary>
    /// A name that is not accepted, such as team_atlantis, is handled like a missing one: Brazil is
    /// fielded and also written back to the store. An accepted pick stays unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, "team_brazil")]
    [InlineData("team_atlantis", "team_brazil")]
    [InlineData("team_thor", "team_thor")]
    [InlineData("team_nigeria", "team_nigeria")]
    public void TheTwoPlayerMatchFieldsTheStoredPickOrBrazilWhenNoneIsStored(string? stored, string fielded)
    {
        var store = new MemoryPreferenceStore();
        if (stored is not null) store.SetString("singel_player_team", stored);
        var host = Host(BasicMenu, store).Enter();

        host.Component<MainMenuUI>().TwoPlayerButton();

        Assert.Equal(fielded, store.GetString("singel_player_team"));
        // The log line belongs to the fallback only, so it is expected exactly when the fielded
        // team differs from the stored one.
        Assert.Equal(stored != fielded, host.Logs.Lines.Any(l => l.Contains("no team picked yet", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The flags are tried in the order level, tournament, training, and only the value 1 counts.
    /// With 1,1,1 the level mode wins; with 2,0,1 the level flag is passed over and training
    /// starts; with 2,2,2 the button does nothing.
    /// </summary>
    [Theory]
    // level, tournament, training → log line, match started, "Player", bracket opened
    [InlineData(1, 1, 1, "level mode", true, 1, false)]
    [InlineData(1, 0, 0, "level mode", true, 1, false)]
    [InlineData(0, 1, 1, "tournament", false, null, true)]
    [InlineData(0, 0, 1, "training mode", true, 1, false)]
    [InlineData(2, 0, 1, "training mode", true, 1, false)]
    [InlineData(0, 0, 0, null, false, null, false)]
    [InlineData(2, 2, 2, null, false, null, false)]
    public void TheFightButtonStartsTheStoredMode(int level, int tournament, int training, string? line, bool match, int? player, bool bracket)
    {
        var store = new MemoryPreferenceStore();
        store.SetString("PlayerTeam", "team_brazil");
        var host = Host(BasicMenu, store).Enter();
        // Written after the entry, so it is the button press that must read them.
        store.SetInt("single_player_level_mode", level);
        store.SetInt("Tournament", tournament);
        store.SetInt("training_mode", training);

        host.Component<MainMenuUI>().FightButtonMethod();
        // Carries out the scene load, if the button asked for one, before the active scene is
        // checked.
        host.Step();

        foreach (var candidate in new[] { "level mode", "tournament", "training mode" })
            Assert.Equal(candidate == line, host.Logs.Contains(candidate));
        Assert.Equal(match ? Match : Menu, host.Runtime.ActiveSceneName);
        Assert.Equal(player, store.HasKey("Player") ? store.GetInt("Player") : null);
        if (match)
        {
            Assert.Equal(0, store.GetInt("Playing", -1));
            // Starting a match clears the tournament flag even if it was set, as in the 1,1,1 row.
            Assert.Equal(0, store.GetInt("Tournament", -1));
        }
        else
        {
            Assert.Equal(bracket ? new[] { "MatchTreePanel" } : new[] { "MainMenuPanel" }, host.OpenPanels());
            // Opening the bracket is what draws the opponent here: the store held no round, so the
            // entry began at the quarter-final and drew none.
            Assert.Equal(bracket, store.HasKey("AgainstTeam"));
        }
    }

    [Fact]
    public void TeamHandOversWriteInTheirOrderThenLoadTheMatch()
    {
        var store = new WriteOrderStore();
        var host = Host(BasicMenu, store).Enter();
        // Drops what the entry wrote, such as the first-start defaults, so the list holds only the
        // writes of the call below.
        store.Writes.Clear();
        host.Component<MainMenuUI>().SetLevelTeam(2);
        // Checked before the next step, so all three values are in the store before the match
        // scene is loaded.
        Assert.Equal(["Player=2", "Playing=0", "Tournament=0"], store.Writes);
        host.Step();
        Assert.Equal(Match, host.Runtime.ActiveSceneName);
    }

    [Fact]
    public void TheBalanceTextIsCurrentOnEveryEntryToTheMenu()
    {
        var store = new MemoryPreferenceStore();
        var host = Host(scene =>
        {
            var menu = Controller(scene);
            menu.balanceText = Text(scene, "balanceText");
            scene.CreateObject("InventoryManager").AddComponent<InventoryManager>();
        }, store).Enter();
        // An empty store gives the wallet a starting balance of 150.
        Assert.Equal("150", host.Component<MainMenuUI>().balanceText!.Content);

        host.Runtime.LoadScene(Match);
        host.Step();
        // Coins won in the match, where no balance text listens.
        InventoryManager.Instance!.AddPlayerBalance(250);
        host.Runtime.LoadScene(Menu);
        host.Step();
        // The earlier 150 plus 250 won in the match. The text belongs to a newly built menu and no
        // balance change happens after it loads, so the controller must fetch the amount on entry.
        Assert.Equal("400", host.Component<MainMenuUI>().balanceText!.Content);

        // Taking 1000 from 400 stops at 0 and does not go negative, so the negative amount further
        // down is handed to the handler directly.
        InventoryManager.Instance.RemovePlayerBalance(1000);
        Assert.Equal("0", host.Component<MainMenuUI>().balanceText!.Content);
        // A large or negative balance is plain digits, never grouped by the machine's culture.
        var menuNow = host.Component<MainMenuUI>();
        menuNow.OnBalanceUpdateEvent(1234567);
        Assert.Equal("1234567", menuNow.balanceText!.Content);
        menuNow.OnBalanceUpdateEvent(-20);
        Assert.Equal("-20", menuNow.balanceText.Content);
    }

    [Fact]
    public void AddCoinsGoesThroughTheWalletAndIsHarmlessWithoutOne()
    {
        var store = new MemoryPreferenceStore();
        // With this flag set, the stored 10 is kept instead of the 150 an empty store receives,
        // which makes the sum below 10 + 5 = 15.
        store.SetInt("first_game", 1);
        store.SetInt("player_balance", 10);
        var host = Host(scene =>
        {
            Controller(scene).balanceText = Text(scene, "balanceText");
            scene.CreateObject("InventoryManager").AddComponent<InventoryManager>();
        }, store).Enter();
        var menu = host.Component<MainMenuUI>();
        menu.AddCoins(5);
        Assert.Equal(15, store.GetInt("player_balance"));
        Assert.Equal("15", menu.balanceText!.Content);

        // Clears the static wallet while the menu object stays alive, so the calls below find no
        // wallet to work on and the stored 15 must not change.
        TestStatics.Reset();
        menu.AddCoins(5);
        menu.UnlockKungfuTeam();
        Assert.Equal(15, store.GetInt("player_balance"));
    }

    [Fact]
    public void SetVideoValueRemembersTheLastVideoButton()
    {
        var host = Host(BasicMenu).Enter();
        var menu = host.Component<MainMenuUI>();
        Assert.Equal(0, menu.buttonId);
        // Two different ids in a row show that the later one replaces the earlier; 0 is the value
        // before any button is pressed.
        menu.SetVideoValue(27);
        menu.SetVideoValue(2);
        Assert.Equal(2, menu.buttonId);
    }

    [Fact]
    public void QuitGameAsksTheHostToEndTheRun()
    {
        var host = Host(BasicMenu).Enter();
        Assert.False(host.Runtime.QuitRequested);
        // The request must be visible on the runtime at once, as no further frame is run.
        host.Component<MainMenuUI>().QuitGame();
        Assert.True(host.Runtime.QuitRequested);
    }
}
