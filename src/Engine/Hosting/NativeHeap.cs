using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// How the C library keeps the native blocks that decoded pictures and the decoders' work buffers live in.
/// By default glibc raises its mapping threshold after the first large frees and gives each thread that meets
/// contention a heap of its own (up to eight per core); freed pictures then stay behind in heaps that never
/// shrink, scattered over dozens of them. Large blocks get mappings of their own, which go back to the system
/// when freed. A headless process, where many worlds decode at once (the tests), also shares a few heaps, so
/// freed memory is reused instead of held; the window keeps the library's own heap count.
/// Setting the mapping threshold also fixes the heap's trim threshold at its small default (128 KiB), so the
/// buffers the GL driver takes and frees every frame made the main heap shrink and grow again each frame: page
/// faults and cleared pages on the main thread, and the other cores' address caches flushed. Free space at the
/// heap's top is kept up to 4 MiB; the renderer's hand-back trims it explicitly.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int ArenaMaxOption = -8; // M_ARENA_MAX
    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    private const int TrimThreshold = 4 << 20;
    private const int MmapThreshold = 1 << 20;
    private const int ArenaMax = 4;
    private static int s_configured;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    /// <summary>Sets the policy once per process, before the first host's world runs (later calls do nothing).</summary>
    public static void Configure(bool shareHeaps)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_configured, 1) == 1) return;
        try
        {
            MallOpt(MmapThresholdOption, MmapThreshold);
            MallOpt(TrimThresholdOption, TrimThreshold);
            if (shareHeaps) MallOpt(ArenaMaxOption, ArenaMax);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // another C library keeps its own policy
    }
}
