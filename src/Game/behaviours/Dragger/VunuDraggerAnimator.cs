/*
 * Builds the animator whose class is mapped to the row's DraggerAnimatorType, then drives it from
 * the drag. The base constructor subscribes to the drags before the animator exists, so a failed
 * build has to unsubscribe. On each drag step the base handles the gesture first and the animator
 * is told second. Sorting and disposal are passed on where the animator supports them.
 */
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A dragger whose unit is drawn and animated by a dragger animator named in its row.</summary>
[VunuClass]
public sealed class VunuDraggerAnimator : VunuDraggerDecorator
{
    public VunuDraggerAnimator(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        try
        {
            var type = (EDraggerAnimatorType)DraggerBehaviourCfg.DraggerAnimatorType;
            var cls = VunuDescriptionAttribute.ClassOf(type);
            if (cls is null || cls.IsAbstract || !typeof(IDraggerAnimator).IsAssignableFrom(cls))
                throw new VunuBuildException(unit.VunuUnitCfg?.id ?? 0, "dragger animator type", DraggerBehaviourCfg.DraggerAnimatorType);
            // The class needs a constructor that takes this dragger, the view root, which may be
            // null, and the type; AnimatorInstace is still null while it runs.
            AnimatorInstace = (IDraggerAnimator)VunuInteractUtils.Create(cls, this, unit.UnitView.TrsVunu, type);
        }
        catch (Exception ex)
        {
            // the factory never sees this half-built layer, so it must let go of the drags it heard
            RemoveEvent();
            // the animator was made by reflection: its own reason is the one to report
            if (ex is System.Reflection.TargetInvocationException { InnerException: { } inner })
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }

    public override EDraggerType DraggerType => EDraggerType.Animator;

    public IDraggerAnimator? AnimatorInstace { get; set; }

    public override void OnBeginDragUnit(VunuGesture gesture)
    {
        // The base makes this test too but returns nothing, so without it here a touch on another
        // unit would start this animator.
        if (!StartsOnDragCollider(gesture)) return;
        base.OnBeginDragUnit(gesture);
        AnimatorInstace?.OnBeginDragAnimator();
    }

    public override void OnDraggingUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        base.OnDraggingUnit(gesture);
        AnimatorInstace?.OnDrggingAnimator();
    }

    public override void OnEndDragUnit(VunuGesture gesture)
    {
        if (gesture.FingerIndex != LatestGestureFingerIndex || !ReferenceEquals(gesture.FirstCollider, DragCollider)) return;
        base.OnEndDragUnit(gesture);
        AnimatorInstace?.OnEndDragAnimator();
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (AnimatorInstace is not IVunuSorter sorter) return;
        sorter.ReOrder(baseOrder + 1, ifSaveOrder);
        // With baseOrder 10 the sorter starts at 11 and the saved range runs from 11 to the
        // sorter's OrderMax, which is read after its ReOrder.
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, sorter.RenderOrder.OrderMax);
    }

    public override void Dispose()
    {
        base.Dispose();
        (AnimatorInstace as IDisposable)?.Dispose();
    }
}
