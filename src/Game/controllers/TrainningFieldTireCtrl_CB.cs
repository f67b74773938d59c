/*
 * Controls which tyres of a stack can be dragged. The constructor finds the four tyres' draggers
 * in the current scene and enables the collider of the top one only. After that, each dragger
 * state event names a tyre, and the handler enables the one after it in OrderedTireUnits; it never
 * disables any.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The stack of four tyres: only the top one can be dragged at first, and moving a tyre frees the one below.</summary>
[VunuClass]
public class TrainningFieldTireCtrl_CB : VunuCustomDecoratorBase
{
    public static readonly int[] ValidUnits = { 13024, 13025, 13026, 13027 };
    /// <summary>
    /// From the top of the stack down; SetDraggable takes positions in this list, not unit ids.
    /// </summary>
    public static readonly List<int> OrderedTireUnits = new() { 13027, 13026, 13025, 13024 };
    public readonly Dictionary<int, VunuDraggerTrainningTire> Tires = new();
    public int CurDraggerLvIndex;

    public TrainningFieldTireCtrl_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        // Without a current scene the list is empty, and each tyre is logged as missing.
        var units = VunuInteractManager.Instance.CurScene?.SceneUnitDict.Values.ToList() ?? new();
        foreach (var id in ValidUnits)
        {
            var tyre = units.FirstOrDefault(u => u.VunuUnitCfg?.id == id) as IVunuBehaviourDecorator;
            var dragger = tyre?.GetTargetBehaviourDecorator<VunuDraggerTrainningTire>();
            if (dragger is not null) Tires[id] = dragger;
            // a missing tyre is left out: the stack still frees the others in order
            else Log.Error(FormattableString.Invariant($"unit {VunuUnitCfg.id}: no training tyre {id} in the scene"));
        }
        CurDraggerLvIndex = 0;
        for (var i = 0; i < OrderedTireUnits.Count; i++)
            SetDraggable(i, i == CurDraggerLvIndex);
        AddEvent();
    }

    private void SetDraggable(int position, bool on)
    {
        // A tyre that was not found, or has no drag collider, is passed over silently.
        if (Tires.TryGetValue(OrderedTireUnits[position], out var tyre) && tyre.DragCollider is { } c) c.Enabled = on;
    }

    private readonly Subscriptions _events = new();

    private void AddEvent() => _events.On(GameEvents.UPDATE_DRAGGER_STATE_DATA, UpdateDraggerDataHandle);

    private void RemoveEvent() => _events.Dispose();

    public void UpdateDraggerDataHandle(int id)
    {
        var i = OrderedTireUnits.IndexOf(id);
        // Tyre 13027 is at 0, so position 1, tyre 13026, is freed. The bottom tyre 13024 is at 3,
        // the clamp keeps 3, and the method returns. An id not in the list gives -1 and leads to
        // position 0, the top tyre.
        var next = Math.Clamp(i + 1, 0, OrderedTireUnits.Count - 1);
        if (next == i) return;
        Log.Info(next.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetDraggable(next, true);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
