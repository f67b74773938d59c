/*
 * Plays the burning shops of scene 17 from start to finish: water drops lower the strength of
 * fires, a shop whose last fire goes out raises an event, its neighbour's collider comes back on
 * and its ruin fades. Firehouse builds the scene from the inline JSON views and loads it, then
 * Splash puts drops on a water stream by hand and simulates one instant, so no test depends on
 * random emission. The shops share one static list of fires, which is why the tests check that
 * list as well as each shop's own.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Controllers;

public class FirehouseControllerTests : IDisposable
{
    /// <summary>
    /// The tests read this event back through _w.Raised and _w.Count.
    /// </summary>
    private readonly ControllerWorld _w = new((int)EGameEvent.SHOP_FIRE_WAS_PUT_OUT);
    private int _seq;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The id is 70000 plus a hundred per kind plus a running number, so rows of one test stay
    /// distinct: in Firehouse the cannon takes number 1 and the first shop fire number 2. From 100
    /// rows on, the number would run into the next kind's hundred.
    /// </summary>
    private int Controller(ECustomType kind, int relatedIntVal = 0)
    {
        var n = ++_seq;
        _w.Row(kind, n, relatedIntVal: relatedIntVal);
        return 70000 + (int)kind * 100 + n;
    }

    // three water streams under the cannon's "pump", each catching fires with its trigger
    private const string Stream = """{ "name": "s", "components": [ { "type": "ParticleSystem", "simulationSpace": "World", "rateOverTime": 0, "maxParticles": 50 }, { "type": "ParticleSystemRenderer" }, { "type": "FirehousePumpValidation" } ] }""";
    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces of the JSON stay
    /// literal. The pump starts at 160 degrees, inside the range the turning test allows.
    /// </summary>
    private static readonly string CannonView = $$"""
    { "name": "cannon", "children": [
        { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "pump", "position": [0, 3, 0], "rotation": [0, 0, 160], "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ],
          "children": [ { "name": "water", "children": [ {{Stream}}, {{Stream}}, {{Stream}} ] } ] } ] }
    """;

    private const string ShopFireView = """
    { "name": "fires", "components": [ { "type": "BaseAdapter", "adaptView": "templates/fire" } ], "children": [
        { "name": "templates", "active": false, "children": [
          { "name": "fire", "components": [ { "type": "ParticleSystem", "rateOverTime": 0 }, { "type": "ParticleSystemRenderer" }, { "type": "CircleCollider2D", "radius": 0.5 } ] } ] } ] }
    """;

    /// <summary>
    /// Two renderers, one on the root and one on a child, so the fade is checked on the whole tree.
    /// </summary>
    private const string RuinView = """{ "name": "ruin", "components": [ { "type": "SpriteRenderer" } ], "children": [ { "name": "smoke", "components": [ { "type": "SpriteRenderer" } ] } ] }""";

    private FirehouseTruckPump_CB Cannon() => _w.Layer<FirehouseTruckPump_CB>(17040);
    private FirehouseShopFire_CB ShopFire(int id) => _w.Layer<FirehouseShopFire_CB>(id);

    /// <summary>The cannon first, then the shops, their fire (types given) and a ruin for the first fire.</summary>
    private void Firehouse(params (int unitId, int fireType, string pos)[] fires)
    {
        _w.Unit(17, 17040, "-10;-3", new() { Controller(ECustomType.Firehouse_Truck_Pump) }, CannonView);
        _w.Unit(17, 17005, "0;0", new());
        _w.Unit(17, 17014, "20;0", new());
        foreach (var (id, type, pos) in fires) _w.Unit(17, id, pos, new() { Controller(ECustomType.Firehouse_Shop_Fire, type) }, ShopFireView);
        // The ruin names the first fire's unit, so at least one fire must be passed; an empty list
        // throws here.
        _w.Unit(17, 17020, "0;0", new() { Controller(ECustomType.Firehouse_Shop_Ruin, fires[0].unitId) }, RuinView);
        _w.Load(17);
    }

    /// <summary>A splash of the first stream at a world point, with another drop that misses everything.</summary>
    private void Splash(Vector3 at, Vector3 miss)
    {
        var ps = Cannon().PsWaterDict[1];
        // This overwrites the stream's particles, so drops don't pile up from one splash to the
        // next.
        ps.SetParticles(new[] { Drop(1, at), Drop(2, miss) }, 2);
        ps.Simulate(0.001f);
    }

    /// <summary>
    /// A lifetime of 5 against a simulated 0.001 means that a drop can vanish only by hitting
    /// something, not by age.
    /// </summary>
    private static Particle Drop(uint id, Vector3 at) => new() { Id = id, Position = at, StartLifetime = 5, RemainingLifetime = 5, StartSize = 0.1f };

    private static Collider2D ShopCollider(IVunuUnit u) => u.UnitView.TrsVunu!.SceneObject.GetComponent<Collider2D>()!;

    [Fact]
    public void TheCannonsWaterPutsAShopsFiresOutAndItsRuinFadesAwayForGood()
    {
        Firehouse((17010, 1, "0;0"));
        var shop = ShopFire(17010);
        var cannon = Cannon();
        Assert.Equal(5, shop.Fires.Count);
        Assert.Equal(5, cannon.ColliderIndDict[1]);
        Assert.False(ShopCollider(_w.UnitOf(17005)).Enabled);
        Assert.True(ShopCollider(_w.UnitOf(17014)).Enabled);                     // a unit of another shop
        Assert.Equal(new Vector3(3.18f, 1.86f, 0), shop.Fires[2].Obj!.Transform.LocalPosition);

        var miss = new Vector3(-30, 0, 0);
        var fire = shop.Fires[0];
        var at = fire.Obj!.Transform.Position;
        // Each splash takes 0.007 off a strength of 0.5: 71 of them take 0.497 and leave 0.003,
        // and the next one passes zero.
        for (var i = 0; i < 71; i++) Splash(at, miss);
        Assert.Contains(fire, shop.Fires);                                          // still burning, faintly
        Assert.Equal(0.003f, fire.Strength, 4);
        Assert.Equal(1, cannon.PsWaterDict[1].ParticleCount);                      // the drop that hit is gone, the other flies on
        Splash(at, miss);                                                         // the 72nd step puts it out
        Assert.Equal(4, shop.Fires.Count);
        Assert.DoesNotContain(fire, FirehouseShopFire_CB.AllFires);

        while (shop.Fires.Count > 0)
        {
            var f = shop.Fires[^1];
            Splash(f.Obj!.Transform.Position, miss);
        }
        _w.F.Host.Step();
        // Comparing the whole sequence proves both that the event names the shop's unit and that
        // it was raised only once.
        Assert.Equal(new object?[] { 17010 }, _w.Raised.Where(r => r.id == (int)EGameEvent.SHOP_FIRE_WAS_PUT_OUT).Select(r => r.data));
        Assert.True(ShopCollider(_w.UnitOf(17005)).Enabled);
        var ruin = _w.UnitOf(17020).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        // The fade must be complete within 2.1 seconds of stepped time.
        _w.F.Host.StepSeconds(2.1f);
        Assert.All(ruin, r => Assert.Equal(0f, r.Color.A, 3));

        // leaving and coming back: five fresh fires, no lock, no second announcement when they go out
        for (var visit = 0; visit < 3; visit++)
        {
            // Dispatching the reset for the current scene plays the part of a new visit; the
            // following frame lets the scene settle before the fires are counted.
            _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
            _w.F.Host.Step();
        }
        Assert.Equal(5, shop.Fires.Count);
        Assert.Equal(5, FirehouseShopFire_CB.AllFires.Count);
        Assert.True(ShopCollider(_w.UnitOf(17005)).Enabled);
        Assert.All(ruin, r => Assert.Equal(0f, r.Color.A, 3));
        // The list started with five colliders. If each of the three visits added five more
        // without dropping the old ones it would reach 20, so a limit of ten catches the growth.
        Assert.True(cannon.ColliderIndDict[1] <= 10, "the stream's trigger list grows with every visit");
        while (shop.Fires.Count > 0) Splash(shop.Fires[0].Obj!.Transform.Position, miss);
        _w.F.Host.Step();
        // The one raise counted here is from the first time the shop was put out.
        Assert.Equal(1, _w.Count((int)EGameEvent.SHOP_FIRE_WAS_PUT_OUT));
    }

    /// <summary>
    /// Every burning shop listens to the stream's report and takes one step off the nearest fire in
    /// the shared list, whichever shop owns it. With two shops burning, one splash therefore costs
    /// the same fire two steps.
    /// </summary>
    [Fact]
    public void EachSplashLowersTheNearestFireOfAnyShopOncePerBurningShop()
    {
        Firehouse((17010, 1, "0;0"), (17011, 3, "0;0.5"));
        var a = ShopFire(17010);
        var b = ShopFire(17011);
        // b's first fire sits 0.5 above a's: a splash just above a's is nearer b's
        var near = b.Fires[0];
        // The drop lands 0.2 below b's fire and so 0.3 above a's, which makes b's the nearest.
        Splash(near.Obj!.Transform.Position + new Vector3(0, -0.2f, 0), new Vector3(-30, 0, 0));
        Assert.Equal(0.5f - 2 * 0.007f, near.Strength, 4);
        Assert.Equal(0.5f, a.Fires[0].Strength, 4);

        // a fire below one step goes out on it, and the report's other step goes to the next nearest fire
        near.matblock = new Color(0.5f, 0.5f, 0.5f, 0.003f);
        // At 0.003 the first step of 0.007 removes the fire from the shared list before the second
        // step looks for its target, so that step finds a's fire and leaves it at 0.493.
        Splash(near.Obj.Transform.Position, new Vector3(-30, 0, 0));
        Assert.DoesNotContain(near, b.Fires);
        Assert.Equal(0.5f - 0.007f, a.Fires[0].Strength, 4);

        // disposal takes away exactly the controller's own subscriptions: the survivor still counts once
        _w.F.Manager.DiposeUnit(_w.UnitOf(17011));
        // One listener is left, so the strength goes from 0.493 to 0.486; a subscription left
        // behind by the disposed shop would make it 0.479.
        Splash(a.Fires[0].Obj!.Transform.Position, new Vector3(-30, 0, 0));
        Assert.Equal(0.5f - 2 * 0.007f, a.Fires[0].Strength, 4);
        _w.F.Manager.DiposeUnit(_w.UnitOf(17010));
        // The list is static and outlives the units, so disposal has to empty it or fires would
        // leak into the next test.
        Assert.Empty(FirehouseShopFire_CB.AllFires);
        Splash(Vector3.Zero, new Vector3(-30, 0, 0));                                 // nothing left: no change, no throw
    }

    [Fact]
    public void TheCannonTurnsSpraysWhileHeldAndStopsOnAReset()
    {
        Firehouse((17010, 1, "0;0"));
        var cannon = Cannon();
        Assert.False(cannon.IsSpraying);
        var pump = _w.Screen(cannon.trsPump.Position);
        // The unit's own origin, three units below the pump handle.
        var besidePump = _w.Screen(new Vector3(-10, -3, 0));
        _w.Down(0, besidePump); _w.DragStart(0, besidePump);                       // on the unit, not on the handle
        Assert.False(cannon.IsSpraying);
        _w.Down(0, pump); _w.DragStart(0, pump);
        Assert.True(cannon.IsSpraying);
        _w.F.Host.Step(2);
        Assert.True(cannon.IsSpraying);                    // restarted a frame later, still on
        _w.DragTo(0, pump + new Vector2(80, -80));
        _w.DragTo(0, pump + new Vector2(0, -200));
        // Both drags pull the pointer far from the handle, yet the angle has to stay within the
        // pump's limits.
        Assert.InRange(cannon.trsPump.LocalEulerAngles.Z, 142.6f, 180f);
        _w.DragEnd(0, pump);
        Assert.False(cannon.IsSpraying);

        _w.Down(0, pump); _w.DragStart(0, pump);
        // The reset comes with the drag still held and no drag end sent, so it must stop the water
        // by itself.
        _w.F.Bus.dispatchEvent((int)EGameEvent.RESET_CURRENT_SCENE_STATE, _w.F.Manager.CurScene);
        Assert.False(cannon.IsSpraying);
        Assert.InRange(cannon.trsPump.LocalEulerAngles.Z, 142.6f, 180f);
    }
}
