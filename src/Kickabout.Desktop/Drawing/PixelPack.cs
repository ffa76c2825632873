using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Drawing;

/// <summary>
/// A sprite's pixels kept small in the process's memory until it is drawn: runs of one colour are stored once, other
/// pixels as they are. The game's art is flat colours with anti-aliased edges, so a sprite packs to a fraction of its
/// pixels and unpacks at the speed of a memory fill, quick enough for the frame that first draws it.
/// </summary>
internal static class PixelPack
{
    // A word with this bit set is a run (its other bits the count) followed by the colour; otherwise it is the count of
    // the pixels that follow as they are.
    private const uint RunBit = 0x8000_0000;
    private const int MinRun = 3;

    public static byte[] Pack(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length % 4 != 0) throw new ArgumentException("not whole pixels", nameof(rgba));
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var words = new List<uint>(64);
        var literalStart = 0;
        var i = 0;
        while (i < pixels.Length)
        {
            var run = 1;
            while (i + run < pixels.Length && pixels[i + run] == pixels[i]) run++;
            if (run < MinRun)
            {
                i += run;
                continue;
            }
            Literal(words, pixels[literalStart..i]);
            words.Add(RunBit | (uint)run);
            words.Add(pixels[i]);
            i += run;
            literalStart = i;
        }
        Literal(words, pixels[literalStart..]);
        return MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(words)).ToArray();
    }

    private static void Literal(List<uint> words, ReadOnlySpan<uint> pixels)
    {
        if (pixels.IsEmpty) return;
        words.Add((uint)pixels.Length);
        foreach (var p in pixels) words.Add(p);
    }

    /// <summary>Fills <paramref name="rgba"/>, which must be exactly as long as the pixels packed.</summary>
    public static void Unpack(ReadOnlySpan<byte> packed, Span<byte> rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(packed);
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var at = 0;
        var w = 0;
        while (w < words.Length)
        {
            var head = words[w++];
            var isRun = (head & RunBit) != 0;
            var count = (int)(head & ~RunBit);
            if (count > pixels.Length - at || (isRun ? w >= words.Length : count > words.Length - w))
                throw new InvalidDataException("packed pixels do not fit the image");
            if (isRun)
            {
                pixels.Slice(at, count).Fill(words[w++]);
            }
            else
            {
                words.Slice(w, count).CopyTo(pixels[at..]);
                w += count;
            }
            at += count;
        }
        if (at != pixels.Length) throw new InvalidDataException("packed pixels do not fill the image");
    }
}
