using System.Numerics;
using Engine;
using Engine.Tests.Bundles;

namespace Engine.Tests.Rendering;

/// <summary>
/// What a decoded picture's alpha leaves to draw: the renderer draws only the part of a sprite that can
/// show, at the very place and with the very texels the whole sprite has there, and writes opaque
/// quads without blending.
/// </summary>
public class TightQuadTests
{
    // a w×h picture, opaque grey where `shows` says, alpha 0 elsewhere (or `rest`)
    private static Texture2D Picture(int w, int h, Func<int, int, bool> shows, byte shown = 255, byte rest = 0)
    {
        var rgba = new byte[w * h * 4];
        for (var row = 0; row < h; row++)
            for (var x = 0; x < w; x++)
            {
                var i = (row * w + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 90;
                rgba[i + 3] = shows(x, row) ? shown : rest;
            }
        return Texture2D.Decode(TestPng.Of(w, h, rgba), "picture");
    }

    // widths below, at and past a vector's width, so the scan's tail is covered too
    [Theory]
    [InlineData(37, 9, 0, 0, 37, 9)]     // all opaque
    [InlineData(37, 9, 5, 2, 20, 4)]     // a shape in a transparent margin
    [InlineData(37, 9, 36, 8, 1, 1)]     // the last pixel only
    [InlineData(3, 2, 0, 1, 3, 1)]       // the lower row only
    [InlineData(64, 5, 17, 0, 47, 5)]    // reaching the right edge
    public void TheExtentIsTheRectangleOfPixelsThatShow(int w, int h, int x, int row, int rw, int rh)
    {
        var t = Picture(w, h, (px, r) => px >= x && px < x + rw && r >= row && r < row + rh);
        var shape = new PixelRect(x, row, rw, rh);
        Assert.Equal(new AlphaExtent(shape, shape), t.Extent);
        Assert.Equal(rw == w && rh == h, t.Extent!.Value.OpaqueAt(w, h));
    }

    [Fact]
    public void TheSolidPartLeavesOutFaintPixelsAndRaggedEdges()
    {
        // one pixel a shade below opaque in the last row: it shows, but is not solid
        var faint = Picture(20, 4, (x, r) => x != 11 || r != 3, rest: 254);
        Assert.Equal(new AlphaExtent(new PixelRect(0, 0, 20, 4), new PixelRect(0, 0, 20, 3)), faint.Extent);
        // a background with a transparent margin and a ragged top: the solid part is the rows that span it
        var ragged = Picture(100, 40, (x, r) => x >= 3 && (r >= 10 || x % 2 == 0));
        Assert.Equal(new AlphaExtent(new PixelRect(3, 0, 97, 40), new PixelRect(3, 10, 97, 30)), ragged.Extent);
        Assert.Equal(new AlphaExtent(), Picture(20, 3, (_, _) => false).Extent);
        // a texture written in code has no decoded extent, nor has a decoded one once changed
        Assert.Null(new Texture2D(4, 4).Extent);
        var changed = Picture(8, 8, (_, _) => true);
        changed.SetPixel(1, 1, Color.Clear);
        Assert.Null(changed.Extent);
    }

    private static (HeadlessHost host, SpriteRenderer sprite) Scene(Texture2D t, Rect? region = null)
    {
        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Sprite = region is { } r ? new Sprite("part", t, r, new Vector2(0.5f, 0.5f)) : Sprite.FromTexture(t);
        return (host, sprite);
    }

    private static DrawQuad Quad(HeadlessHost host) => host.LastDrawList.Passes[0].Quads.Single();

    // the texture coordinate a quad draws at a screen point (its corners map a rectangle onto a parallelogram)
    private static Vector2 UvAt(in DrawQuad q, Vector2 p)
    {
        Vector2 du = q.P1 - q.P0, dv = q.P3 - q.P0, d = p - q.P0;
        var det = du.X * dv.Y - du.Y * dv.X;
        float s = (d.X * dv.Y - d.Y * dv.X) / det, t = (du.X * d.Y - du.Y * d.X) / det;
        return new Vector2(q.T0.X + (q.T1.X - q.T0.X) * s, q.T0.Y + (q.T3.Y - q.T0.Y) * t);
    }

    private static float Area(in DrawQuad q) => MathF.Abs((q.P1 - q.P0).X * (q.P3 - q.P0).Y - (q.P1 - q.P0).Y * (q.P3 - q.P0).X);

    // turned, mirrored and scaled sprites all keep their texels where they were
    [Theory]
    [InlineData(0f, false, 1f)]
    [InlineData(30f, false, 1f)]
    [InlineData(0f, true, 2.5f)]
    [InlineData(-75f, true, 0.7f)]
    public void ATrimmedSpriteDrawsItsTexelsWhereTheWholeOneDid(float degrees, bool flip, float scale)
    {
        // a 100×80 picture showing only columns 30..59 and rows 10..49
        var (host, sprite) = Scene(Picture(100, 80, (x, r) => x >= 30 && x < 60 && r >= 10 && r < 50));
        sprite.FlipX = flip;
        sprite.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        sprite.Transform.LocalScale = new Vector3(scale, scale, 1);
        host.Step();
        var whole = Quad(host);
        Assert.True(whole.Tight(out var tight));
        Assert.True(Area(tight) < Area(whole) * 0.3f);
        // the same texture coordinate at every point the tight quad covers
        for (var s = 0f; s <= 1f; s += 0.25f)
            for (var t = 0f; t <= 1f; t += 0.25f)
            {
                var p = tight.P0 + (tight.P1 - tight.P0) * s + (tight.P3 - tight.P0) * t;
                var a = UvAt(whole, p);
                var b = UvAt(tight, p);
                Assert.Equal(a.X, b.X, 1e-5);
                Assert.Equal(a.Y, b.Y, 1e-5);
            }
        // and it reaches half a texel past every texel that shows (bilinear sampling blends those in)
        var uvs = new[] { tight.T0, tight.T1, tight.T2, tight.T3 };
        Assert.True(uvs.Min(u => u.X) <= 29.5f / 100 && uvs.Max(u => u.X) >= 60.5f / 100);
        Assert.True(uvs.Min(u => u.Y) <= 9.5f / 80 && uvs.Max(u => u.Y) >= 50.5f / 80);
    }

    // a layer of an atlas laid out larger than its drawing (so layers share a pivot): mirrored, turned and clipped
    [Theory]
    [InlineData(0f, false, false, 1f)]
    [InlineData(30f, true, false, 1f)]
    [InlineData(0f, false, true, 1f)]
    [InlineData(-75f, true, true, 0.6f)]
    [InlineData(0f, false, false, 0.6f)]  // the clip cuts through what shows
    public void ALayerDrawsOnlyThePartOfItsRectThatShowsWithTheTexelsTheWholeRectHasThere(float degrees, bool flipX, bool flipY, float clip)
    {
        // the rect is 60×50 at (10, 10) of a 100×80 atlas; its drawing is columns 30..39 and rows 20..34
        var atlas = Picture(100, 80, (x, r) => x >= 30 && x < 40 && r >= 20 && r < 35);
        var rect = new Rect(10, 10, 60, 50);
        var (host, sprite) = Scene(atlas, rect);
        var layer = new Sprite("eye", atlas, rect, new Vector2(0.3f, 0.6f), shown: new Rect(30, 20, 10, 15));
        var whole = new Sprite("eye", atlas, rect, layer.Pivot);
        sprite.FlipX = flipX;
        sprite.FlipY = flipY;
        sprite.SetFloat("_ClipRatio", clip);
        sprite.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        sprite.Sprite = whole;
        host.Step();
        var all = Quad(host);
        sprite.Sprite = layer;
        host.Step();
        var part = Quad(host);
        Assert.True(Area(part) < Area(all) * 0.25f);
        for (var a = 0f; a <= 1f; a += 0.25f)
            for (var b = 0f; b <= 1f; b += 0.25f)
            {
                var p = part.P0 + (part.P1 - part.P0) * a + (part.P3 - part.P0) * b;
                Assert.Equal(UvAt(all, p).X, UvAt(part, p).X, 1e-5);
                Assert.Equal(UvAt(all, p).Y, UvAt(part, p).Y, 1e-5);
            }
        // it reaches a texel past every texel that shows and that the clip keeps (rows from the rect's top)
        var uvs = new[] { part.T0, part.T1, part.T2, part.T3 };
        var clipTop = 60f - 50f * clip; // the rect's rows 10..60, kept from the bottom up (mirrored: from the top down)
        float top = flipY ? 19f : MathF.Max(19f, clipTop), bottom = flipY ? MathF.Min(36f, 10f + 50f * clip) : 36f;
        Assert.True(uvs.Min(u => u.X) * 100 <= 29f + 1e-3f && uvs.Max(u => u.X) * 100 >= 41f - 1e-3f);
        Assert.True(uvs.Min(u => u.Y) * 80 <= top + 1e-3f && uvs.Max(u => u.Y) * 80 >= bottom - 1e-3f);
        Assert.True(uvs.Min(u => u.Y) * 80 >= Math.Min(19f, bottom) - 1e-3f && uvs.Max(u => u.Y) * 80 <= 36f + 1e-3f);

        // clipped below all that shows, nothing is drawn
        sprite.FlipY = false;
        sprite.SetFloat("_ClipRatio", 0.4f);
        host.Step();
        Assert.Empty(host.LastDrawList.Passes[0].Quads);
    }

    [Fact]
    public void ALayerWhosePixelsAreWrittenIsDrawnWhole()
    {
        // paint may go anywhere in the rect: a copy to paint on, or the atlas itself once written
        var atlas = Picture(100, 80, (x, r) => x >= 30 && x < 40 && r >= 20 && r < 35);
        var rect = new Rect(10, 10, 60, 50);
        var (host, sprite) = Scene(atlas, rect);
        var layer = new Sprite("board", atlas, rect, new Vector2(0.5f, 0.5f), shown: new Rect(30, 20, 10, 15));
        var copy = layer.CopyWithOwnTexture();
        Assert.Equal(copy.Rect, copy.Shown);
        sprite.Sprite = layer;
        host.Step();
        var cut = Area(Quad(host));
        atlas.SetPixel(12, 60, Color.White); // a pixel of the rect's bottom-left corner, y up
        atlas.Apply();
        host.Step();
        Assert.Equal(60f * 50, Area(Quad(host)), 1);
        Assert.True(cut < 60f * 50 * 0.25f);
    }

    [Fact]
    public void TexelsOnAnEdgeKeepTheOppositeEdgeAndARegionWithNothingDrawsNothing()
    {
        // showing from the left edge: sampling at the right edge wraps round to it, so the width stays whole
        var (host, _) = Scene(Picture(100, 80, (x, r) => x < 40 && r >= 30 && r < 40));
        host.Step();
        Assert.True(Quad(host).Tight(out var tight));
        var us = new[] { tight.T0.X, tight.T1.X, tight.T2.X, tight.T3.X };
        Assert.Equal((0f, 1f), (us.Min(), us.Max()));
        Assert.True(MathF.Abs(tight.T0.Y - tight.T3.Y) < 0.2f); // the height is cut down

        // a region of an atlas that falls wholly in its transparent part
        var (atlasHost, _) = Scene(Picture(100, 80, (x, r) => x >= 5 && x < 20 && r >= 30 && r < 40), new Rect(50, 0, 30, 30));
        atlasHost.Step();
        Assert.False(Quad(atlasHost).Tight(out _));
    }

    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0.99f, false)]
    [InlineData(false, 1f, false)]
    public void OnlyAnOpaquePictureAtFullAlphaIsAnOpaqueQuad(bool opaquePicture, float alpha, bool opaque)
    {
        var (host, sprite) = Scene(Picture(40, 30, (x, _) => opaquePicture || x > 0));
        sprite.Color = Color.White.WithAlpha(alpha);
        host.Step();
        Assert.Equal(opaque, Quad(host).Opaque);
    }

    [Theory]
    [InlineData(50f, 150f, true)]    // the transparent edges are off screen
    [InlineData(100f, 197f, true)]   // samples reach texel 197, the last opaque one
    [InlineData(100f, 199f, false)]  // and past it
    [InlineData(0f, 100f, false)]    // the left edge shows
    public void ABackgroundWiderThanTheViewIsOpaqueWhereItShows(float x0, float x1, bool opaque)
    {
        // 200 pixels wide, opaque but for its outer two columns on each side, drawn 1:1
        var q = new DrawQuad
        {
            Texture = Picture(200, 50, (x, _) => x >= 2 && x < 198), Color = Color.White,
            P0 = new(0, 0), P1 = new(200, 0), P2 = new(200, 50), P3 = new(0, 50),
            T0 = new(0, 1), T1 = new(1, 1), T2 = new(1, 0), T3 = new(0, 0),
        };
        var view = new Rect(x0, 0, x1 - x0, 50);
        Assert.False(q.Opaque);
        Assert.Equal(opaque, q.OpaqueWithin(view, out var shown));
        if (!opaque) return;
        // the part in the view, with the texels the whole quad has there
        Assert.Equal((x0, x1), (shown.P0.X, shown.P1.X));
        Assert.Equal(x0 / 200, shown.T0.X, 1e-6);
        Assert.Equal(x1 / 200, shown.T1.X, 1e-6);
        Assert.Equal((0f, 50f), (shown.P0.Y, shown.P3.Y));
    }

    [Theory]
    [InlineData(0f, 0f, 1920f, 1080f, 0f, true)]
    [InlineData(-10f, -10f, 2000f, 1100f, 0f, true)]
    [InlineData(0f, 0f, 1919f, 1080f, 0f, false)]
    [InlineData(-300f, -300f, 2600f, 1700f, 10f, true)]
    [InlineData(0f, 0f, 1920f, 1080f, 1f, false)]
    public void ACoveringQuadHidesTheWholeView(float x0, float y0, float x1, float y1, float degrees, bool covers)
    {
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180, c);
        var q = new DrawQuad
        {
            P0 = Vector2.Transform(new(x0, y0), turn), P1 = Vector2.Transform(new(x1, y0), turn),
            P2 = Vector2.Transform(new(x1, y1), turn), P3 = Vector2.Transform(new(x0, y1), turn),
        };
        Assert.Equal(covers, q.Covers(new Rect(0, 0, 1920, 1080)));
        // either winding
        (q.P1, q.P3) = (q.P3, q.P1);
        Assert.Equal(covers, q.Covers(new Rect(0, 0, 1920, 1080)));
    }

    // a 1:1 upright quad of a picture over x0..x1, y0..y1
    private static DrawQuad Upright(Texture2D t, float x0, float y0, float x1, float y1, float alpha = 1f) => new()
    {
        Texture = t, Color = Color.White.WithAlpha(alpha),
        P0 = new(x0, y0), P1 = new(x1, y0), P2 = new(x1, y1), P3 = new(x0, y1),
        T0 = new(0, 1), T1 = new(1, 1), T2 = new(1, 0), T3 = new(0, 0),
    };

    [Fact]
    public void ABackgroundWithTransparentEdgesSplitsIntoItsOpaqueCoreAndTheEdgesRoundIt()
    {
        // 100×60, transparent in its outer three columns on the left and its lower two rows (the texture repeats,
        // so the opposite edges sample those too)
        var q = Upright(Picture(100, 60, (x, r) => x >= 3 && r < 58), 0, 0, 100, 60);
        var parts = new DrawQuad[9];
        Assert.Equal(0, q.SplitAtSolid(new Rect(0, 0, 100, 60), parts, 6000)); // a core smaller than asked
        var n = q.SplitAtSolid(new Rect(0, 0, 100, 60), parts, 1000);
        // the core reaches only opaque texels; with the edges it covers the quad once, every part mapping as the whole did
        Assert.Equal(9, n);
        Assert.True(parts[0].Opaque);
        Assert.All(parts[1..n], p => Assert.False(p.Opaque));
        Assert.Equal(100f * 60, parts[..n].Sum(p => Area(p)), 2);
        foreach (var p in parts[..n])
            foreach (var corner in new[] { p.P0, p.P1, p.P2, p.P3 })
            {
                var uv = UvAt(q, corner);
                Assert.Equal(uv.X, UvAt(p, corner).X, 1e-5);
                Assert.Equal(uv.Y, UvAt(p, corner).Y, 1e-5);
            }
        // the core keeps a texel in from the transparent columns and rows
        Assert.Equal(new[] { 4f, 3f, 99f, 59f }, new[] { parts[0].P0.X, parts[0].P0.Y, parts[0].P2.X, parts[0].P2.Y }, (a, b) => MathF.Abs(a - b) < 1e-4f);
    }

    [Fact]
    public void OpaqueQuadsHideTheViewOnlyWhereTheyCoverItBetweenThem()
    {
        var view = new Rect(0, 0, 200, 100);
        var solid = Picture(120, 100, (_, _) => true);
        // two opaque pieces meeting at x 110 cover it; one of them alone, a translucent one, or a gap does not
        Assert.True(DrawQuad.HideView([Upright(solid, -10, 0, 110, 100), Upright(solid, 110, 0, 230, 100)], view, 100));
        Assert.False(DrawQuad.HideView([Upright(solid, -10, 0, 110, 100)], view, 100));
        Assert.False(DrawQuad.HideView([Upright(solid, -10, 0, 110, 100), Upright(solid, 110, 0, 230, 100, 0.9f)], view, 100));
        Assert.False(DrawQuad.HideView([Upright(solid, -10, 0, 109, 100), Upright(solid, 110, 0, 230, 100)], view, 100));
        // a piece with a transparent edge on screen covers only its core
        var edged = Picture(120, 100, (x, _) => x >= 2);
        Assert.False(DrawQuad.HideView([Upright(solid, -10, 0, 110, 100), Upright(edged, 110, 0, 230, 100)], view, 100));
        Assert.True(DrawQuad.HideView([Upright(solid, -10, 0, 115, 100), Upright(edged, 110, 0, 230, 100)], view, 100));
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 50f, 0f, 1f, 0.5f, 0f, true)]       // a texel a pixel, half of a 200-wide atlas
    [InlineData(10.3f, 7.7f, 110.3f, 57.7f, 0f, 1f, 0.5f, 0f, true)] // off the pixel grid
    [InlineData(0f, 0f, 100.8f, 50f, 0f, 1f, 0.5f, 0f, true)]     // within 1 %
    [InlineData(0f, 0f, 103f, 50f, 0f, 1f, 0.5f, 0f, false)]      // 3 % wider
    [InlineData(0f, 0f, 100f, 48f, 0f, 1f, 0.5f, 0f, false)]      // 4 % shorter
    [InlineData(0f, 0f, 100f, 50f, 0.5f, 0f, 0f, 1f, true)]       // mirrored both ways
    [InlineData(0f, 0f, 50f, 25f, 0f, 1f, 0.5f, 0f, false)]       // half size
    public void OnlyAnUprightQuadShowingATexelAPixelCountsAsOne(float x0, float y0, float x1, float y1, float s0, float t0, float s1, float t1, bool expected)
    {
        var atlas = Picture(200, 50, (_, _) => true);
        var q = new DrawQuad
        {
            Texture = atlas, Color = Color.White,
            P0 = new(x0, y0), P1 = new(x1, y0), P2 = new(x1, y1), P3 = new(x0, y1),
            T0 = new(s0, t0), T1 = new(s1, t0), T2 = new(s1, t1), T3 = new(s0, t1),
        };
        Assert.Equal(expected, q.TexelAPixel(0.01f));
        // turned a little it is not upright
        var c = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
        var turn = Matrix3x2.CreateRotation(0.05f, c);
        var turned = q with { P0 = Vector2.Transform(q.P0, turn), P1 = Vector2.Transform(q.P1, turn), P2 = Vector2.Transform(q.P2, turn), P3 = Vector2.Transform(q.P3, turn) };
        Assert.False(turned.TexelAPixel(0.01f));
    }

    /// <summary>What a clear under opaque quads still has to reach: the pixels they leave between them.</summary>
    public static TheoryData<string, (float, float, float, float, float)[], (int, int, int, int)[]> LeftOfTheView => new()
    {
        { "two meeting", [(-10, 0, 110, 100, 1), (110, 0, 230, 100, 1)], [] },
        { "a column between", [(-10, 0, 109, 100, 1), (110, 0, 230, 100, 1)], [(109, 0, 110, 100)] },
        { "one alone", [(-10, 0, 110, 100, 1)], [(110, 0, 200, 100)] },
        { "a translucent one", [(-10, 0, 110, 100, 1), (110, 0, 230, 100, 0.9f)], [(110, 0, 200, 100)] },
        { "none", [], [(0, 0, 200, 100)] },
        { "a corner", [(0, 0, 100, 50, 1), (0, 50, 200, 100, 1)], [(100, 0, 200, 50)] },
        { "a gap row and column", [(0, 0, 100, 40, 1), (0, 50, 100, 100, 1), (120, 0, 200, 100, 1)], [(0, 40, 100, 50), (100, 0, 120, 100)] },
    };

    [Theory]
    [MemberData(nameof(LeftOfTheView))]
    public void OnlyWhatOpaqueQuadsLeaveOfTheViewIsLeftToClear(string name, (float, float, float, float, float)[] pieces, (int, int, int, int)[] expected)
    {
        var view = new Rect(0, 0, 200, 100);
        var solid = Picture(240, 100, (_, _) => true);
        var quads = pieces.Select(p => Upright(solid, p.Item1, p.Item2, p.Item3, p.Item4, p.Item5)).ToArray();
        var left = new List<(int x0, int y0, int x1, int y1)>();
        DrawQuad.Uncovered(quads, view, 100, left);
        Assert.True(expected.SequenceEqual(left), $"{name}: left {string.Join(" ", left)}");
        Assert.Equal(left.Count == 0, DrawQuad.HideView(quads, view, 100));
        // the cells left do not overlap, and together with the pieces they reach every pixel
        for (var x = 0; x < 200; x++)
            for (var y = 0; y < 100; y++)
            {
                var inLeft = left.Count(r => x >= r.x0 && x < r.x1 && y >= r.y0 && y < r.y1);
                Assert.True(inLeft <= 1, $"{name}: pixel {x},{y} left twice");
                var inPiece = pieces.Any(p => p.Item5 >= 1 && x + 0.5f > p.Item1 && x + 0.5f < p.Item3 && y + 0.5f > p.Item2 && y + 0.5f < p.Item4);
                Assert.True(inLeft == 1 || inPiece, $"{name}: pixel {x},{y} neither covered nor left to clear");
            }
    }

    [Theory]
    [InlineData(0f, 0f, 100f, 100f, 0, 0, 100, 100)]
    [InlineData(0.5f, 0f, 99.5f, 100f, 1, 0, 99, 100)]   // centres on the edges are not counted on
    [InlineData(0.4f, 0f, 99.6f, 100f, 0, 0, 100, 100)]
    public void AnUprightQuadCertainlyDrawsThePixelsWhoseCentresAreInside(float x0, float y0, float x1, float y1, int px0, int py0, int px1, int py1)
    {
        Assert.True(Upright(Texture2D.White, x0, y0, x1, y1).UprightPixels(out var pixels));
        Assert.Equal((px0, py0, px1, py1), pixels);
    }
}
