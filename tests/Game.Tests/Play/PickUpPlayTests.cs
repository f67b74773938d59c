using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// The things of every scene that are drawn to be picked up, played from the built bundles with touches at
/// their drawn places: each kind is carried and let go over the floor and lands there; the bucket and the
/// coffee cup fill and empty; a tool hangs on the garage wall; the headless mannequin is dressed.
/// </summary>
public sealed class PickUpPlayTests : IDisposable
{
    private readonly ScenePlay _play = new("pickups");
    private readonly BootFixture _boot;
    private readonly HeadlessHost _host;

    public PickUpPlayTests()
    {
        _boot = _play.Boot;
        _host = _play.Host;
    }

    public void Dispose() => _play.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;

    private void Boot()
    {
        _boot.StartIntoMain();
        M.Init();
    }

    private void Open(int sceneId) => PlayKit.Open(_host, sceneId);

    private static VunuBehaviourDecoratorBase Unit(int id) => PlayKit.Unit(id);

    private static T Layer<T>(int unitId) where T : class => PlayKit.Layer<T>(unitId);

    private static Vector2 ScreenOf(Vector3 world) => PlayKit.ScreenOf(world);

    private static Vector2 ScreenOf(Collider2D c) => PlayKit.ScreenOf(c);

    private static Vector3 WorldOf(Vector2 screen) => M.VunuCam!.ScreenToWorldPoint(screen);

    private void LookAt(float x) => PlayKit.LookAt(_host, x);

    private void Drag(Vector2 from, Vector2 to, int steps = 20, bool release = true) => PlayKit.Drag(_host, from, to, steps, release: release);

    /// <summary>Picks a unit up by its drag collider and lets it go with the finger at a world point.</summary>
    private void Carry(int unitId, Vector2 fingerWorld, bool release = true)
    {
        var grab = Layer<VunuDraggerDecorator>(unitId).DragCollider!;
        Drag(ScreenOf(grab), ScreenOf(new Vector3(fingerWorld, 0f)), 20, release);
    }

    /// <summary>The pick-ups a child meets in a scene: units that can be dragged, dropped and placed, one of each dragger kind.</summary>
    private static List<int> PickUpsOf(IVunuScene scene) =>
        scene.SceneUnitDict.Values.OfType<VunuBehaviourDecoratorBase>()
            .Where(u => u.GetTargetBehaviourDecorator<VunuDraggerDecorator>() is { DragCollider.Enabled: true }
                        && u.GetTargetBehaviourDecorator<VunuDropperDecorator>() is not null
                        && u.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>() is not null
                        && u.GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DraggerType is not (EDraggerType.RoleDragger or EDraggerType.FakeRoleDragger
                            or EDraggerType.EmptyBodyNoHeadFakeRole or EDraggerType.CoffeeBottleDragger))
            .GroupBy(u => u.GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DraggerType)
            .Select(g => g.First().VunuUnitCfg.id).ToList();

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void EveryKindOfPickUpIsCarriedAndLandsOnTheFloorWhereItIsLetGo(int sceneId)
    {
        Boot();
        Open(sceneId);
        var ids = PickUpsOf(M.CurScene!);
        Assert.NotEmpty(ids);
        foreach (var id in ids)
        {
            var view = Unit(id).UnitView.TrsVunu!;
            LookAt(view.Position.X);
            var start = view.Position;
            // let go over the floor, a little to the side, with the finger low in the room
            var camX = M.VunuCam!.Transform.Position.X;
            var toX = start.X + (start.X < camX ? 1.5f : -1.5f);
            Carry(id, new Vector2(toX, -4.6f));
            _host.StepSeconds(1.5f);
            var landed = view.Position;
            _host.StepSeconds(1.5f);
            var where = $"unit {id} ({Unit(id).VunuUnitCfg.unitName}) in scene {sceneId}";
            // a thing let go over a shelf, a bench or a counter is put on it; over the floor it lands where it was let go
            var on = Unit(id).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder;
            if (on is null || on is VunuDropperCatcherBehaviourDecoratorBase)
            {
                Assert.True(MathF.Abs(landed.X - toX) < 1.2f, $"{where} was let go at x {toX} and is at {landed.X}");
                Assert.InRange(landed.Y, -5.0f, -2.4f);
            }
            Assert.Equal(landed, view.Position); // no slide
            Assert.True(view.LossyScale.X > 0.5f, $"{where} shrank to {view.LossyScale.X}");
            Assert.Contains(M.CurScene!.SceneUnitDict.Values, u => u.VunuUnitCfg.id == id);
        }

        // the floor reaches both ends of the room: a thing set down near one end and carried to the screen's edge
        // there stays where it was let go
        var walker = ids.First(id => Unit(id).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder is null);
        var first = Unit(walker).UnitView.TrsVunu!;
        foreach (var side in new[] { 1f, -1f })
        {
            LookAt(side > 0 ? M.CameraMoveRange.Y : M.CameraMoveRange.X);
            var camX = M.VunuCam!.Transform.Position.X;
            first.Position = new Vector3(camX + side * 7.5f, -4.6f, first.Position.Z);
            _host.Step(2);
            var toX = camX + side * 8.5f;
            Carry(walker, new Vector2(toX, -4.6f));
            _host.StepSeconds(2f);
            var holder = Unit(walker).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder;
            Assert.True(holder is null, $"unit {walker} let go at x {toX} is on {(holder as VunuBehaviourDecoratorBase)?.VunuUnitCfg.unitName}");
            Assert.True(MathF.Abs(first.Position.X - toX) < 1.2f, $"unit {walker} let go at x {toX} near the {(side > 0 ? "right" : "left")} end of scene {sceneId} is at {first.Position.X}");
            Assert.InRange(first.Position.Y, -5.0f, -2.4f);
        }
    }

