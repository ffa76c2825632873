namespace Kickabout.Game;

/// <summary>
/// Object tags the rules look bodies up by. The strings are part of the game's data (templates, scene objects and
/// triggers carry them), so they keep their spelling; every file names them through these constants.
/// </summary>
public static class Tags
{
    public const string Ball = "Ball";

    /// <summary>Every part of a player's body.</summary>
    public const string Player = "Player";

    /// <summary>The ground a body can jump from.</summary>
    public const string Land = "Land";

    /// <summary>The four slot tags, one per fielded body; a slot's template is named after it as well.</summary>
    public const string LeftGoalkeeper = "lGK";
    public const string LeftStriker = "lStriker";
    public const string RightGoalkeeper = "rGK";
    public const string RightStriker = "rStriker";

    /// <summary>Slot tags in slot order, the order of every button class's <c>PlayerTag</c>.</summary>
    public static IReadOnlyList<string> Slots { get; } = [LeftGoalkeeper, LeftStriker, RightGoalkeeper, RightStriker];
}

/// <summary>The game's three scenes, by the names the scene flow loads them under.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string MainGame = "MainGame";
}
