using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>"_ClipRatio" keeps the lower part of a sprite: a sheet sliding down out of a slot shows what has left it.</summary>
public class ClipRatioTests
{
    private static (HeadlessHost host, SpriteRenderer sheet) Sheet()
    {
        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var t = new Texture2D(100, 110);
        t.Fill(Color.White);
        var sheet = new SceneObject("sheet").AddComponent<SpriteRenderer>();
        sheet.Sprite = Sprite.FromTexture(t, "sheet"); // 1 x 1.1 units, pivot in the centre
        return (host, sheet);
    }

    private static DrawQuad Quad(HeadlessHost host) => host.LastDrawList.Passes[0].Quads.Single();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HalfARatioShowsTheLowerHalfWithItsOwnTexels(bool flipY)
    {
        var (host, sheet) = Sheet();
        sheet.FlipY = flipY;
        host.Step();
        var full = Quad(host);
        sheet.SetFloat("_ClipRatio", 0.5f);
        host.Step();
        var half = Quad(host);

        // the lower half of the screen rect, its bottom edge where the whole sprite's is
        Assert.Equal(full.P0.Y, half.P0.Y, 3);
        Assert.Equal((full.P0.Y + full.P3.Y) / 2, half.P3.Y, 3);
        // the texels are those the whole sprite shows there: the quad's bottom keeps its v, the top is half-way
        Assert.Equal(full.T0.Y, half.T0.Y, 4);
        Assert.Equal((full.T0.Y + full.T3.Y) / 2, half.T3.Y, 4);
    }

    [Fact]
    public void ASheetSlidingItsHeightDownHangsFromTheSlot()
    {
        var (host, sheet) = Sheet();
        host.Step();
        var slot = Quad(host).P0.Y; // the sheet starts just above the slot, hidden
        sheet.SetFloat("_ClipRatio", 0f);
        host.Step();
        Assert.Empty(host.LastDrawList.Passes[0].Quads);
        foreach (var r in new[] { 0.25f, 0.5f, 1f })
        {
            sheet.Transform.LocalPosition = new Vector3(0, -1.1f * r, 0);
            sheet.SetFloat("_ClipRatio", r);
            host.Step();
            var q = Quad(host);
            Assert.Equal(slot, q.P3.Y, 2); // the visible part's top edge stays at the slot
            Assert.Equal(slot - 110f * r, q.P0.Y, 2);
        }
    }
}
