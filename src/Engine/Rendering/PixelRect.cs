namespace Engine;

/// <summary>A rectangle of a texture's raw buffer: columns from the left, rows from the top row.</summary>
public readonly record struct PixelRect(int X, int Row, int Width, int Height)
{
    public int XMax => X + Width;
    public int RowMax => Row + Height;

    public PixelRect Union(PixelRect o)
    {
        int x = Math.Min(X, o.X), row = Math.Min(Row, o.Row);
        return new PixelRect(x, row, Math.Max(XMax, o.XMax) - x, Math.Max(RowMax, o.RowMax) - row);
    }
}
