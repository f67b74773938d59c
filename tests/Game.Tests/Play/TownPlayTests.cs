using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// Faults a child met in the town's scenes with a real pointer, played again from the built bundles with
/// scripted touches where the things are drawn.
/// </summary>
public sealed class TownPlayTests : IDisposable
{
    private readonly ScenePlay _play = new("town");
    private readonly BootFixture _boot;
    private readonly HeadlessHost _host;

    public TownPlayTests()
    {
        _boot = _play.Boot;
        _host = _play.Host;
    }

    public void Dispose() => _play.Dispose();

    private static VunuInteractManager M => VunuInteractManager.Instance;
    private static GUIModule Gui => GameCore.Instance!.Modules!.GuiModule!;

    private void Open(int sceneId) => PlayKit.OpenScene(_host, sceneId);

    private static VunuBehaviourDecoratorBase Unit(int id) => PlayKit.Unit(id);

    private static T Layer<T>(int unitId) where T : class => PlayKit.Layer<T>(unitId);

    private static Vector2 ScreenOf(Vector3 world) => PlayKit.ScreenOf(world);

    private static Vector2 ScreenOf(Collider2D c) => PlayKit.ScreenOf(c);

    private void TapOn(Collider2D c, float settle = 0.5f)
    {
        _host.Tap(ScreenOf(c));
        _host.StepSeconds(settle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the unit printer asks for the scene manager from the first frame, before the bus is up
    public void TheGarageTruckAndWhatRidesOnItComeBackTogetherAfterTheDriveOut(bool managerAskedBeforeMain)
    {
        if (managerAskedBeforeMain) _ = VunuInteractManager.Instance;
        Open(15);
        var door = Layer<GarageLeftDoor_CB>(15071);
        var truck = Layer<FireTruckMove_CB>(15072);
        var riders = FireTruckMove_CB.TruckUnitIds.Where(id => M.CurScene!.SceneUnitDict.Values.Any(u => u.VunuUnitCfg.id == id))
            .ToDictionary(id => id, id => Unit(id).UnitView.TrsVunu!.Position);
        Assert.True(riders.Count >= 6, "the truck has lost its riders");

        M.TargetCamPosX = M.CameraMoveRange.X;
        _host.StepSeconds(2f);
        TapOn(door.btnCollider, GarageLeftDoor_CB.OPEN_DOOR_TIME + 0.5f);
        Assert.Equal(GarageLeftDoor_CB.EDoorState.Open, door.DoorState);
        TapOn(truck.btnCollider, 0.2f);
        Assert.True(truck.ifAnimating);
        Assert.True(_host.StepUntil(() => Gui.CurShowPanelID == UIPanelID.SaveHouse_FireTruck, 60 * 10), "the driving stage did not open");

        // the stage left by its back button: the garage as it was, the truck behind a closed door with all its parts
        Gui.ClosePanel(UIPanelID.SaveHouse_FireTruck, EUIpanelCloseType.Dispose);
        _host.StepSeconds(1f);
        Assert.Equal(15, M.CurScene!.VunuSceneCfg.id);
        Assert.Equal(Vector3.Zero, truck.trsTruckRoot.LocalPosition);
        Assert.Equal(GarageLeftDoor_CB.EDoorState.CLose, door.DoorState);
        foreach (var (id, at) in riders)
            Assert.True(Vector3.Distance(at, Unit(id).UnitView.TrsVunu!.Position) < 0.05f, $"unit {id} at {Unit(id).UnitView.TrsVunu!.Position}, was at {at}");
    }
    private void Drag(Vector2 from, Vector2 to, int steps = 12, bool press = true, bool release = true) =>
        PlayKit.Drag(_host, from, to, steps, press, release);

    private void Carry(IVunuUnit item, Vector2 to)
    {
        PlayKit.Carry(_host, ((VunuBehaviourDecoratorBase)item).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!, to);
        _host.StepSeconds(0.5f);
    }

    [Fact]
    public void AHelmetTakenOffAtTheDeskCanBePickedUpAgain()
    {
        Open(11);
        var chief = Unit(11050);
        var holder = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var old = (VunuBehaviourDecoratorBase)M.AllUnitDict[Assert.IsAssignableFrom<IVunuUnit>(holder.Headwear).UnitIndex];
        var body = ((VunuRoleView)chief.UnitView).CheckCollider!;

        // the chief sits down at the desk and a red helmet is brought to him: the one he wore comes off
        var chair = Layer<VunuHolderDecorator>(11007);
        Drag(ScreenOf(body), ScreenOf(chair.TriggerInfo.TriggerColliders[0]!));
        _host.StepSeconds(1.5f);
        Assert.True(chair.ContainedUnits.ContainsKey(chief.UnitIndex), "the chair does not hold the chief");
        Carry(Unit(11030), ScreenOf(body));
        Assert.Equal(11030, (holder.Headwear as IVunuUnit)?.VunuUnitCfg.id);
        Assert.Null(old.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder as VunuHolderRoleNew);

        // wherever it came to rest, a finger on it picks it up
        _host.StepSeconds(2f);
        Drag(ScreenOf(body), ScreenOf(body) + new Vector2(500, 0));
        _host.StepSeconds(1.5f);
        var grip = old.GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!;
        var at = old.UnitView.TrsVunu!.Position;
        Drag(ScreenOf(grip), ScreenOf(grip) + new Vector2(300, 150), 20, release: false);
        Assert.True(Vector3.Distance(at, old.UnitView.TrsVunu!.Position) > 1f, $"the helmet taken off stays at {at}");
        _host.TouchUp();
        _host.StepSeconds(1.5f);
    }

    [Theory]
    [MemberData(nameof(QuickFlicks.All), MemberType = typeof(QuickFlicks))]
    public void AHelmetFlickedOntoTheStandingChiefsHeadInAFewFramesEndsWorn(QuickFlick flick)
    {
        Open(11);
        var chief = Unit(11050);
        var holder = chief.GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var head = ((RoleHead)((RoleBody)((VunuRoleView)chief.UnitView).MainBody!).Head!).MouseCollider!;
        var helmet = Unit(11030);
        var grip = helmet.GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!;
        // the helmet rides one unit above the finger; the drop is judged through its grip
        var gripFromPivot = ScreenOf(grip.Transform.Position) - ScreenOf(helmet.UnitView.TrsVunu!.Position);
        var to = ScreenOf(head) - gripFromPivot - new Vector2(0, M.DragMoveRatio * GameConfig.COMMON_ITEM_DRAG_OFFSET.Y);

        QuickFlicks.Play(_host, ScreenOf(grip), to, flick);
        _host.StepSeconds(1.5f);
        Assert.True((holder.Headwear as IVunuUnit)?.VunuUnitCfg.id == 11030,
            $"the helmet's grip lies at {ScreenOf(grip.Transform.Position)}, the head at {ScreenOf(head)}");
    }

    [Fact]
    public void ATapOnTheMiddleOfTheTruckLockerShutterRollsItUpAndLeavesTheSirenAlone()
    {
        Open(15);
        var shutter = Layer<TruckR3HolderCover_CB>(15011);
        var siren = Unit(15001).UnitView.TrsVunu!.Find("siren")!.SceneObject;
        Assert.Equal(TruckR3HolderCover_CB.EDoorState.Close, shutter.DoorState);
        // the middle of what shows of the shutter: its roller inside the locker's mask
        var shown = shutter.spMask.Sprite!.LocalBounds;
        var middle = shutter.spMask.Transform.Position + new Vector3(shown.Center, 0f);
        Assert.True(shutter.spCover.Bounds.Contains(new Vector2(middle.X, middle.Y)));
        _host.Tap(ScreenOf(middle));
        _host.StepSeconds(TruckR3HolderCover_CB.TWEEN_ANIM + 0.5f);
        Assert.Equal(TruckR3HolderCover_CB.EDoorState.Open, shutter.DoorState);
        Assert.False(siren.ActiveSelf, "the tap went through the shutter to the truck's siren");
    }

    [Fact]
    public void TheMachineRoomLeverThrowsDownWithItsSoundAndComesBackByItselfAndTheRoomStaysPut()
    {
        Open(14);
        var lever = Unit(14004);
        var toy = lever.GetTargetBehaviourDecorator<VunuClickableAnimatorChange>()!;
        Assert.IsNotAssignableFrom<VunuClickableAnimatorInfiniteChange>(toy); // a throw, not a switch that stays thrown
        var handle = lever.UnitView.TrsVunu!.Find("spMask/img")!;
        M.TargetCamPosX = Math.Clamp(handle.Position.X, M.CameraMoveRange.X, M.CameraMoveRange.Y);
        _host.StepSeconds(2f);
        var cam = M.VunuCam!.Transform.Position.X;
        var audio = GameCore.Instance!.Modules!.AudioModule!;
        var sound = toy.ClickableBehaveCfg.relatedIntVal;
        Assert.NotNull(DataManagerRow(sound));
        // the knob: the top of the lever at rest, where a child taps every time
        var at = ScreenOf(handle.TransformPoint(new Vector3(0f, 1.9f, 0f)));
        for (var time = 0; time < 2; time++)
        {
            _host.Tap(at);
            Assert.Contains(audio.AudioDict.Values, s => s.Index.AudioCfgID == sound);
            _host.StepSeconds(0.3f);
            Assert.Equal(-35f, Mathf.DeltaAngle(0f, handle.LocalEulerAngles.Z), 1);
            _host.StepSeconds(1f);
            Assert.Equal(0f, Mathf.DeltaAngle(0f, handle.LocalEulerAngles.Z), 1); // back up by itself, ready for the next tap at the same spot
        }
        // a finger pulling at the knob does not scroll the room
        Drag(at, at + new Vector2(-200, 60), 20);
        _host.StepSeconds(1f);
        Assert.Equal(cam, M.VunuCam.Transform.Position.X, 2);
    }

    private static QVExcelDataClass.vunuAudioItem? DataManagerRow(int id) => DataManager.Instance.GetVunuAudioItemByID(id);

    [Theory]
    [InlineData(0f)]    // let go with the feet on the bed
    [InlineData(1.1f)]  // let go from above the bed
    public void ACharacterLetGoOverTheTrampolineLandsOnItsBedAndBouncesFromThere(float above)
    {
        Open(13);
        var trampoline = Layer<Game.Holders.VunuHolderBouncing>(13140);
        var bed = trampoline.UnitView.TrsVunu!.Find("holdRoot/polygon/area")!.Position;
        // a character of the role pool standing beside the trampoline
        var role = VunuRolesManager.Instance.GetRolesFromPool(4)!;
        AbsVunuScene.AddRoleDataToTargetScene(role, M.CurScene!);
        VunuHolderRoleNew.AddRoleToScene(role, M.CurScene!);
        role.UnitView.TrsVunu!.Position = new Vector3(bed.X + 3.5f, -3.5f, role.UnitView.TrsVunu.Position.Z);
        var t = role.UnitView.TrsVunu!;
        M.TargetCamPosX = M.CameraMoveRange.X;
        _host.StepSeconds(2f);

        // carried by the body, which the finger holds at the character's feet
        var body = ((VunuRoleView)role.UnitView).CheckCollider!;
        var grip = ScreenOf(body);
        _host.TouchDown(grip);
        for (var i = 1; i <= 3; i++) _host.TouchMove(grip + new Vector2(0, -10 * i));
        var offset = ScreenOf(t.Position) - (grip + new Vector2(0, -30));
        Drag(grip + new Vector2(0, -30), ScreenOf(bed + new Vector3(0.3f, above, 0f)) - offset, 20, press: false);
        _host.Step();
        Assert.True(trampoline.ContainedUnits.ContainsKey(role.UnitIndex), $"the trampoline does not hold the character let go at {t.Position}, bed at {bed}");

        var low = float.MaxValue;
        var high = float.MinValue;
        for (var f = 0; f < 60 * 4; f++)
        {
            _host.Step();
            low = MathF.Min(low, t.Position.Y);
            high = MathF.Max(high, t.Position.Y);
        }
        Assert.Equal(bed.Y, low, 1);
        Assert.Equal(bed.Y + Game.Holders.VunuHolderBouncing.BOUNCING_HEIGHT, high, 1);
    }
}
