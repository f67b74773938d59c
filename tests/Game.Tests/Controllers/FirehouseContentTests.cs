/*
 * Loads the firehouse street, scene 17, from the game's content and checks its layout: the truck,
 * trees, shop fronts and fires against each other and against the camera's view. The last test
 * also sprays the water cannon to see that it can reach a fire. Each test calls `Init`, then
 * `LoadScene`, then steps the host one frame before it reads positions or bounds. The geometry
 * assumes a 1920 × 1080 view at 100 pixels to a unit, so half the view is 9.6 by 5.4 units. Moving
 * a unit or redrawing the street can therefore break these tests without a code change.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Controllers;

public class FirehouseContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    /// <summary>
    /// Looked up on each use instead of stored, so it follows the current instance.
    /// </summary>
    private VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Finds a unit by its configured id; `First` throws when the scene has no such unit.
    /// </summary>
    private IVunuUnit Unit(int id) => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a unit without a `T` layer yields null,
    /// and the test fails where the result is used.
    /// </summary>
    private T Layer<T>(int id) where T : class => ((IVunuBehaviourDecorator)Unit(id)).GetTargetBehaviourDecorator<T>()!;

    [Fact]
    public void TheTruckStandsWhollyOnScreenRightOfTheRoleSwitchAndTheFiresBurnClearOfTheTrees()
    {
        M.Init();
        M.LoadScene(17);
        _w.Host.Step();
        // `DrawnBounds` returns a slightly inset box, so 0.15 is taken off again below to reach
        // the drawn wheels.
        var truck = HqLayoutTests.DrawnBounds(Unit(17030));
        var cam = M.VunuCam!.Transform.Position;
        // the role bar's switch button: 16 to 166 px from the screen's left edge, 96 px high, 100 px a unit
        // the drawn edge, not the inset one the overlap checks use
        var bottom = truck.Min.Y - 0.15f;
        Assert.True(bottom > cam.Y - 5.4f, $"the truck's wheels reach {cam.Y - 5.4f - bottom:F2} below the screen");
        // The button ends 166 px from the left and 96 px up, that is 1.66 and 0.96 units; the
        // truck only has to clear it on one axis.
        Assert.True(truck.Min.X > cam.X - 9.6f + 1.66f || truck.Min.Y > cam.Y - 5.4f + 0.96f, "the role switch button covers the truck");
        foreach (var tree in new[] { 17096, 17097 })
            foreach (var fire in new[] { 17010, 17011, 17012 }.Select(Layer<FirehouseShopFire_CB>).SelectMany(f => f.Fires))
                Assert.False(HqLayoutTests.DrawnBounds(Unit(tree)).Intersects(fire.collider!.Bounds), $"a fire burns on tree {tree}");
    }

    /// <summary>
    /// The shops' walls with their roofs as the street's picture draws them, left to right, in world units
    /// (the picture's pixels are 100 to a unit around its pivot, y down).
    /// </summary>
    private static List<Bounds2> ShopFronts(Vector2 pivot)
    {
        // Climbs from the test's output folder to the one holding the solution file, so the
        // picture is found whatever the build folder's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "FireStation.sln"))) dir = dir.Parent;
        var svg = File.ReadAllText(Path.Combine(dir.FullName, "content/art/images/vunuscene/firehouse/bg.svg"));
        // In picture pixels with y down: a wall runs from -260 to -260 + 580 = 320, and the roof
        // adds 160 above it. Flipped and scaled, a front spans 3.2 units below the pivot to 4.2
        // above.
        const float wallBottom = 320, roofTop = -420;
        // The invariant culture keeps a decimal point readable on machines whose locale uses a
        // comma.
        static float F(System.Text.RegularExpressions.Group g) => float.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture);
        // A wall is recognised purely by its y, its height and the order of its attributes, so
        // editing the picture can make walls drop out of the matches.
        return System.Text.RegularExpressions.Regex.Matches(svg, @"<rect x=""(-?[\d.]+)"" y=""-260"" width=""([\d.]+)"" height=""580""")
            .Select(m => (x: F(m.Groups[1]), w: F(m.Groups[2])))
            .Select(r => new Bounds2(pivot + new Vector2(r.x, -wallBottom) / 100f, pivot + new Vector2(r.x + r.w, -roofTop) / 100f))
            .OrderBy(b => b.Min.X).ToList();
    }

    [Fact]
    public void EveryShopFireBurnsOnItsOwnShopsFront()
    {
        M.Init();
        M.LoadScene(17);
        _w.Host.Step();
        var bg = M.CurScene!.VunuScene!.Find("bg")!.Position;
        var fronts = ShopFronts(new Vector2(bg.X, bg.Y));
        // Guards the shop numbers used below: one wall missed or matched in excess would shift
        // every index after it.
        Assert.Equal(5, fronts.Count);
        // unit -> its shop, counted from the left: the flower shop, the bakery, the juice bar
        foreach (var (unit, shop) in new[] { (17012, 2), (17010, 3), (17011, 4) })
            foreach (var fire in Layer<FirehouseShopFire_CB>(unit).Fires)
            {
                var flame = fire.collider!.Bounds;
                Assert.True(fronts[shop].Contains(flame.Center), $"a fire of unit {unit} at {flame.Center} is off its shop, x {fronts[shop].Min.X}..{fronts[shop].Max.X}");
                // Having the centre on its own shop is not enough; no part of the fire's collider
                // may overlap another front either.
                for (var other = 0; other < fronts.Count; other++)
                    Assert.False(other != shop && fronts[other].Intersects(flame), $"a fire of unit {unit} at {flame.Center} reaches shop {other}");
            }
    }

    [Fact]
    public void EveryFlameIsWhollyOnScreenAtEitherEndOfTheCamera()
    {
        M.Init();
        M.LoadScene(17);
        _w.Host.Step();
        // `camRange` holds the camera's two x limits as text separated by a semicolon, smaller one
        // first.
        var range = Game.Core.DataManager.Instance.p_vunuScene.Dict[17].camRange.Split(';')
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var y = M.VunuCam!.Transform.Position.Y;
        // what the camera shows between its two ends: 1920 by 1080 pixels, 100 to a unit
        var seen = new Bounds2(new Vector2(range[0] - 9.6f, y - 5.4f), new Vector2(range[1] + 9.6f, y + 5.4f));
        // the flames as drawn: every particle over two seconds of burning
        var fires = new[] { 17010, 17011, 17012 }.SelectMany(u => Layer<FirehouseShopFire_CB>(u).Fires).ToList();
        // Each box starts from the fire's collider and then grows with the particles. Being array
        // elements, the boxes are enlarged in place.
        var drawn = fires.Select(f => f.collider!.Bounds).ToArray();
        for (var frame = 0; frame < 600; frame++)
        {
            _w.Host.Step();
            for (var i = 0; i < fires.Count; i++)
            {
                var b = fires[i].psr_fire!.Bounds;
                drawn[i].Encapsulate(b.Min);
                drawn[i].Encapsulate(b.Max);
            }
        }
        foreach (var flame in drawn)
            {
                Assert.True(flame.Min.X >= seen.Min.X && flame.Max.X <= seen.Max.X && flame.Min.Y >= seen.Min.Y && flame.Max.Y <= seen.Max.Y,
                    $"a fire at {flame.Min}..{flame.Max} is cut by the screen's edge {seen.Min}..{seen.Max}");
            }
    }

    [Fact]
    public void TheFirehouseShopsBurnAboveTheStreetAndTheCannonsWaterReachesThem()
    {
        M.Init();
        M.LoadScene(17);
        _w.Host.Step();
        var fires = new[] { 17010, 17011, 17012 }.Select(Layer<FirehouseShopFire_CB>).ToList();
        Assert.All(fires, f => Assert.Equal(5, f.Fires.Count));
        // These three units must not catch touches, so the colliders found under them have to be
        // disabled.
        foreach (var id in new[] { 17005, 17024, 17048 })
            Assert.All(Unit(id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Collider2D>(), c => Assert.False(c.Enabled));

        // over the shop fronts they burn in, behind the street's props (the bench, the vending machine, the dustbin)
        var shops = new[] { 17016, 17017, 17018 }.Max(id => Unit(id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>().Max(r => r.SortingOrder));
        // The highest order among the shops and the lowest among the props leave a gap, and each
        // fire must lie strictly inside it, hence the plus and minus one.
        var props = new[] { 17003, 17004, 17086 }.Min(id => Unit(id).UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<Renderer>().Min(r => r.SortingOrder));
        Assert.All(fires.SelectMany(f => f.Fires), f => Assert.InRange(f.psr_fire!.SortingOrder, shops + 1, props - 1));

        var cannon = Layer<FirehouseTruckPump_CB>(17035);
        Assert.Equal(3, cannon.PsWaterDict.Count);
        Assert.Equal(new[] { 5, 5, 5 }, cannon.ColliderIndDict.Values.ToArray());
        // The cannon hangs under the truck's transform, so it moves along with the truck.
        Assert.Same(Unit(17030).UnitView.TrsVunu, cannon.UnitView.TrsVunu!.Parent);

        // aimed up-left over the street and held: the water lowers a fire
        cannon.trsPump.LocalEulerAngles = new Vector3(0, 0, 145);
        // A frame passes after turning the pump, before its collider's centre is read as the point
        // to touch.
        _w.Host.Step();
        var pump = M.VunuCam!.WorldToScreenPoint(new Vector3(cannon.pumpCollider.Bounds.Center, 0));
        var at = new Vector2(pump.X, pump.Y);
        M.OnTouchStart(0, at);
        M.OnDragStart(0, at);
        Assert.True(cannon.IsSpraying);
        var hit = false;
        // Gives the water up to 240 frames and stops at the first effect.
        for (var i = 0; i < 240 && !hit; i++)
        {
            _w.Host.Step();
            // Two signs count as a hit: a weakened fire, or fewer than the 3 × 5 = 15 fires there
            // were at the start. The second covers a fire that has already left its list.
            hit = fires.SelectMany(f => f.Fires).Any(f => f.Strength < 0.5f) || fires.Sum(f => f.Fires.Count) < 15;
        }
        Assert.True(hit, "the water reaches no fire");
        M.OnDragEnd(0, at, Vector2.Zero);
        Assert.False(cannon.IsSpraying);
    }
}
