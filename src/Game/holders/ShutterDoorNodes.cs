/*
 * Looks up the parts of a shutter door once, at construction, so that its user can move, draw and
 * test them without searching the view again.
 */
using Engine;
using Game.Scene;

namespace Game.Holders;

/// <summary>The nodes of the machine room's shutter to the hangar: the leaf "img", "cover", the button "btn" with its light, and the doorway "collider".</summary>
public sealed class ShutterDoorNodes
{
    public const string TRIGGER_IDLE = "idle";
    public const string TRIGGER_BUBBLE = "bubble";

    /// <summary>
    /// The same node as spDoor: the transform serves to move the leaf, the renderer to order it.
    /// </summary>
    public readonly Transform trsDoor;
    public readonly SpriteRenderer spDoor;
    public readonly SpriteRenderer spCover;
    public readonly SpriteRenderer spBtn;
    public readonly SpriteRenderer spLight;
    public readonly SpriteAnimator anim_btn;
    /// <summary>
    /// Separate from doorCollider, so a tap on the button can be told from one on the doorway.
    /// </summary>
    public readonly Collider2D btnCollider;
    public readonly Collider2D doorCollider;

    /// <summary>
    /// The paths are fixed, so renaming a node in the view breaks its lookup here.
    /// </summary>
    public ShutterDoorNodes(IVunuUnit unit, string owner)
    {
        trsDoor = VunuNodeLookup.Node(unit, owner, "img");
        spDoor = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "img");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "cover");
        spBtn = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "btn");
        spLight = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "btn/light");
        anim_btn = VunuNodeLookup.Node<SpriteAnimator>(unit, owner, "btn");
        btnCollider = VunuNodeLookup.Node<Collider2D>(unit, owner, "btn");
        doorCollider = VunuNodeLookup.Node<Collider2D>(unit, owner, "collider");
    }
}
