using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The level panel's locks and its two page arrows.</summary>
public class LevelLockSystem : Component
{
    public Button[] levelButton = [];
    public SceneObject[] lock_Img = [];
    public Scrollbar? level_Scroll;

    public void RightControl() { }
    public void LeftControl() { }
}
