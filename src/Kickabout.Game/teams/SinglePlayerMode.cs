using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>The single-player pick (level mode and training).</summary>
public class SinglePlayerMode : Component
{
    public Sprite[] flags = [];

    /// <summary>
    /// Stores the team of a flag name as the single-player pick, if one of <see cref="flags"/> stands for it. Locks are
    /// not checked here: the selection screen withholds the fight button for a locked pick.
    /// </summary>
    public void SetPlayerTeam(string playerTeam)
    {
        // An unknown name must not match a sprite that names no team either.
        if (Constants.GetTeamName(playerTeam) is not { } team) return;
        foreach (var sprite in flags)
        {
            if (sprite is null || Constants.GetTeamName(sprite.Name) != team) continue;
            SavedKeys.SinglePlayerTeam.Write(Prefs, team);
            SavedKeys.SinglePlayerMode.Write(Prefs, true);
        }
    }
}
