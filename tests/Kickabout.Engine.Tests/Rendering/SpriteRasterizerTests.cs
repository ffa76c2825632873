using System.Numerics;
using Kickabout.Engine.Rendering;

namespace Kickabout.Engine.Tests.Rendering;

/// <summary>Pixel (x, y) counts from the top-left; the drawing's unit square has y up.</summary>
public sealed class SpriteRasterizerTests
{
    private static readonly Color Red = new(230, 41, 55);
    private static readonly Color Blue = new(0, 121, 241);

    private static PixelBuffer Draw(Action<VectorDrawing> paint, int w = 64, int h = 64)
    {
        var drawing = new VectorDrawing();
        paint(drawing);
        return SpriteRasterizer.Rasterize(drawing, w, h);
    }

    private static void AssertColor(Color expected, Color actual, int tolerance = 2) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance && Math.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void ARectFillsExactlyItsPixelsAndRowZeroIsTheTop()
    {
        // Left half, and the top quarter: edges on pixel boundaries leave no partial pixels.
        var px = Draw(d => d.Rect(0, 0, 0.5f, 1, Red).Rect(0.5f, 0.75f, 0.5f, 0.25f, Blue));
        Assert.Equal(Red, px[0, 0]);
        Assert.Equal(Red, px[31, 63]);
        Assert.Equal(Color.Clear, px[32, 63]);
        Assert.Equal(Blue, px[32, 0]);
        Assert.Equal(Blue, px[63, 15]);
        Assert.Equal(Color.Clear, px[63, 16]);
    }

    [Fact]
    public void EdgesThatCutThroughAPixelLeaveItPartlyCoveredInTheShapesOwnColour()
    {
        // The right edge at 32.5 px and the top edge at 31.5 px from the top: half of those pixels are covered.
        // Across a row coverage is exact; down a column it comes in steps of one sub-scanline.
        var px = Draw(d => d.Rect(0, 0, 32.5f / 64, 32.5f / 64, Red));
        AssertColor(Red.WithAlpha(128), px[32, 40], tolerance: 3);
        var top = px[10, 31];
        Assert.InRange(top.A, 100, 160);
        Assert.Equal((Red.R, Red.G, Red.B), (top.R, top.G, top.B));
        Assert.InRange(px[32, 31].A, 40, 100);
        Assert.Equal(Red, px[31, 32]);
    }

    [Fact]
    public void AnEllipseIsSolidInsideClearOutsideAndSoftAtItsRim()
    {
        var px = Draw(d => d.Circle(0.5f, 0.5f, 0.4f, Red)); // radius 25.6 px about (32, 32)
        Assert.Equal(Red, px[32, 32]);
        Assert.Equal(Red, px[32, 8]);
        Assert.Equal(Color.Clear, px[2, 2]);
        Assert.Equal(Color.Clear, px[32, 5]);
        var rim = px[57, 32]; // the rim crosses this pixel at 57.6
        Assert.InRange(rim.A, 100, 200);
        Assert.Equal((Red.R, Red.G, Red.B), (rim.R, rim.G, rim.B));

        // Radii stretch with the unit square: in a 128×64 sprite the same circle is 2:1 wide.
        var wide = Draw(d => d.Circle(0.5f, 0.5f, 0.4f, Red), 128, 64);
        Assert.Equal(Red, wide[64 + 45, 32]);
        Assert.Equal(Color.Clear, wide[64, 32 - 30]);
    }

    [Fact]
    public void APolygonIsFilledEvenOddSoOverlapsAndInnerOutlinesMakeHoles()
    {
        // A pentagram drawn as one outline: its centre pentagon is crossed twice and stays empty.
        var star = new Vector2[5];
        for (var k = 0; k < 5; k++)
        {
            var angle = (90f + 144f * k) * Angles.DegToRad;
            star[k] = new Vector2(0.5f + 0.45f * MathF.Cos(angle), 0.5f + 0.45f * MathF.Sin(angle));
        }
        var px = Draw(d => d.Polygon(Red, star));
        Assert.Equal(Color.Clear, px[32, 32]);
        Assert.Equal(Red, px[32, 12]); // the top point, y 0.8
        Assert.Equal(Color.Clear, px[2, 2]);

        // A square with a square hole, as one outline joined by a seam.
        var ring = Draw(d => d.Polygon(Blue,
            new(0.1f, 0.1f), new(0.9f, 0.1f), new(0.9f, 0.9f), new(0.1f, 0.9f), new(0.1f, 0.1f),
            new(0.3f, 0.3f), new(0.3f, 0.7f), new(0.7f, 0.7f), new(0.7f, 0.3f), new(0.3f, 0.3f)));
        Assert.Equal(Color.Clear, ring[32, 32]);
        Assert.Equal(Blue, ring[12, 32]);
        Assert.Equal(Blue, ring[52, 32]);
        Assert.Equal(Color.Clear, ring[2, 32]);
    }

