using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Shows the unit's "drag" picture while the unit itself is being dragged.</summary>
[VunuClass]
public class DragStateNodeShowHide_CB : VunuCustomDecoratorBase
{
    public readonly SceneObject go_drag;

    public DragStateNodeShowHide_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        go_drag = FindNode("drag").SceneObject;
        go_drag.SetActive(false);
        AddEvent();
    }

    private void AddEvent()
    {
        var bus = GameEventDispatcher.Instance;
        bus?.addEventListener((int)EGameEvent.START_MOVE_DRAGGER, DragStartHandle);
        bus?.addEventListener((int)EGameEvent.DRAGGER_MOVE_END, DragEndHandle);
    }

    private void RemoveEvent()
    {
        var bus = GameEventDispatcher.Instance;
        bus?.removeEventListener((int)EGameEvent.START_MOVE_DRAGGER, DragStartHandle);
        bus?.removeEventListener((int)EGameEvent.DRAGGER_MOVE_END, DragEndHandle);
    }

    private void DragStartHandle(CEvent e)
    {
        if (e.data is VunuIndex index && index == UnitIndex) go_drag.SetActive(true);
    }

    private void DragEndHandle(CEvent e)
    {
        if (e.data is DKValue<VunuIndex, Ray> d && d.key == UnitIndex) go_drag.SetActive(false);
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
