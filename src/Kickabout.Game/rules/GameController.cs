using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.UI;
using ChallengeState = Kickabout.Game.ChallengeMode.ChallengeState;

namespace Kickabout.Game;

/// <summary>
/// The match scene's referee: lays out the controls, runs the challenge clock, turns a goal into a second of slow
/// motion and the restart decision, and opens the game-over panel with the mode's bookkeeping.
/// </summary>
/// <remarks>
/// It ticks after the buttons and the camera (they tick at a lower order), so in the frame after a goal
/// they still see the raised <see cref="gameOver"/> flag before this controller lowers it.
/// Goal posts derive from this class but run none of its steps; <see cref="FindMatchController"/> and the engine's
/// exact-type-first lookup both yield the scene's one real controller.
/// </remarks>
[TickOrder(10)]
public partial class GameController : Component
{
    /// <summary>Raised by every goal, lowered by the match controller's next frame tick; lives across scene loads.</summary>
    public static bool gameOver;

    /// <summary>The goal flag lowered, as at a process's start; see <see cref="GameStatics"/>.</summary>
    internal static void ResetStatics() => gameOver = false;

    /// <summary>
    /// The game-over panel, and below it the parts the controller shows and hides. The scene may make the parts only
    /// when the panel is first shown; it then fills their fields and calls <see cref="GameOverPanelMade"/>.
    /// </summary>
    public SceneObject? gameOverPanel;
    public SceneObject? rematchBtn;
    public SceneObject? nextLevelBtn;
    public SceneObject? mainMenuBtn;
    public SceneObject? youLoseImg;
    public SceneObject? youWinImg;
    public Image? redWinImage;
    public Image? blueWinImage;
    public Text? timerText;
    public Text? rewardTitleText;
    public Text? rewardText;
    public Image? rewardIcon;
    public ButtonSetup? lGkButton;
    public ButtonSetup? lStrikerButton;
    public ButtonSetup? rGkButton;
    public ButtonSetup? rStrikerButton;
    public MoveButtonSetup? movelGkButton;
    public MoveButtonSetup? movelStrikerButton;
    public MoveButtonSetup? moverGkButton;
    public MoveButtonSetup? moverStrikerButton;
    public MoveLeftButtonSetup? LeftmovelGkButton;
    public MoveLeftButtonSetup? LeftmovelStrikerButton;
    public MoveLeftButtonSetup? LeftmoverGkButton;
    public MoveLeftButtonSetup? LeftmoverStrikerButton;

    private bool gameOverCall;
    private bool slowMotion;
    private bool isChallengeMode;
    private ScoreManager? sm;
    private float timeSpan;

    // GameOver has run in this scene: the match is decided and nothing may restart it or pay for it again.
    private bool matchDecided;

    public bool IsChallengeMode => isChallengeMode;

    /// <summary>Seconds of challenge time elapsed in this match.</summary>
    public float TimeSpan => timeSpan;

    public ChallengeState ChallengeMode => ChallengeModeType();

    public bool IsGameOver => gameOver;

    /// <summary>True once <see cref="GameOver"/> has run in this scene. A field exit must not restart such a match.</summary>
    public bool IsMatchDecided => matchDecided;

    /// <summary>The scene's match controller, never a goal post; null when the scene has none.</summary>
    public static GameController? FindMatchController(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The exact type is found before any goal post that derives from it, and without building a list: the network
        // host and the replay ask every frame.
        var c = runtime.FindObjectOfType<GameController>();
        return c is not null && c.GetType() == typeof(GameController) ? c : null;
    }

    /// <summary>
    /// A one-player match: the right goalkeeper's set steers the left striker and both striker sets stay hidden for
    /// the whole match (a scene need not make them at all).
    /// </summary>
    public static bool OnePlayerLayout(Engine.Prefs.IPreferenceStore prefs) => SavedKeys.Player.Read(prefs) == 1;

