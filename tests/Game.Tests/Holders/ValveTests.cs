/*
 * Tests two water holders: a tap whose water level runs between closed and open, and a floor valve
 * that locks and fills the container seated on it. Tap and Floor add their rows and then load the
 * scene, so a test's extra units must be added before they are called. Taps, drags or a direct
 * change of WaterState drive the holders, and the checks read state, looping sounds and recorded
 * events. Event 88 carries a holder id with true on opening, 47 marks a fill, and 16 carries a
 * container's index with false on opening and true on closing.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Behaviours;
using QVExcelDataClass;

namespace Game.Tests.Holders;

public class ValveTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    private const string TapTemplate = """
    { "name": "tap", "children": [
        { "name": "1", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "2", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "waterline", "active": false, "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "waterdrops", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
          { "name": "water", "position": [0, 0, 0], "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
    """;

    private const string FloorTemplate = """
    { "name": "valve", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "img", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "holdRoot", "children": [ { "name": "point", "children": [ { "name": "seat" } ] } ] },
        { "name": "waterline", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "collider", "position": [1.5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] }
    """;

    /// <summary>
    /// The holder stands at x 3 with a 1 by 1 collider, which is why the tests tap at (3, 0).
    /// </summary>
    private VunuHolderDormStopcock Tap()
    {
        _r.W.Holder(16115, "3;0", areas: new(), triggerArea: 0, template: TapTemplate, kind: EHolderType.Dorm_Stopcock);
        _r.W.Load();
        return _r.Layer<VunuHolderDormStopcock>(16115);
    }

    [Fact]
    public void TheTapRunsTheWaterUpAndDownAtItsSpeedAndAnnouncesOnlyTheOpening()
    {
        var tap = Tap();
        var drops = tap.UnitView.TrsVunu!.Find("waterdrops")!.SceneObject;
        _r.Seconds(1f);
        Assert.Equal(-0.27f, tap.WaterHeight, 3);
        Assert.False(drops.ActiveSelf);
        Assert.Empty(_r.Loops);

        _r.Tap(3, 0);
        Assert.Equal(VunuHolderDormStopcock.EWaterState.Open, tap.WaterState);
        var opened = Assert.Single(_r.Events(88));
        Assert.Equal(new DKValue<int, bool>(16115, true), opened);
        Assert.Contains(VunuHolderDormStopcock.WATER_SOUND, _r.Loops);
        _r.Step(2);
        Assert.True(drops.ActiveSelf);
        // The level runs from -0.27 to 0, so half way is -0.135; the range leaves room for the two
        // steps already taken.
        _r.Seconds(0.45f);
        Assert.InRange(tap.WaterHeight, -0.15f, -0.11f); // half way after half of 0.9 s

        // Reversed mid-way: it runs down from where it is, taking the distance back over the speed.
        _r.Tap(3, 0);
        // The sound stops at once on closing, while the water still has to run down.
        Assert.Empty(_r.Loops);
        _r.Step(2);
        var from = tap.WaterHeight;
        // Time left is the distance to -0.27 over the speed: at 0.3 a second, a start from -0.135
        // takes 0.45 s. The level is checked 0.05 s before that moment and again 0.05 s after it.
        _r.Seconds((from + 0.27f) / VunuHolderDormStopcock.WaterVelocity - 0.05f);
        Assert.True(tap.WaterHeight > -0.27f + 0.001f);
        Assert.True(drops.ActiveSelf);
        _r.Seconds(0.1f);
        Assert.Equal(-0.27f, tap.WaterHeight, 3);
        Assert.False(drops.ActiveSelf);
        // Still the single event from the opening: closing adds none.
        Assert.Single(_r.Events(88));
    }

    [Fact]
    public void AStateResetTurnsTheTapOffSilentlyAndTheNextTapTurnsItOn()
    {
        var tap = Tap();
        _r.Tap(3, 0);
        _r.Seconds(1f);
        Assert.Equal(0f, tap.WaterHeight, 3);

        // State and sound change with the call itself, but the level needs time to run down, so it
        // is read a second later.
        tap.StateReset();
        Assert.Equal(VunuHolderDormStopcock.EWaterState.Close, tap.WaterState);
        Assert.Empty(_r.Loops);
        _r.Seconds(1f);
        Assert.Equal(-0.27f, tap.WaterHeight, 3);
        Assert.Single(_r.Events(88));

        // If the reset had left the tap open inside, this tap would close it and no second event
        // would come.
        _r.Tap(3, 0);
        Assert.Equal(VunuHolderDormStopcock.EWaterState.Open, tap.WaterState);
        Assert.Equal(2, _r.Events(88).Count);
    }

    [Fact]
    public void AContainerHeldUnderTheTapFillsOnlyWhileItIsOpen()
    {
        const int dragger = 31101;
        DataManager.Instance.p_vunuDraggerBehaviour.Dict[dragger] = new vunuDraggerBehaviourItem { id = dragger, behaviourId = dragger, DragColliderNode = "drag" };
        _r.C.F.SpriteUnitRow(16140, "-3;0", 60, new() { dragger }, new() { 10100 }, DragDropKit.ItemTemplate);
        // The container must be in the scene list before Tap loads the scene.
        _r.W.AddToScene(16140);
        var tap = Tap();
        // The container checks what lies 100 px beyond the finger on screen.
        var cam = _r.C.F.Manager.VunuCam!;
        Vector2 Screen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        int FillsWhileHeldUnderTheTap()
        {
            var before = _r.Events(47).Count;
            var from = Screen(_r.W.Unit(16140).UnitView.TrsVunu!.Position);
            // The container looks at the finger's position plus the offset, so the finger aims at
            // the tap minus the offset.
            var to = Screen(tap.UnitView.TrsVunu!.Position) - VunuDraggerWaterContainer.ScreenOffset;
            _r.C.F.Host.TouchDown(from);
            // The finger reaches its target on the tenth move, since i / 10 is capped at 1 (move 5
            // is half way); the other twenty hold it there.
            for (var i = 1; i <= 30; i++) _r.C.F.Host.TouchMove(Vector2.Lerp(from, to, Math.Min(1f, i / 10f)));
            _r.C.F.Host.TouchUp();
            // Events pile up over the three calls, so only the growth since this hold began is
            // returned.
            return _r.Events(47).Count - before;
        }

        Assert.Equal(0, FillsWhileHeldUnderTheTap());
        tap.WaterState = VunuHolderDormStopcock.EWaterState.Open;
        Assert.True(FillsWhileHeldUnderTheTap() > 0);
        tap.WaterState = VunuHolderDormStopcock.EWaterState.Close;
        Assert.Equal(0, FillsWhileHeldUnderTheTap());
    }

    /// <summary>
    /// Unit 16131 is not placed in the scene by itself and comes in as the valve's default content,
    /// while 16132 stands free at x -4. Valid ids are written with a semicolon and default content
    /// with a colon. Without a container the second tuple item is null, so callers must not use it
    /// then.
    /// </summary>
    private (VunuHolderFloorStopcock valve, IVunuUnit container) Floor(bool withContainer = true)
    {
        var row = _r.W.Holder(16130, "3;0", areas: new() { 0 }, template: FloorTemplate, kind: EHolderType.Dorm_Floor_Stopcock);
        row.validUnitIds = new() { "16131;0", "16132;0" };
        if (withContainer) row.defaultHoldedPlacers = new() { "16131:0" };
        _r.W.ItemRow(16131, areas: new() { 0 }, inScene: false);
        _r.W.ItemRow(16132, areas: new() { 0 }, pos: "-4;0");
        _r.W.Load();
        return (_r.Layer<VunuHolderFloorStopcock>(16130), withContainer ? _r.W.Unit(16131) : null!);
    }

    [Fact]
    public void TheFloorValveLocksFillsAndAnnouncesInOrderAndFreesOnClosing()
    {
        var (valve, container) = Floor();
        // Drops whatever loading raised, so the sequence below holds only what the tap caused.
        _r.W.Raised.Clear();
        // The valve stands at x 3 and its collider 1.5 to the right, hence 4.5.
        _r.Tap(4.5f, 0);

        Assert.Equal(VunuHolderFloorStopcock.EWaterState.Open, valve.WaterState);
        // Other events are filtered out but the order is kept: the container is locked before it
        // is filled, and the opening is announced last.
        var seq = _r.W.Raised.Where(e => e.id is 16 or 47 or 88).ToList();
        Assert.Equal(new object?[]
        {
            new DKValue<VunuIndex, bool>(container.UnitIndex, false), container.UnitIndex, new DKValue<int, bool>(16130, true),
        }, seq.Select(e => e.data));
        Assert.Equal(new[] { 16, 47, 88 }, seq.Select(e => e.id));
        Assert.Contains(VunuHolderDormStopcock.WATER_SOUND, _r.Loops);

        _r.W.Raised.Clear();
        _r.Tap(4.5f, 0);
        // Closing raises just one of the three events, the one that frees the container: no fill
        // and no announcement.
        var close = Assert.Single(_r.W.Raised, e => e.id is 16 or 47 or 88);
        Assert.Equal(new DKValue<VunuIndex, bool>(container.UnitIndex, true), close.data);
        Assert.Empty(_r.Loops);
    }

    [Fact]
    public void AnEmptyFloorValveIgnoresTapsAndAnOpenOneRefusesContainers()
    {
        var (valve, _) = Floor(withContainer: false);
        _r.Tap(4.5f, 0);
        Assert.Equal(VunuHolderFloorStopcock.EWaterState.Close, valve.WaterState);
        Assert.Empty(_r.Events(88));

        var second = _r.W.Unit(16132);
        // Set directly, because a tap on an empty valve does nothing.
        valve.WaterState = VunuHolderFloorStopcock.EWaterState.Open;
        _r.W.Drag(second, new Vector3(3, 0, 10));
        Assert.Empty(valve.ContainedUnits);
        Assert.Equal(1, _r.W.Count(56));

        valve.WaterState = VunuHolderFloorStopcock.EWaterState.Close;
        // The same drop succeeds once the valve is closed, so the refusal above came from the
        // water and not from the unit or the place.
        _r.W.Drag(second, new Vector3(3, 0, 10));
        Assert.Same(valve, _r.W.PlacerOf(16132).PlacerHolder);
    }

    [Fact]
    public void AStateResetOfAnOpenFloorValveFreesItsContainer()
    {
        var (valve, container) = Floor();
        _r.Tap(4.5f, 0);
        // Forgets the opening's events, so the single 16 found below, and the absence of 88,
        // belong to the reset.
        _r.W.Raised.Clear();

        valve.StateReset();

        Assert.Equal(VunuHolderFloorStopcock.EWaterState.Close, valve.WaterState);
        Assert.Equal(new DKValue<VunuIndex, bool>(container.UnitIndex, true), Assert.Single(_r.Events(16)));
        Assert.Empty(_r.Loops);
        Assert.Empty(_r.Events(88));
    }
}
