using System.Diagnostics;

namespace Engine;

/// <summary>
/// Decoded pixels that nothing has taken yet: images decoded ahead on worker threads and not loaded,
/// copies decoded again ahead of an upload that has not come, and loaded textures whose CPU copy no
/// backend has uploaded. Each such copy can be decoded again from its encoded bytes, so one older than
/// <see cref="MaxAge"/>, or the oldest while all of them hold more than <see cref="MaxBytes"/>, is
/// dropped by <see cref="Trim"/> (backends call it now and then; asking for more decodes calls it too).
/// </summary>
public static class DecodedAhead
{
    /// <summary>One untaken copy; <see cref="Renew"/> counts its age again from now.</summary>
    internal sealed class Entry
    {
        public TimeSpan Since;
        public Func<long> Bytes = null!;
        public Func<bool> Taken = null!;
        public Action Drop = null!;
    }

    private static readonly object Gate = new();
    private static readonly WorldLocal<List<Entry>> s_EntriesLocal = new(() => new());
    private static List<Entry> Entries => s_EntriesLocal.Value;
    // images decoded ahead and dropped while still decoding: a later trim frees their copies once they are done
    private static readonly WorldLocal<List<Task<Texture2D?>>> s_DroppedLocal = new(() => new());
    private static List<Task<Texture2D?>> Dropped => s_DroppedLocal.Value;
    private static readonly Stopwatch Watch = Stopwatch.StartNew();

    /// <summary>The most the untaken copies may hold together (a scene's art, the largest with its shared bundles).</summary>
    private static readonly WorldLocal<long> s_MaxBytesLocal = new(() => 96L << 20);
    public static long MaxBytes { get => s_MaxBytesLocal.Value; set => s_MaxBytesLocal.Value = value; }

    /// <summary>How long an untaken copy is kept.</summary>
    private static readonly WorldLocal<TimeSpan> s_MaxAgeLocal = new(() => TimeSpan.FromSeconds(5));
    public static TimeSpan MaxAge { get => s_MaxAgeLocal.Value; set => s_MaxAgeLocal.Value = value; }

    /// <summary>The time the ages are measured on (tests stand in their own).</summary>
    private static readonly WorldLocal<Func<TimeSpan>> s_ClockLocal = new(() => () => Watch.Elapsed);
    public static Func<TimeSpan> Clock { get => s_ClockLocal.Value; set => s_ClockLocal.Value = value; }

    /// <param name="bytes">What the copy holds now (0 while it is still being decoded).</param>
    /// <param name="taken">True once something took the copy: it is then no longer counted.</param>
    /// <param name="drop">Lets the copy go; called on the thread that calls <see cref="Trim"/>.</param>
    internal static Entry Add(Func<long> bytes, Func<bool> taken, Action drop)
    {
        var e = new Entry { Since = Clock(), Bytes = bytes, Taken = taken, Drop = drop };
        lock (Gate) Entries.Add(e);
        return e;
    }

    /// <summary>
    /// Asked for again: the copy's age starts over, so a second ask shortly before its use (the loading
    /// screen's, after the scene's neighbours asked) keeps what the first one decoded. False when it was
    /// already dropped or taken.
    /// </summary>
    internal static bool Renew(Entry e)
    {
        lock (Gate)
        {
            var i = Entries.IndexOf(e);
            if (i < 0) return false;
            // entries stay in the order of their age
            Entries.RemoveAt(i);
            e.Since = Clock();
            Entries.Add(e);
            return true;
        }
    }

    /// <summary>
    /// Frees the copy of an image decoded ahead that nothing took: now when its decode is done, else on the
    /// first trim after it is (on the trimming thread, as backends may still look at it).
    /// </summary>
    internal static void ReleaseWhenDone(Task<Texture2D?> decode)
    {
        if (decode.IsCompleted) Release(decode);
        else lock (Gate) Dropped.Add(decode);
    }

    private static void Release(Task<Texture2D?> decode)
    {
        if (decode.IsCompletedSuccessfully) decode.Result?.ReleasePixels();
    }

    /// <summary>Bytes of the untaken copies (as of the last trim's bookkeeping).</summary>
    public static long Bytes
    {
        get
        {
            lock (Gate) return Entries.Where(e => !e.Taken()).Sum(e => e.Bytes());
        }
    }

    /// <summary>
    /// Forgets what was taken, drops what is too old, then the oldest while over the budget; returns the
    /// bytes dropped.
    /// </summary>
    public static long Trim()
    {
        var dropped = new List<Entry>();
        List<Task<Texture2D?>>? done = null;
        long bytes = 0;
        lock (Gate)
        {
            if (Dropped.Count > 0)
            {
                done = Dropped.FindAll(t => t.IsCompleted);
                Dropped.RemoveAll(t => t.IsCompleted);
            }
            var now = Clock();
            Entries.RemoveAll(e => e.Taken());
            long total = 0;
            foreach (var e in Entries) total += e.Bytes();
            // entries are in the order they were added: the oldest first
            foreach (var e in Entries)
            {
                if (now - e.Since < MaxAge && total <= MaxBytes) break;
                var b = e.Bytes();
                total -= b;
                bytes += b;
                dropped.Add(e);
            }
            Entries.RemoveRange(0, dropped.Count);
        }
        if (done is not null) foreach (var t in done) Release(t);
        foreach (var e in dropped) e.Drop();
        return bytes;
    }

    /// <summary>Forgets every entry without dropping anything (tests).</summary>
    internal static void Clear()
    {
        lock (Gate)
        {
            Entries.Clear();
            Dropped.Clear();
        }
    }
}
