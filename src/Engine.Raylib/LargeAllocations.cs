using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Large native blocks (the software GL driver keeps textures in them) get mappings of their own, so the
/// textures of a scene that is freed give their memory back to the system. glibc would otherwise raise its
/// mapping threshold after the first frees and keep later textures in a heap that never shrinks.
/// </summary>
internal static partial class LargeAllocations
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int Threshold = 1 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    private static bool _trimMissing, _finishMissing;

    public static void MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(MmapThresholdOption, Threshold); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // another C library keeps its own policy
    }

    /// <summary>
    /// Hands the memory of freed textures back to the system: the driver lets go of a deleted texture only
    /// once the work that drew with it is done and the batch that held it is taken again
    /// (<paramref name="retakeBatches"/> runs once all work is done), and the C library keeps the free pages of its heaps.
    /// </summary>
    public static void ReturnFreed(Action? retakeBatches = null)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!_finishMissing)
            try
            {
                GlFinish();
                retakeBatches?.Invoke();
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _finishMissing = true; }
        if (!_trimMissing)
            try { MallocTrim(0); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _trimMissing = true; }
    }

    /// <summary>Sends the GL work queued so far to the driver's rasterizer without waiting for it.</summary>
    public static void FlushGl()
    {
        if (!_finishMissing) GlFlush();
    }
}
