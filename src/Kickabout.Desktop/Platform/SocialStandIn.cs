using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// The desktop's social-network service: it starts in the frame after it is asked to and reports success; an app
/// activation is a log line. Nothing on the desktop ever covers the game, so the visibility callback is kept unused.
/// </summary>
public sealed class SocialStandIn(Runtime runtime) : ISocialService
{
    private bool _starting;

    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        if (_starting || IsInitialized) return;
        _starting = true;
        LaterFrame.Post(runtime, () =>
        {
            IsInitialized = true;
            runtime.Log.Info("social: initialised");
            onInitComplete();
        });
    }

    public void ActivateApp()
    {
        Activations++;
        runtime.Log.Info("social: app activation reported");
    }
}
