using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine;

/// <summary>A rasterised glyph in an atlas page: its texture region and its box relative to the pen (pixels, y down).</summary>
public readonly struct GlyphBitmap
{
    public readonly Texture2D? Page;
    public readonly int X, Y, Width, Height;
    /// <summary>Box of the bitmap relative to the pen on the baseline, y down (stb convention).</summary>
    public readonly int X0, Y0;
    public GlyphBitmap(Texture2D? page, int x, int y, int w, int h, int x0, int y0)
    {
        Page = page; X = x; Y = y; Width = w; Height = h; X0 = x0; Y0 = y0;
    }
    public bool IsEmpty => Page is null || Width == 0 || Height == 0;
}

/// <summary>
/// A TrueType font. Metrics are in em units (multiply by the font size); glyphs are rasterised on
/// demand in managed code into shared atlas textures, the same way with or without a window.
/// </summary>
public sealed unsafe class Font
{
    private const int PageSize = 1020; // off a power of two (Texture2D.OffPowerOfTwo)
    private const int MaxPages = 8;

    private readonly stbtt_fontinfo _info;
    private readonly float _emScale;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<int, float> _advance = new();
    private readonly Dictionary<long, GlyphBitmap> _bitmaps = new();
    private readonly List<Texture2D> _pages = new();
    private int _shelfX, _shelfY, _shelfH;
    // One font can serve worlds on several threads (test hosts side by side): the caches and pages change under it.
    private readonly Lock _gate = new();

    public string Name { get; }
    /// <summary>Ascent, descent (negative) and line gap in em units.</summary>
    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    public float LineHeight => Ascent - Descent + LineGap;

    /// <summary>The font texts use when they name none (the application sets it).</summary>
    private static readonly WorldLocal<Font?> s_DefaultLocal = new();
    public static Font? Default { get => s_DefaultLocal.Value; set => s_DefaultLocal.Value = value; }

    private Font(stbtt_fontinfo info, string name)
    {
        _info = info;
        Name = name;
        _emScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
        int a, d, g;
        stbtt_GetFontVMetrics(info, &a, &d, &g);
        Ascent = a * _emScale;
        Descent = d * _emScale;
        LineGap = g * _emScale;
    }

    /// <summary>Reads a font from TTF bytes; throws <see cref="InvalidDataException"/> when they are not a font.</summary>
    public static Font FromTtf(byte[] data, string name = "")
    {
        if (data is null || data.Length < 12) throw new InvalidDataException($"font '{name}': not a TrueType file");
        stbtt_fontinfo? info;
        try { info = CreateFont(data, 0); }
        catch (Exception ex) { throw new InvalidDataException($"font '{name}': {ex.Message}", ex); }
        if (info is null) throw new InvalidDataException($"font '{name}': not a TrueType file");
        return new Font(info, name);
    }

    public int GlyphIndex(int codepoint)
    {
        lock (_gate) return GlyphIndexLocked(codepoint);
    }

    private int GlyphIndexLocked(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphIndex[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Horizontal advance of a character in em units.</summary>
    public float Advance(int codepoint)
    {
        lock (_gate) return AdvanceLocked(codepoint);
    }

    private float AdvanceLocked(int codepoint)
    {
        if (_advance.TryGetValue(codepoint, out var a)) return a;
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, GlyphIndexLocked(codepoint), &adv, &lsb);
        a = adv * _emScale;
        _advance[codepoint] = a;
        return a;
    }

    /// <summary>Kerning between two characters in em units.</summary>
    public float Kerning(int left, int right)
    {
        lock (_gate) return stbtt_GetGlyphKernAdvance(_info, GlyphIndexLocked(left), GlyphIndexLocked(right)) * _emScale;
    }

    /// <summary>The glyph rasterised at a pixel size (em size in pixels), packed into an atlas page on first use.</summary>
    public GlyphBitmap GetBitmap(int codepoint, int pixelSize)
    {
        lock (_gate) return GetBitmapLocked(codepoint, pixelSize);
    }

    private GlyphBitmap GetBitmapLocked(int codepoint, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        var key = ((long)pixelSize << 32) | (uint)codepoint;
        if (_bitmaps.TryGetValue(key, out var b)) return b;
        using var rasterizing = FrameCosts.Measure("glyphs rasterized");
        var glyph = GlyphIndexLocked(codepoint);
        var scale = stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || stbtt_IsGlyphEmpty(_info, glyph) != 0)
        {
            b = new GlyphBitmap(null, 0, 0, 0, 0, x0, y0);
            _bitmaps[key] = b;
            return b;
        }
        var (page, px, py) = Allocate(w, h);
        var coverage = new byte[w * h];
        fixed (byte* p = coverage) stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
        var pixels = page.Pixels;
        for (var row = 0; row < h; row++)
        {
            var o = ((py + row) * PageSize + px) * 4;
            for (var col = 0; col < w; col++, o += 4)
            {
                pixels[o] = 255; pixels[o + 1] = 255; pixels[o + 2] = 255;
                pixels[o + 3] = coverage[row * w + col];
            }
        }
        page.Apply();
        b = new GlyphBitmap(page, px, py, w, h, x0, y0);
        _bitmaps[key] = b;
        return b;
    }

    private (Texture2D page, int x, int y) Allocate(int w, int h)
    {
        w = Math.Min(w, PageSize - 2);
        h = Math.Min(h, PageSize - 2);
        if (_pages.Count == 0) NewPage();
        if (_shelfX + w + 1 > PageSize)
        {
            _shelfY += _shelfH + 1;
            _shelfX = 1;
            _shelfH = 0;
        }
        if (_shelfY + h + 1 > PageSize) NewPage();
        var x = _shelfX;
        var y = _shelfY;
        _shelfX += w + 1;
        _shelfH = Math.Max(_shelfH, h);
        return (_pages[^1], x, y);
    }

    private void NewPage()
    {
        if (_pages.Count >= MaxPages)
        {
            // start over: glyphs already handed out keep their old (still valid) pages
            _pages.Clear();
            _bitmaps.Clear();
        }
        _pages.Add(new Texture2D(PageSize, PageSize) { Name = $"{Name} glyphs {_pages.Count}" });
        _shelfX = 1;
        _shelfY = 1;
        _shelfH = 0;
    }

    /// <summary>Rasterises the glyphs of a text at a pixel size ahead of its first drawing.</summary>
    public void Prepare(string text, int pixelSize)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != ' ') GetBitmap(rune.Value, pixelSize);
    }

    /// <summary>Atlas pages in use (backends upload them like any texture).</summary>
    public IReadOnlyList<Texture2D> Pages => _pages;

    public override string ToString() => $"Font({Name})";
}
