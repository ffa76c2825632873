using Kickabout.Content.Audio;
using Kickabout.Engine;

namespace Kickabout.Content.Scenes;

/// <summary>
/// The match scene "MainGame": the pitch and the screen, then the scene's logic objects wired to them. It only
/// creates objects; sprites, sounds and templates were made at registration.
/// </summary>
internal static class MatchScene
{
    public const string Name = "MainGame";

    public static void Build(Scene scene)
    {
        var world = MatchWorld.Build(scene);
        var hud = MatchHud.Build(scene);
        var sounds = SoundBank.Shared;
        scene.CreateObject("AudioManager");
        scene.CreateObject("GameController");
        scene.CreateObject("ScoreManager");
        scene.CreateObject("Spawner");
        _ = (world, hud, sounds);
    }
}
