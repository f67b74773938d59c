/*
 * Exercises the shared controller base by driving a small slider controller with simulated fingers
 * and frames. ControllerFrameTests puts TestSlider_CB in place of the Drawing_Board class, and
 * Build then writes a behaviour row, lists the unit and loads scene 11, which constructs the
 * controller. The tests send touches through ControllerWorld; the slider's handlers ask the base
 * whether a gesture is theirs and note accepted ones in Heard, which the assertions read along
 * with the knob's position and the frame counters. A finger has to touch down before its drag
 * starts, as the tests do with Down and DragStart.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Xunit;

namespace Game.Tests.Controllers;

/// <summary>
/// A slider: a knob ("knob") dragged along x within ±2, a separate "body" collider, a bus event, the
/// per-frame multicast and a routine, all subscribed and dropped the way every controller does it.
/// </summary>
public class TestSlider_CB : VunuCustomDecoratorBase
{
    public readonly Transform Knob;
    public readonly Collider2D KnobCollider;
    public readonly Collider2D BodyCollider;
    /// <summary>
    /// Holds one entry per accepted gesture or bus event, in order. Refused gestures leave no
    /// trace, so an exact comparison also proves what was ignored.
    /// </summary>
    public readonly List<string> Heard = new();
    public int PollFrames;
    private Routine? _routine;
    public int RoutineSteps;

    /// <summary>
    /// The nodes are looked up before anything is subscribed, so construction that fails on a
    /// missing node leaves no handler or routine behind.
    /// </summary>
    public TestSlider_CB(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        Knob = FindNode("knob");
        KnobCollider = FindNode<Collider2D>("knob");
        BodyCollider = FindNode<Collider2D>("body");
        AddEvent();
        _routine = BehaviourHelper.StartRoutine(Steps());
    }

    /// <summary>
    /// Runs until it is stopped from outside, adding one step each time it is resumed, so a count
    /// that still grows after disposal would reveal a routine left running.
    /// </summary>
    private System.Collections.IEnumerator Steps()
    {
        while (true)
        {
            RoutineSteps++;
            yield return null;
        }
    }

    /// <summary>
    /// Each subscription here needs its counterpart in RemoveEvent, with the same handler and, for
    /// the bus, the same event id 900.
    /// </summary>
    private void AddEvent()
    {
        var m = VunuInteractManager.Instance;
        m.ClickEvent += OnClick;
        m.DragStartEvent += OnDragStart;
        m.DraggingEvent += OnDragging;
        m.DragEndEvent += OnDragEnd;
        GameEventDispatcher.Instance?.addEventListener(900, OnPing);
        BehaviourHelper.InstanceHelper!.OnUpdate += OnFrame;
    }

    private void RemoveEvent()
    {
        var m = VunuInteractManager.Instance;
        m.ClickEvent -= OnClick;
        m.DragStartEvent -= OnDragStart;
        m.DraggingEvent -= OnDragging;
        m.DragEndEvent -= OnDragEnd;
        GameEventDispatcher.Instance?.removeEventListener(900, OnPing);
        // The helper may already be gone at teardown, so it is tested here, whereas AddEvent
        // requires it.
        if (BehaviourHelper.InstanceHelper is { } h) h.OnUpdate -= OnFrame;
    }

    private void OnClick(VunuGesture g)
    {
        if (IsOwnGestureOn(g, KnobCollider)) Heard.Add("click knob");
    }

    private void OnDragStart(VunuGesture g)
    {
        // BeginDrag is given both the collider that must be hit and the transform to move, so a
        // touch on the body collider of the same unit starts no drag.
        if (BeginDrag(g, KnobCollider, Knob)) Heard.Add("drag " + g.FingerIndex);
    }

    private void OnDragging(VunuGesture g)
    {
        // Refuses a finger that does not hold the drag, which is how a finger that has been
        // overtaken stops moving the knob.
        if (!TryDragTo(g, out var p)) return;
        // Only x follows the finger; y and z stay as they were when the drag began. A target x of
        // 10 is cut to 2.
        Knob.LocalPosition = new Vector3(Math.Clamp(p.X, -2f, 2f), DragStartVunuPos.Y, DragStartVunuPos.Z);
    }

    private void OnDragEnd(VunuGesture g)
    {
        // True only for the finger that holds the drag, so an overtaken finger lifts without an
        // entry.
        if (EndDrag(g)) Heard.Add("end " + g.FingerIndex);
    }

    private void OnPing(CEvent e) => Heard.Add("ping");

    private void OnFrame()
    {
        if (IsPollFrame(10)) PollFrames++;
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
        StopRoutine(ref _routine);
    }
}

public class ControllerFrameTests : IDisposable
{
    private readonly ControllerWorld _w = new();

    /// <summary>
    /// The knob and body boxes are one unit wide and three units apart, so at rest they do not
    /// overlap and a touch hits one or the other.
    /// </summary>
    private const string SliderTemplate = """
    { "name": "slider", "children": [
        { "name": "knob", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "body", "position": [3, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
    """;

    /// <summary>
    /// The substitution must come before Load, which creates the controllers. Disposing the world
    /// takes it back, so it does not leak into other tests.
    /// </summary>
    public ControllerFrameTests() => _w.UseClass(ECustomType.Drawing_Board, typeof(TestSlider_CB));

    public void Dispose() => _w.Dispose();

    /// <summary>The slider at world x 1 (screen centre), optionally under a plain unit drawn in front of its knob.</summary>
    private TestSlider_CB Build(bool covered = false)
    {
        _w.Row(ECustomType.Drawing_Board);
        _w.Unit(11, 11001, "1;0", new() { 70100 }, SliderTemplate, sortOrder: 0);
        // The cover shares the slider's position but has sort order 50 against 0, so it is the
        // first hit at the knob.
        if (covered) _w.Unit(11, 11002, "1;0", new(), sortOrder: 50);
        _w.Load(11);
        return _w.Layer<TestSlider_CB>(11001);
    }

    /// <summary>
    /// The body sits 3 world units right of the knob, which at 100 px per unit is 300 px.
    /// </summary>
    private static Vector2 Body => ControllerWorld.Centre + new Vector2(300, 0);

    [Fact]
    public void TheKindAndTheRowComeFromTheBehaviourId()
    {
        var c = Build();
        Assert.Equal(ECustomType.Drawing_Board, c.CustomType);
        Assert.Same(DataManager.Instance.p_vunuCustomBehaviour.Dict[70100], c.CustomBehaviourCfg);
        Assert.Equal(ECustomType.Drawing_Board, ((ICustomBehaviour)c).CustomType);
    }

    [Fact]
    public void AClickCountsOnlyOnTheOwnFrontMostHitAndTheTestedCollider()
    {
        var c = Build();
        _w.Tap(ControllerWorld.Centre);
        _w.Tap(Body);                                   // own unit, another collider
        _w.Tap(ControllerWorld.Centre + new Vector2(0, 400)); // nothing hit
        Assert.Equal(new[] { "click knob" }, c.Heard);
    }

    [Fact]
    public void AControllerWithoutAColliderOfItsOwnTakesNoGestureAsItsOwn()
    {
        var c = Build();
        // a gesture made by hand (a forced drag) whose first hit is the unit and that names no collider
        var own = new VunuGesture { RaycastRes = new() { new(c.UnitIndex, default) } };
        Assert.True(c.IsOwnGesture(own));
        // Both the gesture's collider and the tested one are null here, so a bare equality check
        // would accept the pair; the controller has to refuse it.
        Assert.False(c.IsOwnGestureOn(own, null));
        own.FirstCollider = c.KnobCollider;
        Assert.True(c.IsOwnGestureOn(own, c.KnobCollider));
        Assert.False(c.IsOwnGestureOn(own, null));
        Assert.False(c.IsOwnGestureOn(new VunuGesture(), null)); // a touch over nothing
    }

    [Fact]
    public void AUnitBehindAnotherHearsNoClick()
    {
        var c = Build(covered: true);
        _w.Tap(ControllerWorld.Centre);
        Assert.Empty(c.Heard);
    }

    [Fact]
    public void TheLatestFingerOnTheUnitTakesTheDragOver()
    {
        var c = Build();
        _w.Down(1, ControllerWorld.Centre);
        _w.DragStart(1, ControllerWorld.Centre);
        _w.DragTo(1, ControllerWorld.Centre + new Vector2(50, 0));
        Assert.Equal(0.5f, c.Knob.LocalPosition.X, 3);

        // The second finger lands on the knob where the first one left it, 50 px right of centre,
        // and takes the drag while the first is still down.
        _w.Down(2, ControllerWorld.Centre + new Vector2(50, 0));
        _w.DragStart(2, ControllerWorld.Centre + new Vector2(50, 0));
        _w.DragTo(1, ControllerWorld.Centre + new Vector2(150, 0));   // the first finger no longer moves it
        Assert.Equal(0.5f, c.Knob.LocalPosition.X, 3);
        _w.DragTo(2, ControllerWorld.Centre + new Vector2(1000, 0));  // clamped to the slider's range
        Assert.Equal(2f, c.Knob.LocalPosition.X, 3);

        _w.DragEnd(1, ControllerWorld.Centre);
        _w.DragEnd(2, ControllerWorld.Centre);
        Assert.Equal(new[] { "drag 1", "drag 2", "end 2" }, c.Heard);
        Assert.Null(c.CurDragCollider);
    }

    [Fact]
    public void ADragBegunOutsideTheDraggableColliderRecordsTheFingerAndMovesNothing()
    {
        var c = Build();
        _w.Down(3, Body);
        _w.DragStart(3, Body);
        _w.DragTo(3, Body + new Vector2(100, 0));
        // The body belongs to the unit, so the finger is recorded although BeginDrag refuses the
        // collider.
        Assert.Equal(3, c.LatestGestureFingerIndex);
        Assert.Equal(0f, c.Knob.LocalPosition.X, 3);
        Assert.Empty(c.Heard);
    }

    [Fact]
    public void AfterAClickTheFingersLaterCallbacksAreIgnored()
    {
        var c = Build();
        // The tap includes the touch-up, after which finger 4 starts a drag without a new
        // touch-down.
        _w.Tap(ControllerWorld.Centre, finger: 4);
        _w.DragStart(4, ControllerWorld.Centre);
        _w.DragTo(4, ControllerWorld.Centre + new Vector2(100, 0));
        Assert.Equal(new[] { "click knob" }, c.Heard);
        Assert.Equal(0f, c.Knob.LocalPosition.X, 3);
    }

    [Fact]
    public void PollingWorksOnEveryTenthFrameAndDisposalLeavesNothingSubscribed()
    {
        var c = Build();
        for (var i = 0; i < 30; i++) _w.F.Host.Step();
        Assert.Equal(3, c.PollFrames);
        Assert.True(c.RoutineSteps > 0);

        _w.F.Manager.DisposeUnit(c.UnitIndex);
        // The step total depends on how many frames have run, so it is captured at disposal and
        // compared, not checked against a fixed number.
        var steps = c.RoutineSteps;
        for (var i = 0; i < 30; i++) _w.F.Host.Step();
        // The frames, the bus event and the tap each probe a different kind of subscription that
        // disposal must have dropped.
        _w.F.Bus.dispatchEvent(900);
        _w.Tap(ControllerWorld.Centre);
        Assert.Equal(3, c.PollFrames);
        Assert.Equal(steps, c.RoutineSteps);
        Assert.Empty(c.Heard);
    }

    [Fact]
    public void AControllerLackingANamedNodeIsNotBuilt()
    {
        _w.Row(ECustomType.Drawing_Board);
        // No template is passed, so the unit has no node called knob and the controller's first
        // lookup fails.
        _w.Unit(11, 11001, "1;0", new() { 70100 });
        _w.Load(11);
        Assert.DoesNotContain(_w.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 11001);
        Assert.Contains(_w.F.Errors, e => e.Contains("11001") && e.Contains("knob"));
    }
}
