using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The ladder on the garage truck: turned like the cannon, over a wider range, with a creak while held.</summary>
[VunuClass]
public class GarageTopLadder_CB : GarageTopPump_CB
{
    public const int DRAG_AUDIO_ID = 15004;
    public AudioClipBase? dragClip;

    public GarageTopLadder_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        PUMP_ROTATE_RANGE = new Vector2(142.6f, 180f);
    }

    public override void AddEvent()
    {
        base.AddEvent();
        VunuInteractManager.Instance.DragStartEvent += DragStartHandle;
        VunuInteractManager.Instance.DragEndEvent += DragEndHandle;
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        VunuInteractManager.Instance.DragStartEvent -= DragStartHandle;
        VunuInteractManager.Instance.DragEndEvent -= DragEndHandle;
    }

    public void DragStartHandle(VunuGesture gesture)
    {
        // a second finger taking over stops the first one's loop, so only one ever plays
        if (RecordDragStart(gesture)) HolderKit.StartLoop(ref dragClip, DRAG_AUDIO_ID);
    }

    public void DragEndHandle(VunuGesture gesture)
    {
        if (IsOwnPumpStep(gesture)) HolderKit.StopLoop(ref dragClip);
    }

    public override void Dispose()
    {
        base.Dispose();
        HolderKit.StopLoop(ref dragClip);
    }
}