    [Fact]
    public void TheBucketFillsAtTheFloorValveAndEmptiesOverTheDrain()
    {
        Boot();
        Open(16);
        var bucket = Layer<WaterContainerState_CB>(16118);
        var valve = Layer<VunuHolderFloorStopcock>(16117);
        LookAt(-8f);
        // onto the valve's seat
        var seat = valve.TriggerInfo.TriggerColliders[0]!;
        Carry(16118, (Vector2)seat.Bounds.Center - new Vector2(0, 1f));
        _host.StepSeconds(1f);
        Assert.Single(valve.ContainedUnits);
        _host.Tap(ScreenOf(valve.btnCollider!));
        _host.StepSeconds(1f);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Full, bucket.CoffeeState);
        Assert.True(bucket.go_full.ActiveInHierarchy, "the bucket does not look full");
        _host.Tap(ScreenOf(valve.btnCollider!));
        _host.StepSeconds(0.5f);
        // over the drain: the bucket's bottom, a hand's width above the finger, half a unit above the grate
        var drain = M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == 16121).UnitView.TrsVunu!.Position;
        Carry(16118, new Vector2(drain.X, drain.Y + 0.5f - 1f), release: false);
        _host.StepSeconds(0.5f);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Empty, bucket.CoffeeState);
        Assert.False(bucket.go_full.ActiveInHierarchy);
        _host.TouchUp();
    }

    [Fact]
    public void TheCupFillsUnderTheCoffeePotAndTheChiefDrinksIt()
    {
        Boot();
        Open(11);
        var cup = Layer<CoffeeCupState_CB>(11012);
        var place = Layer<VunuHolderDecorator>(16112);
        LookAt(6f);
        var trigger = place.TriggerInfo.TriggerColliders[0]!;
        Carry(11012, (Vector2)trigger.Bounds.Center - new Vector2(0, 1f));
        _host.StepSeconds(1f);
        Assert.Single(place.ContainedUnits);
        var pot = Unit(11064).UnitView.TrsVunu!;
        var home = pot.Position;
        var cupAt = cup.UnitView.TrsVunu!.Position;
        // the pot tipped over the cup: its pivot half a unit above and to the left of the cup's
        Carry(11064, new Vector2(cupAt.X - 0.4f, cupAt.Y + 0.5f - 1f), release: false);
        _host.StepSeconds(0.5f);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Full, cup.CoffeeState);
        Assert.True(cup.go_full.ActiveInHierarchy);
        _host.TouchUp();
        _host.StepSeconds(0.5f);
        Assert.Equal(home, pot.Position);

        // to the chief's mouth
        var chief = (VunuRoleView)Unit(11050).UnitView;
        var mouth = chief.MainBody!.ColliderTypeDict.First(p => p.Value == (int)EBodyColliderType.Mouse).Key;
        LookAt((mouth.Bounds.Center.X + cup.UnitView.TrsVunu!.Position.X) / 2);
        Carry(11012, (Vector2)mouth.Bounds.Center - new Vector2(0, 1f), release: false);
        _host.StepSeconds(0.5f);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Empty, cup.CoffeeState);
        _host.TouchUp();
    }

    [Fact]
    public void ToolsHangOnTheGarageWallAndTheHeadlessMannequinIsDressed()
    {
        Boot();
        Open(15);
        var wall = Layer<VunuHolderGarageBackWall>(15102);
        Assert.Equal(3, wall.ContainedUnits.Count);
        LookAt(8.5f);
        var saw = wall.ContainedUnits.Values.First(u => u.VunuUnitCfg.id == 15057);
        var sawView = saw.UnitView.TrsVunu!;
        Carry(15057, new Vector2(sawView.Position.X - 2f, -4.6f));
        _host.StepSeconds(1.5f);
        Assert.Equal(2, wall.ContainedUnits.Count);
        Assert.InRange(sawView.Position.Y, -5.0f, -2.4f);
        // back on the wall: it hangs from the free hook
        var trigger = wall.TriggerInfo.TriggerColliders[0]!;
        Carry(15057, (Vector2)trigger.Bounds.Center - new Vector2(0, 1f));
        _host.StepSeconds(1f);
        Assert.Equal(3, wall.ContainedUnits.Count);
        var hook = wall.SetPosDict[saw.UnitIndex].Position;
        Assert.Equal(hook.X + 0.15f, sawView.Position.X, 2);
        Assert.Equal(hook.Y - 0.22f, sawView.Position.Y, 2);

        Open(16);
        var torso = Unit(16042);
        LookAt(torso.UnitView.TrsVunu!.Position.X);
        var clothes = new[] { 16030, 16031, 16050 }.Select(Unit).OrderBy(u => MathF.Abs(u.UnitView.TrsVunu!.Position.X - torso.UnitView.TrsVunu!.Position.X)).First();
        LookAt((clothes.UnitView.TrsVunu!.Position.X + torso.UnitView.TrsVunu!.Position.X) / 2);
        var body = ((VunuNoHeadEmptyBodyFakeRoleView)torso.UnitView).CheckCollider!;
        Carry(clothes.VunuUnitCfg.id, (Vector2)body.Bounds.Center - new Vector2(0, 1f));
        _host.StepSeconds(1f);
        var holder = torso.GetTargetBehaviourDecorator<VunuHolderNoHeadEmptyBodyFakeRole>()!;
        Assert.NotNull(holder.Clothes);
        Assert.Equal(clothes.UnitIndex, holder.Clothes!.UnitIndex);
    }

    [Fact]
    public void TheMachineRoomValveWheelsSpinWhileTappedOnAndStopAtTheNextTap()
    {
        Boot();
        Open(14);
        foreach (var id in new[] { 14002, 14003 })
        {
            var toy = Layer<VunuClickableAnimatorInfiniteChange>(id);
            var wheel = Unit(id).UnitView.TrsVunu!.Find("anim/wheel")!;
            LookAt(wheel.Position.X);
            _host.Tap(ScreenOf(toy.ColliderView!.Collider!));
            _host.StepSeconds(0.3f);
            var a = wheel.LocalEulerAngles.Z;
            _host.StepSeconds(0.3f);
            Assert.NotEqual(a, wheel.LocalEulerAngles.Z, 1); // turning
            Assert.True(toy.clip is not null || (toy as VunuClickableAnimatorInfiniteChangePlaySound)?.clip is not null, $"unit {id} turns without its sound");
            _host.Tap(ScreenOf(toy.ColliderView!.Collider!));
            _host.StepSeconds(0.5f);
            var b = wheel.LocalEulerAngles.Z;
            _host.StepSeconds(0.3f);
            Assert.Equal(b, wheel.LocalEulerAngles.Z, 1); // at rest
        }
    }

    [Fact]
    public void TheBroomSweepsThePuddleWithTheFingerHighInTheRoom()
    {
        Boot();
        Open(16);
        var drops = Layer<DormWaterDrops_CB>(16174);
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_DORM_WATER_DROPS_STATE, new DKValue<int, bool>(16117, true));
        _host.StepSeconds(1f);
        Assert.Equal(DormWaterDrops_CB.EWaterState.Show, drops.waterState);
        var puddle = Unit(16174).UnitView.TrsVunu!.Position;
        LookAt(puddle.X + 4f);
        // the bristles, drawn at the broom's foot, sweep across the puddle; the finger stays a hand's width
        // and more above the screen's bottom edge
        var grab = Layer<VunuDraggerDecorator>(16011).DragCollider!;
        var bristles = puddle.Y - VunuDraggerBroom.HANDLE_GRIP_OFFSET.Y;
        Assert.True(ScreenOf(new Vector3(0, bristles, 0)).Y > 150f);
        _host.TouchDown(ScreenOf(grab));
        // two seconds of rubbing to and fro (the drain beside the puddle takes the broom's look on its left part)
        for (var i = 0; i <= 120; i++)
            _host.TouchMove(ScreenOf(new Vector3(puddle.X - 1.5f + 3f * (i % 20) / 20f, bristles, 0)));
        _host.TouchUp();
        _host.StepSeconds(1f);
        Assert.Equal(DormWaterDrops_CB.EWaterState.Hide, drops.waterState);
    }

    [Theory]
    [InlineData(17005)] // bread
    [InlineData(17024)] // a flower pot
    public void WhatIsPutInTheDustbinComesBackToItsSize(int unitId)
    {
        Boot();
        Open(17);
        var bread = Unit(unitId).UnitView.TrsVunu!;
        var size = bread.LocalScale;
        var bin = Layer<VunuHolderDustbin>(17086);
        LookAt((bread.Position.X + bin.UnitView.TrsVunu!.Position.X) / 2);
        var trigger = bin.TriggerInfo.TriggerColliders[0]!;
        // a shop's goods are freed once its fire is out (the firehouse street's own test); here they are freed at once
        Layer<VunuDraggerDecorator>(unitId).DragCollider!.Enabled = true;
        Carry(unitId, (Vector2)trigger.Bounds.Center - new Vector2(0, 1f));
        _host.StepSeconds(0.5f);
        Assert.True(bin.process != 0, $"unit {unitId} at {bread.Position} did not go into the bin, its trigger at {trigger.Bounds.Center} {trigger.Bounds.Size}, draggable {Layer<VunuDraggerDecorator>(unitId).DragCollider?.Enabled}"); // it went in
        _host.StepSeconds(3f);
        Assert.Equal(0, bin.process);
        Assert.Equal(size, bread.LocalScale);
        Assert.True(Layer<VunuDraggerDecorator>(unitId).CanBeDragged, $"unit {unitId} can't be taken out of the bin");
    }

    /// <summary>
    /// The flashlight let go over the chief's body goes into his nearer hand, drawn over him, and a drag on it
    /// takes it out again; it never lies behind his legs, where a touch would take the chief instead.
    /// </summary>
    [Fact]
    public void AFlashlightLetGoOverTheChiefsBodyGoesIntoHisHandAndIsTakenOutAgain()
    {
        Boot();
        Open(11);
        var chief = Unit(11050);
        var light = Unit(11062);
        LookAt(chief.UnitView.TrsVunu!.Position.X);
        var body = ((VunuRoleView)chief.UnitView).CheckCollider!;
        var grab = Layer<VunuDraggerDecorator>(11062).DragCollider!;
        PlayKit.Carry(_host, grab, ScreenOf(body));
        _host.StepSeconds(1f);

        var holder = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var inHand = new[] { holder.LefthandItem, holder.RighthandItem }.Count(i => i?.UnitIndex == light.UnitIndex);
        Assert.True(inHand == 1, $"the flashlight let go over the chief's body is at {light.UnitView.TrsVunu!.Position}, in no hand");
        var lightRenderers = light.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>();
        var chiefTop = chief.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>().Except(lightRenderers)
            .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy).Max(r => r.SortingOrder);
        Assert.All(lightRenderers, r => Assert.True(r.SortingOrder > chiefTop, $"the held flashlight is drawn under the chief ({r.SortingOrder} <= {chiefTop})"));

        var chiefAt = chief.UnitView.TrsVunu!.Position;
        var lightAt = light.UnitView.TrsVunu!.Position;
        var from = ScreenOf(grab);
        Drag(from, from + new Vector2(300, -100), 12, release: false);
        Assert.Equal(chiefAt, chief.UnitView.TrsVunu!.Position);
        Assert.True(Vector3.Distance(lightAt, light.UnitView.TrsVunu!.Position) > 1f, "a drag on the held flashlight did not take it");
        _host.TouchUp();
    }

    /// <summary>The flashlight let go on either of the chief's hands, the far one too, is held there and drawn over him.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFlashlightLetGoOnEitherHandIsHeldThereInFrontOfTheChief(bool left)
    {
        Boot();
        Open(11);
        var chief = Unit(11050);
        var light = Unit(11062);
        LookAt(chief.UnitView.TrsVunu!.Position.X);
        var body = (RoleBody)((VunuRoleView)chief.UnitView).MainBody!;
        var hand = (left ? body.LeftArm : body.RightArm).BodyPartCollider!;
        PlayKit.Carry(_host, Layer<VunuDraggerDecorator>(11062).DragCollider!, ScreenOf(hand));
        _host.StepSeconds(1f);

        var holder = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var held = left ? holder.LefthandItem : holder.RighthandItem;
        Assert.True(held?.UnitIndex == light.UnitIndex, $"the flashlight let go on the {(left ? "left" : "right")} hand is not held there");
        var lightRenderers = light.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>();
        var chiefTop = chief.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>().Except(lightRenderers)
            .Where(r => r.Enabled && r.SceneObject.ActiveInHierarchy).Max(r => r.SortingOrder);
        Assert.All(lightRenderers, r => Assert.True(r.SortingOrder > chiefTop, $"the held flashlight is drawn under the chief ({r.SortingOrder} <= {chiefTop})"));
    }
}
