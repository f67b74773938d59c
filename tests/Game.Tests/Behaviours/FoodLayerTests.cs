/*
 * Checks the eatable, rollback-dispose and random-picture layers on units generated from table
 * rows. The constructor puts the behaviour rows into the shared DataManager and records bus events
 * 53 and 54 in _heard. Build and Cake then add a unit row and have VunuInteractUtils generate the
 * unit, so a test must have its rows ready before it asks for a unit. The food test plays a meal
 * by dispatching event 54 itself and reads the outcome from _heard, the manager's unit dictionary
 * and the view.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

public class FoodLayerTests : IDisposable
{
    private readonly SceneFixture _f = new();
    private readonly List<(int id, object? data)> _heard = new();

    /// <summary>
    /// Keys of the behaviour rows, which a unit row lists as its layers.
    /// </summary>
    public const int Eat = 100101, Dispose = 90201, Generate = 60101;

    public FoodLayerTests()
    {
        var dm = DataManager.Instance;
        dm.p_vunuEatableBehaviour.Dict[Eat] = new vunuEatableBehaviourItem();
        dm.p_vunuRollbackBehaviour.Dict[Dispose] = new vunuRollbackBehaviourItem();
        foreach (var id in new[] { 53, 54 })
            _f.Bus.addEventListener(id, (DataEventHandlerFunction)(e => _heard.Add((e.id, e.data))));
    }

    /// <summary>
    /// Explicit, because the constant Dispose already takes that name in this class.
    /// </summary>
    void IDisposable.Dispose() => _f.Dispose();

    private IVunuUnit Build(int id, params int[] layers)
    {
        // Each layer gets one result id, so both lists have the same length.
        _f.SpriteUnitRow(id, behaviours: layers.ToList(), results: layers.Select(_ => 10100).ToList());
        return VunuInteractUtils.Instance.GenerateNewUnit(id, null)!;
    }

    [Fact]
    public void EatenFoodWithADisposeLayerIsUsedUpAndDestroyed()
    {
        var other = Build(11902, Eat, Dispose);
        var food = Build(11901, Eat, Dispose);
        // The layer listed last is the object handed back; the eatable layer is reached through
        // it.
        Assert.IsType<VunuRollbackDispose>(food);
        Assert.Equal(EVunuBehaviourType.Eatable | EVunuBehaviourType.Rollback, ((IVunuBehaviourDecorator)food).BehaviourType & (EVunuBehaviourType.Eatable | EVunuBehaviourType.Rollback));
        Assert.Equal(EEatType.Normal, ((IVunuBehaviourDecorator)food).GetTargetBehaviourDecorator<IVunuEatable>()!.EatType);
        var view = food.UnitView.VunuObj!;

        _f.Bus.dispatchEvent(54, food.UnitIndex);
        Assert.Equal(new[] { (54, (object?)food.UnitIndex), (53, food.UnitIndex) }, _heard);
        Assert.False(_f.Manager.AllUnitDict.ContainsKey(food.UnitIndex));
        Assert.True(_f.Manager.AllUnitDict.ContainsKey(other.UnitIndex));   // another unit's meal changes nothing here
        // The dictionary entry goes during the dispatch, but the view is checked only after a
        // step.
        _f.Host.Step();
        Assert.False(view.IsAlive);

        // a disposed layer hears nothing more
        _heard.Clear();
        _f.Bus.dispatchEvent(54, food.UnitIndex);
        Assert.Equal(new[] { (54, (object?)food.UnitIndex) }, _heard);
    }

    private const string Picture = """{ "name": "cake", "children": [ { "name": "art", "components": [ { "type": "SpriteRenderer" } ] } ] }""";

    private GenerateRandomTex Cake(int id, List<string> texes)
    {
        // Each call replaces the one Generate row, so the picture list belongs to the cake made
        // next.
        DataManager.Instance.p_vunuGenerateBehaviour.Dict[Generate] = new vunuGenerateBehaviourItem { randomTexes = texes, changeTexNode = "art" };
        _f.SpriteUnitRow(id, behaviours: new() { Generate }, results: new() { 10100 }, template: Picture);
        return Assert.IsType<GenerateRandomTex>(VunuInteractUtils.Instance.GenerateNewUnit(id, null));
    }

    [Fact]
    public void AGeneratedUnitShowsOneOfItsPicturesAndNumbersOnlyThatNode()
    {
        var tex = new Texture2D(4, 4);
        var names = new[] { "red", "green", "blue" };
        foreach (var n in names) _f.AssetStore.Items[("art/food", n)] = new Sprite(n, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f));

        var seen = new HashSet<string>();
        // With even, independent picks, the chance that 30 cakes miss one of three pictures is
        // about 3 × (2/3)^30, or 1 in 64,000.
        for (var i = 0; i < 30; i++)
        {
            var cake = Cake(11910 + i, names.Select(n => "art/food|" + n).ToList());
            Assert.Same(cake.RandomTexes, cake.SpChangeNode!.Sprite);
            seen.Add(cake.RandomTexes!.Name);
        }
        Assert.Equal(names.ToHashSet(), seen);

        var last = Cake(11950, new() { "art/food|red" });
        last.ReOrder(100, true);
        // Started from 100, the unit's range is 101 to 102 and the art node takes the upper
        // number.
        Assert.Equal(102, last.SpChangeNode!.SortingOrder);
        Assert.Equal(new VunuRenderOrder(101, 102), last.RenderOrder);
    }

    [Fact]
    public void AnEmptyPictureListKeepsTheTemplatePictureWithOneLine()
    {
        var cake = Cake(11960, new());
        Assert.Null(cake.RandomTexes);
        Assert.NotNull(cake.SpChangeNode);
        Assert.Single(_f.Errors, e => e.Contains("no pictures", StringComparison.Ordinal));
    }
}
