/*
 * Checks how the factory turns a table row into a chain of layers around a plain unit, and what is
 * left behind when a row cannot be built. The constructor puts small test layers in place of four
 * behaviour names, so the chain shows without the real behaviours' logic, and Dispose withdraws
 * them. A test writes a row through the fixture, calls GenerateNewUnit and walks inward through
 * Decorator from the outermost layer it gets back. The last two tests cover which layer's ReOrder
 * runs when the row names a family for sorting.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Scene;

/// <summary>Bare family layers that only name their family, so the factory's layering is tested apart from the real behaviours.</summary>
public class TestDragger : VunuBehaviourDecoratorBase
{
    public TestDragger(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    /// <summary>
    /// Adds its own flag to what the base reports, so a layer outside this one can report both
    /// families.
    /// </summary>
    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Dragger;
}

public class TestPlacer : VunuBehaviourDecoratorBase
{
    public TestPlacer(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Placer;
}

public class TestHolder : VunuBehaviourDecoratorBase
{
    /// <summary>
    /// Keeps the base order of each call, so a test sees how often sorting came here as well as the
    /// value it came with.
    /// </summary>
    public readonly List<int> Bases = new();
    public TestHolder(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Holder;
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        Bases.Add(baseOrder);
        // Goes straight to the next layer in, not through base.ReOrder. BaseCallingHolder covers
        // the other route.
        Decorator.ReOrder(baseOrder, ifSaveOrder);
    }
}

/// <summary>A holder that numbers itself and then lets the base sort the rest of its chain.</summary>
public class BaseCallingHolder : VunuBehaviourDecoratorBase
{
    /// <summary>
    /// A count above one after a single ReOrder would mean that the base had handed the call back
    /// to this layer.
    /// </summary>
    public int Calls;
    public BaseCallingHolder(IVunuUnit unit, int b, int r) : base(unit, b, r) { }
    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Holder;
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        Calls++;
        base.ReOrder(baseOrder, ifSaveOrder);
    }
}

public class UnitFactoryTests : IDisposable
{
    private readonly SceneFixture _f = new();

    public UnitFactoryTests()
    {
        VunuDescriptionAttribute.Substitute("VunuDraggerNormal", typeof(TestDragger));
        VunuDescriptionAttribute.Substitute("VunuPlacerNormal", typeof(TestPlacer));
        // Both holder names get the same class, so a holder id leads to TestHolder whichever of
        // the two it resolves to.
        VunuDescriptionAttribute.Substitute("VunuHolderNormal", typeof(TestHolder));
        VunuDescriptionAttribute.Substitute("VunuHolderDecorator", typeof(TestHolder));
    }

    public void Dispose()
    {
        // The list has to name what the constructor and the tests substitute, or a test layer
        // would stay in place after the class is done.
        foreach (var n in new[] { "VunuDraggerNormal", "VunuPlacerNormal", "VunuHolderNormal", "VunuHolderDecorator" })
            VunuDescriptionAttribute.Substitute(n, null);
        _f.Dispose();
    }

    [Fact]
    public void LayersWrapInListOrderAndTheOutermostIsRegistered()
    {
        // The first id ends up innermost: 30101 wraps the plain unit, then 50101 wraps that and is
        // the object returned.
        _f.SpriteUnitRow(11001, "1.5;-2", behaviours: new() { 30101, 50101 }, results: new() { 10100, 10100 });
        var unit = VunuInteractUtils.Instance.GenerateNewUnit(11001, null)!;

        var placer = Assert.IsType<TestPlacer>(unit);
        var dragger = Assert.IsType<TestDragger>(placer.Decorator);
        Assert.IsType<NormalVunuUnit>(dragger.Decorator);
        // Registering the outermost layer matters because a call made through the dictionary then
        // passes through the whole chain.
        Assert.Same(unit, _f.Manager.AllUnitDict[unit.UnitIndex]);
        // The placer adds 32 to the 9 reported by the dragger inside it, which gives 41.
        Assert.Equal(9, (int)dragger.BehaviourType);
        Assert.Equal(41, (int)placer.BehaviourType);
        Assert.IsType<DefaultNothingBResult>(dragger.BehaviourResult);
        Assert.Same(dragger, placer.GetTargetBehaviourDecorator<TestDragger>());
        Assert.Null(dragger.GetTargetBehaviourDecorator<TestPlacer>());       // searches inward only
        Assert.Equal("11001 thing", unit.UnitView.VunuObj!.Name);

        // The position is checked after both loads: default save data must leave the row's 1.5;-2
        // standing, with z at 0.
        unit.LoadUnitBaseData();
        unit.LoadSaveData(default);
        Assert.Equal(new Vector3(1.5f, -2, 0), unit.UnitView.TrsVunu!.LocalPosition);
        Assert.Equal(Vector3.One, unit.UnitView.TrsVunu.LocalScale);
    }

    [Fact]
    public void PairsStopAtTheShorterListAndNoBehavioursGiveThePlainUnit()
    {
        // Three behaviours but two results, so 70303 is dropped without an error and two layers
        // are built.
        _f.SpriteUnitRow(11002, behaviours: new() { 70301, 70302, 70303 }, results: new() { 10100, 10100 });
        var u = VunuInteractUtils.Instance.GenerateNewUnit(11002, null)!;
        var outer = Assert.IsType<VunuCustomDefault>(u);
        Assert.IsType<VunuCustomDefault>(outer.Decorator);
        Assert.IsType<NormalVunuUnit>(((VunuCustomDefault)outer.Decorator).Decorator);
        Assert.Equal(ECustomType.Default, outer.CustomType);
        Assert.Equal(EVunuBehaviourType.Invalid, outer.BehaviourType);   // the custom family adds no bit

        _f.SpriteUnitRow(11003);
        var plain = VunuInteractUtils.Instance.GenerateNewUnit(11003, null)!;
        Assert.IsType<NormalVunuUnit>(plain);
        Assert.Same(plain, _f.Manager.AllUnitDict[plain.UnitIndex]);
    }

    /// <summary>
    /// Behaviour ids read from the right as two digits, two digits of kind, then the family: 74901
    /// is family 7, kind 49, and 110101 is family 11. Result ids put the kind in front and the
    /// subtype in the hundreds, so 10900 is kind 1, subtype 9. A row has one thing wrong, which
    /// ties the log line to that fault.
    /// </summary>
    public static TheoryData<string, int, int, int, string> BadRows => new()
    {
        // what is wrong, behaviour, result, asset type, the id the log line must name
        { "unknown family", 110101, 10100, 1, "behaviour id 110101" },
        { "kind 0", 30001, 10100, 1, "behaviour id 30001" },
        { "kind without a class yet", 74901, 10100, 1, "behaviour id 74901" },
        { "result kind 4", 70301, 40100, 1, "result id 40100" },
        { "result subtype 9", 70301, 10900, 1, "result id 10900" },
        { "view kind 0", 70301, 10100, 0, "view kind 0" },
        { "view kind 99", 70301, 10100, 99, "view kind 99" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadIdBuildsNothingAndLogsOneLine(string what, int behaviour, int result, int assetType, string named)
    {
        // The text only labels the case in the test's name.
        _ = what;
        VunuDescriptionAttribute.Hide("ChairRoleHolderCtrl_CB");   // kind 49 stands for a kind whose class is not written
        // A failed assertion throws, so the hidden class is brought back in a finally block;
        // otherwise kind 49 would stay without one.
        try { BuildsNothingAndLogsOneLine(behaviour, result, assetType, named); }
        finally { VunuDescriptionAttribute.Substitute("ChairRoleHolderCtrl_CB", null); }
    }

    private void BuildsNothingAndLogsOneLine(int behaviour, int result, int assetType, string named)
    {
        // A valid pair comes first, so a factory that kept the layers made before the bad one
        // would return a unit here.
        _f.SpriteUnitRow(11010, behaviours: new() { 70301, behaviour }, results: new() { 10100, result });
        Tables.Asset(11010).assetType = assetType;
        // Counted before the build, so objects the fixture already put in the world do not matter.
        var before = World.Current.RootObjects.Count();
        _f.Errors.Clear();

        Assert.Null(VunuInteractUtils.Instance.GenerateNewUnit(11010, null));

        // Just one line may say "not built", and it has to name the unit row as well as the faulty
        // id.
        var line = Assert.Single(_f.Errors, e => e.Contains("not built"));
        Assert.Contains("11010", line);
        Assert.Contains(named, line);
        // A destroyed object leaves the world with the next step, so the second count has to wait
        // for it.
        _f.Host.Step();
        Assert.Equal(before, World.Current.RootObjects.Count());   // the half-built view is gone
        Assert.Empty(_f.Manager.AllUnitDict);
    }

    [Fact]
    public void MissingRowsAndTemplatesAreBadIdsToo()
    {
        // Cleared ahead of each case, because Single would otherwise also count the line from the
        // case before.
        _f.Errors.Clear();
        Assert.Null(VunuInteractUtils.Instance.GenerateNewUnit(11999, null));
        Assert.Contains("11999", Assert.Single(_f.Errors, e => e.Contains("not built")));

        _f.SpriteUnitRow(11011);
        // The unit row exists but points to an asset id with no row, so the log has to name the
        // asset id and not just the unit.
        Tables.Unit(11011).unitAssetID = 4242;
        _f.Errors.Clear();
        Assert.Null(VunuInteractUtils.Instance.GenerateNewUnit(11011, null));
        Assert.Contains("asset id 4242", Assert.Single(_f.Errors, e => e.Contains("not built")));

        _f.SpriteUnitRow(11012);
        // Both rows exist here; what is missing is a template under this path.
        Tables.Asset(11012).assetPath = "units/test|nothing.prefab";
        _f.Errors.Clear();
        Assert.Null(VunuInteractUtils.Instance.GenerateNewUnit(11012, null));
        Assert.Contains("11012", Assert.Single(_f.Errors, e => e.Contains("not built")));
    }

    [Fact]
    public void SortingOverrideHandsTheCallToTheNamedFamily()
    {
        // inside out: holder, custom; the row hands sorting to the holder family
        var row = _f.SpriteUnitRow(11020, behaviours: new() { 20101, 70301 }, results: new() { 10100, 10100 });
        // 20000 names family 2, the family of 20101. The custom layer is outermost, so the call
        // must pass over it to reach the holder.
        row.specificOrderMethod = 20000;
        var u = VunuInteractUtils.Instance.GenerateNewUnit(11020, null)!;
        var holder = ((VunuBehaviourDecoratorBase)u).GetTargetBehaviourDecorator<TestHolder>()!;
        // The custom layer outside adds no flag, so 5 is what the holder inside reports.
        Assert.Equal(5, (int)u.BehaviourType());

        u.ReOrder(40, true);
        Assert.Equal(new[] { 40 }, holder.Bases);
        // Base 40 gives a lowest order of 41 and puts the one sprite at 42.
        Assert.Equal(new VunuRenderOrder(41, 42), u.RenderOrder);

        // a family the unit lacks: logged, default order
        row.specificOrderMethod = 30000;
        // The unit was not rebuilt after the row changed, so the sorting family is read from the
        // row at the time of ReOrder.
        _f.Errors.Clear();
        u.ReOrder(10, true);
        Assert.Single(_f.Errors, e => e.Contains("30000"));
        Assert.Equal(new VunuRenderOrder(11, 12), u.RenderOrder);
        // the fallback goes on to the next layer in, so the holder still numbers its unit
        Assert.Equal(new[] { 40, 10 }, holder.Bases);
    }

    [Fact]
    public void ANamedLayerThatCallsItsBaseSortsOnce()
    {
        // Replaces the constructor's choice, and must do so before the unit is built.
        VunuDescriptionAttribute.Substitute("VunuHolderNormal", typeof(BaseCallingHolder));
        VunuDescriptionAttribute.Substitute("VunuHolderDecorator", typeof(BaseCallingHolder));
        var row = _f.SpriteUnitRow(11021, behaviours: new() { 20101, 30101 }, results: new() { 10100, 10100 });
        row.specificOrderMethod = 20000;
        var u = VunuInteractUtils.Instance.GenerateNewUnit(11021, null)!;
        var holder = ((VunuBehaviourDecoratorBase)u).GetTargetBehaviourDecorator<BaseCallingHolder>()!;

        // The dragger is outermost and hands the call to the holder, whose base call must then go
        // inward. If it followed the row again it would return to the holder, and the count would
        // exceed one.
        u.ReOrder(40, true);
        Assert.Equal(1, holder.Calls);
        Assert.Equal(new VunuRenderOrder(41, 42), u.RenderOrder);
        u.ReOrder(7, true);   // and again: nothing is left marked from the call before
        Assert.Equal(2, holder.Calls);
        Assert.Equal(new VunuRenderOrder(8, 9), u.RenderOrder);
    }
}

internal static class UnitExt
{
    /// <summary>
    /// Casts the unit, so one that does not implement IVunuBehaviourDecorator makes this throw.
    /// </summary>
    public static EVunuBehaviourType BehaviourType(this IVunuUnit u) => ((IVunuBehaviourDecorator)u).BehaviourType;
}
