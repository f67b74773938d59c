/*
 * Ties a food row to a unit: the constructor loads the row, derives the eat type and subscribes to
 * the eaten event, which subclasses answer by overriding the handler until Dispose unsubscribes.
 */
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>Base of the food layers: marks the unit eatable and hears when a role has eaten it.</summary>
[VunuClass]
public abstract class VunuEatableDecoratorBase : VunuBehaviourDecoratorBase, IVunuEatable
{
    private EEatType _eatType;
    public vunuEatableBehaviourItem? EatCfg;

    protected VunuEatableDecoratorBase(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        EatCfg = DataManager.Instance.GetVunuEatableBehaviourItemByID(behaviourId);
        EatType = (EEatType)(behaviourId / 100 % 100);
        // A virtual call: an override runs before its own class's constructor body.
        AddEvent();
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Eatable;

    public virtual EEatType EatType { get => _eatType; set => _eatType = value; }

    private readonly Subscriptions _events = new();

    public virtual void AddEvent() =>
        _events.OnEvent(SceneEvents.TRIGGER_UNIT_BEEN_EATEN, UnitBeenEatenHandle);

    public virtual void RemoveEvent() =>
        _events.Dispose();

    /// <summary>
    /// The event is not addressed to one unit, so an override must compare the payload with its own
    /// UnitIndex, as VunuEatableNormal does.
    /// </summary>
    public virtual void UnitBeenEatenHandle(CEvent e) { }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
