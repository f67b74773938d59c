/*
 * Swaps the closed and open nodes of a two-leaf door when a leaf is tapped. Each change goes
 * through SetState, which also plays the sound and raises UPDATE_DORM_WARDROBE_DOOR_STATE with
 * true for open. The wardrobe's containers and door stickers show or hide themselves on that
 * event, so the door holds no reference to them.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The wardrobe's two-leaf door: a tap on a leaf opens or closes it and tells the wardrobe's parts.</summary>
[VunuClass]
public class DormWardrobeDoor_CB : VunuCustomDecoratorBase
{
    public enum EDoorState { Invalid = 0, Close = 1, Open = 2 }

    public const int DOOR_AUDIO_ID = 14003;

    public readonly SceneObject go_close;
    public readonly SceneObject go_open;
    public readonly SpriteRenderer sp_close_l, sp_close_r, sp_open_l, sp_open_r;
    public readonly Collider2D close_l_collider, close_r_collider, open_l_collider, open_r_collider;
    public EDoorState doorState;

    public DormWardrobeDoor_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        go_close = FindNode("close").SceneObject;
        go_open = FindNode("open").SceneObject;
        sp_close_l = FindNode<SpriteRenderer>("close/l");
        sp_close_r = FindNode<SpriteRenderer>("close/r");
        sp_open_l = FindNode<SpriteRenderer>("open/l");
        sp_open_r = FindNode<SpriteRenderer>("open/r");
        close_l_collider = FindNode<Collider2D>("close/l");
        close_r_collider = FindNode<Collider2D>("close/r");
        open_l_collider = FindNode<Collider2D>("open/l");
        open_r_collider = FindNode<Collider2D>("open/r");
        doorState = EDoorState.Close;
        // Puts the parts already listening into the closed state: stickers appear, and containers
        // hide unless their row's flag is set. It is raised directly because SetState would ignore
        // Close, the state just stored.
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_DORM_WARDROBE_DOOR_STATE, false);
        ListenToClicks(OnClickHandle);
    }

    private void OnClickHandle(VunuGesture gesture)
    {
        if (!IsOwnGesture(gesture)) return;
        var hit = gesture.FirstCollider;
        // Either leaf works the whole door; the leaf that was hit tells which way to go, so the
        // current state need not be read.
        if (ReferenceEquals(hit, open_l_collider) || ReferenceEquals(hit, open_r_collider)) SetState(EDoorState.Close);
        else if (ReferenceEquals(hit, close_l_collider) || ReferenceEquals(hit, close_r_collider)) SetState(EDoorState.Open);
    }

    public void SetState(EDoorState state)
    {
        // A repeated state ends here, with no second sound or event.
        if (state == EDoorState.Invalid || state == doorState) return;
        go_close.SetActive(state == EDoorState.Close);
        go_open.SetActive(state == EDoorState.Open);
        doorState = state;
        Holders.HolderKit.PlayOnce(DOOR_AUDIO_ID);
        // Raised last, so a listener that looks back at the door finds its nodes and doorState
        // already changed.
        GameEventDispatcher.Instance?.Raise(GameEvents.UPDATE_DORM_WARDROBE_DOOR_STATE, state == EDoorState.Open);
    }
}
