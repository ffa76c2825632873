namespace Kickabout.Desktop.Drawing;

/// <summary>
/// Where the small UI images of a scene go in one shared texture. Each image is drawn as a draw call of its own when
/// it has a texture of its own, and a software GL driver keeps a copy of its whole sampler state for every call: a
/// match's twelve buttons, each a face and a key cap of their own, were two dozen calls a frame. Images in one
/// texture draw in one call wherever their order allows.
/// </summary>
internal static class UiAtlas
{
    /// <summary>
    /// Images of more pixels than this keep a texture of their own: the many small ones are what cost calls. By area,
    /// so a long banner or a menu's tall card goes in with the buttons.
    /// </summary>
    public const int MaxImagePixels = 256 * 256;

    /// <summary>True for an image that goes in the page, were there room.</summary>
    public static bool Fits(int width, int height) =>
        width > 0 && height > 0 && (long)width * height <= MaxImagePixels && width + 2 * Border <= MaxPageSide && height + 2 * Border <= MaxPageSide;

    /// <summary>The page never grows past this on a side; images that do not fit keep their own textures.</summary>
    public const int MaxPageSide = 1024;

    /// <summary>
    /// Every image sits inside a border of its own edge pixels, one wide: bilinear filtering at the image's edge then
    /// reads what clamping to the edge of a texture of its own would, never a neighbour's pixels.
    /// </summary>
    public const int Border = 1;

    /// <summary>An image's place in the page: its own pixels, without the border.</summary>
    public readonly record struct Place(int X, int Y, int Width, int Height);

    /// <summary>
    /// Shelves, tallest images first, the page as narrow as the images' total area allows and as short as the shelves
    /// need; as wide as it may be when that leaves images out. An image that fits nowhere within
    /// <paramref name="maxSide"/> gets no place (null at its index).
    /// </summary>
    public static (int Width, int Height, Place?[] Places) Pack(IReadOnlyList<(int Width, int Height)> sizes, int maxSide = MaxPageSide)
    {
        var order = new int[sizes.Count];
        long area = 0;
        var widest = 0;
        for (var i = 0; i < sizes.Count; i++)
        {
            order[i] = i;
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) continue;
            area += (long)(w + 2 * Border) * (h + 2 * Border);
            widest = Math.Max(widest, w + 2 * Border);
        }
        if (area == 0) return (0, 0, new Place?[sizes.Count]);
        Array.Sort(order, (a, b) => sizes[b].Height != sizes[a].Height ? sizes[b].Height.CompareTo(sizes[a].Height) : a.CompareTo(b));
        // A square's side with a tenth to spare for the shelves' ragged ends; never narrower than the widest image.
        var narrow = (int)Math.Min(maxSide, Math.Max(widest, Math.Ceiling(Math.Sqrt(area * 1.1))));
        var first = Shelve(sizes, order, narrow, maxSide);
        if (first.Placed == first.Placeable || narrow == maxSide) return (first.Width, first.Height, first.Places);
        var wide = Shelve(sizes, order, maxSide, maxSide);
        return wide.Placed > first.Placed ? (wide.Width, wide.Height, wide.Places) : (first.Width, first.Height, first.Places);
    }

    private static (int Width, int Height, Place?[] Places, int Placed, int Placeable) Shelve(IReadOnlyList<(int Width, int Height)> sizes, int[] order, int width, int maxSide)
    {
        var places = new Place?[sizes.Count];
        int x = 0, y = 0, shelf = 0, usedWidth = 0, placed = 0, placeable = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0) continue;
            var bw = w + 2 * Border;
            var bh = h + 2 * Border;
            if (bw > maxSide || bh > maxSide) continue;
            placeable++;
            if (bw > width) continue;
            if (x + bw > width)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            if (y + bh > maxSide) continue;
            places[i] = new Place(x + Border, y + Border, w, h);
            placed++;
            x += bw;
            shelf = Math.Max(shelf, bh);
            usedWidth = Math.Max(usedWidth, x);
        }
        return (usedWidth, y + shelf, places, placed, placeable);
    }

    /// <summary>
    /// An image's RGBA pixels with the border around them: a copy of the nearest edge pixel, corners included.
    /// <paramref name="bordered"/> holds (width + 2) × (height + 2) pixels.
    /// </summary>
    public static void Extrude(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> bordered)
    {
        var outWidth = width + 2 * Border;
        for (var y = 0; y < height + 2 * Border; y++)
        {
            var sy = Math.Clamp(y - Border, 0, height - 1);
            var from = rgba.Slice(sy * width * 4, width * 4);
            var row = bordered.Slice(y * outWidth * 4, outWidth * 4);
            from.CopyTo(row[(Border * 4)..]);
            for (var b = 0; b < Border; b++)
            {
                from[..4].CopyTo(row[(b * 4)..]);
                from[^4..].CopyTo(row[((outWidth - 1 - b) * 4)..]);
            }
        }
    }
}
