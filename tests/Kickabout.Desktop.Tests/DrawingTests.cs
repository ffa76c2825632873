using Kickabout.Desktop.Drawing;
using Kickabout.Engine;
using Kickabout.Engine.Rendering;

namespace Kickabout.Desktop.Tests;

public sealed class DrawingTests
{
    [Fact]
    public void TransparentPixelsTakeTheirOpaqueNeighboursColourSoFilteredEdgesDoNotDarken()
    {
        var pixels = new PixelBuffer(3, 1);
        pixels[0, 0] = new Color(200, 40, 40);
        pixels[1, 0] = Color.Clear;
        pixels[2, 0] = Color.Clear;

        var bled = TextureCache.BleedIntoTransparent(pixels);

        Assert.Equal(new byte[] { 200, 40, 40, 255 }, bled[0..4]);
        Assert.Equal(new byte[] { 200, 40, 40, 0 }, bled[4..8]);
        // Filtering only ever mixes a texel with its direct neighbours: one ring is enough.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, bled[8..12]);
        Assert.Equal(Color.Clear, pixels[1, 0]);
    }

    [Fact]
    public void BleedingInPlaceGivesTheSamePixelsAsBleedingACopy()
    {
        // Shapes with soft edges and gaps between them: every kind of neighbourhood a transparent pixel can have.
        var drawing = new VectorDrawing()
            .Ellipse(0.3f, 0.5f, 0.2f, 0.3f, new Color(200, 40, 40))
            .Rect(0.55f, 0.2f, 0.1f, 0.6f, new Color(20, 160, 60, 128))
            .Ellipse(0.85f, 0.8f, 0.05f, 0.05f, new Color(250, 250, 20));
        var pixels = SpriteRasterizer.Rasterize(drawing, 61, 37);
        var copied = TextureCache.BleedIntoTransparent(pixels);

        TextureCache.BleedInPlace(pixels.Rgba, pixels.Width, pixels.Height);

        Assert.Equal(copied, pixels.Rgba);
    }

    public static TheoryData<string, uint[]> PixelRuns => new()
    {
        { "one pixel", [0xff0000ff] },
        { "one colour throughout", Enumerable.Repeat(0x11223344u, 1000).ToArray() },
        { "no two alike", Enumerable.Range(0, 300).Select(i => (uint)i * 2654435761u).ToArray() },
        { "runs too short to pack between long ones", [1, 1, 1, 1, 2, 3, 3, 4, 4, 4, 5, 5, 5, 5, 5, 6, 6] },
        { "a run at either end", [7, 7, 7, 8, 9, 9, 9] },
        { "no pixels", [] },
    };

    [Theory]
    [MemberData(nameof(PixelRuns))]
    public void PackedPixelsUnpackToThePixelsPacked(string name, uint[] pixels)
    {
        var rgba = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

        var packed = PixelPack.Pack(rgba);
        var unpacked = new byte[rgba.Length];
        PixelPack.Unpack(packed, unpacked);

        Assert.True(rgba.AsSpan().SequenceEqual(unpacked), name);
        // A pixel, two, three at a time, cutting runs and literals anywhere, come out the same.
        for (var step = 1; step <= 3; step++)
        {
            var banded = new byte[rgba.Length];
            var at = default(PixelPack.Cursor);
            for (var i = 0; i < pixels.Length; i += step)
                PixelPack.UnpackNext(packed, ref at, banded.AsSpan(i * 4, Math.Min(step, pixels.Length - i) * 4));
            Assert.True(rgba.AsSpan().SequenceEqual(banded) && at.AtEnd(packed), $"{name}, {step} at a time");
        }
        // At worst one literal: a word more than the pixels, never a run's or a header's slack beyond that.
        Assert.True(packed.Length <= rgba.Length + 4, $"{name}: {packed.Length} bytes for {rgba.Length}");
    }

