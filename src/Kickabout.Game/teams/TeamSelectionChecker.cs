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

    /// <summary>The child of every flag button that marks the pick.</summary>
    public const string HighlighterName = "FlagHighlighter";

    /// <summary>
    /// Shows the stored pick: the tournament team until a single-player pick has been made during this visit of the
    /// menu, then that one.
    /// </summary>
    public void CheckTeamSelection()
    {
        if (!SavedKeys.SinglePlayerMode.Read(Prefs))
        {
            Log.Info("team selection 1");
            if (SavedKeys.PlayerTeam.Exists(Prefs)) ShowPick(SavedKeys.PlayerTeam);
        }
        else if (SavedKeys.SinglePlayerTeam.Exists(Prefs))
        {
            Log.Info("team selection 2");
            ShowPick(SavedKeys.SinglePlayerTeam);
        }
    }

    protected override void OnStart()
    {
        fightButton?.SetActive(false);
        rewardButton?.SetActive(false);
        bottomNotifiation?.SetActive(true);
        CheckTeamSelection();
    }

    private void ShowPick(StringKey key)
    {
        var flag = Constants.GetTeamFlag(key.Read(Prefs));
        SetPlayerImages(flag);
        Log.Info("selected team: " + flag);
        var picked = flag + "Flag";
        foreach (var button in teams)
        {
            if (button?.FindChild(HighlighterName) is not { } highlighter) continue;
            highlighter.SetActive(flag is not null && button.Name == picked);
        }
    }

    private void SetPlayerImages(string? teamName)
    {
        defenderImage?.Object.SetActive(true);
        strikerImage?.Object.SetActive(true);

        var role = Constants.GetTeam(Constants.GetTeamName(teamName))?.Role ?? TeamSelectionRole.NoPictures;
        if (role == TeamSelectionRole.NoPictures)
        {
            defenderImage?.Object.SetActive(false);
            strikerImage?.Object.SetActive(false);
            Log.Info("No Team Image");
        }
        else
        {
            // A picture the scene left out keeps whatever the image showed; the buttons still follow the team.
            var pictures = Pictures(teamName) ?? [];
            if (defenderImage is not null && pictures.Length > 0) defenderImage.Sprite = pictures[0];
            if (strikerImage is not null && pictures.Length > 1) strikerImage.Sprite = pictures[1];
            if (role == TeamSelectionRole.Free) OfferFight(true);
            else if (role == TeamSelectionRole.Locked) OfferFight(IsUnlocked(teamName!));
        }

        bottomNotifiation?.SetActive(false);
    }

    private void OfferFight(bool playable)
    {
        fightButton?.SetActive(playable);
        rewardButton?.SetActive(!playable);
    }

    // KungFu can also be bought with coins or won in the boxing challenge; both set the wallet's own flag, which
    // must open the team here too, or the purchase would buy nothing.
    private bool IsUnlocked(string flagName)
    {
        var key = Constants.GetVideoUnlockKey(flagName);
        if (key is not null && StoredFlag.Read(Prefs, key)) return true;
        return flagName == Constants.FLAG_KUNGFU && SavedKeys.PlayerUnlockKungfu.Read(Prefs);
    }

    private Sprite[]? Pictures(string? flagName) => flagName switch
    {
        Constants.FLAG_Argentina => argentina,
        Constants.FLAG_BRAZIL => brazil,
        Constants.FLAG_NETHERLAND => natherland,
        Constants.FLAG_NIJERIA => nigeria,
        Constants.FLAG_AUSTRALIA => australia,
        Constants.FLAG_BLACKOPS => blackops,
        Constants.FLAG_ENGLAND => england,
        Constants.FLAG_FRANCE => france,
        Constants.FLAG_GERMANY => germany,
        Constants.FLAG_ITALY => italy,
        Constants.FLAG_KUNGFU => kungfu,
        Constants.FLAG_MEXICO => mexico,
        Constants.FLAG_PORTUGAL => portugal,
        Constants.FLAG_SPAIN => spain,
        Constants.FLAG_SUPERHERO => superhero,
        Constants.FLAG_TURKEY => turkey,
        Constants.FLAG_CANADA => canada,
        Constants.FLAG_USA => usa,
        Constants.FLAG_BAT => bat,
        Constants.FLAG_HULK => hulk,
        Constants.FLAG_IRON => iron,
        Constants.FLAG_SPIDER => spider,
        Constants.FLAG_THOR => thor,
        _ => null,
    };
}
