using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Which mask sets a pass uses, the channel of a mask target each one takes (four a target), and which
/// targets must be drawn again. A target keeps what it was last drawn with: when the shapes of its sets
/// (textures, pixels, filter, corners, texture coordinates, cutoffs) are the same as then, its pixels
/// still hold and it is neither cleared nor drawn; a still scene then samples masks drawn frames ago.
/// </summary>
internal sealed class MaskTargetPlan
{
    /// <summary>A mask shape as drawn into a channel of a target.</summary>
    public readonly record struct ShapeKey(
        Texture2D Texture, int Version, FilterMode Filter,
        Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3,
        Vector2 T0, Vector2 T1, Vector2 T2, Vector2 T3,
        float AlphaCutoff, int Channel);

    private readonly Dictionary<ulong, int> _setIndex = new();
    private readonly List<ulong> _sets = new();
    // per target, the shapes it holds; null while its pixels are unknown (new or recreated)
    private readonly List<List<ShapeKey>?> _held = new();
    private readonly List<ShapeKey> _scratch = new();
    // per target, the last frame a planned pass needed it
    private readonly List<int> _lastNeeded = new();

    /// <summary>The distinct mask sets of the last planned pass, in first-use order.</summary>
    public IReadOnlyList<ulong> Sets => _sets;

    /// <summary>Mask targets the last planned pass needs (four sets a target).</summary>
    public int TargetCount => (_sets.Count + 3) / 4;

    /// <summary>The index of a mask set of the last planned pass (its target is index / 4, its channel index % 4).</summary>
    public int SetOf(ulong bits) => _setIndex[bits];

    /// <summary>Collects the distinct mask sets that the pass's masked quads use.</summary>
    public void Plan(CameraPass pass)
    {
        _setIndex.Clear();
        _sets.Clear();
        if (pass.Masks.Count == 0) return;
        foreach (ref readonly var q in CollectionsMarshal.AsSpan(pass.Quads))
            if (q.Mask != MaskInteraction.None && q.MaskBits != 0 && _setIndex.TryAdd(q.MaskBits, _sets.Count))
                _sets.Add(q.MaskBits);
    }

    /// <summary>
    /// True when a target must be cleared and drawn again for the planned pass; its shapes are then taken
    /// as what it holds. False when it already holds exactly these shapes.
    /// </summary>
    public bool NeedsDraw(int target, List<MaskShape> masks)
    {
        _scratch.Clear();
        for (var ch = 0; ch < 4 && target * 4 + ch < _sets.Count; ch++)
        {
            var bits = _sets[target * 4 + ch];
            for (var m = 0; m < masks.Count && m < 64; m++)
            {
                if ((bits & (1UL << m)) == 0) continue;
                var s = masks[m];
                _scratch.Add(new ShapeKey(s.Texture, s.Texture.Version, s.Texture.Filter,
                    s.P0, s.P1, s.P2, s.P3, s.T0, s.T1, s.T2, s.T3, s.AlphaCutoff, ch));
            }
        }
        while (_held.Count <= target) _held.Add(null);
        var held = _held[target];
        if (held is not null && CollectionsMarshal.AsSpan(held).SequenceEqual(CollectionsMarshal.AsSpan(_scratch))) return false;
        held ??= _held[target] = new List<ShapeKey>();
        held.Clear();
        held.AddRange(_scratch);
        return true;
    }

    /// <summary>Notes that the targets the last planned pass needs were needed in this frame.</summary>
    public void Needed(int frame)
    {
        for (var t = 0; t < TargetCount; t++)
        {
            while (_lastNeeded.Count <= t) _lastNeeded.Add(frame);
            _lastNeeded[t] = frame;
        }
    }

    /// <summary>
    /// How many targets, from the first, a pass needed within the last <paramref name="frames"/> frames;
    /// those after them can be freed (they are made again when a pass needs them).
    /// </summary>
    public int NeededWithin(int frame, int frames)
    {
        var count = _lastNeeded.Count;
        while (count > 0 && frame - _lastNeeded[count - 1] >= frames) count--;
        return count;
    }

    /// <summary>The targets were recreated (a resize) or their pixels are otherwise lost: every one is drawn again.</summary>
    public void Forget() => Forget(0);

    /// <summary>The targets from <paramref name="firstTarget"/> on were freed: when made again, they are drawn again.</summary>
    public void Forget(int firstTarget)
    {
        if (_held.Count > firstTarget) _held.RemoveRange(firstTarget, _held.Count - firstTarget);
        if (_lastNeeded.Count > firstTarget) _lastNeeded.RemoveRange(firstTarget, _lastNeeded.Count - firstTarget);
    }

    /// <summary>The shapes a target holds, channel by channel (after <see cref="NeedsDraw"/>, those of the planned pass).</summary>
    public List<ShapeKey> Held(int target) => _held[target]!;
}
