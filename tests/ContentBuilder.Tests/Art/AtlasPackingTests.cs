using ContentBuilder.Art;
using Engine;
using SkiaSharp;

namespace ContentBuilder.Tests.Art;

/// <summary>How the sprites of one picture file are packed into its atlas.</summary>
public sealed class AtlasPackingTests
{
    private static string Svg(params (string Id, int W, int H)[] sprites)
    {
        var x = 0;
        var groups = string.Concat(sprites.Select(s =>
        {
            var g = $"<g id=\"{s.Id}\" data-bounds=\"{x},0,{s.W},{s.H}\"><rect x=\"{x}\" y=\"0\" width=\"{s.W}\" height=\"{s.H}\" fill=\"#c03020\"/></g>";
            x += s.W + 10;
            return g;
        }));
        var h = sprites.Max(s => s.H);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{x}\" height=\"{h}\" viewBox=\"0 0 {x} {h}\">{groups}</svg>";
    }

    [Theory]
    // one wide sprite: the atlas is as wide as the sprite and its padding, not the next power of two
    [InlineData(new[] { 1300 }, new[] { 200 })]
    // rows of unequal sprites: as wide as the widest row
    [InlineData(new[] { 700, 300, 260, 90 }, new[] { 120, 110, 60, 40 })]
    // a sprite whose padded size is a power of two each way: a column and a row more, so no side is one
    [InlineData(new[] { 252 }, new[] { 124 })]
    public void TheAtlasIsOnlyAsWideAsItsSpritesNeedAndTheyStayApart(int[] widths, int[] heights)
    {
        var sprites = widths.Select((w, i) => ($"s{i}", w, heights[i])).ToArray();
        var result = SvgAtlas.Build("test.svg", Svg(sprites), null);
        using var atlas = SKBitmap.Decode(result.Png);
        var entries = result.Sheet.Sprites;
        var rightmost = (int)entries.Max(e => e.X + e.W) + SvgAtlas.Padding;
        Assert.Equal(Texture2D.OffPowerOfTwo(rightmost), atlas.Width);
        Assert.False(Texture2D.IsPowerOfTwo(atlas.Width) || Texture2D.IsPowerOfTwo(atlas.Height), $"{atlas.Width}x{atlas.Height}");
        foreach (var e in entries)
        {
            Assert.True(e.X >= SvgAtlas.Padding && e.Y >= SvgAtlas.Padding && e.X + e.W <= atlas.Width && e.Y + e.H <= atlas.Height);
            // the sprite's own pixels came along whole
            Assert.Equal(255, atlas.GetPixel((int)(e.X + e.W) - 1, (int)(e.Y + e.H) - 1).Alpha);
            foreach (var o in entries.Where(o => !ReferenceEquals(o, e)))
                Assert.False(e.X < o.X + o.W + SvgAtlas.Padding && o.X < e.X + e.W + SvgAtlas.Padding
                    && e.Y < o.Y + o.H + SvgAtlas.Padding && o.Y < e.Y + e.H + SvgAtlas.Padding, $"{e.Name} and {o.Name} overlap");
        }
    }

    [Fact]
    public void ARectLaidOutLargerThanItsDrawingRecordsThePartThatShows()
    {
        // a 100×80 layer whose drawing is a 20×10 dot at (60, 30), beside one its drawing fills
        var svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"220\" height=\"80\" viewBox=\"0 0 220 80\">"
            + "<g id=\"eye\" data-bounds=\"0,0,100,80\"><rect x=\"60\" y=\"30\" width=\"20\" height=\"10\" fill=\"#208020\"/></g>"
            + "<g id=\"body\" data-bounds=\"110,0,100,80\"><rect x=\"110\" y=\"0\" width=\"100\" height=\"80\" fill=\"#2040c0\"/></g></svg>";
        var result = SvgAtlas.Build("layers.svg", svg, null);
        var eye = result.Sheet.Sprites.Single(e => e.Name == "eye");
        Assert.Equal((100f, 80f), (eye.W, eye.H));
        Assert.Equal(new Engine.Rect(60, 30, 20, 10), eye.Shown);
        Assert.Null(result.Sheet.Sprites.Single(e => e.Name == "body").Shown);
        // the sheet keeps it, and the sprite cut from it has it in the atlas's pixels
        var again = Engine.SpriteSheet.Parse(result.Sheet.ToJson());
        Assert.Equal(result.Sheet.Sprites, again.Sprites);
        var sprite = again.Cut(new Engine.Texture2D(512, 128)).Single(s => s.Name == "eye");
        Assert.Equal(new Engine.Rect(eye.X + 60, eye.Y + 30, 20, 10), sprite.Shown);
    }
}
