/*
 * Covers InventoryManager: the saved coin balance, the starting gift, the KungFu purchase, the
 * video unlock keys, and the static Instance and balance event that others use to reach it.
 * MenuHost builds a scene with a wallet and a BalanceLabel, which records each number it hears in
 * a list. ReadyWallet starts from there with the gift held back and a chosen balance. The wallet
 * survives scene loads while the labels go with their scene, so some tests reload the menu or
 * leave it. Instance and the event are static, so the statics are reset around each test.
 */
using Kickabout.Engine;
using Kickabout.Engine.Hosting;
using Kickabout.Engine.Prefs;

namespace Kickabout.Game.Tests;

public sealed class FrontendWalletTests : IDisposable
{
    private const string Menu = "Menu";

    public void Dispose() => TestStatics.Reset();

    /// <summary>A menu stand-in: the wallet on its own object and a balance label that follows it.</summary>
    private static HeadlessHost MenuHost(IPreferenceStore? store = null, List<int>? published = null) =>
        TestStatics.Host(rt => rt.Scenes.Register(Menu, scene =>
        {
            // Runs on each load of the scene, so reloading the menu creates another wallet beside
            // the one that survived.
            scene.CreateObject("Wallet").AddComponent<InventoryManager>();
            // Without a list from the caller the label still needs somewhere to write, so it gets
            // one that nobody reads.
            scene.CreateObject("BalanceLabel").AddComponent(new BalanceLabel { Seen = published ?? [] });
        }), store);

    private static int WalletCount(HeadlessHost host) => host.Runtime.FindObjectsOfType<InventoryManager>().Count;

    [Fact]
    public void TheStartingGiftIsGivenOncePerDeviceAndOneWalletSurvivesReloads()
    {
        var store = new MemoryPreferenceStore();
        var seen = new List<int>();
        var host = MenuHost(store, seen).Load(Menu);
        // Taken before the first step: the wallet registers itself while the scene loads.
        var first = InventoryManager.Instance;
        host.Step();

        Assert.NotNull(first);
        Assert.Equal(150, store.GetInt("player_balance"));
        Assert.Equal(1, store.GetInt("first_game"));
        // A single entry: the label hears the balance with the gift already in it, not 0 followed
        // by 150.
        Assert.Equal([150], seen);

        // If a reloaded wallet replaced the first, or both stayed, the identity check or the count
        // below would fail.
        for (var i = 0; i < 3; i++)
        {
            host.Runtime.LoadScene(Menu);
            host.Step(2);
        }

        Assert.Same(first, InventoryManager.Instance);
        Assert.True(first.Object.IsPersistent);
        Assert.False(first.Object.IsDestroyed);
        Assert.Equal(1, WalletCount(host));
        Assert.Equal(150, store.GetInt("player_balance"));
        // Each new label hears the balance once after its scene loads, and nobody hears a gift twice.
        Assert.Equal([150, 150, 150, 150], seen);
    }

    /// <summary>
    /// What matters is that the key exists, whatever its kind or value; even a stored 0 holds the
    /// gift back. This differs from the flags, which need an Int of 1.
    /// </summary>
    [Theory]
    [InlineData(PrefKind.Int)]
    [InlineData(PrefKind.String)]
    [InlineData(PrefKind.Float)]
    public void AnyStoredFirstGameValueMeansTheGiftWasGiven(PrefKind kind)
    {
        var store = new MemoryPreferenceStore();
        switch (kind)
        {
            case PrefKind.Int: store.SetInt("first_game", 0); break;
            case PrefKind.String: store.SetString("first_game", "yes"); break;
            default: store.SetFloat("first_game", 1f); break;
        }
        MenuHost(store).Load(Menu).Step();
        Assert.False(store.HasKey("player_balance"));
    }

    /// <summary>
    /// The result is the balance minus the amount, never below zero: 100 - 250 gives 0, and -20 - 5
    /// also gives 0, lifting a negative balance. A negative amount adds, so 100 - (-50) gives 150.
    /// </summary>
    [Theory]
    [InlineData(null, 10, 0)]
    [InlineData(100, 250, 0)]
    [InlineData(100, 100, 0)]
    [InlineData(100, 30, 70)]
    [InlineData(-20, 5, 0)]
    [InlineData(100, -50, 150)]
    public void RemovalsStopAtZero(int? balance, int removed, int expected)
    {
        var (host, wallet, seen) = ReadyWallet(balance);
        wallet.RemovePlayerBalance(removed);
        // The -999 default shows that 0 was really written, which matters in the row that starts
        // with no balance stored.
        Assert.Equal(expected, host.Preferences.GetInt("player_balance", -999));
        Assert.Equal(expected, wallet.GetPlayerBalance());
        // The label has already heard the opening balance, so only the last entry belongs to this
        // call.
        Assert.Equal(expected, seen[^1]);
    }

