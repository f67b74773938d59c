/*
 * Checks how text is broken into lines, aligned, cut off and drawn, using labels placed in a
 * UiFixture. A label's Layout can be read straight after its properties are set, and LineText
 * turns its glyph runs back into strings for comparison. Checks on drawn quads need a Host.Step
 * first, because they read LastDrawList and pick out the quads whose Source is the label. Layout
 * positions are measured from the rect's pivot with y pointing up.
 */
using System.Numerics;
using Engine;
using Engine.Tests.UI;

namespace Engine.Tests.Text;

public class TextTests
{
    /// <summary>
    /// The label is centred on the root with its pivot in the middle, so x = 0 in its layout is the
    /// centre of the box.
    /// </summary>
    private static Engine.Text MakeText(UiFixture f, string s, Font font, Vector2 size, int fontSize = 40)
    {
        var rt = UiFixture.Node("label", f.Root, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        var t = rt.SceneObject.AddComponent<Engine.Text>();
        t.Font = font;
        t.FontSize = fontSize;
        t.Value = s;
        return t;
    }

    /// <summary>
    /// Glyphs of all lines sit in one list, and a line is a run given by its first index and count.
    /// TrimEnd drops a space left at the wrap point, so expected strings need none.
    /// </summary>
    private static string LineText(TextLayout l, int line)
    {
        var li = l.Lines[line];
        return string.Concat(l.Glyphs.Skip(li.FirstGlyph).Take(li.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint))).TrimEnd();
    }

    [Fact]
    public void WrapsAtSpacesAndMeasuresTheSameAtEveryScreenScale()
    {
        TextLayout? first = null;
        foreach (var (w, match) in new[] { (1920, 1f), (2400, 0f), (1280, 1f) })
        {
            var f = new UiFixture(w, 1080, match);
            var t = MakeText(f, "Hello brave fire crew\nready", TestFonts.Latin, new Vector2(240, 400));
            t.Alignment = TextAnchor.UpperCenter;
            f.Host.Step();
            var l = t.Layout;
            Assert.Equal(new[] { "Hello brave", "fire crew", "ready" }, Enumerable.Range(0, l.Lines.Count).Select(i => LineText(l, i)));
            Assert.All(l.Lines, li => Assert.InRange(li.Width, 1f, 240f));
            // centred lines
            foreach (var li in l.Lines)
                Assert.Equal(-li.Width / 2, l.Glyphs[li.FirstGlyph].Position.X, 2);
            Assert.Equal(3 * TestFonts.Latin.LineHeight * 40, l.Size.Y, 2);
            // Each pass is compared with the one before it: 2400 with 1920, then 1280 with 2400.
            // Only the glyphs are copied into the new layout, as nothing else of it is read.
            if (first is null) first = l;
            else Assert.Equal(first.Glyphs.Select(g => g.Position), l.Glyphs.Select(g => g.Position));
            first = new TextLayout();
            first.Glyphs.AddRange(l.Glyphs);

            // the drawn glyphs are atlas quads inside the text's screen rect (one per visible character)
            var quads = f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Where(q => q.Source == t).ToList();
            // Spaces are left out of the count because they have a glyph in the layout but draw
            // nothing.
            Assert.Equal(l.Glyphs.Count(g => g.Codepoint != ' '), quads.Count);
            var sr = t.RectTransform!.ScreenRect(f.Camera);
            Assert.All(quads, q =>
            {
                Assert.Contains(q.Texture, TestFonts.Latin.Pages);
                Assert.InRange(q.P0.X, sr.X - 2, sr.XMax + 2);
                Assert.InRange(q.P2.Y, sr.Y - 2, sr.YMax + 2);
            });
        }
    }

    [Fact]
    public void ChineseTextBreaksBetweenCharactersAndHasGlyphs()
    {
        var f = new UiFixture();
        var font = TestFonts.Chinese;
        // At size 40 a Chinese character is 40 wide, so three (120) fit in 130 and a fourth (160)
        // does not. The third line ends early, at the space, because "OK" no longer fits after two
        // characters.
        var t = MakeText(f, "消防站的小朋友们 OK", font, new Vector2(130, 400), fontSize: 40);
        var l = t.Layout;
        Assert.Equal(new[] { "消防站", "的小朋", "友们", "OK" }, Enumerable.Range(0, l.Lines.Count).Select(i => LineText(l, i)));
        var b = font.GetBitmap('消', 40);
        Assert.False(b.IsEmpty);
        // some coverage really was rasterised
        var page = b.Page!;
        var covered = 0;
        for (var y = b.Y; y < b.Y + b.Height; y++)
            for (var x = b.X; x < b.X + b.Width; x++)
                if (page.Pixels[(y * page.Width + x) * 4 + 3] > 128) covered++;
        // Pixels are four bytes each, stored row by row, with alpha at offset 3. More than a tenth
        // of the glyph's box must be over half opaque, which an empty bitmap with valid bounds
        // would fail.
        Assert.True(covered > b.Width * b.Height / 10);
        Assert.False(TestFonts.Latin.HasGlyph('消'));
    }

