/*
 * Checks a Scrollbar both ways: its value places the handle, and pointer presses and drags set its
 * value. Bar builds a track with a handle child on the shared canvas. Layout tests set Value and
 * read rectangles at once, while pointer tests queue events and run a frame before reading Value.
 * With a handle size of 0.2, the handle moves over the remaining 0.8 of the track, which is the
 * basis of the numbers used here.
 */
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class ScrollbarTests
{
    private readonly UiFixture _ui = new();
    private readonly Canvas _canvas;

    public ScrollbarTests() => _canvas = _ui.Canvas();

    /// <summary>A scroll bar with a track image and a handle child image; handle size 0.2.</summary>
    private (Scrollbar Bar, RectTransform Handle) Bar(float x, float y, float w, float h, ScrollbarDirection direction)
    {
        var track = _ui.Image("Scroll", _canvas.Object, x, y, w, h);
        var handleObject = _ui.Runtime.CreateObject("Handle", track.Object);
        // The handle's rect transform gets no anchors or size here; the rectangles the tests
        // expect follow from the bar's value, handle size and direction.
        var handle = handleObject.AddComponent(new RectTransform());
        handleObject.AddComponent(new Image());
        var bar = track.Object.AddComponent(new Scrollbar { Direction = direction, HandleSize = 0.2f, Handle = handle });
        return (bar, handle);
    }

    // A 400×400 track at screen x 440–840, y 160–560; value 0.25 with handle size 0.2 covers 0.2–0.4 of it.
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 520, 160, 80, 400)]
    [InlineData(ScrollbarDirection.RightToLeft, 680, 160, 80, 400)]
    [InlineData(ScrollbarDirection.BottomToTop, 440, 400, 400, 80)]
    [InlineData(ScrollbarDirection.TopToBottom, 440, 240, 400, 80)]
    public void TheValueDrivesTheHandleAlongTheDirection(ScrollbarDirection direction, float x, float y, float w, float h)
    {
        var (bar, handle) = Bar(440, 160, 400, 400, direction);
        // The handle starts 0.25 × 0.8 × 400 = 80 px from the track's start and is 80 px long.
        // Left to right that is x = 440 + 80 = 520; right to left it is 840 - 80 - 80 = 680.
        bar.Value = 0.25f;
        var expected = new UiRect(x, y, w, h);
        UiAssert.Rect(expected, handle.ScreenRect);
        UiAssert.Rect(expected, UiLayout.ScrollbarHandleRect(bar, _ui.Screen));
        UiAssert.Rect(new UiRect(440, 160, 400, 400), UiLayout.ScrollbarTrackRect(bar, _ui.Screen));
    }

    [Fact]
    public void APressOnTheTrackCentresTheHandleThereAndDraggingFollowsWithinTheEnds()
    {
        // Track at screen x 440–840, y 340–380: the handle is 80 px, so its centre travels 480–800.
        var (bar, _) = Bar(440, 340, 400, 40, ScrollbarDirection.LeftToRight);
        var seen = new List<float>();
        bar.ValueChanged += seen.Add;

        _ui.Pointer(PointerPhase.Down, 640, 360);
        _ui.Frame();
        // The press is on the track outside the handle, so the handle's centre jumps to it: (640 -
        // 480) / 320 = 0.5.
        Assert.Equal(0.5f, bar.Value, 4);
        _ui.Pointer(PointerPhase.Move, 1000, 360);
        _ui.Frame();
        Assert.Equal(1f, bar.Value);
        _ui.Pointer(PointerPhase.Move, 560, 100); // off the bar vertically: the drag goes on
        _ui.Frame();
        Assert.Equal(0.25f, bar.Value, 4);
        _ui.Pointer(PointerPhase.Up, 560, 100);
        // After the Up this move must do nothing; a drag still going on would take the value to
        // (800 - 480) / 320 = 1.
        _ui.Pointer(PointerPhase.Move, 800, 360);
        _ui.Frame();
        Assert.Equal(0.25f, bar.Value, 4);
        // One notification per change of value, and none for the move after release.
        Assert.Equal([0.5f, 1f, 0.25f], seen.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void GrabbingTheHandleOffCentreKeepsItUnderThePointer()
    {
        var (bar, _) = Bar(440, 340, 400, 40, ScrollbarDirection.LeftToRight);
        bar.Value = 0.5f; // handle at x 600–680
        _ui.Pointer(PointerPhase.Down, 670, 360);
        _ui.Frame();
        Assert.Equal(0.5f, bar.Value, 4);
        // The grab was 30 px right of the handle's centre at 640, and that offset is kept: the
        // centre goes to 672, and (672 - 480) / 320 = 0.6.
        _ui.Pointer(PointerPhase.Move, 702, 360);
        _ui.Frame();
        Assert.Equal(0.6f, bar.Value, 4);
    }

    [Theory]
    [InlineData(550, 0f)] // near the bottom
    [InlineData(170, 1f)] // near the top
    [InlineData(360, 0.5f)]
    public void ABottomToTopBarReadsThePointerFromTheBottom(float screenY, float expected)
    {
        // The handle's centre travels from screen y 520 at value 0 up to 200 at value 1, so 360
        // gives 0.5 and 170 is held at 1. A press at 550 is already on the resting handle
        // (480–560) and leaves the value at 0.
        var (bar, _) = Bar(440, 160, 40, 400, ScrollbarDirection.BottomToTop); // screen y 160–560
        _ui.Pointer(PointerPhase.Down, 460, screenY);
        _ui.Frame();
        Assert.Equal(expected, bar.Value, 4);
    }

    [Fact]
    public void ACoveredOrNonInteractableBarIgnoresThePointer()
    {
        var (bar, _) = Bar(440, 340, 400, 40, ScrollbarDirection.LeftToRight);
        bar.Interactable = false;
        _ui.Pointer(PointerPhase.Down, 640, 360);
        _ui.Frame();
        Assert.Equal(0f, bar.Value);

        bar.Interactable = true;
        // Ends the first press before the same pointer goes down again. Without the cover, the
        // second press would set the value to 0.5.
        _ui.Pointer(PointerPhase.Up, 640, 360);
        _ui.Image("cover", _canvas.Object, 0, 0, 1280, 720);
        _ui.Pointer(PointerPhase.Down, 640, 360);
        _ui.Frame();
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void TrackAndHandleDrawAsOrdinaryImagesHandleOnTop()
    {
        var (bar, _) = Bar(440, 340, 400, 40, ScrollbarDirection.LeftToRight);
        bar.Value = 1f;
        var items = _ui.Runtime.Ui.DrawList();
        // The handle is a child of the track, so it comes later in the list and is drawn over it.
        Assert.Equal(["Scroll", "Handle"], items.Select(i => i.Graphic.Object.Name));
        // At value 1 the handle starts 0.8 × 400 = 320 px along the track, at x = 760, and ends
        // with it at 840.
        UiAssert.Rect(new UiRect(760, 340, 80, 40), items[1].Rect);
    }
}
