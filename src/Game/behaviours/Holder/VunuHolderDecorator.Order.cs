using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

public abstract partial class VunuHolderDecorator
{
    /// <summary>
    /// Numbers the holder's own renderers in hierarchy order and its held units where "holdRoot" sits, so
    /// nodes before it draw behind what it holds and nodes after it in front.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var counter = baseOrder + 1;
        var holdRoot = HoldRoot;
        UnitView?.TrsVunu.TraverseChildrenToDo((t, _) =>
        {
            if (holdRoot is not null && ReferenceEquals(t, holdRoot))
            {
                counter = ReOrderHoldedUnits(counter);
                return;
            }
            var obj = t.SceneObject;
            var r = AbsVunuView.PlainRenderer(obj);
            if (r is not null) r.SortingOrder = ++counter;
            var a = obj.GetComponent<Armature>();
            if (a is not null) a.SortingOrder = ++counter;
        }, null, t => ReferenceEquals(t, holdRoot) || t.SceneObject.GetComponent<Armature>() is not null, ifparent: true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, counter);
    }

    /// <summary>Numbers the held units from the highest on screen down; returns the next free base.</summary>
    public virtual int ReOrderHoldedUnits(int baseOrder)
    {
        foreach (var unit in GetOrderedPlacers())
        {
            unit.ReOrder(baseOrder, true);
            baseOrder = unit.RenderOrder.OrderMax;
        }
        return baseOrder;
    }

    /// <summary>
    /// The held units by world y, highest first; units at the same height keep their order. On a flat top, where
    /// all stand at one height, in the order they were put there.
    /// </summary>
    public List<IVunuUnit> GetOrderedPlacers()
    {
        var units = ContainedUnits.Values.ToList();
        if (Surface is not null) return units.OrderBy(u => _putOn.GetValueOrDefault(u.UnitIndex)).ToList();
        var keys = new float[units.Count];
        for (var i = 0; i < keys.Length; i++) keys[i] = units[i].UnitView?.TrsVunu?.Position.Y ?? 0f;
        var order = new int[units.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        // Insertion sort: stable and allocation-free for the few units a holder keeps.
        for (var i = 1; i < order.Length; i++)
        {
            var cur = order[i];
            var j = i - 1;
            while (j >= 0 && keys[order[j]] < keys[cur])
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = cur;
        }
        var result = new List<IVunuUnit>(units.Count);
        foreach (var i in order) result.Add(units[i]);
        return result;
    }

    /// <summary>
    /// Puts a default unit of this holder back where the holder first had it: it drops in from one unit
    /// higher, with its own row's scale, into this holder's scene. Always answers false.
    /// </summary>
    public virtual bool RollbackDefaultUnit(IVunuUnit unit)
    {
        var unitId = unit.VunuUnitCfg?.id ?? 0;
        if (!DefaultRollbackDict.TryGetValue(unitId, out var rec)) return false;
        var placer = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
        if (placer is null) return false;
        var t = placer.UnitView?.TrsVunu;
        var areaId = rec.key;
        var pos = rec.value;
        SetPlacerOnHolder(default, placer, areaId, false);
        if (t is not null) t.LocalPosition = pos;
        var scene = UnitInScene;
        MoveToScene(unit, scene);
        (scene as AbsVunuScene)?.ReorderAll(this);
        if (t is null) return false;
        t.LocalPosition = pos + Common_Rollback_Offset;
        // The unit's own row gives its size; the holder's scale ratio applies as on any placement.
        placer.LoadUnitBaseData();
        ApplyScaleRatio(t);
        if (_rollbackTweens.Remove(unit.UnitIndex, out var old)) old.Kill();
        var index = unit.UnitIndex;
        var tw = t.TweenLocalMove(pos, TWEEN_MOVE_DURATION).SetEase(Ease.OutCubic);
        tw.OnComplete(() => { if (_rollbackTweens.TryGetValue(index, out var cur) && ReferenceEquals(cur, tw)) _rollbackTweens.Remove(index); });
        _rollbackTweens[index] = tw;
        return false;
    }

    /// <summary>A unit that returns from another scene leaves that scene's units and joins this holder's.</summary>
    private static void MoveToScene(IVunuUnit unit, IVunuScene? scene)
    {
        var previous = unit.UnitInScene;
        var outer = VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(unit.UnitIndex) ?? unit;
        if (previous is not null && !ReferenceEquals(previous, scene)) previous.SceneUnitDict.Remove(unit.UnitIndex);
        unit.UnitInScene = scene;
        scene?.SceneUnitDict.TryAdd(unit.UnitIndex, outer);
    }
}
