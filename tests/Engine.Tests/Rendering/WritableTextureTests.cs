using System.Numerics;
using Engine;
using Engine.Tests.Bundles;

namespace Engine.Tests.Rendering;

public class WritableTextureTests
{
    // an 8 × 6 atlas whose every pixel is distinct: r = x, g = y (y up), b = 7
    private static Texture2D Atlas()
    {
        var t = new Texture2D(8, 6);
        for (var y = 0; y < 6; y++)
            for (var x = 0; x < 8; x++)
                t.SetPixel(x, y, new Color32((byte)x, (byte)y, 7, 255));
        t.Apply();
        return t;
    }

    [Fact]
    public void ASpriteCopyOwnsItsRegionAndWritesNeverReachTheAtlas()
    {
        var atlas = Atlas();
        // rect from the atlas's top-left: columns 2..4, rows 1..2 from the top, i.e. y-up rows 3..4
        var sprite = new Sprite("board", atlas, new Rect(2, 1, 3, 2), new Vector2(0.5f, 0.5f), 50f);
        var copy = sprite.CopyWithOwnTexture();

        Assert.NotSame(atlas, copy.Texture);
        Assert.Equal((3, 2), (copy.Texture.Width, copy.Texture.Height));
        Assert.Equal(new Rect(0, 0, 3, 2), copy.Rect);
        Assert.Equal((sprite.Name, sprite.Pivot, sprite.PixelsPerUnit), (copy.Name, copy.Pivot, copy.PixelsPerUnit));
        Assert.Equal(sprite.Size, copy.Size);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 3; x++)
                Assert.Equal(atlas.GetPixel(2 + x, 3 + y), copy.Texture.GetPixel(x, y));

        var before = atlas.GetPixels32();
        var pixels = copy.Texture.GetPixels32();
        Array.Fill(pixels, new Color32(255, 0, 0, 255));
        copy.Texture.SetPixels32(pixels);
        copy.Texture.Apply();
        Assert.Equal(before, atlas.GetPixels32());
    }

    [Fact]
    public void PixelArraysRunFromTheBottomRowUp()
    {
        var atlas = Atlas();
        var pixels = atlas.GetPixels32();
        Assert.Equal(new Color32(5, 0, 7, 255), pixels[5]);
        Assert.Equal(new Color32(1, 4, 7, 255), pixels[4 * 8 + 1]);

        pixels[2 * 8 + 6] = new Color32(9, 9, 9, 9);
        atlas.SetPixels32(pixels);
        Assert.Equal((Color)new Color32(9, 9, 9, 9), atlas.GetPixel(6, 2));
        Assert.Throws<ArgumentException>(() => atlas.SetPixels32(new Color32[3]));
    }

    [Fact]
    public void ApplyReportsOnlyTheChangedRectangle()
    {
        var tex = Atlas();
        var v0 = tex.Version;
        Assert.Equal(default, tex.ChangedSince(v0));

        // two changed pixels of a full write-back: y-up (1, 1) and (3, 4) are raw rows 4 and 1
        var pixels = tex.GetPixels32();
        pixels[1 * 8 + 1] = new Color32(0, 0, 0, 0);
        pixels[4 * 8 + 3] = new Color32(0, 0, 0, 0);
        tex.SetPixels32(pixels);
        tex.Apply();
        Assert.Equal(new PixelRect(1, 1, 3, 4), tex.ChangedSince(v0));

        // a later single pixel: the newest apply alone, the union for a backend two versions behind
        var v1 = tex.Version;
        tex.SetPixel(7, 0, Color.White);
        tex.Apply();
        Assert.Equal(new PixelRect(7, 5, 1, 1), tex.ChangedSince(v1));
        Assert.Equal(new PixelRect(1, 1, 7, 5), tex.ChangedSince(v0));

        // a write back of the same pixels changes nothing; a raw write falls back to the whole texture
        var v2 = tex.Version;
        tex.SetPixels32(tex.GetPixels32());
        tex.Apply();
        Assert.Equal(new PixelRect(1, 1, 7, 5), tex.ChangedSince(v0));
        Assert.Equal(0, tex.ChangedSince(v2).Width);
        tex.Pixels[0] = 1;
        tex.Apply();
        Assert.Equal(new PixelRect(0, 0, 8, 6), tex.ChangedSince(tex.Version - 1));

        // a backend further behind than the remembered applies uploads everything
        for (var i = 0; i < 10; i++) { tex.SetPixel(0, 0, Color.Black); tex.Apply(); }
        Assert.Equal(new PixelRect(0, 0, 8, 6), tex.ChangedSince(v1));
    }
    public static TheoryData<string, Func<Texture2D, Texture2D>, bool> ReleaseCases() => new()
    {
        { "decoded, untouched", t => t, true },
        { "alpha read for a hit test", t => { t.GetAlpha(0, 0); return t; }, false },
        { "pixel written", t => { t.SetPixel(1, 1, Color.White); return t; }, false },
        { "written and applied", t => { t.Fill(Color.White); t.Apply(); return t; }, false },
        { "raw buffer handed out", t => { _ = t.Pixels; return t; }, false },
        { "a board copy of its sprite", t => Sprite.FromTexture(t).CopyWithOwnTexture().Texture, false },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void OnlyAnUnreadDecodedTextureDropsItsCpuCopyAndDecodesItAgainUnchanged(string _, Func<Texture2D, Texture2D> use, bool released)
    {
        var tex = use(Texture2D.Decode(TestPng.Solid(3, 2, 10, 20, 30, 200), "art"));
        var before = (byte[])tex.Pixels.Clone();
        var fresh = use(Texture2D.Decode(TestPng.Solid(3, 2, 10, 20, 30, 200), "art"));

        Assert.Equal(released, fresh.ReleasePixels());
        Assert.Equal(!released, fresh.HasPixelsInMemory);
        Assert.Equal(before, fresh.Pixels);
        Assert.True(fresh.HasPixelsInMemory);
        Assert.False(fresh.ReleasePixels()); // read since: it stays
    }
    [Fact]
    public void AReleasedCopyDecodesAgainAheadOnlyOnceItsGpuCopyIsGone()
    {
        var tex = Texture2D.Decode(TestPng.Solid(4, 4, 200, 100, 50), "art");
        var expected = tex.UploadPixels.ToArray();
        Assert.True(tex.ReleasePixels());
        tex.DecodeAgainAhead(); // the backend still holds it: nothing to do
        Assert.False(tex.HasPixelsInMemory);

        tex.GpuCopyFreed = true;
        tex.DecodeAgainAhead();
        Assert.Equal(expected, tex.UploadPixels.ToArray()); // waits for the worker's result
        Assert.True(tex.ReleasePixels()); // an upload's read does not keep it
    }
}
