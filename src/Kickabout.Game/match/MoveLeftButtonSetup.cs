using Kickabout.Engine;

namespace Kickabout.Game;

// placeholder until the owner lands it
public class MoveLeftButtonSetup : Component
{
    public enum PlayerTag
    {
        lGK = 0,
        lStriker = 1,
        rGK = 2,
        rStriker = 3,
    }

    public PlayerTag playerTag;
}
