using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>
/// The menu's challenge chooser, on the scene object "UIController". The match scene only shares its
/// <see cref="ChallengeState"/> values; the menu operations arrive with the menu.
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

    public void SetChallengeMode(int challengeState) { }
    public void PlayChallengeMode() { }
    public void InitializeChallengeState() { }
}
