using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// The scripted objects of the firehouse, the garage and the hangar played from the built bundles with touches
/// at the objects' places on the screen, as a child plays them.
/// </summary>
public sealed class SceneObjectsPlayTests : IDisposable
{
    private readonly ScenePlay _play = new("objects");
    private readonly BootFixture _boot;
    private readonly HeadlessHost _host;

    public SceneObjectsPlayTests()
    {
        _boot = _play.Boot;
        _host = _play.Host;
    }

    public void Dispose() => _play.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;

    /// <summary>Boots into "Main" with the bundles in, then builds and shows one scene.</summary>
    private void Open(int sceneId)
    {
        _boot.StartIntoMain();
        M.Init();
        PlayKit.Open(_host, sceneId);
    }

    private static VunuBehaviourDecoratorBase Unit(int id) => PlayKit.Unit(id);

    private static T Layer<T>(int unitId) where T : class => PlayKit.Layer<T>(unitId);

    private static Vector2 ScreenOf(Vector3 world) => PlayKit.ScreenOf(world);

    private static Vector2 ScreenOf(Collider2D c) => PlayKit.ScreenOf(c);

    /// <summary>Drags the street by its sky until the camera rests near <paramref name="x"/>.</summary>
    private void PanTo(float x)
    {
        for (var i = 0; i < 12 && MathF.Abs(M.VunuCam!.Transform.Position.X - x) > 0.6f; i++)
        {
            var dx = Math.Clamp((M.VunuCam.Transform.Position.X - x) * 100f, -600f, 600f);
            _host.Drag(new Vector2(960 - dx / 2, 1040), new Vector2(960 + dx / 2, 1040), 12);
            _host.StepSeconds(1f);
        }
    }

    /// <summary>
    /// Holds the finger on the cannon and circles it round the cannon's turning point from one bearing to another
    /// (degrees, screen space), one small step a frame.
    /// </summary>
    private void SweepCannon(FirehouseTruckPump_CB cannon, float fromDeg, float toDeg, float seconds)
    {
        var pivot = ScreenOf(cannon.trsPump.Position);
        var grip = ScreenOf(cannon.pumpCollider);
        var radius = Math.Max(60f, (grip - pivot).Length());
        _host.TouchDown(grip);
        Vector2 At(float deg) => pivot + radius * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        var gripDeg = MathF.Atan2(grip.Y - pivot.Y, grip.X - pivot.X) * 180f / MathF.PI;
        // onto the circle at the grip's own bearing, then round to the first bearing and on
        for (var i = 1; i <= 4; i++) _host.TouchMove(Vector2.Lerp(grip, At(gripDeg), i / 4f));
        var toStart = (int)MathF.Ceiling(MathF.Abs(fromDeg - gripDeg));
        for (var i = 1; i <= toStart; i++) _host.TouchMove(At(gripDeg + (fromDeg - gripDeg) * i / toStart));
        var frames = (int)(seconds * 60);
        for (var i = 1; i <= frames; i++) _host.TouchMove(At(fromDeg + (toDeg - fromDeg) * i / frames));
        _host.TouchUp();
    }

    private static float Nozzle(FirehouseTruckPump_CB cannon) => cannon.trsPump.LocalEulerAngles.Z;

    [Fact]
    public void ThePopcornMachineTakesItsSlotAndItsButtonDropsABoxIntoItsTray()
    {
        Open(17);
        var machine = Layer<Game.Holders.VunuHolderPopcorn>(17002);
        Assert.Same(machine, M.PopcornGenerator);
        var before = machine.ContainedUnits.Count;
        var button = Unit(17095).UnitView.TrsVunu!.SceneObject.GetComponentInChildren<Collider2D>()!;
        _host.Tap(ScreenOf(button));
        _host.StepSeconds(2f);
        Assert.Equal(before + 1, machine.ContainedUnits.Count);
        Assert.Equal(17057, machine.ContainedUnits.Values.Select(u => u.VunuUnitCfg.id).Last());

        // pressed on and on, the tray fills up to twenty boxes and no box is made past them
        for (var i = 0; i < 25; i++)
        {
            GameEventDispatcher.Instance!.Raise(SceneEvents.INFORM_GENERATE_NEW_POPCORN, machine.UnitIndex);
            _host.Step(5);
        }
        _host.StepSeconds(2f);
        Assert.Equal(20, machine.ContainedUnits.Count);
        Assert.Equal(20, M.CurScene!.SceneUnitDict.Values.Count(u => u.VunuUnitCfg.id == 17057));
    }

