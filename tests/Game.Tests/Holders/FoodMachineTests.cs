/*
 * Follows fruit through a mixer and the resulting juice onto a tray. Kitchen builds the whole
 * chain: a basket that is the fruit's home, the mixer, and a tray that also carries the juice
 * generator. Dropping a fruit hides it and starts the mixing, after which the fruit goes home and
 * event 58 announces the mixed fruit's id, and a glass appears on the tray. The mixer depends on
 * the tray as well, since a full one makes it refuse fruit, and on the fruit having a rollback
 * that can bring it back.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Tests.Holders;

public class FoodMachineTests : IDisposable
{
    private readonly KitchenWorld _k = new(53, 56, 57, 58);

    public void Dispose() => _k.Dispose();

    /// <summary>
    /// The tremble track holds x at 0, so nothing visibly moves. The tests need only the state name
    /// and its half-second length.
    /// </summary>
    private const string MixerController = """
    { "name": "mixer", "defaultState": "idle", "states": [
        { "name": "idle", "length": 1, "loop": true, "tracks": [ { "path": "img", "property": "x", "keys": [[0, 0]] } ] },
        { "name": "tremble", "length": 0.5, "tracks": [ { "path": "img", "property": "x", "keys": [[0, 0], [0.5, 0]] } ] } ],
      "transitions": [ { "from": "any", "to": "tremble", "trigger": "tremble" }, { "from": "any", "to": "idle", "trigger": "idle" } ] }
    """;

    /// <summary>
    /// The cover is a child of the animated picture, and the mixer shows and tints it while a fruit
    /// is being mixed.
    /// </summary>
    private static readonly string MixerView = KitchenWorld.HolderView("""
        , { "name": "img", "components": [ { "type": "SpriteRenderer" }, { "type": "SpriteAnimator", "controller": "test/anim|mixer.controller" } ], "children": [
            { "name": "cover", "components": [ { "type": "SpriteRenderer" } ] } ] }
        """);

    /// <summary>A fruit basket at x -4 holding fruit 17052, the mixer at x 0 and the juice tray (17049) at x 4.</summary>
    private void Kitchen()
    {
        _k.W.F.AssetStore.Items[("test/anim", "mixer.controller")] = AnimatorController.Parse(MixerController);
        var tex = new Texture2D(4, 4);
        // The four sprites share one blank texture and differ only by name, so the juice check has
        // to compare names.
        foreach (var name in new[] { "lu_wu2_9", "lu_wu2_10", "lu_wu2_11", "lu_wu2_12" })
            _k.W.F.AssetStore.Items[(FruitMixerJuice_CB.SPRITE_BUNDLE, name)] = Sprite.FromTexture(tex, name);
        var fruitPlacer = _k.PlacerRow();
        _k.W.F.SpriteUnitRow(17052, "0;0", 40, new() { fruitPlacer, KitchenWorld.RollbackHome }, new() { 10100, 10100 }, KitchenWorld.Item());
        var basket = _k.HolderRow(EHolderType.Normal, new() { 2 });
        // Lying in the basket by default gives the fruit a home. Its RollbackHome layer needs that
        // home when the mixing ends.
        basket.defaultHoldedPlacers = new() { "17052:2|0;0;0" };
        _k.Unit(17060, "-4;0", new() { basket.id }, KitchenWorld.HolderView());
        var tray = _k.HolderRow(EHolderType.Normal, new() { 2 });
        _k.Unit(17049, "4;0", new() { tray.id, _k.ControllerRow(ECustomType.Juice_Generator) }, KitchenWorld.HolderView());
        // The glass gets only a unit row and no place in the scene, because the generator creates
        // glasses while the test runs. Its "juice" child carries the sprite that tells one juice
        // from another.
        _k.W.F.SpriteUnitRow(17054, "0;0", 40, new() { _k.PlacerRow(), _k.ControllerRow(ECustomType.FruitMixer_Juice_Controll) }, new() { 10100, 10100 },
            KitchenWorld.Item(""", { "name": "juice", "components": [ { "type": "SpriteRenderer" } ] }"""));
        var mixer = _k.HolderRow(EHolderType.Fruit_Mixer_Holder, new() { 2 });
        mixer.validUnitIds = new() { "17052;2" };
        _k.Unit(17048, "0;0", new() { mixer.id }, MixerView);
        _k.W.Load(17);
    }

    /// <summary>
    /// Looked up anew at each use, so it works only after Kitchen has loaded the scene.
    /// </summary>
    private VunuHolderFruitMixer Mixer => _k.Layer<VunuHolderFruitMixer>(17048);
    private VunuHolderDecorator Tray => _k.Layer<VunuHolderDecorator>(17049);

    [Fact]
    public void AFruitIsMixedIntoOneGlassOfItsJuiceAndGoesBackToItsBasket()
    {
        Kitchen();
        var fruit = _k.U(17052);
        var cover = Mixer.spCover!;

        _k.W.DropAt(fruit, new Vector3(0.2f, 0.1f, 0));

        Assert.Same(Mixer.CurMixFruit, _k.Layer<VunuPlacerDecoratorBase>(17052));
        // While mixed, the fruit is hidden by a scale of zero and tracked only as CurMixFruit. It
        // is not among the contained units, so code that walks ContainedUnits will not find it.
        Assert.Equal(Vector3.Zero, fruit.UnitView.TrsVunu!.LocalScale);
        Assert.Empty(Mixer.ContainedUnits);
        _k.W.F.Host.Step(3);
        Assert.Equal("tremble", Mixer.amtMixer!.CurrentStateName);
        Assert.True(cover.SceneObject.ActiveSelf);
        Assert.Equal(new Color(0.5803922f, 0.3764706f, 1f, 1f), cover.Color);
        // busy: the same fruit kind is refused while the first is mixed
        Assert.False(Mixer.CanPlacerPutOnThisHolder(_k.Layer<VunuPlacerDecoratorBase>(17052), out _));

        // Event 58 comes at the end of the mixing, so the checks below see the mixer just after it
        // has finished. The limit of 120 steps keeps a stalled mix from hanging the test.
        Assert.True(_k.W.F.Host.StepUntil(() => _k.W.Count(58) == 1, 120));

        Assert.False(cover.SceneObject.ActiveSelf);
        Assert.Equal(1, Mixer.process);
        // Other recorded events are filtered out so that only the order counts: 53 must come
        // before 58.
        var order = _k.W.Raised.Where(r => r.id is 53 or 58).Select(r => r.id).ToArray();
        Assert.Equal(new[] { 53, 58 }, order);
        Assert.Equal(17052, _k.W.Raised.Single(r => r.id == 58).data);
        // the fruit is back in its basket at full size, the glass shows its juice
        _k.W.F.Host.StepSeconds(0.6f);
        Assert.Same(_k.Layer<VunuHolderDecorator>(17060), _k.Layer<VunuPlacerDecoratorBase>(17052).PlacerHolder);
        Assert.Equal(Vector3.One, fruit.UnitView.TrsVunu.LocalScale);
        var glass = Assert.Single(Tray.ContainedUnits.Values);
        Assert.Equal("lu_wu2_10", ((IVunuBehaviourDecorator)glass).GetTargetBehaviourDecorator<FruitMixerJuice_CB>()!.spJuice.Sprite!.Name);
        var spot = glass.UnitView.TrsVunu!.LocalPosition;
        // The spot is checked as a range in the tray's local space, 0 to 1.11 across and -0.34 to
        // 0 down, because the test does not fix which place the glass takes.
        Assert.InRange(spot.X, 0f, 1.11f);
        Assert.InRange(spot.Y, -0.34f, 0f);
    }

    [Fact]
    public void TwentyGlassesFillTheTrayAndTheMixerRefusesFruitUntilOneIsTaken()
    {
        Kitchen();
        // The event is sent directly, skipping the mixer, and once more than the tray can hold.
        // The 21st request must add no glass and raise no event 57, so both counts stop at 20.
        for (var i = 0; i < 21; i++) _k.W.F.Bus.dispatchEvent((int)EGameEvent.GENERATE_NEW_JUICE, 17050);
        Assert.Equal(20, Tray.ContainedUnits.Count);
        Assert.Equal(20, _k.W.Count(57));
        // each glass falls one unit onto its spot in half a second
        var first = Tray.ContainedUnits.Values.First().UnitView.TrsVunu!;
        // Read before any time is stepped, while the glass is still at its starting height, so the
        // landing height is that value minus the one unit it falls.
        var landing = first.LocalPosition - new Vector3(0, 1, 0);
        _k.W.F.Host.StepSeconds(0.5f);
        Assert.Equal(landing.Y, first.LocalPosition.Y, 3);

        var fruit = _k.U(17052);
        // The fruit is listed and has a home, so the full tray is the only thing left to refuse
        // it. The same drop succeeds below once one glass has been taken away.
        _k.W.DropAt(fruit, new Vector3(0.2f, 0.1f, 0));
        Assert.Null(Mixer.CurMixFruit);
        Assert.Equal(1, _k.W.Count(56));

        _k.W.DropAt(Tray.ContainedUnits.Values.First(), new Vector3(-8, 3, 0));
        Assert.Equal(19, Tray.ContainedUnits.Count);
        _k.W.DropAt(fruit, new Vector3(0.2f, 0.1f, 0));
        Assert.NotNull(Mixer.CurMixFruit);
    }

    [Fact]
    public void AnUnlistedFruitOrOneThatCannotGoHomeIsRefused()
    {
        Kitchen();
        var loose = _k.PlacerRow();
        Assert.False(Mixer.CanPlacerPutOnThisHolder(null, out _));
        // listed, but without a rollback layer it would stay hidden for good
        Mixer.ValidUnitDict[17053] = 2;
        _k.W.F.SpriteUnitRow(17053, "0;0", 40, new() { loose }, new() { 10100 }, KitchenWorld.Item());
        var stray = VunuInteractUtils.Instance.GenerateNewUnit(17053, _k.W.F.Manager.CurScene)!;
        _k.W.F.Manager.CurScene!.SceneUnitDict.TryAdd(stray.UnitIndex, stray);
        Assert.False(Mixer.CanPlacerPutOnThisHolder(((IVunuBehaviourDecorator)stray).GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>(), out _));
        // The reverse case: this fruit can go home but is no longer listed, so each of the two
        // conditions is shown to be enough for a refusal by itself.
        Mixer.ValidUnitDict.Remove(17052);
        Assert.False(Mixer.CanPlacerPutOnThisHolder(_k.Layer<VunuPlacerDecoratorBase>(17052), out _));
    }
}
