using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// Couples two seats so only one is usable at a time: while one holds something, the empty one's colliders
/// are off, so it can neither be touched nor take a dropped unit.
/// </summary>
[VunuClass]
public class ChairRoleHolderCtrl_CB : VunuCustomDecoratorBase
{
    public const int CHECK_RATE = 10;

    public VunuHolderDecorator? holderA;
    public VunuHolderDecorator? holderB;
    /// <summary>Whether this controller last switched the colliders of holder A (B) on.</summary>
    public bool stateA;
    public bool stateB;

    private BehaviourHelper? _frameHost;

    public ChairRoleHolderCtrl_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        RequireCfg();
        AddEvent();
    }

    private readonly Subscriptions _events = new();

    public virtual void AddEvent()
    {
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
        _frameHost = BehaviourHelper.InstanceHelper;
        if (_frameHost is not null) _frameHost.OnUpdate += FrameCheck;
    }

    public virtual void RemoveEvent()
    {
        _events.Dispose();
        if (_frameHost is not null) _frameHost.OnUpdate -= FrameCheck;
        _frameHost = null;
    }

    public virtual void FrameCheck()
    {
        if (!IsPollFrame(CHECK_RATE) || holderA is null || holderB is null) return;
        var a = holderA.ContainedUnits.Count > 0;
        var b = holderB.ContainedUnits.Count > 0;
        switch (Couple(a, b, stateA, stateB))
        {
            case ECoupleStep.OffA:
                SetHolderState(holderA, false);
                stateA = false;
                break;
            case ECoupleStep.OffB:
                SetHolderState(holderB, false);
                stateB = false;
                break;
            case ECoupleStep.OnBoth:
                SetHolderState(holderA, true);
                SetHolderState(holderB, true);
                stateA = stateB = true;
                break;
        }
    }

    protected enum ECoupleStep { None, OffA, OffB, OnBoth }

    /// <summary>The first rule that applies to the occupancy of both sides and the flags of the last switch.</summary>
    protected static ECoupleStep Couple(bool a, bool b, bool stateA, bool stateB)
    {
        if (!a && b && stateA) return ECoupleStep.OffA;
        if (a && !b && stateB) return ECoupleStep.OffB;
        if (!a && !b && !(stateA && stateB)) return ECoupleStep.OnBoth;
        return ECoupleStep.None;
    }

    /// <summary>Every 2D collider of the holder's view, the root and all descendants, on or off.</summary>
    public virtual void SetHolderState(VunuHolderDecorator? holder, bool state)
    {
        if (holder?.UnitView.TrsVunu is not { } root) return;
        foreach (var c in root.SceneObject.GetComponentsInChildren<Collider2D>(true)) c.Enabled = state;
    }

    public virtual void OnSceneLoadedHandle(CEvent e)
    {
        if (!VunuSceneTransfer.IsOwnSceneShown(e, this) || UnitInScene is not AbsVunuScene scene) return;
        if (CustomBehaviourCfg?.relatedIntVals is not { Count: >= 2 } ids) return;
        holderA = holderB = null;
        foreach (var unit in scene.SceneUnitDict.Values)
        {
            var id = unit.VunuUnitCfg.id;
            if (id == ids[0]) holderA ??= HolderOf(unit);
            else if (id == ids[1]) holderB ??= HolderOf(unit);
            if (holderA is not null && holderB is not null) break;
        }
    }

    protected static VunuHolderDecorator? HolderOf(IVunuUnit unit) =>
        (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuHolderDecorator>();

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
