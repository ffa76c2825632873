using System.Globalization;
using System.Text;
using Kickabout.Desktop.Drawing;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// Per-frame timings of the window loop, written as CSV when the run ends: the whole frame, the part before the
/// buffer swap (the game's own CPU time: input, the engine's frame, building the draw calls), the engine's part
/// of it, what was drawn, the bytes allocated and the gen-0 collections so far.
/// The last line holds the process's peak resident memory.
/// </summary>
public sealed class FrameStats
{
    private readonly List<(double Start, double AfterEngine, double BeforeSwap, double End, int Sprites, int Rects, int Texts, long Allocated, int Gcs, double Pixels)> _frames = [];

    public int Count => _frames.Count;

    private long _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

    internal void Add(double start, double afterEngine, double beforeSwap, double end, SceneDrawer drawer)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _frames.Add((start, afterEngine, beforeSwap, end, drawer.SpritesDrawn, drawer.RectanglesDrawn, drawer.TextsDrawn, allocated - _allocatedBefore, GC.CollectionCount(0), drawer.QuadPixels));
        _allocatedBefore = allocated;
    }

    public void Write(string path)
    {
        var sb = new StringBuilder("frame_ms,cpu_ms,sprites,rects,texts,engine_ms,alloc_bytes,gen0_collections,quad_pixels\n");
        foreach (var f in _frames)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(f.End - f.Start) * 1000:F4},{(f.BeforeSwap - f.Start) * 1000:F4},{f.Sprites},{f.Rects},{f.Texts},");
            sb.Append(CultureInfo.InvariantCulture, $"{(f.AfterEngine - f.Start) * 1000:F4},{f.Allocated},{f.Gcs},{f.Pixels:F0}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"# peak_rss_kb={PeakResidentKilobytes()}\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>VmHWM from /proc (Linux); elsewhere the runtime's peak working set.</summary>
    public static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsAsciiDigit).ToArray());
                return long.Parse(digits, CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
    }
}
