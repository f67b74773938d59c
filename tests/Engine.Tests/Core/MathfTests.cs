using Engine;

namespace Engine.Tests.Core;

public class MathfTests
{
    [Theory]
    [InlineData(1f, 1f, 0.1f, 0f)]     // at rest, a frame of no time
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f)]       // away from the target, a frame of no time: nothing moves
    public void SmoothDampNeverGivesNaN(float current, float target, float velocity, float dt)
    {
        var v = velocity;
        var x = Mathf.SmoothDamp(current, target, ref v, 0.3f, dt);
        Assert.False(float.IsNaN(x));
        Assert.False(float.IsNaN(v));
        if (dt == 0f) Assert.Equal(current, x);
        if (current == target) Assert.Equal(0f, v);
        else Assert.Equal(velocity, v);
    }

    [Fact]
    public void SmoothDampGlidesOntoTheTarget()
    {
        float x = 0f, v = 0f;
        for (var i = 0; i < 300; i++) x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60);
        Assert.Equal(10f, x, 3);
        Assert.Equal(0f, v, 3);
    }
}
