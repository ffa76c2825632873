using Kickabout.Content;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Bench;

/// <summary>The menu scene: its build, the way back into it from a finished match, and switching its panels.</summary>
internal static class MenuBenchmarks
{
    private const string Menu = "MainMenu";

    private static HeadlessHost Host()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("FirstPlay", 1);
        store.SetInt("Music", 1);
        store.SetInt("SoundFX", 1);
        store.SetString("TournamentState", "QuarterFinal");
        store.SetString("singel_player_team", "team_brazil");
        return GameHost.New(1, store);
    }

    public static void Run(Harness h)
    {
        var host = Host();
        host.Load(Menu);
        host.Step();
        Console.WriteLine($"menu scene: {host.Runtime.Objects.Count} objects");

        // The builder alone: the old scene out and every object of the new one made, before any frame.
        h.Measure("reload MainMenu (scene load, objects made)", () => host.Runtime.LoadSceneNow(Menu), iterations: 3000, warmup: 500);

        // From a match back to the menu (what the game-over panel does): the load and the menu's first frame; the line below
        // is the match half of it.
        var match = Host();
        match.Preferences.SetInt("Player", 1);
        match.Preferences.SetInt("Playing", 0);
        h.Measure("MainGame -> MainMenu + its first frame", () =>
        {
            match.Runtime.LoadSceneNow("MainGame");
            match.Step();
            match.Runtime.LoadSceneNow(Menu);
            match.Step();
        }, iterations: 600, warmup: 100);
        h.Measure("  of which: MainGame load + first frame", () =>
        {
            match.Runtime.LoadSceneNow("MainGame");
            match.Step();
        }, iterations: 600, warmup: 100);

        // A panel switch as a click makes it: the panels flipped, then the frame that shows the new one.
        host.Runtime.LoadSceneNow(Menu);
        host.Step();
        var panels = new[] { "WarPanel", "singlePlayerMode", "TournamentPanel", "MatchTreePanel", "ChallengePanel", "SettingsPanel", "MainMenuPanel" };
        var objects = panels.Select(n => host.Runtime.FindIncludingInactive(n)!).ToArray();
        var next = 0;
        h.Measure("open a panel + the frame that shows it", () =>
        {
            var open = objects[next++ % objects.Length];
            foreach (var p in objects) p.SetActive(p == open);
            host.Step();
        }, iterations: 5000, warmup: 500);
    }
}
