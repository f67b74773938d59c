using System.Numerics;

namespace Engine;

/// <summary>
/// Shakes a transform's local position by an offset added on top of whatever else moves it.
/// Each axis the shake finds as it left it keeps its base; an axis that something
/// else wrote in between (a move tween) is taken as the new base. The offset is zero at the end.
/// </summary>
public sealed class ShakeTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Random _random;
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3 _offset;
    private Vector3 _base;
    private Vector3 _written;

    internal ShakeTween(Transform transform, float duration, Vector3 strength, int vibrato, float randomness, bool snapping, bool fadeOut, Random random)
        : base(duration, transform)
    {
        _transform = transform;
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Mathf.Clamp(randomness, 0f, 180f);
        _snapping = snapping;
        _fadeOut = fadeOut;
        _random = random;
    }

    internal override bool RunsLast => true;

    /// <summary>The offset currently added to the position.</summary>
    public Vector3 Offset => _offset;

    protected override void Capture()
    {
        // vibrato: direction changes per second
        var n = Math.Max(2, (int)MathF.Round(_vibrato * Duration));
        _points = new Vector3[n + 1];
        var angle = (float)(_random.NextDouble() * 360.0);
        for (var i = 0; i < n; i++)
        {
            var amp = _fadeOut ? 1f - i / (float)n : 1f;
            var rad = angle * Mathf.Deg2Rad;
            _points[i] = new Vector3(MathF.Cos(rad) * _strength.X * amp, MathF.Sin(rad) * _strength.Y * amp, 0f);
            angle += 180f + (float)((_random.NextDouble() * 2.0 - 1.0) * _randomness);
        }
        _points[0] = Vector3.Zero;
        _points[n] = Vector3.Zero;
        _offset = Vector3.Zero;
        _base = _written = _transform.LocalPosition;
    }

    protected override void Apply(float t)
    {
        var next = Vector3.Zero;
        if (t < 1f)
        {
            var f = Mathf.Clamp01(t) * (_points.Length - 1);
            var i = (int)f;
            next = Vector3.Lerp(_points[i], _points[Math.Min(i + 1, _points.Length - 1)], f - i);
            if (_snapping) next = new Vector3(MathF.Round(next.X), MathF.Round(next.Y), MathF.Round(next.Z));
        }
        var cur = _transform.LocalPosition;
        _base = new Vector3(
            cur.X == _written.X ? _base.X : cur.X,
            cur.Y == _written.Y ? _base.Y : cur.Y,
            cur.Z == _written.Z ? _base.Z : cur.Z);
        _offset = next;
        _written = _base + next;
        _transform.LocalPosition = _written;
    }
}
