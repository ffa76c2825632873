namespace Kickabout.Game;

// The tournament's end-of-match steps: the round moves on after a won match, and a won final opens the next league.
public partial class GameController
{
    private void TournamentCheck()
    {
        Log.Info("Tournament Check Call");
        if (!SavedKeys.Tournament.Read(Prefs)) return;
        Log.Info("Tournament Check working");
        switch (SavedKeys.TournamentState.Read(Prefs))
        {
            case "QuarterFinal":
                SavedKeys.TournamentState.Write(Prefs, "SemiFinal");
                break;
            case "SemiFinal":
                SavedKeys.TournamentState.Write(Prefs, "Final");
                break;
            case "Final":
                SavedKeys.TournamentState.Write(Prefs, "QuarterFinal");
                UnlockLeague();
                break;
            default:
                SavedKeys.TournamentState.Write(Prefs, "QuarterFinal");
                break;
        }
    }

    // Each league opens once, so winning a lower cup again never lowers "UnlockedLeague".
    private void UnlockLeague()
    {
        switch (SavedKeys.CurrentLeague.Read(Prefs))
        {
            case "BronzeCup":
                if (!SavedKeys.SilverCup.Read(Prefs))
                {
                    SavedKeys.SilverCup.Write(Prefs, true);
                    SavedKeys.UnlockedLeague.Write(Prefs, 1);
                }
                break;
            case "SilverCup":
                if (!SavedKeys.GoldCup.Read(Prefs))
                {
                    SavedKeys.GoldCup.Write(Prefs, true);
                    SavedKeys.UnlockedLeague.Write(Prefs, 2);
                }
                break;
            default:
                Log.Info("Bronze League Unlocked");
                break;
        }
    }
}
