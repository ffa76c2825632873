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
#pragma warning disable CS0649 // filled in with the menu logic
    private AudioSource? source;
    public Tournament? tournament;
    public ChallengeMode? challengeMode;
    public Scrollbar? level_Scroll;
    private int scrollValue;
#pragma warning restore CS0649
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

    public void OpenPanel(string panelName) { }
    public void BackToMain() { }
    public void LevelButton() { }
    public void TournamentButton() { }
    public void TrainingButton() { }
    /// <summary>The two-player match: clears the three mode flags, then <see cref="SetTeam"/>(2).</summary>
    public void TwoPlayerButton() { }
    public void RightControl() { }
    public void LeftControl() { }
    public void RateUs() { }
    public void OpenLink(string link) { }
    public void SetVideoValue(int num) { }
    public void AddCoins(int amount) { }
    /// <summary>Buys the KungFu team with coins: <see cref="InventoryManager.UnlockKungfuTeam"/>(false).</summary>
    public void UnlockKungfuTeam() { }
    public void UnlockTeam(string teamName) { }
    public void OnBalanceUpdateEvent(int balance) { }
    public void SetTeam(int player) { }
    public void SetLevelTeam(int player) { }
    public void FightButtonMethod() { }
    public void PlayChallengeModePanel(int challengeState) { }
    /// <summary>Ends the game (the quit control after its confirmation).</summary>
    public void QuitGame() { }
}
