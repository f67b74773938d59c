/*
 * Toggles the "drag" node from two scene events: a drag start whose index equals UnitIndex shows
 * it, and the matching drag end hides it. The constructor hides the node before subscribing, and
 * Dispose ends both subscriptions together.
 */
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

    /// <summary>
    /// Field initialisers run before the constructor body, so AddEvent can already use this when
    /// the constructor calls it.
    /// </summary>
    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        _events.On(SceneEvents.START_MOVE_DRAGGER, i => i == UnitIndex, DragStartHandle);
        _events.On(SceneEvents.DRAGGER_MOVE_END, d => d.key == UnitIndex, DragEndHandle);
    }

    private void RemoveEvent()
    {
        _events.Dispose();
    }

    private void DragStartHandle(VunuIndex unit) => go_drag.SetActive(true);

    private void DragEndHandle(DKValue<VunuIndex, Ray> end) => go_drag.SetActive(false);

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