    [Fact]
    public void AChildPutsOutEveryFireInTheFirehouseStreetWithTheTruckCannonAndTheRuinsClear()
    {
        Open(17);
        var truck = Unit(17030);
        var cannon = Layer<FirehouseTruckPump_CB>(17035);
        var shops = new[] { 17010, 17011, 17012 }.Select(Layer<FirehouseShopFire_CB>).ToList();
        var ruins = new[] { 17016, 17017, 17018 }.Select(Layer<FirehouseShopRuin_CB>).ToList();
        var putOut = new List<int>();
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.SHOP_FIRE_WAS_PUT_OUT, e => putOut.Add((int)e.data!));
        Assert.All(shops, s => Assert.Equal(5, s.Fires.Count));

        // the truck keeps its place under the camera while the street scrolls
        var truckOnScreen = ScreenOf(truck.UnitView.TrsVunu!.Position);
        PanTo(M.CameraMoveRange.Y);
        Assert.True(M.VunuCam!.Transform.Position.X > 4f, "the street did not scroll");
        Assert.Equal(truckOnScreen.X, ScreenOf(truck.UnitView.TrsVunu!.Position).X, 0.5f);

        // a finger circling the cannon turns it, within its range, and it sprays only while held
        var before = Nozzle(cannon);
        var grip = ScreenOf(cannon.pumpCollider);
        _host.TouchDown(grip);
        for (var i = 1; i <= 5; i++) _host.TouchMove(grip + new Vector2(0, 20 * i));
        Assert.True(cannon.IsSpraying, "the cannon does not spray while held");
        _host.TouchUp();
        Assert.False(cannon.IsSpraying);
        Assert.NotEqual(before, Nozzle(cannon));
        Assert.InRange(Nozzle(cannon), 142.6f, 180f);

