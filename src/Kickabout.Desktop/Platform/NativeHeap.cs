using System.Runtime.InteropServices;

namespace Kickabout.Desktop.Platform;

/// <summary>
/// The C heap's free pages handed back to the system. A software GL driver keeps textures in the C heap, and
/// glibc keeps the pages of freed ones: textures given back and others made in their place would otherwise
/// leave the process's resident memory rising though less is in use.
/// </summary>
internal static partial class NativeHeap
{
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

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
