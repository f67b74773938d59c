using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// Small pieces the specialised holders share: own taps, sounds, child lookups, row limits and the units
/// machines make.
/// </summary>
public static class HolderKit
{
    public static AudioModule? Audio => GameCore.Instance?.Modules?.AudioModule;

    /// <summary>A tap whose first hit is this unit and, when given, whose first collider is <paramref name="collider"/>.</summary>
    public static bool IsOwnTap(VunuGesture? gesture, VunuIndex unit, Collider2D? collider)
    {
        if (gesture?.RaycastRes is not { Count: > 0 } res || res[0].key != unit) return false;
        return collider is not null && ReferenceEquals(gesture.FirstCollider, collider);
    }

    /// <summary>Starts a looping sound, stopping the one the caller still holds first.</summary>
    public static void StartLoop(ref AudioClipBase? clip, int audioId)
    {
        StopLoop(ref clip);
        clip = StartLoop(audioId);
    }

    /// <summary>Starts a looping sound of the current scene's object: it pauses while that scene is hidden.</summary>
    public static AudioClipBase? StartLoop(int audioId) => VunuInteractManager.Instance.PlaySceneLoop(audioId);

    public static void PlayOnce(int audioId)
    {
        if (audioId != 0) Audio?.PlaySound(audioId, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    public static void StopLoop(ref AudioClipBase? clip)
    {
        if (clip is null) return;
        Audio?.StopSound(clip);
        clip = null;
    }

    /// <summary>A child of the view root by name or path; a missing one is logged once, naming the unit.</summary>
    public static Transform? Child(IVunuUnit unit, string path)
    {
        var t = unit.UnitView?.TrsVunu?.Find(path);
        if (t is null) Log.Error(FormattableString.Invariant($"holder {unit.VunuUnitCfg?.id} ({unit.VunuUnitCfg?.unitName}): no node \"{path}\""));
        return t;
    }

    public static T? On<T>(Transform? t) where T : class => t?.SceneObject.GetComponent<T>();

    public static void SetOrder(Renderer? r, int order)
    {
        if (r is not null) r.SortingOrder = order;
    }

    /// <summary>
    /// Numbers a part drawn through a mask: its sorting group and the mask's back at <paramref name="groupOrder"/>,
    /// then <paramref name="above"/> one order each above it. Returns the last order used; the mask's front is the caller's.
    /// </summary>
    public static int OrderMasked(SortingGroup group, SpriteMask mask, int groupOrder, params Renderer[] above)
    {
        group.SortingOrder = groupOrder;
        mask.IsCustomRangeActive = true;
        mask.BackSortingOrder = groupOrder;
        var order = groupOrder;
        foreach (var r in above) r.SortingOrder = ++order;
        return order;
    }

    /// <summary>The row's own limits of a holder that skips the base test: its unit count and its height.</summary>
    public static bool WithinRowLimits(VunuHolderDecorator holder, IVunuPlacer? placer, int held)
    {
        var cfg = holder.HolderBehaviourCfg;
        if (cfg is null) return false;
        if (cfg.containedNum != -1 && held >= cfg.containedNum) return false;
        var height = (placer as VunuPlacerDecoratorBase)?.UnitView?.VunuAssetCfg?.assetHeight ?? 0;
        return cfg.holderHeight == 0 || height <= cfg.holderHeight;
    }

    /// <summary>Whether the unit of a placer, with all its layers, can be sent home.</summary>
    public static bool HasRollback(VunuPlacerDecoratorBase placer)
    {
        var scene = VunuInteractManager.Instance.CurScene;
        var unit = scene?.SceneUnitDict.GetValueOrDefault(placer.UnitIndex) ?? Outer(placer);
        return unit is IVunuBehaviourDecorator d && (d.BehaviourType & EVunuBehaviourType.Rollback) != 0;
    }

    /// <summary>The holder's unit as the scene keeps it (its outermost layer), for re-sorting.</summary>
    public static IVunuUnit Outer(IVunuUnit layer) => VunuInteractManager.Instance.AllUnitDict.GetValueOrDefault(layer.UnitIndex) ?? layer;

    /// <summary>
    /// Makes a unit on a holder's polygon area at a random spot of the given ranges: it falls in from one
    /// unit above in half a second, sized by the holder unit's own row. Null when the unit cannot be built.
    /// </summary>
    public static IVunuUnit? DropNewUnitOn(VunuHolderDecorator holder, int unitId, Vector2 xRange, Vector2 yRange, List<Tween> tweens)
    {
        var scene = holder.UnitInScene;
        var unit = VunuInteractUtils.Instance.GenerateNewUnit(unitId, scene);
        if (unit is null) return null; // the factory has logged it
        unit.LoadUnitBaseData();
        VunuInteractManager.Instance.CurScene?.SceneUnitDict.TryAdd(unit.UnitIndex, unit);
        var placer = (unit as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
        var t = unit.UnitView?.TrsVunu;
        if (placer is null || t is null)
        {
            Log.Error(FormattableString.Invariant($"holder {holder.VunuUnitCfg?.id}: unit {unitId} has no placer layer and is not made"));
            VunuInteractManager.Instance.DiposeUnit(unit);
            return null;
        }
        holder.SetPlacerOnHolder(default, placer, 2, false);
        var spot = new Vector3(Rng.Range(xRange.X, xRange.Y), Rng.Range(yRange.X, yRange.Y), 0);
        t.LocalPosition = spot;
        (scene as AbsVunuScene)?.ReorderAll(Outer(holder));
        t.LocalPosition = spot + holder.Common_Rollback_Offset;
        var scale = holder.VunuUnitCfg?.unitScale;
        if (string.IsNullOrEmpty(scale)) scale = VunuInteractUtils.Instance.DefaultUnitScaleCfg?.strVal;
        if (!string.IsNullOrEmpty(scale)) t.LocalScale = scale.String2Vec3();
        tweens.RemoveAll(tw => !tw.IsActive);
        tweens.Add(t.TweenLocalMove(spot, VunuHolderDecorator.TWEEN_MOVE_DURATION).SetEase(Ease.OutCubic));
        return unit;
    }
}