        // the street is swept from right to left, the nozzle going up and down at each stop
        foreach (var camX in new[] { 8f, 4f, 0f, -4f, -8f, 8f, 0f, -8f })
        {
            if (shops.All(s => s.Fires.Count == 0)) break;
            PanTo(camX);
            for (var pass = 0; pass < 2 && shops.Any(s => s.Fires.Count > 0); pass++)
            {
                SweepCannon(cannon, -5f, 40f, 3f);
                SweepCannon(cannon, 40f, -5f, 3f);
            }
        }
        _host.StepSeconds(2.5f);
        Assert.All(shops, s => Assert.Empty(s.Fires));
        Assert.Equal(new[] { 17010, 17011, 17012 }, putOut.OrderBy(i => i));
        foreach (var ruin in ruins)
        {
            Assert.True(ruin.HasBeenPutOut);
            Assert.All(ruin.ruinUnits, sr => Assert.Equal(0f, sr.Color.A, 2));
        }
    }

    /// <summary>A finger put down on a point, moved to another in even steps of one frame each, and lifted.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 20, bool release = true) => PlayKit.Drag(_host, from, to, steps, release: release);

    private void TapOn(Collider2D c)
    {
        _host.Tap(ScreenOf(c));
        _host.StepSeconds(0.5f);
    }

    [Fact]
    public void InTheGarageTheTopPumpAndTheLadderTurnAndTheSidePumpSlidesAndSprays()
    {
        Open(15);
        var pump = Layer<GarageTopPump_CB>(15007);
        var ladder = Layer<GarageTopLadder_CB>(15008);
        var side = Layer<GarageWaterPump_CB>(15009);
        foreach (var turner in new GarageTopPump_CB[] { pump, ladder })
        {
            var before = turner.trsPump.LocalEulerAngles.Z;
            var grip = ScreenOf(turner.pumpCollider);
            // up and away from the truck's roof
            Drag(grip, grip + new Vector2(-10, 160), 24);
            _host.StepSeconds(0.3f);
            var up = turner.trsPump.LocalEulerAngles.Z;
            Assert.True(up < before - 1f, $"unit {turner.VunuUnitCfg.id} did not turn up: {before} -> {up}");
            Assert.InRange(up, turner.PUMP_ROTATE_RANGE.X, turner.PUMP_ROTATE_RANGE.Y);
        }
        var x = side.trsPump.Position.X;
        var from = ScreenOf(side.pumpCollider);
        Drag(from, from - new Vector2(240, 0), 12, release: false);
        Assert.True(side.go_water.ActiveInHierarchy, "the side pump does not spray while held");
        _host.TouchUp();
        Assert.False(side.go_water.ActiveInHierarchy);
        Assert.Equal(x - 240f / M.DragMoveRatio, side.trsPump.Position.X, 0.2f);

        // the fire extinguisher sprays foam while it is carried, drawn over its own body
        var extinguisher = Unit(15105);
        var foam = extinguisher.UnitView.TrsVunu!.Find("drag")!.SceneObject;
        Assert.False(foam.ActiveSelf);
        var grab = ScreenOf(Layer<Game.Behaviours.VunuDraggerDecorator>(15105).DragCollider!);
        Drag(grab, grab + new Vector2(-300, 150), 20, release: false);
        Assert.True(foam.ActiveInHierarchy, "no foam while the extinguisher is carried");
        Assert.True(foam.GetComponent<SpriteRenderer>()!.SortingOrder > extinguisher.UnitView.TrsVunu!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        _host.TouchUp();
        _host.StepSeconds(1f);
        Assert.False(foam.ActiveSelf);
    }

    [Fact]
    public void InTheHangarAChildRefuelsPaintsCleansTurnsTheRotorAndOpensTheHatch()
    {
        Open(12);
        var rotor = Layer<AeroplaneHelicopterCtrl_CB>(12002);
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.On, rotor.WingState);
        TapOn(rotor.wingCollider);
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.Off, rotor.WingState);
        TapOn(rotor.wingCollider);
        Assert.Equal(AeroplaneHelicopterCtrl_CB.EWingState.On, rotor.WingState);

        // fuel: open the tank, carry the nozzle over it, press the button and wait for the gauge to fill
        var fuel = Layer<AddOil_CB>(12020);
        TapOn(fuel.HoleCollider);
        Assert.Equal(AddOil_CB.EOilHoleState.Open, fuel.OilState);
        var nozzle = ScreenOf(fuel.PumpCollider);
        var hole = ScreenOf(fuel.HoleCollider);
        // the nozzle rides one unit above the finger
        var offset = nozzle - ScreenOf(fuel.TrsSpPump.Position);
        Drag(nozzle, hole - offset - new Vector2(0, M.DragMoveRatio), 30);
        _host.StepSeconds(0.5f);
        Assert.Equal(AddOil_CB.EOilPumpState.SetOnHole, fuel.pumpState);
        TapOn(fuel.BtnCollider);
        Assert.True(fuel.ifAddOiling, "the button did not start the fuel machine");
        _host.StepSeconds(AddOil_CB.POINTER_TIME + 0.5f);
        Assert.True(fuel.ifHelicopterOiled, "the helicopter is not full");
        Assert.Equal(0f, fuel.trsPointer.LocalEulerAngles.Z % 360f, 1f);

        // paint: each tap on the spray button changes the helicopter's colour
        var paint = Layer<ChangeHelicopterTheme_CB>(12030);
        var theme = paint.ThemeType;
        var body = paint.spMainBody.Sprite;
        TapOn(paint.ClickCollider);
        Assert.NotEqual(theme, paint.ThemeType);
        Assert.NotSame(body, paint.spMainBody.Sprite);
        TapOn(paint.ClickCollider);
        Assert.Equal(theme, paint.ThemeType);

        // glass: the cloth rubbed over every dirty spot until the glass is clean
        var glass = Layer<CleanHelicopterGlass_CB>(12040);
        Assert.NotEmpty(glass.Dirts);
        // the spots and the cloth are drawn over the helicopter they sit on
        var under = new[] { 12002, 12001, 12012 }.SelectMany(id => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>())
            .Max(r => r.SortingOrder);
        Assert.All(glass.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>(),
            r => Assert.True(r.SortingOrder > under, $"\"{r.SceneObject.Name}\" of the glass is drawn under the helicopter ({r.SortingOrder} <= {under})"));
        // the child watches the drawn cloth and rubs it so that it half covers each spot, never centred on it
        var cloth = ScreenOf(glass.ClothCollider);
        _host.TouchDown(cloth);
        var at = cloth;
        for (var round = 0; round < 12 && glass.Dirts.Any(d => !d.ifCleaned); round++)
            foreach (var dirt in glass.Dirts.Where(d => !d.ifCleaned))
            {
                var drawn = ScreenOf(new Vector3(glass.spCloth.Bounds.Center, glass.trsCloth.Position.Z));
                var spot = ScreenOf(dirt.collider!) + new Vector2(glass.spCloth.Bounds.Size.X * 0.45f * M.DragMoveRatio, 0);
                var to = at + (spot - drawn);
                for (var i = 1; i <= 10; i++) _host.TouchMove(Vector2.Lerp(at, to, i / 10f));
                for (var i = 0; i < 20; i++) _host.TouchMove(to + new Vector2(i % 2 == 0 ? 6 : -6, 0));
                at = to;
            }
        _host.TouchUp();
        Assert.All(glass.Dirts, d => Assert.True(d.ifCleaned, "a dirty spot is left on the glass"));

        // the repair hatch: its handle slides the door open
        var hatch = Layer<RepairHelicopter_CB>(12070);
        var handle = hatch.OpenStatColliderDict[(int)hatch.OpenState];
        TapOn(handle);
        Assert.Equal(Game.Holders.VunuHolderRepairArea.ERepairDoorState.Open, hatch.OpenState);
    }
}
