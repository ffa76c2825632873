using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Kickabout.Desktop.Drawing;

namespace Kickabout.Desktop.Hosting;

/// <summary>
/// Per-frame timings of the window loop, written as CSV when the run ends: the whole frame, the part before the
/// buffer swap (the game's own CPU time: input, the engine's frame, building the draw calls), the engine's part
/// of it, what was drawn, the bytes allocated and the gen-0 collections so far, and the scene loads and the
/// textures made while a frame waited, both so far, and the methods the JIT has compiled so far (a count still
/// rising in late frames means those frames ran code that had not reached its optimised tier).
/// The last line holds the process's peak resident memory.
/// </summary>
public sealed partial class FrameStats
{
    private double _threadAtStart;

    private readonly List<(double Start, double AfterEngine, double BeforeSwap, double End, int Sprites, int Rects, int Texts, long Allocated, int Gcs, double Pixels, double ThreadCpu, int SceneLoads, int TexturesMade, long JitMethods, int Switches)> _frames = [];

    public int Count => _frames.Count;

    private long _allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Marks the start of a frame on the thread's own CPU clock.</summary>
    internal void BeginFrame() => _threadAtStart = ThreadCpuSeconds();

    /// <summary>Called just before the swap: the thread's CPU time since <see cref="BeginFrame"/>.</summary>
    internal double ThreadCpuSinceBegin() => ThreadCpuSeconds() - _threadAtStart;

    internal void Add(double start, double afterEngine, double beforeSwap, double end, SceneDrawer drawer, double threadCpu, int sceneLoads, int texturesMade)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _frames.Add((start, afterEngine, beforeSwap, end, drawer.SpritesDrawn, drawer.RectanglesDrawn, drawer.TextsDrawn, allocated - _allocatedBefore, GC.CollectionCount(0), drawer.QuadPixels, threadCpu, sceneLoads, texturesMade, System.Runtime.JitInfo.GetCompiledMethodCount(), drawer.TextureSwitches));
        _allocatedBefore = allocated;
    }

    public void Write(string path)
    {
        var sb = new StringBuilder("frame_ms,cpu_ms,sprites,rects,texts,engine_ms,alloc_bytes,gen0_collections,quad_pixels,thread_cpu_ms,scene_loads,textures_made,jit_methods,texture_switches\n");
        foreach (var f in _frames)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{(f.End - f.Start) * 1000:F4},{(f.BeforeSwap - f.Start) * 1000:F4},{f.Sprites},{f.Rects},{f.Texts},");
            sb.Append(CultureInfo.InvariantCulture, $"{(f.AfterEngine - f.Start) * 1000:F4},{f.Allocated},{f.Gcs},{f.Pixels:F0},{f.ThreadCpu * 1000:F4},{f.SceneLoads},{f.TexturesMade},{f.JitMethods},{f.Switches}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"# peak_rss_kb={PeakResidentKilobytes()}\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// CPU time the calling thread has used (Linux), which unlike the wall clock leaves out the time the thread
    /// waited for a core on a busy machine; elsewhere the wall clock.
    /// </summary>
    public static double ThreadCpuSeconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
        return System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct ClockTime
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out ClockTime time);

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
