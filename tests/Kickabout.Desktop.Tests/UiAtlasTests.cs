/*
 * Checks how small UI images are packed into one shared texture page: which get a place, that they
 * stay apart, and that filtering one inside the page reads the same as filtering it alone. Fixed
 * layouts and seeded random sets go through Pack and then through AssertLaidOut, which tests the
 * geometry but accepts images without a place, so each caller checks separately what had to be
 * placed. The last test builds a real page from Pack and Extrude and compares it with the single
 * images through a software bilinear sampler.
 */
using Kickabout.Desktop.Drawing;

namespace Kickabout.Desktop.Tests;

public class UiAtlasTests
{
    private const int B = UiAtlas.Border;

    // Every image placed lies in the page with its border, and no two bordered boxes share a pixel.
    private static void AssertLaidOut(IReadOnlyList<(int W, int H)> sizes, (int Width, int Height, UiAtlas.Place?[] Places) page, int maxSide)
    {
        Assert.InRange(page.Width, 0, maxSide);
        Assert.InRange(page.Height, 0, maxSide);
        var placed = new List<(int X0, int Y0, int X1, int Y1)>();
        for (var i = 0; i < sizes.Count; i++)
        {
            // An image without a place is passed over here; whether it should have had one is for
            // the caller to assert.
            if (page.Places[i] is not { } p) continue;
            Assert.Equal((sizes[i].W, sizes[i].H), (p.Width, p.Height));
            // X1 and Y1 are exclusive. With a border of 1, a 16 wide image at X 1 gives a box from
            // 0 to 18.
            var box = (X0: p.X - B, Y0: p.Y - B, X1: p.X + p.Width + B, Y1: p.Y + p.Height + B);
            Assert.True(box.X0 >= 0 && box.Y0 >= 0 && box.X1 <= page.Width && box.Y1 <= page.Height, $"image {i} at {p} leaves the {page.Width}×{page.Height} page");
            // The comparisons are strict, so boxes may share an edge: one ending at 18 and one
            // starting at 18 do not overlap.
            foreach (var o in placed)
                Assert.False(box.X0 < o.X1 && o.X0 < box.X1 && box.Y0 < o.Y1 && o.Y0 < box.Y1, $"image {i} at {p} overlaps another");
            placed.Add(box);
        }
    }

