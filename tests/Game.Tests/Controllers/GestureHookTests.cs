using System.Reflection;
using Engine;
using Game;
using Game.Behaviours;
using Game.Holders;
using Xunit;

namespace Game.Tests.Controllers;

/// <summary>Counts every click it hears, whatever it hits.</summary>
public class TestTapCounter_CB : VunuCustomDecoratorBase
{
    public int Clicks;

    public TestTapCounter_CB(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        ListenToClicks(OnClick);
        ListenToClicks(OnClick); // a second call replaces the first: one click is heard once
    }

    private void OnClick(VunuGesture g) => Clicks++;
}

[Collection("scene")]
public class GestureHookTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    public GestureHookTests() => _w.UseClass(ECustomType.Drawing_Board, typeof(TestTapCounter_CB));

    public void Dispose() => _w.Dispose();

    private int Listeners(string name) =>
        (typeof(VunuInteractManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(_w.F.Manager) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void AControllerHearsEachClickOnceUntilItIsDisposed()
    {
        _w.Row(ECustomType.Drawing_Board);
        _w.Unit(11, 11001, "1;0", new() { 70100 });
        _w.Load(11);
        var c = _w.Layer<TestTapCounter_CB>(11001);
        var before = Listeners("ClickEvent");

        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(1, c.Clicks);

        _w.F.Manager.DisposeUnit(c.UnitIndex);
        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(1, c.Clicks);
        Assert.Equal(before - 1, Listeners("ClickEvent"));
    }
}
