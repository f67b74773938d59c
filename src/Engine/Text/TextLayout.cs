using System.Numerics;

namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out character: its pen position on the baseline (rect space, y up) and an offset effects may set.</summary>
public struct TextGlyph
{
    public int Codepoint;
    public int Line;
    /// <summary>Index of the character within its line, spaces included.</summary>
    public int IndexInLine;
    public Vector2 Position;
    public float Advance;
    /// <summary>Added to the position when drawn (letter spacing and similar effects).</summary>
    public Vector2 Offset;
}

public struct TextLine
{
    public int FirstGlyph, GlyphCount;
    public float Width, Baseline;
}

/// <summary>Lays out text in a rect: wrapping at spaces (any CJK character may break), alignment and line spacing.</summary>
public sealed class TextLayout
{
    public readonly List<TextGlyph> Glyphs = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>Widest line and height of all lines, in rect units.</summary>
    public Vector2 Size;

    private readonly List<int> _cps = new();

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Lays out <paramref name="text"/> in <paramref name="rect"/> (local space, y up).</summary>
    public void Build(string? text, Font font, float size, Rect rect, TextAnchor align, HorizontalWrapMode wrap,
        VerticalWrapMode vertical, float lineSpacing)
    {
        Glyphs.Clear();
        Lines.Clear();
        Size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        _cps.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _cps.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else if (text[i] != '\r') _cps.Add(text[i]);
        }

        var maxW = wrap == HorizontalWrapMode.Wrap ? rect.Width : float.PositiveInfinity;
        var lineH = font.LineHeight * size * lineSpacing;
        var lineStart = 0;
        var x = 0f;
        var line = 0;
        var idx = 0;
        var i0 = 0;
        while (i0 <= _cps.Count)
        {
            if (i0 == _cps.Count) { EndLine(lineStart, x); break; }
            var cp = _cps[i0];
            if (cp == '\n')
            {
                EndLine(lineStart, x);
                lineStart = Glyphs.Count; x = 0; line++; idx = 0; i0++;
                continue;
            }
            // the next unbreakable run: a word, one CJK character, or one space
            var end = i0 + 1;
            if (cp != ' ' && !IsCjk(cp))
                while (end < _cps.Count && _cps[end] != ' ' && _cps[end] != '\n' && !IsCjk(_cps[end])) end++;
            var w = 0f;
            for (var k = i0; k < end; k++) w += font.Advance(_cps[k]) * size;
            if (cp != ' ' && x > 0 && x + w > maxW + 1e-3f)
            {
                // wrap before this run; trailing spaces of the line do not count
                EndLine(lineStart, x);
                lineStart = Glyphs.Count; x = 0; line++; idx = 0;
            }
            for (var k = i0; k < end; k++)
            {
                var c = _cps[k];
                var adv = font.Advance(c) * size;
                if (x > 0 && x + adv > maxW + 1e-3f && c != ' ')
                {
                    // a run longer than the whole width breaks anywhere
                    EndLine(lineStart, x);
                    lineStart = Glyphs.Count; x = 0; line++; idx = 0;
                }
                if (c == ' ' && x == 0 && line > 0 && Glyphs.Count == lineStart && !StartsAfterNewline(i0)) { idx++; continue; }
                Glyphs.Add(new TextGlyph { Codepoint = c, Line = line, IndexInLine = idx++, Position = new Vector2(x, 0), Advance = adv });
                x += adv;
            }
            i0 = end;
        }

        // vertical placement
        var n = Lines.Count;
        if (vertical == VerticalWrapMode.Truncate && lineH > 0)
        {
            var fit = Math.Max(0, (int)((rect.Height + 1e-3f) / lineH));
            if (n > fit) { n = fit; RemoveLinesFrom(n); }
        }
        var blockH = n * lineH;
        var top = ((int)align / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + blockH / 2,
            _ => rect.Y + blockH,
        };
        var col = (int)align % 3;
        var maxLineW = 0f;
        for (var l = 0; l < Lines.Count; l++)
        {
            var li = Lines[l];
            var baseline = top - font.Ascent * size - l * lineH;
            var dx = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - li.Width) / 2, _ => rect.XMax - li.Width };
            li.Baseline = baseline;
            Lines[l] = li;
            maxLineW = MathF.Max(maxLineW, li.Width);
            for (var g = li.FirstGlyph; g < li.FirstGlyph + li.GlyphCount; g++)
            {
                var gl = Glyphs[g];
                gl.Position = new Vector2(gl.Position.X + dx, baseline);
                Glyphs[g] = gl;
            }
        }
        Size = new Vector2(maxLineW, Lines.Count * lineH);
    }

    private bool StartsAfterNewline(int i) => i > 0 && _cps[i - 1] == '\n';

    private void EndLine(int first, float x)
    {
        // trailing spaces do not widen the line
        var w = x;
        for (var g = Glyphs.Count - 1; g >= first && Glyphs[g].Codepoint == ' '; g--) w -= Glyphs[g].Advance;
        Lines.Add(new TextLine { FirstGlyph = first, GlyphCount = Glyphs.Count - first, Width = MathF.Max(0, w) });
    }

    private void RemoveLinesFrom(int n)
    {
        if (n >= Lines.Count) return;
        var firstDropped = Lines[n].FirstGlyph;
        Glyphs.RemoveRange(firstDropped, Glyphs.Count - firstDropped);
        Lines.RemoveRange(n, Lines.Count - n);
    }
}
