/*
 * Plays four scene toys by pressing, dragging and releasing at screen points worked out from their
 * colliders, then reads the state of the holders, views and animations. xUnit builds a new
 * instance for each fact, so each one gets its own ScenePlay and gives it up through Dispose. A
 * fact opens its scene first, since the unit lookups and M.CurScene depend on it, and calls LookAt
 * before world points are turned into screen points. It then alternates gestures with stepped
 * frames, because slides, landings and state changes take simulated time. Later steps build on the
 * state left by earlier ones, so their order matters.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Scene;
using Game.Tests.Core;
using static Game.Tests.Play.PlayKit;

namespace Game.Tests.Play;

/// <summary>
/// The headquarters printer, the control-centre rabbit, the dormitory's wall shelf and the right bed's
/// coupling, played from the built bundles with touches where they are drawn.
/// </summary>
public sealed class ShelfPrinterRabbitPlayTests : IDisposable
{
    private readonly ScenePlay _play = new("shelf-printer-rabbit");
    private HeadlessHost Host => _play.Host;

    public void Dispose() => _play.Dispose();

    /// <summary>
    /// Reads Instance at every use, so no manager is held over from one play to the next.
    /// </summary>
    private static VunuInteractManager M => VunuInteractManager.Instance;

    private void LookAt(float x) => PlayKit.LookAt(Host, x);

    private void Tap(Collider2D c) => PlayKit.Tap(Host, c);

    /// <summary>
    /// Takes a unit that has a dragger layer with a drag collider; without one the null surfaces
    /// here or in the gesture that follows, not as a failed assertion.
    /// </summary>
    private static Collider2D DragColliderOf(IVunuUnit unit) =>
        ((IVunuBehaviourDecorator)unit).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!;

    /// <summary>A character of the role pool, brought into the shown scene standing at a point.</summary>
    private static IVunuUnit RoleAt(Vector3 at)
    {
        var role = VunuRolesManager.Instance.GetRolesFromPool(4)!;
        // M.CurScene is taken as non-null here, so call this only after OpenScene.
        AbsVunuScene.AddRoleDataToTargetScene(role, M.CurScene!);
        VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)role, M.CurScene!);
        role.UnitView.TrsVunu!.Position = at;
        return role;
    }

    private static Collider2D BodyOf(IVunuUnit role) => ((VunuRoleView)role.UnitView).CheckCollider!;

    /// <summary>
    /// Inactive children count too. A holder with some colliders on and some off fails both this
    /// check and CollidersOff, so one being false does not make the other true.
    /// </summary>
    private static bool CollidersOn(VunuHolderDecorator holder) =>
        holder.UnitView.TrsVunu!.GetComponentsInChildren<Collider2D>(true).All(c => c.Enabled);

    private static bool CollidersOff(VunuHolderDecorator holder) =>
        holder.UnitView.TrsVunu!.GetComponentsInChildren<Collider2D>(true).All(c => !c.Enabled);

    [Fact]
    public void APrintedSheetIsCarriedAwayAndPutBackOnThePrinter()
    {
        OpenScene(Host, 11);
        var printer = Layer<VunuHolderHQPrinter>(11017);
        LookAt(printer.printerCollider.Bounds.Center.X);

        Tap(printer.printerCollider);
        var sheet = Assert.Single(printer.ContainedUnits.Values);
        var drag = DragColliderOf(sheet);
        Assert.False(drag.SceneObject.ActiveSelf);          // locked while it slides out
        Host.Until("the sheet is printed", () => printer.process == 2, 60 * 4);
        Assert.True(drag.SceneObject.ActiveSelf);
        Assert.Equal(1, printer.CurGeneratedNum);
        var view = sheet.UnitView.TrsVunu!;
        Assert.Equal(VunuHolderHQPrinter.TARGET_PAPER_ANIM_POS, view.LocalPosition.Y, 3);

        // Aims the release away from the printer, so that the sheet leaves ContainedUnits instead
        // of going straight back.
        var floor = ScreenOf(printer.printerCollider) + new Vector2(-100, 160);
        Carry(Host, drag, floor);
        Host.StepSeconds(1f);
        Assert.Empty(printer.ContainedUnits);
        Assert.True(view.Position.Y < printer.printerCollider.Bounds.Min.Y + 0.2f, "the sheet did not land on the floor");

        Carry(Host, drag, ScreenOf(printer.printerCollider));
        // Assert.Same rules out a freshly printed sheet: the very one carried away must be back,
        // and alone.
        Assert.Same(sheet, Assert.Single(printer.ContainedUnits.Values));
        Assert.Equal("slot", view.Parent!.Name);
        Assert.Equal(Vector3.Zero, view.LocalPosition);
        // Compares the sheet's lowest sorting order, so the whole sheet has to lie in front of the
        // printer sprite.
        Assert.True(printer.sp_printer.SortingOrder < sheet.RenderOrder.OrderMin, "the sheet put back is drawn under the printer");
    }

    [Fact]
    public void TheRabbitStandsWhenPickedUpSitsWhenPutDownAndSleepsLater()
    {
        OpenScene(Host, 11);
        var dragger = Layer<VunuDraggerAnimator>(11170);
        var rabbit = Assert.IsType<DA_ControllCenterRabbit>(dragger.AnimatorInstace);
        LookAt(dragger.UnitView.TrsVunu!.Position.X);
        // Waits for sleep first, so the pick-up below is tested from the sleeping state.
        Host.Until("the rabbit falls asleep", () => rabbit.rabbitState == ERabbitState.SLEEP, 60 * 6);
        Assert.Equal(DA_ControllCenterRabbit.SLEEP_ANIM, rabbit.RabbitAnim.LastAnimationName);

        var from = ScreenOf(dragger.DragCollider!);
        // The finger stays down, which keeps the rabbit carried through the checks up to TouchUp.
        Drag(Host, from, from + new Vector2(-150, -120), release: false);
        Assert.Equal(ERabbitState.STAND_UP, rabbit.rabbitState);
        Assert.Equal(DA_ControllCenterRabbit.STAND_UP_ANIM, rabbit.RabbitAnim.LastAnimationName);
        Host.Until("the rabbit stands awake", () => rabbit.rabbitState == ERabbitState.AWAKEN_IDLE, 60);
        Host.StepSeconds(6f);                // carried, it stays awake
        Assert.Equal(DA_ControllCenterRabbit.AWAKEN_IDLE_ANIM, rabbit.RabbitAnim.LastAnimationName);

        Host.TouchUp();
        Host.Step();
        // Read one step after the release, while the passing SIT_DOWN state can still be seen
        // before KEEP_DOWN_IDLE replaces it.
        Assert.Equal(ERabbitState.SIT_DOWN, rabbit.rabbitState);
        Host.Until("the rabbit sits", () => rabbit.rabbitState == ERabbitState.KEEP_DOWN_IDLE, 60);
        Assert.Equal(DA_ControllCenterRabbit.KEEP_DOWN_ANIM, rabbit.RabbitAnim.LastAnimationName);
        Host.Until("the rabbit sleeps again", () => rabbit.rabbitState == ERabbitState.SLEEP, 60 * 6);
    }

    [Fact]
    public void TheWallShelfTakesAndShowsThingsOnlyWithItsCoverUp()
    {
        OpenScene(Host, 16);
        var shelf = Layer<VunuHolderBed2WallHolder>(16150);
        var pillow = Unit(16005);
        LookAt(shelf.holdCollider.Transform.Position.X);
        // Worked out once and reused for both carries, so it holds only while the camera stays
        // where LookAt left it.
        var onShelf = ScreenOf(shelf.holdCollider.Transform.Position + new Vector3(0, 0.5f, 0));
        Assert.Equal(VunuHolderBed2WallHolder.ECoverState.Off, shelf.coverState);

        Carry(Host, DragColliderOf(pillow), onShelf);
        Assert.Empty(shelf.ContainedUnits);

        Tap(shelf.coverCollider);
        Assert.Equal(VunuHolderBed2WallHolder.ECoverState.On, shelf.coverState);
        Assert.Equal(VunuHolderBed2WallHolder.COVER_ON_POS.Y, shelf.trsCover.LocalPosition.Y, 3);
        Carry(Host, DragColliderOf(pillow), onShelf);
        Assert.Contains(pillow.UnitIndex, shelf.ContainedUnits.Keys);
        // Compares with the pillow's highest order, so the raised cover is in front of all of it.
        Assert.True(shelf.spCover.SortingOrder > pillow.RenderOrder.OrderMax);

        Tap(shelf.coverCollider);
        Assert.Equal(VunuHolderBed2WallHolder.COVER_OFF_POS.Y, shelf.trsCover.LocalPosition.Y, 3);
        // Lowering the cover hides the pillow without taking it off the shelf: it shows again
        // after the next tap and is still contained.
        Assert.False(pillow.UnitView.TrsVunu!.SceneObject.ActiveSelf);
        Tap(shelf.coverCollider);
        Assert.True(pillow.UnitView.TrsVunu!.SceneObject.ActiveSelf);
        Assert.Contains(pillow.UnitIndex, shelf.ContainedUnits.Keys);
    }

    [Fact]
    public void SittingOnTheRightBedLocksItsQuiltBedUntilTheBedIsFreeAgain()
    {
        OpenScene(Host, 16);
        var coupler = Layer<MultiHolderSycnCtrl_CB>(16176);
        var bed = Layer<VunuHolderDecorator>(16004);
        var quilt = Layer<VunuHolderDormQuilt>(16006);
        // Pins which holder is on which side, as the fact goes on to test the lock from A to B and
        // then from B to A.
        Assert.Equal(new[] { bed }, coupler.AHolders);
        Assert.Equal(new VunuHolderDecorator[] { quilt }, coupler.BHolders);
        LookAt(bed.UnitView.TrsVunu!.Position.X);
        var role = RoleAt(bed.UnitView.TrsVunu!.Position + new Vector3(-3.5f, -1.2f, 0));
        Host.Step(2);

        // the bed's head end, clear of the quilt bed's drop area
        var top = bed.TriggerInfo.TriggerColliders[0]!.Bounds;
        // Just inside the trigger's top left corner: with Min.X 2 and Max.Y 1 the point is (2.4,
        // 0.85).
        var seatPoint = new Vector2(top.Min.X + 0.4f, top.Max.Y - 0.15f);
        // Guards the set-up: were the point inside the quilt's trigger too, the drop would no
        // longer single out the bed.
        Assert.False(quilt.TriggerInfo.TriggerColliders[0]!.OverlapPoint(seatPoint));
        Drag(Host, ScreenOf(BodyOf(role)), ScreenOf(new Vector3(seatPoint, 0)), 15);
        Host.StepSeconds(1.5f);
        Assert.Contains(role.UnitIndex, bed.ContainedUnits.Keys);
        Host.Step(10);
        Assert.True(CollidersOff(quilt), "the quilt bed still answers while someone sits on the bed");
        Assert.True(CollidersOn(bed));

        // Back to the spot where the role first stood, which empties the bed and should release
        // the quilt.
        Drag(Host, ScreenOf(BodyOf(role)), ScreenOf(bed.UnitView.TrsVunu!.Position + new Vector3(-3.5f, -1.2f, 0)), 15);
        Host.StepSeconds(1.5f);
        Assert.Empty(bed.ContainedUnits);
        Host.Step(10);
        // Asks only that at least one quilt collider is enabled again, which is weaker than
        // CollidersOn.
        Assert.False(CollidersOff(quilt));
        // the quilt laid flat still turns away a sleeper
        Drag(Host, ScreenOf(BodyOf(role)), ScreenOf(new Vector3(quilt.offCollider.Bounds.Center + new Vector2(0, 0.6f), 0)), 15);
        Host.StepSeconds(1.5f);
        Assert.Empty(quilt.ContainedUnits);
        // turned back, it takes one
        Drag(Host, ScreenOf(BodyOf(role)), ScreenOf(bed.UnitView.TrsVunu!.Position + new Vector3(-3.5f, -1.2f, 0)), 15);
        Host.StepSeconds(1.5f);
        Tap(quilt.offCollider);
        Assert.Equal(VunuHolderDormQuilt.EQuiltState.On, quilt.quiltState);
        // The same drop point that was refused above, so the quilt's state is what makes the
        // difference.
        Drag(Host, ScreenOf(BodyOf(role)), ScreenOf(new Vector3(quilt.offCollider.Bounds.Center + new Vector2(0, 0.6f), 0)), 15);
        Host.StepSeconds(1.5f);
        Assert.Contains(role.UnitIndex, quilt.ContainedUnits.Keys);
        Host.Step(10);
        Assert.True(CollidersOff(bed), "the bed still takes sitters while someone sleeps in it");
    }
}
