using System.Globalization;
using Kickabout.Engine;
using Kickabout.Engine.Audio;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>The menu controller on the scene object "UIController".</summary>
public class MainMenuUI : Component
{
    /// <summary>The scene object that carries this controller and <see cref="ChallengeMode"/>.</summary>
    public const string ObjectName = "UIController";

    public SceneObject[] panels = [];
    private AudioSource? source;
    public Tournament? tournament;
    public ChallengeMode? challengeMode;
    public Scrollbar? level_Scroll;
    private int scrollValue;
    public int buttonId;

    public Text? balanceText;
    public SceneObject? singlePlayerMode;
    public SceneObject? rewardButton;
    public SceneObject? fightButtonSinglePlayerMode;

    public Text? challengeModeDetailsTitle;
    public Text? challengeModeDetailsRequirements1;
    public Text? challengeModeDetailsRequirements2;
    public Image? challengeModeDetailsPlayerGK;
    public Image? challengeModeDetailsPlayerStriker;
    public Sprite? challengeModeTurkeySpriteGK;
    public Sprite? challengeModeTurkeySpriteStriker;
    public Sprite? challengeModeUSASpriteGK;
    public Sprite? challengeModeUSASpriteStriker;
    public Sprite? challengeModeBrazilSpriteGK;
    public Sprite? challengeModeBrazilSpriteStriker;
    public Sprite? challengeModeKungfuSpriteGK;
    public Sprite? challengeModeKungfuSpriteStriker;

    public AudioSource? Source => source;
    public int ScrollValue => scrollValue;

    public const string MainMenuPanel = "MainMenuPanel";
    public const string MatchTreePanel = "MatchTreePanel";
    public const string WarPanel = "WarPanel";
    public const string ChallengeDetailsPanel = "ChallengeDetailsPanel";

    // The scroll bar's value at each of the four positions; the last stops short of 1.
    private static readonly float[] ScrollStops = [0f, 0.333f, 0.666f, 0.9f];

    /// <summary>The details panel's texts per challenge value, as written; the requirement lines are shown upper-cased.</summary>
    private static readonly (string Title, string Requirement1, string Requirement2)[] ChallengeTexts =
    [
        ("TURKEY WAR", "> Make 4 goals in 120 sec", "> Total goals: 6"),
        ("USA FIGHT", "> Make 3 goals in 90 sec", "> Total goals: 6"),
        ("RIO JANEIRO", "> Make 2 goals in 60 sec", "> Total goals: 6"),
        ("BOXING MATCH", "> Make 1 goals in 30 sec. If opponent score 1 goal challenge will fail.", "> Total goals: 1"),
    ];

    /// <summary>Shows every panel of that name and hides the others; an unknown name hides them all.</summary>
    public void OpenPanel(string panelName)
    {
        Log.Info(panelName);
        foreach (var panel in panels)
        {
            if (panel is null) continue;
            if (panel.Name == panelName)
            {
                if (panelName != MainMenuPanel) Log.Info(panel.Name);
                panel.SetActive(true);
            }
            else if (panel.ActiveSelf)
            {
                panel.SetActive(false);
            }
        }
    }

    public void BackToMain() => OpenPanel(MainMenuPanel);

    public void LevelButton() => SetMode(levelMode: true, tournamentMode: false, trainingMode: false);

    public void TournamentButton() => SetMode(levelMode: false, tournamentMode: true, trainingMode: false);

    public void TrainingButton() => SetMode(levelMode: false, tournamentMode: false, trainingMode: true);

    /// <summary>The two-player match: clears the three mode flags, then <see cref="SetTeam"/>(2).</summary>
    /// <remarks>A mode left stored from earlier would apply level handicaps and hide the second player's buttons.</remarks>
    public void TwoPlayerButton()
    {
        SetMode(levelMode: false, tournamentMode: false, trainingMode: false);
        // The left side plays the single-player pick; with none stored yet the match would field nobody there.
        if (Constants.GetTeam(SavedKeys.SinglePlayerTeam.Read(Prefs)) is null)
        {
            Log.Info("two players: no team picked yet, the left side plays " + Constants.FLAG_BRAZIL);
            SavedKeys.SinglePlayerTeam.Write(Prefs, Constants.TEAM_BRAZIL);
        }
        SetTeam(2);
    }

    /// <summary>One position on, up to the last; pressing at the end sets the end value again.</summary>
    public void RightControl()
    {
        var from = scrollValue;
        scrollValue = from + 1;
        if (from is not (0 or 1)) scrollValue = 3;
        SetScroll(ScrollStops[scrollValue]);
    }

