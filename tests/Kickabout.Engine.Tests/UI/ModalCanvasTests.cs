/*
 * Checks that a canvas with BlocksInputBelow set cuts off taps and shortcut keys for lower sort
 * orders only, and that hiding it lifts the block.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class ModalCanvasTests
{
    private readonly UiFixture _ui = new();

    [Fact]
    public void AModalCanvasKeepsPointerAndKeysFromTheCanvasesBelowButNotFromItsOwnOrThoseAbove()
    {
        var scene = _ui.Canvas("Scene");
        var under = _ui.Button("Under", scene.Object, 0, 0, 100, 100);
        under.Button.Shortcut = Key.Space;
        var modal = _ui.Canvas("Modal", sortOrder: 10);
        modal.BlocksInputBelow = true;
        // The modal layer draws nothing over the scene's button: it still shields it.
        var own = _ui.Button("Own", modal.Object, 600, 300, 100, 100);
        own.Button.Shortcut = Key.Space;
        var above = _ui.Canvas("Above", sortOrder: 20);
        var top = _ui.Button("Top", above.Object, 1000, 0, 100, 100);
        top.Button.Shortcut = Key.Space;

        _ui.Tap(50, 670);
        _ui.Tap(650, 370);
        _ui.Tap(1050, 670);
        _ui.Runtime.Input.QueueKeyPress(Key.Space);
        _ui.Frame();

        // Own and Top each get one tap and one Space click. Under gets neither, though the tap at
        // screen (50, 670) is canvas (50, 50), well inside it.
        Assert.Equal([0, 2, 2], new[] { under, own, top }.Select(b => b.Clicks));

        modal.Object.SetActive(false);
        _ui.Tap(50, 670);
        _ui.Runtime.Input.QueueKeyPress(Key.Space);
        _ui.Frame();
        // With the modal canvas inactive, the same tap and key reach Under, one click each.
        Assert.Equal(2, under.Clicks);
    }
}
