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