    /// <summary>
    /// Unlike removals, additions may end below zero: 10 + (-30) gives -20. The last two rows would
    /// pass the limits of int by 5, and stop at the limit instead of wrapping to the other sign.
    /// </summary>
    [Theory]
    [InlineData(null, 250, 250)]
    [InlineData(10, -30, -20)]
    [InlineData(int.MaxValue - 5, 10, int.MaxValue)]
    [InlineData(int.MinValue + 5, -10, int.MinValue)]
    public void AdditionsHaveNoCapOrFloorButDoNotWrapAround(int? balance, int added, int expected)
    {
        var (host, wallet, seen) = ReadyWallet(balance);
        wallet.AddPlayerBalance(added);
        Assert.Equal(expected, host.Preferences.GetInt("player_balance"));
        Assert.Equal(expected, seen[^1]);
    }

    [Theory]
    // balance, already unlocked, reward → result, balance after, flag after, error logged
    [InlineData(1499, false, false, false, 1499, false, true)]
    [InlineData(1500, false, false, true, 0, true, false)]
    [InlineData(5000, true, false, true, 5000, true, false)]
    [InlineData(0, false, true, true, 0, true, false)]
    [InlineData(2000, true, true, true, 2000, true, false)]
    public void KungFuUnlock(int balance, bool unlocked, bool isReward, bool result, int balanceAfter, bool flagAfter, bool logged)
    {
        var (host, wallet, seen) = ReadyWallet(balance);
        // Set while the wallet is already running, so the row passes only if the wallet reads the
        // flag at the call and not once at the start. A team already open costs nothing: 5000
        // stays 5000.
        if (unlocked) host.Preferences.SetInt("player_unlock_kungfu", 1);
        var published = seen.Count;

        Assert.Equal(result, wallet.UnlockKungfuTeam(isReward));
        Assert.Equal(balanceAfter, host.Preferences.GetInt("player_balance"));
        Assert.Equal(flagAfter, wallet.IsKungFuUnlocked());
        Assert.Equal(logged, host.Logs.Contains("Error: Unable to unlock kung fu team. Insufficient balance!"));
        // Only the paid unlock changes the balance, so only it publishes.
        Assert.Equal(balanceAfter != balance ? published + 1 : published, seen.Count);
        // The video key is a separate key that the wallet never writes.
        Assert.False(host.Preferences.HasKey("player_unlock_kungfu_1"));
    }

    [Fact]
    public void AKungFuFlagOtherThanOneIsNotAnUnlock()
    {
        var (host, wallet, _) = ReadyWallet(0);
        host.Preferences.SetInt("player_unlock_kungfu", 2);
        Assert.False(wallet.IsKungFuUnlocked());
        // With no coins this falls through to a purchase that fails. Had the 2 counted as
        // unlocked, the call would have returned true.
        Assert.False(wallet.UnlockKungfuTeam(false));
    }

    [Fact]
    public void SubscribersAreHeardOnlyWhileActiveAndInOrder()
    {
        var seen = new List<int>();
        var host = TestStatics.Host(rt => rt.Scenes.Register(Menu, scene =>
        {
            scene.CreateObject("Wallet").AddComponent<InventoryManager>();
            scene.CreateObject("A").AddComponent(new BalanceLabel { Seen = seen, Prefix = 1000 });
            scene.CreateObject("B").AddComponent(new BalanceLabel { Seen = seen, Prefix = 2000 });
        }), new MemoryPreferenceStore());
        host.Runtime.Scenes.Register("Empty", _ => { });
        host.Load(Menu);
        host.Step();
        var wallet = InventoryManager.Instance!;
        // Drops the opening balances heard at load, leaving only what the changes below publish.
        seen.Clear();

        wallet.AddPlayerBalance(5);
        // No "first_game" is stored here, so the gift gives 150 and the addition makes 155. With
        // the prefixes that reads 1155 from A, then 2155 from B, in the order they subscribed.
        Assert.Equal([1155, 2155], seen);

        host.Find("A")!.SetActive(false);
        wallet.AddPlayerBalance(5);
        // A unsubscribed when it was switched off, so the new balance of 160 is heard by B alone.
        Assert.Equal([1155, 2155, 2160], seen);

        // A is switched on again so that both labels are subscribed when their scene unloads. It
        // takes the lookup that includes inactive objects to find it.
        host.Runtime.FindIncludingInactive("A")!.SetActive(true);
        host.Runtime.LoadScene("Empty");
        host.Step();
        // The unloaded labels have unsubscribed: nobody is left to hear the change.
        Assert.False(InventoryManager.HasSubscribers);
        wallet.AddPlayerBalance(1);
        Assert.Equal([1155, 2155, 2160], seen);
        // 150 + 5 + 5 + 1: the wallet outlived its scene and still saves with nobody listening.
        Assert.Equal(161, host.Preferences.GetInt("player_balance"));
    }

