using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a frame's time went, by named part (unit builds, uploads, a save…), for the benchmarks: off unless
/// <see cref="Enabled"/>, and then only the parts a frame measured are kept until <see cref="Take"/>.
/// Parts may nest (a decode inside a build counts in both). Notes name what a part worked on.
/// </summary>
public static class FrameCosts
{
    private static readonly object Gate = new();
    private static Dictionary<string, double> s_millis = new(StringComparer.Ordinal);
    private static List<string> s_notes = new();

    /// <summary>Process-wide switch; a benchmark turns it on.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Times the code up to the scope's end under <paramref name="part"/>; nothing while off.</summary>
    public static Scope Measure(string part) => Enabled ? new Scope(part, null, Stopwatch.GetTimestamp()) : default;

    /// <summary>As <see cref="Measure(string)"/>, and notes what it worked on with its time when that took a millisecond or more.</summary>
    public static Scope Measure(string part, Func<string> what) => Enabled ? new Scope(part, what, Stopwatch.GetTimestamp()) : default;

    /// <summary>Adds <paramref name="millis"/> to <paramref name="part"/> of the frame.</summary>
    public static void Add(string part, double millis)
    {
        if (!Enabled) return;
        lock (Gate) s_millis[part] = s_millis.GetValueOrDefault(part) + millis;
    }

    /// <summary>Names what a part of this frame worked on (a unit's id, a texture's name).</summary>
    public static void Note(string note)
    {
        if (!Enabled) return;
        lock (Gate) s_notes.Add(note);
    }

    /// <summary>What was measured since the last take, and starts afresh.</summary>
    public static (Dictionary<string, double> millis, List<string> notes) Take()
    {
        lock (Gate)
        {
            var taken = (s_millis, s_notes);
            s_millis = new Dictionary<string, double>(StringComparer.Ordinal);
            s_notes = new List<string>();
            return taken;
        }
    }

    public readonly struct Scope : IDisposable
    {
        private readonly string? _part;
        private readonly Func<string>? _what;
        private readonly long _start;

        internal Scope(string part, Func<string>? what, long start)
        {
            _part = part;
            _what = what;
            _start = start;
        }

        public void Dispose()
        {
            if (_part is null) return;
            var ms = Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
            Add(_part, ms);
            if (_what is not null && ms >= 1) Note($"{_what()} {ms:F1} ms");
        }
    }
}
