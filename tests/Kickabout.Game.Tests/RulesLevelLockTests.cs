/*
 * Checks how the stored number of wins opens level buttons, and how the page arrows move the
 * scroll bar, on a small panel built in code. LevelPanel creates the objects and is passed to Host
 * together with an optional store; Enter brings the scene up, after which the tests click buttons
 * or call LevelLockSystem directly. The store has to be filled before Enter, because the locks are
 * expected to be settled by the time it returns.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using Kickabout.Engine.UI;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

public sealed class RulesLevelLockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so this reset
    /// also runs after a case that failed.
    /// </summary>
    public void Dispose() => TestStatics.Reset();

    /// <summary>The level panel: ten buttons bound to the level choice, a lock over each, and the page bar.</summary>
    private static void LevelPanel(Scene scene)
    {
        var panel = scene.CreateObject("WarPanel");
        var ids = panel.AddComponent<IDs>();
        var buttons = new Button[10];
        var locks = new SceneObject[10];
        for (var i = 0; i < 10; i++)
        {
            // The listener captures this per-pass copy. Capturing i itself would make all ten
            // buttons share one variable, which stands at 10 once the loop is over.
            var level = i + 1;
            buttons[i] = Button(scene, $"Level{level}Button", panel);
            buttons[i].OnClick.AddListener(() => ids.CurrentLevel(level));
            locks[i] = scene.CreateObject($"lock_Img{level}", buttons[i].Object);
        }
        var bar = scene.CreateObject("level_Scroll", panel).AddComponent(new Scrollbar());
        // The component is added last, with its arrays already filled. Index i holds the button
        // and lock of level i + 1, and OpenLevels relies on that offset when it turns indexes back
        // into level numbers.
        panel.AddComponent(new LevelLockSystem { levelButton = buttons, lock_Img = locks, level_Scroll = bar });
    }

    private static int[] OpenLevels(HeadlessHost host)
    {
        var locks = host.Component<LevelLockSystem>();
        var open = Enumerable.Range(0, 10).Where(i => locks.levelButton[i].Interactable).ToArray();
        // Every open button has its lock hidden, every locked one shows it.
        for (var i = 0; i < 10; i++) Assert.Equal(!locks.levelButton[i].Interactable, locks.lock_Img[i].ActiveSelf);
        return open.Select(i => i + 1).ToArray();
    }

    [Theory]
    // stored wins → levels open
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 4)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(-4, 1)]
    public void AfterNWinsTheFirstNPlusOneLevelsAreOpen(int? wins, int open)
    {
        var store = new MemoryPreferenceStore();
        if (wins is { } n) store.SetInt("levelunlockcount", n);
        var host = Host(LevelPanel, store).Enter();
        Assert.Equal(Enumerable.Range(1, open).ToArray(), OpenLevels(host));
        // The odd default of -99 tells a missing key from a stored 0: with no wins stored, the
        // expected 0 can only appear if entering the menu wrote it. Values out of range stay as
        // they were, so -4 opens one level and int.MaxValue opens ten without being corrected in
        // the store.
        Assert.Equal(wins ?? 0, store.GetInt("levelunlockcount", -99));
    }

    [Fact]
    public void ALockedLevelButtonCannotChooseItsLevel()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("levelunlockcount", 1);
        var host = Host(LevelPanel, store).Enter();

        // The locked button is tried first, while Current_Level is still absent, so HasKey proves
        // that the refused click wrote nothing. One win opens levels 1 and 2, hence level 2 works.
        Assert.False(host.Click("Level3Button"));
        Assert.False(store.HasKey("Current_Level"));
        Assert.True(host.Click("Level2Button"));
        Assert.Equal(2, store.GetInt("Current_Level"));
    }

    [Theory]
    // bar value → after the right arrow, after the left arrow
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void ThePageArrowsJumpBetweenTheTwoEndsOnly(float value, float afterRight, float afterLeft)
    {
        var host = Host(LevelPanel).Enter();
        var locks = host.Component<LevelLockSystem>();
        locks.level_Scroll!.Value = value;
        locks.RightControl();
        Assert.Equal(afterRight, locks.level_Scroll.Value);
        // The right arrow may have moved the bar, so the value is restored before the left arrow
        // is tried. From 0.5 neither arrow moves it, since a jump starts only from an end.
        locks.level_Scroll.Value = value;
        locks.LeftControl();
        Assert.Equal(afterLeft, locks.level_Scroll.Value);
    }
}