    [Fact]
    public void ASpritesFlatColoursPackToAFractionOfItsPixels()
    {
        var pixels = SpriteRasterizer.Rasterize(new VectorDrawing()
            .RoundedRect(0.1f, 0.1f, 0.8f, 0.8f, 0.2f, new Color(30, 120, 200))
            .Circle(0.5f, 0.5f, 0.2f, new Color(250, 250, 250)), 128, 128);

        var packed = PixelPack.Pack(pixels.Rgba);

        Assert.InRange(packed.Length, 1, pixels.Rgba.Length / 4);
    }

    [Fact]
    public void PackedPixelsThatDoNotMatchTheImageAreRefused()
    {
        var packed = PixelPack.Pack(new byte[4 * 10]);

        Assert.Throws<InvalidDataException>(() => PixelPack.Unpack(packed, new byte[4 * 9]));
        Assert.Throws<InvalidDataException>(() => PixelPack.Unpack(packed, new byte[4 * 11]));
        Assert.Throws<InvalidDataException>(() => PixelPack.Unpack(packed.AsSpan(0, 4), new byte[4 * 10]));
    }

    public static TheoryData<string, float, float, float, bool> Placements => new()
    {
        // name, centre x, centre y, clockwise turn of a 200x100 quad with its origin at its centre, on a 1280x720 screen
        { "wholly on screen", 640, 360, 0, true },
        { "an edge over the left of the screen", -99, 360, 0, true },
        { "just past the left edge", -100, 360, 0, false },
        { "below the bottom edge by a pixel, however wide", 640, 771, 0, false },
        { "a full turn is unturned", 640, 771, 360, false },
        { "turned, its corner can reach over the edge", 640, 800, 45, true },
        { "turned and beyond its reach", 640, 835, 45, false },
        { "turned and past a corner", -150, -150, 30, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASpriteOffTheScreenIsNotDrawn(string name, float x, float y, float turn, bool shows)
    {
        var placement = new SpritePlacement(new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(200, 100), new System.Numerics.Vector2(100, 50), turn, false, false);

        Assert.True(SceneDrawer.MayShow(placement, 1280, 720) == shows, name);
    }

    public static TheoryData<string, long, int[], string[]> Budgets => new()
    {
        // name, bytes kept in all, the frame each was last drawn in (frame 1000 now; in use within 120), what goes
        { "under the budget nothing goes", 90, [10, 20, 30], [] },
        { "the least recently drawn go first, until the rest fit", 240, [500, 10, 300], ["b", "c"] },
        { "one going is enough when the rest then fit", 150, [500, 10, 300], ["b"] },
        { "what was drawn lately stays, even over the budget", 240, [990, 950, 10], ["c"] },
        { "all in use: over the budget for now", 150, [999, 950, 900], [] },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void SharperCopiesGoByTheirByteBudgetLeastRecentlyDrawnFirst(string name, long total, int[] lastUsed, string[] dropped)
    {
        string[] keys = ["a", "b", "c"];
        var kept = keys.Select((k, i) => (k, total / 3, lastUsed[i])).ToList();

        var drop = TextureCache.ToDrop(kept, total, budget: 100, frame: 1000, inUseFrames: 120);

        Assert.True(dropped.SequenceEqual(drop), $"{name}: dropped {string.Join(",", drop)}");
    }

    public static TheoryData<string, VectorDrawing, bool> Drawings => new()
    {
        { "a rectangle over the whole square", new VectorDrawing().Rect(0, 0, 1, 1, new Color(0, 0, 0, 150)), true },
        { "one past the square, and another colour over it", new VectorDrawing().Rect(-0.5f, -0.5f, 2, 2, Color.White).Rect(0, 0, 1, 1, new Color(9, 9, 9, 9)), true },
        { "an invisible shape beside it", new VectorDrawing().Ellipse(0.5f, 0.5f, 0.2f, 0.2f, Color.Clear).Rect(0, 0, 1, 1, Color.White), true },
        { "rounded corners", new VectorDrawing().RoundedRect(0, 0, 1, 1, 0.1f, Color.White), false },
        { "a rectangle short of an edge", new VectorDrawing().Rect(0, 0, 1, 0.999f, Color.White), false },
        { "a circle on top", new VectorDrawing().Rect(0, 0, 1, 1, Color.White).Circle(0.5f, 0.5f, 0.1f, Color.Black), false },
        { "nothing painted", new VectorDrawing().Rect(0, 0, 1, 1, Color.Clear), false },
    };

    [Theory]
    [MemberData(nameof(Drawings))]
    public void OnlyADrawingOfOneColourAllOverIsDrawnFromItsBaseTexture(string name, VectorDrawing drawing, bool uniform)
    {
        Assert.True(TextureCache.IsUniform(drawing) == uniform, name);
        if (!uniform) return;
        // What the claim rests on: every pixel the same, at any size.
        var pixels = SpriteRasterizer.Rasterize(drawing, 37, 5);
        Assert.All(Enumerable.Range(0, 37 * 5), i => Assert.Equal(pixels[0, 0], pixels[i % 37, i / 37]));
    }

    [Theory]
    [InlineData(0, 0, 600, 300)] // the whole copy
    [InlineData(123, 45, 200, 100)] // inside, cutting the shapes and the gaps between them
    [InlineData(0, 250, 64, 50)] // the bottom-left corner
    [InlineData(599, 0, 1, 300)] // the last column
    [InlineData(400, 100, 200, 200)] // up to the right and bottom edges: the border from the left and the top
    public void APartsTextureHoldsTheWholeCopysPixelsThereWithABorderBledAlike(int x, int y, int width, int height)
    {
        // Gaps of transparency at the part's edges: a border pixel bled from neighbours outside the part tells.
        var drawing = new VectorDrawing()
            .Ellipse(0.25f, 0.5f, 0.2f, 0.45f, new Color(200, 40, 40))
            .Rect(0.495f, 0, 0.012f, 1, new Color(20, 160, 60, 128))
            .Polygon(new Color(250, 250, 20), new(0.6f, 0.1f), new(0.99f, 0.45f), new(0.52f, 0.9f));
        const int w = 600, h = 300;
        var whole = TextureCache.TexturePixels(drawing, w, h, null);
        var part = new PixelWindow(x, y, width, height);
        var window = TextureCache.TextureWindow(part, w, h);
        // A pixel more all round where the copy has one, and as many pixels as that at an edge, from the other side:
        // every part of a size has a texture of one size.
        Assert.Equal((Math.Min(w, width + 2), Math.Min(h, height + 2)), (window.Width, window.Height));
        Assert.True(window.X >= 0 && window.Y >= 0 && window.X + window.Width <= w && window.Y + window.Height <= h, $"{window} within the copy");
        Assert.True(window.X <= Math.Max(0, x - 1) && window.Y <= Math.Max(0, y - 1), $"{window} has the border before the part");
        Assert.True(window.X + window.Width >= Math.Min(w, x + width + 1) && window.Y + window.Height >= Math.Min(h, y + height + 1), $"{window} has the border after it");
        var pixels = TextureCache.TexturePixels(drawing, w, h, part);
        Assert.Equal(window.Width * window.Height * 4, pixels.Length);
        for (var row = 0; row < window.Height; row++)
            Assert.True(whole.AsSpan(((window.Y + row) * w + window.X) * 4, window.Width * 4).SequenceEqual(pixels.AsSpan(row * window.Width * 4, window.Width * 4)), $"row {row}");
    }

    public static TheoryData<string, int, int, byte[], byte[]> Halves => new()
    {
        // name, the size, its pixels (RGBA), the half-size copy's
        { "two by two is their mean, rounded", 2, 2, [0, 10, 200, 255, 1, 20, 200, 255, 2, 30, 201, 255, 3, 41, 201, 255], [2, 25, 201, 255] },
        { "an odd last column counts twice", 3, 1, [0, 0, 0, 0, 100, 100, 100, 100, 7, 8, 9, 10], [50, 50, 50, 50, 7, 8, 9, 10] },
        { "an odd last row counts twice", 1, 3, [40, 0, 0, 255, 80, 0, 0, 255, 9, 9, 9, 9], [60, 0, 0, 255, 9, 9, 9, 9] },
        { "a single pixel stays itself", 1, 1, [1, 2, 3, 4], [1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Halves))]
    public void AHalfSizeCopyTakesTheMeanOfEachTwoByTwo(string name, int width, int height, byte[] pixels, byte[] expected)
    {
        var (w, h) = TextureCache.HalfSize(width, height);
        var half = new byte[w * h * 4];
        TextureCache.Halve(pixels, width, height, half);
        Assert.True(expected.AsSpan().SequenceEqual(half), $"{name}: {string.Join(",", half)}");
    }

    [Fact]
    public void AHalfSizeCopyLooksLikeTheDrawingRasterisedAtHalfSize()
    {
        // Not square, so rows and columns taken for one another would tell.
        var drawing = new VectorDrawing()
            .Rect(0, 0, 1, 0.5f, new Color(30, 90, 200))
            .Ellipse(0.7f, 0.7f, 0.12f, 0.2f, new Color(250, 240, 100))
            .Rect(0.1f, 0.1f, 0.2f, 0.3f, new Color(200, 40, 40));
        const int w = 300, h = 100;
        var large = TextureCache.TexturePixels(drawing, w * 2, h * 2, null);
        var small = TextureCache.TexturePixels(drawing, w, h, null);
        var half = new byte[w * h * 4];
        TextureCache.Halve(large, w * 2, h * 2, half);
        // As the colours show: premultiplied, for the colour of a transparent pixel is only what filtering blends in.
        static int Shown(byte[] p, int i) => i % 4 == 3 ? p[i] : p[i] * p[i - i % 4 + 3] / 255;
        long off = 0;
        for (var i = 0; i < half.Length; i++) off += Math.Abs(Shown(half, i) - Shown(small, i));
        // Only the shapes' anti-aliased edges differ, by a few levels.
        Assert.True(off < half.Length / 8, $"off by {off / (double)half.Length:0.00} a channel on average");
        Assert.Equal(small.AsSpan(((h / 4 * w) + w / 2) * 4, 4).ToArray(), half.AsSpan(((h / 4 * w) + w / 2) * 4, 4).ToArray());
        Assert.Throws<ArgumentException>(() => TextureCache.Halve(large, w, h, half));
    }

    public static TheoryData<string, float, float, float, float, PixelWindow> Shown => new()
    {
        // name, the share of a 2400x840 copy on the screen (left, top, right, bottom), the pixels that falls on
        { "the match's view of its sky", 0.2633f, 0.3048f, 0.7367f, 1.0f, new PixelWindow(631, 256, 1138, 584) },
        { "all of it and more", -1f, -1f, 2f, 2f, new PixelWindow(0, 0, 2400, 840) },
        { "an edge pixel only", 0.99999f, 0f, 1.5f, 0.001f, new PixelWindow(2399, 0, 1, 1) },
        { "nothing at all still names a pixel", 0.5f, 0.5f, 0.5f, 0.5f, new PixelWindow(1200, 420, 1, 1) },
        { "a broken share is all of it", float.NaN, float.NaN, float.NaN, float.NaN, new PixelWindow(0, 0, 2400, 840) },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void TheVisiblePixelsAreThoseTheShareOnScreenFallsOn(string name, float left, float top, float right, float bottom, PixelWindow expected) =>
        Assert.True(expected == TextureCache.Visible((left, top, right, bottom), 2400, 840), $"{name}: {TextureCache.Visible((left, top, right, bottom), 2400, 840)}");

    [Theory]
    [InlineData(631, 256, 1138, 584)] // the match's sky: a margin all round but the bottom, where the copy ends
    [InlineData(0, 0, 2400, 840)]
    [InlineData(1000, 400, 1, 1)]
    [InlineData(2390, 830, 10, 10)]
    public void ThePartKeptHoldsTheVisiblePixelsAndAMarginInWholeStepsWithinTheCopy(int x, int y, int width, int height)
    {
        var visible = new PixelWindow(x, y, width, height);
        var kept = TextureCache.CropAround(visible, 2400, 840);
        Assert.True(kept.X <= x && kept.Y <= y && kept.X + kept.Width >= x + width && kept.Y + kept.Height >= y + height, $"{kept} holds {visible}");
        Assert.True(kept.X >= 0 && kept.Y >= 0 && kept.X + kept.Width <= 2400 && kept.Y + kept.Height <= 840, $"{kept} within the copy");
        Assert.True(kept.X % 32 == 0 && kept.Y % 32 == 0, $"{kept} starts on a step");
        Assert.True((kept.X + kept.Width) % 32 == 0 || kept.X + kept.Width == 2400, $"{kept} ends on a step or the edge");
        // An eighth of the view beyond it where the copy has room: a slide of that much needs no new part.
        if (x - width / 8 >= 0) Assert.True(kept.X <= x - width / 8, $"{kept} leaves a margin on the left");
        if (x + width + width / 8 <= 2400) Assert.True(kept.X + kept.Width >= x + width + width / 8, $"{kept} leaves a margin on the right");
    }

    [Theory]
    // window x, y, w, h; the size it must reach; what it becomes in a 2400x840 copy
    [InlineData(1088, 256, 1122, 584, 1440, 680, 929, 160, 1440, 680)] // a goal's zoom: grown about its middle, up to the copy's foot
    [InlineData(0, 0, 300, 200, 1440, 680, 0, 0, 1440, 680)] // at the corner: grown away from it
    [InlineData(2200, 700, 200, 140, 1440, 680, 960, 160, 1440, 680)] // at the far corner: moved back inside
    [InlineData(500, 100, 1600, 700, 1440, 680, 500, 100, 1600, 700)] // larger already: as it was
    [InlineData(100, 100, 500, 500, 3000, 900, 0, 0, 2400, 840)] // more than the copy: all of it
    public void APartGrownToTheSizeBeforeStillHoldsItsWindowWithinTheCopy(int x, int y, int w, int h, int minW, int minH, int ex, int ey, int ew, int eh)
    {
        var grown = TextureCache.AtLeast(new PixelWindow(x, y, w, h), minW, minH, 2400, 840);
        Assert.Equal(new PixelWindow(ex, ey, ew, eh), grown);
        Assert.True(grown.X <= x && grown.Y <= y && grown.X + grown.Width >= x + w && grown.Y + grown.Height >= y + h, $"{grown} holds the window");
    }

    [Theory]
    [InlineData("3")]
    [InlineData("GOAL!")]
    [InlineData("PAD: D-PAD ← → MOVES THE KEEPER, ↑ KICKS  ·  X B")]
    [InlineData("Tap to push — tapping, not holding…")]
    [InlineData("Atlético Zürich, Łódź, Ørsted")]
    [InlineData("an emoji 😀 is drawn as a question mark")]
    public void AnAtlasMadeForATextsGlyphGroupsHoldsEveryCharacterOfIt(string text)
    {
        var codepoints = FontBook.AtlasCodepoints(FontBook.GlyphGroupsOf(text)).ToHashSet();
        var all = FontBook.AtlasCodepoints([0, 1, 2, 3, 4]).ToHashSet();
        foreach (var rune in text.EnumerateRunes())
            Assert.Contains(all.Contains(rune.Value) ? rune.Value : '?', codepoints);
        // Digits alone need none of the letters.
        if (text == "3") Assert.DoesNotContain('A', codepoints);
    }
}
