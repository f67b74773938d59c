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

    public NewPopcorn_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        goCorn = FindNode("corn").SceneObject;
        fullState = EFullState.Invalid;
        GameEventDispatcher.Instance?.addEventListener((int)EGameEvent.UPDATE_POPCORN_FULL_STATE, UpdateFullStateHandle);
    }

    public EFullState FullState
    {
        get => fullState;
        set { if (value != EFullState.Invalid && value != fullState) ChangeFullState(value); }
    }

    public void ChangeFullState(EFullState state)
    {
        goCorn.SetActive(state == EFullState.Full);
        fullState = state;
    }

    public void UpdateFullStateHandle(CEvent e)
    {
        if (e.data is not DKValue<VunuIndex, int> d || d.key != UnitIndex) return;
        FullState = d.value == 1 ? EFullState.Full : EFullState.Empty;
    }

    public override void Dispose()
    {
        base.Dispose();
        GameEventDispatcher.Instance?.removeEventListener((int)EGameEvent.UPDATE_POPCORN_FULL_STATE, UpdateFullStateHandle);
    }
}
