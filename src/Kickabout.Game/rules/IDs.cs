using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>A component for the menu's buttons: the level choice and the rewarded video.</summary>
public class IDs : Component
{
    /// <summary>Stores the chosen level; each level button passes its number.</summary>
    public void CurrentLevel(int level) => SavedKeys.CurrentLevel.Write(Prefs, level);

    public void ShowRewardedVideo() { }
}
