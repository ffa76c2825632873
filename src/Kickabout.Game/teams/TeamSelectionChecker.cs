using Kickabout.Engine;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The team-selection screen: shows the stored pick, its pictures, and the fight or reward button.</summary>
public class TeamSelectionChecker : Component
{
    public SceneObject[] teams = [];
    public Image? defenderImage;
    public Image? strikerImage;
    public Sprite[] argentina = [];
    public Sprite[] brazil = [];
    public Sprite[] natherland = [];
    public Sprite[] nigeria = [];
    public Sprite[] australia = [];
    public Sprite[] blackops = [];
    public Sprite[] england = [];
    public Sprite[] france = [];
    public Sprite[] germany = [];
    public Sprite[] italy = [];
    public Sprite[] kungfu = [];
    public Sprite[] mexico = [];
    public Sprite[] portugal = [];
    public Sprite[] spain = [];
    public Sprite[] superhero = [];
    public Sprite[] turkey = [];
    public Sprite[] canada = [];
    public Sprite[] usa = [];
    public Sprite[] bat = [];
    public Sprite[] hulk = [];
    public Sprite[] iron = [];
    public Sprite[] spider = [];
    public Sprite[] thor = [];
    public SceneObject? fightButton;
    public SceneObject? rewardButton;
    public SceneObject? bottomNotifiation;

    public void CheckTeamSelection() { }
}
