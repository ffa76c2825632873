using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Game;

/// <summary>The single-player pick (level mode and training).</summary>
public class SinglePlayerMode : Component
{
    public Sprite[] flags = [];

    public void SetPlayerTeam(string playerTeam) { }
}
