namespace Engine;

/// <summary>
/// Where a renderer, sorting group or canvas sorts: a sorting layer and an order within it. The layer's
/// rank is taken when the key is made (define layers before naming them); orders are clamped to 16 bits.
/// Keys compare by layer rank, then order.
/// </summary>
public readonly struct SortingKey : IComparable<SortingKey>, IEquatable<SortingKey>
{
    private readonly string? _layerName;

    public SortingKey(string? layerName, int order)
    {
        _layerName = SortingLayers.NameOrDefault(layerName);
        LayerRank = SortingLayers.Rank(_layerName);
        Order = SortingLayers.ClampOrder(order);
    }

    private SortingKey(string layerName, int layerRank, int order)
    {
        _layerName = layerName;
        LayerRank = layerRank;
        Order = SortingLayers.ClampOrder(order);
    }

    public string LayerName => _layerName ?? "Default";
    public int LayerRank { get; }
    public int Order { get; }

    public SortingKey WithLayer(string? layerName) => new(layerName, Order);
    public SortingKey WithOrder(int order) => new(LayerName, LayerRank, order);

    public int CompareTo(SortingKey other)
    {
        var byRank = LayerRank.CompareTo(other.LayerRank);
        return byRank != 0 ? byRank : Order.CompareTo(other.Order);
    }

    public bool Equals(SortingKey other) => LayerRank == other.LayerRank && Order == other.Order && LayerName == other.LayerName;
    public override bool Equals(object? obj) => obj is SortingKey k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(LayerName, Order);
    public static bool operator ==(SortingKey a, SortingKey b) => a.Equals(b);
    public static bool operator !=(SortingKey a, SortingKey b) => !a.Equals(b);
    public static bool operator <(SortingKey a, SortingKey b) => a.CompareTo(b) < 0;
    public static bool operator >(SortingKey a, SortingKey b) => a.CompareTo(b) > 0;
    public override string ToString() => $"{LayerName}:{Order}";
}