    /// <summary>
    /// Each row holds a name, the sizes, the longest page side and which images must get a place.
    /// In the row with side 420, a 200 image takes 202 with its border: two fill 404 of a shelf,
    /// two shelves fill 404 of the height, and the fifth has no room.
    /// </summary>
    public static TheoryData<string, (int, int)[], int, bool[]> Layouts => new()
    {
        { "a match's buttons and key caps", [(96, 96), (96, 96), (96, 96), (96, 96), (96, 96), (96, 96), (32, 32), (32, 32), (32, 32), (32, 32), (32, 32), (32, 32)], 1024, [true, true, true, true, true, true, true, true, true, true, true, true] },
        { "one image as wide as the page can be", [(1022, 16), (16, 16)], 1024, [true, true] },
        { "too wide with its border", [(1023, 16), (16, 16)], 1024, [false, true] },
        { "more than fits: the last shelves' images keep their own", [(200, 200), (200, 200), (200, 200), (200, 200), (200, 200)], 420, [true, true, true, true, false] },
        { "a size of nothing has no place", [(0, 16), (16, 16), (16, -3)], 1024, [false, true, false] },
        { "mixed heights, tallest shelves first", [(16, 16), (256, 240), (48, 128), (16, 16), (240, 48), (64, 64)], 1024, [true, true, true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ImagesArePlacedApartWithTheirBordersWithinThePage(string name, (int, int)[] sizes, int maxSide, bool[] placed)
    {
        var page = UiAtlas.Pack(sizes, maxSide);
        AssertLaidOut(sizes, page, maxSide);
        Assert.True(placed.SequenceEqual(page.Places.Select(p => p is not null)), $"{name}: placed {string.Join(",", page.Places.Select(p => p is not null))}");
    }

    /// <summary>
    /// Area and sides are limited separately. 256×256 is 65536 texels and fits, 257×256 is 65792
    /// and does not, while 224×272 is 60928 and fits although one side is longer than 256. 1023×8
    /// is small but too wide once bordered. -16×-16 has a positive product, so the sides themselves
    /// must be checked for sign.
    /// </summary>
    [Theory]
    [InlineData(76, 76, true)]
    [InlineData(256, 256, true)]
    [InlineData(257, 256, false)]
    [InlineData(224, 272, true)]
    [InlineData(1022, 64, true)]
    [InlineData(1023, 8, false)]
    [InlineData(0, 16, false)]
    [InlineData(-16, -16, false)]
    public void AnImageGoesInThePageByItsAreaWhileItsSidesFit(int width, int height, bool fits) => Assert.Equal(fits, UiAtlas.Fits(width, height));

    [Fact]
    public void NothingToPlaceIsAnEmptyPage() => Assert.Equal((0, 0), (UiAtlas.Pack([]).Width, UiAtlas.Pack([]).Height));

    [Fact]
    public void RandomSetsPackWithoutOverlapAndFitTheirShareOfThePage()
    {
        // The fixed seed makes a failing run repeat with the same sets.
        var random = new Random(7);
        for (var run = 0; run < 300; run++)
        {
            var sizes = new (int W, int H)[random.Next(1, 40)];
            // The upper bound of Next is exclusive, so sides run from 1 to 256.
            for (var i = 0; i < sizes.Length; i++) sizes[i] = (random.Next(1, 257), random.Next(1, 257));
            var page = UiAtlas.Pack(sizes);
            AssertLaidOut(sizes, page, UiAtlas.MaxPageSide);
            // Whatever fits goes in: a set whose bordered area is a third of the page's always fits whole.
            var area = sizes.Sum(s => (long)(s.W + 2 * B) * (s.H + 2 * B));
            // Larger sets skip this check only; their layout has already been asserted above.
            if (area * 3 <= (long)UiAtlas.MaxPageSide * UiAtlas.MaxPageSide) Assert.All(page.Places, p => Assert.NotNull(p));
        }
    }

    /// <summary>What bilinear filtering reads at (u, v) in texels, clamped to the texture's edge.</summary>
    private static double Sample(byte[] rgba, int w, int h, double u, double v, int channel)
    {
        // Texel centres lie at halves: u = 0.5 gives x = 0 and reads texel 0 alone. At u = 0, x is
        // -0.5, so x0 is -1 and fx 0.5, and the clamp turns both neighbours into texel 0.
        double x = u - 0.5, y = v - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double At(int px, int py) => rgba[((Math.Clamp(py, 0, h - 1) * w) + Math.Clamp(px, 0, w - 1)) * 4 + channel];
        return ((At(x0, y0) * (1 - fx)) + (At(x0 + 1, y0) * fx)) * (1 - fy) + ((At(x0, y0 + 1) * (1 - fx)) + (At(x0 + 1, y0 + 1) * fx)) * fy;
    }

    [Fact]
    public void FilteringAnImageInThePageReadsWhatItsOwnTextureWouldRightToItsEdges()
    {
        var random = new Random(3);
        (int W, int H)[] sizes = [(5, 3), (4, 4), (1, 6), (7, 1)];
        // The sizes include a width of 1 and a height of 1, where one texel is the edge on both
        // sides.
        var images = sizes.Select(s =>
        {
            var px = new byte[s.W * s.H * 4];
            random.NextBytes(px);
            return px;
        }).ToArray();
        var (pw, ph, places) = UiAtlas.Pack(sizes);
        // The page as the cache fills it: each image with its border, the rest a colour no image has.
        var page = Enumerable.Repeat((byte)0xEE, pw * ph * 4).ToArray();
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var p = places[i]!.Value;
            var bordered = new byte[(w + 2 * B) * (h + 2 * B) * 4];
            // Writes the image with its border into a buffer of w + 2B by h + 2B texels, four
            // bytes each. The rows are then copied one by one, starting B texels left of and above
            // the image's place.
            UiAtlas.Extrude(images[i], w, h, bordered);
            for (var y = 0; y < h + 2 * B; y++)
                Array.Copy(bordered, y * (w + 2 * B) * 4, page, (((p.Y - B + y) * pw) + p.X - B) * 4, (w + 2 * B) * 4);
        }
        // The steps include 0 and the full width and height. There the page's sample mixes in a
        // border texel, so it equals the clamped single texture only if the border repeats the
        // image's edge; the 0xEE filler would show up as a difference.
        for (var i = 0; i < sizes.Length; i++)
        {
            var (w, h) = sizes[i];
            var p = places[i]!.Value;
            // Stretched a little either way: the drawn quad's pixel centres fall anywhere from the edge inwards.
            for (var u = 0.0; u <= w; u += 0.25)
                for (var v = 0.0; v <= h; v += 0.25)
                    for (var c = 0; c < 4; c++)
                        Assert.Equal(Sample(images[i], w, h, u, v, c), Sample(page, pw, ph, p.X + u, p.Y + v, c), 6);
        }
    }
}
