using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.Scene;

/// <summary>
/// Base of every behaviour layer: wraps an inner unit and forwards every unit operation to it, builds
/// the layer's result, finds other layers of the same chain and can hand sorting to a chosen family.
/// </summary>
public abstract class VunuBehaviourDecoratorBase : IVunuUnit, IVunuBehaviourDecorator
{
    private IBResultDecorator? _behaviourResult;

    public IVunuUnit Decorator { get; }
    public int BehaviourId { get; }
    public int BehaviourResId { get; }

    protected VunuBehaviourDecoratorBase(IVunuUnit unit, int behaviourId, int resultId)
    {
        Decorator = unit;
        BehaviourId = behaviourId;
        BehaviourResId = resultId;
        BehaviourResult = VunuInteractUtils.CreateResult(this, resultId, unit.VunuUnitCfg?.id ?? 0);
    }

    // ---- own behaviour
    public virtual EVunuBehaviourType BehaviourType =>
        Decorator is VunuBehaviourDecoratorBase inner ? inner.BehaviourType : EVunuBehaviourType.Invalid;

    public virtual bool IfLoaded => Decorator.IfLoaded;

    public virtual IBResultDecorator? BehaviourResult { get => _behaviourResult; set => _behaviourResult = value; }

    public virtual VunuRenderOrder RenderOrder { get => Decorator.RenderOrder; set => Decorator.RenderOrder = value; }

    public virtual bool IsStoredInSceneUnits => Decorator.IsStoredInSceneUnits;

    public virtual void Dispose()
    {
        StopListeningToClicks();
        Decorator.Dispose();
    }

    // ---- clicks

    private VunuClickDelegate? _clickListener;

    /// <summary>Hears every click of the scene manager through <paramref name="handler"/>, in place of any earlier one, until <see cref="StopListeningToClicks"/> or disposal.</summary>
    protected void ListenToClicks(VunuClickDelegate handler)
    {
        StopListeningToClicks();
        _clickListener = handler;
        VunuInteractManager.Instance.ClickEvent += handler;
    }

    /// <summary>Drops the click handler given to <see cref="ListenToClicks"/>; nothing happens when none listens.</summary>
    protected void StopListeningToClicks()
    {
        if (_clickListener is null) return;
        VunuInteractManager.Instance.ClickEvent -= _clickListener;
        _clickListener = null;
    }

    public virtual void LoadUnitBaseData() => Decorator.LoadUnitBaseData();

    /// <summary>The first layer from <paramref name="layer"/> inward that is of <paramref name="type"/> or derives from it.</summary>
    public virtual IVunuBehaviourDecorator? GetTargetBehaviourDecorator(IVunuBehaviourDecorator? layer, Type type)
    {
        while (layer is not null)
        {
            if (type.IsInstanceOfType(layer)) return layer;
            layer = layer.Decorator as IVunuBehaviourDecorator;
        }
        return null;
    }

    public virtual T? GetTargetBehaviourDecorator<T>(IVunuBehaviourDecorator? layer) where T : class
    {
        while (layer is not null)
        {
            if (layer is T t) return t;
            layer = layer.Decorator as IVunuBehaviourDecorator;
        }
        return null;
    }

    /// <summary>Searches this layer and the layers inside it.</summary>
    public T? GetTargetBehaviourDecorator<T>() where T : class => GetTargetBehaviourDecorator<T>(this);

    // Units whose sorting is being handed to a chosen layer (or to the default order) right now: inside that
    // call every layer of the unit forwards, so a chosen layer that calls its base cannot route back to itself.
    private static readonly WorldLocal<HashSet<VunuIndex>> s_routingLocal = new(() => new());
    private static HashSet<VunuIndex> _routing => s_routingLocal.Value;

    public virtual void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var method = VunuUnitCfg.specificOrderMethod;
        var index = UnitIndex;
        if (method == 0 || _routing.Contains(index))
        {
            Decorator.ReOrder(baseOrder, ifSaveOrder);
            return;
        }
        var family = method / 10000;
        var type = family is >= 1 and <= 10 ? VunuDescriptionAttribute.ClassOf((EVunuBehaviourType)(1 << family)) : null;
        var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(index) as IVunuBehaviourDecorator;
        var target = type is null ? null : GetTargetBehaviourDecorator(outer, type) as VunuBehaviourDecoratorBase;
        IVunuUnit next;
        if (target is null || !target.SortsItself)
        {
            // A family the unit lacks, or one without sorting of its own: the default order, from the next layer in.
            Log.Error(FormattableString.Invariant($"unit {VunuUnitCfg.id} sorting override {method} names no layer that sorts; default order used"));
            next = Decorator;
        }
        else
        {
            next = target;
        }
        _routing.Add(index);
        try { next.ReOrder(baseOrder, ifSaveOrder); }
        finally { _routing.Remove(index); }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> _sortsItself = new();

    /// <summary>Whether this layer's class numbers the unit itself (overrides the sorting) rather than forwarding.</summary>
    private bool SortsItself
    {
        get
        {
            return _sortsItself.GetOrAdd(GetType(), static t =>
                t.GetMethod(nameof(ReOrder), new[] { typeof(int), typeof(bool) }) is { } m && m.DeclaringType != typeof(VunuBehaviourDecoratorBase));
        }
    }

    public virtual float OrderCondition() => Decorator.OrderCondition();

    public virtual float GetSelectPriority(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        Decorator.GetSelectPriority(current, all);

    public virtual bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        Decorator.CanBeSelected(current, all);

    public virtual void StateReset() => Decorator.StateReset();

    /// <summary>The family's behaviour row for families 1 to 5; nothing for the others.</summary>
    public object? GetConfigType(int behaviourId)
    {
        var dm = DataManager.Instance;
        return (behaviourId / 10000) switch
        {
            1 => dm.GetVunuDropperBehaviourItemByID(behaviourId),
            2 => dm.GetVunuHolderBehaviourItemByID(behaviourId),
            3 => dm.GetVunuDraggerBehaviourItemByID(behaviourId),
            4 => dm.GetVunuClickableBehaviourItemByID(behaviourId),
            5 => dm.GetVunuPlacerBehaviourItemByID(behaviourId),
            _ => null,
        };
    }

    // ---- forwarded unit operations
    public EVunuUnitType UnitType => Decorator.UnitType;
    public VunuIndex UnitIndex => Decorator.UnitIndex;
    public IVunuView UnitView => Decorator.UnitView;
    public IVunuScene? UnitInScene { get => Decorator.UnitInScene; set => Decorator.UnitInScene = value; }
    public vunuUnitItem VunuUnitCfg => Decorator.VunuUnitCfg;
    public Collider2D?[] SyncColliders => Decorator.SyncColliders;
    public Collider2D[] AllColliders => Decorator.AllColliders;
    public int LatestGestureFingerIndex { get => Decorator.LatestGestureFingerIndex; set => Decorator.LatestGestureFingerIndex = value; }
    public bool SelectedState { get => Decorator.SelectedState; set => Decorator.SelectedState = value; }
    public bool IsPreservable => Decorator.IsPreservable;
    public bool IsDirty => Decorator.IsDirty;
    public void SetDirty() => Decorator.SetDirty();
    public void LoadSaveData(VunuUnitSaveData data) => Decorator.LoadSaveData(data);
}
