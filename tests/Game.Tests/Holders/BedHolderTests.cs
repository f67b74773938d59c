/*
 * Exercises three kinds of furniture that hold units in the dormitory scene 16: a bed with a
 * sliding quilt, a bed whose quilt is turned back by a tap, and a wall shelf with a cover. Each
 * test writes a holder row, adds the units that use it, and only then loads the scene, because the
 * holders are built from those rows. After that it drives the game with drops, taps and drags, and
 * reads the holder's state, the drawing order and the contained units. Two further tests cover a
 * malformed row and the release of a click listener.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Tests.Holders;

public class BedHolderTests : IDisposable
{
    private readonly KitchenWorld _k = new(56);

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The quilt starts 2.5 to the right of the bed's centre, clear of the trigger box, which
    /// reaches only 1 to either side. With the bed at x -2 the quilt lies at world x 0.5.
    /// </summary>
    private const string SlidingQuiltView = """
    { "name": "bed", "children": [
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [2, 2] } ] },
        { "name": "holdRoot", "children": [ { "name": "point", "children": [ { "name": "seat" } ] } ] },
        { "name": "quilt", "position": [2.5, 0.2, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] } ] }
    """;

    private static RoleBody Body(IVunuUnit role) => (RoleBody)((VunuRoleView)role.UnitView).MainBody!;

    [Fact]
    public void ACharacterPutToBedLiesUnderTheQuiltAndStandsUpWhenTakenOut()
    {
        var row = _k.HolderRow(EHolderType.DormNewQuiltHolder, new() { 0 });
        // Only unit 16050 is listed, so 16051, added below as a second character, must be turned
        // away.
        row.validUnitIds = new() { "16050;0" };
        _k.Unit(16111, "-2;0", new() { row.id }, SlidingQuiltView, sceneId: 16);
        _k.Role(16050, "5;0", 16);
        _k.Role(16051, "-6;0", 16);
        _k.W.Load(16);
        var bed = _k.Layer<VunuHolderNewQuilt>(16111);
        var role = _k.U(16050);

        _k.W.DropAt(_k.U(16051), new Vector3(-2, 0, 0));   // not listed
        Assert.Equal(1, _k.W.Count(56));
        Assert.Empty(bed.ContainedUnits);

        _k.W.DropAt(role, new Vector3(-2, 0, 0));
        Assert.Contains(role.UnitIndex, bed.ContainedUnits.Keys);
        Assert.True(Body(role).IfLying);
        Assert.False(Body(role).ifOpenMoveInertiaEffect);
        // the quilt is drawn over the one lying under it
        Assert.True(bed.spQuilt.SortingOrder > role.RenderOrder.OrderMax);

        // the quilt slides sideways only, and no further than its range
        var quilt = bed.trsQuilt;
        // The screen point is taken before the quilt moves, and the drag offsets below are all
        // measured from it.
        var from = _k.W.Screen(quilt.Position);
        _k.W.Down(0, from);
        _k.W.DragStart(0, from);
        _k.W.DragTo(1, from + new Vector2(-300, 0));       // another finger moves nothing
        Assert.Equal(2.5f, quilt.LocalPosition.X, 3);
        // The pull goes both right and up. The quilt stops at x 3.2, which is 0.7 from its start,
        // and its y stays at 0.2, so the vertical part is dropped.
        _k.W.DragTo(0, from + new Vector2(300, 120));
        Assert.Equal(3.2f, quilt.LocalPosition.X, 3);
        Assert.Equal(0.2f, quilt.LocalPosition.Y, 3);
        _k.W.DragEnd(0, from + new Vector2(300, 120));

        // a touch on the quilt over the lying character picks the quilt
        var quiltHit = new DKValue<VunuIndex, RaycastHit2D>(bed.UnitIndex, new RaycastHit2D { Collider = bed.quiltCollider });
        var roleHit = new DKValue<VunuIndex, RaycastHit2D>(role.UnitIndex, default);
        // With the quilt's collider as the hit, the bed bids with its highest drawing order, which
        // was shown above to lie over the character.
        Assert.Equal(bed.RenderOrder.OrderMax, bed.GetSelectPriority(quiltHit, new() { quiltHit, roleHit }));
        // When the touch met only the character and no part of the bed, the bed must not offer
        // itself.
        Assert.False(bed.CanBeSelected(roleHit, new() { roleHit }));

        // Leaving the bed has to undo both changes made on lying down: the pose and the
        // switched-off limb inertia.
        _k.W.DropAt(role, new Vector3(6, 0, 0));
        Assert.Empty(bed.ContainedUnits);
        Assert.False(Body(role).IfLying);
        Assert.True(Body(role).ifOpenMoveInertiaEffect);
    }

    /// <summary>
    /// The seat box covers y -0.5 to 0.5 and the quilt boxes cover -1.05 to -0.55. They do not
    /// overlap, so a tap at y -0.8 meets the quilt and a drop at y 0.2 meets the seat.
    /// </summary>
    private const string QuiltBedView = """
    { "name": "bed", "children": [
        { "name": "holdRoot", "children": [ { "name": "point", "children": [
          { "name": "seat", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] } ] } ] },
        { "name": "off", "position": [0, -0.8, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 0.5] } ] },
        { "name": "on", "position": [0, -0.8, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [2, 0.5] } ] } ] }
    """;

    [Fact]
    public void TheQuiltBedTakesSomeoneOnlyTurnedBackAndStaysSoWhileOccupied()
    {
        var row = _k.HolderRow(EHolderType.Dorm_Quilt_Holder, new() { 0 }, trigger: "holdRoot/point/seat");
        row.validUnitIds = new() { "16050;0" };
        _k.Unit(16006, "0;0", new() { row.id }, QuiltBedView, sceneId: 16);
        _k.Role(16050, "5;0", 16);
        _k.W.Load(16);
        var bed = _k.Layer<VunuHolderDormQuilt>(16006);
        var role = _k.U(16050);
        var quilt = _k.W.Screen(new Vector3(0, -0.8f, 0));
        Assert.False(bed.go_On.ActiveSelf);

        _k.W.DropAt(role, new Vector3(0, 0.2f, 0));        // laid flat: nowhere to lie
        Assert.Empty(bed.ContainedUnits);
        // Even with the collider forced on, the drop is refused, so acceptance depends on the
        // quilt's state and not on the collider alone.
        bed.holdCollider.Enabled = true;                   // as a coupled seat's controller switches it
        _k.W.DropAt(role, new Vector3(0, 0.2f, 0));
        Assert.Empty(bed.ContainedUnits);
        bed.holdCollider.Enabled = false;

        // The character is moved off the bed first, so the tap that follows is made on an empty
        // bed.
        _k.W.DropAt(role, new Vector3(6, 0, 0));
        _k.W.Tap(quilt);
        Assert.Equal(VunuHolderDormQuilt.EQuiltState.On, bed.quiltState);
        _k.W.F.Host.Step();
        _k.W.DropAt(role, new Vector3(0, 0.2f, 0));
        Assert.Contains(role.UnitIndex, bed.ContainedUnits.Keys);
        Assert.True(bed.spOn.SortingOrder > role.RenderOrder.OrderMax);

        // occupied: stays turned back, also tapped at its ends, beside the one lying in it
        foreach (var x in new[] { -0.95f, 0f, 0.95f })
        {
            // The quilt box reaches from x -1 to 1, so the taps at -0.95 and 0.95 still land on
            // it, just inside its ends.
            _k.W.Tap(_k.W.Screen(new Vector3(x, -0.8f, 0)));
            _k.W.F.Host.Step();
            Assert.Equal(VunuHolderDormQuilt.EQuiltState.On, bed.quiltState);
        }
        _k.W.DropAt(role, new Vector3(6, 0, 0));
        // Once the bed is empty the same tap works again, and turning the quilt down also switches
        // the seat's collider off.
        _k.W.Tap(quilt);
        Assert.Equal(VunuHolderDormQuilt.EQuiltState.Off, bed.quiltState);
        Assert.False(bed.holdCollider.Enabled);
    }

    private const string WallShelfView = """
    { "name": "shelf", "children": [
        { "name": "img", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "holdRoot", "children": [ { "name": "polygon", "children": [
          { "name": "area", "components": [ { "type": "BoxCollider2D", "size": [2, 1] } ] } ] } ] },
        { "name": "cover", "position": [2.01, -0.3, 0], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 0.5] } ] } ] }
    """;

    [Fact]
    public void TheWallShelfTakesThingsOnlyOpenAndHidesWhatItHoldsWhenShut()
    {
        // The row uses hold area 2, the polygon area, where things keep the spot they are dropped
        // on; the beds above use area 0 with a single seat.
        var row = _k.HolderRow(EHolderType.Dorm_Bed2_Wall_Holder, new() { 2 }, trigger: "holdRoot/polygon/area");
        _k.Unit(16150, "0;0", new() { row.id }, WallShelfView, sceneId: 16);
        var layers = new List<int> { _k.PlacerRow(), KitchenWorld.DraggerNormal };
        _k.Unit(16160, "-6;0", layers, KitchenWorld.Item(), sceneId: 16, sortOrder: 40);
        _k.Unit(16161, "-7;0", layers, KitchenWorld.Item(), sceneId: 16, sortOrder: 40);
        _k.W.Load(16);
        var shelf = _k.Layer<VunuHolderBed2WallHolder>(16150);
        var (a, b) = (_k.U(16160), _k.U(16161));
        // The cover moves with every tap, so its position is read anew on each call.
        void TapCover() => _k.W.Tap(_k.W.Screen(shelf.trsCover.Position));
        Assert.Equal(VunuHolderBed2WallHolder.ECoverState.Off, shelf.coverState);
        Assert.False(shelf.holdCollider.Enabled);

        _k.W.DropAt(a, new Vector3(-0.5f, 0.1f, 0));          // shut: takes nothing
        Assert.Empty(shelf.ContainedUnits);

        TapCover();
        Assert.Equal(new Vector3(VunuHolderBed2WallHolder.COVER_ON_POS, 0), shelf.trsCover.LocalPosition);
        _k.W.DropAt(a, new Vector3(-0.5f, 0.1f, 0));
        _k.W.DropAt(b, new Vector3(0.5f, 0.1f, 0));
        Assert.Equal(2, shelf.ContainedUnits.Count);
        Assert.True(shelf.spCover.SortingOrder > Math.Max(a.RenderOrder.OrderMax, b.RenderOrder.OrderMax), "the cover is not drawn over what the shelf holds");
        // The drawing order is a sandwich: the shelf's back image, then the held things, then the
        // cover.
        Assert.True(shelf.spImg.SortingOrder < Math.Min(a.RenderOrder.OrderMin, b.RenderOrder.OrderMin));
        var places = (a.UnitView.TrsVunu!.Position, b.UnitView.TrsVunu!.Position);

        // Shutting hides the held units by deactivating their scene objects. They remain in the
        // shelf, as the count after reopening shows, and come back at exactly the same positions.
        TapCover();
        Assert.Equal(new Vector3(VunuHolderBed2WallHolder.COVER_OFF_POS, 0), shelf.trsCover.LocalPosition);
        Assert.False(a.UnitView.TrsVunu.SceneObject.ActiveSelf);
        Assert.False(b.UnitView.TrsVunu.SceneObject.ActiveSelf);
        Assert.False(shelf.holdCollider.Enabled);

        TapCover();
        Assert.True(a.UnitView.TrsVunu.SceneObject.ActiveSelf && b.UnitView.TrsVunu.SceneObject.ActiveSelf);
        Assert.Equal(places, (a.UnitView.TrsVunu.Position, b.UnitView.TrsVunu.Position));
        Assert.Equal(2, shelf.ContainedUnits.Count);
    }

    [Fact]
    public void ABadValidUnitEntryFailsTheBed()
    {
        var row = _k.HolderRow(EHolderType.Dorm_Quilt_Holder, new() { 0 }, trigger: "holdRoot/point/seat");
        // The entry lacks the second part that the valid form "16050;0" has. The failure removes
        // the whole unit from the manager, not just the entry.
        row.validUnitIds = new() { "16050" };
        _k.Unit(16006, "0;0", new() { row.id }, QuiltBedView, sceneId: 16);
        _k.W.Load(16);
        Assert.DoesNotContain(_k.W.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 16006);
    }

    [Fact]
    public void ADisposedQuiltBedNoLongerHearsClicks()
    {
        var row = _k.HolderRow(EHolderType.Dorm_Quilt_Holder, new() { 0 }, trigger: "holdRoot/point/seat");
        _k.Unit(16006, "0;0", new() { row.id }, QuiltBedView, sceneId: 16);
        _k.W.Load(16);
        var bed = _k.Layer<VunuHolderDormQuilt>(16006);
        // The event's backing field is not public, so it is looked up by name; renaming it makes
        // this test fail with a null reference.
        var clicks = typeof(VunuInteractManager).GetField("ClickEvent", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // A delegate without subscribers is null, which counts as zero listeners.
        int Listeners() => (clicks.GetValue(_k.W.F.Manager) as Delegate)?.GetInvocationList().Length ?? 0;
        // Counted after loading, so the bed's own subscription is included and the difference
        // below comes from disposing it alone.
        var before = Listeners();

        _k.W.F.Manager.DisposeUnit(bed.UnitIndex);
        Assert.Equal(before - 1, Listeners());
    }
}
