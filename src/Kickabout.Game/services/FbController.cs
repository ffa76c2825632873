using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// Starts the social-network service when its scene starts, or, once the service is up, reports an app
/// activation. While the service covers the game the time scale stands at 0.
/// </summary>
public class FbController : Component
{
    public const string InitFailedLine = "social: failed to initialise the social SDK";

    private ISocialService? Social => Runtime.Services.Get<ISocialService>();

    protected override void OnCreate()
    {
        var social = Social;
        if (social is null) return;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        // The service keeps the visibility callback for the whole run, past this scene: it holds the clock, not us.
        social.Init(InitCallback, new CoverPause(Time).OnVisibilityChanged);
    }

    public void InitCallback()
    {
        var social = Social;
        if (social?.IsInitialized == true) social.ActivateApp();
        else Log.Info(InitFailedLine);
    }

    /// <summary>
    /// Stops game time while the service covers the game and, when it uncovers it, puts back the scale that stood
    /// before: a level-9 match goes on at 0.5 and the slow motion after a goal at 0.2, where a plain 1 would
    /// speed them up.
    /// </summary>
    internal sealed class CoverPause(GameTime time)
    {
        private float? _before;

        public void OnVisibilityChanged(bool isGameShown)
        {
            if (!isGameShown)
            {
                _before ??= time.TimeScale;
                time.TimeScale = 0f;
                return;
            }
            if (_before is not { } before) return;
            _before = null;
            // Someone who set the scale while the game was covered (a scene start sets 1) knows better than we do.
            if (time.TimeScale == 0f) time.TimeScale = before;
        }
    }
}