    /// <summary>One position back, down to the first.</summary>
    public void LeftControl()
    {
        scrollValue--;
        if (scrollValue is not (1 or 2)) scrollValue = 0;
        SetScroll(ScrollStops[scrollValue]);
    }

    /// <summary>The store's page of this game.</summary>
    public void RateUs()
    {
        var settings = PlatformLinks.Settings(Runtime);
        PlatformLinks.Open(Runtime, settings.StoreDetailsLink + settings.AppId);
    }

    public void OpenLink(string link) => PlatformLinks.Open(Runtime, link);

    /// <summary>Remembers which rewarded-video button was pressed, for the reward once the video has been watched.</summary>
    public void SetVideoValue(int num) => buttonId = num;

    public void AddCoins(int amount) => InventoryManager.Instance?.AddPlayerBalance(amount);

    /// <summary>Buys the KungFu team with coins: <see cref="InventoryManager.UnlockKungfuTeam"/>(false).</summary>
    public void UnlockKungfuTeam()
    {
        if (InventoryManager.Instance is not { } wallet)
        {
            Log.Info("no coin wallet: the KungFu team cannot be bought");
            return;
        }
        if (!wallet.UnlockKungfuTeam(false)) return;
        // The selection screen decided on its buttons before the purchase; a KungFu pick now gets its fight button.
        if (singlePlayerMode is not { ActiveInHierarchy: true }) return;
        var screen = singlePlayerMode.GetComponentInChildren<TeamSelectionChecker>() ?? FindObjectOfType<TeamSelectionChecker>();
        screen?.CheckTeamSelection();
    }

    /// <summary>
    /// A watched video unlocks the team of that exact flag name, but only while the single-player selection panel is
    /// shown; its video button then gives way to the fight button.
    /// </summary>
    public void UnlockTeam(string teamName)
    {
        if (singlePlayerMode is { ActiveInHierarchy: true })
        {
            if (!InventoryManager.UnlockTeamByVideo(Prefs, teamName)) return;
            rewardButton?.SetActive(false);
            fightButtonSinglePlayerMode?.SetActive(true);
            return;
        }
        // The tournament's pick offers the same video for a locked team; a watched one must not be for nothing.
        if (OtherSelectionScreenShown() is not { } screen) return;
        if (!InventoryManager.UnlockTeamByVideo(Prefs, teamName)) return;
        screen.CheckTeamSelection();
        screen.fightButton?.GetComponent<CheckValidation>()?.Validation();
    }

    private TeamSelectionChecker? OtherSelectionScreenShown()
    {
        foreach (var screen in Runtime.FindObjectsOfType<TeamSelectionChecker>())
            if (screen.IsActiveAndEnabled) return screen;
        return null;
    }

