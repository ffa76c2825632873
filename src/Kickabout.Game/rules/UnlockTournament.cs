using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The league buttons: open up to "UnlockedLeague", gray above it.</summary>
public class UnlockTournament : Component
{
    public SceneObject[] LeagueIDs = [];

    protected override void OnStart() => Unlock();

    private void Unlock()
    {
        // The first league is always open, even under a tampered negative count.
        var unlocked = Math.Max(0, SavedKeys.UnlockedLeague.Read(Prefs));
        for (var i = 0; i < LeagueIDs.Length; i++)
        {
            if (LeagueIDs[i] is not { } league) continue;
            var open = i <= unlocked;
            if (league.GetComponent<Button>() is { } button) button.Interactable = open;
            if (league.GetComponent<Image>() is { } image) image.Color = open ? Color.White : CheckValidation.Dimmed;
        }
    }
}
