using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// The coin wallet: the only writer of the balance. One wallet lives for the whole run: the first one created
/// survives every scene load, and the copy each later menu scene brings along removes itself. The balance lives in
/// the preference store alone; the wallet caches nothing.
/// </summary>
public class InventoryManager : Component
{
    /// <summary>Coins given once per device, the first time a wallet is created.</summary>
    public const int StartingGift = 150;

    public delegate void onBalanceUpdate(int balance);

    private static InventoryManager? instance;

    /// <summary>
    /// Subscribers, called in subscription order with every new balance. Subscribe when becoming active and
    /// unsubscribe when becoming inactive, so the wallet never calls into an unloaded scene.
    /// </summary>
    public static event onBalanceUpdate? onBalanceUpdateEvent;

    private bool _followsSceneLoads;

    /// <summary>The live wallet, or null before the first one has been created.</summary>
    public static InventoryManager? Instance => instance;

    public static bool HasSubscribers => onBalanceUpdateEvent is not null;

    /// <summary>The stored balance; 0 when the key is missing.</summary>
    public int GetPlayerBalance() => SavedKeys.PlayerBalance.Read(Prefs);

    /// <summary>Adds coins with no cap (a negative amount lowers the balance with no floor), stores and publishes.</summary>
    public void AddPlayerBalance(int amount)
    {
        // Wrap-around would turn a huge reward into debt; a balance stops at the int range instead.
        var balance = (int)Math.Clamp((long)GetPlayerBalance() + amount, int.MinValue, int.MaxValue);
        Store(balance);
    }

    /// <summary>Removes coins, never below 0, stores and publishes.</summary>
    public void RemovePlayerBalance(int amount)
    {
        var balance = (long)GetPlayerBalance() - amount;
        Store((int)Math.Clamp(balance, 0, int.MaxValue));
    }

    /// <summary>True when "player_unlock_kungfu" reads exactly 1.</summary>
    public bool IsKungFuUnlocked() => SavedKeys.PlayerUnlockKungfu.Read(Prefs);

    /// <summary>
    /// The KungFu unlock: free as a reward, otherwise for <see cref="Constants.PLAYER_UNLOCK_KUNGFU_FEE"/> coins.
    /// True when KungFu is (now) unlocked; false, with nothing changed, when the coins do not suffice.
    /// </summary>
    public bool UnlockKungfuTeam(bool isReward)
    {
        if (IsKungFuUnlocked()) return true;
        if (isReward)
        {
            SavedKeys.PlayerUnlockKungfu.Write(Prefs, true);
            return true;
        }
        if (GetPlayerBalance() < Constants.PLAYER_UNLOCK_KUNGFU_FEE)
        {
            Log.Info("Error: Unable to unlock kung fu team. Insufficient balance!");
            return false;
        }
        SavedKeys.PlayerUnlockKungfu.Write(Prefs, true);
        RemovePlayerBalance(Constants.PLAYER_UNLOCK_KUNGFU_FEE);
        return true;
    }

    /// <summary>
    /// The video unlock of one team by its exact flag name: sets that team's key. False, with nothing written, for a
    /// name no video unlocks. The menu applies it only while its single-player panel is shown.
    /// </summary>
    public static bool UnlockTeamByVideo(Engine.Prefs.IPreferenceStore store, string? flagName)
    {
        ArgumentNullException.ThrowIfNull(store);
        var key = Constants.GetVideoUnlockKey(flagName);
        if (key is null) return false;
        StoredFlag.Write(store, key, true);
        return true;
    }

    /// <summary>Publishes the current balance; the wallet runs it after every scene load.</summary>
    public void LevelWasLoaded(int level) => Publish(GetPlayerBalance());

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();

        if (!SavedKeys.FirstGame.Exists(Prefs))
        {
            AddPlayerBalance(StartingGift);
            SavedKeys.FirstGame.Write(Prefs, true);
        }

        // A copy already on its way out must not be marked; only root objects can survive loads anyway.
        if (!Object.IsDestroyed && Object.Parent is null) Object.KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        Publish(GetPlayerBalance());
        // A menu entered again subscribes a new balance text; the copy it brings is gone before it could publish,
        // so the surviving wallet does it after each load.
        if (!_followsSceneLoads)
        {
            Runtime.SceneLoaded += OnSceneLoaded;
            _followsSceneLoads = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (_followsSceneLoads)
        {
            Runtime.SceneLoaded -= OnSceneLoaded;
            _followsSceneLoads = false;
        }
        if (instance == this) instance = null;
    }

    /// <summary>Forgets the live wallet and every subscriber: for tests, which build many runtimes in one process.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        onBalanceUpdateEvent = null;
    }

    private void OnSceneLoaded(Scene scene) => LevelWasLoaded(0);

    private void Store(int balance)
    {
        SavedKeys.PlayerBalance.Write(Prefs, balance);
        Publish(balance);
    }

    private static void Publish(int balance) => onBalanceUpdateEvent?.Invoke(balance);
}
