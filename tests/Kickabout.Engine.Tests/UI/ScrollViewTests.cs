/*
 * Checks how a ScrollView moves its content when its Scrollbar's value changes. Build makes a new
 * canvas with viewport, content and bar; a test then sets bar.Value and reads the content's
 * AnchoredPosition straight away, without running a frame.
 */
using System.Numerics;
using Kickabout.Engine.UI;

namespace Kickabout.Engine.Tests.UI;

public sealed class ScrollViewTests
{
    private readonly UiFixture _ui = new();

    /// <summary>A 400×100 viewport over content of the given size, started at (10, 0), and a bar of that direction.</summary>
    private (ScrollView View, RectTransform Content, Scrollbar Bar) Build(Vector2 contentSize, ScrollbarDirection direction)
    {
        var canvas = _ui.Canvas();
        var viewport = _ui.Element("view", canvas.Object, new(0.5f, 0.5f), Vector2.Zero, new(400, 100));
        var content = _ui.Element("content", viewport.Object, Vector2.Zero, new(10, 0), contentSize);
        var bar = _ui.Element("bar", canvas.Object, Vector2.Zero, Vector2.Zero, new(200, 20)).Object.AddComponent(new Scrollbar { Direction = direction });
        var view = viewport.Object.AddComponent(new ScrollView { Content = content, Scrollbar = bar });
        return (view, content, bar);
    }

    /// <summary>
    /// The content moves by value × overflow from its start at (10, 0), with the sign set by the
    /// direction. Left to right at 0.5 gives 10 - 300 = -290, right to left at 1 gives 10 + 600 =
    /// 610, and top to bottom at 0.25 gives y = 75.
    /// </summary>
    [Theory]
    [InlineData(ScrollbarDirection.LeftToRight, 0f, 10f, 0f)]
    [InlineData(ScrollbarDirection.LeftToRight, 1f, -590f, 0f)]
    [InlineData(ScrollbarDirection.LeftToRight, 0.5f, -290f, 0f)]
    [InlineData(ScrollbarDirection.RightToLeft, 1f, 610f, 0f)]
    [InlineData(ScrollbarDirection.BottomToTop, 1f, 10f, -300f)]
    [InlineData(ScrollbarDirection.TopToBottom, 0.25f, 10f, 75f)]
    public void TheBarsValueSlidesTheContentByItsOverflow(ScrollbarDirection direction, float value, float x, float y)
    {
        var (view, content, bar) = Build(new(1000, 400), direction);
        // Overflow is content size minus viewport size along the bar's axis: 400 - 100 = 300 for a
        // vertical bar, 1000 - 400 = 600 for a horizontal one.
        Assert.Equal(bar.IsVertical ? 300f : 600f, view.Overflow, 3);

        bar.Value = value;
        Assert.Equal(new Vector2(x, y), content.AnchoredPosition);
    }

    [Fact]
    public void ContentThatFitsNeverMovesAndAHiddenViewFollowsTheBarWhenShownAgain()
    {
        var (_, fits, fitsBar) = Build(new(300, 80), ScrollbarDirection.LeftToRight);
        fitsBar.Value = 1f;
        // The content is 100 units narrower than the viewport; a negative overflow taken as it is
        // would push it to x = 110.
        Assert.Equal(new Vector2(10, 0), fits.AnchoredPosition);

        var (view, content, bar) = Build(new(1000, 100), ScrollbarDirection.LeftToRight);
        view.Object.SetActive(false);
        bar.Value = 1f;
        Assert.Equal(new Vector2(10, 0), content.AnchoredPosition);
        view.Object.SetActive(true);
        // Reactivating the view applies the value set while it was hidden: 10 - 600 = -590.
        Assert.Equal(new Vector2(-590, 0), content.AnchoredPosition);
    }

    [Fact]
    public void ASwappedBarIsTheOnlyOneThatMovesTheContent()
    {
        var (view, content, old) = Build(new(1000, 100), ScrollbarDirection.LeftToRight);
        var other = _ui.Element("other", view.Object, Vector2.Zero, Vector2.Zero, new(10, 10)).Object.AddComponent(new Scrollbar());
        // Assigning another bar must also let go of the old one, or old.Value = 1 below would
        // still move the content to -590.
        view.Scrollbar = other;

        old.Value = 1f;
        Assert.Equal(new Vector2(10, 0), content.AnchoredPosition);
        other.Value = 0.5f;
        Assert.Equal(new Vector2(-290, 0), content.AnchoredPosition);
    }
}
