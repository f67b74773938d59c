namespace Engine;

/// <summary>
/// The decompressed bytes all bundles of one load may hold together. A bundle reserves its declared size
/// before it is inflated; one that does not fit is refused. Safe to use from several threads.
/// </summary>
public sealed class BundleBudget
{
    private long _used;

    public BundleBudget(long limit = AssetBundle.MaxTotalBytes) => Limit = limit;

    public long Limit { get; }
    public long Used => Interlocked.Read(ref _used);
    public long Remaining => Limit - Used;

    /// <summary>Takes <paramref name="bytes"/> from the budget; false (and nothing taken) when they do not fit.</summary>
    public bool TryReserve(long bytes)
    {
        if (bytes < 0) return false;
        while (true)
        {
            var used = Interlocked.Read(ref _used);
            if (bytes > Limit - used) return false;
            if (Interlocked.CompareExchange(ref _used, used + bytes, used) == used) return true;
        }
    }

    /// <summary>Gives back bytes reserved for a bundle that was not kept.</summary>
    public void Release(long bytes) => Interlocked.Add(ref _used, -bytes);
}
