/*
 * Supplies empty drag hooks and a sort condition of 0, so a subclass overrides just the steps it
 * needs. RenderOrder stores nothing here: it reads and writes the order of the dragger in Unit, so
 * both share one value.
 */
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Base of the dragger animators: knows its dragger and view, and does nothing by itself.</summary>
public class DraggerAnimatorBase : IDraggerAnimator, IDisposable, IVunuSorter
{
    public DraggerAnimatorBase(VunuDraggerDecorator unit, Transform? viewRoot, EDraggerAnimatorType type)
    {
        Unit = unit;
        // ViewRoot is virtual, so a subclass's override of the setter runs before that subclass's
        // constructor body.
        ViewRoot = viewRoot;
        DAnimatorType = type;
    }

    public virtual EDraggerAnimatorType DAnimatorType { get; set; }
    public virtual Transform? ViewRoot { get; set; }
    public VunuDraggerDecorator Unit { get; }

    public VunuRenderOrder RenderOrder { get => Unit.RenderOrder; set => Unit.RenderOrder = value; }

    public virtual void Dispose() { }
    public virtual void OnBeginDragAnimator() { }
    public virtual void OnDrggingAnimator() { }
    public virtual void OnEndDragAnimator() { }
    public virtual void ReOrder(int baseOrder, bool ifSaveOrder) { }
    public virtual float OrderCondition() => 0f;
}
