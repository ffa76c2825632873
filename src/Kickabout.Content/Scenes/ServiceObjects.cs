using Kickabout.Engine;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>
/// Which scene objects carry the outside-service hooks. The splash, seen once per process start, starts every
/// service and counts the game's start; the menu brings its own ad manager (so a run started in the menu can
/// show videos; after the splash the surviving one wins and the copy removes itself) and reports an app
/// activation on every visit. The match needs neither: the surviving ad manager follows the player into it.
/// </summary>
public static class ServiceObjects
{
    public const string AdManagerName = "AdmobAdManager";
    public const string HooksName = "ServiceHooks";

    public static void AddToSplash(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AdManager(scene);
        var hooks = scene.CreateObject(HooksName);
        hooks.AddComponent<FbController>();
        hooks.AddComponent<AppFlayerController>();
        hooks.AddComponent(new GameManager { rateGame = scene.Runtime.Services.Get<IRatingPrompt>() });
    }

    public static void AddToMenu(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        AdManager(scene);
        scene.CreateObject(HooksName).AddComponent<FbController>();
    }

    private static void AdManager(Scene scene) => scene.CreateObject(AdManagerName).AddComponent<AdmobAdManager>();
}
