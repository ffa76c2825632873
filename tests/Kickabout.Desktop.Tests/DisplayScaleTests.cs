using System.Numerics;
using Kickabout.Desktop.Hosting;

namespace Kickabout.Desktop.Tests;

/// <summary>The window's scale maths: what the game draws in and where a pointer lands, at 100 % to 300 %.</summary>
public sealed class DisplayScaleTests
{
    // raylib's screen size (the pointer's units), the scale -> scale, the size drawn in, where (100, 50) lands
    public static TheoryData<DisplayScale, int, int, float, int, int, float, float> Cases => new()
    {
        { DisplayScale.From(1280, 720, 1280, 720), 1280, 720, 1f, 1280, 720, 100f, 50f },
        { DisplayScale.From(1280, 720, 2560, 1440), 1280, 720, 2f, 2560, 1440, 200f, 100f },
        { DisplayScale.From(1280, 720, 1600, 900), 1280, 720, 1.25f, 1600, 900, 125f, 62.5f },
        { DisplayScale.From(1280, 720, 3840, 2160), 1280, 720, 3f, 3840, 2160, 300f, 150f },
        // A driver without a render size draws at the screen size.
        { DisplayScale.From(1280, 720, 0, 0), 1280, 720, 1f, 1280, 720, 100f, 50f },
        // Forced under a virtual X server: raylib's screen is the framebuffer, so a pointer is already in its pixels.
        { DisplayScale.Forced(2560, 1440, 2f), 2560, 1440, 2f, 2560, 1440, 100f, 50f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DrawsInFramebufferPixelsAndMapsThePointerThere(DisplayScale display, int screenWidth, int screenHeight, float scale, int drawWidth, int drawHeight, float x, float y)
    {
        Assert.Equal(scale, display.Scale, 3);
        Assert.Equal((drawWidth, drawHeight), display.DrawSize);
        Assert.Equal((1280, 720), (display.LogicalWidth, display.LogicalHeight));
        var p = display.ToFramebuffer(new Vector2(100, 50), screenWidth, screenHeight);
        Assert.Equal((x, y), (p.X, p.Y));
    }

    [Theory]
    [InlineData(false, 1f, 10, 20, 300, 100)]
    [InlineData(true, 1f, 10, 20, 300, 100)]
    [InlineData(true, 2f, 5, 10, 150, 50)]
    public void AClipRectangleIsGivenToRaylibInTheUnitsItScalesFrom(bool raylibScales, float scale, int x, int y, int w, int h)
    {
        var display = DisplayScale.From(1280, 720, (int)(1280 * scale), (int)(720 * scale));
        Assert.Equal((x, y, w, h), display.Scissor(10, 20, 300, 100, raylibScales));
    }

    [Theory]
    [InlineData("2", 2f)]
    [InlineData("1.5", 1.5f)]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("0.5", null)]
    [InlineData("9", null)]
    [InlineData("big", null)]
    public void TheForcingVariableTakesAScaleFromOneToFour(string? text, float? scale) =>
        Assert.Equal(scale, DisplayScale.ParseForced(text));
}
