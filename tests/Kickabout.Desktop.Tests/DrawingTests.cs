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
}
