using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content.Scenes;

/// <summary>The match's answers to a window of any shape and a resize at any moment.</summary>
internal static class MatchFit
{
    public static void Attach(MatchWorld world, MatchHud hud)
    {
        world.Camera.AddComponent(new CameraRefit { targetAspectWidth = 16, targetAspectHeight = 9 });
        world.Camera.AddComponent(new SceneryCover { sky = world.Sky, reflectLand = world.ReflectLand, viewCamera = world.Camera.GetComponent<Camera>() });
        hud.GoalBanner.AddComponent<ParkAboveView>();
    }
}