    [Fact]
    public void APolygonWithManyCrossingsPerRowFillsEveryTooth()
    {
        // A comb of 12 teeth, 4 px wide with 4 px gaps in a 96 px sprite: 24 crossings on every row above the base.
        var outline = new List<Vector2> { new(0, 0), new(1, 0), new(1, 0.2f) };
        for (var k = 11; k >= 0; k--)
        {
            var x0 = k * 8f / 96;
            var x1 = (k * 8f + 4) / 96;
            outline.Add(new(x1 + (k == 11 ? 4f / 96 : 0), 0.2f));
            outline.Add(new(x1, 0.2f));
            outline.Add(new(x1, 1));
            outline.Add(new(x0, 1));
            outline.Add(new(x0, 0.2f));
        }
        outline.Add(new(0, 0.2f));
        var px = Draw(d => d.Polygon(Red, outline.ToArray()), 96, 96);
        for (var k = 0; k < 12; k++)
        {
            Assert.Equal(Red, px[8 * k + 1, 48]);
            Assert.Equal(Color.Clear, px[8 * k + 5, 48]);
        }
        Assert.Equal(Red, px[5, 90]); // the base is solid
    }

    [Fact]
    public void RoundedCornersStayCircularInAWideSprite()
    {
        // 128×32, radius 0.5 of the shorter side: 16 px corners, a stadium.
        var px = Draw(d => d.RoundedRect(0, 0, 1, 1, 0.5f, Red), 128, 32);
        Assert.Equal(Color.Clear, px[0, 0]);
        Assert.Equal(Red, px[64, 0]);
        Assert.True(px[10, 2].A > 200, $"pixel inside a 16 px corner should be covered, got {px[10, 2]}");
        Assert.Equal(Color.Clear, px[127, 31]);
        Assert.Equal(Red, px[2, 16]);
    }

    [Fact]
    public void AThickLineCoversItsBandAndRoundCapsReachPastTheEnds()
    {
        // From x 6.4 to 57.6 px at y 32 px, 8 px thick.
        var butt = Draw(d => d.Line(new(0.1f, 0.5f), new(0.9f, 0.5f), 0.125f, Red));
        Assert.Equal(Red, butt[32, 28]);
        Assert.Equal(Red, butt[32, 35]);
        Assert.Equal(Color.Clear, butt[32, 26]);
        Assert.Equal(Color.Clear, butt[32, 37]);
        Assert.Equal(Color.Clear, butt[4, 32]);

        var round = Draw(d => d.Line(new(0.1f, 0.5f), new(0.9f, 0.5f), 0.125f, Red, roundCaps: true));
        Assert.Equal(Red, round[4, 32]);
        Assert.Equal(Red, round[59, 32]);
        Assert.Equal(Color.Clear, round[1, 32]);

        // The thickness is measured across the segment: a diagonal is 8 px thick too. On screen it runs from
        // bottom-left to top-right, the line x + y = 64; pixel (32 + a, 32 + a) lies (1 + 2a) / √2 px off it.
        var diagonal = Draw(d => d.Line(new(0.1f, 0.1f), new(0.9f, 0.9f), 0.125f, Red));
        Assert.Equal(Red, diagonal[33, 33]); // at most 2.83 px off: wholly inside the 4 px half-width
        Assert.Equal(Red, diagonal[30, 30]); // the other side, at most 2.83 px off
        Assert.Equal(Color.Clear, diagonal[35, 35]); // at least 4.24 px off
    }

    [Fact]
    public void ShapesPaintInOrderWithAlphaBlending()
    {
        var px = Draw(d => d.Rect(0, 0, 1, 1, Red).Rect(0, 0, 0.5f, 1, Blue.WithAlpha(128)));
        // Half-transparent blue over opaque red.
        var t = 128 / 255f;
        AssertColor(new Color((byte)(Red.R * (1 - t) + 0.5f), (byte)(Red.G * (1 - t) + Blue.G * t + 0.5f), (byte)(Red.B * (1 - t) + Blue.B * t + 0.5f)), px[10, 10]);
        Assert.Equal(Red, px[50, 10]);

        // Over nothing, a translucent shape keeps its colour and its alpha.
        var alone = Draw(d => d.Rect(0, 0, 1, 1, Blue.WithAlpha(128)));
        Assert.Equal(Blue.WithAlpha(128), alone[10, 10]);

        // A later opaque shape replaces what is under it.
        var covered = Draw(d => d.Circle(0.5f, 0.5f, 0.4f, Red).Rect(0, 0, 1, 1, Blue));
        Assert.Equal(Blue, covered[32, 32]);
    }

    [Fact]
    public void ASpriteRasterisesAtItsSizeTimesPixelsPerUnitAndAPixelSpriteIsItsOwnBuffer()
    {
        var vector = new Sprite("goal", new Vector2(2f, 0.5f), new VectorDrawing().Rect(0, 0, 1, 1, Red)) { PixelsPerUnit = 100 };
        var raster = SpriteRasterizer.Rasterize(vector);
        Assert.Equal((200, 50), (raster.Width, raster.Height));
        Assert.Equal(Red, raster[199, 49]);

        var pixels = new PixelBuffer(3, 2);
        Assert.Same(pixels, SpriteRasterizer.Rasterize(new Sprite("p", Vector2.One, pixels)));
    }

