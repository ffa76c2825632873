using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// The C heap's free pages handed back to the system. A software GL driver keeps textures in the C heap, and
/// glibc keeps the pages of freed ones: textures given back and others made in their place would otherwise
/// leave the process's resident memory rising though less is in use.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int ArenaMax = -8;

    /// <summary>
    /// Blocks of this size or more get pages of their own, handed back to the system the moment they are freed. glibc
    /// would otherwise raise its threshold to the largest block freed so far, and textures, atlases and their
    /// staging images given back and made again would leave holes in the heap that no trim can return.
    /// </summary>
    public const int OwnPagesFrom = 128 << 10;

    /// <summary>
    /// Heaps for the GL driver's and the runtime's threads: each thread that allocates would otherwise get a heap of
    /// its own, with its own free space kept back. Set here it only stops new heaps: the runtime's first threads have
    /// made theirs (seven more, measured) before any of the game's code runs, and later threads take turns among them.
    /// Two in all from the start (MALLOC_ARENA_MAX, which glibc reads only as a process starts) held 1–4 MiB less, but
    /// the software GL driver's threads then wait on each other's allocations: an uncapped frame 14 % slower (the
    /// median of five alternated pairs).
    /// </summary>
    public const int Heaps = 2;

    /// <summary>Set once, before the window opens: the allocations that follow go by it.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallOpt(MmapThreshold, OwnPagesFrom);
            _ = MallOpt(ArenaMax, Heaps);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its own allocator keeps its own ways.
        }
    }

    /// <summary>
    /// Both heaps handed back at once: one blocking collection that compacts the large-object heap too (never
    /// compacted by itself) and gives back what it freed at once, then a trim of the C heap.
    /// </summary>
    public static void CompactAll()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim();
    }

    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no malloc_trim): nothing to hand back this way.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
