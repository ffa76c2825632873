using System.Numerics;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class UiLayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → canvas rect (x, y, w, h), inside a 1280×720 canvas.
    public static TheoryData<float[], float[]> SingleElementCases => new()
    {
        // centred, fixed size
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [590, 335, 100, 50] },
        // centred anchor, top-left pivot: the pivot sits on the anchor point
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50], [640, 310, 100, 50] },
        // bottom-left corner, offset
        { [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        // top-right corner, pivot at its own top-right, offset inwards
        { [1, 1, 1, 1, 1, 1, -10, -20, 100, 50], [1170, 650, 100, 50] },
        // full stretch with a 10/20 inset on each side
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -40], [10, 20, 1260, 680] },
        // stretched horizontally only, lifted by 10
        { [0, 0.5f, 1, 0.5f, 0.5f, 0.5f, 0, 10, -100, 60], [50, 340, 1180, 60] },
        // stretched over the top quarter, pivot at the bottom: the anchored position moves the whole band
        { [0, 0.75f, 1, 1, 0.5f, 0, 0, -30, 0, 0], [0, 510, 1280, 180] },
        // anchors spanning part of the parent with a size delta that adds to the span
        { [0.25f, 0.25f, 0.75f, 0.75f, 0.5f, 0.5f, 0, 0, 40, 20], [300, 170, 680, 380] },
    };

    [Theory]
    [MemberData(nameof(SingleElementCases))]
    public void AnElementIsPlacedByItsAnchorsPivotPositionAndSize(float[] p, float[] expected)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas(match: 0.5f);
        var o = ui.Runtime.CreateObject("e", canvas.Object);
        var rect = o.AddComponent(new RectTransform
        {
            AnchorMin = new(p[0], p[1]),
            AnchorMax = new(p[2], p[3]),
            Pivot = new(p[4], p[5]),
            AnchoredPosition = new(p[6], p[7]),
            SizeDelta = new(p[8], p[9]),
        });

        UiAssert.Rect(new UiRect(expected[0], expected[1], expected[2], expected[3]), rect.CanvasRect);
        // Same screen as reference: pixels are canvas units with y flipped.
        UiAssert.Rect(new UiRect(expected[0], 720 - expected[1] - expected[3], expected[2], expected[3]), rect.ScreenRect);
    }

    [Fact]
    public void AChildIsLaidOutInsideItsParentRectNotTheCanvas()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Element("panel", canvas.Object, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        var child = ui.Runtime.CreateObject("child", panel.Object).AddComponent(new RectTransform
        {
            AnchorMin = new(0.5f, 0),
            AnchorMax = new(1, 1),
            SizeDelta = new(0, -20),
        });
        var grandchild = ui.Element("grandchild", child.Object, new Vector2(1, 1), new Vector2(-5, -5), new Vector2(10, 10), pivot: Vector2.One);

        UiAssert.Rect(new UiRect(300, 110, 200, 180), child.CanvasRect);
        UiAssert.Rect(new UiRect(485, 275, 10, 10), grandchild.CanvasRect);
    }

    [Fact]
    public void AnObjectWithoutARectTransformPassesItsParentsRectThrough()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Element("panel", canvas.Object, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200));
        var group = ui.Runtime.CreateObject("group", panel.Object);
        var child = ui.Element("child", group, new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10), pivot: Vector2.One);

        UiAssert.Rect(new UiRect(490, 290, 10, 10), child.CanvasRect);
    }

    [Fact]
    public void LocalScaleScalesAnElementAndItsChildrenAboutItsPivot()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Element("panel", canvas.Object, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 50));
        panel.Object.Transform.LocalScale = new Vector2(2, 2);
        var child = ui.Element("child", panel.Object, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20, 10), pivot: new Vector2(0.5f, 0.5f));

        UiAssert.Rect(new UiRect(100, 100, 200, 100), panel.CanvasRect);
        UiAssert.Rect(new UiRect(180, 140, 40, 20), child.CanvasRect);

        // A zero scale collapses the element without dividing by zero below it.
        panel.Object.Transform.LocalScale = Vector2.Zero;
        UiAssert.Rect(new UiRect(100, 100, 0, 0), child.CanvasRect);
    }

    // screen width, height, match → pixels per canvas unit for a 1280×720 reference
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 1440, 1f, 2f)]
    [InlineData(1920, 720, 0f, 1.5f)]
    [InlineData(1920, 720, 1f, 1f)]
    [InlineData(1920, 720, 0.5f, 1.2247449f)] // geometric mean of 1.5 and 1
    [InlineData(640, 720, 0.5f, 0.70710677f)]
    [InlineData(1280, 1440, 0.25f, 1.1892071f)] // 2^0.25
    [InlineData(0, 0, 0.5f, 1f)] // a minimised window: no division by zero
    public void TheCanvasScalesItsReferenceByALogBlendOfTheRatios(int width, int height, float match, float expected)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas(match: match);
        Assert.Equal(expected, UiLayout.CanvasScale(canvas, ui.Screen), 4);
    }

    // screen width, height → pixels per canvas unit for a 1280×720 reference shrunk to fit
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 0.8f)] // 4:3: the width decides
    [InlineData(720, 720, 0.5625f)] // square
    [InlineData(2560, 1080, 1.5f)] // 21:9: the height decides
    [InlineData(640, 1440, 0.5f)] // portrait
    [InlineData(0, 0, 1f)]
    public void ACanvasThatShrinksToFitTakesTheSmallerRatioWhateverItsMatchFactor(int width, int height, float expected)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas(match: 0.5f);
        canvas.ScaleMode = CanvasScaleMode.ShrinkToFit;
        Assert.Equal(expected, UiLayout.CanvasScale(canvas, ui.Screen), 4);

        // The whole reference rectangle fits on any real screen: the canvas is at least that big in both directions.
        var size = UiLayout.CanvasSize(canvas, ui.Screen);
        if (width > 0) Assert.True(size.X >= 1280 - 0.01f && size.Y >= 720 - 0.01f, $"the canvas is only {size} units");
    }

    [Fact]
    public void CornerAnchoredElementsFollowTheScreenEdgesAtAnySize()
    {
        // 1920×1080 is 1.5× the reference both ways: the canvas stays 1280×720 units.
        var ui = new UiFixture(1920, 1080);
        var canvas = ui.Canvas();
        var topRight = ui.Element("tr", canvas.Object, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50), pivot: Vector2.One);
        UiAssert.Rect(new UiRect(1170, 650, 100, 50), topRight.CanvasRect);
        UiAssert.Rect(new UiRect(1755, 30, 150, 75), topRight.ScreenRect);

        // A wider screen matched on height keeps 1 px per unit; the canvas grows to 1920 units wide and the
        // element stays at the right edge.
        var wide = new UiFixture(1920, 720);
        var wideCanvas = wide.Canvas(match: 1f);
        var wideTopRight = wide.Element("tr", wideCanvas.Object, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50), pivot: Vector2.One);
        Assert.Equal(new Vector2(1920, 720), UiLayout.CanvasSize(wideCanvas, wide.Screen));
        UiAssert.Rect(new UiRect(1810, 20, 100, 50), wideTopRight.ScreenRect);
    }

    [Fact]
    public void TheCanvasObjectsOwnRectTransformAlwaysCoversTheScreen()
    {
        var ui = new UiFixture(1920, 1080);
        var canvas = ui.Canvas();
        var own = canvas.Object.GetComponent<RectTransform>()!;
        own.SizeDelta = new Vector2(10, 10); // ignored: a canvas is the screen
        UiAssert.Rect(new UiRect(0, 0, 1280, 720), own.CanvasRect);
        UiAssert.Rect(new UiRect(0, 0, 1920, 1080), own.ScreenRect);
    }

    [Fact]
    public void ScreenRectFollowsAScreenResizeWithoutAnythingBeingTold()
    {
        var ui = new UiFixture(1280, 720);
        var canvas = ui.Canvas();
        var button = ui.Element("b", canvas.Object, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        UiAssert.Rect(new UiRect(100, 520, 200, 100), button.ScreenRect);

        ui.Screen.Width = 2560;
        ui.Screen.Height = 1440;
        UiAssert.Rect(new UiRect(200, 1040, 400, 200), button.ScreenRect);
    }

    [Theory]
    [InlineData(0, 0, 0, 720)]
    [InlineData(1920, 1080, 1280, 0)]
    [InlineData(960, 540, 640, 360)]
    public void ScreenPointsMapToCanvasUnitsAndBack(float sx, float sy, float cx, float cy)
    {
        var ui = new UiFixture(1920, 1080);
        var canvas = ui.Canvas();
        var c = UiLayout.ScreenToCanvas(canvas, new Vector2(sx, sy), ui.Screen);
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        var back = UiLayout.CanvasToScreen(canvas, c, ui.Screen);
        Assert.Equal(sx, back.X, 3);
        Assert.Equal(sy, back.Y, 3);
    }

    [Fact]
    public void AnElementOutsideAnyCanvasIsLaidOutOnTheBareScreen()
    {
        var ui = new UiFixture(800, 600);
        var root = ui.Runtime.CreateObject("loose").AddComponent(new RectTransform
        {
            AnchorMin = Vector2.One,
            AnchorMax = Vector2.One,
            Pivot = Vector2.One,
            SizeDelta = new Vector2(100, 50),
        });
        UiAssert.Rect(new UiRect(700, 550, 100, 50), root.CanvasRect);
        UiAssert.Rect(new UiRect(700, 0, 100, 50), root.ScreenRect);
    }
}
