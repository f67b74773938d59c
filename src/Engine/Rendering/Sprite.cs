using System.Numerics;

namespace Engine;

/// <summary>
/// A named region of a texture. <see cref="Rect"/> is in texture pixels with its origin at the
/// texture's top-left; <see cref="Pivot"/> is normalized within the rect, y up (0.5, 0.5 is the centre).
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>
    /// The part of <see cref="Rect"/> whose pixels are not fully transparent, in the same texture pixels; the
    /// whole rect when not known. A rect laid out larger than its drawing (so a set of layers share one pivot)
    /// is drawn only over this part and a texel round it.
    /// </summary>
    public Rect Shown { get; }

    public Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, Rect? shown = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
        Shown = shown is { } v ? Within(v, rect) : rect;
        if (Shown.Equals(rect) || rect.Width <= 0 || rect.Height <= 0) return;
        DrawnX0 = Fraction(Shown.X - 1 - rect.X, rect.Width);
        DrawnX1 = Fraction(Shown.XMax + 1 - rect.X, rect.Width);
        DrawnY0 = Fraction(rect.YMax - Shown.YMax - 1, rect.Height);
        DrawnY1 = Fraction(rect.YMax - Shown.Y + 1, rect.Height);
    }

    // the part of `shown` inside `rect`; the whole rect when they miss each other
    private static Rect Within(Rect shown, Rect rect)
    {
        float x0 = MathF.Max(shown.X, rect.X), y0 = MathF.Max(shown.Y, rect.Y);
        float x1 = MathF.Min(shown.XMax, rect.XMax), y1 = MathF.Min(shown.YMax, rect.YMax);
        return x1 > x0 && y1 > y0 ? Rect.MinMax(x0, y0, x1, y1) : rect;
    }

    /// <summary>
    /// The part of the rect a quad of this sprite needs to draw, as fractions of its width from the left
    /// (<see cref="DrawnX0"/> to <see cref="DrawnX1"/>) and of its height from the bottom: <see cref="Shown"/> and
    /// the texel round it that bilinear sampling blends in. Outside it every sample reads only fully transparent
    /// texels of the rect, which leave the target as it was, while the texture is as it was decoded.
    /// </summary>
    internal readonly float DrawnX0, DrawnY0, DrawnX1 = 1f, DrawnY1 = 1f;

    private static float Fraction(float part, float whole) => part <= 0 ? 0f : part >= whole ? 1f : part / whole;

    /// <summary>A sprite covering a whole texture, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture2D tex, string? name = null, float ppu = 100f) =>
        new(name ?? tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), ppu);

    /// <summary>
    /// A copy of this sprite over a texture of its own that holds just its rect (sizes truncated to whole
    /// pixels), so writing the copy's pixels never touches the atlas other sprites share.
    /// </summary>
    public Sprite CopyWithOwnTexture()
    {
        int w = (int)Rect.Width, h = (int)Rect.Height;
        var bottom = Texture.Height - (int)Rect.Y - h;
        var tex = Texture.CopyRegion((int)Rect.X, bottom, w, h, Name);
        return new Sprite(Name, tex, new Rect(0, 0, w, h), Pivot, PixelsPerUnit, Border); // drawn whole: its pixels are for writing
    }

    private Bounds2? _localBounds;
    private (Vector2 bl, Vector2 tr)? _uv;

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local-space bounds (pivot at the origin).</summary>
    public Bounds2 LocalBounds
    {
        get
        {
            if (_localBounds is { } b) return b;
            var s = Size;
            var min = new Vector2(-Pivot.X * s.X, -Pivot.Y * s.Y);
            return (_localBounds = new Bounds2(min, min + s)).Value;
        }
    }

    /// <summary>Texture coordinates (u right, v down from the texture's top) of the rect's corners: bottom-left and top-right.</summary>
    public (Vector2 bl, Vector2 tr) Uv => _uv ??= (
        new Vector2(Rect.X / Texture.Width, (Rect.Y + Rect.Height) / Texture.Height),
        new Vector2((Rect.X + Rect.Width) / Texture.Width, Rect.Y / Texture.Height));

    /// <summary>Alpha at a local-space point (world units relative to the pivot), 0 outside.</summary>
    public float AlphaAtLocal(Vector2 local)
    {
        var px = local.X * PixelsPerUnit + Pivot.X * Rect.Width;
        var py = local.Y * PixelsPerUnit + Pivot.Y * Rect.Height;
        if (px < 0 || py < 0 || px >= Rect.Width || py >= Rect.Height) return 0f;
        var tx = (int)(Rect.X + px);
        var rectBottomYUp = (int)(Texture.Height - Rect.Y - Rect.Height);
        return Texture.GetAlpha(tx, rectBottomYUp + (int)py);
    }

    private float? _shownBottom;

    /// <summary>
    /// Local y (world units, pivot at the origin) where the picture's drawing ends at its bottom, the transparent
    /// padding below it left out: read from the texture's alpha extent when the sprite is its whole texture, else
    /// from its pixels when they are in memory; the rect's bottom when neither tells (pixels are never decoded for it).
    /// </summary>
    public float ShownBottomLocal
    {
        get
        {
            if (_shownBottom is { } b) return b;
            var row = ShownBottomRow();
            if (row is null) return (-Pivot.Y * Rect.Height) / PixelsPerUnit;
            return (_shownBottom = (row.Value - Pivot.Y * Rect.Height) / PixelsPerUnit).Value;
        }
    }

    // rows counted up from the rect's bottom
    private int? ShownBottomRow()
    {
        var whole = Rect.X == 0 && Rect.Y == 0 && (int)Rect.Width == Texture.Width && (int)Rect.Height == Texture.Height;
        if (whole && Texture.Extent is { Visible.Height: > 0 } e) return Texture.Height - e.Visible.RowMax;
        if (!Texture.HasPixelsInMemory) return null;
        var w = (int)Rect.Width;
        var h = (int)Rect.Height;
        var rectBottomYUp = (int)(Texture.Height - Rect.Y - Rect.Height);
        for (var row = 0; row < h; row++)
            for (var col = 0; col < w; col++)
                if (Texture.GetAlpha((int)Rect.X + col, rectBottomYUp + row) > 0f) return row;
        return null;
    }

    public override string ToString() => $"Sprite({Name})";
}
