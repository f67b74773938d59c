using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>Marks a unit whose light switch a room's darkness counts; the switch itself is a clickable.</summary>
[VunuClass]
public class LightCtrlTrigger_CB : VunuCustomDecoratorBase
{
    public LightCtrlTrigger_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
    }
}
