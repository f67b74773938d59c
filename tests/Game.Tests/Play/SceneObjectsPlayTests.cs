using System.Numerics;
using Engine;
using Game;
using Game.Controllers;
using Game.Tests.Core;

namespace Game.Tests.Play;

/// <summary>
/// The scripted objects of the firehouse, the garage and the hangar played from the built bundles with touches
/// at the objects' places on the screen, as a child plays them.
/// </summary>
[Collection("scene")]
public sealed class SceneObjectsPlayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-objects-" + Guid.NewGuid().ToString("N"));
    private readonly BootFixture _boot;
    private readonly HeadlessHost _host;
    private readonly bool _title = MonoHandle.ShowTitleAtStart;

    public SceneObjectsPlayTests()
    {
        _boot = new BootFixture(_dir);
        _host = _boot.Host;
        // the scene is played on its own, as the window's scene option shows it: no title over it
        MonoHandle.ShowTitleAtStart = false;
    }

    public void Dispose()
    {
        MonoHandle.ShowTitleAtStart = _title;
        _boot.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static VunuInteractManager M => VunuInteractManager.Instance;

    /// <summary>Boots into "Main" with the bundles in, then builds and shows one scene.</summary>
    private void Open(int sceneId)
    {
        Assert.True(GameBoot.Start(_host.World));
        Assert.True(_host.StepUntil(() => _host.World.ActiveSceneName == "Main", 1200), "\"Main\" did not open");
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!(GameCore.Instance?.Modules?.AssetbundleModule?.ifAssetBundleLoaded ?? false) && DateTime.UtcNow < limit)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        M.Init();
        M.LoadScene(sceneId);
        Assert.True(_host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == sceneId, 600), $"scene {sceneId} did not open");
        _host.StepSeconds(1f);
    }

    private static VunuBehaviourDecoratorBase Unit(int id) =>
        (VunuBehaviourDecoratorBase)M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);

    private static T Layer<T>(int unitId) where T : class => Unit(unitId).GetTargetBehaviourDecorator<T>()!;

    private static Vector2 ScreenOf(Vector3 world)
    {
        var p = M.VunuCam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 ScreenOf(Collider2D c) => ScreenOf(new Vector3(c.Bounds.Center, c.Transform.Position.Z));

    /// <summary>Drags the street by its sky until the camera rests near <paramref name="x"/>.</summary>
    private void PanTo(float x)
    {
        for (var i = 0; i < 12 && MathF.Abs(M.VunuCam!.Transform.Position.X - x) > 0.6f; i++)
        {
            var dx = Math.Clamp((M.VunuCam.Transform.Position.X - x) * 100f, -600f, 600f);
            _host.Drag(new Vector2(960 - dx / 2, 1040), new Vector2(960 + dx / 2, 1040), 12);
            _host.StepSeconds(1f);
        }
    }

    /// <summary>
    /// Holds the finger on the cannon and circles it round the cannon's turning point from one bearing to another
    /// (degrees, screen space), one small step a frame.
    /// </summary>
    private void SweepCannon(FirehouseTruckPump_CB cannon, float fromDeg, float toDeg, float seconds)
    {
        var pivot = ScreenOf(cannon.trsPump.Position);
        var grip = ScreenOf(cannon.pumpCollider);
        var radius = Math.Max(60f, (grip - pivot).Length());
        _host.TouchDown(grip);
        Vector2 At(float deg) => pivot + radius * new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f));
        var gripDeg = MathF.Atan2(grip.Y - pivot.Y, grip.X - pivot.X) * 180f / MathF.PI;
        // onto the circle at the grip's own bearing, then round to the first bearing and on
        for (var i = 1; i <= 4; i++) _host.TouchMove(Vector2.Lerp(grip, At(gripDeg), i / 4f));
        var toStart = (int)MathF.Ceiling(MathF.Abs(fromDeg - gripDeg));
        for (var i = 1; i <= toStart; i++) _host.TouchMove(At(gripDeg + (fromDeg - gripDeg) * i / toStart));
        var frames = (int)(seconds * 60);
        for (var i = 1; i <= frames; i++) _host.TouchMove(At(fromDeg + (toDeg - fromDeg) * i / frames));
        _host.TouchUp();
    }

    private static float Nozzle(FirehouseTruckPump_CB cannon) => cannon.trsPump.LocalEulerAngles.Z;

    [Fact]
    public void AChildPutsOutEveryFireInTheFirehouseStreetWithTheTruckCannonAndTheRuinsClear()
    {
        Open(17);
        var truck = Unit(17030);
        var cannon = Layer<FirehouseTruckPump_CB>(17035);
        var shops = new[] { 17010, 17011, 17012 }.Select(Layer<FirehouseShopFire_CB>).ToList();
        var ruins = new[] { 17016, 17017, 17018 }.Select(Layer<FirehouseShopRuin_CB>).ToList();
        var putOut = new List<int>();
        GameEventDispatcher.Instance!.addEventListener((int)EGameEvent.SHOP_FIRE_WAS_PUT_OUT, e => putOut.Add((int)e.data!));
        Assert.All(shops, s => Assert.Equal(5, s.Fires.Count));

        // the truck keeps its place under the camera while the street scrolls
        var truckOnScreen = ScreenOf(truck.UnitView.TrsVunu!.Position);
        PanTo(M.CameraMoveRange.Y);
        Assert.True(M.VunuCam!.Transform.Position.X > 4f, "the street did not scroll");
        Assert.Equal(truckOnScreen.X, ScreenOf(truck.UnitView.TrsVunu!.Position).X, 0.5f);

        // a finger circling the cannon turns it, within its range, and it sprays only while held
        var before = Nozzle(cannon);
        var grip = ScreenOf(cannon.pumpCollider);
        _host.TouchDown(grip);
        for (var i = 1; i <= 5; i++) _host.TouchMove(grip + new Vector2(0, 20 * i));
        Assert.True(cannon.IsSpraying, "the cannon does not spray while held");
        _host.TouchUp();
        Assert.False(cannon.IsSpraying);
        Assert.NotEqual(before, Nozzle(cannon));
        Assert.InRange(Nozzle(cannon), 142.6f, 180f);

        // the street is swept from right to left, the nozzle going up and down at each stop
        foreach (var camX in new[] { 8f, 4f, 0f, -4f, -8f, 8f, 0f, -8f })
        {
            if (shops.All(s => s.Fires.Count == 0)) break;
            PanTo(camX);
            for (var pass = 0; pass < 2 && shops.Any(s => s.Fires.Count > 0); pass++)
            {
                SweepCannon(cannon, -5f, 40f, 3f);
                SweepCannon(cannon, 40f, -5f, 3f);
            }
        }
        _host.StepSeconds(2.5f);
        Assert.All(shops, s => Assert.Empty(s.Fires));
        Assert.Equal(new[] { 17010, 17011, 17012 }, putOut.OrderBy(i => i));
        foreach (var ruin in ruins)
        {
            Assert.True(ruin.HasBeenPutOut);
            Assert.All(ruin.ruinUnits, sr => Assert.Equal(0f, sr.Color.A, 2));
        }
    }
}
