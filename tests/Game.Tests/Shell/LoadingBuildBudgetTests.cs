using Engine;
using Game.Scene;
using Game.Shell;
using Game.Tests.Controllers;

namespace Game.Tests.Shell;

/// <summary>A clock that moves only when read, by a fixed cost: each build step read against it costs that much.</summary>
internal sealed class StepCostClock(double secondsPerStep) : IClock
{
    private double _now;
    public double Now => _now += secondsPerStep;
}

/// <summary>The scene behind a slow machine's loading screen is built before its switch, never in the switch's frame.</summary>
public sealed class LoadingBuildBudgetTests : IDisposable
{
    private const int Units = 40;
    private readonly ControllerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// At 10 frames a second: a cheap step leaves room for several a frame and the screen ends at its four seconds;
    /// a dear one spends the budget alone, and the screen waits for the last of it.
    /// </summary>
    [Theory]
    [InlineData(0.003, true)]
    [InlineData(0.05, false)]
    public void AtTenFramesASecondTheSwitchFindsTheNextSceneBuilt(double stepCost, bool endsOnTime)
    {
        for (var i = 0; i < Units; i++) _w.Unit(16, 16100 + i, ControllerWorld.Inv($"{i % 8 - 4};{i / 8 - 2}"), new());
        _w.Load(14);
        _w.WithLoading();
        var m = _w.F.Manager;
        m.BuildClock = new StepCostClock(stepCost);

        var shownAt = _w.F.Host.World.RealTime;
        (double at, int built, bool building)? atSwitch = null;
        Assert.True(UILoading.FakeLoad(() =>
        {
            atSwitch = (_w.F.Host.World.RealTime - shownAt, m.PreparedUnitCount, m.IsBuildingBehindLoading);
            m.ChangeToScene(16);
        }, 16));
        for (var f = 0; f < 10 * 30 && atSwitch is null; f++)
        {
            _w.F.Host.FakeClock.Advance(0.1 - World.FrameStep);
            _w.F.Host.Step();
        }

        var (at, built, building) = Assert.NotNull(atSwitch);
        Assert.Equal(Units, built);
        Assert.False(building, "the switch's frame was left part of the build");
        Assert.Equal(16, m.CurScene!.VunuSceneCfg.id);
        Assert.Equal(Units, m.CurScene.SceneUnitDict.Count);
        if (endsOnTime) Assert.InRange(at, UILoading.FAKE_LOADING_TIME, UILoading.FAKE_LOADING_TIME + 0.1 + 1e-6);
        else Assert.True(at > UILoading.FAKE_LOADING_TIME + 0.5, $"ended at {at:F1} s, before its build could be done");
    }
}
