/*
 * Drives the whole menu over spoilt saved data in a badly wired scene and checks that it neither
 * throws nor ends in a wrong state. Stores lists named ways to spoil a store, PatchyMenu builds
 * the scene with its gaps, and a single theory takes each store through the same walk over panels,
 * team choice, unlocks, links and tournament. Many steps have no assertion of their own, because
 * an exception in any of them already fails the test. The closing checks cover the open panel, the
 * stored opponent and the active scene.
 */
using Kickabout.Engine;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

/// <summary>A menu over a store someone has edited by hand, in a scene with fields left out: it carries on.</summary>
public sealed class FrontendTamperedMenuTests : IDisposable
{
    public void Dispose() => TestStatics.Reset();

    /// <summary>
    /// Every front-end component, each with some of its fields missing: null panels and buttons, short lock arrays,
    /// a bracket with no flags, a screen without pictures, no music camera, no balance text, no scroll bar.
    /// </summary>
    private static void PatchyMenu(Scene scene)
    {
        var menu = Controller(scene, "MainMenuPanel", "WarPanel", "MatchTreePanel", "SinglePlayerPanel", "LeaguePanel", "ChallengeDetailsPanel");
        // The null goes after the real panels, so a loop over the whole list is bound to meet it.
        menu.panels = [.. menu.panels, null!];
        scene.CreateObject("InventoryManager").AddComponent<InventoryManager>();

        // Panels can be inactive while the scene is being built, so the lookup has to include
        // inactive objects.
        var war = scene.Runtime.FindIncludingInactive("WarPanel")!;
        var level1 = Button(scene, "Level1Button", war);
        // Three button slots share one lock image. Only the first level has both; the second has
        // neither and the third has a button without a lock.
        war.AddComponent(new LevelLockSystem { levelButton = [level1, null!, Button(scene, "Level3Button", war)], lock_Img = [scene.CreateObject("lock_Img1", war)] });

        var tree = scene.Runtime.FindIncludingInactive("MatchTreePanel")!;
        // With no flags there is nothing to draw an opponent from, which is what the "AgainstTeam"
        // check at the end relies on.
        tree.AddComponent(new Tournament { flags = [], playerTeamFlag = [null!], panelSelectors = [null!, scene.CreateObject("panelSelector1", tree)] });

        var pick = scene.Runtime.FindIncludingInactive("SinglePlayerPanel")!;
        var fight = scene.CreateObject("FightButton", pick);
        fight.AddComponent<CheckValidation>();
        // Two kinds of gap: brazil has no pictures at all, while thor has one slot holding null.
        // The walk picks Thor and so meets the null.
        pick.AddComponent(new TeamSelectionChecker { teams = [null!, Button(scene, "BrazilFlag", pick).Object], brazil = [], thor = [null!], fightButton = fight });
        // Thor is the only usable flag, placed after a null so that a search by name must step
        // over the gap.
        pick.AddComponent(new SinglePlayerMode { flags = [null!, Blank("Thor")] });
        menu.singlePlayerMode = pick;

        var leagues = scene.Runtime.FindIncludingInactive("LeaguePanel")!;
        // Of three leagues one is complete; the second is null and the third is an object with no
        // button on it.
        leagues.AddComponent(new UnlockTournament { LeagueIDs = [Button(scene, "BronzeCup", leagues).Object, null!, scene.CreateObject("GoldCup", leagues)] });
    }

