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
}
