/*
 * Pins how queued pointer events become button clicks, through raycasting, canvas order, masks and
 * the pressed state. The constructor, which xUnit runs anew for each test, sets up a runtime with
 * one canvas and the Play button. A test queues events with Pointer and then runs Frame to have
 * them handled; Tap does down, up and one frame in a single call. Results are mostly read from the
 * ClickCounter, whose listener the fixture adds before a test can add its own.
 */
using System.Numerics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

/// <summary>
/// Screen and reference are both 1280×720, so canvas units are pixels with y flipped. The button "Play" spans
/// canvas (100, 100)–(300, 200), which is screen x 100–300, y 520–620; (200, 570) is its centre.
/// </summary>
public sealed class PointerRoutingTests
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;
    private readonly ClickCounter _play;

    public PointerRoutingTests()
    {
        _canvas = _ui.Canvas();
        // Play is the canvas's first child, so siblings that a test adds later lie above it and
        // get the pointer first.
        _play = _ui.Button("Play", _canvas.Object, 100, 100, 200, 100);
    }

    [Fact]
    public void APressAndReleaseOverTheSameButtonIsOneClick()
    {
        _ui.Tap(200, 570);
        Assert.Equal(1, _play.Clicks);

        // Press in one frame, release in a later one.
        _ui.Pointer(PointerPhase.Down, 150, 530);
        _ui.Frame();
        Assert.Equal(1, _play.Clicks);
        // The two points differ, canvas (150, 190) and (290, 110), but both are inside Play: a
        // click needs the same button, not the same spot.
        _ui.Pointer(PointerPhase.Up, 290, 610);
        _ui.Frame();
        Assert.Equal(2, _play.Clicks);
    }

    [Theory]
    [InlineData(200, 570, 700, 300)] // pressed on it, released elsewhere
    [InlineData(700, 300, 200, 570)] // pressed elsewhere, released on it
    public void APressAndReleaseThatDoNotBothLandOnTheButtonClickNothing(float downX, float downY, float upX, float upY)
    {
        _ui.Pointer(PointerPhase.Down, downX, downY);
        // All three events go into one frame, so they must be handled in queue order and not
        // reduced to the pointer's last position.
        _ui.Pointer(PointerPhase.Move, upX, upY);
        _ui.Pointer(PointerPhase.Up, upX, upY);
        _ui.Frame();
        Assert.Equal(0, _play.Clicks);
    }

    [Fact]
    public void SlidingOffAndBackBeforeReleaseStillClicksAndThePressedStateFollowsThePointer()
    {
        _ui.Pointer(PointerPhase.Down, 200, 570);
        _ui.Frame();
        Assert.True(_play.Button.IsPressed);
        _ui.Pointer(PointerPhase.Move, 700, 300);
        _ui.Frame();
        // Leaving the button clears the pressed look but not the press itself; the move back to
        // (210, 560) shows it again without a new Down.
        Assert.False(_play.Button.IsPressed);
        _ui.Pointer(PointerPhase.Move, 210, 560);
        _ui.Frame();
        Assert.True(_play.Button.IsPressed);
        _ui.Pointer(PointerPhase.Up, 210, 560);
        _ui.Frame();
        Assert.False(_play.Button.IsPressed);
        Assert.Equal(1, _play.Clicks);
    }

    [Fact]
    public void HoldingAButtonNeverRepeatsAndCancelClicksNothing()
    {
        _ui.Pointer(PointerPhase.Down, 200, 570);
        // 120 frames of 1/60 s hold the button for two seconds, which leaves time for any repeat
        // to show.
        _ui.Frame(120);
        Assert.Equal(0, _play.Clicks);
        // Cancel ends the press, so the Up that follows over the same button has nothing to
        // complete.
        _ui.Pointer(PointerPhase.Cancel, 200, 570);
        _ui.Frame();
        _ui.Pointer(PointerPhase.Up, 200, 570);
        _ui.Frame();
        Assert.Equal(0, _play.Clicks);
        Assert.False(_play.Button.IsPressed);
    }

    [Fact]
    public void LosingFocusDropsAHeldPress()
    {
        _ui.Pointer(PointerPhase.Down, 200, 570);
        _ui.Frame();
        // The loss of focus must end the press for good: focus returns before the Up, which lands
        // on Play and still does not click.
        _ui.Runtime.Input.QueueFocus(false);
        _ui.Frame();
        _ui.Runtime.Input.QueueFocus(true);
        _ui.Pointer(PointerPhase.Up, 200, 570);
        _ui.Frame();
        Assert.Equal(0, _play.Clicks);
    }

    [Fact]
    public void ARaycastTargetImageOverAButtonBlocksItAndOneThatIsNotATargetLetsItThrough()
    {
        // The image fills the canvas and is a later sibling of Play, so it is hit first. It has no
        // button of its own, and the press stops there.
        var cover = _ui.Image("cover", _canvas.Object, 0, 0, 1280, 720);
        _ui.Tap(200, 570);
        Assert.Equal(0, _play.Clicks);

        cover.RaycastTarget = false;
        _ui.Tap(200, 570);
        Assert.Equal(1, _play.Clicks);

        // Drawn below the button (an earlier sibling), an image never blocks it.
        var other = new UiFixture();
        var canvas = other.Canvas();
        // A second fixture is used because sibling order is creation order here: the backdrop has
        // to exist before the button to lie below it.
        other.Image("backdrop", canvas.Object, 0, 0, 1280, 720);
        var button = other.Button("B", canvas.Object, 100, 100, 200, 100);
        other.Tap(200, 570);
        Assert.Equal(1, button.Clicks);
    }

    [Fact]
    public void APressOnAChildOfAButtonPressesTheButton()
    {
        var label = _ui.Runtime.CreateObject("label", _play.Object);
        // The label stretches over the whole button, so the tap at its centre passes through the
        // text to reach the button's image.
        label.AddComponent(new RectTransform().Stretch());
        label.AddComponent(new Text { Content = "Play" }); // not a raycast target: the button's image takes it
        var icon = _ui.Image("icon", _play.Object, 10, 10, 30, 30); // a raycast target inside the button
        _ui.Tap(200, 570);
        _ui.Tap(120, 600); // over the icon: canvas (120, 120)
        Assert.Equal(2, _play.Clicks);
        // Raycast gives the graphic that was hit, here the icon at canvas 110–140 on both axes,
        // and not the button. The click on Play therefore comes from looking up from the hit
        // graphic to a button above it.
        Assert.Same(icon, _ui.Runtime.Ui.Raycast(new Vector2(120, 600)));
    }

    [Fact]
    public void NonInteractableInactiveOrDisabledButtonsTakeNoClicks()
    {
        // Each way of switching the button off is undone before the next one is tried, so a zero
        // count speaks for one cause at a time. The last tap shows that the button works again
        // after all of them.
        _play.Button.Interactable = false;
        _ui.Tap(200, 570);
        Assert.Equal(0, _play.Clicks);
        _play.Button.Interactable = true;

        _play.Object.SetActive(false);
        _ui.Tap(200, 570);
        _play.Object.SetActive(true);
        Assert.Equal(0, _play.Clicks);

        _canvas.Object.SetActive(false);
        _ui.Tap(200, 570);
        _canvas.Object.SetActive(true);
        Assert.Equal(0, _play.Clicks);

        // Enabled turns off the button component alone; its object and image stay active.
        _play.Button.Enabled = false;
        _ui.Tap(200, 570);
        _play.Button.Enabled = true;
        Assert.Equal(0, _play.Clicks);

        _ui.Tap(200, 570);
        Assert.Equal(1, _play.Clicks);
    }

    [Fact]
    public void EveryClickReachesTheRuntimesListenerAfterTheButtonsOwnAndNoneThatDidNotHappen()
    {
        var heard = new List<string>();
        // This listener runs as part of the button's own OnClick, which must finish before the
        // runtime's ButtonClicked is raised; the expected list alternates accordingly.
        _play.Button.OnClick.AddListener(() => heard.Add("own"));
        _ui.Runtime.Ui.ButtonClicked += b => heard.Add("runtime:" + b.Object.Name);
        _play.Button.Shortcut = Key.P;

        _ui.Tap(200, 570);
        _ui.Runtime.Input.QueueKeyPress(Key.P);
        _ui.Runtime.Frame(0.016f);
        // Tap, shortcut key and click by name are the three routes tried, and each must give
        // exactly one own/runtime pair.
        Assert.True(_ui.Runtime.Ui.Click("Play"));
        _play.Button.Interactable = false;
        _ui.Tap(200, 570);
        // Click reports false when the button refuses. Neither this call nor the tap before it may
        // add to the list.
        Assert.False(_play.Button.Click());

        Assert.Equal(["own", "runtime:Play", "own", "runtime:Play", "own", "runtime:Play"], heard);
    }

    [Fact]
    public void OfOverlappingSiblingsTheLastShownTakesThePress()
    {
        // Over1 and Over2 cover Play exactly. Over3 is shifted by 50 units both ways, so it spans
        // canvas (150, 150)–(350, 250).
        var over = new[] { _ui.Button("Over1", _canvas.Object, 100, 100, 200, 100), _ui.Button("Over2", _canvas.Object, 100, 100, 200, 100), _ui.Button("Over3", _canvas.Object, 150, 150, 200, 100) };
        // Where the last one does not reach, the one before it is on top.
        _ui.Tap(120, 610);
        // This point is canvas (200, 150), right on the bottom edge of Over3, so the expected
        // counts also need that edge to count as inside.
        _ui.Tap(200, 570);
        over[2].Object.SetActive(false);
        _ui.Tap(200, 570);
        over[1].Object.SetActive(false);
        _ui.Tap(200, 570);
        over[0].Object.SetActive(false);
        _ui.Tap(200, 570);

        // Over2 has two clicks: the first tap at canvas (120, 110), which Over3 does not reach,
        // and the one after Over3 is hidden. Play gets the last tap, once all three are gone.
        Assert.Equal([1, 2, 1], over.Select(b => b.Clicks));
        Assert.Equal(1, _play.Clicks);
    }

    [Fact]
    public void ANonInteractableButtonOverAnotherSwallowsThePress()
    {
        var cover = _ui.Button("Cover", _canvas.Object, 100, 100, 200, 100);
        // The cover's image still takes the raycast, so the press ends at a button that refuses it
        // and does not fall through to Play.
        cover.Button.Interactable = false;
        _ui.Tap(200, 570);
        Assert.Equal(0, _play.Clicks);
        Assert.Equal(0, cover.Clicks);
    }

    [Fact]
    public void AButtonHiddenWhileHeldDoesNotClickOnReleaseNorComeBackPressed()
    {
        _ui.Pointer(PointerPhase.Down, 200, 570);
        _ui.Frame();
        _play.Object.SetActive(false);
        // A frame runs while the button is hidden and the pointer still down. The pressed state is
        // then read right after reactivation, before another frame could clear it.
        _ui.Frame();
        _play.Object.SetActive(true);
        Assert.False(_play.Button.IsPressed);
        _ui.Pointer(PointerPhase.Up, 200, 570);
        _ui.Frame();
        Assert.Equal(0, _play.Clicks);
    }

    [Fact]
    public void TwoPointersAreIndependent()
    {
        var other = _ui.Button("Other", _canvas.Object, 800, 100, 200, 100); // screen x 800–1000, y 520–620
        _ui.Pointer(PointerPhase.Down, 200, 570, id: 1);
        _ui.Pointer(PointerPhase.Down, 900, 570, id: 2);
        _ui.Frame();
        Assert.True(_play.Button.IsPressed);
        Assert.True(other.Button.IsPressed);

        // Pointer 2 lifts over Other and clicks it, while pointer 1 lifts at canvas (600, 620),
        // over no button. Events are matched to presses by id, so neither release affects the
        // other's press.
        _ui.Pointer(PointerPhase.Up, 900, 570, id: 2);
        _ui.Pointer(PointerPhase.Up, 600, 100, id: 1); // pointer 1 lets go elsewhere
        _ui.Frame();
        Assert.Equal(0, _play.Clicks);
        Assert.Equal(1, other.Clicks);

        // Two fingers on one button: each completed press is a click, and the button stays pressed until both lift.
        _ui.Pointer(PointerPhase.Down, 150, 570, id: 1);
        _ui.Pointer(PointerPhase.Down, 250, 570, id: 2);
        _ui.Pointer(PointerPhase.Up, 150, 570, id: 1);
        _ui.Frame();
        // Pointer 1 has lifted but pointer 2 still holds the button, so the pressed state cannot
        // be a flag that the first Up clears.
        Assert.True(_play.Button.IsPressed);
        _ui.Pointer(PointerPhase.Up, 250, 570, id: 2);
        _ui.Frame();
        Assert.False(_play.Button.IsPressed);
        Assert.Equal(2, _play.Clicks);
    }

    [Fact]
    public void TheHigherSortOrderCanvasTakesThePress()
    {
        var top = _ui.Canvas("Top", sortOrder: 5);
        var overlay = _ui.Button("Overlay", top.Object, 100, 100, 200, 100);
        var bottom = _ui.Canvas("Bottom", sortOrder: -5); // activated last, but sorted below
        var under = _ui.Button("Under", bottom.Object, 100, 100, 200, 100);
        _ui.Tap(200, 570);
        Assert.Equal(1, overlay.Clicks);
        Assert.Equal(0, _play.Clicks);
        Assert.Equal(0, under.Clicks);

        // Sort order can change at run time: the order is now Top -10, Bottom -5 and Play's canvas
        // 0, so the next tap goes to Play.
        top.SortOrder = -10;
        _ui.Tap(200, 570);
        Assert.Equal(1, _play.Clicks);
    }

    [Fact]
    public void AMaskHidesItsChildrensOutsidePartFromThePointer()
    {
        var viewport = _ui.Element("viewport", _canvas.Object, Vector2.Zero, new Vector2(400, 100), new Vector2(200, 100));
        viewport.Object.AddComponent(new RectMask());
        var inner = _ui.Button("Inner", viewport.Object, 150, 0, 200, 100); // canvas x 550–750; visible 550–600
        // Canvas x 575 is in the part of Inner that the viewport (400–600) shows. The next tap at
        // 700 is inside Inner's own rectangle but beyond the mask, so it must not count.
        _ui.Tap(575, 570);
        _ui.Tap(700, 570);
        Assert.Equal(1, inner.Clicks);
    }

    [Fact]
    public void AClickListenerMayRebuildTheUiAndLaterEventsOfTheFrameSeeTheNewState()
    {
        var confirm = _ui.Button("Confirm", _canvas.Object, 100, 100, 200, 100);
        confirm.Object.SetActive(false);
        // The listener swaps Play for Confirm at the same place while the click is still being
        // handled. The second tap runs in the next frame and must find Confirm there, with no
        // press left over from Play.
        _play.Button.OnClick.AddListener(() =>
        {
            _play.Object.SetActive(false);
            confirm.Object.SetActive(true);
        });
        _ui.Tap(200, 570);
        _ui.Tap(200, 570);
        Assert.Equal(1, _play.Clicks);
        Assert.Equal(1, confirm.Clicks);
    }

    [Fact]
    public void FindAndClickByNamePickTheActiveInteractableButton()
    {
        var locked = _ui.Button("Level", _canvas.Object, 500, 500, 50, 50);
        locked.Button.Interactable = false;
        var open = _ui.Button("Level", _canvas.Object, 600, 500, 50, 50);

        // The locked button was created first and has the same name, so the lookup must skip it
        // and not stop at the first match.
        Assert.Same(open.Button, _ui.Runtime.Ui.FindButton("Level"));
        Assert.True(_ui.Runtime.Ui.Click("Level"));
        // No frame has run since Click: a click by name takes effect at once, unlike queued input.
        Assert.Equal(1, open.Clicks);
        Assert.Equal(0, locked.Clicks);

        open.Object.SetActive(false);
        // Only the non-interactable Level is left active, and the lookup gives null for it just as
        // for a name that does not exist.
        Assert.Null(_ui.Runtime.Ui.FindButton("Level"));
        Assert.False(_ui.Runtime.Ui.Click("Level"));
        Assert.False(_ui.Runtime.Ui.Click("Nothing"));
        Assert.Same(_play.Object.GetComponent<Image>(), _ui.Runtime.Ui.FindWidget<Image>("Play"));
    }

    [Fact]
    public void ThePressedSpriteReplacesTheTargetImageSpriteOnlyWhileHeld()
    {
        var normal = new Sprite("normal", Vector2.One, new VectorDrawing());
        var pressed = new Sprite("pressed", Vector2.One, new VectorDrawing());
        _play.Object.GetComponent<Image>()!.Sprite = normal;
        _play.Button.PressedSprite = pressed;

        // Reads the sprite that would be drawn, not the one set on the image. Single also fails
        // the test if Play has no entry in the draw list, or more than one.
        Sprite? Shown() => _ui.Runtime.Ui.DrawList().Single(d => d.Graphic.Object == _play.Object).Sprite;

        Assert.Same(normal, Shown());
        _ui.Pointer(PointerPhase.Down, 200, 570);
        _ui.Frame();
        Assert.Same(pressed, Shown());
        _ui.Pointer(PointerPhase.Up, 200, 570);
        _ui.Frame();
        Assert.Same(normal, Shown());
    }
}
