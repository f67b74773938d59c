using Engine;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The nodes of the garage's side door to the headquarters: a masked, grouped root, the frame "bg" (also its tap
/// area), the lintel "cover" and the animated leaves "door/1" and "door/2".
/// </summary>
public sealed class GarageSideDoorNodes : MaskedDoorNodes
{
    public GarageSideDoorNodes(IVunuUnit unit, string owner)
        : base(unit, owner, animator: "door", group: "", frame: "bg", tapArea: "bg", leftLeaf: "door/1", rightLeaf: "door/2") { }

    /// <summary>Numbers the door from <paramref name="baseOrder"/> + 1 and returns the last order used (base + 5); the mask's front is the caller's.</summary>
    public int Order(int baseOrder) => HolderKit.OrderMasked(sortGroup, spMask, baseOrder + 1, spFrame, spCover, spDoorL, spDoorR);
}