    [Fact]
    public void NoWalletBeforeTheFirstOneIsCreated()
    {
        // No host is built in this test, so nothing else would clear the statics beforehand.
        TestStatics.Reset();
        Assert.Null(InventoryManager.Instance);
    }

    [Fact]
    public void AWalletDestroyedForGoodMakesRoomForTheNextOne()
    {
        var (host, wallet, _) = ReadyWallet(0);
        wallet.Object.Destroy();
        host.Step();
        // Instance must turn null when its wallet is destroyed; if it still held the old one, the
        // next wallet would count as a duplicate and be removed.
        Assert.Null(InventoryManager.Instance);
        host.Runtime.LoadScene(Menu);
        host.Step();
        Assert.NotNull(InventoryManager.Instance);
        Assert.NotSame(wallet, InventoryManager.Instance);
    }

    [Theory]
    [InlineData("Thor", "player_unlock_thor_1")]
    [InlineData("Italy", "player_unlock_itly_1")]
    [InlineData("KungFu", "player_unlock_kungfu_1")]
    [InlineData("USA", "player_unlock_usa_1")]
    public void AVideoUnlockSetsTheTeamsKey(string flagName, string key)
    {
        var store = new MemoryPreferenceStore();
        Assert.True(InventoryManager.UnlockTeamByVideo(store, flagName));
        Assert.Equal(1, store.GetInt(key));
        // Nothing but the team's key may be written. The method is static and takes the store, so
        // it works with no wallet in existence.
        Assert.Single(store.Snapshot());
    }

    /// <summary>
    /// Names must match exactly, including case, and a team without a video key is refused like an
    /// invented one. Null also gives false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("thor")]
    [InlineData("Ninja")]
    [InlineData("Argentina")]
    [InlineData("Natherland")]
    [InlineData("Nigeria")]
    [InlineData("")]
    [InlineData(null)]
    public void AVideoUnlockForAnUnknownNameChangesNothing(string? flagName)
    {
        var store = new MemoryPreferenceStore();
        Assert.False(InventoryManager.UnlockTeamByVideo(store, flagName));
        Assert.Empty(store.Snapshot());
    }

    private static (HeadlessHost Host, InventoryManager Wallet, List<int> Seen) ReadyWallet(int? balance)
    {
        var store = new MemoryPreferenceStore();
        // The store is filled before the scene loads. Otherwise the wallet would give its 150
        // coins and the chosen balance would be off by that amount.
        store.SetInt("first_game", 1);
        if (balance is { } b) store.SetInt("player_balance", b);
        var seen = new List<int>();
        var host = MenuHost(store, seen);
        host.Runtime.Scenes.Register("Empty", _ => { });
        host.Load(Menu).Step();
        return (host, InventoryManager.Instance!, seen);
    }

    /// <summary>Follows the balance the way the menu's text does: subscribed only while active.</summary>
    private sealed class BalanceLabel : Component
    {
        public List<int> Seen { get; init; } = [];

        /// <summary>
        /// Labels can share one list; the prefix shows which of them wrote an entry.
        /// </summary>
        public int Prefix { get; init; }

        protected override void OnActivate() => InventoryManager.onBalanceUpdateEvent += OnBalance;

        /// <summary>
        /// The event is static and would keep a reference to this label, so without this line an
        /// unloaded label would go on recording balances.
        /// </summary>
        protected override void OnDeactivate() => InventoryManager.onBalanceUpdateEvent -= OnBalance;

        private void OnBalance(int balance) => Seen.Add(Prefix + balance);
    }
}
