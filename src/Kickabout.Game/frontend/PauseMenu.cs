using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// The match's pause: Esc or a pad's Start opens the pause panel over the frozen match, as does the window losing
/// its focus (or being minimised) and a playing pad being pulled out; only Resume (or Esc again) lets the match go
/// on. It pauses the runtime, never the time scale, so level 9's and the goal's slow motion come back as they were.
///
/// Runs while paused, on an object that stays active; the panel is the object it shows and hides.
/// </summary>
[RunsWhilePaused]
public class PauseMenu : Component
{
    public SceneObject? pausePanel;
    public SceneObject? confirmPanel;
    public SceneObject? settingsPanel;
    public Text? noticeText;
    public GameController? controller;

    /// <summary>Further layers over the panel (the settings' own questions), hidden with it.</summary>
    public List<SceneObject> layers = [];

    /// <summary>Set by a key-capturing control (the rebinding prompt), true while it has Esc for itself.</summary>
    public Func<bool>? escapeTaken;

    /// <summary>
    /// Makes the panels and sets the fields above; run the first time the panel opens, so a scene that never
    /// pauses never makes them. Null once run (or when the panels were made with the scene).
    /// </summary>
    public Action<PauseMenu>? build;

    public bool IsOpen => pausePanel is { ActiveSelf: true };

    protected override void OnStart() => Hide();

    protected override void OnTick()
    {
        if (Input.FocusLostThisFrame && !Runtime.IsPaused)
        {
            Open("");
            Log.Info("pause: the window lost its focus");
            return;
        }
        // An Esc that a layer's own back control took (the question, the settings, the controls) is that layer's.
        var escape = Input.GetKeyDown(Key.Escape) && !Runtime.Ui.ShortcutClicked(Key.Escape);
        var back = escape || Input.AnyPadButtonDown(PadButton.Start);
        if (!back || escapeTaken?.Invoke() == true) return;
        if (!IsOpen) Open("");
        else Resume();
    }

    /// <summary>Pauses and shows the panel with a line of notice (empty for none).</summary>
    public void Open(string notice)
    {
        if (build is { } make)
        {
            build = null;
            Runtime.Construct(() => make(this));
        }
        Runtime.Pause();
        if (noticeText is not null) noticeText.Content = notice;
        foreach (var layer in layers) layer.SetActive(false);
        pausePanel?.SetActive(true);
        confirmPanel?.SetActive(false);
        settingsPanel?.SetActive(false);
    }

    public void Resume()
    {
        Hide();
        Runtime.Resume();
    }

    /// <summary>Starts the match afresh, as the game-over panel's rematch does.</summary>
    public void RestartMatch()
    {
        Runtime.Resume();
        (controller ?? FindObjectOfType<GameController>())?.Rematch();
    }

    public void OpenSettings() => settingsPanel?.SetActive(true);

    public void CloseSettings() => settingsPanel?.SetActive(false);

    public void AskMainMenu() => confirmPanel?.SetActive(true);

    public void CancelMainMenu() => confirmPanel?.SetActive(false);

    public void ConfirmMainMenu()
    {
        Runtime.Resume();
        (controller ?? FindObjectOfType<GameController>())?.BackToMain();
    }

    private void Hide()
    {
        foreach (var layer in layers) layer.SetActive(false);
        pausePanel?.SetActive(false);
        confirmPanel?.SetActive(false);
        settingsPanel?.SetActive(false);
    }
}
