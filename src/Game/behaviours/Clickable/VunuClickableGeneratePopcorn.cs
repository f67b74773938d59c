/*
 * Turns a tap whose best hit is this unit into an event carrying the popcorn machine's unit index,
 * and does nothing while the interact manager holds no machine.
 */
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The popcorn button: a tap asks the popcorn machine for one more popcorn.</summary>
[VunuClass]
public class VunuClickableGeneratePopcorn : VunuClickableDecoratorBase
{
    public VunuClickableGeneratePopcorn(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EClickableType ClickableType => EClickableType.Click_Generate_New_Popcorn;

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (!IsTopHit(gesture)) return;
        if (VunuInteractManager.Instance.PopcornGenerator is not { } machine) return;
        GameEventDispatcher.Instance?.Raise(SceneEvents.INFORM_GENERATE_NEW_POPCORN, machine.UnitIndex);
    }
}
