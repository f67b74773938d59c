/*
 * Follows one fruit through the firehouse juice shop of the real content: grapes dropped over the
 * mixer become a glass of juice on the tray, and the grapes return to their basket. The shop's
 * fires have to be put out before the mixer is used.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Holders;
using Game.Scene;
using Game.Tests.Scene;

namespace Game.Tests.Holders;

public class KitchenContentTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private VunuInteractManager M => VunuInteractManager.Instance;

    public void Dispose() => _w.Dispose();

    private IVunuUnit Unit(int id) => M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == id);


    [Fact]
    public void GrapesInTheFirehouseMixerMakeAGlassOfGrapeJuiceAndGoBackToTheBasket()
    {
        M.Init();
        M.LoadScene(17);
        // the juice shop burns at first: its machines work once its fires are out
        var shopFire = ((IVunuBehaviourDecorator)Unit(17011)).GetTargetBehaviourDecorator<FirehouseShopFire_CB>()!;
        while (shopFire.Fires.Count > 0) FirehouseShopFire_CB.OnTriggerFireHandle(shopFire.Fires[0].Obj!.Transform.Position);
        // A frame runs after the last fire is out, before the mixer is used.
        _w.Host.Step();
        _w.Look(10);
        var grapes = Unit(17052);
        var mixer = (IVunuBehaviourDecorator)Unit(17048);
        var top = mixer.GetTargetBehaviourDecorator<VunuHolderFruitMixer>()!;

        _w.DropAt(grapes, ((IVunuUnit)mixer).UnitView.TrsVunu!.Position + new Vector3(0, 1.5f, 0));
        Assert.NotNull(top.CurMixFruit);
        // CurMixFruit holds the fruit while it is being mixed and turns null at the end; a further
        // 0.6 s passes before the glass is looked for on the tray.
        Assert.True(_w.Host.StepUntil(() => top.CurMixFruit is null, 200));
        _w.Host.StepSeconds(0.6f);

        var tray = ((IVunuBehaviourDecorator)Unit(17049)).GetTargetBehaviourDecorator<VunuHolderDecorator>()!;
        var glass = (IVunuBehaviourDecorator)Assert.Single(tray.ContainedUnits.Values);
        Assert.Equal("lu_wu2_10", glass.GetTargetBehaviourDecorator<FruitMixerJuice_CB>()!.spJuice.Sprite?.Name);
        // The grapes' placer must name the basket's holder layer, unit 17047, as its holder.
        Assert.Same(((IVunuBehaviourDecorator)Unit(17047)).GetTargetBehaviourDecorator<VunuHolderDecorator>(),
            ((IVunuBehaviourDecorator)grapes).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>()!.PlacerHolder);
    }
}
