/*
 * Checks how a controller subscribes to clicks and drags and that disposal takes its handlers away
 * again. A counting controller is registered in place of a real class, built through the normal
 * load, and fed taps and drags. The manager's private events are then read by reflection to count
 * what is still attached.
 */
using System.Reflection;
using Engine;
using Game;
using Game.Behaviours;
using Game.Holders;
using Game.Scene;
using Xunit;

namespace Game.Tests.Controllers;

/// <summary>Counts every click and drag step it hears, whatever it hits.</summary>
public class TestGestureCounter_CB : VunuCustomDecoratorBase
{
    public int Clicks;
    public readonly List<string> Drags = new();

    public TestGestureCounter_CB(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        ListenToClicks(OnClick);
        ListenToClicks(OnClick); // a second call replaces the first: one click is heard once
        ListenToDrags(g => Drags.Add("start"), g => Drags.Add("move"), g => Drags.Add("end"));
    }

    private void OnClick(VunuGesture g) => Clicks++;
}

public class GestureHookTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    /// <summary>
    /// Has to run before Build, since the load picks the class for the row's kind.
    /// </summary>
    public GestureHookTests() => _w.UseClass(ECustomType.Drawing_Board, typeof(TestGestureCounter_CB));

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the event's private backing field by name, so renaming an event breaks this at run
    /// time and not at compile time. An event without subscribers is null and counts as 0.
    /// </summary>
    private int Listeners(string name) =>
        (typeof(VunuInteractManager).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!
            .GetValue(_w.F.Manager) as Delegate)?.GetInvocationList().Length ?? 0;

    private TestGestureCounter_CB Build()
    {
        _w.Row(ECustomType.Drawing_Board);
        // 70100 must be the id of the row added just above.
        _w.Unit(11, 11001, "1;0", new() { 70100 });
        _w.Load(11);
        return _w.Layer<TestGestureCounter_CB>(11001);
    }

    [Fact]
    public void AControllerHearsEachClickOnceUntilItIsDisposed()
    {
        var c = Build();
        // Taken after Build, so it includes the controller's own handler; disposal should lower it
        // by exactly one.
        var before = Listeners("ClickEvent");

        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(1, c.Clicks);

        _w.F.Manager.DisposeUnit(c.UnitIndex);
        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(1, c.Clicks);
        Assert.Equal(before - 1, Listeners("ClickEvent"));
    }

    [Fact]
    public void AControllerHearsDragsUntilItIsDisposed()
    {
        var c = Build();
        var before = new[] { "DragStartEvent", "DraggingEvent", "DragEndEvent" }.Select(Listeners).ToArray();

        _w.Down(1, ControllerWorld.Centre);
        _w.DragStart(1, ControllerWorld.Centre);
        _w.DragTo(1, ControllerWorld.Centre + new System.Numerics.Vector2(50, 0));
        _w.DragEnd(1, ControllerWorld.Centre);
        Assert.Equal(new[] { "start", "move", "end" }, c.Drags);

        _w.F.Manager.DisposeUnit(c.UnitIndex);
        // Each of the three drag events must lose one handler, even though no further drag is
        // sent.
        Assert.Equal(before.Select(n => n - 1), new[] { "DragStartEvent", "DraggingEvent", "DragEndEvent" }.Select(Listeners));
    }
}
