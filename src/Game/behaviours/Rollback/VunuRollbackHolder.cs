using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A used-up unit goes back to the holder that first held it and drops in there again.</summary>
[VunuClass]
public class VunuRollbackHolder : VunuRollbackDecoratorBase
{
    public VunuRollbackHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    /// <summary>The holder to return to; the default index until a holder records itself.</summary>
    public VunuIndex RollbackHolderInd { get; set; }

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(SceneEvents.RECORD_ROLLBACK_HOLDER_DATA, RecordRollbackHolderHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public virtual void RecordRollbackHolderHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.key == UnitIndex) RollbackHolderInd = d.value;
    }

    public override void RollbackTargetUnitHandle(CEvent e)
    {
        if (e.data is not VunuIndex used || used != UnitIndex) return;
        Log.Error("回溯 " + VunuUnitCfg?.unitName);
        var all = VunuInteractManager.Instance.AllUnitDict;
        // A unit no holder ever recorded (or whose holder is gone) has nowhere to return: it stays where it
        // is, at its own size again, so whatever shrank it away (the dustbin) leaves it there to be taken out.
        if (!all.TryGetValue(RollbackHolderInd, out var holderUnit)
            || (holderUnit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>() is not { } holder)
        {
            Log.Error("回溯 " + VunuUnitCfg?.unitName + ": no holder to return to");
            (all.GetValueOrDefault(UnitIndex) ?? this).LoadUnitBaseData();
            return;
        }
        holder.RollbackDefaultUnit(all.GetValueOrDefault(UnitIndex) ?? this);
    }
}
