namespace Engine;

/// <summary>
/// Whether a frame may start a texture going up ahead: making one allocates its whole GPU copy at once (the
/// software driver fills it then; 1–11 ms), so a frame that has already run long (a build step or an ask for
/// art in its update) leaves that to a lighter one. A frame is long once past both the backend's mark and
/// the lightest of the last frames by <see cref="SlackMillis"/>: on a machine slow in every frame textures still
/// start, and a frame as light as the last few always may.
/// </summary>
public sealed class UploadStartPacing
{
    private readonly double[] _recent;
    private int _count, _next;

    public UploadStartPacing(int frames = 8) => _recent = new double[frames];

    /// <summary>How much longer than the lightest of the last frames a frame may have run and still start one.</summary>
    public double SlackMillis { get; set; } = 10;

    /// <summary>
    /// Whether a frame that has run <paramref name="soFarMillis"/> may start a texture, as it may before
    /// <paramref name="markMillis"/> whatever the frames before took; called once a frame.
    /// </summary>
    public bool MayStart(double soFarMillis, double markMillis)
    {
        var lightest = double.PositiveInfinity; // the first frame always may
        for (var i = 0; i < _count; i++) lightest = Math.Min(lightest, _recent[i]);
        var may = soFarMillis < markMillis || soFarMillis <= lightest + SlackMillis;
        _recent[_next] = soFarMillis;
        _next = (_next + 1) % _recent.Length;
        _count = Math.Min(_count + 1, _recent.Length);
        return may;
    }
}
