/*
 * Holds the results a behaviour layer can carry, in three families: default, create and dispose.
 * VunuInteractUtils.CreateResult picks the class from the result id and invokes its public
 * constructor with the layer and that id. Construction then runs down the hierarchy: the common
 * base stores both values, the family base fetches its config row and works out the subtype, and
 * the concrete class copies what it needs from the row.
 */
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>Base of every behaviour result: the owning layer and the result id.</summary>
public abstract class VunuBehaviourResDecoratorBase : IBResultDecorator
{
    private IVunuBehaviour? _behaviourDecorator;
    private EBResultType _resType;
    public int BReusltId;

    protected VunuBehaviourResDecoratorBase(IVunuBehaviour layer, int resultId)
    {
        // Goes through the virtual property, so an override's setter would run before the derived
        // constructor's body.
        BehaviourDecorator = layer;
        BReusltId = resultId;
    }

    public virtual IVunuBehaviour? BehaviourDecorator { get => _behaviourDecorator; set => _behaviourDecorator = value; }
    public virtual EBResultType ResType { get => _resType; set => _resType = value; }
    public virtual void Dispose() { }
}

public abstract class VunuDefaultDResultDecoratorBase : VunuBehaviourResDecoratorBase
{
    /// <summary>
    /// Null when the lookup finds no row for the result id; construction still succeeds.
    /// </summary>
    public vunuDefaultBResultItem? DefaultBResCfg;

    protected VunuDefaultDResultDecoratorBase(IVunuBehaviour layer, int resultId) : base(layer, resultId)
    {
        DefaultBResCfg = DataManager.Instance.GetVunuDefaultBResultItemByID(resultId);
        // Taken from the id, not the row, so it is set even without one: 10203 / 100 is 102, and
        // 102 % 100 gives subtype 2.
        DefaultType = (EResDefaultType)(resultId / 100 % 100);
    }

    public virtual EResDefaultType DefaultType { get; set; }
}

public abstract class VunuCreateDResultDecoratorBase : VunuBehaviourResDecoratorBase
{
    public vunuCreateBResultItem? CreateBResCfg;
    public Dictionary<VunuIndex, AbsVunuUnit> GeneratedUnits;

    protected VunuCreateDResultDecoratorBase(IVunuBehaviour layer, int resultId) : base(layer, resultId)
    {
        GeneratedUnits = new Dictionary<VunuIndex, AbsVunuUnit>();
        CreateBResCfg = DataManager.Instance.GetVunuCreateBResultItemByID(resultId);
        CreateType = (EResCreateType)(resultId / 100 % 100);
    }

    public virtual EResCreateType CreateType { get; set; }

    /// <summary>
    /// Only empties the dictionary; the units listed in it are not disposed here.
    /// </summary>
    public override void Dispose() => GeneratedUnits.Clear();
}

public abstract class VunuDisposeDResultDecoratorBase : VunuBehaviourResDecoratorBase
{
    public vunuDisposeBResultItem? DisposeBResCfg;

    protected VunuDisposeDResultDecoratorBase(IVunuBehaviour layer, int resultId) : base(layer, resultId)
    {
        DisposeBResCfg = DataManager.Instance.GetVunuDisposeBResultItemByID(resultId);
        DisposeType = (EResDisposeType)(resultId / 100 % 100);
    }

    public virtual EResDisposeType DisposeType { get; set; }
}

public sealed class DefaultNothingBResult : VunuDefaultDResultDecoratorBase
{
    public DefaultNothingBResult(IVunuBehaviour layer, int resultId) : base(layer, resultId) { }
}

/// <summary>
/// The factory finds the constructor by its count of two parameters, so a second public one of that
/// arity would make the choice ambiguous.
/// </summary>
public sealed class CreateNUnitsBResult : VunuCreateDResultDecoratorBase
{
    public List<int> CreateUnitIds;
    public List<int> CreateUnitNums;

    public CreateNUnitsBResult(IVunuBehaviour layer, int resultId) : base(layer, resultId)
    {
        // Relies on the base constructor having fetched the row already. The list is the one the
        // row returns, with no copy made here, and an empty list stands in when the row or its
        // list is null.
        CreateUnitIds = CreateBResCfg?.createUnitIds ?? new List<int>();
        CreateUnitNums = CreateBResCfg?.createNums ?? new List<int>();
    }
}

public sealed class CreateRuledByUnit : VunuCreateDResultDecoratorBase
{
    public int TargetUnitID;

    /// <summary>
    /// Zero means either that no row was found or that the row itself holds zero.
    /// </summary>
    public CreateRuledByUnit(IVunuBehaviour layer, int resultId) : base(layer, resultId) =>
        TargetUnitID = CreateBResCfg?.targetUnitId ?? 0;
}

public sealed class DisposeNUnitsBResult : VunuDisposeDResultDecoratorBase
{
    public List<int> DisposeUnitIds;
    public List<int> DisposeNums;

    public DisposeNUnitsBResult(IVunuBehaviour layer, int resultId) : base(layer, resultId)
    {
        // The ids and the counts fall back to empty lists separately, and nothing here checks that
        // their lengths match.
        DisposeUnitIds = DisposeBResCfg?.disposeUnitIds ?? new List<int>();
        DisposeNums = DisposeBResCfg?.disposeNums ?? new List<int>();
    }
}
