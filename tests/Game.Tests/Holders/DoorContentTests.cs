/*
 * Sends a real character through every kind of passage between scenes: plain doorways, doors that
 * open with a motion, a lift and sliding poles. Each test loads the headquarters first, starts the
 * modules, moves to the scene it needs and puts a role there. The helpers then bring a passage
 * into view, operate it, drop the role on it and run the clock past the loading screen. Afterwards
 * the tests check the shown scene, the role's own scene, where it arrived and that the passage it
 * left is empty. Scene ids are 11 headquarters, 12 hangar, 13 training field, 14 machine room, 15
 * garage and 16 dormitory.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Scene;
using Game.Shell;
using Game.Tests.Scene;
using Xunit;

namespace Game.Tests.Holders;

/// <summary>The doors of the real content: a character walks from the machine room to the dormitory and back.</summary>
public class DoorContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    /// <summary>
    /// The static flag may still be set by an earlier test, and WalkThrough compares it directly
    /// after a drop, so each test starts and ends with it cleared.
    /// </summary>
    public DoorContentTests() => ChangeSceneEventReceiver_CB.IfChanging = false;

    public void Dispose()
    {
        ChangeSceneEventReceiver_CB.IfChanging = false;
        _w.Dispose();
    }

    private void StartModules() => _w.StartModules();

    private void Tap(Vector3 world) => _w.Tap(world);

    /// <summary>
    /// Opens the door at <paramref name="doorIndex"/> with a tap, lets its opening run for <paramref name="openSeconds"/>,
    /// drops the role in it and waits out the loading screen; <paramref name="viaReceiver"/> tells whether the door asks the receivers.
    /// </summary>
    private void WalkThrough(IVunuUnit role, VunuIndex doorIndex, float openSeconds = 0f, bool viaReceiver = true, Vector3? tapAt = null)
    {
        var door = (IVunuUnit)M.AllUnitDict[doorIndex];
        var range = M.CameraMoveRange;
        // Every collider of the door must lie within what the player can bring on screen. The
        // camera's x runs from range.X to range.Y and shows half a view to either side, so the
        // limits are those ends widened by 9.6.
        foreach (var c in door.UnitView.TrsVunu!.GetComponentsInChildren<Collider2D>())
        {
            Assert.InRange(c.Bounds.Min.X, range.X - HALF_VIEW, range.Y + HALF_VIEW);
            Assert.InRange(c.Bounds.Max.X, range.X - HALF_VIEW, range.Y + HALF_VIEW);
        }
        var pos = ShowDoor(door);
        // Most doors open by a tap on the door itself; the shutter is worked by a separate button,
        // whose place is passed in.
        Tap(tapAt ?? pos);
        if (openSeconds > 0f) _w.Host.StepSeconds(openSeconds);
        _w.DropAt(role, pos);
        // Read directly after the drop, before time runs on, because this tells a door that goes
        // through the receivers from one that does not.
        Assert.Equal(viaReceiver, ChangeSceneEventReceiver_CB.IfChanging);
        // Five seconds carry the game through the loading screen and into the next scene.
        _w.Host.StepSeconds(5);
    }

    /// <summary>Brings <paramref name="door"/> into view; gives the point above it a character is dropped on.</summary>
    private Vector3 ShowDoor(IVunuUnit door)
    {
        var pos = door.UnitView.TrsVunu!.Position + new Vector3(0, 1.5f, 0);
        M.TargetCamPosX = pos.X;
        // The camera is put in place directly and kept within its range, so a door near the edge
        // of a scene appears off centre. The frame that follows lets the move take effect before
        // any screen point is worked out.
        M.VunuCam!.Transform.LocalPosition = new Vector3(Math.Clamp(pos.X, M.CameraMoveRange.X, M.CameraMoveRange.Y), 0, -10);
        _w.Host.Step();
        return pos;
    }

    /// <summary>The doors that open with a motion: one still opening takes nobody; once open, the same drop goes through.</summary>
    [Theory]
    [InlineData(11, 15)] // the headquarters' door to the garage
    [InlineData(15, 11)] // the garage's door to the headquarters
    [InlineData(14, 12)] // the machine room's shutter to the hangar
    public void ACharacterDroppedOnADoorStillOpeningStaysWhereItIs(int sceneId, int target)
    {
        var role = StartInTheHeadquarters();
        if (sceneId != 11)
        {
            M.ChangeToScene(sceneId);
            // The first role stands in the headquarters, so a new one is made in the scene that is
            // now shown.
            role = RoleInCurrentScene();
        }
        var door = (VunuHolderDecorator)(sceneId switch { 11 => M.HQGarageDoor, 15 => M.GarageHQDoor, _ => M.MachineAeroplaneDoor })!;
        var pos = ShowDoor(door);
        // Only the shutter has a button. For the other doors the cast gives null and the tap falls
        // back to the door's own point.
        var button = (door as VunuHolderMachineAeroplaneDoor)?.btnCollider.Bounds.Center;
        Tap(button is { } b ? new Vector3(b.X, b.Y, 0) : pos);
        // Too short for the opening to finish, so the drop comes while the door is still in
        // motion.
        _w.Host.StepSeconds(0.3f);
        _w.DropAt(role, pos);
        _w.Host.Step();
        Assert.Empty(door.ContainedUnits);
        Assert.False(UILoading.IsUp, "the loading screen came up for a door still opening");

        // With the first 0.3 seconds the door has had 2.5 seconds to open, and the same drop at
        // the same point is now accepted.
        _w.Host.StepSeconds(2.2f);
        _w.DropAt(role, pos);
        _w.Host.StepSeconds(5);
        Assert.Equal(target, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
    }

    [Fact]
    public void ACharacterWalksFromTheMachineRoomToTheDormitoryAndBack()
    {
        M.Init();
        M.LoadScene(11);   // the headquarters holds the receivers
        StartModules();
        M.ChangeToScene(14);
        var role = RoleInCurrentScene();

        var machineDoor = M.MachineDormDoor!;
        // No opening time is given, so this door has to take the character directly after the tap.
        WalkThrough(role, machineDoor.UnitIndex);
        Assert.Equal(16, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        // The arrival point belongs to the door on the far side, so the constant comes from the
        // dormitory's class here and from the machine room's class on the way back.
        Assert.Equal(VunuHolderDormMachineDoor.TRANSFER_POS.X, role.UnitView.TrsVunu!.Position.X, 3);

        WalkThrough(role, M.DormMachineDoor!.UnitIndex);
        Assert.Equal(14, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        Assert.Equal(VunuHolderMachineDormDoor.TRANSFER_POS.X, role.UnitView.TrsVunu.Position.X, 3);
        AssertNoFailedCrossing();
    }

    [Fact]
    public void ACharacterThatWentThroughADoorInAnotherPoseArrivesStandingIdle()
    {
        M.Init();
        M.LoadScene(11);
        StartModules();
        M.ChangeToScene(14);
        var role = RoleInCurrentScene();
        var body = (RoleBody)((VunuRoleView)role.UnitView).MainBody!;
        var face = ((RoleHead)body.Head!).DBHead!;
        // asleep as in a bed, its limbs out of the idle pose and their swing off
        body.SetAsLyingState();
        // Lying and hanging are both set, and both have to be cleared by the crossing.
        body.SetAsHangupRState();
        body.ifOpenMoveInertiaEffect = false;

        WalkThrough(role, M.MachineDormDoor!.UnitIndex);
        Assert.Equal(16, M.CurScene!.VunuSceneCfg.id);
        Assert.False(body.IfLying || body.IfHanging);
        // Clearing the flags is not enough: the root and body angles must also be back at their
        // idle values, the face must have played the idle animation and the limb inertia must be
        // on again.
        Assert.Equal(RoleBody.ANIM_IDLE_ROLE_EULERANGLES, body.RoleRoot.LocalEulerAngles);
        Assert.Equal(RoleBody.ANIM_IDLE_BODYROOT_ROTATION, body.BodyRoot.LocalEulerAngles);
        Assert.Equal(RoleBody.ANIM_IDLE, face.LastAnimationName);
        Assert.True(body.ifOpenMoveInertiaEffect);
    }

    /// <summary>A real character standing in the middle of the shown scene.</summary>
    private IVunuUnit RoleInCurrentScene() => _w.RoleInCurrentScene(new Vector3(0, -3, 0));

    /// <summary>
    /// The arrival x is checked twice: the role must stand on it to three decimals, and it must lie
    /// within the camera's reach. A role left behind in the old door's list would fail here too.
    /// </summary>
    private void AssertArrived(IVunuUnit role, int sceneId, Vector3 transferPos, VunuHolderDecorator leftDoor)
    {
        Assert.Equal(sceneId, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        Assert.Equal(transferPos.X, role.UnitView.TrsVunu!.Position.X, 3);
        Assert.Empty(leftDoor.ContainedUnits);
        var range = M.CameraMoveRange;
        Assert.InRange(transferPos.X, range.X - HALF_VIEW, range.Y + HALF_VIEW);
    }

    /// <summary>The headquarters with the modules running and a real character standing in it.</summary>
    private IVunuUnit StartInTheHeadquarters()
    {
        M.Init();
        M.LoadScene(11);
        StartModules();
        return RoleInCurrentScene();
    }

    /// <summary>
    /// Failed crossings are written to the log and need not throw, so the log is searched for the
    /// two phrases that report them.
    /// </summary>
    private void AssertNoFailedCrossing() =>
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built", StringComparison.Ordinal) || e.Contains("cannot arrive", StringComparison.Ordinal));

    /// <summary>Half the width of the design screen in world units: what the camera shows either side of its x.</summary>
    private const float HALF_VIEW = 9.6f;

    [Fact]
    public void ACharacterWalksFromTheHeadquartersToTheGarageAndBack()
    {
        var role = StartInTheHeadquarters();

        var hqDoor = (VunuHolderHQGarageDoor)M.HQGarageDoor!;
        // This door changes the scene without raising the receivers' flag, unlike the garage's
        // door on the way back. Both need their two seconds to open.
        WalkThrough(role, hqDoor.UnitIndex, openSeconds: 2f, viaReceiver: false);
        AssertArrived(role, 15, VunuHolderGarageHQDoor.TRANSFER_POS, hqDoor);
        // The door must have shut again after the character left, so that a later visit finds it
        // closed.
        Assert.Equal(HQGarageDoorMotion.EDoorState.Close, hqDoor.DoorState);

        var garageDoor = (VunuHolderGarageHQDoor)M.GarageHQDoor!;
        WalkThrough(role, garageDoor.UnitIndex, openSeconds: 2f);
        AssertArrived(role, 11, VunuHolderHQGarageDoor.TRANSFER_POS, garageDoor);
        Assert.Equal(VunuHolderGarageHQDoor.EDoorState.CLose, garageDoor.DoorState);
        AssertNoFailedCrossing();
    }

    [Fact]
    public void ACharacterWalksFromTheHeadquartersToTheTrainingFieldAndBack()
    {
        var role = StartInTheHeadquarters();

        var hqDoorway = (VunuHolderDecorator)M.HQTrainningFieldDoor!;
        WalkThrough(role, hqDoorway.UnitIndex);
        AssertArrived(role, 13, VunuHolderTrainningFieldHQDoor.TRANSFER_POS, hqDoorway);

        var fieldDoorway = (VunuHolderDecorator)M.TrainningFiledHQDoor!;
        WalkThrough(role, fieldDoorway.UnitIndex);
        AssertArrived(role, 11, VunuHolderHQTrainningFieldDoor.TRANSFER_POS, fieldDoorway);
        AssertNoFailedCrossing();
    }

    [Fact]
    public void ACharacterWalksFromTheMachineRoomThroughTheShutterToTheHangarAndBack()
    {
        M.Init();
        M.LoadScene(11);
        StartModules();
        M.ChangeToScene(14);
        var role = RoleInCurrentScene();

        var shutter = (VunuHolderMachineAeroplaneDoor)M.MachineAeroplaneDoor!;
        // The button's place is read before the walk and handed over as the tap point; the drop
        // still goes to the shutter itself.
        var button = shutter.btnCollider.Bounds.Center;
        WalkThrough(role, shutter.UnitIndex, openSeconds: 2.2f, tapAt: new Vector3(button.X, button.Y, 0));
        AssertArrived(role, 12, VunuHolderAeroplaneMachineDoor.TRANSFER_POS, shutter);

        var hangarDoor = (VunuHolderAeroplaneMachineDoor)M.AeroplaneMachineDoor!;
        WalkThrough(role, hangarDoor.UnitIndex, openSeconds: 2.2f);
        AssertArrived(role, 14, VunuHolderMachineAeroplaneDoor.TRANSFER_POS, hangarDoor);
        Assert.Equal(VunuSlidingDoorHolder.EDoorState.CLose, hangarDoor.DoorState);
        AssertNoFailedCrossing();
    }

    /// <summary>Shows the lift, presses the node at <paramref name="button"/> and lets a second pass.</summary>
    private void Press(HQMachineroomLift lift, string button)
    {
        // The node is found by its path below the lift, for example "btn/close" for a button
        // inside the btn group. A wrong path gives null and fails at the next line.
        var node = lift.UnitView.TrsVunu!.Find(button)!;
        var at = node.SceneObject.GetComponent<Collider2D>()!.Bounds.Center;
        // The lift is wider than one button, so the camera is aimed at the pressed node and not at
        // the lift's centre.
        M.TargetCamPosX = at.X;
        M.VunuCam!.Transform.LocalPosition = new Vector3(Math.Clamp(at.X, M.CameraMoveRange.X, M.CameraMoveRange.Y), 0, -10);
        _w.Host.Step();
        Tap(new Vector3(at.X, at.Y, 0));
        _w.Host.StepSeconds(1f);
    }

    [Fact]
    public void ACharacterRidesTheLiftFromTheHeadquartersToTheMachineRoomAndBack()
    {
        var role = StartInTheHeadquarters();
        var hqLift = (HQMachineroomLift)M.HQLift!;

        Press(hqLift, "collider");   // open
        Assert.Equal(HQMachineroomLift.EDoorState.Open, hqLift.doorState);
        var inside = hqLift.dropAreaCollider!.Bounds.Center;
        // One unit below the centre of the drop area, so that the role is let go inside the cabin.
        _w.DropAt(role, new Vector3(inside.X, inside.Y - 1f, 0));
        _w.Host.StepSeconds(1f);
        Assert.Contains(role.UnitIndex, hqLift.ContainedUnits.Keys);
        // Stored relative to the hold root, since the two lifts stand at different places in their
        // scenes and only the offset can be compared.
        var inLift = role.UnitView.TrsVunu!.Position - hqLift.UsedHoldRootDict[2].Position;
        // Headwear and clothes are units of their own with their own scene, so they have to be
        // moved across together with the role that wears them.
        var holder = ((IVunuBehaviourDecorator)role).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
        var clothes = new IVunuUnit[] { holder.Headwear!, holder.Clothes! };
        var hq = M.CurScene!;
        Assert.All(clothes, c => Assert.Same(hq, c.UnitInScene));
        // The doors are closed before the transfer is pressed; each press allows a second for the
        // lift to respond.
        Press(hqLift, "btn/close");
        Press(hqLift, "btn/transfer");
        _w.Host.StepSeconds(5);
        Assert.Equal(14, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        var machineLift = (HQMachineroomLift)M.MachineroomLift!;
        Assert.Contains(role.UnitIndex, machineLift.ContainedUnits.Keys);
        // it stands where it stood in the other lift, and what it wears comes along into the machine room
        var landed = role.UnitView.TrsVunu!.Position - machineLift.UsedHoldRootDict[2].Position;
        // Measured from the other lift's hold root. A hundredth of a unit is allowed for rounding.
        Assert.True(Vector3.Distance(inLift, landed) < 0.01f, $"the role stood at {inLift} in the lift and arrived at {landed}");
        Assert.All(clothes, c =>
        {
            Assert.Same(M.CurScene, c.UnitInScene);
            // The scene reference and the scene's unit list are kept separately, so both are
            // checked: a unit must be entered in the new scene's list and removed from the old
            // one.
            Assert.True(M.CurScene.SceneUnitDict.ContainsKey(c.UnitIndex), $"unit {c.VunuUnitCfg.id} did not come along");
            Assert.False(hq.SceneUnitDict.ContainsKey(c.UnitIndex), $"unit {c.VunuUnitCfg.id} stayed behind");
        });

        // The role is already inside and stays there, so the way back needs only the transfer
        // button.
        Press(machineLift, "btn/transfer");
        _w.Host.StepSeconds(5);
        Assert.Equal(11, M.CurScene!.VunuSceneCfg.id);
        Assert.Same(M.CurScene, role.UnitInScene);
        Assert.Contains(role.UnitIndex, hqLift.ContainedUnits.Keys);
        AssertNoFailedCrossing();
    }

    /// <summary>Hangs the role on the pole at <paramref name="pole"/> and waits until it has slid and crossed to <paramref name="sceneId"/>.</summary>
    private void SlideAcross(IVunuUnit role, VunuHolderRoleMoveUpBar pole, int sceneId)
    {
        // Three units above the pole's origin, where the pole catches the role and starts it
        // sliding at once.
        var pos = pole.UnitView.TrsVunu!.Position + new Vector3(0, 3f, 0);
        _w.Look(pos.X);
        _w.DropAt(role, pos);
        Assert.Contains(role.UnitIndex, pole.ContainedUnits.Keys);
        Assert.True(pole.ifMoving);
        // The slide, the loading screen and the switch are waited for as a whole, with a limit so
        // that a crossing that never happens fails the test and does not hang it.
        Assert.True(_w.Host.StepUntil(() => M.CurScene!.VunuSceneCfg.id == sceneId, 60 * 10));
        // The wait ends as soon as the scene id changes; one more frame lets the arrival finish
        // before it is checked.
        _w.Host.Step();
    }

    /// <summary>The dormitory shown after the headquarters, with the modules running and a real character standing in it.</summary>
    private IVunuUnit StartInTheDormitory()
    {
        M.Init();
        M.LoadScene(11);
        StartModules();
        M.ChangeToScene(16);
        return _w.RoleInCurrentScene();
    }

    [Fact]
    public void ACharacterSlidesDownThePoleToTheGarageAndClimbsBackUp()
    {
        var role = StartInTheDormitory();

        var down = (VunuHolderRoleMoveDownBar)M.DormDownBar!;
        // The downward pole is passed where the upward type is expected, so one helper serves both
        // directions.
        SlideAcross(role, down, 15);
        AssertArrived(role, 15, VunuHolderRoleMoveUpBar.TRANSFER_POS, down);
        // The role does not land free on the floor: a holder in the garage, unit 15040, has it on
        // arrival, and in the dormitory unit 16092 does.
        Assert.Equal(15040, ((IVunuUnit)PlacerOf(role).PlacerHolder!).VunuUnitCfg.id);

        var up = (VunuHolderRoleMoveUpBar)M.GarageUpBar!;
        SlideAcross(role, up, 16);
        AssertArrived(role, 16, VunuHolderRoleMoveUpBar.TRANSFER_POS, up);
        Assert.Equal(16092, ((IVunuUnit)PlacerOf(role).PlacerHolder!).VunuUnitCfg.id);
        AssertNoFailedCrossing();
    }

    [Fact]
    public void ACharacterAtTheEndOfThePoleDuringAnotherLoadingScreenCrossesOnceItIsGone()
    {
        var role = StartInTheDormitory();
        var down = (VunuHolderRoleMoveDownBar)M.DormDownBar!;
        // The result must be true, or no loading screen would be up and the rest would only repeat
        // the plain slide.
        Assert.True(UILoading.FakeLoad(null));   // a task's loading screen, up for four seconds

        var pos = down.UnitView.TrsVunu!.Position + new Vector3(0, 3f, 0);
        _w.Look(pos.X);
        _w.DropAt(role, pos);
        // The slide has to end while the other loading screen still stands, otherwise the two
        // checks below would not describe the waiting role.
        Assert.True(_w.Host.StepUntil(() => !down.ifMoving, 60 * 4));
        Assert.True(UILoading.IsUp);              // at the end of the pole while the loading screen is still up
        Assert.Equal(16, M.CurScene!.VunuSceneCfg.id);

        // Nothing touches the role again: the crossing has to start by itself once the other
        // loading screen has gone.
        Assert.True(_w.Host.StepUntil(() => M.CurScene!.VunuSceneCfg.id == 15, 60 * 12));
        _w.Host.Step();
        AssertArrived(role, 15, VunuHolderRoleMoveUpBar.TRANSFER_POS, down);
        AssertNoFailedCrossing();
    }

    /// <summary>
    /// Finds the part of the unit that knows which holder it sits in. The result is assumed to
    /// exist, so a unit without that part fails at the caller.
    /// </summary>
    private static VunuPlacerDecoratorBase PlacerOf(IVunuUnit unit) =>
        ((IVunuBehaviourDecorator)unit).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!;
}
