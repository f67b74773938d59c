using Engine;

namespace Game.Holders;

/// <summary>
/// The nodes of the garage's side door to the headquarters: a masked, grouped root, the frame "bg" (also its tap
/// area), the lintel "cover" and the animated leaves "door/1" and "door/2".
/// </summary>
public sealed class GarageSideDoorNodes
{
    public readonly SortingGroup sortGroup;
    public readonly SpriteMask spMask;
    public readonly SpriteRenderer spBg;
    public readonly Collider2D doorCollider;
    public readonly SpriteRenderer spCover;
    public readonly SpriteAnimator amt_door;
    public readonly SpriteRenderer door_l;
    public readonly SpriteRenderer door_r;

    public GarageSideDoorNodes(IVunuUnit unit, string owner)
    {
        sortGroup = VunuNodeLookup.Root<SortingGroup>(unit, owner);
        spMask = VunuNodeLookup.Root<SpriteMask>(unit, owner);
        spBg = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "bg");
        doorCollider = VunuNodeLookup.Node<Collider2D>(unit, owner, "bg");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "cover");
        amt_door = VunuNodeLookup.Node<SpriteAnimator>(unit, owner, "door");
        door_l = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "door/1");
        door_r = VunuNodeLookup.Node<SpriteRenderer>(unit, owner, "door/2");
    }

    /// <summary>Numbers the door from <paramref name="baseOrder"/> + 1 and returns the last order used (base + 5); the mask's front is the caller's.</summary>
    public int Order(int baseOrder)
    {
        sortGroup.SortingOrder = baseOrder + 1;
        spMask.IsCustomRangeActive = true;
        spMask.BackSortingOrder = baseOrder + 1;
        spBg.SortingOrder = baseOrder + 2;
        spCover.SortingOrder = baseOrder + 3;
        door_l.SortingOrder = baseOrder + 4;
        door_r.SortingOrder = baseOrder + 5;
        return baseOrder + 5;
    }
}
