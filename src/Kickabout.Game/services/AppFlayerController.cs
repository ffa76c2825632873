using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>Starts the install-attribution service with the configured key, application id and callback receiver.</summary>
public class AppFlayerController : Component
{
    protected override void OnStart()
    {
        var attribution = Runtime.Services.Get<IAttributionService>();
        if (attribution is null) return;
        var settings = Runtime.Services.Get<ServiceSettings>() ?? ServiceSettings.Empty;
        attribution.SetDevKey(settings.AttributionDevKey);
        attribution.SetAppId(settings.AttributionAppId);
        attribution.Start(settings.AttributionDevKey, settings.AttributionReceiver);
    }
}
