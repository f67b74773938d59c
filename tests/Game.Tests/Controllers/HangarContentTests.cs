/*
 * Plays the helicopter's stations in scene 12 as BundleWorld loads it. Each test shows the scene,
 * finds its units by config id through UnitOf and LayerOf, then taps or drops at collider centres,
 * steps the host so that tweens can finish, and compares the state with what is visible. The
 * lookups read the manager's current scene, so they work only after ShowScene. The static
 * scene-changing flag is shared between tests and is cleared on both sides of each one.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.MiniGames;
using Game.Scene;
using Game.Shell;
using Game.Tests.Scene;
using Xunit;

namespace Game.Tests.Controllers;

/// <summary>The helicopter of the real hangar: a character in its cabin, the repair bay and the wiring repair, the cabin follower.</summary>
public class HangarContentTests : IDisposable
{
    private readonly BundleWorld _w = new();

    /// <summary>
    /// xUnit builds a new instance for each test, but this flag is static and would carry over. A
    /// value left true by an earlier test is cleared here, after the field initializer has already
    /// built the world.
    /// </summary>
    public HangarContentTests() => ChangeSceneEventReceiver_CB.IfChanging = false;

    public void Dispose()
    {
        ChangeSceneEventReceiver_CB.IfChanging = false;
        _w.Dispose();
    }

    /// <summary>
    /// Takes the first unit whose config id matches and throws when there is none, so a unit that
    /// failed to build stops the test here. Units without a config are passed over.
    /// </summary>
    internal static IVunuUnit UnitOf(int cfgId) =>
        VunuInteractManager.Instance.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg?.id == cfgId);

    /// <summary>
    /// The null-forgiving mark hides a missing layer: a unit without a T returns null here and the
    /// test fails only where the result is first used.
    /// </summary>
    internal static T LayerOf<T>(int cfgId) where T : class =>
        ((IVunuBehaviourDecorator)UnitOf(cfgId)).GetTargetBehaviourDecorator<T>()!;

    /// <summary>The middle of the collider on <paramref name="path"/> under the unit's view.</summary>
    internal static Vector3 At(IVunuUnit unit, string path)
    {
        var c = unit.UnitView.TrsVunu!.Find(path)!.SceneObject.GetComponent<Collider2D>()!.Bounds.Center;
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>
    /// Reads ActiveInHierarchy, so a unit that is itself active but sits under a hidden parent
    /// counts as not shown.
    /// </summary>
    internal static bool Shown(IVunuUnit unit) => unit.UnitView.TrsVunu!.SceneObject.ActiveInHierarchy;

    [Fact]
    public void ACharacterSitsInTheCabinOnlyWhileItsDoorIsOpenAndTheStepShowsWithTheOpenDoor()
    {
        _w.ShowScene(12);
        var cabinUnit = UnitOf(12001);
        var cabin = LayerOf<VunuHolderCovered>(12001);
        var step = UnitOf(12003);
        Assert.Equal(ECoveredState.Closed, cabin.CoverState);
        Assert.False(Shown(step));
        // One point serves the refused drop, the tap that opens the door and the accepted drop, so
        // only the door's state differs between the two drops.
        var inside = At(cabinUnit, "coveredshow/0");
        var role = _w.RoleInCurrentScene(new Vector3(4, -3, 0));

        _w.DropAt(role, inside);
        _w.Host.StepSeconds(1f);
        Assert.DoesNotContain(role.UnitIndex, cabin.ContainedUnits.Keys);
        role.UnitView.TrsVunu!.Position = new Vector3(4, -3, 0);   // out of the way of the finger

        _w.Tap(inside);
        _w.Host.StepSeconds(1f);
        Assert.Equal(ECoveredState.Open, cabin.CoverState);
        Assert.True(Shown(step));
        _w.DropAt(role, inside);
        _w.Host.StepSeconds(1f);
        Assert.Contains(role.UnitIndex, cabin.ContainedUnits.Keys);
        var seat = cabinUnit.UnitView.TrsVunu!.Find("holdRoot/point/seat")!;
        Assert.Same(seat, role.UnitView.TrsVunu!.Parent);
        Assert.Equal(0.7f, role.UnitView.TrsVunu.LocalScale.X, 3);
        Assert.True(Shown(role));

        // the door's strip left at the top of the doorway shuts it, though the character reaches up to it; the character waits inside, unseen
        _w.Tap(At(cabinUnit, "coveredshow/1"));
        _w.Host.StepSeconds(1f);
        Assert.Equal(ECoveredState.Closed, cabin.CoverState);
        Assert.False(Shown(role));
        Assert.False(Shown(step));
        // Shutting the door hides the character but must not release it: the holder still lists
        // its index.
        Assert.Contains(role.UnitIndex, cabin.ContainedUnits.Keys);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built", StringComparison.Ordinal) || e.Contains("accepts nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRepairBayDoorOpensOntoTheCoverWhoseWiringRepairMendsTheBayAndTheHatchAlike()
    {
        _w.ShowScene(12);
        var bayUnit = UnitOf(12005);
        var bay = LayerOf<VunuHolderRepairArea>(12005);
        var hatch = LayerOf<RepairHelicopter_CB>(12070);
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        // The same point is tapped twice. While the door is shut the tap opens the door and no
        // panel; once the door is open it reaches the cover and opens the panel.
        var cover = bay.spCover.Transform.Position;

        // behind the shut door the cover answers nothing
        _w.Tap(new Vector3(cover.X, cover.Y, 0));
        _w.Host.Step();
        Assert.False(gui.panelDict.ContainsKey(UIPanelID.Repair));
        _w.Host.StepSeconds(1f);
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, bay.OpenState);
        Assert.True(bay.spCover.SceneObject.ActiveInHierarchy);

        _w.Tap(new Vector3(cover.X, cover.Y, 0));
        _w.Host.StepSeconds(0.5f);
        var panel = Assert.IsType<UIRepair>(gui.panelDict[UIPanelID.Repair]);
        // The door is still open and at rest, which shows that the tap on the cover was not also
        // taken as a tap on the door.
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, bay.OpenState);
        Assert.False(bay.IfTweenAnimating);

        // The wires are marked connected directly instead of being dragged; the panel notices this
        // in the following steps and reports the repair to both the bay and the hatch.
        foreach (var wire in panel.Repairs) wire.IfConnected = true;
        _w.Host.Step(3);
        Assert.Equal(VunuHolderRepairArea.ERepairState.Repaired, bay.RepaireState);
        Assert.Equal(VunuHolderRepairArea.ERepairState.Repaired, hatch.RepaireState);
        Assert.False(bay.spCover.SceneObject.ActiveSelf);
        Assert.False(hatch.spCover.SceneObject.ActiveSelf);
        // The door is tapped only once the panel is gone; 60 * 10 limits the wait to 600.
        Assert.True(_w.Host.StepUntil(() => !panel.Alive(), 60 * 10));

        // the lifted door shuts on a tap, and the mended bay shows no cover when it opens again
        _w.Tap(At(bayUnit, "door/2"));
        _w.Host.StepSeconds(1f);
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Close, bay.OpenState);
        _w.Tap(At(bayUnit, "door/1"));
        _w.Host.StepSeconds(1f);
        Assert.Equal(VunuHolderRepairArea.ERepairDoorState.Open, bay.OpenState);
        Assert.False(bay.spCover.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheRotorAndItsColliderFollowTheCabinBoneAndTheArrivalFromTheMachineRoomHasItsPlace()
    {
        _w.ShowScene(12);
        var body = UnitOf(12002).UnitView.TrsVunu!;
        var follower = body.SceneObject.GetComponent<HelicopterAnim>()!;
        Assert.True(follower.Enabled);
        Assert.NotNull(follower.boneData);
        var rotor = body.Find("jiyi")!;
        Assert.Contains(rotor, follower.targets);
        var start = follower.StartPosDict[rotor];
        var moved = false;
        // Stops at the first step with a visible bone movement. At deltaY 0 the equation below
        // would hold even for a rotor that never follows.
        for (var i = 0; i < 60 && !moved; i++)
        {
            _w.Host.Step();
            moved = MathF.Abs(follower.deltaY) > 0.005f;
        }
        Assert.True(moved);
        Assert.Equal(start.Y + follower.deltaY * follower.scaleRatio, rotor.LocalPosition.Y, 4);

        var arrival = LayerOf<VunuHolderDecorator>(VunuHolderAeroplaneMachineDoor.TRANSFER_UNIT_ID);
        Assert.True(arrival.UsedHoldRootDict.ContainsKey(2));
        var range = VunuInteractManager.Instance.CameraMoveRange;
        // The arrival place may lie up to 9.6 outside either end of the camera's range, so the
        // range is widened by that much on both sides.
        Assert.InRange(VunuHolderAeroplaneMachineDoor.TRANSFER_POS.X, range.X - 9.6f, range.Y + 9.6f);
    }
}
