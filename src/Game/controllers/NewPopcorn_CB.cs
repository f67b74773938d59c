/*
 * Shows a popcorn box as full or empty by switching its "corn" node, following the state events
 * sent for this unit until it is disposed.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A popcorn box, full or empty, shown by its "corn" node.</summary>
[VunuClass]
public class NewPopcorn_CB : VunuCustomDecoratorBase
{
    public enum EFullState { Invalid = 0, Full = 1, Empty = 2 }

    public readonly SceneObject goCorn;
    private EFullState fullState;

    private readonly Subscriptions _events = new();

    public NewPopcorn_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        goCorn = FindNode("corn").SceneObject;
        fullState = EFullState.Invalid;
        // The filter compares the event's key with this unit's index, so an event meant for
        // another box changes nothing here.
        _events.On(SceneEvents.UPDATE_POPCORN_FULL_STATE, d => d.key == UnitIndex, UpdateFullStateHandle);
    }

    public EFullState FullState
    {
        get => fullState;
        // Invalid and the present state are ignored here; ChangeFullState itself checks neither.
        set { if (value != EFullState.Invalid && value != fullState) ChangeFullState(value); }
    }

    public void ChangeFullState(EFullState state)
    {
        goCorn.SetActive(state == EFullState.Full);
        fullState = state;
    }

    /// <summary>
    /// Only 1 means full; any other number, 0 included, empties the box.
    /// </summary>
    public void UpdateFullStateHandle(DKValue<VunuIndex, int> d) => FullState = d.value == 1 ? EFullState.Full : EFullState.Empty;

    public override void Dispose()
    {
        base.Dispose();
        _events.Dispose();
    }
}
