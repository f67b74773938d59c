using Engine;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The nodes of a two-leaf door drawn through a mask: its animator, sorting group and mask, the frame, the tap
/// area, the lintel "cover" and the two leaves. Each door names its own paths; an empty path is the view root.
/// </summary>
public abstract class MaskedDoorNodes
{
    public readonly SpriteAnimator amt_door;
    public readonly SortingGroup sortGroup;
    public readonly SpriteMask spMask;
    public readonly SpriteRenderer spFrame;
    public readonly Collider2D doorCollider;
    public readonly SpriteRenderer spCover;
    public readonly SpriteRenderer spDoorL;
    public readonly SpriteRenderer spDoorR;

    protected MaskedDoorNodes(IVunuUnit unit, string owner, string animator, string group, string frame, string tapArea, string leftLeaf, string rightLeaf)
    {
        amt_door = At<SpriteAnimator>(unit, owner, animator);
        sortGroup = At<SortingGroup>(unit, owner, group);
        spMask = At<SpriteMask>(unit, owner, group);
        spFrame = At<SpriteRenderer>(unit, owner, frame);
        doorCollider = At<Collider2D>(unit, owner, tapArea);
        spCover = At<SpriteRenderer>(unit, owner, "cover");
        spDoorL = At<SpriteRenderer>(unit, owner, leftLeaf);
        spDoorR = At<SpriteRenderer>(unit, owner, rightLeaf);
    }

    private static T At<T>(IVunuUnit unit, string owner, string path) where T : Component =>
        path.Length == 0 ? VunuNodeLookup.Root<T>(unit, owner) : VunuNodeLookup.Node<T>(unit, owner, path);
}
