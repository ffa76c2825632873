namespace Kickabout.Game;

/// <summary>The install-attribution service. It reports nothing back to the game's components.</summary>
public interface IAttributionService
{
    void SetDevKey(string devKey);

    void SetAppId(string appId);

    /// <summary>Starts the service; its callbacks go to the scene object named <paramref name="callbackReceiver"/>.</summary>
    void Start(string devKey, string callbackReceiver);
}