    public void OnBalanceUpdateEvent(int balance)
    {
        if (balanceText is not null) balanceText.Content = balance.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTeam(int player) => StartMatch(player);

    public void SetLevelTeam(int player) => StartMatch(player);

    /// <summary>Starts the mode the mode buttons stored: level mode first, then the tournament's bracket, then training.</summary>
    public void FightButtonMethod()
    {
        if (SavedKeys.SinglePlayerLevelMode.Read(Prefs))
        {
            Log.Info("level mode");
            SetLevelTeam(1);
        }
        else if (SavedKeys.Tournament.Read(Prefs))
        {
            Log.Info("tournament");
            OpenPanel(MatchTreePanel);
            SceneTournament()?.RandomTeamSelect();
        }
        else if (SavedKeys.TrainingMode.Read(Prefs))
        {
            Log.Info("training mode");
            SetTeam(1);
        }
    }

    /// <summary>Fills the details panel for a challenge value 0 to 3 and opens it; another value opens it unchanged.</summary>
    public void PlayChallengeModePanel(int challengeState)
    {
        if (ChallengeMode.ChallengeRow(challengeState) is not null)
        {
            var (title, requirement1, requirement2) = ChallengeTexts[challengeState];
            SetText(challengeModeDetailsTitle, title);
            SetText(challengeModeDetailsRequirements1, requirement1.ToUpperInvariant());
            SetText(challengeModeDetailsRequirements2, requirement2.ToUpperInvariant());
            var (goalkeeper, striker) = ChallengePictures(challengeState);
            if (challengeModeDetailsPlayerGK is not null) challengeModeDetailsPlayerGK.Sprite = goalkeeper;
            if (challengeModeDetailsPlayerStriker is not null) challengeModeDetailsPlayerStriker.Sprite = striker;
        }
        OpenPanel(ChallengeDetailsPanel);
    }

    /// <summary>Ends the game (the quit control after its confirmation).</summary>
    public void QuitGame() => Runtime.RequestQuit();

    protected override void OnCreate()
    {
        if (!SavedKeys.FirstPlay.Read(Prefs))
        {
            SavedKeys.FirstPlay.Write(Prefs, true);
            SavedKeys.Music.Write(Prefs, true);
            SavedKeys.SoundFX.Write(Prefs, true);
            SavedKeys.UnlockedLeague.Write(Prefs, 0);
            Tournament.StoreRound(Prefs, Tournament.TournamentState.QuarterFinal);
        }

        // A challenge is a challenge only for the match started from its details panel.
        if (SavedKeys.ChallengeMode.Exists(Prefs)) SavedKeys.ChallengeMode.Delete(Prefs);

        if (SavedKeys.TournamentState.Read(Prefs).Length > 0)
        {
            tournament = FindInScene<Tournament>() ?? tournament;
            tournament?.InitilizedTournamentState();
        }

        if (SavedKeys.ChallengeModeState.Read(Prefs).Length > 0)
        {
            challengeMode = GetComponent<ChallengeMode>() ?? FindInScene<ChallengeMode>() ?? challengeMode;
            challengeMode?.InitializeChallengeState();
        }

        source = AudioManager.FindMusicSource(Runtime);
        if (source is not null) source.Mute = !SavedKeys.Music.Read(Prefs);

        SavedKeys.SinglePlayerMode.Write(Prefs, false);
    }

    // The wallet publishes the balance after every scene load, once this controller has subscribed, so the text is
    // current on every entry to the menu.
    protected override void OnActivate() => InventoryManager.onBalanceUpdateEvent += OnBalanceUpdateEvent;

    protected override void OnDeactivate() => InventoryManager.onBalanceUpdateEvent -= OnBalanceUpdateEvent;

    protected override void OnStart()
    {
        if (level_Scroll is not null) level_Scroll.Value = 0f;

        if (Tournament.StoredRound(Prefs) is Tournament.TournamentState.Final or Tournament.TournamentState.SemiFinal)
        {
            OpenPanel(MatchTreePanel);
            SceneTournament()?.RandomTeamSelect();
        }
        else
        {
            OpenPanel(MainMenuPanel);
        }

        // After the next-level button the level panel wins over both panels above.
        if (SavedKeys.NextLevel.Read(Prefs) == 1)
        {
            if (panels.Length > 0) panels[0]?.SetActive(false);
            OpenPanel(WarPanel);
            SavedKeys.NextLevel.Write(Prefs, 0);
        }
    }

    private void SetMode(bool levelMode, bool tournamentMode, bool trainingMode)
    {
        SavedKeys.SinglePlayerLevelMode.Write(Prefs, levelMode);
        SavedKeys.Tournament.Write(Prefs, tournamentMode);
        SavedKeys.TrainingMode.Write(Prefs, trainingMode);
    }

    private void SetScroll(float value)
    {
        if (level_Scroll is not null) level_Scroll.Value = value;
    }

    private void StartMatch(int player)
    {
        SavedKeys.Player.Write(Prefs, player);
        SavedKeys.Playing.Write(Prefs, false);
        SavedKeys.Tournament.Write(Prefs, false);
        GameController.LoadSceneOrLog(Runtime, SceneNames.MainGame);
    }

    // The menu's tournament normally sits on a panel that starts hidden, so it is looked for among hidden objects too.
    private Tournament? SceneTournament() => tournament ??= FindInScene<Tournament>();

    private T? FindInScene<T>() where T : class =>
        FindObjectOfType<T>() ?? Runtime.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault();

    private (Sprite? Goalkeeper, Sprite? Striker) ChallengePictures(int challengeState) => challengeState switch
    {
        0 => (challengeModeTurkeySpriteGK, challengeModeTurkeySpriteStriker),
        1 => (challengeModeUSASpriteGK, challengeModeUSASpriteStriker),
        2 => (challengeModeBrazilSpriteGK, challengeModeBrazilSpriteStriker),
        _ => (challengeModeKungfuSpriteGK, challengeModeKungfuSpriteStriker),
    };

    private static void SetText(Text? text, string content)
    {
        if (text is not null) text.Content = content;
    }
}
