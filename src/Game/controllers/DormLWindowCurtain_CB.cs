/*
 * Switches a curtain between a closed and an open node and keeps two other units of the scene in
 * step with it. The constructor finds those units by id and puts them in the closed state, then
 * taps drive ChangeState. The holder is hidden as a whole object, while the sky only has its
 * colliders switched and so stays visible.
 */
using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The left window's curtain: open, it shows the window-sill holder and lets the sky be touched.</summary>
[VunuClass]
public class DormLWindowCurtain_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, Close = 1, Open = 2 }

    public const int LEFT_WIN_HOLDER_ID = 16087;
    public const int LEFT_WIN_SKY_ID = 16086;
    public const int CURTAIN_AUDIO_ID = 14002;

    public readonly SceneObject go_close;
    public readonly SceneObject go_open;
    public readonly Collider2D closeCollider;
    public readonly Collider2D openCollider;
    public readonly IVunuUnit LeftWinHolder;
    public readonly IVunuUnit LeftWinSky;
    public EDoorState doorState;

    public DormLWindowCurtain_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        go_close = FindNode("close").SceneObject;
        go_open = FindNode("open").SceneObject;
        closeCollider = FindNode<Collider2D>("close");
        openCollider = FindNode<Collider2D>("open");
        // The units listed before the curtain in the scene being built.
        var units = (UnitInScene ?? VunuInteractManager.Instance.CurScene)?.SceneUnitDict.Values;
        // A missing scene gives a null list and ends in this exception too, so the list is known
        // to exist in the next lookup. Both units must be in the scene before the curtain is
        // built.
        LeftWinHolder = units?.FirstOrDefault(u => u.VunuUnitCfg.id == LEFT_WIN_HOLDER_ID)
                        ?? throw new InvalidOperationException("controller " + CustomType + " finds no unit " + LEFT_WIN_HOLDER_ID);
        LeftWinSky = units.FirstOrDefault(u => u.VunuUnitCfg.id == LEFT_WIN_SKY_ID)
                     ?? throw new InvalidOperationException("controller " + CustomType + " finds no unit " + LEFT_WIN_SKY_ID);
        doorState = EDoorState.Close;
        LeftWinHolder.UnitView.VunuObj?.SetActive(false);
        SetSkyTouchable(false);
        ListenToClicks(OnClickHandle);
    }

    private void SetSkyTouchable(bool on)
    {
        if (LeftWinSky.UnitView.VunuObj is not { } sky) return;
        // The true argument includes colliders on inactive children, so a part shown later already
        // has the right setting.
        foreach (var c in sky.GetComponentsInChildren<Collider2D>(true)) c.Enabled = on;
    }

    private void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        // Only the first collider hit counts, and a tap that asks for the current state is dropped
        // here, because ChangeState itself would replay the sound.
        if (ReferenceEquals(gesture.FirstCollider, closeCollider) && doorState != EDoorState.Open) ChangeState(EDoorState.Open);
        else if (ReferenceEquals(gesture.FirstCollider, openCollider) && doorState != EDoorState.Close) ChangeState(EDoorState.Close);
    }

    public void ChangeState(EDoorState state)
    {
        var open = state == EDoorState.Open;
        go_close.SetActive(state == EDoorState.Close);
        go_open.SetActive(open);
        LeftWinHolder.UnitView.VunuObj?.SetActive(open);
        SetSkyTouchable(open);
        doorState = state;
        Holders.HolderKit.PlayOnce(CURTAIN_AUDIO_ID);
    }
}
