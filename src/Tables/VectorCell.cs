namespace Game;

/// <summary>
/// Marks a string field (or each element of a string-list field) that holds a vector: numbers joined by
/// ';' or ',' (or several joined by '|', see <see cref="Parts"/>). The reader checks such cells so a bad one is reported with its table, row and field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VectorCellAttribute : Attribute
{
    public VectorCellAttribute(int dimensions) => Dimensions = dimensions;

    /// <summary>The components the consumer reads (2 or 3); a 2D cell may carry a third that is ignored.</summary>
    public int Dimensions { get; }

    /// <summary>Only these row keys hold a vector in this field (empty: every row).</summary>
    public int[] Rows { get; set; } = Array.Empty<int>();

    /// <summary>
    /// How many vectors a cell joins with '|' (an area is two ranges: "xMin;xMax|yMin;yMax"); each must be
    /// whole, and only the cell as a whole may be empty.
    /// </summary>
    public int Parts { get; set; } = 1;

    public static readonly char[] Separators = { ';', ',' };

    /// <summary>True for an empty cell (the zero vector) or <see cref="Parts"/> vectors of <see cref="Dimensions"/> to three numbers.</summary>
    public bool Accepts(string cell)
    {
        if (cell.Length == 0) return true;
        if (Parts == 1) return AcceptsVector(cell);
        var vectors = cell.Split('|');
        return vectors.Length == Parts && vectors.All(v => v.Length > 0 && AcceptsVector(v));
    }

    /// <summary>The first cell of a row's vector fields that the field's mark does not accept, or null.</summary>
    public static (string Field, string Cell)? FirstMalformed(object row)
    {
        foreach (var field in row.GetType().GetFields())
        {
            if (field.GetCustomAttributes(typeof(VectorCellAttribute), false) is not [VectorCellAttribute mark]) continue;
            if (mark.Rows.Length > 0 && (row.GetType().GetField("id")?.GetValue(row) is not int key || !mark.Rows.Contains(key))) continue;
            var cells = field.GetValue(row) switch { string one => new[] { one }, IEnumerable<string> many => many, _ => Array.Empty<string>() };
            foreach (var cell in cells)
                if (!mark.Accepts(cell ?? string.Empty)) return (field.Name, cell ?? string.Empty);
        }
        return null;
    }

    /// <summary>What a cell of this field holds, for a message naming a bad one.</summary>
    public string Describe() => Parts == 1 ? $"a {Dimensions}D vector" : $"{Parts} {Dimensions}D vectors joined by '|'";

    private bool AcceptsVector(string cell)
    {
        var parts = cell.Split(Separators);
        if (parts.Length < Dimensions || parts.Length > 3) return false;
        foreach (var p in parts)
            if (!float.TryParse(p.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
                return false;
        return true;
    }
}
