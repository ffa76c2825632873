using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>A component for the menu's buttons: the level choice and the rewarded video.</summary>
public class IDs : Component
{
    public void CurrentLevel(int level) { }
    public void ShowRewardedVideo() { }
}
