/*
 * Covers what a role or mannequin does with clothes, head wear, tools and food: wearing, swapping,
 * dropping and eating. The constructor registers the shared rows and listens to a few event ids;
 * Role then adds the tested figure, and the scene must be loaded after that. Items come in as the
 * role's defaults or through New, and Give hands them over by event. Tests clear the recorded
 * events just before the step they judge, so that loading and set-up don't count.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>Characters and mannequins in scene 11, with clothes, head wear, tools and food to give them.</summary>
public class RoleHolderTests : IDisposable
{
    private readonly HolderWorld _w = new();
    private readonly List<(int id, object? data)> _heard = new();

    /// <summary>
    /// The last three are holder behaviour ids, and Role chooses the kind of figure by them: a
    /// living character, a mannequin, or one without a head.
    /// </summary>
    private const int RolePlacer = 50601, RoleHolder = 20301, Mannequin = 20401, Headless = 20701;
    private const int Clothes = 11201, NewClothes = 11202, Hat = 11301, Tool = 11401, OtherTool = 11402, Food = 11501;
    private const int RoleUnit = 11050, Floor = 11001, Shelf = 11002;

    /// <summary>
    /// The mannequin's shape has a body and a head but no arm nodes, which is why a request for a
    /// hand has nothing to fill. Its storedRoot is inactive, so whatever hangs there isn't shown.
    /// </summary>
    private const string Form = """
    { "name": "form", "children": [ { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [1, 3] } ] }, { "name": "storedRoot", "active": false },
      { "name": "bodyRoot", "children": [
        { "name": "body", "children": [ { "name": "body", "children": [ { "name": "unit", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "clothes", "components": [ { "type": "SpriteRenderer" } ] } ] } ] } ] },
        { "name": "head", "position": [0, 1.2, 0], "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "clothes" } ] } ] } ] }
    """;

    public RoleHolderTests()
    {
        _w.F.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse("""
        { "name": "face", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
          "animations": [ { "name": "moren", "duration": 1, "playTimes": 0 }, { "name": "chi", "duration": 0.5, "playTimes": 1 }, { "name": "xiao", "duration": 0.5, "playTimes": 1 } ] }
        """);
        foreach (var id in new[] { 23, 24, 53, 54, 55, 63 })
        {
            var eventId = id;
            _w.F.Bus.addEventListener(eventId, e => _heard.Add((eventId, e.data)));
        }
        var dm = DataManager.Instance;
        // The role can be placed on hold areas 0 and 2. The tests use area 2 as floor and 0 as
        // seat, and that choice decides how shed clothes fall.
        dm.p_vunuPlacerBehaviour.Dict[RolePlacer] = new vunuPlacerBehaviourItem { id = RolePlacer, behaviourId = RolePlacer, holdAreaType = new() { 0, 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 1, ifEatable = 1 };
        dm.p_vunuEatableBehaviour.Dict[FoodLayerTests.Eat] = new vunuEatableBehaviourItem();
        dm.p_vunuRollbackBehaviour.Dict[FoodLayerTests.Dispose] = new vunuRollbackBehaviourItem();
        dm.p_vunuRollbackBehaviour.Dict[90101] = new vunuRollbackBehaviourItem();
        Tables.Clothes(4, new vunuClothesItem { body = "suit", clothesResPath = "images/roles/clothes|clothes.png" });
        // C# has no octal literals, so the leading zero changes nothing and 0111 is simply decimal
        // 111.
        Item(Clothes, 0111, EVunuViewType.Clothes);
        Item(NewClothes, 0111, EVunuViewType.Clothes);
        Item(Hat, 1011, EVunuViewType.HeadWear);
        Item(Tool, 1101);
        Item(OtherTool, 1101);
    }

    public void Dispose() => _w.Dispose();

    private void Item(int unitId, int flags, EVunuViewType view = EVunuViewType.Sprite)
    {
        // Kept out of the scene on purpose: an item appears only when a role wears it by default
        // or a test creates it.
        _w.ItemRow(unitId, kind: EPlacerType.RoleRelatedPlacer, flags: flags, inScene: false, pos: "6;3");
        Tables.Asset(unitId).assetType = (int)view;
        Tables.Asset(unitId).clothesId = 4;
    }

    /// <summary>A character (a role of the pool, entering scene 11 by its row) or a mannequin built as a scene unit.</summary>
    private void Role(int holderBehaviour = RoleHolder, string pos = "0;0", int clothes = 0, int hat = 0, int left = 0, int right = 0)
    {
        var living = holderBehaviour == RoleHolder;
        // The value 7 ties this holder to the role row registered below, from which the default
        // items are read.
        DataManager.Instance.p_vunuHolderBehaviour.Dict[holderBehaviour] = new vunuHolderBehaviourItem { id = holderBehaviour, behaviourId = holderBehaviour, vunuRoleId = 7, containedNum = -1 };
        // Behaviours and results are parallel lists, so a living role with a placer and a holder
        // needs two results and a mannequin with only a holder needs one.
        _w.F.SpriteUnitRow(RoleUnit, pos, 50, living ? new() { RolePlacer, holderBehaviour } : new() { holderBehaviour }, living ? new() { 10100, 10100 } : new() { 10100 },
            living ? RoleViewTests.RoleTemplate : Form);
        // The view type has to match the holder behaviour, since the holder works on the body
        // parts that the view provides.
        Tables.Asset(RoleUnit).assetType = (int)(holderBehaviour switch
        {
            RoleHolder => EVunuViewType.Role,
            Mannequin => EVunuViewType.RoleModel,
            _ => EVunuViewType.NoHeadEmptyBodyFakeRoleModel,
        });
        // Only a living role names its unit here, which lets the pool create it. A mannequin's row
        // has 0, and the figure comes from the scene's own row.
        Tables.Role(new vunuRoleItem { id = 7, vunuUnitId = living ? RoleUnit : 0, defaultClothes = clothes, defaultHeadwear = hat, defaultLeftHand = left, defaultRightHand = right });
        _w.AddToScene(RoleUnit);
    }

    private IVunuUnit Unit(int id) => _w.Unit(id);
    private VunuHolderRoleNew Holder => ((IVunuBehaviourDecorator)Unit(RoleUnit)).GetTargetBehaviourDecorator<VunuHolderRoleNew>()!;
    private RoleBody Body => (RoleBody)Holder.RoleUnitView!.MainBody!;
    private VunuPlacerRoleRelated PlacerOf(IVunuUnit u) => ((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<VunuPlacerRoleRelated>()!;

    private IVunuUnit New(int unitId, Vector3? at = null)
    {
        // Does by hand what a scene load does for its units: create, load the base data, then
        // register in the scene. The position comes last because the view exists only once the
        // data is loaded.
        var u = VunuInteractUtils.Instance.GenerateNewUnit(unitId, _w.Scene)!;
        u.LoadUnitBaseData();
        _w.Scene.SceneUnitDict.TryAdd(u.UnitIndex, u);
        if (at is { } p) u.UnitView.TrsVunu!.Position = p;
        return u;
    }

    private void Give(IVunuUnit item, EBodyColliderType part, bool effect = true) =>
        _w.F.Bus.dispatchEvent((int)EGameEvent.SET_PLACER_ON_ROLE, new DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>(Unit(RoleUnit).UnitIndex, item.UnitIndex, part, effect));

    private IEnumerable<int> Heard(int id) => _heard.Where(h => h.id == id).Select(h => h.id);

    [Fact]
    public void ARoleWearsItsDefaultItemsInOrderWithoutEffectAndBringsThemIntoItsScene()
    {
        Role(clothes: Clothes, hat: Hat, left: Tool, right: OtherTool);
        var scene = _w.Load();
        var h = Holder;
        // Event 59 is the request that puts an item on a role, and its value is the item's index.
        // The order of these events is therefore the order of dressing: clothes, hat, left hand,
        // right hand.
        var given = _w.Raised.Where(r => r.id == 59).Select(r => ((DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>)r.data!).value).ToList();

        Assert.Equal(new[] { Clothes, Hat, Tool, OtherTool }, given.Select(i => _w.F.Manager.AllUnitDict[i].VunuUnitCfg.id));
        Assert.Equal(given, new[] { h.Clothes!, h.Headwear!, h.LefthandItem!, h.RighthandItem! }.Select(p => p.UnitIndex));
        Assert.Contains(VunuHolderRoleNew.AllRoles, r => ReferenceEquals(r, h));
        Assert.All(given, i => Assert.True(scene.SceneUnitDict.ContainsKey(i)));
        Assert.All(given, i => Assert.Same(scene, _w.F.Manager.AllUnitDict[i].UnitInScene));
        // The clothes unit is parked under the stored root, whereas the hat and the tools hang on
        // the body parts that show them.
        Assert.Same(Body.StoredRoot, h.Clothes!.UnitView.TrsVunu!.Parent);
        Assert.Same(Body.Head!.ClothesRoot, h.Headwear!.UnitView.TrsVunu!.Parent);
        Assert.Same(Body.LeftArm.HandRoot, h.LefthandItem!.UnitView.TrsVunu!.Parent);
        Assert.Equal(0.7f, h.RighthandItem!.UnitView.TrsVunu!.LocalScale.X, 4);
        Assert.Equal("xiao", ((RoleHead)Body.Head).DBHead!.LastAnimationName);   // laughs, with no smoke
        // Neither drop event was raised, so putting on the defaults threw nothing off.
        Assert.Empty(Heard(23).Concat(Heard(24)));

        // the worn and held items draw with the body: head wear after the face, then the hands
        h.ReOrder(0, true);
        var face = ((RoleHead)Body.Head).DBHead!.SortingOrder;
        Assert.True(h.Headwear.RenderOrder.OrderMin > face);
        Assert.True(h.LefthandItem.RenderOrder.OrderMin >= h.Headwear.RenderOrder.OrderMax);
        Assert.True(h.RighthandItem.RenderOrder.OrderMin >= h.LefthandItem.RenderOrder.OrderMax);

        // out of the scene and back: the items follow, once
        VunuHolderRoleNew.RemoveRolePossessionsFromCurScene(h, scene);
        // The role and its four items must all be gone from the scene, and the items must no
        // longer name it as theirs.
        Assert.DoesNotContain(scene.SceneUnitDict.Keys, k => given.Contains(k) || k == h.UnitIndex);
        Assert.Null(h.Clothes.UnitInScene);
        // A null role is accepted and changes nothing; the call only has to return without
        // throwing.
        VunuHolderRoleNew.RemoveRolePossessionsFromCurScene(null, scene);
        VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)Unit(RoleUnit), scene);
        var count = scene.SceneUnitDict.Count;
        // Adding a role that is already there must not register it or its items twice, so the unit
        // count stays the same.
        VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)Unit(RoleUnit), scene);
        Assert.Equal(count, scene.SceneUnitDict.Count);
        Assert.All(given, i => Assert.True(scene.SceneUnitDict.ContainsKey(i)));
    }

    [Theory]
    [InlineData(2, true)]    // standing on a floor area: the old clothes fall beside the feet
    [InlineData(0, false)]   // on a seat: they land on what lies under them
    public void NewClothesTakeTheOldOnesOff(int holdId, bool besideFeet)
    {
        Role(clothes: Clothes, pos: "0;1");
        _w.Holder(Floor, "0;-2", areas: new() { 0, 2 });
        _w.Load();
        var rolePlacer = ((IVunuBehaviourDecorator)Unit(RoleUnit)).GetTargetBehaviourDecorator<VunuPlacerRole>()!;
        // The same floor holder serves both cases, and only the hold id differs: 2 stands the role
        // on a floor area, 0 seats it.
        _w.HolderOf(Floor).SetPlacerOnHolder(default, rolePlacer, holdId, false);
        var old = Holder.Clothes!;
        var fresh = New(NewClothes, new Vector3(3, 0, 10));
        _heard.Clear();

        Give(fresh, EBodyColliderType.WholeBody);

        Assert.Same(PlacerOf(fresh), Holder.Clothes);
        Assert.Same(Body.StoredRoot, fresh.UnitView.TrsVunu!.Parent);
        // The two outcomes exclude each other: event 24 for a fall beside the feet, event 23 for a
        // drop onto whatever lies beneath.
        Assert.Equal(besideFeet ? 1 : 0, Heard(24).Count());
        Assert.Equal(besideFeet ? 0 : 1, Heard(23).Count());
        if (!besideFeet)
        {
            var drop = (DKValue<VunuIndex, RaycastHit2D[]>)_heard.Single(h => h.id == 23).data!;
            Assert.Equal(old.UnitIndex, drop.key);
            Assert.Contains(drop.value, x => x.Collider is not null);
            // The wearer's own colliders must be missing from the hits, or the old clothes could
            // land on the very role that has just shed them.
            Assert.DoesNotContain(drop.value, x => x.Collider is { } c && Unit(RoleUnit).AllColliders.Contains(c));
            return;
        }
        _w.F.Host.StepSeconds(2f);
        Assert.Same(_w.HolderOf(Floor), old.PlacerHolder);
        // The clothes come to rest 0.01 below the role's own height. Comparing to three decimals
        // is fine enough to notice if that small step were lost.
        Assert.Equal(Unit(RoleUnit).UnitView.TrsVunu!.Position.Y - 0.01f, old.UnitView.TrsVunu!.Position.Y, 3);
        // Worn clothes hang under the stored root, so being active in the hierarchy shows that
        // they have left it and can be seen again.
        Assert.True(old.UnitView.TrsVunu.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AToolGoesToAHandAndAFullHandLetsTheOldOneGoFirst()
    {
        Role();
        _w.Load();
        // Both tools lie three units to the left of the role, so the left hand is the nearer one
        // when the whole body is the target.
        var first = New(Tool, new Vector3(-3, 0, 10));
        var second = New(OtherTool, new Vector3(-3, 0, 10));

        Give(first, EBodyColliderType.WholeBody);                  // not wearable: the nearer hand
        Assert.Same(PlacerOf(first), Holder.LefthandItem);
        Assert.Same(Body.LeftArm.HandRoot, first.UnitView.TrsVunu!.Parent);
        _heard.Clear();

        Give(second, EBodyColliderType.LeftHand);
        // The order is fixed: 63 with false for the old tool, 23 to drop it, then 63 with true for
        // the new one. The hand is reported empty before it is reported full.
        Assert.Equal(new[] { 63, 23, 63 }, _heard.Where(h => h.id is 23 or 63).Select(h => h.id));
        Assert.Equal(new DKValue<VunuIndex, bool>(first.UnitIndex, false), _heard[0].data);
        Assert.Equal(new DKValue<VunuIndex, bool>(second.UnitIndex, true), _heard.Last(h => h.id == 63).data);
        Assert.Same(PlacerOf(second), Holder.LefthandItem);
        Assert.NotSame(Body.LeftArm.HandRoot, first.UnitView.TrsVunu.Parent);

        // exactly between the arms: the right hand; dragging it off empties the hand with one 63
        var mid = New(Tool, Unit(RoleUnit).UnitView.TrsVunu!.Position);
        Give(mid, EBodyColliderType.Mouse);                        // not food: treated as the whole body
        Assert.Same(PlacerOf(mid), Holder.RighthandItem);
        _heard.Clear();
        // Starting to drag is enough to empty the hand; the item needn't be let go first.
        _w.F.Bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, mid.UnitIndex);
        Assert.Null(Holder.RighthandItem);
        Assert.Single(Heard(63));
        Assert.Same(PlacerOf(second), Holder.LefthandItem);
    }

    [Theory]
    [InlineData(90101, true)]
    [InlineData(FoodLayerTests.Dispose, false)]
    public void FoodIsEatenInOneAndAHalfSecondsThenGoesBackToItsShelfOrVanishes(int rollback, bool back)
    {
        // The third behaviour decides what follows the meal: 90101 sends the food back to its
        // shelf, while the other removes the unit from the manager altogether.
        _w.F.SpriteUnitRow(Food, "0;0", 0, new() { 50599, FoodLayerTests.Eat, rollback }, new() { 10100, 10100, 10100 }, HolderWorld.ItemTemplate());
        // With ifHandheld at 0 the food can't end up in a hand, so the null check on both hands
        // below holds for a role that has only eaten.
        DataManager.Instance.p_vunuPlacerBehaviour.Dict[50599] = new vunuPlacerBehaviourItem { id = 50599, holdAreaType = new() { 0, 2 }, ifClothes = 1, ifHeadwear = 1, ifHandheld = 0, ifEatable = 0 };
        Role();
        _w.Holder(Shelf, "5;0").defaultHoldedPlacers = new() { Food + ":0" };
        _w.Load();
        var food = Unit(Food);
        var t = food.UnitView.TrsVunu!;
        var seat = t.Position;
        // The food is taken well away from its shelf first. Otherwise finding it at its seat
        // afterwards wouldn't show that it had returned.
        _w.Drag(food, new Vector3(-6, 3, 10));
        _heard.Clear();

        Give(food, EBodyColliderType.Mouse);
        Assert.Equal(new[] { 55 }, _heard.Select(h => h.id));
        Assert.Null(Holder.LefthandItem ?? Holder.RighthandItem);
        // Food being eaten is hidden by a scale of zero and keeps its unit, so a return has to
        // restore the scale to one.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        _w.F.Host.StepSeconds(1.4f);
        Assert.DoesNotContain(_heard, h => h.id == 54);
        // At 1.4 seconds the meal must not be over, and at most 12 more frames may pass before
        // event 54. That pins the length near 1.5 seconds without depending on an exact frame.
        Assert.True(_w.F.Host.StepUntil(() => _heard.Any(h => h.id == 54), 12));
        Assert.Equal(new[] { 55, 54, 53 }, _heard.Select(h => h.id));

        Assert.Equal(back, _w.F.Manager.AllUnitDict.ContainsKey(food.UnitIndex));
        if (!back) return;
        // A range is used because the drop may already have begun when this is read. The 0.6
        // seconds that follow are enough for it to end exactly at the seat.
        Assert.InRange(t.Position.Y, seat.Y + 0.9f, seat.Y + 1f);    // drops in from one unit higher
        _w.F.Host.StepSeconds(0.6f);
        Assert.Equal(seat, t.Position);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Same(_w.HolderOf(Shelf), PlacerOf(food).PlacerHolder);
    }

    [Fact]
    public void OneTouchSelectsARoleThroughItsWholeBodyOnly()
    {
        Role();
        _w.Load();
        var index = Unit(RoleUnit).UnitIndex;
        // The body maps colliders to part numbers, so the lookup runs backwards here, from a part
        // to a collider that carries it.
        DKValue<VunuIndex, RaycastHit2D> Hit(EBodyColliderType part) =>
            new(index, new RaycastHit2D(Body.ColliderTypeDict.First(kv => kv.Value == (int)part).Key, Vector2.Zero, 0));
        var body = Hit(EBodyColliderType.WholeBody);
        var hand = Hit(EBodyColliderType.RightHand);

        // The answer depends on the whole list of hits. The body is accepted when present, and
        // then the hand is refused, so one touch can't select the role twice. When no whole-body
        // hit is in the list, the hand is accepted.
        Assert.True(Holder.CanBeSelected(body, new() { hand, body }));
        Assert.False(Holder.CanBeSelected(hand, new() { hand, body }));
        Assert.True(Holder.CanBeSelected(hand, new() { hand, Hit(EBodyColliderType.Mouse) }));
    }

    [Fact]
    public void HangUpAndInertiaRequestsReachOnlyTheNamedRole()
    {
        Role();
        _w.Load();
        var role = Unit(RoleUnit);
        var relayed = new List<(int, object?)>();
        foreach (var id in new[] { 29, 30, 32 })
        {
            var eventId = id;
            _w.F.Bus.addEventListener(eventId, e => relayed.Add((eventId, e.data)));
        }
        // A fresh index belongs to no role. None of the three requests carrying it may be passed
        // on, which shows that the index is compared.
        var other = VunuIndex.CreateNew();
        var bus = _w.F.Bus;
        bus.dispatchEvent(27, new DKValue<VunuIndex, bool, float>(other, true, 1f));
        bus.dispatchEvent(28, new DKValue<VunuIndex, bool, Vector2>(other, true, Vector2.One));
        bus.dispatchEvent(31, other);
        Assert.Empty(relayed);

        bus.dispatchEvent(27, new DKValue<VunuIndex, bool, float>(role.UnitIndex, true, 1f));
        bus.dispatchEvent(31, role.UnitIndex);
        // Request 27 comes out as 29 and 31 as 32. The relayed data carries the role's view in
        // place of its index, with the other values unchanged.
        Assert.Equal(new[] { 29, 32 }, relayed.Select(r => r.Item1));
        Assert.Equal(new DKValue<VunuRoleView, bool, float>(Holder.RoleUnitView!, true, 1f), relayed[0].Item2);

        // the scene-wide switch leaves a lying role alone; the named switch reaches it whatever its pose
        Body.ifOpenMoveInertiaEffect = false;
        Body.SetAsLyingState();
        bus.dispatchEvent(65, new DKValue<IVunuScene?, bool>(_w.Scene, true));
        Assert.False(Body.ifOpenMoveInertiaEffect);
        bus.dispatchEvent(66, new DKValue<VunuIndex, bool>(role.UnitIndex, true));
        Assert.True(Body.ifOpenMoveInertiaEffect);
        // Back in the idle pose, the role follows the scene-wide event 65 again, so the exception
        // depends on the pose alone and isn't remembered.
        Body.SetAsIdleState();
        bus.dispatchEvent(65, new DKValue<IVunuScene?, bool>(_w.Scene, false));
        Assert.False(Body.ifOpenMoveInertiaEffect);
    }

    [Theory]
    [InlineData(Mannequin, Hat, true, false)]
    [InlineData(Mannequin, Clothes, false, true)]
    [InlineData(Mannequin, Tool, false, false)]
    [InlineData(Headless, Hat, false, false)]
    [InlineData(Headless, Clothes, false, true)]
    public void MannequinsWearWhatTheirShapeAllowsAndAreTouchableOnlyDressed(int kind, int itemId, bool hat, bool clothes)
    {
        Role(kind);
        _w.Load();
        var h = Holder;
        Assert.Equal(kind == Mannequin ? EHolderType.FakeRoleHolder : EHolderType.NoHeadEmptyBodyFakeRole, h.HolderType);
        // The hit is left at its default because a mannequin's answer turns on whether it wears
        // something, not on which part was touched.
        var anyHit = new DKValue<VunuIndex, RaycastHit2D>(h.UnitIndex, default);
        Assert.False(h.CanBeSelected(anyHit, new() { anyHit }));

        var item = New(itemId, new Vector3(0, 0, 10));
        // The same item is offered twice. The first request, for a hand, must change nothing, so
        // anything worn afterwards comes from the second.
        Give(item, EBodyColliderType.LeftHand);                    // no hands
        Give(item, EBodyColliderType.WholeBody);

        Assert.Equal(hat, h.Headwear is not null);
        Assert.Equal(clothes, h.Clothes is not null);
        Assert.Null(h.LefthandItem);
        // One worn piece is enough to make the mannequin selectable. A tool is refused, so that
        // case stays unselectable, as does a hat offered to the headless figure.
        Assert.Equal(hat || clothes, h.CanBeSelected(anyHit, new() { anyHit }));
        Assert.Empty(Heard(63));

        if (!clothes) return;
        // new clothes send the old through the drop check (never beside the feet), without effect
        _heard.Clear();
        Give(New(NewClothes, new Vector3(0, 0, 10)), EBodyColliderType.WholeBody);
        Assert.Equal(new[] { 23 }, _heard.Where(x => x.id is 23 or 24).Select(x => x.id));
        // After the swap the old clothes belong to no holder: they were released, not just covered
        // by the new ones.
        Assert.Null(PlacerOf(item).PlacerHolder);
    }
}
