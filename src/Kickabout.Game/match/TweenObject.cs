using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>Slides a UI element (a banner text) to the middle line of its anchors.</summary>
public class TweenObject : Component
{
    public const float SlideSeconds = 1f;

    /// <summary>Bound to a control or an animation event in the scene.</summary>
    public void InOutGoalText()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        Runtime.Tweens.AnchoredY(rect, 0f, SlideSeconds);
    }
}
