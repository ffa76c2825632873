/*
 * Checks the list of draw items that the UI builds from canvases, images, texts and buttons: its
 * order, what is left out, and the rectangle, clip, sprite and colour of an item. Tests build a
 * scene through the fixture, then read the list through Names for the order or Item for one entry.
 * Both call DrawList again, so a property changed between two asserts shows without running a
 * frame, while queued pointer input needs one. Fixture rectangles are canvas units from the
 * parent's bottom left; item rectangles are screen pixels from the top left.
 */
using System.Numerics;
using Kickabout.Engine.Rendering;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class DrawListTests
{
    private readonly UiFixture _ui = new();

    private List<string> Names() => _ui.Runtime.Ui.DrawList().Select(d => d.Graphic.Object.Name).ToList();

    /// <summary>
    /// Single throws when the name is missing or drawn twice, so a lookup also proves that exactly
    /// one item bears it.
    /// </summary>
    private UiDrawItem Item(string name) => _ui.Runtime.Ui.DrawList().Single(d => d.Graphic.Object.Name == name);

    /// <summary>
    /// The drawing stays empty because these tests compare sprites by reference; the size matters
    /// only where the aspect ratio is kept.
    /// </summary>
    private static Sprite Blank(string name, float w = 1, float h = 1) => new(name, new Vector2(w, h), new VectorDrawing());

    [Fact]
    public void CanvasesDrawBySortOrderThenDepthFirstWithLaterSiblingsOnTop()
    {
        var front = _ui.Canvas("Front", sortOrder: 1);
        _ui.Image("front-image", front.Object, 0, 0, 10, 10);
        var back = _ui.Canvas("Back", sortOrder: 0);
        var panel = _ui.Image("panel", back.Object, 0, 0, 500, 500);
        var first = _ui.Image("first", panel.Object, 0, 0, 10, 10);
        _ui.Image("first-child", first.Object, 0, 0, 5, 5);
        _ui.Image("second", panel.Object, 20, 0, 10, 10);

        // Not drawn: an inactive subtree, a disabled image, a fully transparent one.
        var hidden = _ui.Image("hidden", panel.Object, 0, 0, 10, 10);
        _ui.Image("under-hidden", hidden.Object, 0, 0, 10, 10);
        hidden.Object.SetActive(false);
        _ui.Image("disabled", panel.Object, 0, 0, 10, 10).Enabled = false;
        _ui.Image("invisible", panel.Object, 0, 0, 10, 10).Color = Color.Clear;
        _ui.Image("third", panel.Object, 40, 0, 10, 10);

        // The front canvas was created first, yet its image comes last, because sort order 1
        // paints over 0.
        Assert.Equal(["panel", "first", "first-child", "second", "third", "front-image"], Names());

        front.SortOrder = -1;
        Assert.Equal(["front-image", "panel", "first", "first-child", "second", "third"], Names());

        // Disabling the canvas component alone drops the five images below it, though their
        // objects stay active.
        back.Enabled = false;
        Assert.Equal(["front-image"], Names());
    }

    [Fact]
    public void ACanvasBelowAnotherIsALayerOfItsOwn()
    {
        var root = _ui.Canvas("Root", sortOrder: 0);
        _ui.Image("root-image", root.Object, 0, 0, 10, 10);
        var nestedObject = _ui.Runtime.CreateObject("Nested", root.Object);
        nestedObject.AddComponent(new Canvas { SortOrder = 10 });
        _ui.Image("nested-image", nestedObject, 0, 0, 10, 10);
        // A later sibling of the nested canvas, yet it is drawn before nested-image: the nested
        // canvas sorts by its own 10, even above the separate canvas at 5.
        _ui.Image("root-after", root.Object, 0, 0, 10, 10);
        var middle = _ui.Canvas("Middle", sortOrder: 5);
        _ui.Image("middle-image", middle.Object, 0, 0, 10, 10);

        Assert.Equal(["root-image", "root-after", "middle-image", "nested-image"], Names());
    }

    [Fact]
    public void EachItemCarriesItsScreenRectSpriteAndColour()
    {
        var ui = new UiFixture(1920, 1080); // 1.5 px per canvas unit
        var canvas = ui.Canvas();
        var image = ui.Image("flag", canvas.Object, 100, 100, 200, 100);
        var sprite = Blank("flag");
        image.Sprite = sprite;
        image.Color = new Color(255, 0, 0, 200);
        var label = ui.Runtime.CreateObject("label", image.Object);
        label.AddComponent(new RectTransform().Stretch());
        label.AddComponent(new Text { Content = "Brazil", FontSize = 32, Alignment = TextAlign.Left, Color = Color.Yellow });

        var items = ui.Runtime.Ui.DrawList();
        Assert.Equal(2, items.Count);
        var img = items[0];
        Assert.Equal(UiDrawKind.Image, img.Kind);
        Assert.Same(canvas, img.Canvas);
        // Canvas y 100 to 200 becomes 150 to 300 px from the bottom at scale 1.5, so the top edge
        // lies at 1080 - 300 = 780.
        Assert.Equal(new UiRect(150, 1080 - 300, 300, 150), img.Rect);
        Assert.Same(sprite, img.Sprite);
        Assert.Equal(new Color(255, 0, 0, 200), img.Color);
        Assert.False(img.IsClipped);

        var text = items[1];
        Assert.Equal(UiDrawKind.Text, text.Kind);
        Assert.Equal("Brazil", text.Text);
        Assert.Equal(TextAlign.Left, text.Alignment);
        // Font size scales with the canvas like lengths do: 32 × 1.5 = 48.
        Assert.Equal(48f, text.FontSize, 3);
        Assert.Equal(img.Rect, text.Rect);
        Assert.Equal(Color.Yellow, text.Color);
    }

    [Fact]
    public void ButtonStateShowsOnItsTargetImage()
    {
        var canvas = _ui.Canvas();
        var normal = Blank("normal");
        var pressed = Blank("pressed");
        var disabled = Blank("disabled");

        // The target image is a child: the button's own (background) image keeps its look.
        var button = _ui.Button("Button", canvas.Object, 100, 100, 200, 100);
        button.Object.GetComponent<Image>()!.Sprite = normal;
        var icon = _ui.Image("Icon", button.Object, 0, 0, 200, 100);
        icon.Sprite = normal;
        icon.Color = new Color(100, 200, 250);
        button.Button.TargetGraphic = icon;
        _ui.Frame();

        // The button spans screen x 100–300 and y 520–620, so this is its centre. The press takes
        // effect in the frame that follows.
        _ui.Pointer(PointerPhase.Down, 200, 570);
        _ui.Frame();
        // No pressed sprite: the pressed tint multiplies the colour.
        Assert.Equal(new Color(100, 200, 250).Multiply(button.Button.PressedTint), Item("Icon").Color);
        Assert.Equal(Color.White, Item("Button").Color);
        // The pointer is still down, so the new sprite shows at once. It takes the place of the
        // tint, which is why the icon's own colour returns below.
        button.Button.PressedSprite = pressed;
        Assert.Same(pressed, Item("Icon").Sprite);
        Assert.Equal(new Color(100, 200, 250), Item("Icon").Color);
        Assert.Same(normal, Item("Button").Sprite);
        _ui.Pointer(PointerPhase.Up, 200, 570);
        _ui.Frame();
        Assert.Same(normal, Item("Icon").Sprite);

        // Follows the same rule as the pressed state: a tint while there is no sprite for the
        // state, otherwise the sprite with the colour untouched.
        button.Button.Interactable = false;
        Assert.Equal(new Color(100, 200, 250).Multiply(button.Button.DisabledTint), Item("Icon").Color);
        button.Button.DisabledSprite = disabled;
        Assert.Same(disabled, Item("Icon").Sprite);
        Assert.Equal(new Color(100, 200, 250), Item("Icon").Color);
    }

    [Fact]
    public void AMaskClipsWhatItsChildrenDrawAndDropsWhatLiesWhollyOutside()
    {
        var canvas = _ui.Canvas();
        var viewport = _ui.Image("viewport", canvas.Object, 100, 100, 200, 100);
        viewport.Object.AddComponent(new RectMask());
        _ui.Image("inside", viewport.Object, 150, 0, 100, 100);
        // Starts at x 100 + 300 = 400, past the mask's right edge at 300, so no item is made for
        // it.
        _ui.Image("outside", viewport.Object, 300, 0, 100, 100);

        Assert.Equal(["viewport", "inside"], Names());
        Assert.False(Item("viewport").IsClipped);
        var inside = Item("inside");
        Assert.True(inside.IsClipped);
        // The clip is the mask's own rectangle. The item keeps its full width, x 250 to 350, and
        // only the clip cuts it at 300.
        Assert.Equal(new UiRect(100, 520, 200, 100), inside.Clip);
        Assert.Equal(new UiRect(250, 520, 100, 100), inside.Rect);
    }

    [Fact]
    public void PreserveAspectFitsTheSpriteInsideTheRectCentred()
    {
        var canvas = _ui.Canvas();
        var image = _ui.Image("flag", canvas.Object, 100, 100, 100, 100);
        image.Sprite = Blank("wide", 2, 1);
        image.PreserveAspect = true;
        // A 2:1 sprite in a 100 px square is 100×50, and the 50 px left over are split evenly: 520
        // + 25 = 545.
        Assert.Equal(new UiRect(100, 545, 100, 50), Item("flag").Rect);

        image.Sprite = Blank("tall", 1, 4);
        // At 1:4 the height is the limit, giving 25×100 and a left edge at 100 + 75 / 2 = 137.5.
        Assert.Equal(new UiRect(137.5f, 520, 25, 100), Item("flag").Rect);
    }

    [Fact]
    public void BuildingTheDrawListHitTestingAndLayoutQueriesAllocateNothing()
    {
        var canvas = _ui.Canvas();
        RectTransform? deepest = null;
        for (var i = 0; i < 50; i++)
        {
            var b = _ui.Button($"b{i}", canvas.Object, i * 10, 0, 10, 10);
            var label = _ui.Runtime.CreateObject("label", b.Object);
            deepest = label.AddComponent(new RectTransform().Stretch());
            label.AddComponent(new Text { Content = "x" });
        }
        var ui = _ui.Runtime.Ui;
        // One unmeasured round first, so that whatever is allocated on first use does not count
        // against the loop.
        ui.DrawList();
        ui.Raycast(new Vector2(5, 715));
        _ = deepest!.ScreenRect;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            ui.DrawList();
            ui.Raycast(new Vector2(5, 715));
            _ = deepest.ScreenRect;
            _ = deepest.CanvasRect;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 buttons with one label each; this shows that the measured calls had real work to do.
        Assert.Equal(100, ui.DrawList().Count);
    }
}
