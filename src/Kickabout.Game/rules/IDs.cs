using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>A component for the menu's buttons: the level choice and the rewarded video.</summary>
public class IDs : Component
{
    /// <summary>Stores the chosen level; each level button passes its number.</summary>
    public void CurrentLevel(int level) => SavedKeys.CurrentLevel.Write(Prefs, level);

    /// <summary>Asks the live ad manager for a rewarded video; nothing happens before one exists.</summary>
    public void ShowRewardedVideo() => AdmobAdManager.instance?.ShowRewardedAd();
}
