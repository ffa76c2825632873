using Kickabout.Engine;

namespace Kickabout.Content;

/// <summary>Registers every scene and template of the game with a runtime.</summary>
public static class ContentRegistry
{
    public const string DefaultStartScene = "Sandbox";

    public static void RegisterAll(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
    }
}
