using System.Runtime.InteropServices;

namespace Bench;

/// <summary>What native memory holds, as the benchmarks print it.</summary>
internal static class MemoryFigures
{
    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo2
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo2 MallInfo();

    /// <summary>The C library's heap: its own mappings (large blocks) and its arenas, in use and free.</summary>
    public static string NativeHeap()
    {
        try
        {
            var m = MallInfo();
            const double M = 1024.0 * 1024;
            return $"malloc: {m.Hblkhd / M:F0} MiB in {m.Hblks} own mappings, arenas {m.Arena / M:F0} MiB ({m.Uordblks / M:F0} in use, {m.Fordblks / M:F0} free)";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return "malloc: ?"; }
    }

    /// <summary>The kernel's split of the resident set: anonymous memory (heaps, GPU copies of the software driver) and mapped files (code).</summary>
    public static string RssKinds()
    {
        var status = Status();
        var kinds = new[] { "RssAnon", "RssFile", "RssShmem" }.Select(k => (k, kib: KiB(status, k))).Where(x => x.kib >= 0);
        return string.Join(", ", kinds.Select(x => $"{x.k} {x.kib / 1024} MiB"));
    }

    /// <summary>The resident set's anonymous memory in MiB (0 when the kernel does not say).</summary>
    public static double RssAnonMiB() => Math.Max(0, KiB(Status(), "RssAnon")) / 1024.0;

    private static string[] Status()
    {
        try { return File.ReadAllLines("/proc/self/status"); }
        catch (IOException) { return []; }
    }

    // a figure of /proc/self/status in KiB, -1 when it is not there
    private static long KiB(string[] status, string key)
    {
        var line = status.FirstOrDefault(l => l.StartsWith(key + ":", StringComparison.Ordinal));
        return line is null ? -1 : long.Parse(line.Split(':', 2)[1].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
