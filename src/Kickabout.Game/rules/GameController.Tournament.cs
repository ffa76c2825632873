namespace Kickabout.Game;

// The tournament's end-of-match steps: the round moves on after a won match, and a won final opens the next league.
public partial class GameController
{
    private void TournamentCheck()
    {
        Log.Info("Tournament Check Call");
        if (!SavedKeys.Tournament.Read(Prefs)) return;
        Log.Info("Tournament Check working");
        // An unknown stored round starts the bracket again rather than counting as a won quarter-final.
        switch (Tournament.StoredRound(Prefs))
        {
            case Tournament.TournamentState.QuarterFinal:
                Tournament.StoreRound(Prefs, Tournament.TournamentState.SemiFinal);
                break;
            case Tournament.TournamentState.SemiFinal:
                Tournament.StoreRound(Prefs, Tournament.TournamentState.Final);
                break;
            case Tournament.TournamentState.Final:
                Tournament.StoreRound(Prefs, Tournament.TournamentState.QuarterFinal);
                UnlockLeague();
                break;
            default:
                Tournament.StoreRound(Prefs, Tournament.TournamentState.QuarterFinal);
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
