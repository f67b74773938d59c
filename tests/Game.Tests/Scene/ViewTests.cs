/*
 * Checks what the view kinds do with a built unit: how they number their renderers, which parts
 * they take from a template, and how they answer scene changes, mask events and clothes. Build
 * writes the row and its template, sets the view kind and runs the unit factory; tests that need
 * further asset fields do these steps themselves. ReOrder is then given a base order, and the
 * renderers' numbers are compared with the range the unit saved. Orders written to renderers and
 * the saved RenderOrder are separate, as the flag passed to ReOrder decides about the second.
 */
using Engine;
using Game;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Scene;

public class ViewTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private IVunuUnit Build(int id, EVunuViewType kind, string template)
    {
        // Writes the asset row too, so the kind can be set on it next. Both must precede the
        // factory call, which picks the view by that kind.
        _f.SpriteUnitRow(id, template: template);
        Tables.Asset(id).assetType = (int)kind;
        return VunuInteractUtils.Instance.GenerateNewUnit(id, null)!;
    }

    [Fact]
    public void PlainKindsNumberFromBasePlusTwo()
    {
        var sprite = Build(11001, EVunuViewType.Sprite, SceneFixture.SpriteUnit);
        Assert.Equal(new VunuRenderOrder(0, 0), sprite.RenderOrder);
        // With false the sprite still gets 10 + 2 = 12, but the unit's saved range stays at 0, 0.
        // The same call with true saves 11, 12.
        sprite.ReOrder(10, false);
        Assert.Equal(12, ((VunuSpriteView)sprite.UnitView).Sprite!.SortingOrder);
        Assert.Equal(new VunuRenderOrder(0, 0), sprite.RenderOrder);
        sprite.ReOrder(10, true);
        Assert.Equal(new VunuRenderOrder(11, 12), sprite.RenderOrder);

        // default numbering: hierarchy order, an armature's object numbered but nothing beneath it
        var extra = Build(11002, EVunuViewType.Extra, """
        { "name": "x", "components": [ { "type": "SpriteRenderer" } ], "children": [
          { "name": "a", "components": [ { "type": "SpriteRenderer" }, { "type": "Armature" } ], "children": [ { "name": "hidden", "components": [ { "type": "SpriteRenderer" } ] } ] },
          { "name": "b", "components": [ { "type": "SpriteRenderer" } ] } ] }
        """);
        // A parent is numbered before its children, and a sprite before an armature on the same
        // object. From base 10 that gives the root 12, a's sprite 13, a's armature 14 and b 15;
        // "hidden" lies under an armature, so it is passed over and uses up no number.
        extra.ReOrder(10, true);
        var root = extra.UnitView.TrsVunu!;
        Assert.Equal(12, root.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(13, root.Find("a")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(14, root.Find("a")!.SceneObject.GetComponent<Armature>()!.SortingOrder);
        Assert.Equal(0, root.Find("a/hidden")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(15, root.Find("b")!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(new VunuRenderOrder(11, 15), extra.RenderOrder);

        // With nothing to number, the highest order falls back to the lowest, base + 1, so the
        // range is 21 to 21.
        var empty = Build(11003, EVunuViewType.HeadWear, """{ "name": "hat" }""");
        empty.ReOrder(20, true);
        Assert.Equal(new VunuRenderOrder(21, 21), empty.RenderOrder);
    }

    [Fact]
    public void AnArmaturesViewNumbersItsArmaturesInTurnAndACombineViewTakesItsNodesInItsRowsOrder()
    {
        var gauges = Build(11004, EVunuViewType.Armatures, """
        { "name": "gauges", "children": [
          { "name": "board", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "left", "components": [ { "type": "Armature" } ] },
          { "name": "right", "components": [ { "type": "Armature" } ] } ] }
        """);
        // The board has a sprite but no armature, so it is not collected and takes no number: left
        // starts at 12 although the board stands before it.
        var armatures = ((ArmaturesView)gauges.UnitView).Armatures;
        Assert.Equal(new[] { "left", "right" }, armatures.Select(a => a.SceneObject.Name));
        gauges.ReOrder(10, false);
        Assert.Equal(new[] { 12, 13 }, armatures.Select(a => a.SortingOrder));
        Assert.Equal(new VunuRenderOrder(0, 0), gauges.RenderOrder);
        // Numbers are worked out afresh from the new base, not added to the old ones: 20 gives 22
        // and 23.
        gauges.ReOrder(20, true);
        Assert.Equal(new[] { 22, 23 }, armatures.Select(a => a.SortingOrder));
        Assert.Equal(new VunuRenderOrder(21, 23), gauges.RenderOrder);

        // the row's node lists, not the hierarchy, order a combine view's parts
        _f.SpriteUnitRow(11005, template: """
        { "name": "machine", "children": [
          { "name": "char", "components": [ { "type": "Armature" } ] },
          { "name": "base", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "gear_small", "components": [ { "type": "Armature" } ] },
          { "name": "top", "components": [ { "type": "SpriteRenderer" } ] },
          { "name": "gear_big", "components": [ { "type": "Armature" } ] } ] }
        """);
        // The kind and the node lists are set before the unit is built, because the view picks its
        // parts by these names.
        var row = Tables.Asset(11005);
        (row.assetType, row.dbNodes, row.spriteNodes) = ((int)EVunuViewType.Combine, new() { "gear_big", "gear_small", "char" }, new() { "top", "base" });
        var combine = (VunuCombineView)VunuInteractUtils.Instance.GenerateNewUnit(11005, null)!.UnitView;
        // Hierarchy order would give char, gear_small, gear_big and base, top. Both lists in the
        // row run the other way, so a view that ignored them would fail here.
        Assert.Equal(row.dbNodes, combine.Armatures.Select(a => a!.SceneObject.Name));
        Assert.Equal(row.spriteNodes, combine.Renderers.Select(r => r!.SceneObject.Name));
    }

    [Fact]
    public void AParticleViewShowsAndHidesWithItsScene()
    {
        _f.SpriteUnitRow(12001);
        (Tables.Asset(12001).assetType, Tables.Asset(12001).assetPath, Tables.Asset(12001).assetName) = ((int)EVunuViewType.Particle, "units/steam", "steam.prefab");
        // The key joins the row's path and name with a bar; it must match them for the factory to
        // find the template.
        _f.AssetStore.Template("units/steam|steam.prefab", """{ "name": "steam", "components": [ { "type": "ParticleSystem" }, { "type": "ParticleSystemRenderer" } ] }""");
        // Scene 11 has no units and is there to be switched to, so that scene 12 gets hidden.
        _f.SceneRow(11);
        _f.SceneRow(12, 12001);
        _f.Manager.Init();
        _f.Manager.LoadScene(11);
        _f.Manager.ChangeToScene(12);
        var steam = ((ParticleView)_f.Manager.CurScene!.SceneUnitDict.Values.Single().UnitView).Particle!.SceneObject;
        Assert.True(steam.ActiveInHierarchy);
        _f.Manager.ChangeToScene(11);
        Assert.False(steam.ActiveInHierarchy, "the steam stays up over the scene shown after its own");
        _f.Manager.ChangeToScene(12);
        // This is the object taken on the first visit, so going back shows the existing unit again
        // and does not build another.
        Assert.True(steam.ActiveInHierarchy);
    }

    [Fact]
    public void DragHandleLayersMaskAndCover()
    {
        var h = Build(14001, EVunuViewType.MachineRoom_Drag_Handle, """
        { "name": "handle", "children": [
          { "name": "spMask", "components": [ { "type": "SpriteMask" }, { "type": "SortingGroup" } ], "children": [
            { "name": "img", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "collider", "components": [ { "type": "BoxCollider2D" } ] } ] } ] },
          { "name": "img (1)", "components": [ { "type": "SpriteRenderer" } ] } ] }
        """);
        // From base 0 the sorting group and the mask's back order get 1, the handle 2, the mask's
        // front order 3 and the cover 4. The handle must stay between the two mask orders, and the
        // cover beyond them.
        h.ReOrder(0, true);
        var v = (MachineRoomDragHandleView)h.UnitView;
        Assert.Equal((1, 1, 2, 3, 4), (v.SortGroup!.SortingOrder, v.SpMask!.BackSortingOrder, v.spHandle!.SortingOrder, v.SpMask.FrontSortingOrder, v.spCover!.SortingOrder));
        Assert.Equal(new VunuRenderOrder(1, 4), h.RenderOrder);
        // The collider sits below the handle's image, two levels under the mask, and must still be
        // found.
        Assert.NotNull(v.Collider);
    }

    [Fact]
    public void MaskEventsReachOnlyTheirView()
    {
        var a = Build(11001, EVunuViewType.Sprite, SceneFixture.SpriteUnit);
        var b = Build(11002, EVunuViewType.Sprite, SceneFixture.SpriteUnit);
        var sa = ((VunuSpriteView)a.UnitView).Sprite!;
        var sb = ((VunuSpriteView)b.UnitView).Sprite!;
        // Both views hear the same bus, so a view has to compare the argument with itself. Event
        // 73 makes b's sprite visible inside the mask, and 74 puts it back.
        _f.Bus.dispatchEvent(73, b.UnitView);
        Assert.Equal(MaskInteraction.None, sa.MaskInteraction);
        Assert.Equal(MaskInteraction.VisibleInsideMask, sb.MaskInteraction);
        _f.Bus.dispatchEvent(74, b.UnitView);
        Assert.Equal(MaskInteraction.None, sb.MaskInteraction);

        // a disposed unit stops hearing them and its object goes
        _f.Manager.DiposeUnit(b);
        // The object is destroyed with the next step, so IsAlive is read after it.
        _f.Host.Step();
        Assert.False(sb.IsAlive);
        Assert.False(_f.Manager.AllUnitDict.ContainsKey(b.UnitIndex));
    }

    [Fact]
    public void MannequinsNumberBodyThenHeadAndWearOneSprite()
    {
        // Two nested nodes named "body" lead to the part that carries the clothes renderer. The
        // clothes node under the head has no renderer, so it takes no order number.
        const string form = """
        { "name": "form", "children": [ { "name": "collider", "components": [ { "type": "BoxCollider2D" } ] }, { "name": "storedRoot" },
          { "name": "bodyRoot", "children": [
            { "name": "body", "children": [ { "name": "body", "children": [ { "name": "unit", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "clothes", "components": [ { "type": "SpriteRenderer" } ] } ] } ] } ] },
            { "name": "head", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "clothes" } ] } ] } ] }
        """;
        var m = Build(16001, EVunuViewType.RoleModel, form);
        var v = (VunuFakeRoleView)m.UnitView;
        // The body part gets 12, its clothes 13 and the head 14. Clothes directly follow the part
        // they cover, so they are drawn over it.
        m.ReOrder(10, true);
        var body = (FakeRoleBody)v.MainBody!;
        Assert.Equal(12, body.Body!.BodyPartRenderer!.SortingOrder);
        Assert.Equal(13, body.Body.ClothesRoot!.SortingOrder);
        Assert.Equal(14, v.TrsHeadRoot!.SceneObject.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(new VunuRenderOrder(11, 14), m.RenderOrder);
        Assert.False(body.IsHoveringOnMouth(v.CheckCollider));
        Assert.Equal(EBodyColliderType.Invalid, body.TargetPosApproachLeftOrRight(default));

        var headless = Build(16002, EVunuViewType.NoHeadEmptyBodyFakeRoleModel, form);
        // The same template, head included, but this kind leaves the head out of the numbering, so
        // the range ends at 13 instead of 14.
        headless.ReOrder(10, true);
        Assert.Equal(new VunuRenderOrder(11, 13), headless.RenderOrder);

        // The sprite bears the name that clothes row 4 gives as roleModelPic, and the pile's asset
        // row points to that row through clothesId.
        var sprite = Sprite.FromTexture(new Texture2D(2, 2), "model_pic");
        Tables.Clothes(4, new vunuClothesItem { roleModelPic = "model_pic", clothesResPath = "images/roles/clothes|clothes.png" });
        _f.SpriteUnitRow(11201, template: """{ "name": "pile", "children": [ { "name": "clothes", "components": [ { "type": "SpriteRenderer" } ] } ] }""");
        Tables.Asset(11201).assetType = (int)EVunuViewType.Clothes;
        Tables.Asset(11201).clothesId = 4;
        // The pile is built first and then given its sprites by hand, which has to happen before
        // SetClothes looks for the picture.
        var clothes = VunuInteractUtils.Instance.GenerateNewUnit(11201, null)!;
        ((VunuClothesView)clothes.UnitView).ClothesSprites = new[] { sprite };
        v.SetClothes(clothes);
        Assert.Same(sprite, body.Body.ClothesRoot.Sprite);
        // Wearing clothes does not use up their unit: the mannequin's renderer shows the picture
        // while the pile itself is parked under StoredRoot.
        Assert.Same(body.StoredRoot, clothes.UnitView.TrsVunu!.Parent);
        v.TakeOffClothes();
        Assert.Null(body.Body.ClothesRoot.Sprite);
    }
}
