using Engine;

namespace Engine.Tests.Rendering;

public class DriverRetakeRuleTests
{
    /// <summary>One sweep: whether it retook, the driver still holding enough freed art for a retake to run.</summary>
    private static bool Sweep(DriverRetakeRule rule, bool light, bool freed)
    {
        var retook = rule.Retakes(light, freed);
        rule.Swept(light, freed, retook);
        return retook;
    }

    [Fact]
    public void ArtFreedInALongFrameIsRetakenAtTheNextLightSweep()
    {
        var rule = new DriverRetakeRule();
        Assert.False(Sweep(rule, light: true, freed: false)); // nothing freed: nothing to retake
        Assert.False(Sweep(rule, light: false, freed: true)); // a frame already long
        Assert.False(Sweep(rule, light: false, freed: false));
        Assert.True(Sweep(rule, light: true, freed: false)); // what was freed before still counts
    }

    [Fact]
    public void ARetakeLooksAgainForItsChecksThenStopsUntilMoreIsFreed()
    {
        var rule = new DriverRetakeRule { Checks = 3 };
        Assert.True(Sweep(rule, light: true, freed: true));
        var looks = 0;
        while (looks < 10 && Sweep(rule, light: true, freed: false)) looks++;
        Assert.Equal(3, looks);
        Assert.False(Sweep(rule, light: true, freed: false));
        // a long frame between a retake and its checks: they wait for the next light sweep
        Assert.True(Sweep(rule, light: true, freed: true));
        Assert.False(Sweep(rule, light: false, freed: false));
        Assert.True(Sweep(rule, light: true, freed: false));
    }

    [Fact]
    public void ASweepWhoseRetakeFindsTooLittleHeldStopsLooking()
    {
        var rule = new DriverRetakeRule();
        Assert.True(rule.Retakes(light: true, freed: true));
        rule.Swept(light: true, freed: true, retook: false); // under the stray mark: no retake ran
        Assert.False(Sweep(rule, light: true, freed: false));
    }
}
