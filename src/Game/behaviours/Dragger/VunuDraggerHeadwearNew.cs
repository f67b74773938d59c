using Engine;

namespace Game.Behaviours;

/// <summary>
/// The dragger of head wear. A hat worn by a character lying in bed is not to be picked; that rule needs
/// the role holder's slots, which this build does not have yet, so the hat answers as a plain dragger.
/// </summary>
[VunuClass]
public sealed class VunuDraggerHeadwearNew : VunuDraggerDecorator
{
    private static bool _noRoleSlotsLogged;

    public VunuDraggerHeadwearNew(IVunuUnit unit, int behaviourId, int resultId) : base(unit, behaviourId, resultId)
    {
        if (_noRoleSlotsLogged) return;
        _noRoleSlotsLogged = true;
        Log.Error("head wear: no role holder slots yet; a hat on a lying role stays selectable");
    }

    public override EDraggerType DraggerType => EDraggerType.HeadwearDragger;
}
