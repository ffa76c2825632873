using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>Counts the game's starts in "gameOpenCounter" and hands the count to the rate-this-app prompt.</summary>
public class GameManager : Component
{
    /// <summary>The rating prompt; scene data, else the host's.</summary>
    public IRatingPrompt? rateGame;

    protected override void OnStart() => Init();

    public void Init()
    {
        var count = SavedKeys.GameOpenCounter.Read(Prefs) + 1;
        SavedKeys.GameOpenCounter.Write(Prefs, count);
        (rateGame ?? Runtime.Services.Get<IRatingPrompt>())?.Init(count);
    }
}