    protected override void OnCreate()
    {
        if (OnePlayerLayout(Prefs)) ApplyOnePlayerLayout();
        isChallengeMode = isChallengeModes();
    }

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        gameOver = false;
        sm = FindObjectOfType<ScoreManager>();

        gameOverPanel?.SetActive(false);
        ShowPanelButtons();

        // Whole lines, not joined: a headless run keeps its log, and this one comes at every kick-off.
        Log.Info(isChallengeMode ? "is challenge mode: True" : "is challenge mode: False");
        timerText?.Object.SetActive(isChallengeMode);
        if (isChallengeMode) ResumeChallengeClock();

        // The start-up runs apply the layouts, the nets and the time scale; see CheckLevel for the bodies.
        ApplyLevel(growOpponents: false);
        ApplyLevel(growOpponents: false);
    }

    protected override void OnTick()
    {
        if (!gameOver && isChallengeMode && !matchDecided) RunChallengeClock();

        if (!gameOverCall && gameOver)
        {
            gameOverCall = true;
            gameOver = false;
            slowMotion = true;
            Time.TimeScale = 0.2f;
        }

        if (slowMotion)
        {
            slowMotion = false;
            Invoke(nameof(BallThroughAgain), 1f);
        }
    }

    /// <summary>The panel's parts were made and put in their fields: they take the state the start gives them.</summary>
    public void GameOverPanelMade() => ShowPanelButtons();

    private void ShowPanelButtons()
    {
        rematchBtn?.SetActive(true);
        if (IsLevelMode) nextLevelBtn?.SetActive(true);
    }

    private void RunChallengeClock()
    {
        timeSpan += Time.DeltaTime;
        if (timerText is null) return;
        var limit = GetChallengeModeTimeSpan();
        timerText.Content = ((int)timeSpan).ToString(CultureInfo.InvariantCulture) + " : " + ((int)limit).ToString(CultureInfo.InvariantCulture);
        if (MatchEnd.TimeUp(timeSpan, limit)) timerText.Object.SetActive(false);
    }

    private void ResumeChallengeClock()
    {
        if (!SavedKeys.RuntimePlayTime.Exists(Prefs)) return;
        var stored = SavedKeys.RuntimePlayTime.Read(Prefs);
        if (stored == SavedKeys.NoPlayTime) return;
        Log.Info("time span: " + stored.ToString(CultureInfo.InvariantCulture));
        // A tampered clock (NaN, infinite, negative) would stop the clock from ever running out; start it afresh.
        if (!float.IsFinite(stored) || stored < 0f)
        {
            Log.Warn("stored challenge time is unusable, the clock starts at 0");
            stored = 0f;
        }
        timeSpan = stored;
    }

    private void ApplyOnePlayerLayout()
    {
        // The right-hand set steers the left striker; the right side is the computer's.
        SetSlot(lGkButton, ButtonSetup.PlayerTag.lGK);
        SetSlot(movelGkButton, MoveButtonSetup.PlayerTag.lGK);
        SetSlot(LeftmovelGkButton, MoveLeftButtonSetup.PlayerTag.lGK);
        SetSlot(rGkButton, ButtonSetup.PlayerTag.lStriker);
        SetSlot(moverGkButton, MoveButtonSetup.PlayerTag.lStriker);
        SetSlot(LeftmoverGkButton, MoveLeftButtonSetup.PlayerTag.lStriker);

        Hide(lStrikerButton);
        Hide(movelStrikerButton);
        Hide(LeftmovelStrikerButton);
        Hide(rStrikerButton);
        Hide(moverStrikerButton);
        Hide(LeftmoverStrikerButton);
    }

    private static void SetSlot(ButtonSetup? button, ButtonSetup.PlayerTag tag)
    {
        if (button is not null) button.playerTag = tag;
    }

    private static void SetSlot(MoveButtonSetup? button, MoveButtonSetup.PlayerTag tag)
    {
        if (button is not null) button.playerTag = tag;
    }

    private static void SetSlot(MoveLeftButtonSetup? button, MoveLeftButtonSetup.PlayerTag tag)
    {
        if (button is not null) button.playerTag = tag;
    }

    private static void Hide(Component? button) => button?.Object.SetActive(false);

    /// <summary>The restart decision, 1 s of scaled time after the controller took a goal.</summary>
    public void BallThroughAgain()
    {
        // A decided match stays on its panel. This also replaces the raised-flag test of challenge mode: the flag
        // is still up here only when a second goal fell in the slowed second, and stopping then would leave the
        // match hanging without a kick-off.
        if (matchDecided) return;
        var total = isChallengeMode ? GetChallengeModeTotalGoal() : 0;
        if (!MatchEnd.KicksOffAgain(isChallengeMode, ScoreManager.GetLeftTeamScore, ScoreManager.GetRightTeamScore, total)) return;
        if (isChallengeMode) SavedKeys.RuntimePlayTime.Write(Prefs, timeSpan);
        Restart();
    }

    /// <summary>
    /// Called by the field trigger just before it restarts the scene. It keeps the challenge clock where it stands, so
    /// a ball kicked out of the field does not give back the time played since the last goal.
    /// </summary>
    public void SaveTime()
    {
        if (isChallengeMode && !matchDecided) SavedKeys.RuntimePlayTime.Write(Prefs, timeSpan);
    }

    /// <summary>Opens the game-over panel for the winner and runs the mode's bookkeeping, once per scene.</summary>
    public void GameOver(ScoreManager.Team winTeam)
    {
        if (matchDecided) return;
        matchDecided = true;

        timeSpan = 0f;
        SavedKeys.RuntimePlayTime.Write(Prefs, SavedKeys.NoPlayTime);
        gameOverPanel?.SetActive(true);

        if (winTeam == ScoreManager.Team.left && IsLevelMode) mainMenuBtn?.SetActive(false);

        if (SavedKeys.Tournament.Read(Prefs))
        {
            rematchBtn?.SetActive(false);
        }
        else if (SavedKeys.ChallengeMode.Read(Prefs))
        {
            rematchBtn?.SetActive(false);
            if (winTeam == ScoreManager.Team.left) PayChallengeReward();
        }

        switch (winTeam)
        {
            case ScoreManager.Team.right:
                ShowResult(playerWon: false);
                nextLevelBtn?.SetActive(false);
                break;
            case ScoreManager.Team.left:
                ShowResult(playerWon: true);
                TournamentCheck();
                LevelModeCheck();
                break;
            default:
                Log.Info("NOTHING");
                break;
        }
    }

    private void ShowResult(bool playerWon)
    {
        if (IsLevelMode)
        {
            Log.Info("new gameover panel image");
            youWinImg?.SetActive(playerWon);
            youLoseImg?.SetActive(!playerWon);
        }
        else
        {
            Log.Info("old gameover panel image");
            redWinImage?.Object.SetActive(playerWon);
            blueWinImage?.Object.SetActive(!playerWon);
        }
    }

    public void Rematch()
    {
        (sm ?? FindObjectOfType<ScoreManager>())?.InitiallizedGamePlay();
        Restart();
    }

    public void NextLevelButton()
    {
        SavedKeys.NextLevel.Write(Prefs, 1);
        LoadSceneOrLog(Runtime, SceneNames.MainMenu);
    }

    public void BackToMain() => LoadSceneOrLog(Runtime, SceneNames.MainMenu);

    private void Restart() => LoadSceneOrLog(Runtime, Runtime.ActiveSceneName);

    internal static void LoadSceneOrLog(Runtime runtime, string scene)
    {
        if (runtime.Scenes.IsRegistered(scene)) runtime.LoadScene(scene);
        else runtime.Log.Error("no scene is registered under the name \"" + scene + "\"");
    }

    private bool IsLevelMode => SavedKeys.SinglePlayerLevelMode.Read(Prefs);
}
