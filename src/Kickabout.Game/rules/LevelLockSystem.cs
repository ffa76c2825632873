using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The level panel's locks and its two page arrows.</summary>
public class LevelLockSystem : Component
{
    public Button[] levelButton = [];
    public SceneObject[] lock_Img = [];
    public Scrollbar? level_Scroll;

    /// <summary>Jumps to the last page, but only from the first: a bar the player dragged stays where it is.</summary>
    public void RightControl()
    {
        if (level_Scroll is not null && level_Scroll.Value == 0f) level_Scroll.Value = 1f;
    }

    /// <summary>Jumps to the first page, but only from the last.</summary>
    public void LeftControl()
    {
        if (level_Scroll is not null && level_Scroll.Value == 1f) level_Scroll.Value = 0f;
    }

    protected override void OnStart()
    {
        for (var i = 0; i < levelButton.Length; i++) SetOpen(i, false);

        if (!SavedKeys.LevelUnlockCount.Exists(Prefs)) SavedKeys.LevelUnlockCount.Write(Prefs, 0);

        // Level 1 is always open, whatever a tampered count says; the rest follow the wins.
        var count = Math.Max(0, SavedKeys.LevelUnlockCount.Read(Prefs));
        for (var i = 0; i <= count && i < levelButton.Length; i++) SetOpen(i, true);
    }

    private void SetOpen(int index, bool open)
    {
        if (levelButton[index] is { } button) button.Interactable = open;
        if (index < lock_Img.Length && lock_Img[index] is { } padlock) padlock.SetActive(!open);
    }
}
