namespace Engine;

/// <summary>Named object layers (0..31). "Default" 0, "Ignore Raycast" 2 and "UI" 5 exist from the start; a game defines its own.</summary>
public static class Layers
{
    private static readonly string?[] Names = new string?[32];

    public const int Default = 0;
    public const int UI = 5;
    public const int AllMask = -1;

    static Layers()
    {
        Names[0] = "Default";
        Names[2] = "Ignore Raycast";
        Names[5] = "UI";
    }

    /// <summary>Names a layer (defining the same name again is harmless).</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0..31");
        Names[index] = name;
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? string.Empty : string.Empty;

    public static int GetMask(params string[] names)
    {
        var m = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Every layer but "Ignore Raycast" (what ray queries use by default).</summary>
    public static int DefaultRaycastMask => ~(1 << 2);
}

/// <summary>Sorting layers in drawing order: "Default" first, then those a game defines, in the order defined.</summary>
public static class SortingLayers
{
    // replaced whole on each definition: worlds on other threads read it while one defines a layer
    private static volatile string[] _ordered = { "Default" };
    private static readonly object Gate = new();

    /// <summary>
    /// Appends a sorting layer above the existing ones (no effect if it exists). Define layers before
    /// renderers name them: a renderer takes its layer's rank when the name is set.
    /// </summary>
    public static void Define(string name)
    {
        lock (Gate)
            if (Array.IndexOf(_ordered, name) < 0) _ordered = [.. _ordered, name];
    }

    /// <summary>Rank of the layer in drawing order; unknown names rank as "Default".</summary>
    public static int Rank(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        var i = Array.IndexOf(_ordered, name);
        return i < 0 ? 0 : i;
    }

    public static bool Exists(string name) => Array.IndexOf(_ordered, name) >= 0;

    /// <summary>The layer name a renderer keeps: "Default" for none.</summary>
    internal static string NameOrDefault(string? name) => string.IsNullOrEmpty(name) ? "Default" : name;

    /// <summary>Sorting orders are kept in the 16-bit range.</summary>
    internal static int ClampOrder(int order) => Math.Clamp(order, short.MinValue, short.MaxValue);
    public static IReadOnlyList<string> All => _ordered;
}

/// <summary>The virtual screen game code sees (pixels, origin bottom-left, y up).</summary>
public static class Screen
{
    public static int Width => World.Current.ScreenWidth;
    public static int Height => World.Current.ScreenHeight;
}
