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

    /// <summary>
    /// The pixels packed, in an array of exactly their packed size: a first walk counts the words, a second writes them.
    /// Growing a list instead left garbage of twice the result, megabytes for a large UI size, on the large-object
    /// heap, whose regions the collector then kept.
    /// </summary>
    public static byte[] Pack(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length % 4 != 0) throw new ArgumentException("not whole pixels", nameof(rgba));
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var packed = new byte[Walk(pixels, []) * 4];
        Walk(pixels, MemoryMarshal.Cast<byte, uint>(packed.AsSpan()));
        return packed;
    }

    /// <summary>Counts the words the pixels pack to, and writes them into <paramref name="words"/> unless it is empty.</summary>
    private static int Walk(ReadOnlySpan<uint> pixels, Span<uint> words)
    {
        var count = 0;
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
            count = Literal(words, count, pixels[literalStart..i]);
            if (!words.IsEmpty)
            {
                words[count] = RunBit | (uint)run;
                words[count + 1] = pixels[i];
            }
            count += 2;
            i += run;
            literalStart = i;
        }
        return Literal(words, count, pixels[literalStart..]);
    }

    private static int Literal(Span<uint> words, int count, ReadOnlySpan<uint> pixels)
    {
        if (pixels.IsEmpty) return count;
        if (!words.IsEmpty)
        {
            words[count] = (uint)pixels.Length;
            pixels.CopyTo(words[(count + 1)..]);
        }
        return count + 1 + pixels.Length;
    }

    /// <summary>Fills <paramref name="rgba"/>, which must be exactly as long as the pixels packed.</summary>
    public static void Unpack(ReadOnlySpan<byte> packed, Span<byte> rgba)
    {
        var at = default(Cursor);
        UnpackNext(packed, ref at, rgba);
        if (!at.AtEnd(packed)) throw new InvalidDataException("packed pixels do not fit the image");
    }

    /// <summary>Where an unpacking stopped: the next word, and what is left of the run or the literal pixels it was in.</summary>
    public struct Cursor
    {
        internal int Word;
        internal int Left;
        internal bool Run;
        internal uint Colour;

        public readonly bool AtEnd(ReadOnlySpan<byte> packed) => Left == 0 && Word == packed.Length / 4;
    }

    /// <summary>
    /// The next pixels of the packed ones into <paramref name="rgba"/>, from where <paramref name="at"/> stopped: a
    /// texture goes up a band of rows at a time, and a band's worth of memory is all the unpacking needs.
    /// </summary>
    public static void UnpackNext(ReadOnlySpan<byte> packed, ref Cursor at, Span<byte> rgba)
    {
        var words = MemoryMarshal.Cast<byte, uint>(packed);
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        var filled = 0;
        while (filled < pixels.Length)
        {
            if (at.Left == 0)
            {
                if (at.Word >= words.Length) throw new InvalidDataException("packed pixels do not fill the image");
                var head = words[at.Word++];
                at.Run = (head & RunBit) != 0;
                at.Left = (int)(head & ~RunBit);
                if (at.Left == 0 || (at.Run ? at.Word >= words.Length : at.Left > words.Length - at.Word))
                    throw new InvalidDataException("packed pixels do not fit the image");
                if (at.Run) at.Colour = words[at.Word++];
            }
            var n = Math.Min(at.Left, pixels.Length - filled);
            if (at.Run)
            {
                pixels.Slice(filled, n).Fill(at.Colour);
            }
            else
            {
                words.Slice(at.Word, n).CopyTo(pixels[filled..]);
                at.Word += n;
            }
            at.Left -= n;
            filled += n;
        }
    }
}
