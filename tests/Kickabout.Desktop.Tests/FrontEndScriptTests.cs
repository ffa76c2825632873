/*
 * Each test writes a command script, runs the game on it as a separate process, and reads the
 * dumped JSON only after that process has exited with code 0. The temporary folder holds the
 * script, the dumps and the game's data, so it is the only state that carries from one run to the
 * next. A dump's file name in a script has to match the name read back later.
 */
namespace Kickabout.Desktop.Tests;

/// <summary>
/// The built game from its real start scene, driven headless by automation scripts and read back through
/// <c>dump-scene</c> and <c>dump-prefs</c>: a fresh start, the sound switches across a restart, and the way from
/// the splash to a match by keys alone.
/// </summary>
public sealed class FrontEndScriptTests
{
    /// <summary>
    /// Applies to each process, so the restart test may use it twice. When it runs out, GameProcess
    /// kills the process tree and throws instead of hanging.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Tests compare the open ones among these with a one-name list, so a second open panel fails
    /// them. A panel missing from this list would go unnoticed.
    /// </summary>
    private static readonly string[] MenuPanels = ["MainMenuPanel", "WarPanel", "singlePlayerMode", "SettingsPanel", "QuitPanel"];

    /// <summary>Runs <paramref name="script"/> headless from the splash over the data folder of <paramref name="dir"/>.</summary>
    private static void RunFromSplash(TempFolder dir, string script)
    {
        var path = dir.Write("s.txt", script);
        // Naming a scene matters: without --scene, GameProcess.Run would put the Sandbox scene in
        // front of the arguments.
        var result = GameProcess.Run(["--headless", "--scene", "Splash", "--script", path, "--data-dir", dir.Path], window: false, Timeout);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Stderr}");
    }

    [Fact]
    public void AFreshStartShowsThePolicyUntilContinueThenTheMenuWithTheFirstStartDefaults()
    {
        using var dir = new TempFolder();
        // Still being on the splash after wait 3 shows that it holds until contBtn is clicked;
        // with the policy accepted, the restart test reaches the menu within wait 2.
        RunFromSplash(dir, $"""
            wait-frames 2
            dump-scene {dir.File("splash.json")}
            wait 3
            expect-scene Splash
            click contBtn
            wait 2
            expect-scene MainMenu
            dump-scene {dir.File("menu.json")}
            dump-prefs {dir.File("prefs.json")}
            quit
            """);

        var splash = MenuDump.Read(dir.File("splash.json"));
        Assert.True(splash.IsActive("policyPanel"));
        Assert.Equal(["contBtn"], splash.Focused);
        var menu = MenuDump.Read(dir.File("menu.json"));
        Assert.Equal(["MainMenuPanel"], menu.Open(MenuPanels));
        Assert.Equal("150", menu.Text("balanceText"));
        Assert.Equal(["LevelButton"], menu.Focused);
        var prefs = PrefsDump.Read(dir.File("prefs.json"));
        // A missing key yields null, which fails the comparison and is reported as "missing".
        foreach (var (key, value) in new[] { ("policy", "1"), ("FirstPlay", "1"), ("Music", "1"), ("SoundFX", "1"), ("UnlockedLeague", "0"), ("TournamentState", "QuarterFinal"), ("player_balance", "150") })
            Assert.True(prefs.GetValueOrDefault(key) == value, $"{key} is {prefs.GetValueOrDefault(key) ?? "missing"}, not {value}");
    }

    [Fact]
    public void TheSoundSwitchesTurnedOffStayOffAfterARestart()
    {
        // Both runs share this folder; a fresh one for the second would lose the accepted policy
        // and the switches.
        using var dir = new TempFolder();
        RunFromSplash(dir, $"""
            wait-frames 2
            click contBtn
            wait 2
            click SettingsButton
            dump-scene {dir.File("on.json")}
            click Music
            click SoundFX
            dump-scene {dir.File("off.json")}
            quit
            """);
        // The second start passes the splash by itself: the policy was accepted.
        RunFromSplash(dir, $"""
            wait 2
            expect-scene MainMenu
            click SettingsButton
            dump-scene {dir.File("later.json")}
            dump-prefs {dir.File("prefs.json")}
            quit
            """);

        var on = MenuDump.Read(dir.File("on.json"));
        var off = MenuDump.Read(dir.File("off.json"));
        var later = MenuDump.Read(dir.File("later.json"));
        Assert.Equal(["SettingsPanel"], later.Open(MenuPanels));
        foreach (var name in new[] { "Music", "SoundFX" })
        {
            // Comparing sprites with each other avoids fixing their names here: on against off
            // shows the click took effect, off against later shows the restart kept it.
            Assert.NotEqual(on.Sprite(name), off.Sprite(name));
            Assert.Equal(off.Sprite(name), later.Sprite(name));
        }
        var prefs = PrefsDump.Read(dir.File("prefs.json"));
        // A fresh start stores "1" for both, so "0" can only come from the clicks.
        Assert.Equal(("0", "0"), (prefs["Music"], prefs["SoundFX"]));
    }

    [Fact]
    public void KeysAloneLeadFromAFreshStartToALevelMatchAndEscAsksBeforeQuitting()
    {
        using var dir = new TempFolder();
        string Dump(string name) => $"dump-scene {dir.File(name + ".json")}";
        // Every Enter acts on whatever has focus, so each step relies on the one before. The first
        // accepts the policy, the two Escapes open and close the quit panel, and the next Enters
        // open the levels, choose level 1 and pick Australia. The six Rights must end on
        // fightButton, or the last Enter would not start the match.
        RunFromSplash(dir, $"""
            wait-frames 2
            key Enter
            wait 2
            expect-scene MainMenu
            {Dump("menu")}
            key Escape
            {Dump("quit")}
            key Escape
            {Dump("back")}
            key Enter
            {Dump("levels")}
            key Enter
            {Dump("pick")}
            key Enter
            key Right
            key Right
            key Right
            key Right
            key Right
            key Right
            {Dump("fight")}
            key Enter
            wait-frames 2
            expect-scene MainGame
            dump-prefs {dir.File("prefs.json")}
            quit
            """);

        MenuDump At(string name) => MenuDump.Read(dir.File(name + ".json"));
        // The open panel and the focused control, at each stop.
        string Where(string name) => string.Join(",", At(name).Open(MenuPanels)) + " / " + string.Join(",", At(name).Focused);
        // Several names would be joined by commas, so an extra open panel or focused control
        // changes the string. "back" must equal "menu", since the next Enter needs focus on
        // LevelButton again.
        Assert.Equal("MainMenuPanel / LevelButton", Where("menu"));
        Assert.Equal("QuitPanel / QuitGameButton", Where("quit"));
        Assert.Equal("MainMenuPanel / LevelButton", Where("back"));
        Assert.Equal("WarPanel / Level1Button", Where("levels"));
        Assert.Equal("singlePlayerMode / AustraliaFlag", Where("pick"));
        var fight = At("fight");
        Assert.Equal(["fightButton"], fight.Focused);
        Assert.Equal("AUSTRALIA", fight.Text("TeamName"));

        var prefs = PrefsDump.Read(dir.File("prefs.json"));
        // These preferences tie the match to the choices made by keys: level mode, level 1 and the
        // team whose flag had focus.
        Assert.Equal(("1", "1", "1", "team_australia"), (prefs["Player"], prefs["single_player_level_mode"], prefs["Current_Level"], prefs["singel_player_team"]));
        // Enter on the splash must store the acceptance just as a click on contBtn does.
        Assert.Equal("1", prefs["policy"]);
    }
}
