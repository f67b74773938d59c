/*
 * Turns keyframes into a value for any time. The constructor sorts the keys by time into two
 * parallel arrays that nothing changes afterwards; Evaluate finds the two keys around a time by
 * binary search, then blends them or holds the earlier one. Read builds the same curve from JSON.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Keyframes (time in seconds, value) sampled linearly, or stepped (each key holds until the next).</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(float[] times, float[] values, bool stepped = false)
    {
        if (times.Length != values.Length) throw new ArgumentException("times and values differ in length");
        // keys sorted by time, stable for equal times
        var order = Enumerable.Range(0, times.Length).OrderBy(i => times[i]).ToArray();
        _times = order.Select(i => times[i]).ToArray();
        _values = order.Select(i => values[i]).ToArray();
        Stepped = stepped;
    }

    public bool Stepped { get; }
    public int Count => _times.Length;
    public float LastTime => _times.Length == 0 ? 0f : _times[^1];

    public float Evaluate(float time)
    {
        var n = _times.Length;
        if (n == 0) return 0f;
        // Times outside the keys clamp to the end values, so the search below starts with at least
        // two keys and a time strictly between the ends.
        if (time <= _times[0]) return _values[0];
        if (time >= _times[n - 1]) return _values[n - 1];
        int lo = 0, hi = n - 1;
        // Keeps _times[lo] <= time < _times[hi]. Of inner keys sharing a time, lo lands on the
        // last, so a doubled key makes a jump.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_times[mid] <= time) lo = mid; else hi = mid;
        }
        if (Stepped) return _values[lo];
        var span = _times[hi] - _times[lo];
        // Between keys (0, 0) and (0.5, 8), time 0.25 gives f = 0.5 and the result 4.
        var f = span <= 0f ? 1f : (time - _times[lo]) / span;
        return _values[lo] + (_values[hi] - _values[lo]) * f;
    }

    /// <summary>Reads [[t, v], ...] pairs; a bare number is one key at time 0.</summary>
    internal static Curve Read(JsonElement e, bool stepped = false)
    {
        if (e.ValueKind == JsonValueKind.Number) return new Curve(new[] { 0f }, new[] { e.GetSingle() }, stepped);
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException("keyframes must be an array of [time, value] pairs");
        var times = new List<float>();
        var values = new List<float>();
        foreach (var k in e.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException("a keyframe is [time, value]");
            times.Add(k[0].GetSingle());
            // Booleans become 1 and 0, but only inside a pair.
            values.Add(k[1].ValueKind switch
            {
                JsonValueKind.True => 1f,
                JsonValueKind.False => 0f,
                _ => k[1].GetSingle(),
            });
        }
        return new Curve(times.ToArray(), values.ToArray(), stepped);
    }
}
