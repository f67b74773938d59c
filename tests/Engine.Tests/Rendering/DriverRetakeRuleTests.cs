using Engine;

namespace Engine.Tests.Rendering;

public class DriverRetakeRuleTests
{
    /// <summary>One sweep: whether it retook, the driver still holding enough freed art for a retake to run.</summary>
    private static bool Sweep(DriverRetakeRule rule, bool covered, bool light, bool freed)
    {
        var retook = rule.Retakes(covered, light, freed);
        rule.Swept(covered, light, freed, retook);
        return retook;
    }

    [Fact]
    public void ArtFreedInAScenesSteadyFramesIsRetakenOnlyAtTheNextLightCoveredSweep()
    {
        var rule = new DriverRetakeRule();
        for (var i = 0; i < 20; i++) Assert.False(Sweep(rule, covered: false, light: true, freed: i % 3 == 0));
        Assert.False(Sweep(rule, covered: true, light: false, freed: false)); // a loading frame already long
        Assert.False(Sweep(rule, covered: true, light: false, freed: true));
        Assert.True(Sweep(rule, covered: true, light: true, freed: false)); // what was freed before still counts
    }

    [Fact]
    public void ARetakeLooksAgainForItsChecksThenStopsUntilMoreIsFreed()
    {
        var rule = new DriverRetakeRule { Checks = 3 };
        Assert.False(Sweep(rule, covered: true, light: true, freed: false)); // nothing freed: nothing to retake
        Assert.True(Sweep(rule, covered: true, light: true, freed: true));
        var looks = 0;
        while (looks < 10 && Sweep(rule, covered: true, light: true, freed: false)) looks++;
        Assert.Equal(3, looks);
        Assert.False(Sweep(rule, covered: true, light: true, freed: false));
        // the cover lifts between a retake and its checks: they wait for the next light covered sweep
        Assert.True(Sweep(rule, covered: true, light: true, freed: true));
        Assert.False(Sweep(rule, covered: false, light: true, freed: false));
        Assert.True(Sweep(rule, covered: true, light: true, freed: false));
    }

    [Fact]
    public void ASweepWhoseRetakeFindsTooLittleHeldStopsLooking()
    {
        var rule = new DriverRetakeRule();
        Assert.True(rule.Retakes(covered: true, light: true, freed: true));
        rule.Swept(covered: true, light: true, freed: true, retook: false); // under the stray mark: no retake ran
        Assert.False(Sweep(rule, covered: true, light: true, freed: false));
    }
}