    /// <summary>
    /// The text only labels the case in the test results; the action does the spoiling.
    /// </summary>
    public static TheoryData<string, Action<IPreferenceStore>> Stores => new()
    {
        { "kinds swapped", s =>
            {
                // Each value looks plausible but has the wrong kind, such as the text "1" for a
                // flag, so typed reads have to fall back to their defaults.
                s.SetString("FirstPlay", "1"); s.SetInt("TournamentState", 2); s.SetString("UnlockedLeague", "2");
                s.SetFloat("levelunlockcount", 3f); s.SetInt("PlayerTeam", 4); s.SetFloat("singel_player_team", 1f);
                s.SetString("single_player_mode", "1"); s.SetInt("challenge_mode_state", 1); s.SetString("nextlevel", "1");
                s.SetString("player_balance", "9999"); s.SetString("Music", "1"); s.SetString("policy", "yes");
            }
        },
        { "unknown ids and round", s =>
            {
                // Here the kinds are right and the contents are not: "Semi" is no round name, as
                // the last case's "SemiFinal" shows.
                s.SetInt("FirstPlay", 1); s.SetString("TournamentState", "Semi"); s.SetString("PlayerTeam", "team_atlantis");
                s.SetString("AgainstFlagInQuarterFinal", "Brazil"); s.SetString("singel_player_team", "x");
                s.SetInt("single_player_mode", 1); s.SetString("challenge_mode_state", "challenge_mode_moon");
            }
        },
        { "a final with nothing to draw", s =>
            {
                s.SetInt("FirstPlay", 1); s.SetString("TournamentState", "Final"); s.SetString("PlayerTeam", "");
                s.SetInt("nextlevel", 1); s.SetString("CurrentLeague", "PlatinumCup");
            }
        },
        { "numbers out of range", s =>
            {
                // Extremes on which simple arithmetic or indexing fails: adding one to
                // int.MaxValue wraps round, and a loop trusting it as a count would run past the
                // three league slots.
                s.SetInt("FirstPlay", int.MinValue); s.SetInt("levelunlockcount", int.MinValue); s.SetInt("UnlockedLeague", int.MaxValue);
                s.SetInt("nextlevel", int.MinValue); s.SetInt("Current_Level", -5); s.SetInt("player_balance", int.MinValue);
                s.SetInt("player_unlock_kungfu", -1); s.SetInt("Music", int.MaxValue);
            }
        },
        { "semi-final of an unknown team", s =>
            {
                // Player and quarter-final opponent are the same unknown team, so neither lookup
                // can find a flag.
                s.SetInt("FirstPlay", 1); s.SetString("TournamentState", "SemiFinal"); s.SetString("PlayerTeam", "team_x");
                s.SetString("AgainstFlagInQuarterFinal", "team_x");
            }
        },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void TheMenuCarriesOnOverATamperedStoreAndAPatchyScene(string _, Action<IPreferenceStore> tamper)
    {
        var store = new MemoryPreferenceStore();
        // The store is spoilt before the host enters the menu, so the components meet the bad
        // values from their first read.
        tamper(store);
        var host = Host(PatchyMenu, store).Enter();
        var menu = host.Component<MainMenuUI>();

        // Which panel opens may depend on the store, so only the count is fixed: one, not none or
        // several.
        Assert.Single(host.OpenPanels());
        foreach (var panel in new[] { "WarPanel", "SinglePlayerPanel", "LeaguePanel", "MatchTreePanel" })
        {
            menu.OpenPanel(panel);
            host.Step();
        }
        // Level 1 stays open and the first league clickable, whatever the store says.
        Assert.True(host.Object("Level1Button").GetComponent<Button>()!.Interactable);
        Assert.True(host.Object("BronzeCup").GetComponent<Button>()!.Interactable);

        menu.OpenPanel("SinglePlayerPanel");
        // Pick, check, then fight, in the order a player would do it, on the team whose picture is
        // null.
        host.Component<SinglePlayerMode>().SetPlayerTeam("Thor");
        host.Component<TeamSelectionChecker>().CheckTeamSelection();
        host.Object("FightButton").GetComponent<CheckValidation>()!.Validation();
        menu.UnlockTeam("Thor");
        menu.UnlockKungfuTeam();
        menu.RightControl();
        menu.LeftControl();
        host.Component<LevelLockSystem>().RightControl();
        menu.PlayChallengeModePanel(2);
        // No link opener is registered in this test, so a null address and the store link both
        // take the path without one.
        menu.OpenLink(null!);
        menu.RateUs();
        menu.TournamentButton();
        menu.FightButtonMethod();
        host.Component<Tournament>().SetPlayerTeam(null!);
        host.Step(3);

        Assert.Equal(["MatchTreePanel"], host.OpenPanels());
        // Nothing to draw from an empty flag list: no opponent is stored.
        Assert.False(store.HasKey("AgainstTeam"));
        // Pressing the fight buttons over this data must not start a match either.
        Assert.Equal(Menu, host.Runtime.ActiveSceneName);
    }
}
