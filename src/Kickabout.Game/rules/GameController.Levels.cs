using System.Numerics;
using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

// The level ladder's match-scene changes and its unlock count. The bodies that a level removes are the spawner's.
public partial class GameController
{
    /// <summary>
    /// Applies the running level's changes to the match scene. The argument is ignored: the level is always the
    /// stored "Current_Level". The spawner calls this right after it has cloned the bodies.
    /// </summary>
    public void CheckLevel(int currentLevel) => ApplyLevel(growOpponents: true);

    // Level 2 grows the opponents by 0.25 per run that finds them. The spawner runs the check twice after cloning,
    // and the controller twice at its own start, which finds the opponents only if the spawner happened to start
    // first: left alone, the growth would be 1.0 or 0.5 depending on the order of two start hooks. We settle on 0.5
    // (opponents at 1.5 times their size, still beatable with both bodies) by growing them only in the spawner's runs.
    private void ApplyLevel(bool growOpponents)
    {
        var level = SavedKeys.CurrentLevel.Read(Prefs);
        if (!IsLevelMode) return;
        switch (level)
        {
            case 2:
                if (growOpponents) GrowOpponents();
                break;
            case 3:
                RaiseNet("Net_L");
                RaiseNet("Net_R");
                break;
            case 6:
            case 7:
                LayoutA();
                break;
            case 9:
                Time.TimeScale = 0.5f;
                break;
            case 10:
                LayoutB();
                break;
        }
    }

    private void GrowOpponents()
    {
        Log.Info("current level   :2");
        var goalkeeper = FindWithTag(Tags.RightGoalkeeper);
        var striker = FindWithTag(Tags.RightStriker);
        if (goalkeeper is null || striker is null) return;
        var growth = new Vector2(0.25f, 0.25f);
        goalkeeper.Transform.LocalScale += growth;
        striker.Transform.LocalScale += growth;
    }

    private void RaiseNet(string name)
    {
        var net = Find(name);
        if (net is null) return;
        net.Transform.LocalScale += new Vector2(0f, 0.1f);
        net.Transform.LocalPosition += new Vector2(0f, 0.29f);
    }

    /// <summary>Levels 6 and 7: the left striker is gone, so the left goalkeeper's set moves to the bottom right.</summary>
    private void LayoutA()
    {
        Hide(rGkButton);
        Hide(moverGkButton);
        Hide(LeftmoverGkButton);
        Place(lGkButton, new Vector2(1f, 0f), new Vector2(-75f, 10f));
        Move(LeftmovelGkButton, new Vector2(75f, 20f));
        Move(movelGkButton, new Vector2(100f, 58.7f));
    }

    /// <summary>Level 10: no goalkeepers, so the striker's arrows take the bottom-left corner.</summary>
    private void LayoutB()
    {
        Hide(lGkButton);
        Hide(movelGkButton);
        Hide(LeftmovelGkButton);
        Place(moverGkButton, Vector2.Zero, new Vector2(100f, 58.7f));
        Place(LeftmoverGkButton, Vector2.Zero, new Vector2(75f, 20f));
    }

    /// <summary>Anchors and pivots the button at one corner, then sets its position from there.</summary>
    private static void Place(Component? button, Vector2 corner, Vector2 anchoredPosition)
    {
        var rect = button?.Object.GetComponent<RectTransform>();
        if (rect is null) return;
        rect.AnchorMin = corner;
        rect.AnchorMax = corner;
        rect.Pivot = corner;
        rect.AnchoredPosition = anchoredPosition;
    }

    private static void Move(Component? button, Vector2 anchoredPosition)
    {
        var rect = button?.Object.GetComponent<RectTransform>();
        if (rect is not null) rect.AnchoredPosition = anchoredPosition;
    }

    /// <summary>After a left-side win: every level-mode win opens one more level, up to all ten.</summary>
    private void LevelModeCheck()
    {
        if (!IsLevelMode) return;
        // Clamped first: a tampered count must neither overflow nor stay out of range.
        var count = Math.Clamp(SavedKeys.LevelUnlockCount.Read(Prefs), 0, SavedKeys.MaxLevelUnlockCount);
        SavedKeys.LevelUnlockCount.Write(Prefs, Math.Min(count + 1, SavedKeys.MaxLevelUnlockCount));
    }
}
