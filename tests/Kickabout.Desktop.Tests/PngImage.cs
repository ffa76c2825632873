/*
 * Turns the bytes of a PNG file into one RGBA array so that tests can look at single pixels. Read
 * loads the file and passes it to Decode, which walks the chunks, joins the compressed data,
 * inflates it, undoes the row filters and widens RGB to RGBA. The constructor is private, so an
 * instance comes only out of a complete decode; input that cannot be handled ends in an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kickabout.Desktop.Tests;

/// <summary>
/// Just enough of a PNG decoder to read the game's screenshots: 8-bit RGB or RGBA, not interlaced, all five
/// row filters.
/// </summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, rows from the top: in an image 10 wide, x 3 and y 2 start at
            // byte (2 * 10 + 3) * 4 = 92.
            var i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = 8;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    var colorType = data[9];
                    var interlace = data[12];
                    if (depth != 8 || interlace != 0) throw new InvalidDataException($"unsupported PNG: depth {depth}, interlace {interlace}");
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"unsupported PNG colour type {colorType}"),
                    };
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
            }
            // Length, type and checksum take 4 bytes each besides the data: an IHDR of 13 bytes at
            // 8 puts the next chunk at 33.
            at += 12 + length;
            if (type == "IEND") break;
        }

        // Writing left the position at the end; without the rewind the decompressor would find no
        // data.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row is preceded by its filter byte: an RGB row of 2 pixels has a stride of 6 and
        // takes 7 bytes here.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // Filters work on rows already decoded, so the rows must go from top to bottom. Above
            // the first one, zeros are used.
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? row[i - channels] : 0;
                int b = prior[i];
                int c = i >= channels ? prior[i - channels] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"bad PNG row filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters need: 200 + 100 gives 44.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a 10, b 20 and c 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
