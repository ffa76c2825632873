/*
 * Runs the real menu scene in a headless host and checks what its buttons write, how it opens on
 * an empty or outdated store, and how its buttons lie in different window shapes. Loading the menu
 * already changes the store: it fills in defaults, mends an unknown team and drops the challenge
 * flag. Tests about stored values therefore set them before the load, and then click buttons by
 * name and read the store again.
 */
namespace Kickabout.Game.Tests;

public class SceneLauncherTests
{
    /// <summary>
    /// The numbers are the expected players, level mode, training mode and level. A level of 0
    /// means that the button picks none, and the level is then not checked.
    /// </summary>
    [Theory]
    [InlineData("TwoPlayerButton", 2, 0, 0, 0)]
    [InlineData("VsComputerButton", 1, 0, 1, 0)]
    [InlineData("Level1Button", 1, 1, 0, 1)]
    [InlineData("Level7Button", 1, 1, 0, 7)]
    [InlineData("Level10Button", 1, 1, 0, 10)]
    public void EachButtonWritesTheMenusKeysAndStartsAMatch(string button, int players, int levelMode, int training, int level)
    {
        var store = new Engine.Prefs.MemoryPreferenceStore();
        // What an earlier match could have left behind.
        store.SetInt("Playing", 1);
        store.SetInt("Tournament", 1);
        store.SetInt("challenge_mode", 1);
        // Starts as the opposite of the expected value, so the test passes only if the mode is
        // really written: a level button finds 0 and must leave 1.
        store.SetInt("single_player_level_mode", 1 - levelMode);
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Menu);
        host.Step();

        // Loading the menu alone has to remove this key, so it is checked before the click.
        Assert.False(store.HasKey("challenge_mode"));
        Assert.True(host.Click(button));
        host.Step();

        Assert.Equal(SceneFixture.Match, host.Runtime.ActiveSceneName);
        Assert.Equal(players, store.GetInt("Player"));
        Assert.Equal(levelMode, store.GetInt("single_player_level_mode"));
        Assert.Equal(training, store.GetInt("training_mode"));
        Assert.Equal(0, store.GetInt("Tournament"));
        if (level > 0) Assert.Equal(level, store.GetInt("Current_Level"));
    }

    [Fact]
    public void TheFirstVisitSwitchesSoundOnAndALaterOneKeepsTheSwitches()
    {
        var store = new Engine.Prefs.MemoryPreferenceStore();
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Menu);
        Assert.Equal(1, store.GetInt("Music"));
        Assert.Equal(1, store.GetInt("SoundFX"));
        Assert.Equal("QuarterFinal", store.GetString("TournamentState"));

        // A stored 0 is a choice and not a missing value, so the second load must not turn it back
        // to 1.
        store.SetInt("Music", 0);
        host.Load(SceneFixture.Menu);
        Assert.Equal(0, store.GetInt("Music"));
    }

    /// <summary>
    /// An unknown team is replaced by Brazil and the next click goes on from there to England. A
    /// known one, such as Thor, is kept.
    /// </summary>
    [Theory]
    [InlineData("team_atlantis", "team_brazil", "team_england")]
    [InlineData("team_thor", "team_thor", "team_australia")]
    public void TheTeamPickerStoresTheLeftTeamAndMendsAnUnknownOne(string stored, string shown, string afterNext)
    {
        var store = new Engine.Prefs.MemoryPreferenceStore();
        store.SetString("singel_player_team", stored);
        var host = SceneFixture.Host(store);
        host.Load(SceneFixture.Menu);
        Assert.Equal(shown, store.GetString("singel_player_team"));

        Assert.True(host.Click("TeamNextButton"));
        Assert.Equal(afterNext, store.GetString("singel_player_team"));
        Assert.Equal(Constants.GetTeamFlag(afterNext)!.ToUpperInvariant(), host.Object("TeamName").GetComponent<Engine.UI.Text>()!.Content);
    }

    [Fact]
    public void EveryLauncherButtonIsOnScreenAndClearOfTheOthersInEveryWindowShape()
    {
        foreach (var (width, height) in PlayableControlsTests.Screens)
        {
            var host = SceneFixture.Host();
            // The window's size is set before the load, so the menu is built and laid out for that
            // shape.
            host.Runtime.Screen.Width = width;
            host.Runtime.Screen.Height = height;
            host.Load(SceneFixture.Menu);
            host.Step();
            var screen = host.Runtime.Screen;
            var buttons = host.Runtime.FindObjectsOfType<Engine.UI.Button>()
                .Select(b => (b.Object.Name, Rect: Engine.UI.UiLayout.ScreenRectOf(b.Object, screen))).ToList();
            // Guards the loops below, which would pass without checking anything if no buttons
            // were found.
            Assert.True(buttons.Count >= 14, $"only {buttons.Count} buttons");
            foreach (var (name, r) in buttons) Assert.True(PlayableControlsTests.OnScreen(r, screen), $"{width}x{height}: {name} at {r} is off the screen");
            // The inner loop starts at i + 1, so each pair is compared once and no button is
            // compared with itself.
            for (var i = 0; i < buttons.Count; i++)
                for (var j = i + 1; j < buttons.Count; j++)
                    Assert.False(PlayableControlsTests.Overlap(buttons[i].Rect, buttons[j].Rect), $"{width}x{height}: {buttons[i].Name} overlaps {buttons[j].Name}");
        }
    }
}
