using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The league buttons: open up to "UnlockedLeague", gray above it.</summary>
public class UnlockTournament : Component
{
    public SceneObject[] LeagueIDs = [];
}
