using System.Collections;
using Kickabout.Engine;

namespace Kickabout.Game;

/// <summary>The splash scene's controller: the policy panel once, then the menu.</summary>
public class SplashController : Component
{
    public float delayTime = 1.5f;
    public SceneObject? policyPanel;

    private Routine? waiting;

    /// <summary>The continue button: the player accepts the policy and the splash moves on after its delay.</summary>
    public void LoadNextScene()
    {
        // A second press while waiting would only load the menu twice.
        if (waiting is { IsRunning: true }) return;
        waiting = StartRoutine(WaitForVisibilityTime());
    }

    /// <summary>Opens the policy; reading it is not accepting it, so the splash stays.</summary>
    public void PrivacyPolicy(string link) => PlatformLinks.Open(Runtime, link);

    protected override void OnStart()
    {
        if (SavedKeys.Policy.Read(Prefs) == 0)
        {
            policyPanel?.SetActive(true);
            return;
        }
        policyPanel?.SetActive(false);
        LoadNextScene();
    }

    // Scaled time: the splash waits as long as the game's clock says, and not at all while it stands still.
    private IEnumerator WaitForVisibilityTime()
    {
        yield return Wait.Seconds(delayTime);
        SavedKeys.Policy.Write(Prefs, 1);
        GameController.LoadSceneOrLog(Runtime, SceneNames.MainMenu);
    }
}
