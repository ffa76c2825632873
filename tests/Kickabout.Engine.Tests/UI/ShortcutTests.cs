/*
 * Checks that a key going down clicks the buttons whose Shortcut is that key. Tests create buttons
 * with the Button helper, queue key events on the runtime's input and run a frame to have them
 * handled.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class ShortcutTests
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;

    public ShortcutTests() => _canvas = _ui.Canvas();

    /// <summary>
    /// The buttons all lie on the same 50×50 spot. That does not matter for keys, which are not
    /// routed by position: KickA and KickB both click though one covers the other.
    /// </summary>
    private ClickCounter Button(string name, Key key)
    {
        var b = _ui.Button(name, _canvas.Object, 0, 0, 50, 50);
        b.Button.Shortcut = key;
        return b;
    }

    [Fact]
    public void AKeyThatGoesDownClicksEveryActiveInteractableButtonBoundToItOnce()
    {
        var kickA = Button("KickA", Key.Space);
        var kickB = Button("KickB", Key.Space);
        var locked = Button("Locked", Key.Space);
        locked.Button.Interactable = false;
        var hidden = Button("Hidden", Key.Space);
        hidden.Object.SetActive(false);
        var disabled = Button("Disabled", Key.Space);
        disabled.Button.Enabled = false;
        var other = Button("Other", Key.Enter);

        _ui.Runtime.Input.QueueKeyPress(Key.Space);
        _ui.Frame();

        Assert.Equal([1, 1, 0, 0, 0, 0], new[] { kickA, kickB, locked, hidden, disabled, other }.Select(b => b.Clicks));
    }

    [Fact]
    public void HoldingTheKeyClicksOnceAndTheClickLandsInTheFramesInputStep()
    {
        var kick = Button("Kick", Key.Space);
        // Starts at -1 so that a callback that never ran cannot be taken for one that saw zero
        // clicks.
        var seenInTick = -1;
        _canvas.Object.AddComponent(new TickSpy(() => seenInTick = kick.Clicks));

        _ui.Runtime.Input.QueueKeyDown(Key.Space);
        _ui.Frame();
        Assert.Equal(1, kick.Clicks);
        Assert.Equal(1, seenInTick); // frame ticks already see the click
        _ui.Frame(30);
        Assert.Equal(1, kick.Clicks);

        // Up and Down are queued for the same frame, and the key is down both before and after it.
        // The second click therefore depends on handling the events one by one, not on comparing
        // key state between frames.
        _ui.Runtime.Input.QueueKeyUp(Key.Space);
        _ui.Runtime.Input.QueueKeyDown(Key.Space);
        _ui.Frame();
        Assert.Equal(2, kick.Clicks);
    }

    [Fact]
    public void AButtonThatAShortcutClickBringsUpWaitsForTheNextPress()
    {
        // "Back" on one panel opens another whose own "Back" shares the key: one press must move one step.
        var first = Button("Back1", Key.Escape);
        var second = Button("Back2", Key.Escape);
        second.Object.SetActive(false);
        // Back2 becomes active while the Escape press is still being handled, so it must not join
        // the buttons which that press clicks.
        first.Button.OnClick.AddListener(() =>
        {
            first.Object.SetActive(false);
            second.Object.SetActive(true);
        });

        _ui.Runtime.Input.QueueKeyPress(Key.Escape);
        _ui.Frame();
        Assert.Equal((1, 0), (first.Clicks, second.Clicks));

        _ui.Runtime.Input.QueueKeyPress(Key.Escape);
        _ui.Frame();
        // Back1 is now inactive and stays at one click; the second press belongs to Back2 alone.
        Assert.Equal((1, 1), (first.Clicks, second.Clicks));
    }
}
