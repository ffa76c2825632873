namespace Kickabout.Game;

/// <summary>
/// The game's state that outlives a scene on purpose lives in statics: the goal flag, the running scores, the
/// surviving wallet and its subscribers, the ad manager. A process that builds several runtimes one after another
/// (the tests, the benchmarks) starts each from here. Every new static of the game gets its reset added to
/// <see cref="Reset"/>.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameController.ResetStatics();
        ScoreManager.ResetStatics();
        InventoryManager.ResetStatics();
        AdmobAdManager.ResetStatics();
    }
}
