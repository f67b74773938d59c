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

    private static bool _trimMissing, _flushMissing, _infoMissing;

    /// <summary>
    /// Hands the free pages of the C library's heaps back to the system (each heap keeps free space at its top,
    /// and the driver's threads keep theirs in heaps of their own).
    /// </summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux() || _trimMissing) return;
        try { MallocTrim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _trimMissing = true; }
    }

    /// <summary>
    /// Whether the large blocks mapped exceed what the renderer holds (<paramref name="heldBytes"/>) by 16 MiB or
    /// more: freed textures the driver still keeps (always, on Linux, where the C library cannot say).
    /// </summary>
    public static bool HoldsStray(long heldBytes) => OperatingSystem.IsLinux() && MappedBytes() - heldBytes >= StrayBytes;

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
        if (_flushMissing) return;
        try { GlFlush(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { _flushMissing = true; }
    }
}
