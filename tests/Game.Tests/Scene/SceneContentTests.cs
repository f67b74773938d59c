using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Scene;

/// <summary>The seven scenes and their characters, built from the real content.</summary>
[Collection("scene")]
public sealed class SceneContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();
    private readonly Action<string, string, LogLevel> _hook;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-content-" + Guid.NewGuid().ToString("N"));

    public SceneContentTests()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        ComponentTypes.RegisterAssembly(typeof(VunuInteractManager).Assembly);
        new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        _host.Step();
        SceneFixture.ResetSceneState();
        DataManager.TableSource = null;
        DataManager.Reset();
        _hook = (m, _, l) => { if (l >= LogLevel.Error) _errors.Add(m); };
        Log.WriteToConsole = false;
        Log.MessageReceived += _hook;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _hook;
        Log.WriteToConsole = true;
        SceneFixture.ResetSceneState();
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EverySceneBuildsEveryListedUnit()
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17, 11 }) m.ChangeToScene(id);
        Assert.DoesNotContain(_errors, e => e.Contains("not built") || e.Contains("can't find") || e.Contains("taps do nothing"));
        foreach (var (id, scene) in m.VunuSceneDict)
        {
            Assert.Equal(scene.VunuSceneCfg.sceneUnits.Count, scene.SceneUnitDict.Count);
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
            Assert.Equal("moren", head.DBHead!.LastAnimationName);

            var clothes = VunuInteractUtils.Instance.GenerateNewUnit(role.defaultClothes, null)!;
            view.SetClothes(clothes);
            var body = (RoleBody)view.MainBody!;
            Assert.All(body.BodySpDict.Values, sr => Assert.NotNull(sr!.Sprite));
            Assert.NotNull(VunuInteractUtils.Instance.GenerateNewUnit(role.defaultHeadwear, null));
        }
        Assert.Empty(_errors.Where(e => e.Contains("not built") || e.Contains("can't find")));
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
            m.VunuCam!.Transform.LocalPosition = new Vector3(c.Transform.Position.X, m.VunuCam.Transform.LocalPosition.Y, m.VunuCam.Transform.LocalPosition.Z);
            m.TargetCamPosX = c.Transform.Position.X;
            _host.Step();
            var p = m.VunuCam.WorldToScreenPoint(new Vector3(c.Bounds.Center, 0));
            _host.Tap(new Vector2(p.X, p.Y));
        }

        var printer = Layer<Game.Behaviours.VunuClickablePrinter>(11017);
        Tap(printer.Colliders[0]);
        _host.StepSeconds(2.5f);
        Assert.Single(printer.PaperRoot!.Children);
        Assert.Equal(1, printer.CurGeneratedNum);

        var lamp = Layer<Game.Behaviours.VunuClickableLightControll>(11014);
        Assert.True(lamp.ShowState);
        Tap(lamp.Colliders[0]);
        Assert.False(lamp.ShowState);
    }
}
