/*
 * Links the covered state of the holder on its own unit to the visibility of other units in the
 * same scene. The units are found by the ids in the behaviour configuration, either when the scene
 * is shown or when a covered state arrives while the list is empty, and are kept in AffectedUnits.
 * Each state report then shows or hides the whole list.
 */
using System.Globalization;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Sits on a covered holder of the helicopter and shows a set of other units only while that holder is open.</summary>
[VunuClass]
public class AeroplaneRoleHolderStateControll_CB : VunuCustomDecoratorBase
{
    public readonly List<IVunuUnit> AffectedUnits = new();

    public AeroplaneRoleHolderStateControll_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        AddEvent();
    }

    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        // Covered-state events of other holders are filtered out by the unit index.
        _events.On(CoveredEvents.UPDATE_HOLDERCOVERED_STATE, d => d.key == UnitIndex, HolderCoveredStateUpdateHandle);
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, SceneLoadedHandle);
    }

    private void RemoveEvent()
    {
        _events.Dispose();
    }

    public void SceneLoadedHandle(CEvent e)
    {
        if (VunuSceneTransfer.IsOwnSceneShown(e, this)) CollectUnits();
    }

    private void CollectUnits()
    {
        if (CustomBehaviourCfg?.relatedIntVals is not { } ids || UnitInScene is not AbsVunuScene own) return;
        foreach (var id in ids)
        {
            foreach (var u in own.SceneUnitDict.Values)
            {
                if (u.VunuUnitCfg?.id != id) continue;
                AffectedUnits.Add(u);
                Log.Error(id.ToString(CultureInfo.InvariantCulture));
                // One unit per id: of two units with the same id only the first one found is
                // taken, and an id with no unit is passed over.
                break;
            }
        }
    }

    public void HolderCoveredStateUpdateHandle(DKValue<VunuIndex, ECoveredState> d)
    {
        // the holder reports its first state before this controller hears the scene shown: collect now then
        if (AffectedUnits.Count == 0) CollectUnits();
        // A state other than Open hides the units.
        var open = d.value == ECoveredState.Open;
        Log.Error("状态初始化" + (open ? "True" : "False"));
        foreach (var u in AffectedUnits) SceneUnitLookup.SetShown(u, open);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
