using Engine;

namespace Game.Shell;

/// <summary>Spreads the letters of each line of the text on the same object: the k-th letter of a line moves right by k × spacing.</summary>
[TemplateComponent]
public class TextSpacing : Behaviour, ITextGlyphModifier
{
    public float spacing;

    public void ModifyGlyphs(Text text, Span<TextGlyph> glyphs)
    {
        if (spacing == 0) return;
        for (var i = 0; i < glyphs.Length; i++) glyphs[i].Offset.X += spacing * glyphs[i].IndexInLine;
    }

    /// <summary>
    /// The lines of a text over a stream of six vertices a letter, the newline counting as a letter of
    /// its line; a last empty piece (a text ending in a newline, or an empty text) makes no line.
    /// </summary>
    public static List<Line> LinesOf(string? text)
    {
        var pieces = (text ?? string.Empty).Split('\n');
        var lastEmpty = pieces[^1].Length == 0;
        var count = lastEmpty ? pieces.Length - 1 : pieces.Length;
        var lines = new List<Line>(count);
        for (var i = 0; i < count; i++)
        {
            var withNewline = i < pieces.Length - 1;
            var start = i == 0 ? 0 : lines[i - 1].EndVertexIndex + 1;
            lines.Add(new Line(start, 6 * pieces[i].Length + (withNewline ? 6 : 0)));
        }
        return lines;
    }
}

/// <summary>The vertex range of one line of a text.</summary>
public class Line
{
    private readonly int startVertexIndex;
    private readonly int endVertexIndex;
    private readonly int countVertexIndex;

    public Line(int startVertexIndex, int countVertexIndex)
    {
        this.startVertexIndex = startVertexIndex;
        endVertexIndex = startVertexIndex + countVertexIndex - 1;
        this.countVertexIndex = countVertexIndex;
    }

    public int StartVertexIndex => startVertexIndex;
    public int EndVertexIndex => endVertexIndex;
    public int CountVertexIndex => countVertexIndex;
}
