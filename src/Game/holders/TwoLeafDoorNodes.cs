/*
 * Finds the nodes of a two-leaf door and keeps its state. Opening, through DoorState or
 * ChangeDoorState, hides the leaves with a sound; shutting goes through Close, since writing the
 * Close state has no effect.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>The nodes and state of a two-leaf door: opening makes both leaves vanish at once.</summary>
public sealed class TwoLeafDoorNodes
{
    /// <summary>
    /// The numbers differ from the lift's enum of the same name, where Open is 1 and Close is 2, so
    /// the two can't be cast into each other.
    /// </summary>
    public enum EDoorState { Invalid = 0, Close = 1, Open = 2 }

    public const int OPEN_AUDIO_ID = 12002;

    public readonly SpriteRenderer spBanner;
    public readonly SpriteRenderer spDoorBase;
    public readonly SpriteRenderer spDoor_l;
    public readonly SpriteRenderer spDoor_r;
    public readonly Collider2D ClickCollider;
    public EDoorState doorState = EDoorState.Close;

    public TwoLeafDoorNodes(IVunuUnit unit, string owner)
    {
        spBanner = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "img (1)");
        spDoorBase = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "img");
        spDoor_l = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "door_l");
        spDoor_r = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "door_r");
        ClickCollider = VunuNodeLookup.Node<Collider2D>(unit, owner, "collider");
    }

    public EDoorState DoorState
    {
        get => doorState;
        // Drops Invalid and the present state, so writing Open twice plays the sound once.
        set { if (value != EDoorState.Invalid && value != doorState) ChangeDoorState(value); }
    }

    /// <summary>Only Open acts.</summary>
    public void ChangeDoorState(EDoorState state)
    {
        if (state != EDoorState.Open) return;
        Open();
        doorState = EDoorState.Open;
    }

    private void Open()
    {
        spDoor_l.SceneObject.SetActive(false);
        spDoor_r.SceneObject.SetActive(false);
        // Without an audio module the door still opens, silently.
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(OPEN_AUDIO_ID, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
    }

    /// <summary>
    /// Tests no state and plays no sound, so it can be called repeatedly as a reset.
    /// </summary>
    public void Close()
    {
        spDoor_l.SceneObject.SetActive(true);
        spDoor_r.SceneObject.SetActive(true);
        doorState = EDoorState.Close;
    }
}
