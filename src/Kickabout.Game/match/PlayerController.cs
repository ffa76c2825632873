using Kickabout.Engine;

namespace Kickabout.Game;

// placeholder until the owner lands it
public class PlayerController : Component
{
    public bool AI;
}
