/*
 * Keeps a list of points and turns it into a strip of quads whenever it is asked to draw. Emit
 * brings the points into world space, measures the line, works out one offset point on either side
 * of each vertex, and then joins neighbouring vertices with quads. Length, direction and width are
 * worked out in the XY plane, while Z is only carried along to the screen projection. Bounds reads
 * the same points and widths on its own, so it does not depend on Emit having run.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws a polyline as a strip of quads facing the camera. Positions are in world space or in the
/// object's local space; widths are world units, interpolated from start to end along the line's length.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Capacity, not content: slots from _count on may hold leftovers of a longer line, so readers
    /// stop at _count.
    /// </summary>
    private Vector3[] _positions = new Vector3[2];
    private int _count;
    /// <summary>
    /// Scratch space reused between Emit calls; only this array's length is tested there, so all
    /// three must be replaced together.
    /// </summary>
    private Vector3[] _world = Array.Empty<Vector3>();
    private Vector2[] _left = Array.Empty<Vector2>();
    private Vector2[] _right = Array.Empty<Vector2>();

    /// <summary>False: positions are local to this object and follow its transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color Color { get; set; } = Color.White;

    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            if (n > _positions.Length) Array.Resize(ref _positions, Math.Max(n, _positions.Length * 2));
            // Shrinking leaves old values behind, so growing clears them: going from 5 to 2 and
            // then to 4 zeroes slots 2 and 3.
            for (var i = _count; i < n; i++) _positions[i] = Vector3.Zero;
            _count = n;
        }
    }

    /// <summary>A copy of the positions; setting replaces them all.</summary>
    public Vector3[] Positions
    {
        get => _positions.AsSpan(0, _count).ToArray();
        set => SetPositions(value ?? Array.Empty<Vector3>());
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends.
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[index];
    }

    /// <summary>Replaces every position (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Setting the count first grows the buffer, so the copy below fits.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>Copies up to <paramref name="into"/>.Length positions; returns how many.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, _count);
        _positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    private Vector3 WorldAt(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);

    public override Bounds2 Bounds
    {
        get
        {
            if (_count == 0) return base.Bounds;
            var p0 = WorldAt(0);
            var b = new Bounds2(new Vector2(p0.X, p0.Y), new Vector2(p0.X, p0.Y));
            for (var i = 1; i < _count; i++) { var p = WorldAt(i); b.Encapsulate(new Vector2(p.X, p.Y)); }
            var w = MathF.Max(StartWidth, EndWidth) / 2f;
            b.Min -= new Vector2(w, w);
            b.Max += new Vector2(w, w);
            return b;
        }
    }

    public override void Emit(DrawEmitter e)
    {
        var n = _count;
        // Past this point n - 1 is at least 1, which the division for u relies on.
        if (n < 2 || Color.A <= 0f) return;
        if (_world.Length < n)
        {
            _world = new Vector3[n];
            _left = new Vector2[n];
            _right = new Vector2[n];
        }
        var m = Transform.LocalToWorld;
        float total = 0;
        for (var i = 0; i < n; i++)
        {
            _world[i] = UseWorldSpace ? _positions[i] : Vector3.Transform(_positions[i], m);
            if (i > 0) total += Vector2.Distance(Xy(_world[i]), Xy(_world[i - 1]));
        }

        // offset points on either side of each vertex; interior vertices use a limited miter so segments join
        float along = 0;
        for (var i = 0; i < n; i++)
        {
            if (i > 0) along += Vector2.Distance(Xy(_world[i]), Xy(_world[i - 1]));
            // When all points coincide in XY the total is 0, and the start width is used instead
            // of dividing by it.
            var t = total > 0 ? along / total : 0f;
            var half = Mathf.LerpUnclamped(StartWidth, EndWidth, t) / 2f;
            var dPrev = i > 0 ? Dir(_world[i - 1], _world[i]) : Vector2.Zero;
            var dNext = i < n - 1 ? Dir(_world[i], _world[i + 1]) : Vector2.Zero;
            var nPrev = Perp(dPrev);
            var nNext = Perp(dNext);
            Vector2 offset;
            // A zero direction means a line end or a coinciding neighbour, so the other segment's
            // normal serves alone.
            if (dPrev == Vector2.Zero) offset = nNext * half;
            else if (dNext == Vector2.Zero) offset = nPrev * half;
            else
            {
                var sum = nPrev + nNext;
                if (sum.LengthSquared() < 1e-8f) offset = nPrev * half; // the line folds back on itself
                else
                {
                    var miter = Vector2.Normalize(sum);
                    var cos = Vector2.Dot(miter, nPrev);
                    // Dividing by the cosine keeps the width even through a bend: a right angle
                    // gives 0.707, so 1.41 times half. The floor of 0.25 caps spikes at 4 times
                    // half.
                    offset = miter * (half / MathF.Max(cos, 0.25f));
                }
            }
            var c = Xy(_world[i]);
            var z = _world[i].Z;
            _left[i] = e.ToScreen(new Vector3(c + offset, z));
            _right[i] = e.ToScreen(new Vector3(c - offset, z));
        }

        for (var i = 0; i < n - 1; i++)
        {
            // u follows the vertex index, not the distance: of three points the middle one gets
            // 0.5 wherever it lies.
            float u0 = i / (float)(n - 1), u1 = (i + 1) / (float)(n - 1);
            e.AddScreenQuad(null, _right[i], _right[i + 1], _left[i + 1], _left[i],
                new Vector2(u0, 1), new Vector2(u1, 1), new Vector2(u1, 0), new Vector2(u0, 0), Color);
        }
    }

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Dir(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Y - a.Y);
        var len = d.Length();
        return len < 1e-6f ? Vector2.Zero : d / len;
    }

    /// <summary>
    /// A quarter turn counter-clockwise: (1, 0) becomes (0, 1), so left lies above a line running
    /// right.
    /// </summary>
    private static Vector2 Perp(Vector2 d) => new(-d.Y, d.X);
}
