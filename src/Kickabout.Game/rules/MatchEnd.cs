using ChallengeState = Kickabout.Game.ChallengeMode.ChallengeState;
using Team = Kickabout.Game.ScoreManager.Team;

namespace Kickabout.Game;

/// <summary>
/// Every comparison that ends a match, in one place. <see cref="ScoreManager"/> asks who has won after a goal and
/// when a challenge's time is up; <see cref="GameController"/> asks whether a goal leads to another kick-off. The
/// two questions use different comparisons on purpose (at least the target to win, exactly the target to stop
/// restarting), so a score pushed past the target by a tampered store still ends the match on the panel.
/// </summary>
public static class MatchEnd
{
    /// <summary>Outside a challenge: the first side at or past <see cref="ScoreManager.goalCountToWin"/>, left first.</summary>
    public static Team Winner(int left, int right) =>
        left >= ScoreManager.goalCountToWin ? Team.left
        : right >= ScoreManager.goalCountToWin ? Team.right
        : Team.none;

    /// <summary>A goal is celebrated (banner, emoji, jingle) unless it brings a side exactly to the target.</summary>
    public static bool Celebrates(int left, int right) =>
        left != ScoreManager.goalCountToWin && right != ScoreManager.goalCountToWin;

    /// <summary>A challenge's clock has passed its limit (strictly).</summary>
    public static bool TimeUp(float elapsed, float limit) => elapsed > limit;

    /// <summary>
    /// After a goal's slow second: kick off again unless a side stands exactly at the target, which is the mode's
    /// total in a challenge and <see cref="ScoreManager.goalCountToWin"/> otherwise.
    /// </summary>
    public static bool KicksOffAgain(bool challenge, int left, int right, int challengeTotal)
    {
        var target = challenge ? challengeTotal : ScoreManager.goalCountToWin;
        return left != target && right != target;
    }

    /// <summary>The challenge rule: who has won, or <see cref="Team.none"/> while play goes on.</summary>
    public static Team ChallengeWinner(ChallengeState kind, int left, int right, float elapsed, int total, int perSession, float limit)
    {
        if (TimeUp(elapsed, limit))
        {
            if (kind == ChallengeState.BOXING_MATCH) return Team.right;
            if (left < perSession) return Team.right;
            if (left == total) return Team.left;
            if (right == total) return Team.right;
            return Team.none;
        }
        // The boxing match ends at its first goal; a tie (no goal yet) goes to the opponent.
        if (kind == ChallengeState.BOXING_MATCH) return left > right ? Team.left : Team.right;
        if (left == total) return Team.left;
        if (right == total) return Team.right;
        return Team.none;
    }
}
