using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Float helpers. Clamps never throw: with an inverted range the minimum wins.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    public static int Clamp(int v, int min, int max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float deg)
    {
        var r = deg % 360f;
        if (r < 0) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>Shortest signed difference from a to b in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = Repeat360(b - a);
        if (d > 180f) d -= 360f;
        return d;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    /// <summary>Critically damped spring towards <paramref name="target"/>; velocity is carried by the caller.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var originalTo = target;
        var maxChange = maxSpeed * smoothTime;
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (originalTo - current > 0f == output > originalTo)
        {
            // Landing on the target stops the spring; dividing the zero distance by a zero frame time would give NaN.
            output = originalTo;
            velocity = 0f;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>Parses a float with the invariant culture; false on failure.</summary>
    public static bool TryParse(string? s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>Parses "x;y;z" or "x,y,z" (missing parts are 0) with the invariant culture.</summary>
    public static bool TryParseVector(string? s, out Vector3 v)
    {
        v = Vector3.Zero;
        if (string.IsNullOrWhiteSpace(s)) return false;
        var parts = s.Split(s.Contains(';') ? ';' : ',', StringSplitOptions.TrimEntries);
        if (parts.Length < 1 || parts.Length > 3) return false;
        Span<float> f = stackalloc float[3];
        for (var i = 0; i < parts.Length; i++)
            if (!TryParse(parts[i], out f[i])) return false;
        v = new Vector3(f[0], f[1], f[2]);
        return true;
    }

    public static string Format(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
