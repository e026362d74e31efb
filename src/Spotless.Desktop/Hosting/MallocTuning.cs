using System.Runtime.InteropServices;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Keeps the C allocator giving large blocks back. Pixels and textures come and go in blocks of
/// megabytes (ours and the software renderer's); by default glibc raises its threshold for
/// mapping blocks of their own after the first such block is freed, and from then on serves them
/// from heaps it never shrinks, so resident memory only ever grew from scene to scene.
/// </summary>
internal static partial class MallocTuning
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 256 * 1024;

    /// <summary>Fixes the threshold (which also turns its raising off); anywhere but glibc, nothing.</summary>
    public static void KeepLargeBlocksReturnable()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knob): nothing to tune.
        }
    }

    /// <summary>
    /// Gives the C allocator's free memory back to the system, in every thread's heap: the
    /// workers' heaps keep what pixels they freed (blocks under the mapping threshold) otherwise.
    /// A millisecond or so; call it when a scene has warmed up, not every frame.
    /// </summary>
    public static void GiveBackFreeMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
