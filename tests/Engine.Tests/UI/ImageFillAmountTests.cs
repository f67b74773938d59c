/*
 * Checks that an image's FillAmount reads back clamped to the range 0 to 1, without any frame
 * being drawn.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ImageFillAmountTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    public void FillAmountIsKeptWithinZeroAndOne(float set, float read)
    {
        var f = new UiFixture();
        var img = UiFixture.Box("bar", f.Root, Vector2.Zero, new Vector2(200, 20));
        img.FillAmount = set;
        Assert.Equal(read, img.FillAmount);
    }

    [Fact]
    public void AFillSteppedPastFullStopsAtFullAndStepsBackFromThere()
    {
        var f = new UiFixture();
        var img = UiFixture.Box("bar", f.Root, Vector2.Zero, new Vector2(200, 20));
        img.FillAmount = 0.9f;
        img.FillAmount += 0.3f;
        img.FillAmount += 0.3f;
        // An unclamped sum would be 1.5 here, and taking 0.25 off would still leave the bar full;
        // the clamped value drops to 0.75 at once.
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount -= 0.25f;
        Assert.Equal(0.75f, img.FillAmount, 5);
    }
}
