namespace Engine;

/// <summary>Compares positions of two transforms in a pre-order walk of the world (roots in order, parents before children).</summary>
internal static class HierarchyOrder
{
    public static readonly IComparer<Transform> Comparer = Comparer<Transform>.Create(Compare);

    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var da = Depth(a);
        var db = Depth(b);
        var ta = a;
        var tb = b;
        while (da > db) { ta = ta.Parent!; da--; }
        while (db > da) { tb = tb.Parent!; db--; }
        // one is an ancestor of the other: the ancestor comes first
        if (ReferenceEquals(ta, tb)) return Depth(a) < Depth(b) ? -1 : 1;
        while (!ReferenceEquals(ta.Parent, tb.Parent)) { ta = ta.Parent!; tb = tb.Parent!; }
        return ta.SiblingIndex.CompareTo(tb.SiblingIndex);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }
}
