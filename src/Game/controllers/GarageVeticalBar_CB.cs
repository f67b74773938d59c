using Game.Scene;

namespace Game.Controllers;

/// <summary>The garage's vertical bar: a scene object whose controller only joins the frame.</summary>
[VunuClass]
public class GarageVeticalBar_CB : VunuCustomDecoratorBase
{
    public GarageVeticalBar_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId) { }
}
