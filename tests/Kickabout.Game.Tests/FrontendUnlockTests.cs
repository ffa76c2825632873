/*
 * Covers the two ways to open a locked team: UnlockKungfuTeam spends 1500 coins and sets
 * "player_unlock_kungfu", while UnlockTeam sets a team's own key ending in "_1". MenuWithSelection
 * builds the scene, and PickOnTheSelectionScreen brings the player to a chosen team in the coin
 * tests. Results are read both from the store and from the two buttons, where the fight button
 * stands for an open team and the reward button for a locked one. The video test sets those
 * buttons by hand instead of picking a team.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;
using static Kickabout.Game.Tests.MenuFixture;

namespace Kickabout.Game.Tests;

/// <summary>Team unlocks from the menu: the coin purchase of KungFu and the video unlock of one team.</summary>
public sealed class FrontendUnlockTests : IDisposable
{
    private const string Panel = "SinglePlayerPanel";

    public void Dispose() => TestStatics.Reset();

    /// <summary>The wallet, the balance text and the single-player panel with its selection screen and pick.</summary>
    private static void MenuWithSelection(Scene scene)
    {
        var menu = Controller(scene, "MainMenuPanel", Panel);
        menu.balanceText = Text(scene, "balanceText");
        scene.CreateObject("InventoryManager").AddComponent<InventoryManager>();

        var panel = scene.Runtime.FindIncludingInactive(Panel)!;
        var fight = Button(scene, "FightButton", panel).Object;
        var reward = Button(scene, "RewardButton", panel).Object;
        panel.AddComponent(new TeamSelectionChecker
        {
            kungfu = [Blank("kungfu-gk"), Blank("kungfu-striker")],
            thor = [Blank("thor-gk"), Blank("thor-striker")],
            fightButton = fight,
            rewardButton = reward,
            defenderImage = Image(scene, "defenderImage", panel),
            strikerImage = Image(scene, "strikerImage", panel),
        });
        panel.AddComponent(new SinglePlayerMode { flags = AllFlags() });
        menu.singlePlayerMode = panel;
        // The menu gets the same two button objects as the selection checker, so a change made by
        // either one is what the tests see.
        menu.rewardButton = reward;
        menu.fightButtonSinglePlayerMode = fight;
    }

    private static HeadlessHost PickOnTheSelectionScreen(IPreferenceStore store, string flag)
    {
        var host = Host(MenuWithSelection, store).Enter();
        host.Component<MainMenuUI>().OpenPanel(Panel);
        // The step lets the newly opened panel run before a team is picked on it. The check comes
        // last because it sets the buttons for the current pick.
        host.Step();
        host.Component<SinglePlayerMode>().SetPlayerTeam(flag);
        host.Component<TeamSelectionChecker>().CheckTeamSelection();
        return host;
    }

    /// <summary>
    /// The price sits exactly between the first two rows: 1499 buys nothing and stays whole, 1500
    /// leaves 0, and 4000 leaves 2500.
    /// </summary>
    [Theory]
    [InlineData(1499, false)]
    [InlineData(1500, true)]
    [InlineData(4000, true)]
    public void BuyingKungFuWithCoinsOpensItOnTheSelectionScreen(int balance, bool bought)
    {
        var store = new MemoryPreferenceStore();
        // A stored "first_game" holds back the starting gift. Without it the 1499 row would get
        // 150 more, reach 1649 and be able to buy.
        store.SetInt("first_game", 1);
        store.SetInt("player_balance", balance);
        var host = PickOnTheSelectionScreen(store, "KungFu");
        Assert.True(host.IsShown("RewardButton"));
        Assert.False(host.IsShown("FightButton"));

        host.Component<MainMenuUI>().UnlockKungfuTeam();

        var left = bought ? balance - 1500 : balance;
        Assert.Equal(left, store.GetInt("player_balance"));
        // The label must follow the purchase at once, as plain digits without separators.
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Component<MainMenuUI>().balanceText!.Content);
        Assert.Equal(bought ? 1 : 0, store.GetInt("player_unlock_kungfu"));
        Assert.Equal(!bought, host.Logs.Contains("Error: Unable to unlock kung fu team. Insufficient balance!"));
        Assert.Equal(bought, host.IsShown("FightButton"));
        Assert.Equal(!bought, host.IsShown("RewardButton"));
        // The purchase sets the wallet's own flag, never the video key.
        Assert.False(store.HasKey("player_unlock_kungfu_1"));
    }

    [Fact]
    public void BuyingKungFuWhileAnotherLockedTeamIsPickedKeepsThatTeamLocked()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("first_game", 1);
        store.SetInt("player_balance", 1500);
        var host = PickOnTheSelectionScreen(store, "Thor");
        // The purchase goes through and takes all 1500 coins, but the picked team is Thor. The
        // buttons have to be judged again for the pick, not switched to fight after any purchase.
        host.Component<MainMenuUI>().UnlockKungfuTeam();
        Assert.Equal(0, store.GetInt("player_balance"));
        Assert.True(host.IsShown("RewardButton"));
        Assert.False(host.IsShown("FightButton"));
    }

    /// <summary>
    /// A null key means the unlock is refused: the panel is closed, the case is wrong ("thor"), or
    /// the name has no video key. Italy's key really is spelt "itly".
    /// </summary>
    [Theory]
    [InlineData("Thor", true, "player_unlock_thor_1")]
    [InlineData("Italy", true, "player_unlock_itly_1")]
    [InlineData("KungFu", true, "player_unlock_kungfu_1")]
    [InlineData("Thor", false, null)]
    [InlineData("thor", true, null)]
    [InlineData("Argentina", true, null)]
    [InlineData("Ninja", true, null)]
    public void AVideoUnlockCountsOnlyWhileTheSelectionPanelIsShown(string team, bool panelShown, string? key)
    {
        var store = new MemoryPreferenceStore();
        var host = Host(MenuWithSelection, store).Enter();
        var menu = host.Component<MainMenuUI>();
        if (panelShown) menu.OpenPanel(Panel);
        host.Step();
        // Both buttons are put in the locked state by hand, so a refused unlock shows as no change
        // and an accepted one as a swap.
        menu.rewardButton!.SetActive(true);
        menu.fightButtonSinglePlayerMode!.SetActive(false);

        menu.UnlockTeam(team);

        // The running menu saves other keys too, such as the starting gift, so only keys with the
        // unlock prefix are compared.
        var unlockKeys = store.Snapshot().Keys.Where(k => k.StartsWith("player_unlock_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(key is null ? Array.Empty<string>() : new[] { key }, unlockKeys);
        if (key is not null) Assert.Equal(1, store.GetInt(key));
        // ActiveSelf reads the button's own switch. The buttons sit inside the panel, so asking
        // whether they are visible would say nothing useful in the row where it is closed.
        Assert.Equal(key is null, menu.rewardButton.ActiveSelf);
        Assert.Equal(key is not null, menu.fightButtonSinglePlayerMode.ActiveSelf);
    }
}
