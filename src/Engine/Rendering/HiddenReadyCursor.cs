namespace Engine;

/// <summary>
/// Where making a hidden frame ready stopped, found again in the next frame's list. The list is built again every
/// frame and build steps behind a cover add quads to it, so an index alone would land past quads not yet made
/// ready: the pass is found again by its camera and the quad by its renderer and texture, from where it stood.
/// </summary>
public sealed class HiddenReadyCursor
{
    private object? _camera;
    private int _pass, _quad;
    private Renderer? _source;
    private Texture2D? _texture;

    /// <summary>Whether a frame stopped part-way and the next goes on from there.</summary>
    public bool Stopped => _camera is not null;

    /// <summary>
    /// Whether a slice that started at quad <paramref name="from"/> stops before quad <paramref name="quad"/>: at the
    /// first quad once the frame has run <paramref name="limitMillis"/>, as one quad taking a picture up or meeting a
    /// draw state the first time can take many milliseconds; the quad it started at is always made ready, so slices go on.
    /// </summary>
    public static bool StopsBefore(int quad, int from, double frameMillis, double limitMillis) => quad > from && frameMillis >= limitMillis;

    /// <summary>Starts the hidden frame over from its first pass.</summary>
    public void Reset()
    {
        _camera = null;
        _source = null;
        _texture = null;
        _pass = _quad = 0;
    }

    /// <summary>Remembers that making ready stopped before quad <paramref name="quad"/> of the pass at <paramref name="pass"/>.</summary>
    public void StopAt(int pass, object camera, IReadOnlyList<DrawQuad> quads, int quad)
    {
        _pass = pass;
        _camera = camera;
        _quad = quad;
        (_source, _texture) = quad < quads.Count ? (quads[quad].Source, quads[quad].Texture) : (null, null);
    }

    /// <summary>The pass to go on from: the one with the camera it stopped in, else the same index (0 when none stopped).</summary>
    public int PassFrom(IReadOnlyList<object> cameras)
    {
        if (_camera is null) return 0;
        for (var i = 0; i < cameras.Count; i++)
            if (ReferenceEquals(cameras[i], _camera)) return i;
        return Math.Min(_pass, cameras.Count);
    }

    /// <summary>
    /// The quad to go on from in the pass <see cref="PassFrom"/> found: the quad it stopped at, looked for from its
    /// old place onwards (quads added before it move it on) and then back (quads gone); 0 when none stopped.
    /// </summary>
    public int QuadFrom(object camera, IReadOnlyList<DrawQuad> quads)
    {
        if (_camera is null) return 0;
        var at = Math.Min(_quad, quads.Count);
        if (!ReferenceEquals(camera, _camera) || _texture is null) return at;
        for (var i = at; i < quads.Count; i++)
            if (Same(quads[i])) return i;
        for (var i = at - 1; i >= 0; i--)
            if (Same(quads[i])) return i;
        return at;
    }

    private bool Same(in DrawQuad q) => ReferenceEquals(q.Source, _source) && ReferenceEquals(q.Texture, _texture);
}
