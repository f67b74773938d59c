/*
 * Checks drinks that fill and empty on bus events, and an ice cream stand that hands out cones and
 * toppings under a dragged finger. Table rows, sprites and JSON views go in first, then the scene
 * is loaded, and after that the tests fetch behaviours by unit id. The drink test sends events
 * straight to the bus, while the stand tests press, hover and release through HandOut, which steps
 * frames so that the cone can react on the way. Results are read from behaviour state, the
 * manager's AllUnitDict and the events recorded by the shared KitchenWorld.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Holders;
using QVExcelDataClass;

namespace Game.Tests.Controllers;

public class KitchenControllerTests : IDisposable
{
    /// <summary>
    /// The numbers are event ids to record in Raised; the first stand test reads 37 and 15 back
    /// from there, so dropping either id would make it fail.
    /// </summary>
    private readonly KitchenWorld _k = new(15, 20, 22, 37, 56);

    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts with its own world and this
    /// tears it down before the next.
    /// </summary>
    public void Dispose() => _k.Dispose();

    /// <summary>Smoke puffs are copies of the scene manager's effect, shown at the top level while they play.</summary>
    private static int Smokes() => World.Current.Roots.Count(t => t.SceneObject.ActiveSelf && t.SceneObject.GetComponent<ParticleSystem>() is not null);

    [Theory]
    [InlineData(ECustomType.Coffee_Cup_State, EGameEvent.ADD_COFFEE_TO_FULL, EGameEvent.EMPTY_COFFEE_CUP)]
    [InlineData(ECustomType.Water_Container_State, EGameEvent.FULLFILL_WITH_WATER, EGameEvent.EMPTY_WATER_CONTAINER)]
    public void ACupFillsAndEmptiesOnceWithAPuffOfSmokeEachTime(ECustomType kind, EGameEvent fill, EGameEvent empty)
    {
        // The fragment starts with a comma because it is spliced in after an existing element of
        // the item's JSON list.
        var full = """, { "name": "full", "components": [ { "type": "SpriteRenderer" } ] }""";
        _k.Unit(16070, "0;0", new() { _k.PlacerRow(), _k.ControllerRow(kind) }, KitchenWorld.Item(full), sceneId: 16);
        _k.Unit(16071, "3;0", new() { _k.PlacerRow(), _k.ControllerRow(kind) }, KitchenWorld.Item(full), sceneId: 16);
        _k.W.Load(16);
        var cup = _k.Layer<CoffeeCupState_CB>(16070);
        // A second unit of the same kind shows that events are addressed by UnitIndex: filling the
        // first must leave this one empty.
        var other = _k.Layer<CoffeeCupState_CB>(16071);
        // The water container derives from the cup class, so one lookup type serves both kinds and
        // the type test tells them apart.
        Assert.Equal(kind == ECustomType.Water_Container_State, cup is WaterContainerState_CB);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Empty, cup.CoffeeState);
        Assert.False(cup.go_full.ActiveSelf);
        var bus = _k.W.F.Bus;
        // Smokes counts over the whole world, so the checks below compare against this baseline
        // and not against zero.
        var smokes = Smokes();

        bus.dispatchEvent((int)empty, cup.UnitIndex);      // already empty: nothing
        Assert.Equal(smokes, Smokes());
        bus.dispatchEvent((int)fill, cup.UnitIndex);
        bus.dispatchEvent((int)fill, cup.UnitIndex);       // already full: no second puff
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Full, cup.CoffeeState);
        Assert.True(cup.go_full.ActiveSelf);
        Assert.Equal(smokes + 1, Smokes());
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Empty, other.CoffeeState);
        // the other drink's events are not this cup's
        var wrong = kind == ECustomType.Coffee_Cup_State ? EGameEvent.FULLFILL_WITH_WATER : EGameEvent.ADD_COFFEE_TO_FULL;
        // The target is still empty here, so a wrongly accepted fill would show up as Full.
        bus.dispatchEvent((int)wrong, other.UnitIndex);
        Assert.Equal(CoffeeCupState_CB.ECoffeeState.Empty, other.CoffeeState);

        bus.dispatchEvent((int)empty, cup.UnitIndex);
        Assert.False(cup.go_full.ActiveSelf);
        // No frame is stepped in this test, so the first puff is still active and the second
        // brings the count to two above the baseline.
        Assert.Equal(smokes + 2, Smokes());
    }

    /// <summary>
    /// The cream tubs are 1 wide and 8 high: tub "2" covers x 2.5 to 3.5 and tub "1" x 4.5 to 5.5,
    /// both from y -4 to 4. A drag at y = -1 therefore crosses them, while x = 0 misses both.
    /// </summary>
    private const string StandView = """
    { "name": "stand", "children": [
        { "name": "cone", "position": [-3, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "addons", "children": [
          { "name": "1", "position": [-5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
          { "name": "2", "position": [-5, 2, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
          { "name": "3", "position": [-5, -2, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] },
        { "name": "creams", "children": [
          { "name": "1", "position": [5, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 8] } ] },
          { "name": "2", "position": [3, 0, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 8] } ] } ] } ] }
    """;

    /// <summary>
    /// The node name "drag" must match DragColliderNode in dragger row 30901. The trigger and the
    /// seat both sit 0.6 above the cone's origin, which fixes where a topping has to be released.
    /// </summary>
    private const string ConeView = """
    { "name": "cone", "components": [ { "type": "SpriteRenderer" } ], "children": [
        { "name": "drag", "components": [ { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] },
        { "name": "cream", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "trigger", "position": [0, 0.6, 0], "components": [ { "type": "BoxCollider2D", "size": [0.8, 0.6] } ] },
        { "name": "placeRoot", "children": [ { "name": "point" }, { "name": "polygon" } ] },
        { "name": "holdRoot", "children": [ { "name": "point", "children": [ { "name": "seat", "position": [0, 0.6, 0] } ] } ] } ] }
    """;

    /// <summary>Moves finger 0 to the screen point over a world point for a dozen frames, so the cone's check runs.</summary>
    private void Hover(Vector3 world)
    {
        for (var i = 0; i < 12; i++)
        {
            _k.W.DragTo(0, _k.W.Screen(world));
            _k.W.F.Host.Step();
        }
    }

    /// <summary>
    /// Presses at the first point, hovers over the second, then hovers at the third and lets go
    /// there. The last step gives the release a frame to take effect before a test reads the
    /// result.
    /// </summary>
    private void HandOut(Vector3 from, Vector3 over, Vector3 to)
    {
        var start = _k.W.Screen(from);
        _k.W.Down(0, start);
        _k.W.DragStart(0, start);
        Hover(over);
        Hover(to);
        _k.W.DragEnd(0, _k.W.Screen(to));
        _k.W.F.Host.Step();
    }

    /// <summary>The stand (17001), its cones (17006, holding toppings) and topping "1" (17008), in the firehouse.</summary>
    private FireHouseIcecreamHouse_CB OpenStand()
    {
        var tex = new Texture2D(4, 4);
        // The cone's sprites are registered by bundle and name before the load. They share one
        // blank texture, since the test compares sprite names and not pixels.
        foreach (var n in new[] { IcecreamCone_CB.STRAWBERRY_SPRITE, IcecreamCone_CB.CHOCOLATE_SPRITE })
            _k.W.F.AssetStore.Items[(IcecreamCone_CB.SPRITE_BUNDLE, n)] = Sprite.FromTexture(tex, n);
        DataManager.Instance.p_vunuDraggerBehaviour.Dict[30901] = new vunuDraggerBehaviourItem { id = 30901, behaviourId = 30901, DragColliderNode = "drag" };
        var coneHolder = _k.HolderRow(EHolderType.IceCreamHolder, new() { 0 });
        coneHolder.validUnitIds = new() { "17008;0" };
        // The cone and the topping get table rows without being placed in the scene; a drag from
        // the stand creates them. The stand itself is placed with Unit.
        _k.W.F.SpriteUnitRow(17006, "0;0", 40, new() { _k.PlacerRow(new() { 2 }), 30901, _k.ControllerRow(ECustomType.Icecream_Cone), coneHolder.id },
            new() { 10100, 10100, 10100, 10100 }, ConeView);
        _k.W.F.SpriteUnitRow(17008, "0;0", 60, new() { _k.PlacerRow(new() { 0 }), KitchenWorld.DraggerNormal }, new() { 10100, 10100 }, KitchenWorld.Item());
        _k.Unit(17001, "0;0", new() { _k.ControllerRow(ECustomType.FireHouse_IceCream) }, StandView);
        _k.W.Load(17);
        return _k.Layer<FireHouseIcecreamHouse_CB>(17001);
    }

    /// <summary>
    /// Distinct folds together a unit listed under several keys, and Single then fails if the stand
    /// made no such unit or made two.
    /// </summary>
    private IVunuUnit Made(int unitId) => _k.W.F.Manager.AllUnitDict.Values.Distinct().Single(u => u.VunuUnitCfg.id == unitId);

    [Fact]
    public void AConeFromTheStandKeepsItsFirstCreamAndThenTakesATopping()
    {
        var stand = OpenStand();
        Assert.Same(stand, _k.W.F.Manager.IceCreamHouseUnit);

        // a drag from anywhere else on the stand hands out nothing
        var tubStart = _k.W.Screen(new Vector3(3, 3, 0));
        // The point (3, 3) lies inside tub "2" but outside the cone and topping colliders, so the
        // press hits the stand without hitting a source of items.
        _k.W.Down(0, tubStart);
        _k.W.DragStart(0, tubStart);
        _k.W.DragEnd(0, tubStart);
        Assert.DoesNotContain(_k.W.F.Manager.AllUnitDict.Values, u => u.VunuUnitCfg.id == 17006);

        // over chocolate, then over strawberry: the cone keeps chocolate
        HandOut(new Vector3(-3, 0, 0), new Vector3(3, -1, 0), new Vector3(5, -1, 0));
        var cone = _k.W.F.Manager.AllUnitDict.Values.Distinct().Single(u => u.VunuUnitCfg.id == 17006);
        var cream = ((IVunuBehaviourDecorator)cone).GetTargetBehaviourDecorator<IcecreamCone_CB>()!;
        Assert.Equal(IcecreamCone_CB.ECreamType.Chocolate, cream.CreamType);
        Assert.Equal(IcecreamCone_CB.CHOCOLATE_SPRITE, cream.spCream.Sprite!.Name);
        Assert.Contains(_k.W.Raised, r => r.id == 37 && r.data is DKValue<VunuIndex, int> d && d.value == 1);
        // After the release the stand must have let go of the gesture and the unit id, ready for
        // the next hand-out.
        Assert.Null(stand.newGesture);
        Assert.Equal(0, stand.newUnitId);

        // move the cone out of the tubs, then hand out topping "1" (17008) onto it
        _k.W.DropAt(cone, new Vector3(0, -3, 0));
        _k.W.F.Host.Step();
        // the finger holds an item one unit below it: let go under the cone's top
        HandOut(new Vector3(-5, 0, 0), new Vector3(-2, -2, 0), new Vector3(0, -3.4f, 0));
        var topping = _k.W.F.Manager.AllUnitDict.Values.Distinct().Single(u => u.VunuUnitCfg.id == 17008);
        var holder = ((IVunuBehaviourDecorator)cone).GetTargetBehaviourDecorator<VunuHolderIcecream>()!;
        Assert.Contains(topping.UnitIndex, holder.ContainedUnits.Keys);
        Assert.Contains(_k.W.Raised, r => r.id == 15 && r.data is DKValue<VunuIndex, bool> d && d.key == topping.UnitIndex && !d.value);
        // Once it rests on the cone, the topping's drag collider is switched off, so a finger
        // cannot pick it up through that collider.
        Assert.False(((IVunuBehaviourDecorator)topping).GetTargetBehaviourDecorator<VunuDraggerDecorator>()!.DragCollider!.SceneObject.ActiveSelf);
    }

    /// <summary>A cone handed out past the tubs has no cream and takes no topping; one handed out over a tub takes it.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AToppingGoesOnlyOnACreamedCone(bool overATub)
    {
        OpenStand();
        // Both cases release at (0, -1) and differ in the hover alone: x = 3 is over tub "2", x =
        // 0 is over none.
        HandOut(new Vector3(-3, 0, 0), new Vector3(overATub ? 3 : 0, -1, 0), new Vector3(0, -1, 0));
        var cone = Made(17006);
        Assert.Equal(overATub, ((IVunuBehaviourDecorator)cone).GetTargetBehaviourDecorator<IcecreamCone_CB>()!.HasCream);
        _k.W.DropAt(cone, new Vector3(0, -3, 0));
        _k.W.F.Host.Step();

        // The cone stands at y = -3, so its seat is at -3 + 0.6 = -2.4; the finger lets go one
        // unit under that, at -3.4.
        HandOut(new Vector3(-5, 0, 0), new Vector3(-2, -2, 0), new Vector3(0, -3.4f, 0));
        var holder = ((IVunuBehaviourDecorator)cone).GetTargetBehaviourDecorator<VunuHolderIcecream>()!;
        // Made also has to find a refused topping, so the false case means that it exists but is
        // not held.
        Assert.Equal(overATub, holder.ContainedUnits.ContainsKey(Made(17008).UnitIndex));
    }
}
