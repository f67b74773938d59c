/*
 * Subscribes to the shared manager's dragging event from construction to Dispose; the handler only
 * tests the finger and returns.
 */
using Game.Scene;

namespace Game.Controllers;

/// <summary>Hears the drags of its eatable unit; it changes nothing.</summary>
[VunuClass]
public class EatableUnitDragMoveValidate_CB : VunuCustomDecoratorBase
{
    public EatableUnitDragMoveValidate_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        VunuInteractManager.Instance.DraggingEvent += DraggingHandle;
    }

    private void DraggingHandle(VunuGesture gesture)
    {
        if (!IsLatestOwnFinger(gesture)) return;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Until removed, the handler keeps this controller referenced by the manager's event.
        VunuInteractManager.Instance.DraggingEvent -= DraggingHandle;
    }
}
