/*
 * Tests a pair of lifts that carry units between scene 11 and scene 14, both built from one view
 * template. Build writes the rows, loads scene 11 and keeps its lift in _hq; the lift of scene 14
 * is looked up once a send has loaded that scene. Press taps a button and runs one frame, while
 * Settle waits until the door animation is over, so a test chooses whether the next press meets a
 * moving door or a resting one. A send needs a shut, idle door and some seconds to change the
 * scene.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Controllers;
using QVExcelDataClass;

namespace Game.Tests.Holders;

public class LiftTests : IDisposable
{
    private readonly ControllerWorld _w = new(42, 79);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Opening and closing each last 0.5 s and can be triggered from any state; the waits in Press
    /// and Settle depend on that length.
    /// </summary>
    private const string Controller = """
    { "name": "lift", "defaultState": "idle",
      "states": [ { "name": "idle", "length": 1, "loop": true, "tracks": [] }, { "name": "open", "length": 0.5, "tracks": [] },
                  { "name": "close", "length": 0.5, "tracks": [] } ],
      "transitions": [ { "from": "any", "to": "idle", "trigger": "idle" }, { "from": "any", "to": "open", "trigger": "open" },
                       { "from": "any", "to": "close", "trigger": "close" } ] }
    """;

    /// <summary>A lift at the origin: buttons at x 2 (open y 1, close y 0, send y -1), the floor line at y -1.</summary>
    private const string LiftTemplate = """
    { "name": "lift", "components": [ { "type": "SpriteAnimator", "controller": "anim/test|lift.controller" } ], "children": [
        { "name": "base", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "droparea", "components": [ { "type": "BoxCollider2D", "size": [3, 3] } ] },
        { "name": "min", "position": [-1, -1, 0] },
        { "name": "max", "position": [1, -1, 0] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [
          { "name": "area", "components": [ { "type": "BoxCollider2D", "size": [3, 3] } ] } ] } ] },
        { "name": "door", "components": [ { "type": "SortingGroup" }, { "type": "SpriteMask" } ], "children": [
          { "name": "l", "components": [ { "type": "SpriteRenderer" } ] }, { "name": "r", "components": [ { "type": "SpriteRenderer" } ] } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "collider", "position": [2, 1, 0], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
        { "name": "btn_base", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "btn", "children": [
          { "name": "close", "position": [2, 0, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
          { "name": "transfer", "position": [2, -1, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] },
        { "name": "floor", "components": [ { "type": "SpriteRenderer" } ] } ] }
    """;

    /// <summary>A box whose second collider, on "extra", starts hidden.</summary>
    private const string ItemTemplate = """
    { "name": "item", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ], "children": [
        { "name": "extra", "active": false, "components": [ { "type": "BoxCollider2D", "size": [0.2, 0.2] } ] },
        { "name": "placeRoot", "children": [ { "name": "point" }, { "name": "polygon" } ] } ] }
    """;

    private HQMachineroomLift _hq = null!;

    /// <summary>
    /// Places the given items in scene 11, outside the lift, in a column at x -4: the 3 × 3 drop
    /// area reaches only from -1.5 to 1.5, so they start uncontained.
    /// </summary>
    private void Build(params int[] items)
    {
        // The two halves of this key are the parts on either side of the bar in the template's
        // controller path, "anim/test|lift.controller".
        _w.F.AssetStore.Items[("anim/test", "lift.controller")] = AnimatorController.Parse(Controller);
        _w.Unit(11, 11060, "0;0", new() { DoorWorld.HolderRow(EHolderType.HQ_Machineroom_Lift_Holder, 11060, "droparea") }, LiftTemplate);
        _w.Unit(14, 14060, "0;0", new() { DoorWorld.HolderRow(EHolderType.Machineroom_HQ_Lift_Holder, 14060, "droparea") }, LiftTemplate);
        // One placer row serves the items together. It accepts hold area 2 alone, the key under
        // which the tests later look up the lift's hold root.
        var placer = 50000 + (int)EPlacerType.Normal * 100 + 77;
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[placer] = new vunuPlacerBehaviourItem
        {
            id = placer, behaviourId = placer, holdAreaType = new() { 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 1, ifEatable = 1,
        };
        for (var i = 0; i < items.Length; i++) _w.Unit(11, items[i], FormattableString.Invariant($"-4;{i}"), new() { placer }, ItemTemplate, sortOrder: 80);
        _w.Load(11);
        _w.WithLoading();
        _hq = _w.Layer<HQMachineroomLift>(11060);
    }

    /// <summary>
    /// Looked up afresh on each use, since scene 14 is not loaded by Build; the tests read it only
    /// after a first send.
    /// </summary>
    private HQMachineroomLift Machine => _w.Layer<VunuHolderMachineroomHQLift>(14060);

    /// <summary>
    /// The buttons share x 2, so y picks one: 1 opens, 0 closes, -1 sends. A single frame lets the
    /// press take effect but leaves the 0.5 s animation running.
    /// </summary>
    private void Press(float y)
    {
        _w.Tap(_w.Screen(new Vector3(2, y, 0)));
        _w.F.Host.Step();
    }

    /// <summary>
    /// Twice the length of a door animation, so the door is idle again afterwards.
    /// </summary>
    private void Settle() => _w.F.Host.StepSeconds(1f);

    /// <summary>
    /// Reads the first collider alone; the hidden "extra" collider is checked separately by name.
    /// </summary>
    private static bool Touchable(IVunuUnit u) => u.AllColliders[0].Enabled;

    [Fact]
    public void TheButtonsActOnlyOnAnIdleDoorAndEachOnlyInItsState()
    {
        Build();
        Assert.Same(_hq, _w.F.Manager.HQLift);
        Assert.Equal(HQMachineroomLift.EDoorState.Close, _hq.doorState);
        Assert.False(_hq.dropAreaCollider!.Enabled);

        Press(0); // close while shut
        // process reads 1 while the door rests, here after a press that had no effect and below
        // once an animation has ended.
        Assert.Equal(1, _hq.process);
        Press(1); // open
        Assert.Equal(HQMachineroomLift.EDoorState.Open, _hq.doorState);
        // Both colliders are on one frame after the press, without waiting for the door to finish
        // opening.
        Assert.True(_hq.dropAreaCollider.Enabled && _hq.holdCollider!.Enabled);
        // There is no Settle before these two presses, so they fall within the opening animation;
        // the door staying open and no event 79 show that both were dropped.
        Press(0); // mid-animation: ignored
        Press(-1);
        Assert.Equal(HQMachineroomLift.EDoorState.Open, _hq.doorState);
        Assert.Equal(0, _w.Count(79));
        Settle();
        Assert.Equal(1, _hq.process);
        Press(-1); // send while open: ignored
        Press(1);  // open while open: ignored
        Assert.Equal(1, _hq.process);
        Assert.Equal(0, _w.Count(79));
        Press(0);
        Assert.Equal(HQMachineroomLift.EDoorState.Close, _hq.doorState);
        // The drop area goes off as soon as closing begins, so nothing can be put in while the
        // door is still moving.
        Assert.False(_hq.dropAreaCollider.Enabled);
        Settle();

        Press(-1); // an empty lift can be sent
        // The whole list is compared, so it also proves that the earlier ignored presses raised
        // neither event.
        Assert.Equal(new[] { 79, 42 }, _w.Raised.Select(r => r.id));
        _w.F.Host.StepSeconds(5);
        Assert.Equal(14, _w.F.Manager.CurScene!.VunuSceneCfg.id);
        Assert.Empty(Machine.ContainedUnits);
        // The template has a "floor" node for both lifts, but the machine-room lift leaves its
        // spFloor null.
        Assert.Null(Machine.spFloor);
    }

    [Fact]
    public void SentLiftsCarryEveryUnitBothWaysKeepingTheirPlacesInside()
    {
        Build(11101, 11102);
        var items = new[] { _w.UnitOf(11101), _w.UnitOf(11102) };
        Press(1);
        Settle();
        _w.DropAt(items[0], new Vector3(-0.5f, 1, 0));
        Settle();
        _w.DropAt(items[1], new Vector3(0.6f, 0.5f, 0));
        Settle();
        // Taken while the door is open and both items rest inside. The items have different x
        // values, so a mix-up or a reset to the middle during the trip would show.
        var locals = items.Select(u => u.UnitView.TrsVunu!.LocalPosition).ToArray();
        // Dropped at y 1, the item ends up on the floor line, which the template's "min" and "max"
        // nodes put at -1.
        Assert.Equal(-1f, items[0].UnitView.TrsVunu!.Position.Y, 3);
        Press(0);
        Settle();
        Assert.All(items, u => Assert.False(Touchable(u)));

        Press(-1);
        _w.F.Host.StepSeconds(5);

        var machine = _w.F.Manager.CurScene!;
        Assert.Equal(14, machine.VunuSceneCfg.id);
        Assert.Empty(_hq.ContainedUnits);
        // Keys are compared in sequence, so the units must also arrive in the order in which they
        // were put in.
        Assert.Equal(items.Select(u => u.UnitIndex), Machine.ContainedUnits.Keys);
        for (var i = 0; i < 2; i++)
        {
            // The item hangs under the other lift's hold root with an unchanged local position,
            // which keeps its place inside the lift.
            Assert.Same(Machine.UsedHoldRootDict[2], items[i].UnitView.TrsVunu!.Parent);
            Assert.Equal(locals[i], items[i].UnitView.TrsVunu!.LocalPosition);
            // Ownership moves completely: the unit's own scene reference, the new scene's table
            // and the old scene's table must all agree, and the placer must name the new lift.
            Assert.Same(machine, items[i].UnitInScene);
            Assert.True(machine.SceneUnitDict.ContainsKey(items[i].UnitIndex));
            Assert.False(_w.F.Manager.VunuSceneDict[11].SceneUnitDict.ContainsKey(items[i].UnitIndex));
            Assert.Same(Machine, _w.Layer<VunuPlacerDecoratorBase>(items[i].VunuUnitCfg.id).PlacerHolder);
            // The arrival lift's door is shut, so its units stay locked until the press below,
            // which frees them within one frame.
            Assert.False(Touchable(items[i]));
        }
        Press(1);
        Assert.All(items, u => Assert.True(Touchable(u)));
        Settle();
        Press(0);
        Settle();

        Press(-1);
        _w.F.Host.StepSeconds(5);
        Assert.Equal(11, _w.F.Manager.CurScene!.VunuSceneCfg.id);
        Assert.Empty(Machine.ContainedUnits);
        Assert.Equal(2, _hq.ContainedUnits.Count);
        Assert.Equal(locals[1], items[1].UnitView.TrsVunu!.LocalPosition);
    }

    [Fact]
    public void UnitsArrivingInALiftLeftOpenCanBeTouchedAtOnce()
    {
        Build(11101);
        // An empty lift is sent just to get scene 14 loaded, so that its lift can be opened.
        Press(-1);
        _w.F.Host.StepSeconds(5);
        Press(1);      // the machine-room lift is left open
        Settle();
        // Going back by a plain scene change and not by the lift leaves the other door as it is,
        // open.
        _w.F.Manager.ChangeToScene(11);
        _w.F.Host.Step(2);
        Press(1);
        Settle();
        var item = _w.UnitOf(11101);
        _w.DropAt(item, new Vector3(0, 1, 0));
        Settle();
        Press(0);
        Settle();
        Assert.False(Touchable(item));

        Press(-1);
        _w.F.Host.StepSeconds(5);

        Assert.Contains(item.UnitIndex, Machine.ContainedUnits.Keys);
        Assert.Equal(HQMachineroomLift.EDoorState.Open, Machine.doorState);
        // Touch follows the door of the lift the item arrives in: it was locked for the trip by
        // the shut door in scene 11 and is freed on arrival.
        Assert.True(Touchable(item));
    }

    [Fact]
    public void TheDoorSwitchesTheCollidersAUnitShowsAtEachChange()
    {
        Build(11101);
        var item = _w.UnitOf(11101);
        // AllColliders also lists colliders on inactive nodes, which is why the hidden one can be
        // found here.
        var extra = item.AllColliders.Single(c => c.SceneObject.Name == "extra");
        Press(1);
        Settle();
        _w.DropAt(item, new Vector3(0, 1, 0));
        Settle();
        Press(0);   // "extra" is hidden: left alone
        Settle();
        Assert.True(extra.Enabled);
        Press(1);
        Settle();
        // Shown while the door is open, so the next closing is the first that meets it as an
        // active collider.
        extra.SceneObject.SetActive(true);
        Press(0);   // now shown, it is switched off with the rest
        Assert.False(extra.Enabled);
        Assert.False(Touchable(item));
    }

    [Fact]
    public void TheLiftDrawsHeldUnitsBehindItsDoorAndItsFloorLast()
    {
        Build(11101);
        Press(1);
        Settle();
        var item = _w.UnitOf(11101);
        _w.DropAt(item, new Vector3(0, 1, 0));
        Settle();
        // Ordering starts above 10: the range begins at 11 and the base gets 12.
        _hq.ReOrder(10, true);
        var held = item.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder;
        Assert.Equal(12, _hq.spBase!.SortingOrder);
        Assert.True(held > 12 && held < _hq.spDoorL!.SortingOrder);
        // Held units take a varying number of orders, so the upper layers are measured from the
        // left door, which sits at a + 2. With the door at 20, a is 18, the mask spans 19 to 22,
        // the cover is 23 and the floor 26.
        var a = _hq.spDoorL.SortingOrder - 2;
        Assert.Equal(a + 1, _hq.sortGroup!.SortingOrder);
        Assert.Equal((a + 1, a + 4), (_hq.spMask!.BackSortingOrder, _hq.spMask.FrontSortingOrder));
        Assert.Equal((a + 5, a + 6, a + 7, a + 7, a + 8),
            (_hq.spCover!.SortingOrder, _hq.spBtnBase!.SortingOrder, _hq.spBtnClose!.SortingOrder, _hq.spBtnTransfer!.SortingOrder, _hq.spFloor!.SortingOrder));
        // The lift reports the full range it used, from 11 up to its floor, the topmost part.
        Assert.Equal(new VunuRenderOrder(11, a + 8), _hq.RenderOrder);
    }
}
