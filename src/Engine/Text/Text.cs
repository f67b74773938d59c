using System.Numerics;

namespace Engine;

/// <summary>Moves laid-out glyphs before a text draws them (letter spacing and similar effects on the same object).</summary>
public interface ITextGlyphModifier
{
    void ModifyGlyphs(Text text, Span<TextGlyph> glyphs);
}

/// <summary>
/// Draws a string in its rect with a TTF font: size in canvas units, colour, alignment, wrapping and
/// line spacing. Glyphs come from the font's atlas, rasterised at the size they appear on screen.
/// </summary>
public sealed class Text : Graphic
{
    private readonly TextLayout _layout = new();
    private string? _value = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment;
    private HorizontalWrapMode _wrap;
    private VerticalWrapMode _vertical;
    private float _lineSpacing = 1f;
    private bool _dirty = true;
    private Rect _laidRect;
    private Font? _laidFont;

    public string? Value { get => _value; set { if (_value != value) { _value = value; _dirty = true; } } }
    /// <summary>The font; <see cref="Engine.Font.Default"/> when unset.</summary>
    public Font? Font { get => _font; set { _font = value; _dirty = true; } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(0, value); _dirty = true; } } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; _dirty = true; } }
    public HorizontalWrapMode HorizontalOverflow { get => _wrap; set { _wrap = value; _dirty = true; } }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { _vertical = value; _dirty = true; } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; _dirty = true; } }

    /// <summary>Marks the layout stale (effects whose parameters changed).</summary>
    public void SetLayoutDirty() => _dirty = true;

    /// <summary>The current layout (glyph positions relative to the pivot, before effects).</summary>
    public TextLayout Layout { get { Refresh(); return _layout; } }

    /// <summary>Width of the widest line, unwrapped when not wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var f = _font ?? Font.Default;
            if (f is null) return 0;
            var tmp = new TextLayout();
            tmp.Build(_value, f, _fontSize, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), TextAnchor.UpperLeft,
                HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, _lineSpacing);
            return tmp.Size.X;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var f = _font ?? Font.Default;
            if (f is null) return 0;
            var tmp = new TextLayout();
            var r = LocalRect;
            tmp.Build(_value, f, _fontSize, new Rect(0, 0, _wrap == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity, float.PositiveInfinity),
                TextAnchor.UpperLeft, _wrap, VerticalWrapMode.Overflow, _lineSpacing);
            return tmp.Size.Y;
        }
    }

    private void Refresh()
    {
        var f = _font ?? Font.Default;
        var r = LocalRect;
        if (!_dirty && r.Equals(_laidRect) && ReferenceEquals(f, _laidFont)) return;
        _laidRect = r;
        _laidFont = f;
        _dirty = false;
        if (f is null) { _layout.Glyphs.Clear(); _layout.Lines.Clear(); _layout.Size = Vector2.Zero; return; }
        _layout.Build(_value, f, _fontSize, r, _alignment, _wrap, _vertical, _lineSpacing);
    }

    private TextGlyph[] _scratch = Array.Empty<TextGlyph>();

    protected override void OnEmit(DrawEmitter e, Matrix4x4 m, Color color)
    {
        Refresh();
        var f = _laidFont;
        var glyphs = _layout.Glyphs;
        if (f is null || glyphs.Count == 0) return;
        if (_scratch.Length < glyphs.Count) _scratch = new TextGlyph[glyphs.Count];
        glyphs.CopyTo(_scratch);
        var span = _scratch.AsSpan(0, glyphs.Count);
        foreach (var c in SceneObject.ComponentList)
            if (c is ITextGlyphModifier mod && c is Behaviour { Enabled: true } && c.IsAlive)
            {
                try { mod.ModifyGlyphs(this, span); }
                catch (Exception ex) { Log.Exception(ex, $"{c} glyph modifier"); }
            }

        var rasterSize = RasterSizeFor(m);
        var k = _fontSize / (float)rasterSize; // local units per raster pixel
        for (var i = 0; i < span.Length; i++)
        {
            ref var g = ref span[i];
            if (g.Codepoint == ' ') continue;
            var b = f.GetBitmap(g.Codepoint, rasterSize);
            if (b.IsEmpty) continue;
            var px = g.Position.X + g.Offset.X;
            var py = g.Position.Y + g.Offset.Y;
            float x0 = px + b.X0 * k, x1 = x0 + b.Width * k;
            float y1 = py - b.Y0 * k, y0 = y1 - b.Height * k;
            var page = b.Page!;
            float iw = 1f / page.Width, ih = 1f / page.Height;
            AddLocalQuad(e, m, page, x0, y0, x1, y1, b.X * iw, (b.Y + b.Height) * ih, (b.X + b.Width) * iw, b.Y * ih, color);
        }
    }

    // screen pixels per local unit decides the raster size
    private int RasterSizeFor(Matrix4x4 toScreen)
    {
        var ax = Vector3.TransformNormal(Vector3.UnitY, toScreen);
        var pxPerUnit = MathF.Max(1e-4f, new Vector2(ax.X, ax.Y).Length());
        return QuantizeRaster(_fontSize * pxPerUnit);
    }

    /// <summary>
    /// The pixel size this text's glyphs are rasterised at as it is placed now, drawn through its canvas's
    /// camera: with <see cref="Font.Prepare"/>, glyphs a later value will need can be rasterised ahead.
    /// </summary>
    public int GlyphRasterSize()
    {
        var camera = SceneObject.GetComponentInParent<Canvas>()?.EventCamera;
        return RasterSizeFor(camera is null ? Transform.LocalToWorld : Transform.LocalToWorld * camera.WorldToScreenMatrix);
    }

    /// <summary>Raster sizes are snapped so a slowly scaling text reuses glyphs.</summary>
    internal static int QuantizeRaster(float px)
    {
        var s = (int)MathF.Round(px);
        if (s > 96) s = (s + 4) / 8 * 8;
        else if (s > 32) s = (s + 1) / 2 * 2;
        return Math.Clamp(s, 4, 256);
    }
}
