using Kickabout.Content.Art;
using Kickabout.Content.Scenes;
using Kickabout.Content.Templates;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Game;

namespace Kickabout.Content;

/// <summary>Registers every scene and template of the game with a runtime.</summary>
public static class ContentRegistry
{
    public const string DefaultStartScene = SceneNames.Splash;

    /// <summary>Every sprite the scenes and templates above can show; built on first call, shared after.</summary>
    public static IEnumerable<Sprite> Sprites() => GameArt.Shared.All().Concat(MenuArt.Shared.All()).Concat(ServiceArt.Shared.All()).Concat(TeamTemplates.Sprites()).Concat(SandboxScene.Sprites);

    public static void RegisterAll(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        BallTemplates.Register(runtime);
        TeamTemplates.Register(runtime);
        runtime.Scenes.Register(SceneNames.MainGame, MatchScene.Build);
        runtime.Scenes.Register(SceneNames.Splash, SplashScene.Build);
        runtime.Scenes.Register(SceneNames.MainMenu, MenuScene.Build);
        SandboxScene.Register(runtime);
        runtime.SpriteCatalogue.Register(typeof(ContentRegistry).FullName!, Sprites);
    }
}
