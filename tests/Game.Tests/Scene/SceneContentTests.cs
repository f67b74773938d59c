/*
 * Builds the scenes, characters and interactive objects from the real content in a headless world
 * and checks that they come out whole and answer input. The tests go through the
 * VunuInteractManager singleton: Init first, then LoadScene(11) where a scene is needed, then
 * ChangeToScene for the others. Time passes only as a test steps the host, so anything that takes
 * time, such as a fall, an animation or a tap, is checked after stepping. Errors gathered by the
 * world are searched by message fragment, so an unrelated error does not fail a test.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>The seven scenes and their characters, built from the real content.</summary>
public sealed class SceneContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly BundleWorld _w = new();
    private HeadlessHost _host => _w.Host;
    private List<string> _errors => _w.Errors;

    public void Dispose() => _w.Dispose();

    [Fact]
    public void EverySceneBuildsEveryListedUnit()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        // Scene 11 comes last again, so the count of seven below also shows that going back to a
        // visited scene adds no second entry.
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17, 11 }) m.ChangeToScene(id);
        Assert.DoesNotContain(_errors, e => e.Contains("not built") || e.Contains("can't find") || e.Contains("taps do nothing"));
        foreach (var (id, scene) in m.VunuSceneDict)
        {
            // besides the listed units, a scene holds what its characters wear and what its holders hold
            var built = scene.SceneUnitDict.Values.Select(u => u.VunuUnitCfg.id).ToList();
            // Checked one way only: each listed id must have been built, while extra units are
            // allowed.
            Assert.All(scene.VunuSceneCfg.sceneUnits, u => Assert.Contains(u, built));
            Assert.True(scene.IfLoaded, "scene " + id);
            Assert.True(scene.RenderOrder.OrderMax > scene.RenderOrder.OrderMin);
        }
        Assert.Equal(7, m.VunuSceneDict.Count);
        Assert.True(m.CameraMoveRange.Y > 0);
    }

    [Fact]
    public void CharactersHaveTheFourFaceAnimationsAndTheirDefaultClothes()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        foreach (var role in DataManager.Instance.p_vunuRole.Dict.Values)
        {
            var unit = VunuRolesManager.Instance.GetRolesFromPool(role.id);
            Assert.NotNull(unit);
            var view = Assert.IsType<VunuRoleView>(unit!.UnitView);
            var head = Assert.IsType<RoleHead>(((RoleBody)view.MainBody!).Head);
            foreach (var anim in new[] { "moren", "shuijiao", "chi", "xiao" })
                Assert.True(head.DBHead!.HasAnimation(anim), role.name + " " + anim);
            Assert.Equal("xiao", head.DBHead!.LastAnimationName);   // laughs as its default clothes go on
            // The laugh has to be checked before this wait, as after three seconds the head has
            // gone over to "moren".
            _host.StepSeconds(3f);
            Assert.Equal("moren", head.DBHead.LastAnimationName);

            var clothes = VunuInteractUtils.Instance.GenerateNewUnit(role.defaultClothes, null)!;
            view.SetClothes(clothes);
            var body = (RoleBody)view.MainBody!;
            // Runs after SetClothes, so a body part left without a picture by the default clothes
            // fails here.
            Assert.All(body.BodySpDict.Values, sr => Assert.NotNull(sr!.Sprite));
            Assert.NotNull(VunuInteractUtils.Instance.GenerateNewUnit(role.defaultHeadwear, null));
        }
        Assert.DoesNotContain(_errors, e => e.Contains("not built") || e.Contains("can't find"));
    }

    [Fact]
    public void EveryFloorCatchesAndTheHqThingsAreCarriedAndFallToTheFloor()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17 })
        {
            m.ChangeToScene(id);
            // Scene 11 is not in this loop; its floor is tested by the cup landing on it below.
            Assert.NotEmpty(m.CurScene!.SceneDropperCatcher);
        }
        m.ChangeToScene(11);
        var hq = m.CurScene!;
        // Single throws if the id is missing from the headquarters or stands there twice, so a
        // lookup also checks that the unit is unique.
        IVunuBehaviourDecorator Unit(int id) => (IVunuBehaviourDecorator)hq.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == id);
        foreach (var id in new[] { 11006, 11012, 11013, 11030, 11031, 11032, 11033, 11062 })
        {
            Assert.NotNull(Unit(id).GetTargetBehaviourDecorator<Game.Behaviours.VunuDraggerDecorator>());
            Assert.NotNull(Unit(id).GetTargetBehaviourDecorator<Game.Behaviours.IVunuDropper>());
        }
        var cup = (IVunuUnit)Unit(11012);
        var dropper = Unit(11012).GetTargetBehaviourDecorator<Game.Behaviours.VunuDropperDecorator>()!;
        // Puts the cup in the air by hand, well over the floor at -3.65; the event below, which
        // names it by UnitIndex and not by configuration id, asks for the drop.
        cup.UnitView.TrsVunu!.Position = new Vector3(0.6f, 2f, 10f);
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UNIT_PLACE_INVALID_TRY_TO_DROP, cup.UnitIndex);
        // The wait below ends on a null DropRoutine, so these two frames let the drop begin before
        // its end is looked for.
        _host.Step(2);
        Assert.True(_host.StepUntil(() => dropper.DropRoutine is null, 120));
        // Compared to three decimals, so the cup must rest at the floor's height, not just near
        // it.
        Assert.Equal(-3.65f, cup.UnitView.TrsVunu.Position.Y, 3);
        Assert.Equal("landing", cup.UnitView.TrsVunu.Parent!.Name);
    }

    [Fact]
    public void HeadquartersObjectsAnswerTaps()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        _host.Step();
        var scene = m.CurScene!;
        T Layer<T>(int unitId) where T : class =>
            ((VunuBehaviourDecoratorBase)scene.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == unitId)).GetTargetBehaviourDecorator<T>()!;
        void Tap(Collider2D c)
        {
            // The camera and its target x are moved together, so the frame stepped next does not
            // draw the camera back towards an older target; the screen point is worked out only
            // after that frame.
            m.VunuCam!.Transform.LocalPosition = new Vector3(c.Transform.Position.X, m.VunuCam.Transform.LocalPosition.Y, m.VunuCam.Transform.LocalPosition.Z);
            m.TargetCamPosX = c.Transform.Position.X;
            _host.Step();
            var p = m.VunuCam.WorldToScreenPoint(new Vector3(c.Bounds.Center, 0));
            _host.Tap(new Vector2(p.X, p.Y));
        }

        // The printer needs time after the tap, so its one unit is looked for after 2.6 seconds of
        // frames.
        var printer = Layer<Game.Holders.VunuHolderHQPrinter>(11017);
        Tap(printer.printerCollider);
        _host.StepSeconds(2.6f);
        Assert.Single(printer.ContainedUnits);
        Assert.Equal(1, printer.CurGeneratedNum);

        var lamp = Layer<Game.Behaviours.VunuClickableLightControll>(11014);
        // The lamp must be lit beforehand, or the false after the tap would prove nothing.
        Assert.True(lamp.ShowState);
        Tap(lamp.Colliders[0]);
        Assert.False(lamp.ShowState);
    }
}
