using Kickabout.Engine;
using Kickabout.Engine.UI;

namespace Kickabout.Game;

/// <summary>
/// The controls panel: one button per action showing its key. Clicking one asks for a key (a modal prompt, so no
/// other control hears it): the key pressed next is bound, swapped with the action that held it, with a notice;
/// Esc (or a pad's East or Start) cancels; a key the game keeps for itself is refused with a notice.
/// Runs while paused, since the pause panel carries it too.
/// </summary>
[RunsWhilePaused]
public class ControlsMenu : Component
{
    /// <summary>The caption of each action's button, by the control button's name.</summary>
    public Dictionary<string, Text> keyTexts = new(StringComparer.Ordinal);
    public SceneObject? prompt;
    public Text? promptText;
    public Text? noticeText;

    /// <summary>Called after every change of a binding (the match puts the new keys on its buttons).</summary>
    public Action? onChanged;

    private ControlAction? _listening;
    private long _listenFrame = -1;
    private long _lastKeyFrame = -1;

    public bool IsListening => _listening is not null;

    /// <summary>True while listening and in the frame that ended it: that frame's Esc is this panel's.</summary>
    public bool HasEscapeThisFrame => IsListening || _lastKeyFrame == Time.FrameCount;

    protected override void OnStart()
    {
        prompt?.SetActive(false);
        Refresh();
    }

    /// <summary>Waits for a key for the action whose control button is named so.</summary>
    public void Listen(string buttonName)
    {
        _listening = KeyBindings.Find(buttonName);
        if (_listening is null) return;
        _listenFrame = Time.FrameCount;
        if (promptText is not null) promptText.Content = "PRESS A KEY FOR " + _listening.Caption;
        prompt?.SetActive(true);
    }

    public void ResetKeys()
    {
        KeyBindings.ResetAll(Prefs);
        Say("EVERY CONTROL IS BACK ON ITS FIRST KEY");
        Changed();
    }

    protected override void OnTick()
    {
        // The key or click that opened the prompt is not the answer.
        if (_listening is not { } action || Time.FrameCount == _listenFrame) return;
        if (Input.AnyPadButtonDown(PadButton.East) || Input.AnyPadButtonDown(PadButton.Start))
        {
            Stop();
            return;
        }
        foreach (var key in Input.KeysDownThisFrame)
        {
            if (key == Key.Escape)
            {
                Stop();
                return;
            }
            var result = KeyBindings.Rebind(Prefs, action, key);
            switch (result.Outcome)
            {
                case RebindOutcome.Reserved:
                    Say(KeyBindings.Label(key) + " BELONGS TO THE GAME: PICK ANOTHER KEY");
                    return;
                case RebindOutcome.Swapped:
                    Say($"{KeyBindings.Label(key)} CAME FROM {result.SwappedWith!.Caption}, WHICH NOW HAS {KeyBindings.Label(KeyBindings.ReadAll(Prefs)[result.SwappedWith.ButtonName])}");
                    break;
                default:
                    Say("");
                    break;
            }
            Stop();
            Changed();
            return;
        }
    }

    private void Stop()
    {
        _listening = null;
        _lastKeyFrame = Time.FrameCount;
        prompt?.SetActive(false);
    }

    private void Changed()
    {
        Refresh();
        onChanged?.Invoke();
    }

    private void Say(string text)
    {
        if (noticeText is not null) noticeText.Content = text;
        if (text.Length > 0) Log.Info("controls: " + text.ToLowerInvariant());
    }

    private void Refresh()
    {
        var keys = KeyBindings.ReadAll(Prefs);
        foreach (var (name, text) in keyTexts)
            if (keys.TryGetValue(name, out var key)) text.Content = KeyBindings.Label(key);
    }
}
