using System.Numerics;
using Engine;
using Game;

namespace Game.Tests.Scene;

/// <summary>The seven scenes and their characters, built from the real content.</summary>
[Collection("scene")]
public sealed class SceneContentTests : IDisposable
{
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
        foreach (var id in new[] { 12, 13, 14, 15, 16, 17, 11 }) m.ChangeToScene(id);
        Assert.Empty(_errors.Where(e => e.Contains("not built") || e.Contains("can't find")));
        foreach (var (id, scene) in m.VunuSceneDict)
        {
            // besides the listed units, a scene holds what its characters wear and what its holders hold
            var built = scene.SceneUnitDict.Values.Select(u => u.VunuUnitCfg.id).ToList();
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
            _host.StepSeconds(3f);
            Assert.Equal("moren", head.DBHead.LastAnimationName);

            var clothes = VunuInteractUtils.Instance.GenerateNewUnit(role.defaultClothes, null)!;
            view.SetClothes(clothes);
            var body = (RoleBody)view.MainBody!;
            Assert.All(body.BodySpDict.Values, sr => Assert.NotNull(sr!.Sprite));
            Assert.NotNull(VunuInteractUtils.Instance.GenerateNewUnit(role.defaultHeadwear, null));
        }
        Assert.Empty(_errors.Where(e => e.Contains("not built") || e.Contains("can't find")));
    }
}
