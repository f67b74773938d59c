/*
 * Checks that an image with CoverAspect fills a screen of another shape by cropping its picture
 * instead of stretching it. One frame is drawn per screen size, then the quad's corners are
 * compared with the screen and its texture coordinates with the picture.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ImageCoverTests
{
    [Theory]
    [InlineData(1440, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(1920, 1080)]
    public void ACoveringBackgroundFillsTheScreenAndKeepsItsPictureAspect(int width, int height)
    {
        var f = new UiFixture(width, height);
        // Anchors from zero to one with no extra size make the rect as large as the canvas.
        var rt = UiFixture.Node("bg", f.Root, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var tex = new Texture2D(160, 90);
        tex.Fill(Color.White);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = new Sprite("bg", tex, new Rect(0, 0, 160, 90), new Vector2(0.5f), 100f, Vector4.Zero);
        img.CoverAspect = true;
        f.Host.Step();
        var q = Assert.Single(f.Host.LastDrawList.ActivePasses.SelectMany(p => p.Quads), q => q.Source == img);

        // covers the whole screen
        Assert.Equal(0f, MathF.Min(q.P0.X, q.P2.X), 2);
        Assert.Equal(0f, MathF.Min(q.P0.Y, q.P2.Y), 2);
        Assert.Equal(width, MathF.Max(q.P0.X, q.P2.X), 2);
        Assert.Equal(height, MathF.Max(q.P0.Y, q.P2.Y), 2);

        // the shown texels have the screen's shape: one uniform scale, cropped, never stretched
        var du = MathF.Abs(q.T2.X - q.T0.X);
        var dv = MathF.Abs(q.T2.Y - q.T0.Y);
        // For 1440 × 1080 the 16:9 picture loses width: du is 0.75 and dv is 1, so 120 × 90 texels
        // show, which is 4:3 like the screen. At 2520 × 1080 the height is cropped instead.
        Assert.Equal((float)width / height, du * tex.Width / (dv * tex.Height), 3);
        Assert.True(du <= 1.0001f && dv <= 1.0001f);
        Assert.True(du >= 0.999f || dv >= 0.999f, "one side of the picture is shown whole");
        // centred: what is cut off is shared equally by both sides
        Assert.Equal(1f, MathF.Min(q.T0.X, q.T2.X) + MathF.Max(q.T0.X, q.T2.X), 3);
        // A crop to 0.75 runs from 0.125 to 0.875, and those ends add up to 1.
        Assert.Equal(1f, MathF.Min(q.T0.Y, q.T2.Y) + MathF.Max(q.T0.Y, q.T2.Y), 3);
    }
}
