using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Gives the memory of freed textures back to the system (the software GL driver keeps textures in large
/// native blocks, which get mappings of their own: <see cref="NativeHeap"/>).
/// </summary>
internal static partial class LargeAllocations
{
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    // arena, ordblks, smblks, hblks, hblkhd (bytes in large blocks of their own), usmblks, fsmblks, uordblks, fordblks, keepcost
    private unsafe struct MallInfo2
    {
        public fixed ulong Fields[10];
    }

    // mapped beyond what the renderer holds: the window's buffers, pictures being decoded, and what the driver still keeps
    private const long StrayBytes = 16L << 20;

    private static bool _trimMissing, _finishMissing, _infoMissing;

    /// <summary>
    /// Hands the memory of freed textures back to the system: the driver lets go of a deleted texture only
    /// once the work that drew with it is done and the batch that held it is taken again, and the C library
    /// keeps the free pages of its heaps. When the large blocks mapped exceed what the renderer holds
    /// (<paramref name="heldBytes"/>) by 16 MiB or more, it waits for all work to be done and, if they still
    /// do, runs <paramref name="retakeBatches"/>; returns whether that ran. Otherwise nothing waits for the
    /// driver's rasterizing: a large block it frees later goes straight back, having a mapping of its own.
    /// </summary>
    public static bool ReturnFreed(long heldBytes = 0, Action? retakeBatches = null)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var retook = false;
        if (!_finishMissing && retakeBatches is not null && MappedBytes() - heldBytes >= StrayBytes)
            try
            {
                GlFinish();
                if (MappedBytes() - heldBytes >= StrayBytes)
                {
                    retakeBatches();
                    retook = true;
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _finishMissing = true; }
        if (!_trimMissing)
            try { MallocTrim(0); }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _trimMissing = true; }
        return retook;
    }

    /// <summary>Bytes of the C library's large blocks in mappings of their own (all of them when it cannot say).</summary>
    private static long MappedBytes()
    {
        if (!_infoMissing)
            try { unsafe { var info = MallInfo(); return (long)info.Fields[4]; } }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _infoMissing = true; }
        return long.MaxValue;
    }

    /// <summary>Sends the GL work queued so far to the driver's rasterizer without waiting for it.</summary>
    public static void FlushGl()
    {
        if (!_finishMissing) GlFlush();
    }
}
