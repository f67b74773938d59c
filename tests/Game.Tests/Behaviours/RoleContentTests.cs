/*
 * Checks the shipped game data, not rows made for a test: the chief's outfit, torch and donut in
 * scene 11, and the mechanic and mannequins in scene 16. Each test starts the manager and loads
 * its scene, then hands items over by dispatching the event that puts a placer on a role, so no
 * touch is simulated. Results are read from the role's holder and from the item's own placer,
 * which must agree.
 */
using System.Numerics;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Behaviours;

/// <summary>The characters, mannequins, tools and food of the real content.</summary>
public class RoleContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Several units may share a configuration id, and some may be outside a scene; those are
    /// skipped so that a test doesn't act on a unit that isn't on show.
    /// </summary>
    private IVunuUnit Unit(int id) => M.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == id && u.UnitInScene is not null);
    private static T Layer<T>(IVunuUnit u) where T : class => ((IVunuBehaviourDecorator)u).GetTargetBehaviourDecorator<T>()!;

    private void Give(IVunuUnit role, IVunuUnit item, EBodyColliderType part) =>
        GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.SET_PLACER_ON_ROLE,
            new DKValue<VunuIndex, VunuIndex, EBodyColliderType, bool>(role.UnitIndex, item.UnitIndex, part, true));

    [Fact]
    public void TheChiefIsDressedTakesTheTorchAndEatsTheDonutWhichReturnsToTheShelf()
    {
        M.Init();
        M.LoadScene(11);
        var chief = Unit(11050);
        var h = Layer<VunuHolderRoleNew>(chief);
        Assert.Equal((11206, 11302), (h.Clothes!.VunuUnitCfg.id, h.Headwear!.VunuUnitCfg.id));
        Assert.True(M.CurScene!.SceneUnitDict.ContainsKey(h.Clothes.UnitIndex));

        var torch = Unit(11062);
        Give(chief, torch, EBodyColliderType.WholeBody);
        // Which hand takes the torch depends on where it lies in the real scene, so either one is
        // accepted here.
        Assert.Same(Layer<VunuPlacerRoleRelated>(torch), h.LefthandItem ?? h.RighthandItem);

        var donut = Unit(11060);
        var shelf = Layer<VunuHolderDecorator>(Unit(11002));
        Assert.Same(shelf, Layer<VunuPlacerRoleRelated>(donut).PlacerHolder);
        var at = donut.UnitView.TrsVunu!.Position;
        Give(chief, donut, EBodyColliderType.Mouse);
        // Long enough for both phases: about 1.5 seconds of eating and up to 0.6 for the drop back
        // onto the shelf, 2.1 in all. Scale is checked as well, because food is shrunk while it is
        // eaten.
        _w.Host.StepSeconds(2.3f);
        Assert.Same(shelf, Layer<VunuPlacerRoleRelated>(donut).PlacerHolder);
        Assert.Equal(at, donut.UnitView.TrsVunu.Position);
        Assert.Equal(Vector3.One, donut.UnitView.TrsVunu.LocalScale);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("not built", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, -0.3f)]
    [InlineData(true, 0.3f)]
    [InlineData(false, -0.3f)]
    [InlineData(false, 0.3f)]
    public void AThingLetGoOnTheBodyGoesIntoTheNearerHand(bool besideLeft, float up)
    {
        M.Init();
        M.LoadScene(11);
        var chief = Unit(11050);
        var h = Layer<VunuHolderRoleNew>(chief);
        var body = (RoleBody)h.RoleUnitView!.MainBody!;
        var (near, far) = besideLeft ? (body.LeftArm, body.RightArm) : (body.RightArm, body.LeftArm);
        // a little outward of one shoulder, on the body's side of the middle between the arms
        var a = near.BodyRoot.Position;
        var b = far.BodyRoot.Position;
        // A quarter of the arm distance outward from the near shoulder. With shoulders 1 apart and
        // level, the point is about 0.39 from the near one and 1.29 from the far one, so the
        // height offset of 0.3 can't change which is nearer.
        var at = a + (a - b) * 0.25f + new Vector3(0f, up, 0f);
        Assert.True(Vector3.Distance(a, at) < Vector3.Distance(b, at));
        var torch = Unit(11062);
        // The position must be set before the item is given, because the hand is chosen by
        // distance from it.
        torch.UnitView.TrsVunu!.Position = at;
        Give(chief, torch, EBodyColliderType.WholeBody);
        var held = Layer<VunuPlacerRoleRelated>(torch);
        Assert.Same(held, besideLeft ? h.LefthandItem : h.RighthandItem);
        Assert.Same(near.HandRoot, torch.UnitView.TrsVunu.Parent);
    }

    [Fact]
    public void TheMechanicHoldsHisWrenchAndTheDormMannequinsStartUndressed()
    {
        M.Init();
        M.LoadScene(16);
        // The mechanic is fetched by role id 4 from the role pool, not looked up among the units
        // of the loaded scene.
        var mechanic = VunuRolesManager.Instance.GetRolesFromPool(4)!;
        Assert.Equal(11063, Layer<VunuHolderRoleNew>(mechanic).RighthandItem!.VunuUnitCfg.id);

        var kinds = new[] { 16040, 16041, 16042 }.Select(id => Layer<VunuHolderRoleNew>(Unit(id))).ToList();
        Assert.Equal(new[] { EHolderType.FakeRoleHolder, EHolderType.FakeRoleHolder, EHolderType.NoHeadEmptyBodyFakeRole }, kinds.Select(k => k.HolderType));
        Assert.All(kinds, k => Assert.Null(k.Clothes ?? k.Headwear));

        var torso = Unit(16042);
        // The clothes are made at run time, so their base data has to be loaded by hand before
        // they can be given. The torso, kinds[2], must accept them although it has no head.
        var clothes = VunuInteractUtils.Instance.GenerateNewUnit(11205, M.CurScene)!;
        clothes.LoadUnitBaseData();
        Give(torso, clothes, EBodyColliderType.WholeBody);
        Assert.Same(Layer<VunuPlacerRoleRelated>(clothes), kinds[2].Clothes);
    }
}
