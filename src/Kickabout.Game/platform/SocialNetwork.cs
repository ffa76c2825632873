namespace Kickabout.Game;

/// <summary>The social-network service. Its callbacks arrive on the main thread.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the service: <paramref name="onInitComplete"/> once it has finished trying (successfully or not),
    /// <paramref name="onVisibilityChanged"/> with whether the game is shown, whenever the service covers or
    /// uncovers it.
    /// </summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    /// <summary>Reports an app activation.</summary>
    void ActivateApp();
}
