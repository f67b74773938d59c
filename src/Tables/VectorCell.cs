namespace Game;

/// <summary>
/// Marks a string field (or each element of a string-list field) that holds a vector: numbers joined by
/// ';' or ','. The reader checks such cells so a bad one is reported with its table, row and field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VectorCellAttribute : Attribute
{
    public VectorCellAttribute(int dimensions) => Dimensions = dimensions;

    /// <summary>The components the consumer reads (2 or 3); a 2D cell may carry a third that is ignored.</summary>
    public int Dimensions { get; }

    /// <summary>Only these row keys hold a vector in this field (empty: every row).</summary>
    public int[] Rows { get; set; } = Array.Empty<int>();

    public static readonly char[] Separators = { ';', ',' };

    /// <summary>True for an empty cell (the zero vector) or <see cref="Dimensions"/> to three numbers.</summary>
    public bool Accepts(string cell)
    {
        if (cell.Length == 0) return true;
        var parts = cell.Split(Separators);
        if (parts.Length < Dimensions || parts.Length > 3) return false;
        foreach (var p in parts)
            if (!float.TryParse(p.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                return false;
        return true;
    }
}
