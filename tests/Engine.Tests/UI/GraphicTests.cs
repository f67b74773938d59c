/*
 * Checks the quads that an image emits for filled and sliced drawing, and how group alpha reaches
 * them. The tests build a UiFixture, put an image on its root canvas, set its properties and pass
 * it to QuadsOf, which runs a frame and returns that image's quads. The expected numbers are
 * screen pixels on the default 1920 × 1080 fixture, where one canvas unit is one pixel.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class GraphicTests
{
    private static List<DrawQuad> QuadsOf(UiFixture f, Graphic g)
    {
        // Stepping first draws a new frame, so property changes made since the last call show up
        // in the quads.
        f.Host.Step();
        return f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads).Where(q => q.Source == g).ToList();
    }

    private static Sprite Bordered()
    {
        var t = new Texture2D(40, 20);
        t.Fill(Color.White);
        return new Sprite("b", t, new Rect(0, 0, 40, 20), new Vector2(0.5f), 100f, new Vector4(10, 5, 10, 5));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 860f, 540f - 50f, 910f, 540f + 50f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 1010f, 490f, 1060f, 590f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 860f, 490f, 1060f, 540f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 860f, 540f, 1060f, 590f)]
    public void FilledImagesShowTheirFillAmount(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var f = new UiFixture();
        var img = UiFixture.Box("fill", f.Root, Vector2.Zero, new Vector2(200, 100));
        img.Sprite = Bordered();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Expects one quad even though the sprite has borders. The 200 × 100 box spans x 860 to
        // 1060, so a quarter from origin 0 ends at 910 and from origin 1 starts at 1010.
        var q = Assert.Single(QuadsOf(f, img));
        Assert.Equal(new Vector2(x0, y0), q.P0);
        Assert.Equal(new Vector2(x1, y1), q.P2);
        // texture coordinates follow the shown part
        Assert.Equal(method == FillMethod.Horizontal ? amount : 1f, MathF.Abs(q.T1.X - q.T0.X), 3);
    }

    [Fact]
    public void SlicedImagesKeepTheirBordersAndGroupsFade()
    {
        var f = new UiFixture();
        var img = UiFixture.Box("sliced", f.Root, Vector2.Zero, new Vector2(300, 100));
        img.Sprite = Bordered();
        img.Type = ImageType.Sliced;
        var quads = QuadsOf(f, img);
        // Three columns by three rows; the last quad ends at the box's top-right corner, 960 + 150
        // and 540 + 50.
        Assert.Equal(9, quads.Count);
        // the bottom-left corner keeps the sprite's 10 × 5 pixel border at 100 px per unit
        Assert.Equal(new Vector2(810, 490), quads[0].P0);
        Assert.Equal(new Vector2(820, 495), quads[0].P2);
        Assert.Equal(new Vector2(1110, 590), quads[8].P2);

        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 20), img.RectTransform!.SizeDelta);

        // a radial fill of three quarters covers six of the eight eighths
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.75f;
        Assert.Equal(6, QuadsOf(f, img).Count);

        var group = f.Root.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        img.Color = new Color(1, 0, 0, 0.8f);
        // The group sits on the root, above the image, and its alpha multiplies the image's own:
        // 0.5 × 0.8 = 0.4.
        Assert.All(QuadsOf(f, img), q => Assert.Equal(0.4f, q.Color.A, 4));
        group.Alpha = 0f;
        // At zero alpha the quads are left out of the draw list altogether, not drawn transparent.
        Assert.Empty(QuadsOf(f, img));
    }
}