    [Fact]
    public void TruncatesLinesThatDoNotFitAndRejectsBadFonts()
    {
        var f = new UiFixture();
        var lineH = TestFonts.Latin.LineHeight * 40;
        // Room for two and a half lines: the third would be cut, so it is dropped whole until
        // vertical overflow is allowed.
        var t = MakeText(f, "one\ntwo\nthree", TestFonts.Latin, new Vector2(500, lineH * 2.5f));
        Assert.Equal(2, t.Layout.Lines.Count);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.Layout.Lines.Count);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Value = "a very long line that would wrap";
        Assert.Single(t.Layout.Lines);
        // With wrapping off, the single line is as wide as the text wants to be, even where that
        // exceeds the 500 of the rect.
        Assert.Equal(t.PreferredWidth, t.Layout.Lines[0].Width, 2);
        Assert.Throws<InvalidDataException>(() => Font.FromTtf(new byte[64], "junk"));
    }

    /// <summary>
    /// Pushes each glyph right by its index in the line times Value. The span indexer returns a
    /// reference, so the offsets are written into the caller's glyphs and not into copies.
    /// </summary>
    private sealed class Spacing : Behaviour, ITextGlyphModifier
    {
        public float Value = 10;
        public void ModifyGlyphs(Engine.Text text, Span<TextGlyph> glyphs)
        {
            for (var i = 0; i < glyphs.Length; i++) glyphs[i].Offset.X += glyphs[i].IndexInLine * Value;
        }
    }

    [Fact]
    public void GlyphModifiersShiftDrawnGlyphs()
    {
        var f = new UiFixture();
        var t = MakeText(f, "ab\ncd", TestFonts.Latin, new Vector2(400, 400));
        f.Host.Step();
        var before = f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Where(q => q.Source == t).Select(q => q.P0.X).ToList();
        t.SceneObject.AddComponent<Spacing>();
        f.Host.Step();
        var after = f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Where(q => q.Source == t).Select(q => q.P0.X).ToList();
        // The shift starts again on each line: a and c have index 0 and stay, b and d have index 1
        // and move by 10.
        Assert.Equal(new[] { 0f, 10f, 0f, 10f }, after.Zip(before, (a, b) => MathF.Round(a - b, 2)));
    }
}

public class TextAlignmentTests
{
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f)]
    public void LinesSitWhereTheAlignmentSays(TextAnchor align, float xFraction)
    {
        var f = new UiFixture();
        var font = TestFonts.Latin;
        // The zero pivot puts the layout's origin at the lower left corner, so positions run from
        // 0 to 600 across and 0 to 200 up.
        var rt = UiFixture.Node("t", f.Root, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(600, 200));
        var t = rt.SceneObject.AddComponent<Engine.Text>();
        t.Font = font;
        t.FontSize = 40;
        t.Value = "one\ntwo";
        t.Alignment = align;
        var l = t.Layout;
        var lineH = font.LineHeight * 40;
        // The top of the block is one ascent above the first baseline. Centred, a block of two
        // lines reaches one line height above the middle (100 + lineH); at the bottom it reaches
        // two above 0.
        var top = l.Lines[0].Baseline + font.Ascent * 40;
        // the two-line block is placed at the top, middle or bottom of the 200-unit rect
        var expectedTop = align switch
        {
            TextAnchor.UpperLeft => 200f,
            TextAnchor.MiddleCenter => 100f + lineH,
            _ => 2 * lineH,
        };
        Assert.Equal(expectedTop, top, 2);
        Assert.Equal(lineH, l.Lines[0].Baseline - l.Lines[1].Baseline, 2);
        // The space left beside the line is shared out by the fraction: none of it before the text
        // at 0, half at 0.5, all at 1.
        Assert.Equal((600 - l.Lines[0].Width) * xFraction, l.Glyphs[0].Position.X, 2);
    }
}
