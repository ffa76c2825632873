using System.Globalization;
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// The menu's challenge chooser, on the scene object "UIController" beside the menu controller: it stores the
/// challenge a watched video opened and starts its match. The match scene only shares its <see cref="ChallengeState"/>.
/// </summary>
public class ChallengeMode : Component
{
    /// <summary>The running challenge. Only the first four are challenges; the level values are never played.</summary>
    public enum ChallengeState
    {
        TURKEY_WAR = 0,
        USA_FIGHT = 1,
        RIO_JANEIRO = 2,
        BOXING_MATCH = 3,
        level1 = 4,
        level2 = 5,
        level3 = 6,
        level4 = 7,
        level5 = 8,
        level6 = 9,
        level7 = 10,
        level8 = 11,
        level9 = 12,
        level10 = 13,
    }

    public ChallengeState state = ChallengeState.TURKEY_WAR;

    /// <summary>Stores the challenge and its team for the match; a value outside the four challenges changes nothing.</summary>
    public void SetChallengeMode(int challengeState)
    {
        if (ChallengeRow(challengeState) is not { } row) return;
        Log.Info(challengeState.ToString(CultureInfo.InvariantCulture));
        SavedKeys.ChallengeModeState.Write(Prefs, row.StateValue);
        SavedKeys.ChallengeModePlayingTeam.Write(Prefs, row.PlayingTeamValue);
    }

    /// <summary>Starts the stored challenge: one player, a fresh match and a fresh challenge clock.</summary>
    public void PlayChallengeMode()
    {
        SavedKeys.ChallengeMode.Write(Prefs, true);
        SavedKeys.Player.Write(Prefs, 1);
        SavedKeys.Tournament.Write(Prefs, false);
        SavedKeys.Playing.Write(Prefs, false);
        SavedKeys.SinglePlayerLevelMode.Write(Prefs, false);
        SavedKeys.RuntimePlayTime.Write(Prefs, SavedKeys.NoPlayTime);
        GameController.LoadSceneOrLog(Runtime, SceneNames.MainGame);
    }

    /// <summary>Sets <see cref="state"/> from the stored value; an unknown value leaves it as it is.</summary>
    public void InitializeChallengeState()
    {
        var stored = SavedKeys.ChallengeModeState.Read(Prefs);
        if (Constants.GetChallengeFromState(stored) is { } row)
        {
            state = row.State;
            return;
        }
        var level = Array.IndexOf(LevelValues, stored);
        if (level >= 0) state = ChallengeState.level1 + level;
    }

    /// <summary>The table row of a challenge value 0 to 3, or null.</summary>
    internal static ChallengeEntry? ChallengeRow(int challengeState) =>
        challengeState is >= (int)ChallengeState.TURKEY_WAR and <= (int)ChallengeState.BOXING_MATCH
            ? Constants.GetChallenge((ChallengeState)challengeState)
            : null;

    private static readonly string[] LevelValues =
    [
        Constants.LEVEL_1, Constants.LEVEL_2, Constants.LEVEL_3, Constants.LEVEL_4, Constants.LEVEL_5,
        Constants.LEVEL_6, Constants.LEVEL_7, Constants.LEVEL_8, Constants.LEVEL_9, Constants.LEVEL_10,
    ];
}