    // Edges through pixels, a rounded corner, a ring, a slanted line and translucent overlaps: every kind of share.
    private static VectorDrawing Busy() => new VectorDrawing()
        .RoundedRect(0.05f, 0.1f, 0.9f, 0.7f, 0.2f, Blue)
        .Ellipse(0.33f, 0.61f, 0.27f, 0.19f, Red.WithAlpha(140))
        .Polygon(Red, new Vector2(0.1f, 0.05f), new Vector2(0.93f, 0.31f), new Vector2(0.51f, 0.97f), new Vector2(0.47f, 0.4f))
        .Line(new(0.02f, 0.98f), new(0.99f, 0.13f), 0.07f, Blue.WithAlpha(90), roundCaps: true);

    [Theory]
    [InlineData(0, 0, 97, 61)] // the whole image
    [InlineData(13, 7, 40, 30)] // inside, every edge cutting shapes
    [InlineData(0, 30, 97, 1)] // one row, full width
    [InlineData(96, 0, 1, 61)] // the last column
    [InlineData(50, 41, 47, 20)] // the bottom-right corner
    public void AWindowHoldsExactlyTheWholeImagesPixelsThere(int x, int y, int width, int height)
    {
        var whole = SpriteRasterizer.Rasterize(Busy(), 97, 61);
        // Dirty on purpose: the window is cleared before it is painted.
        var part = Enumerable.Repeat((byte)77, width * height * 4).ToArray();
        SpriteRasterizer.Rasterize(Busy(), 97, 61, new PixelWindow(x, y, width, height), part);
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
                for (var c = 0; c < 4; c++)
                    Assert.True(whole.Rgba[((y + row) * 97 + x + col) * 4 + c] == part[(row * width + col) * 4 + c], $"pixel ({x + col}, {y + row}) channel {c}");
    }

    [Theory]
    [InlineData(-1, 0, 10, 10, 400)]
    [InlineData(0, 0, 11, 10, 440)]
    [InlineData(5, 5, 6, 5, 120)]
    [InlineData(0, 0, 0, 10, 0)]
    [InlineData(0, 0, 10, 10, 399)]
    public void AWindowOutsideTheImageOrABufferOfTheWrongSizeIsRefused(int x, int y, int width, int height, int bytes) =>
        Assert.ThrowsAny<ArgumentException>(() => SpriteRasterizer.Rasterize(Busy(), 10, 10, new PixelWindow(x, y, width, height), new byte[bytes]));

    [Fact]
    public void BrokenShapesDrawNothingInsteadOfFailing()
    {
        var px = Draw(d => d
            .Rect(float.NaN, 0, 1, 1, Red)
            .Circle(0.5f, 0.5f, 0, Red)
            .Polygon(Red, new Vector2(0, 0), new Vector2(1, 1))
            .Line(new(0.5f, 0.5f), new(0.5f, 0.5f), 0.2f, Red)
            .Rect(0, 0, 1, 1, Red.WithAlpha(0)));
        Assert.All(Enumerable.Range(0, 64 * 64), i => Assert.Equal(Color.Clear, px[i % 64, i / 64]));
    }

    [Fact]
    public void ASpriteDrawnOnFirstUseIsDrawnOnceWhenRasterisedAndLooksAsIfGivenItsDrawing()
    {
        var draws = 0;
        var lazy = new Sprite("lazy", new Vector2(2, 1), () =>
        {
            draws++;
            return new VectorDrawing().Rect(0, 0, 0.5f, 1, Red);
        })
        { PixelsPerUnit = 16, Pivot = new(0.25f, 0f) };
        var eager = new Sprite("eager", new Vector2(2, 1), new VectorDrawing().Rect(0, 0, 0.5f, 1, Red)) { PixelsPerUnit = 16 };

        // Size, pivot and pixel size are known without the shapes: a headless run asks only these.
        Assert.Equal(SpriteRasterizer.PixelSize(eager), SpriteRasterizer.PixelSize(lazy));
        Assert.Equal(new Vector2(0.25f, 0f), lazy.Pivot);
        Assert.True(lazy.IsVector);
        Assert.False(lazy.IsDrawn);
        Assert.Equal(0, draws);

        var first = SpriteRasterizer.Rasterize(lazy);
        var again = SpriteRasterizer.Rasterize(lazy);
        Assert.Equal(1, draws);
        Assert.True(lazy.IsDrawn);
        Assert.Equal(SpriteRasterizer.Rasterize(eager).Rgba, first.Rgba);
        Assert.Equal(first.Rgba, again.Rgba);
        Assert.False(new Sprite("pixels", Vector2.One, new PixelBuffer(1, 1)).IsVector);
    }
}
