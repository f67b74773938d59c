/*
 * Gives a rollback layer its configuration and type, both taken from the behaviour id, and keeps
 * it subscribed to the used-up-unit event from construction until Dispose, leaving the reaction to
 * an overriding handler.
 */
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>Base of the layers that hear a unit being used up (eaten, binned, mixed).</summary>
[VunuClass]
public abstract class VunuRollbackDecoratorBase : VunuBehaviourDecoratorBase, IVunuRollback
{
    private ERollbackType _rollbackType;
    public vunuRollbackBehaviourItem? RollbackCfg;

    protected VunuRollbackDecoratorBase(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        RollbackCfg = DataManager.Instance.GetVunuRollbackBehaviourItemByID(behaviourId);
        // Takes the thousands and hundreds digits of the id: 120345 / 100 is 1203, and 1203 % 100
        // gives type 3.
        RollbackType = (ERollbackType)(behaviourId / 100 % 100);
        // An override runs here before the derived constructor's body but after its field
        // initializers, so it may rely on initialized fields only.
        AddEvent();
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Rollback;

    public virtual ERollbackType RollbackType { get => _rollbackType; set => _rollbackType = value; }

    private readonly Subscriptions _events = new();

    public virtual void AddEvent() =>
        _events.OnEvent(SceneEvents.ROLLBACK_TARGET_UNIT, RollbackTargetUnitHandle);

    public virtual void RemoveEvent() =>
        _events.Dispose();

    public virtual void RollbackTargetUnitHandle(CEvent e) { }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
