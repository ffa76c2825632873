using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Tweening;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// Keeps the running score, shows and celebrates it, and decides after every goal (and, in a challenge, when time is
/// up) whether the match is over. A match spans many loads of the match scene, so the scores live in statics and in
/// the store; the stored flag "Playing" tells a reloaded scene to resume them.
/// </summary>
public class ScoreManager : Component
{
    public enum Team
    {
        left = 0,
        right = 1,
        none = 2,
    }

    /// <summary>Goals that win a match outside challenge mode.</summary>
    public const int goalCountToWin = 5;

    private static int leftTeamScore;
    private static int rightTeamScore;

    public Text? leftTeamScoreText;
    public Text? rightTeamScoreText;

    /// <summary>The "GOAL" banner, slid in after a goal.</summary>
    public RectTransform? goalTextBG;

    public AudioSource? _audio;
    public AudioClip? _clip;

    /// <summary>
    /// Celebrations of a left-side goal; one is shown per celebrated goal. A scene may leave the places empty until
    /// the side's first celebrated goal and fill them in <see cref="makeCelebrations"/>.
    /// </summary>
    public SceneObject?[] _EmojiPlayer = [];

    /// <summary>Celebrations of a right-side goal.</summary>
    public SceneObject?[] _EmojiAI = [];

    /// <summary>Fills a side's places in the lists above, called before a goal of that side is celebrated.</summary>
    public Action<Team>? makeCelebrations;

    private GameController? gc;

    public static int GetLeftTeamScore => leftTeamScore;

    public static int GetRightTeamScore => rightTeamScore;

    /// <summary>Both running scores back to 0, as at a process's start; see <see cref="GameStatics"/>.</summary>
    internal static void ResetStatics()
    {
        leftTeamScore = 0;
        rightTeamScore = 0;
    }

    private int LeftTeamScore
    {
        get => leftTeamScore;
        set => leftTeamScore = value;
    }

    private int RightTeamScore
    {
        get => rightTeamScore;
        set => rightTeamScore = value;
    }

    protected override void OnStart()
    {
        gc = GameController.FindMatchController(Runtime);
        if (SavedKeys.Playing.Read(Prefs))
        {
            LeftTeamScore = Restored(SavedKeys.LeftTeamScore.Read(Prefs));
            RightTeamScore = Restored(SavedKeys.RightTeamScore.Read(Prefs));
            Show(leftTeamScoreText, LeftTeamScore);
            Show(rightTeamScoreText, RightTeamScore);
        }
        else
        {
            SavedKeys.Playing.Write(Prefs, true);
            InitiallizedGamePlay();
        }
    }

    protected override void OnTick()
    {
        // A challenge that runs out of time is decided here, not by a goal.
        if (gc is { IsChallengeMode: true } && MatchEnd.TimeUp(gc.TimeSpan, gc.GetChallengeModeTimeSpan()) && !gc.IsGameOver)
        {
            Log.Info("time span: " + gc.TimeSpan.ToString(CultureInfo.InvariantCulture));
            GameOverCheck();
        }
    }

    /// <summary>Counts a goal for <paramref name="team"/> and runs the match-end check.</summary>
    public void UpdateScore(Team team)
    {
        SceneObject?[] emojis;
        switch (team)
        {
            case Team.left:
                emojis = _EmojiPlayer ?? [];
                LeftTeamScore++;
                Show(leftTeamScoreText, LeftTeamScore);
                SavedKeys.LeftTeamScore.Write(Prefs, LeftTeamScore);
                break;
            case Team.right:
                emojis = _EmojiAI ?? [];
                RightTeamScore++;
                Show(rightTeamScoreText, RightTeamScore);
                SavedKeys.RightTeamScore.Write(Prefs, RightTeamScore);
                break;
            case Team.none:
                GameOverCheck();
                return;
            default:
                Log.Info("NOTHING");
                GameOverCheck();
                return;
        }

        // Drawn for every goal, celebrated or not, so a seeded run draws the same numbers either way.
        var drawn = Random.Range(0, emojis.Length);
        if (MatchEnd.Celebrates(LeftTeamScore, RightTeamScore))
        {
            makeCelebrations?.Invoke(team);
            Celebrate(emojis, drawn);
        }
        GameOverCheck();
    }

    public void LeftTeam()
    {
        UpdateScore(Team.left);
        Log.Info("Left Team Score : " + LeftTeamScore);
    }

    public void RightTeam()
    {
        UpdateScore(Team.right);
        Log.Info("Right Team Score : " + RightTeamScore);
    }

    /// <summary>A fresh match: both scores 0, in the statics, the store and the texts; no pad has a side yet.</summary>
    public void InitiallizedGamePlay()
    {
        PadSeats.Of(Runtime).Clear();
        LeftTeamScore = 0;
        RightTeamScore = 0;
        SavedKeys.LeftTeamScore.Write(Prefs, 0);
        SavedKeys.RightTeamScore.Write(Prefs, 0);
        Show(leftTeamScoreText, 0);
        Show(rightTeamScoreText, 0);
        Log.Info("Team Score if Statement: ");
    }

    // Nothing slides the banner or the emoji back: the next kick-off rebuilds the scene.
    private void Celebrate(SceneObject?[] emojis, int drawn)
    {
        if (goalTextBG is not null) Runtime.Tweens.AnchoredY(goalTextBG, 50f, 0.25f, Ease.InOutQuint);
        if (drawn < emojis.Length && emojis[drawn] is { } emoji)
        {
            emoji.SetActive(true);
            var rect = emoji.GetComponent<RectTransform>();
            if (rect is not null) Runtime.Tweens.AnchoredY(rect, -75f, 0.25f, Ease.InOutQuint);
        }
        _audio?.PlayOneShot(_clip);
    }

    /// <summary>Decides the match at most once per scene: a goal behind the game-over panel is shown but changes nothing.</summary>
    private void GameOverCheck()
    {
        gc ??= GameController.FindMatchController(Runtime);
        if (gc is null || gc.IsMatchDecided) return;

        if (!gc.IsChallengeMode)
        {
            if (MatchEnd.Winner(LeftTeamScore, RightTeamScore) is var decided and not Team.none) gc.GameOver(decided);
            return;
        }

        Log.Info("called");
        var winner = MatchEnd.ChallengeWinner(gc.ChallengeMode, LeftTeamScore, RightTeamScore, gc.TimeSpan,
            gc.GetChallengeModeTotalGoal(), gc.GetChallengeModeGoalsPerSession(), gc.GetChallengeModeTimeSpan());
        if (winner != Team.none) gc.GameOver(winner);
    }

    // No match reaches a score below 0 or anywhere near this; a store that says otherwise has been tampered with.
    private const int MaxScore = 999;

    private int Restored(int stored)
    {
        if (stored is >= 0 and <= MaxScore) return stored;
        Log.Warn("stored score " + stored.ToString(CultureInfo.InvariantCulture) + " is out of range, kept within 0 to " + MaxScore.ToString(CultureInfo.InvariantCulture));
        return Math.Clamp(stored, 0, MaxScore);
    }

    private static void Show(Text? text, int score)
    {
        if (text is not null) text.Content = score.ToString(CultureInfo.InvariantCulture);
    }
}
