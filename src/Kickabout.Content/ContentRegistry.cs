using Kickabout.Content.Scenes;
using Kickabout.Content.Templates;
using Kickabout.Engine;

namespace Kickabout.Content;

/// <summary>Registers every scene and template of the game with a runtime.</summary>
public static class ContentRegistry
{
    public const string DefaultStartScene = LauncherScene.Name;

    public static void RegisterAll(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        BallTemplates.Register(runtime);
        TeamTemplates.Register(runtime);
        runtime.Scenes.Register(MatchScene.Name, MatchScene.Build);
        runtime.Scenes.Register(LauncherScene.Name, LauncherScene.Build);
        SandboxScene.Register(runtime);
    }
}
